using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Shell.Keys;

namespace Chainfist.Game.Puzzle
{
    /// <summary>
    /// The board on keys or a pad: a frame over one cell, moved a cell at a time (diagonals too, repeating while
    /// held). Holding a chain key presses the piece under it, moving offers each piece entered, stepping back onto
    /// the piece before undoes, letting go releases: the same pointer events a finger sends, so the same chain
    /// rules. It shows only while the player is on the keys and the board can be reached (no menu or pause over it).
    /// </summary>
    public sealed class BoardCursor : Component
    {
        public static readonly Color Idle = new(1f, 1f, 1f, 0.85f);
        public static readonly Color Drawing = Color.FromHex("#FFD34D");

        public DotsGrid? grid;
        public SpriteRenderer? frame;

        public GridCoordinates Cell;
        private bool _placed;
        private DotTouchIO? _pressed;
        private readonly PointerEventData _event = new();
        private readonly RepeatingDirection _direction = new();
        private float _clock;

        /// <summary>A chain drawn from the keys is under way.</summary>
        public bool Chaining => _pressed != null;

        /// <summary>The frame is drawn.</summary>
        public bool Shown => frame != null && frame.gameObject.activeSelf;

        protected override void Update()
        {
            var rt = Runtime.Current!;
            var g = grid;
            if (g == null || g.columns == 0 || g.rows == 0 || g.dots.Count == 0) { Hide(); return; }
            var mode = KeyMode.Of(rt);
            mode.Sync();
            if (!_placed) { Cell = new GridCoordinates(g.columns / 2, g.rows / 2); _placed = true; }
            if (Cell.column >= g.columns || Cell.row >= g.rows) Cell = new GridCoordinates(Math.Min(Cell.column, g.columns - 1), Math.Min(Cell.row, g.rows - 1));
            if (!Reachable(rt, g)) { Release(); _direction.Reset(); Hide(); return; }
            mode.BoardFrame = rt.FrameCount;

            var keys = KeyboardInput.Of(rt);
            float dt = rt.Time.UnscaledDeltaTime;
            var (dx, dy) = _direction.Next(keys, GameKeys.BoardMoves, dt);
            bool chainDown = GameKeys.AnyDown(keys, GameKeys.Chain);
            if ((dx != 0 || dy != 0 || chainDown) && !mode.Use())
            {
                // The first key only shows where the cursor is.
                dx = dy = 0;
                chainDown = false;
            }
            if (!mode.Active && !Chaining) { Hide(); return; }

            if (chainDown && !Chaining) Press(g);
            if (dx != 0 || dy != 0) MoveBy(g, dx, dy);
            if (Chaining && !GameKeys.AnyHeld(keys, GameKeys.Chain)) Release();
            Show(g, dt);
        }

        /// <summary>A click on the cursor's cell would reach the board, not a menu or the pause overlay over it.</summary>
        private bool Reachable(Runtime rt, DotsGrid g)
        {
            var cam = Services.Get<MatchGameManager>()?.RenderCam;
            if (cam == null) return true;
            var world = g.transform.TransformPoint(new Vector3(g.GetPositionForCoordinates(Cell), 0f));
            var s = cam.WorldToScreenPoint(world);
            // Slid out of view (between levels) is out of reach too.
            if (s.X < 0f || s.Y < 0f || s.X > rt.Screen.Width || s.Y > rt.Screen.Height) return false;
            // Only the interface can be in the way: the world under it is the board itself.
            return rt.Input.RaycastOverlay(new Vector2(s.X, s.Y)) == null;
        }

        private void Press(DotsGrid g)
        {
            var io = g.GetDotAtCoordinate(Cell)?.GetComponent<DotTouchIO>();
            if (io == null || g.Input.hasSelection) return;
            io.OnPointerDown(_event);
            if (g.Input.hasSelection) _pressed = io;
        }

        private void MoveBy(DotsGrid g, int dx, int dy)
        {
            int c = Math.Clamp(Cell.column + dx, 0, g.columns - 1), r = Math.Clamp(Cell.row + dy, 0, g.rows - 1);
            if (c == Cell.column && r == Cell.row) return;
            Cell = new GridCoordinates(c, r);
            if (Chaining) g.GetDotAtCoordinate(Cell)?.GetComponent<DotTouchIO>()?.OnPointerEnter(_event);
        }

        /// <summary>Lets the chain go as a finger lifting would: the piece pressed gets its up, then the release check.</summary>
        private void Release()
        {
            var io = _pressed;
            if (io == null) return;
            _pressed = null;
            if (io.IsAlive()) io.OnPointerUp(_event);
            grid?.GetComponent<ConnectionSystem>()?.ReleaseCheck();
        }

        private void Show(DotsGrid g, float dt)
        {
            if (frame == null) return;
            var target = g.GetPositionForCoordinates(Cell);
            var t = frame.transform;
            if (!frame.gameObject.activeSelf)
            {
                frame.gameObject.SetActive(true);
                t.localPosition = new Vector3(target, 0f);
            }
            // Glides to the new cell in a few frames, and breathes a little so it is found at a glance.
            var p = t.localPosition;
            float k = 1f - MathF.Exp(-dt * 30f);
            t.localPosition = new Vector3(Vector2.Lerp(new Vector2(p.X, p.Y), target, k), 0f);
            _clock += dt;
            float step = g.dotSize + g.dotSpacing;
            float pulse = 1f + 0.04f * MathF.Sin(_clock * 6f);
            frame.size = new Vector2(step * pulse, step * pulse);
            frame.color = Chaining ? Drawing : Idle;
        }

        private void Hide()
        {
            if (frame != null && frame.gameObject.activeSelf) frame.gameObject.SetActive(false);
        }

        protected override void OnDisable() => Release();
    }
}
