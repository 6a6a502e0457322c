/*
 * Checks how level files are parsed, how a folder of them is loaded, and what the levels that come
 * with the game contain. Parsing a text gives a level or an error naming the file and its fault;
 * loading a folder gathers the good levels and reports the bad ones in both a problem list and the
 * log. The tests write their own files to a temporary folder and read the log through a runtime
 * made current beforehand. ROW is the number of cells across and COL the number up.
 */
using Chainfist.Engine;
using Chainfist.Game.Puzzle;

namespace Chainfist.Game.Tests.Puzzle;

public sealed class LevelTests : IDisposable
{
    private readonly Runtime _rt = new(71);
    /// <summary>
    /// A new GUID gives each test its own folder, so tests running side by side never see one
    /// another's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "chainfist-levels-" + Guid.NewGuid().ToString("N"));

    public LevelTests() { _rt.MakeCurrent(); Directory.CreateDirectory(_dir); }

    public void Dispose()
    {
        _rt.Dispose();
        // A file still in use can make the delete fail with an IOException; that leaves the folder
        // behind but does not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A cell is either a bare number or an object with 'myType', and both forms meet the same
    /// range check. Cells are counted from 0 in the messages, so a 7 in second place is reported as
    /// cell 1.
    /// </summary>
    [Theory]
    [InlineData("{\"ROW\": 2, \"COL\": 1, \"types\": [1, 2", "bad JSON")]
    [InlineData("{\"ROW\": 2, \"COL\": 1, \"types\": [{\"myType\": 1}, {\"myType\": 7}]}", "cell 1 has kind 7")]
    [InlineData("{\"ROW\": 2, \"COL\": 1, \"types\": [1, -1]}", "cell 1 has kind -1")]
    [InlineData("{\"ROW\": 2, \"COL\": 2, \"types\": [1, 2, 3]}", "'types' has 3 cells but ROW x COL is 2 x 2 = 4")]
    [InlineData("{\"COL\": 2, \"types\": []}", "'ROW' is missing")]
    [InlineData("{\"ROW\": 0, \"COL\": 2, \"types\": []}", "'ROW' is 0")]
    [InlineData("{\"ROW\": 1, \"COL\": 1, \"types\": [{\"kind\": 1}]}", "cell 0 has no 'myType'")]
    [InlineData("{\"ROW\": 1, \"COL\": 1, \"types\": [\"FIRE\"]}", "cell 0 has a kind that is not a whole number")]
    [InlineData("[1, 2]", "not an object")]
    public void MalformedLevel_IsNamedWithItsFault(string json, string fault)
    {
        var level = LevelLoader.Parse("broken.json", json, out var error);
        Assert.Null(level);
        Assert.Contains("'broken.json'", error);
        Assert.Contains(fault, error);
    }

    /// <summary>
    /// One bad file costs only itself. The text file is passed over without a problem, so the
    /// single entry belongs to a.json, whose kind 9 is out of range.
    /// </summary>
    [Fact]
    public void Folder_SkipsTheBrokenFile_LogsIt_AndKeepsTheRestInNameOrder()
    {
        File.WriteAllText(Path.Combine(_dir, "b.json"), "{\"ROW\": 3, \"COL\": 2, \"types\": [1, 2, 3, 1, 5, 6]}");
        File.WriteAllText(Path.Combine(_dir, "a.json"), "{\"ROW\": 1, \"COL\": 1, \"types\": [{\"myType\": 9}]}");
        // An upper-case extension is a level file too.
        File.WriteAllText(Path.Combine(_dir, "c.JSON"), "{\"ROW\": 2, \"COL\": 3, \"types\": [{\"myType\": 0}, 0, 0, 0, 0, 0]}");
        File.WriteAllText(Path.Combine(_dir, "notes.txt"), "not a level");
        var problems = new List<string>();
        var levels = LevelLoader.LoadFolder(_dir, problems);
        // A level is named after its file without the extension.
        Assert.Equal(new[] { "b", "c" }, levels.Select(l => l.name));
        Assert.Single(problems);
        Assert.Contains(_rt.LogSink.Errors, e => e.Message.Contains("'a.json'") && e.Message.Contains("kind 9"));

        // Three across, two up: cells 0 to 2 are the bottom row.
        var b = levels[0];
        Assert.Equal((3, 2), (b.ROW, b.COL));
        Assert.Equal(new[] { DotType.FIRE, DotType.EARTH, DotType.WATER }, b.types.Take(3).Select(c => c.myType));

        // A missing folder gives an empty list and a problem entry, not an exception.
        Assert.Empty(LevelLoader.LoadFolder(Path.Combine(_dir, "missing"), problems));
        Assert.Contains(problems, p => p.Contains("does not exist"));
    }

    /// <summary>
    /// The caller's list is changed after the call by adding a cell and replacing another, and the
    /// level must show neither change. The sizes passed are cells across, then cells up.
    /// </summary>
    [Fact]
    public void SetData_KeepsItsOwnList()
    {
        var cells = new List<Cell> { new(DotType.FIRE), new(DotType.STONE) };
        var level = new M3LevelData();
        Assert.Empty(level.types);
        Assert.Equal((0, 0), (level.ROW, level.COL));
        level.SetData(cells, 2, 1);
        cells.Add(new Cell(DotType.AIR));
        cells[0] = new Cell(DotType.WATER);
        Assert.Equal(2, level.types.Count);
        Assert.Equal(DotType.FIRE, level.types[0].myType);
        Assert.Equal(new Color(0, 0, 0, 1), new Cell().color);
    }

    [Fact]
    public void ShippedLevels_AtLeastTwelve_FiveToSeven_ObstaclesComeInGradually()
    {
        var problems = new List<string>();
        // A null folder stands for the levels that come with the game.
        var levels = LevelLoader.LoadFolder(null, problems);
        Assert.Empty(problems);
        Assert.True(levels.Count >= 12, $"{levels.Count} levels");
        Assert.All(levels, l =>
        {
            Assert.InRange(l.ROW, 5, 7);
            Assert.InRange(l.COL, 5, 7);
        });
        int Count(M3LevelData l, DotType k) => l.types.Count(c => c.myType == k);
        Assert.Equal(0, Count(levels[0], DotType.BREAKABLE) + Count(levels[0], DotType.STONE));
        Assert.Contains(levels, l => l.ROW == 5 && l.COL == 5);
        Assert.Contains(levels, l => l.ROW == 7 && l.COL == 7);
        // Breakables arrive before stones, and the first few levels stay light.
        int firstBreakable = levels.FindIndex(l => Count(l, DotType.BREAKABLE) > 0);
        int firstStone = levels.FindIndex(l => Count(l, DotType.STONE) > 0);
        // FindIndex gives −1 when nothing matches, so this range also fails if no level has a
        // breakable. It allows the second to the fifth level, since the index starts at 0. In the
        // same way, the next check fails if no level has a stone.
        Assert.InRange(firstBreakable, 1, 4);
        Assert.True(firstStone > firstBreakable);
        // Some levels are fully fixed, others leave cells to chance.
        Assert.Contains(levels, l => Count(l, DotType.EMPTY) == 0);
        Assert.Contains(levels, l => Count(l, DotType.EMPTY) >= 5);
    }
}
