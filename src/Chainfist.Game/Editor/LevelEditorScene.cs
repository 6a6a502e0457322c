/*
 * Builds the level editor's whole scene in one call: camera, board, canvas, labels and buttons.
 * Build first makes the board and starts it from the host's options, then adds the LevelEditor
 * component and hands it the references it works with. Label, Box and Btn create the widgets.
 * Button handlers capture the editor and the board and read them when clicked, so they see the
 * board's state at that moment. No editing rule lives here; clicks are passed on to the editor's
 * methods.
 */
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Scenes;
using Chainfist.Game.Shell.Utilities;

namespace Chainfist.Game.Editor
{
    /// <summary>What the host chooses for the level editor of a world, set in its services before the load.</summary>
    public sealed class LevelEditorSceneOptions
    {
        /// <summary>The file opened at start (may not exist yet); the host sets it from the command line.</summary>
        public string? StartFile;
        /// <summary>The folder levels are saved into; null uses the start file's folder, else the working folder.</summary>
        public string? Folder;
    }

    /// <summary>
    /// The level editor's window: name and folder at the top, the grid in the middle, the palette of seven kinds,
    /// the size controls and the status line below.
    /// </summary>
    public static class LevelEditorScene
    {
        /// <summary>
        /// Both the scene's name and the strings below are plain data; Build does not read this
        /// one.
        /// </summary>
        public const string Name = "LevelEditor";

        // An EMPTY cell of a level is filled with a piece of any kind when the level starts, obstacles included:
        // the palette calls it what the player will see.
        public static readonly string[] KindLabels = { "RANDOM", "FIRE", "EARTH", "WATER", "AIR", "BREAK", "STONE" };
        public const string RandomNote = "? RANDOM: the game puts any piece there, obstacles included";

        private static readonly Color Panel = Color.FromHex("#1D2542");
        private static readonly Color ButtonFace = Color.FromHex("#3A4A86");

        public static void Build(Scene scene)
        {
            var cam = SceneCameras.MainOrtho(Color.FromHex("#10152A"));

            // Board and editor sit on the same object, so the LevelEditor is added to gridObj
            // further down and not to the canvas.
            var gridObj = new SceneObject("GridBoard");
            var board = gridObj.AddComponent<GridBoard>();
            // ROW is the number of cells across and COL the number of lines, as the size buttons
            // below show by passing ROW to SetColumns and COL to SetRows. Both are set before Init
            // runs.
            board.ROW = 5;
            board.COL = 5;
            gridObj.transform.position = Vector3.Zero;
            // The options are optional: a host that registered none gets an instance with both
            // fields null, which leads to a board named "my_level".
            var chosen = scene.Services.Get<LevelEditorSceneOptions>() ?? new LevelEditorSceneOptions();
            string? folder = chosen.Folder, startFile = chosen.StartFile;
            // A relative folder is resolved once, here, so "levels" under /home/me becomes
            // /home/me/levels and a later change of working directory does not move it.
            board.SavePath = folder != null ? Path.GetFullPath(folder) : "";
            board.Init();
            // The default name is given only when no file was asked for. A start file is not
            // opened here; its path goes to the editor through startFile.
            if (startFile == null) board.levelName = "my_level";

            var canvasObj = SceneObject.CreateUI("EditorCanvas");
            var canvas = canvasObj.AddComponent<Canvas>();
            canvas.sortingOrder = 10;
            var root = canvasObj.transform;

            var editor = gridObj.AddComponent<LevelEditor>();
            editor.board = board;
            editor.view = cam;
            editor.cellSprite = UtilityArt.RoundedRect(scene.Services, 64, 10);
            editor.startFile = startFile;
            // Collects the buttons handed to the editor as panelButtons at the end. A new button
            // that belongs to that group must be added here before the ToArray call.
            var buttons = new List<Button?>();

            // Top: title, folder, name field with Load and Save.
            Label(root, "Title", "LEVEL EDITOR", 58f, new Vector2(0f, 880f), new Vector2(1000f, 80f), Color.White, bold: true);
            editor.folderText = Label(root, "Folder", "", 24f, new Vector2(0f, 815f), new Vector2(1040f, 44f), new Color(0.7f, 0.76f, 0.9f, 1f));
            Box(root, "NameBox", new Vector2(-200f, 740f), new Vector2(560f, 86f), Color.FromHex("#0A0E1E"));
            Label(root, "NameCaption", "NAME", 22f, new Vector2(-420f, 800f) - new Vector2(0f, 0f), new Vector2(120f, 30f), new Color(0.6f, 0.66f, 0.8f, 1f));
            editor.nameText = Label(root, "Name", "", 38f, new Vector2(-200f, 740f), new Vector2(530f, 80f), Color.White, align: TextAnchor.MiddleLeft);
            buttons.Add(Btn(root, "Load", "LOAD", new Vector2(200f, 740f), new Vector2(160f, 86f), ButtonFace, () => editor.Load()));
            buttons.Add(Btn(root, "Save", "SAVE", new Vector2(380f, 740f), new Vector2(160f, 86f), Color.FromHex("#2E8B57"), () => editor.Save()));

            // Palette of the seven kinds, with a frame around the chosen one.
            Label(root, "PaletteCaption", "PAINT WITH", 24f, new Vector2(0f, -370f), new Vector2(600f, 36f), new Color(0.6f, 0.66f, 0.8f, 1f));
            // The same k picks the kind, the frame slot and the label, so the order of KindLabels
            // must follow the numeric values of DotType.
            for (int k = 0; k < 7; k++)
            {
                // Declared inside the loop so that each button's handler captures its own kind;
                // capturing k instead would give every swatch the loop's final value, 7.
                var kind = (DotType)k;
                // Seven places 140 apart, centred on the middle: k = 0 gives x = -420, k = 3 gives
                // 0 and k = 6 gives 420.
                var pos = new Vector2(-420f + k * 140f, -450f);
                // The frame is 134 wide and the button created after it 112, which leaves a border
                // of 11 on each side. Neighbouring frames stay 6 apart.
                var frame = Box(root, $"Chosen {kind}", pos, new Vector2(134f, 134f), Color.White);
                editor.swatchFrames[k] = frame;
                // The swatch takes its colour from a throwaway Cell, so the palette follows
                // whatever ApplyColor chooses for a kind. ApplyColor has to run before the colour
                // is read.
                var swatchColor = new Cell(kind);
                swatchColor.ApplyColor();
                // For the other kinds the caption is an empty string, and Btn then creates no text
                // at all.
                var b = Btn(root, $"Kind {kind}", kind == DotType.EMPTY ? "?" : "", pos, new Vector2(112f, 112f), swatchColor.color, () => editor.SelectKind(kind));
                b.transition = ButtonTransition.Scale;
                buttons.Add(b);
                Label(root, $"KindLabel {kind}", KindLabels[k], 22f, pos + new Vector2(0f, -88f), new Vector2(136f, 32f), new Color(0.85f, 0.88f, 0.98f, 1f), bold: true);
            }
            Label(root, "RandomNote", RandomNote, 21f, new Vector2(0f, -574f), new Vector2(1040f, 30f), new Color(0.6f, 0.66f, 0.8f, 1f));

            // Size controls.
            Label(root, "ColumnsCaption", "COLUMNS", 26f, new Vector2(-270f, -618f), new Vector2(300f, 36f), new Color(0.6f, 0.66f, 0.8f, 1f));
            // ROW is read at the click, not at build time: on a board 5 across this asks for 4,
            // and the next click starts from the size the board then has.
            buttons.Add(Btn(root, "ColumnsLess", "-", new Vector2(-380f, -676f), new Vector2(90f, 80f), ButtonFace, () => editor.SetColumns(board.ROW - 1)));
            editor.columnsText = Label(root, "Columns", "", 44f, new Vector2(-270f, -676f), new Vector2(120f, 80f), Color.White, bold: true);
            buttons.Add(Btn(root, "ColumnsMore", "+", new Vector2(-160f, -676f), new Vector2(90f, 80f), ButtonFace, () => editor.SetColumns(board.ROW + 1)));
            Label(root, "RowsCaption", "ROWS", 26f, new Vector2(270f, -618f), new Vector2(300f, 36f), new Color(0.6f, 0.66f, 0.8f, 1f));
            // Rows are counted by COL, so this pair of buttons reads COL where the columns pair
            // reads ROW.
            buttons.Add(Btn(root, "RowsLess", "-", new Vector2(160f, -676f), new Vector2(90f, 80f), ButtonFace, () => editor.SetRows(board.COL - 1)));
            editor.rowsText = Label(root, "Rows", "", 44f, new Vector2(270f, -676f), new Vector2(120f, 80f), Color.White, bold: true);
            buttons.Add(Btn(root, "RowsMore", "+", new Vector2(380f, -676f), new Vector2(90f, 80f), ButtonFace, () => editor.SetRows(board.COL + 1)));
            buttons.Add(Btn(root, "Clear", "CLEAR", new Vector2(0f, -676f), new Vector2(150f, 80f), Color.FromHex("#6A3A5A"), () => editor.Clear()));

            // Status line and the overwrite question.
            editor.statusText = Label(root, "Status", "", 30f, new Vector2(0f, -768f), new Vector2(1020f, 84f), LevelEditor.InfoColor);
            // The question's two buttons are children of this object, so switching it on or off
            // shows or hides them together.
            var confirm = SceneObject.CreateUI("Confirm", root);
            confirm.rectTransform!.anchoredPosition = new Vector2(0f, -860f);
            confirm.rectTransform.sizeDelta = new Vector2(700f, 100f);
            // Neither this button nor Cancel joins the buttons list, so panelButtons does not
            // cover the answers to the overwrite question.
            Btn(confirm.transform, "Overwrite", "OVERWRITE", new Vector2(-170f, 0f), new Vector2(300f, 86f), Color.FromHex("#B8453A"), () => editor.ConfirmOverwrite());
            Btn(confirm.transform, "Cancel", "CANCEL", new Vector2(170f, 0f), new Vector2(300f, 86f), ButtonFace, () => editor.CancelOverwrite());
            // Hidden from the start; the editor receives the object in confirmPanel and can switch
            // it on from there.
            confirm.SetActive(false);
            editor.confirmPanel = confirm;
            editor.hintText = Label(root, "Hint", "Type to name the level  ·  Backspace deletes", 22f, new Vector2(0f, -900f), new Vector2(1000f, 40f), new Color(0.5f, 0.55f, 0.7f, 1f));
            // A copy of the list as it stands now: Load, Save, seven kinds, four size buttons and
            // Clear, 14 in all.
            editor.panelButtons = buttons.ToArray();
        }

        /// <summary>
        /// Adds alignment to the shared text widget, centred unless the caller asks otherwise, as
        /// the name field does to read from the left.
        /// </summary>
        private static Text Label(Transform parent, string name, string value, float size, Vector2 pos, Vector2 box, Color color,
            bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
        {
            var t = UtilityWidgets.AddText(parent, name, value, size, pos, box, color, bold);
            t.alignment = align;
            return t;
        }

        /// <summary>
        /// The sprite comes through the parent's services, so the parent must already belong to the
        /// scene's world.
        /// </summary>
        private static Image Box(Transform parent, string name, Vector2 pos, Vector2 size, Color color)
        {
            var o = SceneObject.CreateUI(name, parent);
            o.rectTransform!.anchoredPosition = pos;
            o.rectTransform.sizeDelta = size;
            return UtilityWidgets.AddImage(o, UtilityArt.RoundedRect(parent.Services), color);
        }

        /// <summary>
        /// A button is a Box with a Button component on the same object; the image serves as both
        /// the clickable area and the graphic the button changes.
        /// </summary>
        private static Button Btn(Transform parent, string name, string caption, Vector2 pos, Vector2 size, Color face, Action onClick)
        {
            var img = Box(parent, name, pos, size, face);
            // Lets the pointer hit the image; the plain boxes and frames made by Box are not given
            // this.
            img.raycastTarget = true;
            var b = img.gameObject.AddComponent<Button>();
            b.targetGraphic = img;
            b.onClick += onClick;
            // Caption size follows the button's height: 86 high gives about 36, and the "?" swatch
            // at 112 gives about 47.
            if (caption.Length > 0)
                UtilityWidgets.AddText(img.transform, "Caption", caption, size.Y * 0.42f, Vector2.Zero, size, Color.White);
            return b;
        }
    }
}
