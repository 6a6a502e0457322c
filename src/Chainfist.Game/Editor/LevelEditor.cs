/*
 * Lets a user paint, resize, load and save a puzzle grid held by a GridBoard. Start makes sure
 * there are cells and draws them; after that Update reads typing and the pointer each frame and
 * copies cell colours to the sprites. Changes of size or a loaded level go through Rebuild, which
 * remakes the sprites, and Refresh brings the panel's texts and buttons into line. Saving over an
 * existing file sets the board's LockInspector, and editing calls are refused until
 * ConfirmOverwrite or CancelOverwrite clears it. On the board, ROW is the number of columns and
 * COL the number of rows.
 */
using System.Numerics;
using System.Text;
using Chainfist.Engine;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Shell.Settings;

namespace Chainfist.Game.Editor
{
    /// <summary>Characters typed since the last frame, as the host's keyboard reports them.</summary>
    public interface ITypedInput
    {
        /// <summary>Appends the characters typed since the last call.</summary>
        void ReadTyped(StringBuilder into);
        /// <summary>How many times backspace was pressed (or repeated) since the last call.</summary>
        int ReadBackspaces();
    }

    /// <summary>A typed-input source fed by hand, for tests and for hosts without a keyboard.</summary>
    public sealed class QueuedTypedInput : ITypedInput
    {
        /// <summary>
        /// Holds input until it is read; both read methods empty what they return, so a keystroke
        /// is delivered once.
        /// </summary>
        private readonly StringBuilder _typed = new();
        private int _backspaces;
        public void Type(string s) => _typed.Append(s);
        public void Backspace(int n = 1) => _backspaces += n;
        public void ReadTyped(StringBuilder into) { into.Append(_typed); _typed.Clear(); }
        public int ReadBackspaces() { int n = _backspaces; _backspaces = 0; return n; }
    }

    /// <summary>
    /// The authoring tool around a <see cref="GridBoard"/>: paints cells with the chosen kind by click and drag,
    /// resizes the grid keeping what fits, loads a level file and saves the grid as a level file named after
    /// <see cref="GridBoard.levelName"/> in <see cref="GridBoard.SavePath"/>. While a question is open (overwrite?)
    /// the panel is locked with its message.
    /// </summary>
    public class LevelEditor : Component, ISceneQuestion
    {
        /// <summary>
        /// Resize clamps to these limits; the upper one is the level loader's own, so the two
        /// cannot drift apart.
        /// </summary>
        public const int MinSide = 1, MaxSide = LevelLoader.MaxSide;
        public static readonly Color ErrorColor = Color.FromHex("#FF7B7B");
        public static readonly Color OkColor = Color.FromHex("#8CF0A4");
        public static readonly Color InfoColor = new(0.86f, 0.9f, 1f, 1f);

        public GridBoard? board;
        public Camera? view;
        public Sprite? cellSprite;
        public Transform? cellsRoot;
        public Text? nameText, folderText, statusText, columnsText, rowsText;
        /// <summary>
        /// Indexed by the numeric value of DotType, so the frames must be assigned in the enum's
        /// order.
        /// </summary>
        public Image?[] swatchFrames = new Image?[7];
        /// <summary>
        /// Refresh disables these while the overwrite question is open, so the buttons that answer
        /// it must not be listed here.
        /// </summary>
        public Button?[] panelButtons = Array.Empty<Button?>();
        public SceneObject? confirmPanel;
        /// <summary>The typing hint; hidden while the overwrite question holds the line it sits on.</summary>
        public Text? hintText;
        /// <summary>A file to open when the tool starts; its folder becomes the save folder unless one is set.</summary>
        public string? startFile;

        /// <summary>
        /// One sprite per cell, row by row from the bottom. Rebuild fills it and SyncCells walks it
        /// in the same order, so the two loops must change together.
        /// </summary>
        private readonly List<SpriteRenderer> _cellViews = new();
        private readonly StringBuilder _typed = new();
        /// <summary>
        /// True while a stroke that began on the grid is still held.
        /// </summary>
        private bool _painting;
        private float _caretClock;
        private string _status = "";
        // The status line shows what is wrong with the name: it follows the name as it is corrected.
        private bool _nameProblemShown;

        public string Status => _status;
        public Color StatusColor => statusText?.color ?? InfoColor;
        public bool AwaitingOverwrite => board != null && board.LockInspector;

        bool ISceneQuestion.IsAsking => AwaitingOverwrite;
        void ISceneQuestion.CancelQuestion() => CancelOverwrite();

        protected override void Start()
        {
            // Makes this tool reachable as the scene's open question, so other code can ask
            // whether one is pending and cancel it.
            Runtime.Current?.Services.Set<ISceneQuestion>(this);
            var b = board!;
            if (b.allCells.Length == 0)
            {
                // Init blanks the level name, so a name set beforehand is put back afterwards.
                var name = b.levelName;
                b.Init();
                b.levelName = name;
            }
            if (startFile != null) LoadFile(startFile, adoptFolder: b.SavePath.Length == 0);
            else
            {
                Rebuild();
                SetStatus("Pick a kind, then click or drag on the grid to paint.", InfoColor);
            }
            Refresh();
        }

        // ---- operations the panel's controls call ----------------------------------------------

        protected override void OnDestroy()
        {
            var services = Runtime.Current?.Services;
            // Withdraws the service only if it is still this instance, so a tool that registered
            // later keeps its place.
            if (ReferenceEquals(services?.Get<ISceneQuestion>(), this)) services!.Remove<ISceneQuestion>();
        }

        public void SelectKind(DotType kind)
        {
            if (board == null || board.LockInspector) return;
            board.cellType = kind;
            Refresh();
        }

        /// <summary>
        /// True means the cell lies on the grid and the board is unlocked, even when the kind was
        /// already right; it does not mean that something changed.
        /// </summary>
        public bool Paint(int column, int row)
        {
            var b = board;
            if (b == null || b.LockInspector) return false;
            if (column < 0 || row < 0 || column >= b.ROW || row >= b.COL) return false;
            var cell = b.allCells[column, row];
            if (cell.myType == b.cellType) return true;
            cell.myType = b.cellType;
            // Updates the cell's own colour; the sprite picks it up in SyncCells on the next pass.
            cell.ApplyColor();
            return true;
        }

        /// <summary>The cell under a screen point, or (-1, -1).</summary>
        public (int column, int row) CellAt(Vector2 screen)
        {
            var b = board;
            if (b == null || view == null || b.ROW <= 0 || b.COL <= 0) return (-1, -1);
            var w = view.ScreenToWorldPoint(new Vector3(screen, 0f));
            // Measured from the first cell's stored position, which Rebuild refreshes, so hits
            // match what is drawn.
            var first = b.allCells[0, 0].position;
            // Adding 0.5 before the floor picks the nearest cell centre. With SIZE 0.5, a point
            // 0.6 right of the first centre gives 1.2 + 0.5, column 1. A point 0.3 to its left
            // gives -0.1, which floors to -1 and is rejected; a plain cast would have made it
            // column 0.
            int j = (int)MathF.Floor((w.X - first.X) / b.SIZE + 0.5f);
            int i = (int)MathF.Floor((w.Y - first.Y) / b.SIZE + 0.5f);
            if (j < 0 || i < 0 || j >= b.ROW || i >= b.COL) return (-1, -1);
            return (j, i);
        }

        /// <summary>
        /// Each setter passes the other side's present size. Without a board that is 0, but Resize
        /// then returns before using it.
        /// </summary>
        public void SetColumns(int columns) => Resize(columns, board?.COL ?? 0);
        public void SetRows(int rows) => Resize(board?.ROW ?? 0, rows);

        /// <summary>A fresh grid of the new size that keeps the kinds of every cell that still fits.</summary>
        public void Resize(int columns, int rows)
        {
            var b = board;
            if (b == null || b.LockInspector) return;
            columns = Math.Clamp(columns, MinSide, MaxSide);
            rows = Math.Clamp(rows, MinSide, MaxSide);
            if (columns == b.ROW && rows == b.COL) return;
            // Init allocates a new array instead of clearing this one, so the old kinds can still
            // be read after it.
            var old = b.allCells;
            // Init also resets the name and the chosen kind, so both are kept here and restored
            // below.
            var (name, kind) = (b.levelName, b.cellType);
            b.ROW = columns;
            b.COL = rows;
            b.Init();
            // Indexes count from the bottom left, so cells are gained or lost at the right and
            // top. Going from 3 x 3 to 2 x 4 keeps columns 0 and 1 of rows 0 to 2, and row 3
            // starts EMPTY.
            for (int j = 0; j < Math.Min(columns, old.GetLength(0)); j++)
                for (int i = 0; i < Math.Min(rows, old.GetLength(1)); i++)
                {
                    // Only the kind is carried over, because cell positions depend on the grid's
                    // size and Init has just worked them out anew.
                    b.allCells[j, i].myType = old[j, i].myType;
                    b.allCells[j, i].ApplyColor();
                }
            b.levelName = name;
            b.cellType = kind;
            Rebuild();
            Refresh();
        }

        public void Clear()
        {
            var b = board;
            if (b == null || b.LockInspector) return;
            // Keeps the size, the name and the chosen kind; only the cells are emptied.
            foreach (var c in b.allCells) { c.myType = DotType.EMPTY; c.ApplyColor(); }
        }

        /// <summary>The grid as a level asset, built the way the game's assets are.</summary>
        public M3LevelData CurrentLevel()
        {
            var b = board!;
            var level = new M3LevelData { name = b.levelName };
            level.SetData(b.GenerateTypes(), b.ROW, b.COL);
            return level;
        }

        public SaveResult Save() => SaveInternal(overwrite: false);

        public SaveResult ConfirmOverwrite()
        {
            // Works only as the answer to an open question, so a stray call cannot overwrite a
            // file.
            if (board == null || !board.LockInspector) return new SaveResult(SaveOutcome.Refused, "Nothing is waiting to be overwritten.", null);
            // Must come before the save, since SaveInternal refuses while the board is locked.
            Unlock();
            return SaveInternal(overwrite: true);
        }

        public void CancelOverwrite()
        {
            if (board == null || !board.LockInspector) return;
            Unlock();
            SetStatus("Not saved.", InfoColor);
        }

        private SaveResult SaveInternal(bool overwrite)
        {
            var b = board!;
            if (b.LockInspector) return new SaveResult(SaveOutcome.Refused, b.LockMessage, null);
            // An empty save path means the process's current directory. Load and the folder label
            // in Refresh use the same fallback and must agree with it.
            var folder = b.SavePath.Length > 0 ? b.SavePath : Directory.GetCurrentDirectory();
            var result = LevelFiles.Save(folder, b.levelName, CurrentLevel(), overwrite);
            switch (result.Outcome)
            {
                case SaveOutcome.Saved: SetStatus(result.Message, OkColor); break;
                case SaveOutcome.Exists:
                    // Freezes the name and the cells, so what is written after a yes is what the
                    // question was asked about.
                    b.LockInspector = true;
                    b.LockMessage = result.Message;
                    SetStatus(result.Message, InfoColor);
                    break;
                default: SetStatus(result.Message, ErrorColor); break;
            }
            // Comes after the lock is set, so the confirm panel appears and the other buttons go
            // grey at once.
            Refresh();
            return result;
        }

        private void Unlock()
        {
            board!.LockInspector = false;
            board.LockMessage = "";
            Refresh();
        }

        /// <summary>Loads the file named in the name field from the save folder.</summary>
        public bool Load()
        {
            var b = board!;
            if (b.LockInspector) return false;
            var folder = b.SavePath.Length > 0 ? b.SavePath : Directory.GetCurrentDirectory();
            // Gives a null path together with a reason when the name cannot be used; the reason
            // goes straight to the status line.
            var path = LevelFileName.PathIn(folder, b.levelName, out var problem);
            if (path == null) { SetStatus(problem!, ErrorColor); return false; }
            if (!File.Exists(path)) { SetStatus($"There is no '{Path.GetFileName(path)}' in the folder.", ErrorColor); return false; }
            return LoadFile(path, adoptFolder: false);
        }

        /// <summary>Shows a level file on the grid: the grid takes the level's size, then its cells.</summary>
        public bool LoadFile(string path, bool adoptFolder)
        {
            var b = board!;
            if (b.LockInspector) return false;
            var full = Path.GetFullPath(path);
            // Done before checking that the file exists, so a start file that is yet to be created
            // still decides where Save will write.
            if (adoptFolder) b.SavePath = Path.GetDirectoryName(full) ?? "";
            bool exists = File.Exists(full);
            string? error = null;
            var level = exists ? LevelFiles.Load(full, out error) : null;
            if (level == null)
            {
                // A name that does not exist yet is where a new level will go.
                b.levelName = LevelFileName.NameOf(Path.GetFileName(full));
                // The cells and the size are left as they were; only the name has changed. When
                // Start comes this way, this is also the first drawing of the grid.
                Rebuild();
                if (exists) SetStatus(error ?? $"Level file '{Path.GetFileName(full)}' could not be read.", ErrorColor);
                else SetStatus($"'{Path.GetFileName(full)}' does not exist yet; Save creates it.", InfoColor);
                Refresh();
                return false;
            }
            var kind = b.cellType;
            // The size must be set before LoadLevel, which allocates by it and reads the level's
            // list at ROW * i + j. With 3 columns, column 1 of row 2 is entry 7.
            b.ROW = level.ROW;
            b.COL = level.COL;
            b.LevelToLoad = level;
            // Puts the level's own cell objects on the grid, so painting afterwards also changes
            // the cells held by LevelToLoad.
            b.LoadLevel(level);
            b.cellType = kind;
            b.levelName = LevelFileName.NameOf(Path.GetFileName(full));
            Rebuild();
            SetStatus($"Loaded '{Path.GetFileName(full)}' ({level.ROW} x {level.COL}).", OkColor);
            Refresh();
            return true;
        }

        public void SetName(string name)
        {
            if (board == null || board.LockInspector) return;
            board.levelName = name;
            NameChanged();
            Refresh();
        }

        public const string NameFixedLine = "The name is fine now: Save or Load it.";

        /// <summary>
        /// Replaces the status only while it shows a name problem, so typing does not wipe the
        /// result of a save or load. Once the name is good the status turns to InfoColor, which
        /// clears the flag, and further typing leaves it alone.
        /// </summary>
        private void NameChanged()
        {
            if (!_nameProblemShown) return;
            var problem = LevelFileName.Problem(board!.levelName);
            SetStatus(problem ?? NameFixedLine, problem != null ? ErrorColor : InfoColor);
        }

        // ---- frame ----------------------------------------------------------------------------

        protected override void Update()
        {
            var b = board;
            if (b == null) return;
            ReadKeyboard(b);

            var pointer = Runtime.Current?.Input;
            if (pointer != null)
            {
                if (pointer.PressedThisFrame && !b.LockInspector)
                {
                    var (j, i) = CellAt(pointer.Position);
                    // A press outside the grid starts no stroke, so dragging from the panel onto
                    // the cells paints nothing.
                    _painting = j >= 0;
                    if (_painting) Paint(j, i);
                }
                else if (_painting && pointer.Held)
                {
                    // Leaving the grid skips painting but does not end the stroke; it resumes if
                    // the pointer comes back while still held.
                    var (j, i) = CellAt(pointer.Position);
                    if (j >= 0) Paint(j, i);
                }
                if (!pointer.Held) _painting = false;
            }

            // Unscaled time keeps the caret blinking when game time is slowed or stopped.
            _caretClock += Time.unscaledDeltaTime;
            SyncCells();
            if (nameText != null)
            {
                // Doubling the clock and testing the lowest bit shows the caret for half a second
                // and hides it for the next: 0.3 s gives 0, shown; 0.7 s gives 1, hidden.
                bool caret = !b.LockInspector && ((int)(_caretClock * 2f) & 1) == 0;
                nameText.text = b.levelName + (caret ? "|" : " ");
            }
        }

        private void ReadKeyboard(GridBoard b)
        {
            var keys = Runtime.Current?.Services.Get<ITypedInput>();
            if (keys == null) return;
            _typed.Clear();
            keys.ReadTyped(_typed);
            int back = keys.ReadBackspaces();
            // Checked after both reads on purpose: keys pressed during the question are drained
            // and dropped instead of landing in the name once it closes.
            if (b.LockInspector) return;
            if (_typed.Length == 0 && back == 0) return;
            var name = b.levelName;
            // Backspaces apply to the old name before the new characters are added: "Level1" with
            // one backspace and a typed 2 becomes "Level2". More backspaces than characters leave
            // an empty name.
            if (back > 0) name = name.Length > back ? name[..^back] : "";
            name += _typed.ToString();
            b.levelName = name;
            // Restarts the blink so the caret is visible right after a key.
            _caretClock = 0f;
            NameChanged();
        }

        // ---- view -----------------------------------------------------------------------------

        /// <summary>One square per cell, and a camera that fits the grid into the space between the panels.</summary>
        public void Rebuild()
        {
            var b = board!;
            foreach (var v in _cellViews) if (v.IsAlive()) Destroy(v.gameObject);
            _cellViews.Clear();
            var root = cellsRoot ?? transform;
            for (int i = 0; i < b.COL; i++)
                for (int j = 0; j < b.ROW; j++)
                {
                    var c = b.allCells[j, i];
                    // A cell without a size has not been laid out yet, so it is initialised with
                    // its kind kept; others only need their position brought up to date.
                    if (c.size <= 0f) c.Init(b.CellPosition(b.transform.position, j, i), b.SIZE, c.myType);
                    else c.position = b.CellPosition(b.transform.position, j, i);
                    var o = new SceneObject($"Cell {j},{i}", root);
                    o.transform.position = c.position;
                    var sr = o.AddComponent<SpriteRenderer>();
                    sr.sprite = cellSprite;
                    // Drawn at 90 % of the cell so that a gap shows between neighbours.
                    sr.size = new Vector2(c.size * 0.9f, c.size * 0.9f);
                    sr.color = c.color;
                    _cellViews.Add(sr);
                }
            FitCamera();
        }

        // The grid's space: 48 % of the screen's height centred 6 % above the middle, 92 % of its width.
        private const float SpaceHeight = 0.479f, SpaceWidth = 0.92f, SpaceLift = 0.125f;

        private void FitCamera()
        {
            var b = board!;
            if (view == null) return;
            float aspect = view.aspect;
            // Takes the larger of the sizes needed for width and height, so both fit. An
            // orthographic size is half the view's height, hence the factor 2.
            float s = MathF.Max(b.ROW * b.SIZE / (2f * aspect * SpaceWidth), b.COL * b.SIZE / (2f * SpaceHeight));
            // Adds a 4 % margin and stops small grids from filling the screen. A 4 x 4 grid at
            // SIZE 0.5 and aspect 0.5 needs 2 / 0.92 = 2.17, or 2.26 with the margin, and is
            // raised to 2.6.
            s = MathF.Max(s * 1.04f, 2.6f);
            view.orthographicSize = s;
            var p = b.transform.position;
            // The cells' columns start half a cell left of the rows' scheme; centre on what is drawn.
            view.transform.position = new Vector3(p.X - b.SIZE * 0.5f, p.Y - SpaceLift * s, -10f);
        }

        private void SyncCells()
        {
            var b = board!;
            int k = 0;
            for (int i = 0; i < b.COL; i++)
                for (int j = 0; j < b.ROW; j++)
                {
                    // Stops early if there are fewer sprites than cells, as when the board's size
                    // was changed without a Rebuild.
                    if (k >= _cellViews.Count) return;
                    _cellViews[k++].color = b.allCells[j, i].color;
                }
        }

        /// <summary>
        /// Updates the panel from the board's state without touching the cell sprites, so it is
        /// cheap to call after any change.
        /// </summary>
        public void Refresh()
        {
            var b = board;
            if (b == null) return;
            if (columnsText != null) columnsText.text = b.ROW.ToString(System.Globalization.CultureInfo.CurrentCulture);
            if (rowsText != null) rowsText.text = b.COL.ToString(System.Globalization.CultureInfo.CurrentCulture);
            if (folderText != null) folderText.text = "Folder: " + (b.SavePath.Length > 0 ? b.SavePath : Directory.GetCurrentDirectory());
            for (int k = 0; k < swatchFrames.Length; k++)
                if (swatchFrames[k] != null) swatchFrames[k]!.gameObject.SetActive((int)b.cellType == k);
            foreach (var btn in panelButtons) if (btn != null) btn.interactable = !b.LockInspector;
            confirmPanel?.SetActive(b.LockInspector);
            hintText?.gameObject.SetActive(!b.LockInspector);
            if (nameText != null) nameText.text = b.levelName;
        }

        private void SetStatus(string message, Color color)
        {
            _status = message;
            // Set only when the message is exactly the current name's problem, so an error about a
            // file is not taken for one that typing can cure. The name must therefore be updated
            // before the status.
            _nameProblemShown = color == ErrorColor && board != null && message == LevelFileName.Problem(board.levelName);
            if (statusText != null) { statusText.text = message; statusText.color = color; }
            if (color == ErrorColor) Log.Info("Editor: " + message);
        }
    }
}
