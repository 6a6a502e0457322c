/*
 * Drives the level editor through a real scene: helpers turn cell positions and button rectangles
 * into pointer events, queue typed text, and step the runtime so that the editor reacts. Other
 * tests call the file layer directly to check names, overwriting, temporary files and warnings. A
 * test works in its own temporary folder, which is also the folder handed to the editor, so the
 * folder's exact contents can be asserted. The runtime may be torn down and replaced halfway
 * through a test, as when a saved level is reopened, and whichever one is current at the end is
 * torn down by Dispose.
 */
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Editor;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Scenes;

namespace Chainfist.Game.Tests.Editor;

/// <summary>The editor scene as a user drives it: pointer on the grid and buttons, keys into the name.</summary>
public class LevelEditorTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly string _dir;
    /// <summary>
    /// Not readonly because the round-trip test swaps in a fresh runtime; the helpers read this
    /// field at each call and so follow the swap.
    /// </summary>
    private Runtime _rt;
    /// <summary>
    /// One queue serves all the runtimes this class makes, since NewRuntime registers this same
    /// instance; typing therefore still reaches the editor after a swap.
    /// </summary>
    private readonly QueuedTypedInput _keys = new();

    public LevelEditorTests()
    {
        // The random suffix keeps parallel or aborted runs apart, which the tests need because
        // they assert that the folder is empty or holds a single file.
        _dir = Path.Combine(Path.GetTempPath(), "chainfist-editor-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _rt = NewRuntime();
    }

    private Runtime NewRuntime()
    {
        var rt = new Runtime(seed: 3);
        rt.MakeCurrent();
        SceneCatalog.RegisterAll(rt);
        // The queue is registered before any scene loads, so an editor opened later finds it as
        // its source of typed text.
        rt.Services.Set<ITypedInput>(_keys);
        return rt;
    }

    /// <summary>Destroys every scene object before letting the runtime go, so no static slot keeps one.</summary>
    internal static void TearDown(Runtime rt)
    {
        // Copied to a list because the persistent scene is added to it; the roots are copied too,
        // so destroying them cannot disturb the loop.
        var scenes = rt.Scenes.LoadedScenes.ToList();
        scenes.Add(rt.Scenes.Persistent);
        foreach (var s in scenes)
            foreach (var root in s.Roots.ToList())
                Objects.Destroy(root);
        // Destroyed objects leave at the end of a frame, so one more step has to run before the
        // runtime is disposed.
        rt.Step(Dt);
        rt.Dispose();
    }

    public void Dispose()
    {
        TearDown(_rt);
        // A folder that is already gone or still in use raises an IOException, which is swallowed
        // so that cleanup does not fail a test that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private LevelEditor OpenEditor(string? file = null)
    {
        // The options go into the services before the load, because the scene takes its folder and
        // start file from there. The editor is looked up only after two frames have run.
        _rt.Services.Set(new LevelEditorSceneOptions { Folder = _dir, StartFile = file });
        _rt.Scenes.LoadScene(LevelEditorScene.Name);
        _rt.StepFrames(2);
        return Find<LevelEditor>();
    }

    private T Find<T>() where T : Component
    {
        foreach (var o in _rt.Scenes.GetActiveScene()!.GetRootGameObjects())
        {
            var c = o.GetComponentInChildren<T>(true);
            if (c != null) return c;
        }
        // Throws instead of returning null, so a missing component is reported by its type name
        // and not as a null reference later in the test.
        throw new InvalidOperationException(typeof(T).Name + " not found");
    }

    private SceneObject FindObject(string name)
    {
        foreach (var o in _rt.Scenes.GetActiveScene()!.GetRootGameObjects())
        {
            var t = FindIn(o.transform, name);
            if (t != null) return t.gameObject;
        }
        throw new InvalidOperationException(name + " not found");
    }

    /// <summary>
    /// Searches depth first, testing an object before its children, so the first match in hierarchy
    /// order wins. Nothing filters out inactive objects, which lets tests look up a panel that is
    /// hidden.
    /// </summary>
    private static Transform? FindIn(Transform t, string name)
    {
        if (t.gameObject.name == name) return t;
        foreach (var c in t.Children) { var f = FindIn(c, name); if (f != null) return f; }
        return null;
    }

    /// <summary>
    /// Projects the cell's present position through the editor's camera. Resizing moves cells, so
    /// the point must be asked for after the last size change, not kept from before it.
    /// </summary>
    private static Vector2 ScreenOfCell(LevelEditor ed, int column, int row)
    {
        var s = ed.view!.WorldToScreenPoint(ed.board!.allCells[column, row].position);
        return new Vector2(s.X, s.Y);
    }

    private void Click(Vector2 p)
    {
        // Move, press and release each get a frame of their own, so the editor sees three separate
        // pointer states instead of only the last one.
        _rt.Input.Move(p); _rt.Step(Dt);
        _rt.Input.Down(p); _rt.Step(Dt);
        _rt.Input.Up(p); _rt.Step(Dt);
    }

    private void ClickButton(string name)
    {
        // The rectangle is given by a corner and its size, so half the width and height are added
        // to hit the middle of the button.
        var (x, y, w, h) = FindObject(name).rectTransform!.ScreenRect();
        Click(new Vector2(x + w / 2, y + h / 2));
    }

    private void Drag(params Vector2[] points)
    {
        _rt.Input.Move(points[0]); _rt.Step(Dt);
        _rt.Input.Down(points[0]); _rt.Step(Dt);
        // The button stays down while the pointer visits one point per frame. Points are not
        // interpolated, so a caller lists each cell the stroke should touch.
        for (int k = 1; k < points.Length; k++) { _rt.Input.Move(points[k]); _rt.Step(Dt); }
        _rt.Input.Up(points[^1]); _rt.Step(Dt);
    }

    private void TypeName(LevelEditor ed, string name)
    {
        // Queues as many backspaces as the current name has characters, then the new text; a
        // single step consumes both. The name is thus replaced, not extended.
        _keys.Backspace(ed.board!.levelName.Length);
        _keys.Type(name);
        _rt.Step(Dt);
    }

    [Fact]
    public void Paint_save_reload_and_the_games_loader_and_board_read_the_same_layout()
    {
        var ed = OpenEditor();
        var b = ed.board!;
        // The clicks below count down from this default size, so a changed default would break
        // them; it is pinned first.
        Assert.Equal((5, 5), (b.ROW, b.COL));
        Assert.Equal(7, ed.swatchFrames.Length);

        // Three columns wide, two rows high.
        ClickButton("ColumnsLess"); ClickButton("ColumnsLess");
        // Three presses take the rows from 5 to 2, as the two above took the columns from 5 to 3.
        ClickButton("RowsLess"); ClickButton("RowsLess"); ClickButton("RowsLess");
        Assert.Equal((3, 2), (b.ROW, b.COL));
        Assert.Equal("3", ed.columnsText!.text);

        // Drag fire along the bottom row, click stone top-left, water top-middle, earth top-right.
        ClickButton("Kind FIRE");
        Assert.Equal(DotType.FIRE, b.cellType);
        Assert.True(ed.swatchFrames[(int)DotType.FIRE]!.gameObject.activeSelf);
        // Pressing on column 0 and moving over columns 1 and 2 must paint all three cells, the one
        // under the press included.
        Drag(ScreenOfCell(ed, 0, 0), ScreenOfCell(ed, 1, 0), ScreenOfCell(ed, 2, 0));
        ClickButton("Kind STONE"); Click(ScreenOfCell(ed, 0, 1));
        ClickButton("Kind WATER"); Click(ScreenOfCell(ed, 1, 1));
        ClickButton("Kind EARTH"); Click(ScreenOfCell(ed, 2, 1));
        // Listed in file order, bottom row first: index 3 is column 0 of the upper row, where the
        // stone was clicked.
        var painted = new[] { DotType.FIRE, DotType.FIRE, DotType.FIRE, DotType.STONE, DotType.WATER, DotType.EARTH };
        Assert.Equal(painted, b.GenerateTypes().Select(c => c.myType));
        Assert.Equal(new Color(0f, 0f, 0f, 1f), b.allCells[0, 1].color);

        TypeName(ed, "zz_mine");
        ClickButton("Save");
        var path = Path.Combine(_dir, "zz_mine.json");
        Assert.True(File.Exists(path), ed.Status);
        Assert.Equal(LevelEditor.OkColor, ed.statusText!.color);
        // A finished save leaves only the level file behind, with no temporary one beside it.
        Assert.Empty(Directory.GetFiles(_dir, "*tmp*"));

        // The game's loader reads the file as written.
        var problems = new List<string>();
        var levels = LevelLoader.LoadFolder(_dir, problems);
        Assert.Empty(problems);
        var level = Assert.Single(levels);
        Assert.Equal((3, 2), (level.ROW, level.COL));
        Assert.Equal(painted, level.types.Select(c => c.myType));

        // Opened again in a fresh editor, the grid shows the same layout.
        TearDown(_rt);
        // The first runtime is gone by now, so the layout seen below can only have come from the
        // file.
        _rt = NewRuntime();
        var again = OpenEditor(path);
        Assert.Equal("zz_mine", again.board!.levelName);
        Assert.Equal((3, 2), (again.board.ROW, again.board.COL));
        Assert.Equal(painted, again.board.GenerateTypes().Select(c => c.myType));
        Assert.Equal(new Color(0f, 0f, 1f, 1f), again.board.allCells[1, 1].color);

        // Played from the folder, the board starts with that layout.
        TearDown(_rt);
        // The rig plays the level without this class's runtime, which was torn down just before so
        // that the two do not overlap.
        using (var rig = new Puzzle.PuzzleRig(seed: 4, levels: null, level: 0, levelFolder: _dir))
        {
            rig.WaitFilled();
            Assert.Equal((3, 2), ((int)rig.Grid.columns, (int)rig.Grid.rows));
            // The dots are sorted by row and then column to match the bottom-first order of the
            // painted list, because their own order in the rig is not what is being tested.
            Assert.Equal(painted, rig.Grid.dots.OrderBy(d => d.coordinates.row).ThenBy(d => d.coordinates.column).Select(d => d.dotType));
        }
        // Dispose tears down whatever this field holds, so it needs a live runtime again after the
        // rig has gone.
        _rt = NewRuntime();
    }

    [Fact]
    public void Saving_over_a_file_asks_first_and_cancel_keeps_the_old_file()
    {
        var ed = OpenEditor();
        TypeName(ed, "level_01");
        // The name is still free, so the first save goes through without a question.
        Assert.Equal(SaveOutcome.Saved, ed.Save().Outcome);
        var path = Path.Combine(_dir, "level_01.json");
        var first = File.ReadAllText(path);

        ed.SelectKind(DotType.AIR);
        // Changes one cell, so that the old file and the new board differ and an early overwrite
        // would show in the text comparison.
        ed.Paint(0, 0);
        ClickButton("Save");
        Assert.True(ed.AwaitingOverwrite);
        Assert.Contains("already exists", ed.Status);
        Assert.True(FindObject("Confirm").activeSelf);
        Assert.Equal(first, File.ReadAllText(path));

        // Locked while asking: no painting, no typing.
        Click(ScreenOfCell(ed, 1, 1));
        Assert.Equal(DotType.EMPTY, ed.board!.allCells[1, 1].myType);
        _keys.Type("x"); _rt.Step(Dt);
        Assert.Equal("level_01", ed.board.levelName);

        ClickButton("Cancel");
        Assert.False(ed.AwaitingOverwrite);
        // Cancelling only closes the question: the AIR cell stays on the board, and the next Save
        // asks again.
        Assert.Equal(first, File.ReadAllText(path));

        ClickButton("Save");
        ClickButton("Overwrite");
        Assert.False(ed.AwaitingOverwrite);
        // types[0] is the cell painted at column 0 of the bottom row. AIR there proves that the
        // confirmed save replaced the contents, and the single file proves it did so in place.
        Assert.Equal(DotType.AIR, LevelLoader.LoadFolder(_dir).Single().types[0].myType);
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void A_file_that_appears_between_the_check_and_the_write_is_not_replaced()
    {
        var level = new M3LevelData();
        level.SetData(new List<Cell> { new(DotType.FIRE) }, 1, 1);
        // A file already at the final name stands for one written by someone else meanwhile.
        File.WriteAllText(Path.Combine(_dir, "race.json"), "theirs");
        // Calls the file layer directly, without the editor's own question, so it is the write
        // itself that must notice the file and report Exists.
        var r = LevelFiles.Save(_dir, "race", level, overwrite: false);
        Assert.Equal(SaveOutcome.Exists, r.Outcome);
        Assert.Equal("theirs", File.ReadAllText(Path.Combine(_dir, "race.json")));
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Theory]
    [InlineData("level_15", null)]
    [InlineData("My Level 2", null)]
    [InlineData("boss.json", null)]
    [InlineData("ünïcödé", null)]
    [InlineData("", "Type a name")]
    [InlineData("   ", "Type a name")]
    [InlineData("../escape", "may not contain")]
    [InlineData("a/b", "\"/\" or \"\\\": it is a file name")]
    [InlineData("/etc/passwd", "\"/\" or \"\\\"")]
    [InlineData("a\\b", "\"/\" or \"\\\"")]
    [InlineData("..", "\"..\"")]
    [InlineData("x..y", "\"..\"")]
    [InlineData("bad\nname", "control characters")]
    [InlineData("tab\there", "control characters")]
    [InlineData("nul\0", "control characters")]
    [InlineData(".hidden", "start with a dot")]
    [InlineData(" padded", "start or end with a space")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "at most 64")]
    // A folder of levels is shared between systems: what Windows cannot hold is refused everywhere.
    [InlineData("CON", "device name on Windows")]
    [InlineData("nul.json", "device name on Windows")]
    [InlineData("com1", "device name on Windows")]
    [InlineData("LPT9.old", "device name on Windows")]
    [InlineData("COM10", null)]
    [InlineData("console", null)]
    [InlineData("a:b", "may not contain \":\": some systems")]
    [InlineData("why?", "may not contain \"?\": some systems")]
    [InlineData("all*", "may not contain \"*\": some systems")]
    [InlineData("pipe|d", "may not contain \"|\": some systems")]
    [InlineData("<tag>", "may not contain \"<\": some systems")]
    [InlineData("say \"hi\"", "may not contain '\"': some systems")]
    [InlineData("trailing.", "may not end with a dot")]
    // Names that read as other names: a right-to-left override, zero-width space and joiner, a byte-order mark.
    [InlineData("level\u202Enosj.exe", "invisible character U+202E")]
    [InlineData("lev\u200Bel", "invisible character U+200B")]
    [InlineData("lev\u200Del", "invisible character U+200D")]
    [InlineData("\uFEFFlevel", "invisible character U+FEFF")]
    public void Names_are_plain_file_names_in_the_folder(string name, string? refusal)
    {
        // Problem returns null for a usable name and otherwise the sentence shown to the user, so
        // each row gives null or a fragment of that sentence.
        var problem = LevelFileName.Problem(name);
        if (refusal == null) Assert.Null(problem);
        else Assert.Contains(refusal, problem);

        var level = new M3LevelData();
        level.SetData(new List<Cell> { new(DotType.FIRE) }, 1, 1);
        // The same name then goes through Save, which shows that the writer applies the same rule
        // and passes on the same message.
        var r = LevelFiles.Save(_dir, name, level, overwrite: false);
        if (refusal == null)
        {
            Assert.Equal(SaveOutcome.Saved, r.Outcome);
            // An accepted name must land directly in the folder. A name that already ends in
            // .json, such as "boss.json", is accepted as well.
            Assert.Equal(Path.GetFullPath(_dir), Path.GetDirectoryName(r.Path));
            Assert.EndsWith(".json", r.Path);
        }
        else
        {
            Assert.Equal(SaveOutcome.Refused, r.Outcome);
            Assert.Equal(problem, r.Message);
            // Counts folders as well as files, so a refused name such as "a/b" may not leave a
            // directory behind either.
            Assert.Empty(Directory.GetFileSystemEntries(_dir));
        }
    }

    [Fact]
    public void Saving_into_the_top_folder_of_the_disk_has_its_own_message()
    {
        var level = new M3LevelData();
        level.SetData(new List<Cell> { new(DotType.FIRE), new(DotType.FIRE) }, 2, 1);
        var r = LevelFiles.Save("/", "level_99", level, overwrite: false);
        Assert.Equal(SaveOutcome.Refused, r.Outcome);
        Assert.Equal("Levels are not saved into the top folder '/' of the disk: choose a folder of your own with --levels-dir.", r.Message);
        Assert.False(File.Exists("/level_99.json"));
    }

    [Fact]
    public void A_link_planted_where_a_temporary_file_would_go_is_never_followed()
    {
        // This file lies beside the test folder, so Dispose does not remove it; the finally block
        // below does.
        var outside = Path.Combine(Path.GetTempPath(), "cf-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "precious");
        try
        {
            // The names a writer with predictable temporaries would use, each a link to a file outside.
            File.CreateSymbolicLink(Path.Combine(_dir, $".trap.json.tmp-{Environment.ProcessId}"), outside);
            var prefs = Path.Combine(_dir, "prefs.json");
            // The same trap for AtomicFile, whose target is a plain file and not a level; this
            // link's name is built from the process and thread ids.
            File.CreateSymbolicLink(prefs + $".tmp-{Environment.ProcessId}-{Environment.CurrentManagedThreadId}", outside);

            var level = new M3LevelData();
            level.SetData(new List<Cell> { new(DotType.FIRE), new(DotType.FIRE) }, 2, 1);
            Assert.Equal(SaveOutcome.Saved, LevelFiles.Save(_dir, "trap", level, overwrite: false).Outcome);
            AtomicFile.WriteAllText(prefs, "{}");

            // Writing through either link would have changed this text, so finding it intact shows
            // that neither was followed.
            Assert.Equal("precious", File.ReadAllText(outside));
            Assert.Equal(2, LevelFiles.Load(Path.Combine(_dir, "trap.json"), out _)!.types.Count);
            Assert.Equal("{}", File.ReadAllText(prefs));
        }
        finally { File.Delete(outside); }
    }

    [Fact]
    public void A_board_the_game_would_leave_out_is_saved_with_a_warning()
    {
        var level = new M3LevelData();
        // The stone sits between the two fire cells, so no two elements are neighbours. Such a
        // board is still written, but LoadFolder leaves it out, hence the warning in the message.
        level.SetData(new List<Cell> { new(DotType.FIRE), new(DotType.STONE), new(DotType.FIRE) }, 3, 1);
        var r = LevelFiles.Save(_dir, "apart", level, overwrite: false);
        Assert.Equal(SaveOutcome.Saved, r.Outcome);
        Assert.Equal("Saved 'apart.json' (3 x 1), but the game will not play it: no two element pieces touch, so no chain can ever be made.", r.Message);
        Assert.Empty(LevelLoader.LoadFolder(_dir));
    }

    [Fact]
    public void Exactly_sixty_four_characters_are_allowed()
    {
        // The limit is inclusive: 64 characters pass and 65 are refused.
        Assert.Null(LevelFileName.Problem(new string('a', 64)));
        Assert.NotNull(LevelFileName.Problem(new string('a', 65)));
    }

    [Fact]
    public void An_unsafe_name_typed_in_the_editor_is_refused_on_screen_and_nothing_is_written()
    {
        var ed = OpenEditor();
        TypeName(ed, "../../outside");
        ClickButton("Save");
        Assert.Contains("may not contain", ed.statusText!.text);
        Assert.Equal(LevelEditor.ErrorColor, ed.statusText.color);
        // The refusal comes before any writing, so the folder holds nothing, not even a temporary
        // file.
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_dir)!, "outside.json")));

        // The complaint follows the name as it is corrected, and goes once the name is fine.
        TypeName(ed, " spaced");
        // No click on Save is needed here: once a name has been refused, the status is updated as
        // the text changes.
        Assert.Equal(LevelFileName.Problem(" spaced"), ed.statusText.text);
        TypeName(ed, "outside");
        Assert.Equal(LevelEditor.NameFixedLine, ed.statusText.text);
        // A corrected name only clears the complaint; the file appears after the next click on
        // Save.
        Assert.NotEqual(LevelEditor.ErrorColor, ed.statusText.color);
        ClickButton("Save");
        Assert.True(File.Exists(Path.Combine(_dir, "outside.json")));
    }

    [Fact]
    public void The_empty_swatch_is_shown_as_a_random_piece_and_the_palette_says_what_that_means()
    {
        OpenEditor();
        var empty = FindObject("Kind EMPTY");
        Assert.Equal("?", empty.GetComponentInChildren<Text>()!.text);
        Assert.Equal("RANDOM", FindObject("KindLabel EMPTY").GetComponent<Text>()!.text);
        var note = FindObject("RandomNote");
        Assert.Contains("obstacles included", note.GetComponent<Text>()!.text);
        // Under the palette's labels and above the size controls, overlapping neither.
        var (_, ny, _, nh) = note.rectTransform!.ScreenRect();
        var (_, ly, _, _) = FindObject("KindLabel EMPTY").rectTransform!.ScreenRect();
        var (_, cy, _, ch) = FindObject("ColumnsCaption").rectTransform!.ScreenRect();
        // Screen y grows upwards, so the note's top (ny + nh) must not pass the bottom of the
        // labels, nor the caption's top the bottom of the note. Half a pixel is allowed for
        // rounding.
        Assert.True(ny + nh <= ly + 0.5f && cy + ch <= ny + 0.5f, $"note {ny}..{ny + nh}, labels from {ly}, caption to {cy + ch}");
    }

    [Fact]
    public void Resizing_keeps_the_cells_that_still_fit_and_stays_within_bounds()
    {
        var ed = OpenEditor();
        var b = ed.board!;
        ed.SelectKind(DotType.STONE);
        ed.Paint(0, 0);
        // The far corner of the 5 x 5 grid, which is lost when the columns shrink to 3, while the
        // stone at (0, 0) still fits.
        ed.Paint(4, 4);
        ed.SetColumns(3);
        Assert.Equal(DotType.STONE, b.allCells[0, 0].myType);
        ed.SetColumns(6);
        Assert.Equal((6, 5), (b.ROW, b.COL));
        // Growing again does not bring the dropped stone back: column 4 is made anew and empty.
        // The chosen kind, by contrast, survives the resize.
        Assert.Equal(DotType.EMPTY, b.allCells[4, 4].myType);
        Assert.Equal(DotType.STONE, b.cellType);
        Assert.Equal(30, b.GenerateTypes().Count);
        _rt.Step(Dt); // destroyed squares leave at the end of the frame
        // Counts the scene objects as well as the data: 6 x 5 gives 30 squares, and more would
        // mean that squares of the old grid were left behind.
        Assert.Equal(30, FindObject("GridBoard").transform.Children.Count(c => c.gameObject.name.StartsWith("Cell ", StringComparison.Ordinal)));

        // Sizes out of range are clamped to the nearest limit, not refused, so 0 gives MinSide and
        // 1000 gives MaxSide.
        ed.SetRows(0);
        Assert.Equal(LevelEditor.MinSide, b.COL);
        ed.SetRows(1000);
        Assert.Equal(LevelEditor.MaxSide, b.COL);
        // Every cell of the biggest grid is on screen.
        foreach (var c in b.GenerateTypes())
        {
            var s = ed.view!.WorldToScreenPoint(c.position);
            Assert.InRange(s.X, 0f, 540f);
            Assert.InRange(s.Y, 0f, 960f);
        }
    }

    [Fact]
    public void Typing_edits_the_name_and_load_refuses_missing_or_broken_files_with_their_names()
    {
        var ed = OpenEditor();
        TypeName(ed, "abcd");
        // Two backspaces cut "abcd" to "ab" and the letter makes it "abZ", all within one step, so
        // queued keys are applied in order.
        _keys.Backspace(2); _keys.Type("Z"); _rt.Step(Dt);
        Assert.Equal("abZ", ed.board!.levelName);

        ClickButton("Load");
        Assert.Contains("no 'abZ.json'", ed.Status);

        // Valid JSON with the wrong count: 2 x 2 needs 4 cells and only 3 are listed, so the
        // message must name the file and mention 4.
        File.WriteAllText(Path.Combine(_dir, "broken.json"), "{\"ROW\": 2, \"COL\": 2, \"types\": [1, 2, 3]}");
        TypeName(ed, "broken");
        ClickButton("Load");
        Assert.Contains("'broken.json'", ed.Status);
        Assert.Contains("4", ed.Status);
        Assert.Equal(LevelEditor.ErrorColor, ed.statusText!.color);
        // A failed load leaves the board as it was, at its default size.
        Assert.Equal((5, 5), (ed.board.ROW, ed.board.COL));
    }
}
