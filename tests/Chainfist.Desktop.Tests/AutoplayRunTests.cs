/*
 * Checks how the autoplay options parse, then plays whole games through HostProgram: headless
 * through Execute with captured output, and windowed through Run with options built by hand. Each
 * run gets a new profile folder under the temp path, so the stored progress read back afterwards
 * can only come from that run. The headless run replaces the process-wide Console.Out, which
 * relies on tests running one at a time.
 */
using System.Text.Json;
using Chainfist.Desktop.Cli;
using Chainfist.Desktop.Host;

namespace Chainfist.Desktop.Tests;

/// <summary>The bot's options and a whole headless run that ends with its figures.</summary>
public sealed class AutoplayRunTests
{
    /// <summary>
    /// The last row shows that --levels parses without --autoplay and leaves the mode null, while a
    /// bare --autoplay falls back to "longest".
    /// </summary>
    [Theory]
    [InlineData(new[] { "--autoplay" }, "longest", null)]
    [InlineData(new[] { "--autoplay", "--levels", "3" }, "longest", 3)]
    [InlineData(new[] { "--autoplay", "random", "--levels", "2" }, "random", 2)]
    [InlineData(new[] { "--levels", "4" }, null, 4)]
    public void Autoplay_and_levels_options_parse(string[] args, string? mode, int? levels)
    {
        var r = OptionsParser.Parse(args);
        Assert.True(r.Ok, r.Error);
        Assert.Equal(mode, r.Options!.Autoplay);
        Assert.Equal(levels, r.Options.Levels);
    }

    [Theory]
    [InlineData(new[] { "--autoplay", "clever" }, "'longest' or 'random'")]
    [InlineData(new[] { "--levels", "0" }, "at least 1")]
    [InlineData(new[] { "--levels" }, "needs a value")]
    public void Bad_autoplay_and_levels_values_are_refused(string[] args, string message)
    {
        var r = OptionsParser.Parse(args);
        Assert.False(r.Ok);
        Assert.Contains(message, r.Error);
    }

    [Fact]
    public void Headless_autoplay_of_five_levels_exits_0_and_prints_its_figures_last()
    {
        var dir = Path.Combine(Path.GetTempPath(), "chainfist-autoplay-" + Guid.NewGuid().ToString("N"));
        var saved = Console.Out;
        var captured = new StringWriter();
        // Text written straight to Console lands in the same buffer as the two writers passed to
        // Execute. The finally block restores the old writer even if the run throws, or later
        // tests would print into this one.
        Console.SetOut(captured);
        try
        {
            var code = HostProgram.Execute(new[] { "--headless", "--autoplay", "--levels", "5", "--seed", "1", "--profile", dir }, captured, captured);
            Assert.Equal(0, code);
        }
        finally
        {
            Console.SetOut(saved);
        }
        var lines = captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Empty entries are dropped, so lines[^1] is the last line with text. A log line printed
        // after the figures would make this parse throw.
        using var json = JsonDocument.Parse(lines[^1]);
        var root = json.RootElement;
        Assert.Equal(5, root.GetProperty("levels").GetInt32());
        int won = root.GetProperty("won").GetInt32();
        Assert.InRange(won, 1, 5);
        // Each level must end as won or lost: with 3 of 5 won, lost has to be 2.
        Assert.Equal(5 - won, root.GetProperty("lost").GetInt32());
        foreach (var key in new[] { "frames", "simSeconds", "wallMs", "frameUsP50", "frameUsP99", "allocBytesPerFrame" })
            Assert.True(root.TryGetProperty(key, out _), key);
        Assert.True(root.GetProperty("frames").GetInt32() > 0);
        // Progress was kept in the profile folder as a player's would be.
        var prefs = File.ReadAllText(Path.Combine(dir, "prefs.json"));
        Assert.Contains("GameplayLevel", prefs);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>The game in the real window: the bot's presses take the same path as the mouse's.</summary>
public sealed class AutoplayWindowTests
{
    [DisplayFact]
    public void In_the_real_window_a_level_is_played_from_Play_to_the_result_screen()
    {
        var dir = Path.Combine(Path.GetTempPath(), "chainfist-autoplay-window-" + Guid.NewGuid().ToString("N"));
        // The limit is 60 * 120 = 7200 frames, so a level that never finishes fails the frame
        // check below.
        var options = new HostOptions { Autoplay = "longest", Levels = 1, FixedFrame = true, Mute = true, Seed = 3, ProfileDirectory = dir, Frames = 60 * 120 };
        var result = HostProgram.Run(options);
        Assert.Equal(0, result.ExitCode);
        Assert.True(result.Frames < 60 * 120, "the level did not end before the frame limit");
        // Won: the stored progress moved on to the second level.
        var prefs = Engine.PreferenceStore.Open(Path.Combine(dir, "prefs.json"));
        // Each default differs from the expected value (1 against 2, then 0 against 1), so a key
        // that was never stored fails here.
        Assert.Equal(2, prefs.GetInt("GameplayLevel", 1));
        Assert.Equal(1, prefs.GetInt("CurrentLevel", 0));
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
