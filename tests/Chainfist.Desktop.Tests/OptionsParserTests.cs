/*
 * Tests the command line at two depths. The parser tests call OptionsParser.Parse and inspect the
 * returned options or error, while the tests that care about exit codes and output streams go
 * through the Execute helper, which runs HostProgram with string writers standing in for stdout
 * and stderr. HeadlessRunTests borrows that same helper to carry out a real run against a
 * temporary profile folder. Theory rows are split on single spaces, so no value in a row can
 * itself contain a space.
 */
using Chainfist.Desktop.Cli;
using Chainfist.Desktop.Host;

namespace Chainfist.Desktop.Tests;

public class OptionsParserTests
{
    [Fact]
    public void No_arguments_give_the_defaults()
    {
        // Null for frames, screenshot, seed and profile means the option was not given, which
        // keeps an absent seed distinct from a seed of 0.
        var r = OptionsParser.Parse(Array.Empty<string>());
        Assert.True(r.Ok);
        var o = r.Options!;
        Assert.Equal("Boot", o.Scene);
        Assert.Null(o.Frames);
        Assert.Null(o.ScreenshotPath);
        Assert.False(o.Headless);
        Assert.Null(o.Seed);
        Assert.Null(o.ProfileDirectory);
        Assert.False(o.Mute);
        Assert.Equal((540, 960), (o.WindowWidth, o.WindowHeight));
    }

    /// <summary>
    /// The second string lists HostOptions properties as Name=Value pairs joined by semicolons, and
    /// only the named ones are compared. Some rows pin less obvious rules: a repeated option keeps
    /// its last value (3 then 9 gives 9), the window separator may be a capital X, and a required
    /// value may start with a dash, as in --seed -42.
    /// </summary>
    [Theory]
    [InlineData("--scene Foo", "Scene=Foo")]
    [InlineData("--scene=Foo", "Scene=Foo")]
    [InlineData("--frames 120", "Frames=120")]
    [InlineData("--frames=1", "Frames=1")]
    [InlineData("--screenshot out/shot.png", "ScreenshotPath=out/shot.png")]
    [InlineData("--headless --frames 5", "Headless=True;Frames=5")]
    [InlineData("--seed -42", "Seed=-42")]
    [InlineData("--seed 7", "Seed=7")]
    [InlineData("--profile /tmp/p", "ProfileDirectory=/tmp/p")]
    [InlineData("--mute", "Mute=True")]
    [InlineData("--window 720x1280", "WindowWidth=720;WindowHeight=1280")]
    [InlineData("--window 1000X500", "WindowWidth=1000;WindowHeight=500;WindowSizeGiven=True")]
    [InlineData("--max-fps 0", "MaxFps=0")]
    [InlineData("--max-fps=144", "MaxFps=144")]
    [InlineData("--stats", "Stats=True;WindowSizeGiven=False;MaxFps=60")]
    [InlineData("--verbose --headless", "Verbose=True;Headless=True")]
    [InlineData("--frames 3 --frames 9", "Frames=9")]
    [InlineData("--mute --seed 3 --scene A --window 600x900", "Mute=True;Seed=3;Scene=A;WindowWidth=600;WindowHeight=900")]
    public void Good_command_lines_set_their_options(string line, string expected)
    {
        var r = OptionsParser.Parse(line.Split(' '));
        Assert.True(r.Ok, r.Error);
        foreach (var pair in expected.Split(';'))
        {
            // Cuts at the first equals sign: "Scene=Foo" has it at index 5, giving the name
            // "Scene" and the value "Foo".
            var (name, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            // The property is found by reflection and compared as text, so a flag reads "True".
            // Renaming a HostOptions property compiles but breaks the rows that name it.
            Assert.Equal(value, typeof(HostOptions).GetProperty(name)!.GetValue(r.Options)?.ToString());
        }
    }

    /// <summary>
    /// Each reason is only a fragment of the expected message. The value 99999999999 is beyond a
    /// 32-bit integer and must get the same "at least 1" refusal as 0, not an exception; --frames
    /// -3 must be reported as a bad value, not as an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("-x", "unknown option '-x'")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--frames", "needs a value N")]
    [InlineData("--frames 0", "at least 1")]
    [InlineData("--frames -3", "at least 1")]
    [InlineData("--frames ten", "not 'ten'")]
    [InlineData("--frames 99999999999", "at least 1")]
    [InlineData("--seed 1.5", "whole number")]
    [InlineData("--window 540", "WIDTHxHEIGHT")]
    [InlineData("--window 540x", "WIDTHxHEIGHT")]
    [InlineData("--window 10x10", "WIDTHxHEIGHT")]
    [InlineData("--window axb", "WIDTHxHEIGHT")]
    [InlineData("--mute=yes", "takes no value")]
    [InlineData("--max-fps -1", "from 0 to 10000")]
    [InlineData("--max-fps fast", "from 0 to 10000")]
    [InlineData("--stats=1", "takes no value")]
    [InlineData("--scene", "needs a value NAME")]
    [InlineData("--headless --screenshot a.png", "needs a window")]
    public void Bad_command_lines_are_refused_with_a_reason(string line, string reason)
    {
        var r = OptionsParser.Parse(line.Split(' '));
        Assert.False(r.Ok);
        // A failed parse hands back no options at all, so a caller cannot go on with half-read
        // settings.
        Assert.Null(r.Options);
        Assert.Contains(reason, r.Error);
    }

    /// <summary>
    /// These rows run the whole program because scene names are not checked by the parser: Parse
    /// accepts --scene Foo above, and only Execute refuses NoSuchScene.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--frames nope", "option '--frames' needs a whole number of at least 1, not 'nope'")]
    [InlineData("--scene NoSuchScene", "unknown scene 'NoSuchScene'")]
    [InlineData("--window 99999x99999", "option '--window' needs WIDTHxHEIGHT in pixels (each from 64 to 16384), like 540x960, not '99999x99999'")]
    [InlineData("--window 63x960", "(each from 64 to 16384)")]
    [InlineData("--max-fps 10001", "option '--max-fps' needs a whole number from 0 to 10000, not '10001'")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window")]
    public void A_bad_command_line_prints_one_line_naming_it_and_exits_2(string line, string reason)
    {
        var (code, stdout, stderr) = Execute(line.Split(' '));
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // Dropping empty entries removes the piece after the final newline; Single then fails if
        // the error spreads over more than one line.
        var said = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Chainfist: ", said);
        Assert.Contains(reason, said);
        Assert.EndsWith("; see --help", said);
    }

    [Fact]
    public void The_help_and_the_error_give_the_same_window_range()
    {
        var helpLine = OptionsParser.Usage().Split('\n').Single(l => l.TrimStart().StartsWith("--window", StringComparison.Ordinal));
        var error = OptionsParser.Parse(new[] { "--window", "1x1" }).Error!;
        Assert.Contains("(each from 64 to 16384)", helpLine);
        Assert.Contains("(each from 64 to 16384)", error);
        // 16384x64 touches the upper and lower limits at once and must pass; one pixel more must
        // fail, so the printed range is also the enforced one.
        Assert.True(OptionsParser.Parse(new[] { "--window", "16384x64" }).Ok);
        Assert.False(OptionsParser.Parse(new[] { "--window", "16385x64" }).Ok);
    }

    [Fact]
    public void An_unknown_scene_lists_the_known_scenes()
    {
        var (_, _, stderr) = Execute(new[] { "--scene", "NoSuchScene" });
        Assert.Contains("unknown scene 'NoSuchScene'", stderr);
        Assert.Contains("known scenes: ", stderr);
        Assert.Contains("EngineShowcase", stderr);
    }

    [Fact]
    public void Help_prints_every_option_with_its_default_to_stdout_and_exits_0()
    {
        // Help wins even after another valid option, and nothing goes to stderr.
        var (code, stdout, stderr) = Execute(new[] { "--frames", "3", "--help" });
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        // Walking the parser's own table means a newly added option is checked here without
        // editing the test.
        foreach (var opt in OptionsParser.Table)
        {
            // Comparing the whole first word keeps an option from matching a longer name that
            // begins the same way. Single also fails if an option is listed twice or not at all.
            var line = stdout.Split('\n').Single(l => l.TrimStart().Split(' ')[0] == opt.Name);
            Assert.Contains(opt.Help, line);
            if (opt.Default.Length > 0) Assert.Contains("(default: " + opt.Default + ")", line);
        }
        Assert.Contains("(default: Boot)", stdout);
        Assert.Contains("(default: 540x960, or the size the window had when last closed)", stdout);
        // The keys and the files the game writes are documented beside the options.
        foreach (var key in new[] { "Esc, P", "M ", "F11", "F12" }) Assert.Contains("  " + key, stdout);
        foreach (var file in new[] { "prefs.json", "settings.json", "screenshots/" }) Assert.Contains(file, stdout);
        Assert.DoesNotContain("Esc closes", stdout);
    }

    [Fact]
    public void An_option_with_an_optional_value_takes_it_only_when_one_follows()
    {
        // Append builds a new sequence, so the shared table keeps its contents. The probe records
        // what it received in Scene, with a null value becoming an empty string: no value gives
        // "probe:", and lvl.json gives "probe:lvl.json".
        var table = OptionsParser.Table.Append(new OptionSpec("--probe", "FILE", "a probe option", "none",
            (o, v) => o with { Scene = "probe:" + (v ?? "") }, ValueOptional: true)).ToList();
        Assert.Equal("probe:", OptionsParser.Parse(new[] { "--probe" }, table).Options!.Scene);
        // The following option must not be swallowed as the probe's value.
        Assert.Equal("probe:", OptionsParser.Parse(new[] { "--probe", "--mute" }, table).Options!.Scene);
        Assert.Equal("probe:lvl.json", OptionsParser.Parse(new[] { "--probe", "lvl.json" }, table).Options!.Scene);
        Assert.Contains("--probe [FILE]", OptionsParser.Usage(table));
    }

    /// <summary>
    /// An empty XDG_CONFIG_HOME counts as unset and falls back to .config under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/x/cfg", "/home/u", "/x/cfg/chainfist")]
    [InlineData("", "/home/u", "/home/u/.config/chainfist")]
    [InlineData(null, "/home/u", "/home/u/.config/chainfist")]
    public void The_profile_folder_follows_xdg_then_home(string? xdg, string home, string expected)
    {
        // The lookup is passed in, so the test never touches the real environment.
        var dir = HostOptions.DefaultProfileDirectory(name => name == "XDG_CONFIG_HOME" ? xdg : name == "HOME" ? home : null);
        Assert.Equal(expected, dir);
    }

    /// <summary>
    /// Runs in this process and captures only what is written to the two writers passed in.
    /// </summary>
    internal static (int code, string stdout, string stderr) Execute(string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = HostProgram.Execute(args, o, e);
        return (code, o.ToString(), e.ToString());
    }
}

public class HeadlessRunTests
{
    [Fact]
    public void A_headless_run_steps_its_frames_and_exits_0_with_the_profile_folder_made()
    {
        // The unique folder is named but not created here, so finding it afterwards proves the run
        // made it.
        var dir = Path.Combine(Path.GetTempPath(), "chainfist-headless-" + Guid.NewGuid().ToString("N"));
        // Cleanup happens even when an assertion fails. A missing folder raises a kind of
        // IOException, which is swallowed so that it does not hide the first failure.
        try
        {
            var (code, _, stderr) = OptionsParserTests.Execute(new[] { "--headless", "--frames", "30", "--seed", "5", "--profile", dir });
            Assert.Equal(0, code);
            Assert.Equal("", stderr);
            Assert.True(Directory.Exists(dir));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
