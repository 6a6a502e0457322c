/*
 * Builds and owns the puzzle board: it turns a level's data into one piece and one cell background
 * per grid position, and dims pieces in answer to input events. Start hooks the handlers to the
 * match manager and to this board's own input, and OnDestroy unhooks them. The manager's level
 * event leads to InitLevel, which sets the grid size, has CreateDotObjects fill the lists and the
 * cell map, then spawns each piece with its authored kind. Creation order, the map's index and the
 * level's cell list all run row by row, which is what lets them be matched by index.
 */
using System.Numerics;
using Chainfist.Engine;

namespace Chainfist.Game.Puzzle
{
    /// <summary>
    /// The puzzle board: one piece per cell on a centred grid. Builds a level's board, dims pieces while a chain
    /// is drawn, clears released chains, lets pieces fall and refills the holes.
    /// </summary>
    public sealed partial class DotsGrid : Component
    {
        public const float DOT_PIXEL_SIZE = 64f;

        public SceneObject? dotPrefab;
        public SceneObject? cellPrefab;
        public byte columns = 6;
        public byte rows = 6;
        public float dotSpacing = 5f;
        public float dotPPU = 100f;
        /// <summary>
        /// While this is above zero IsSettled stays false, which holds back a waiting shuffle.
        /// </summary>
        public int EmptyDotCount;
        public List<Dot> dots = new();
        public ConnectionSystem? connectionSystem;
        /// <summary>This board's selection and its events; its pieces report to it.</summary>
        public BoardInput Input = new();

        /// <summary>The cell backgrounds, in the same order as <see cref="dots"/>.</summary>
        public List<SceneObject> cells = new();

        /// <summary>
        /// Handlers are kept in fields so OnDestroy can remove the same delegates, and a null one
        /// shows it was never hooked up.
        /// </summary>
        private Action<M3LevelData>? _initLevel;
        private Action<DotType>? _singular;
        private Action<Dot>? _selStart;
        private Action? _selEnd;
        private Action? _clear;

        /// <summary>
        /// With the defaults, 64 / 100 gives 0.64 units.
        /// </summary>
        public float dotSize => DOT_PIXEL_SIZE / dotPPU;

        protected override void Start()
        {
            _initLevel ??= InitLevel;
            _singular ??= SetSingularInput;
            _selStart ??= OnSelectionStart;
            _selEnd ??= OnSelectionEnd;
            var mgr = Services.Get<MatchGameManager>();
            if (mgr != null)
            {
                mgr.OnMatchGridInitialised += _initLevel;
                mgr.OnSingularInputAsked += _singular;
            }
            Input.SelectionStarted += _selStart;
            Input.SelectionEnded += _selEnd;
        }

        protected override void OnDestroy()
        {
            var mgr = Services.Get<MatchGameManager>();
            if (mgr != null)
            {
                if (_initLevel != null) mgr.OnMatchGridInitialised -= _initLevel;
                if (_singular != null) mgr.OnSingularInputAsked -= _singular;
            }
            if (_selStart != null) Input.SelectionStarted -= _selStart;
            if (_selEnd != null) Input.SelectionEnded -= _selEnd;
            // Set only by InitLevel, so it is still null if no level was started.
            if (_clear != null) Input.SelectionEnded -= _clear;
        }

        // ---- layout -------------------------------------------------------------

        public Vector2 GetPositionForCoordinates(GridCoordinates c)
        {
            // Subtracting half the grid's span centres it on the local origin. With 6 columns and
            // a step of 5.64, column 0 lands at -14.1 and column 5 at 14.1.
            float step = dotSize + dotSpacing;
            return new Vector2(
                step * c.column - (columns - 1) * 0.5f * step,
                step * c.row - (rows - 1) * 0.5f * step);
        }

        public Dot? GetDotAtCoordinate(GridCoordinates c)
        {
            // The map is a shortcut, used only while its length fits the grid size; an entry
            // counts only if its piece still reports the asked coordinates.
            if (c.column < columns && c.row < rows && _cellMap.Length == columns * rows)
            {
                var d = _cellMap[c.row * columns + c.column];
                if (d != null && d.coordinates == c) return d;
            }
            // Otherwise every piece is searched, and null means none claims that coordinate.
            for (int i = 0; i < dots.Count; i++)
                if (dots[i].coordinates == c) return dots[i];
            return null;
        }

        private void CreateDotObjects()
        {
            if (rows == 0 || dotPrefab == null || cellPrefab == null) return;
            for (int r = 0; r < rows; r++)
            {
                for (int c = 0; c < columns; c++)
                {
                    var pieceObj = Instantiate(dotPrefab);
                    var dot = pieceObj.GetComponent<Dot>()!;
                    var cell = Instantiate(cellPrefab);
                    // Read before parenting and written back after, so the background keeps its
                    // template's local scale whatever the board's own scale is.
                    var cellScale = cell.transform.localScale;
                    pieceObj.transform.SetParent(transform, true);
                    cell.transform.SetParent(transform, true);
                    cell.transform.localScale = cellScale;
                    dot.coordinates = new GridCoordinates(c, r);
                    dot.grid = this;
                    var p = GetPositionForCoordinates(dot.coordinates);
                    cell.transform.localPosition = new Vector3(p.X, p.Y, 0f);
                    dots.Add(dot);
                    cells.Add(cell);
                }
            }
            RebuildCellMap();
        }

        // ---- starting a level ---------------------------------------------------

        public void InitLevel(M3LevelData level)
        {
            connectionSystem = GetComponent<ConnectionSystem>();
            _clear ??= ClearSelectedDots;
            Input.SelectionEnded += _clear;
            // ROW holds the column count and COL the row count. Both must be set before
            // CreateDotObjects, whose loops and positions depend on them.
            columns = (byte)level.ROW;
            rows = (byte)level.COL;
            CreateDotObjects();
            // The shorter list sets the limit: surplus authored cells are ignored, and pieces
            // without one are not spawned.
            int n = Math.Min(level.types.Count, dots.Count);
            for (int k = 0; k < n; k++)
            {
                var d = dots[k];
                d.Spawn(GetPositionForCoordinates(d.coordinates), 0f, 0, level.types[k].myType);
            }
        }

        // ---- dimming --------------------------------------------------------------

        public void OnSelectionStart(Dot dot)
        {
            for (int i = 0; i < dots.Count; i++)
                if (dots[i].dotType != dot.dotType) dots[i].Disable();
        }

        public void OnSelectionEnd()
        {
            for (int i = 0; i < dots.Count; i++) dots[i].Enable();
        }

        public void SetSingularInput(DotType kind)
        {
            // EMPTY lifts the restriction by enabling every piece again.
            if (kind == DotType.EMPTY) { OnSelectionEnd(); return; }
            for (int i = 0; i < dots.Count; i++)
                if (dots[i].dotType != kind) dots[i].Disable();
        }
    }
}
