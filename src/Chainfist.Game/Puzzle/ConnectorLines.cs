/*
 * Keeps one pooled line per chained piece. Each Update first borrows or returns lines until their
 * count matches the chain, then Draw lays them all out afresh, so no line is tied to a particular
 * piece between frames.
 */
using System.Numerics;
using Chainfist.Engine;

namespace Chainfist.Game.Puzzle
{
    /// <summary>Draws a line between each pair of chained pieces and from the newest piece to the pointer.</summary>
    public sealed class ConnectorLines : Component
    {
        public SceneObject? linePrefab;
        /// <summary>The board's keyboard cursor, whose cell the last line trails to while it draws the chain.</summary>
        public BoardCursor? keyCursor;
        public ConnectionSystem? connectionSystem;
        public PrefabPool? pool;
        /// <summary>
        /// Line i starts at piece i of the chain.
        /// </summary>
        public List<LineRenderer> activeLines = new(64);
        public Camera? RenderCam;

        private static readonly Color Transparent = new(0f, 0f, 0f, 0f);

        protected override void Start()
        {
            connectionSystem = FindObjectOfType<ConnectionSystem>();
            // Without a prefab there is no pool, and Update does nothing.
            if (linePrefab != null) pool = new PrefabPool(linePrefab, transform, 5);
            RenderCam = Services.Get<MatchGameManager>()?.RenderCam;
        }

        protected override void Update()
        {
            if (connectionSystem == null || pool == null) return;
            var chain = connectionSystem.activeConnections;
            int n = chain.Count;
            while (activeLines.Count < n)
            {
                var obj = pool.Get();
                var line = obj.GetComponent<LineRenderer>();
                // Stops for this frame: the list would not grow, so carrying on would loop
                // forever.
                if (line == null) { pool.Return(obj); return; }
                activeLines.Add(line);
            }
            while (activeLines.Count > n) GiveBack(0);
            // Draw indexes line n - 1, so an empty chain must not reach it.
            if (n > 0) Draw(chain);
        }

        /// <summary>
        /// Clears colours and points first, so a reused line does not bring its old stroke back.
        /// </summary>
        private void GiveBack(int index)
        {
            var line = activeLines[index];
            line.startColor = Transparent;
            line.endColor = Transparent;
            line.SetPosition(0, Vector3.Zero);
            line.SetPosition(1, Vector3.Zero);
            pool!.Return(line.gameObject);
            activeLines.RemoveAt(index);
        }

        private void Draw(List<Dot> chain)
        {
            int n = chain.Count;
            for (int i = 0; i < n; i++)
            {
                var line = activeLines[i];
                line.startColor = Color.White;
                line.endColor = Color.White;
                line.SetPosition(0, chain[i].transform.position);
                // With pieces A, B and C the lines run A to B, B to C and C to the pointer; the
                // last end is set after the loop.
                if (i < n - 1) line.SetPosition(1, chain[i + 1].transform.position);
            }
            var p = PointerWorld();
            activeLines[n - 1].SetPosition(1, new Vector3(p.X, p.Y, 0f));
        }

        private Vector3 PointerWorld()
        {
            // A chain drawn on the keys trails to the keys' cursor, not to wherever the mouse was left.
            if (keyCursor != null && keyCursor.Chaining && keyCursor.frame != null) return keyCursor.frame.transform.position;
            var screen = Input.mousePosition;
            // With no camera the raw screen position is used unconverted.
            if (RenderCam == null) return screen;
            return RenderCam.ScreenToWorldPoint(screen - RenderCam.transform.position);
        }
    }
}
