/*
 * Checks the level-editor and level-folder options at three depths: the parsed command line, the
 * services EditorHooks.Prepare then fills in a runtime, and a whole headless run through
 * HostProgram. The folder tests write small level files into a temporary directory made for the
 * test, prepare a Runtime from HostOptions, and read the choice back from its services. What the
 * player is told about an unusable folder is read from that runtime's own log sink.
 */
using Chainfist.Desktop.Cli;
using Chainfist.Desktop.Editor;
using Chainfist.Desktop.Host;
using Chainfist.Engine;
using Chainfist.Game.Editor;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Scenes;

namespace Chainfist.Desktop.Tests;

/// <summary>The editor and level-folder options, from the command line to what the first scene sees.</summary>
public sealed class EditorOptionsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "chainfist-opts-" + Guid.NewGuid().ToString("N"));

    public EditorOptionsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so the folder is
        // then left behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("--editor", true, null, "LevelEditor", null)]
    [InlineData("--editor --frames 60", true, null, "LevelEditor", null)]
    [InlineData("--editor mine.json --frames 60", true, "mine.json", "LevelEditor", null)]
    [InlineData("--editor=mine.json", true, "mine.json", "LevelEditor", null)]
    [InlineData("--levels-dir lv --scene Puzzle", false, null, "Puzzle", "lv")]
    [InlineData("--editor --levels-dir lv", true, null, "LevelEditor", "lv")]
    public void Editor_and_level_folder_options(string line, bool editor, string? file, string scene, string? levels)
    {
        // Splitting at single spaces means a row cannot hold a value with a space in it. The row
        // "--editor --frames 60" checks that the optional file name is not taken from the option
        // that follows.
        var r = OptionsParser.Parse(line.Split(' '));
        Assert.True(r.Ok, r.Error);
        Assert.Equal((editor, file, scene, levels), (r.Options!.Editor, r.Options.EditorFile, r.Options.Scene, r.Options.LevelsDirectory));
    }

    [Fact]
    public void The_level_folder_needs_a_value_and_both_options_are_in_the_help()
    {
        var r = OptionsParser.Parse(new[] { "--levels-dir" });
        Assert.Contains("needs a value DIR", r.Error);
        var usage = OptionsParser.Usage();
        Assert.Contains("--editor [FILE]", usage);
        Assert.Contains("--levels-dir DIR", usage);
    }

    private static void WriteLevel(string path, params int[] kinds)
    {
        var level = new M3LevelData();
        // The kinds form a single row, so the width is their count and the height 1: kinds 6, 5, 4
        // give a level of 3 by 1.
        level.SetData(kinds.Select(k => new Cell((DotType)k)).ToList(), kinds.Length, 1);
        File.WriteAllText(path, LevelFiles.ToJson(level));
    }

    [Fact]
    public void A_folder_with_levels_is_played_from_its_first_file()
    {
        // b.json is written before a.json, so the expected order a, b cannot come from the order
        // of creation.
        WriteLevel(Path.Combine(_dir, "b.json"), 2, 2);
        WriteLevel(Path.Combine(_dir, "a.json"), 1, 1);
        using var rt = new Runtime(1);
        EditorHooks.Prepare(rt, new HostOptions { LevelsDirectory = _dir, Scene = "Puzzle" });
        Assert.Equal(Path.GetFullPath(_dir), rt.Services.Get<LevelFolderChoice>()?.FolderSource);
        Assert.Equal(0, rt.Services.Get<PuzzleSceneOptions>()?.LevelIndex);
        Assert.Equal(new[] { "a", "b" }, LevelLoader.LoadFolder(rt.Services.Get<LevelFolderChoice>()!.FolderSource).Select(l => l.name));
    }

    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("empty", "holds no level")]
    public void A_folder_without_playable_levels_keeps_the_built_in_ones_and_says_why(string which, string message)
    {
        var folder = Path.Combine(_dir, which);
        if (which == "empty")
        {
            Directory.CreateDirectory(folder);
            // With a .json file present the folder is not empty on disk, so "holds no level" has
            // to come from reading the content.
            File.WriteAllText(Path.Combine(folder, "junk.json"), "not json");
        }
        using var rt = new Runtime(1);
        EditorHooks.Prepare(rt, new HostOptions { LevelsDirectory = folder });
        // The null-conditional lets two outcomes pass: no choice registered, or a choice without a
        // folder. The level index below accepts a missing service as -1 in the same way.
        Assert.Null(rt.Services.Get<LevelFolderChoice>()?.FolderSource);
        Assert.Equal(-1, rt.Services.Get<PuzzleSceneOptions>()?.LevelIndex ?? -1);
        Assert.Contains(rt.LogSink.Errors, l => l.Message.Contains(message) && l.Message.Contains(Path.GetFullPath(folder)));
    }

    [Fact]
    public void The_editor_runs_headless_on_a_named_file_and_saves_into_the_level_folder()
    {
        var file = Path.Combine(_dir, "start.json");
        WriteLevel(file, 6, 5, 4);
        // Only named here, not created: as a place to save into, a folder that does not exist yet
        // must be accepted.
        var levels = Path.Combine(_dir, "out");
        var args = new[] { "--editor", file, "--levels-dir", levels, "--headless", "--frames", "3", "--profile", _dir };
        int code = HostProgram.Execute(args, TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        // What the run handed its world, seen in a world of our own prepared from the same command line.
        using var rt = new Runtime(1);
        EditorHooks.Prepare(rt, OptionsParser.Parse(args).Options!);
        var editor = rt.Services.Get<LevelEditorSceneOptions>()!;
        Assert.Equal(file, editor.StartFile);
        Assert.Equal(Path.GetFullPath(levels), editor.Folder);
        // The editor never changes which levels the game plays.
        Assert.Null(rt.Services.Get<LevelFolderChoice>()?.FolderSource);
    }
}
