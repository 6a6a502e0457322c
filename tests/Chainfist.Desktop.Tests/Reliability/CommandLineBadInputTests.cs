using Chainfist.Desktop.Cli;
using Chainfist.Desktop.Host;
using Chainfist.Engine;

namespace Chainfist.Desktop.Tests.Reliability;

/// <summary>
/// Malformed command lines: each is refused with a message that names the option and what is wrong, and a
/// refused command line starts nothing and writes nothing.
/// </summary>
public class CommandLineBadInputTests
{
    public static TheoryData<string[], string> Cases() => new()
    {
        // arguments, what the message says
        { new[] { "" }, "unexpected argument ''" },
        { new[] { "--=3" }, "unknown option '--=3'" },
        { new[] { "--Frames", "3" }, "unknown option '--Frames'" },
        { new[] { "-frames", "3" }, "unknown option '-frames'" },
        { new[] { "--frames=" }, "option '--frames' needs a whole number of at least 1, not ''" },
        { new[] { "--frames", " 3" }, "option '--frames' needs a whole number of at least 1, not ' 3'" },
        { new[] { "--frames", "+3" }, "option '--frames' needs a whole number of at least 1, not '+3'" },
        { new[] { "--frames", "2147483648" }, "option '--frames' needs a whole number of at least 1, not '2147483648'" },
        { new[] { "--seed", "99999999999" }, "option '--seed' needs a whole number, not '99999999999'" },
        { new[] { "--seed", "0x10" }, "option '--seed' needs a whole number, not '0x10'" },
        { new[] { "--seed" }, "option '--seed' needs a value S" },
        { new[] { "--scene=" }, "option '--scene' needs a non-empty value" },
        { new[] { "--profile", " " }, "option '--profile' needs a non-empty value" },
        { new[] { "--window", "540x960x2" }, "option '--window' needs WIDTHxHEIGHT" },
        { new[] { "--window", "-540x960" }, "option '--window' needs WIDTHxHEIGHT" },
        { new[] { "--window", "99999x960" }, "option '--window' needs WIDTHxHEIGHT" },
        { new[] { "--headless=1" }, "option '--headless' takes no value" },
        { new[] { "--autoplay", "fast" }, "option '--autoplay' takes 'longest' or 'random', not 'fast'" },
        { new[] { "--autoplay=" }, "option '--autoplay' takes 'longest' or 'random', not ''" },
        { new[] { "--autoplay", "Random" }, "option '--autoplay' takes 'longest' or 'random', not 'Random'" },
        { new[] { "--levels", "0" }, "option '--levels' needs a whole number of at least 1, not '0'" },
        { new[] { "--levels", "-2" }, "option '--levels' needs a whole number of at least 1, not '-2'" },
        { new[] { "--levels", "many" }, "option '--levels' needs a whole number of at least 1, not 'many'" },
        { new[] { "--levels" }, "option '--levels' needs a value N" },
        { new[] { "--levels-dir" }, "option '--levels-dir' needs a value DIR" },
        { new[] { "--levels-dir", "--autoplay" }, "option '--levels-dir' needs a value DIR" },
        // A value that is itself an option means the real value was forgotten.
        { new[] { "--profile", "--headless", "--frames", "3" }, "option '--profile' needs a value DIR" },
        { new[] { "--scene", "--mute" }, "option '--scene' needs a value NAME" },
        { new[] { "--frames", "--headless" }, "option '--frames' needs a value N" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_malformed_command_line_is_refused_with_the_option_named(string[] args, string message)
    {
        var parsed = OptionsParser.Parse(args);
        Assert.False(parsed.Ok);
        Assert.Null(parsed.Options);
        Assert.Contains(message, parsed.Error);

        var profile = Path.Combine(Path.GetTempPath(), "cf-cli-" + Guid.NewGuid().ToString("N"));
        var o = new StringWriter();
        var e = new StringWriter();
        int code = HostProgram.Execute(args.Append("--profile=" + profile).ToArray(), o, e);
        Assert.Equal(OptionsParser.UsageExitCode, code);
        Assert.Equal("", o.ToString());
        Assert.StartsWith("Chainfist: ", e.ToString());
        Assert.Contains("Usage:", e.ToString());
        Assert.False(Directory.Exists(profile), "a refused command line created the profile folder");
    }

    public static TheoryData<string, string> RunTimeCases() => new()
    {
        // what is wrong, what the error line says ({0} is the bad path)
        { "profile is a file", "Preferences file '{0}/prefs.json' could not be opened" },
        { "levels folder missing", "Level folder '{0}' does not exist; the built-in levels are played" },
        { "levels folder of garbage", "Level folder '{0}' holds no level the game can read; the built-in levels are played" },
    };

    /// <summary>Values that only the run can find wrong: named in an error line, defaults kept, the run goes on.</summary>
    [Theory]
    [MemberData(nameof(RunTimeCases))]
    public void A_bad_path_is_named_and_the_run_goes_on_with_defaults(string which, string message)
    {
        var bad = Path.Combine(Path.GetTempPath(), "cf-cli-" + Guid.NewGuid().ToString("N"));
        var profile = bad + "-profile";
        string[] args;
        switch (which)
        {
            case "profile is a file":
                File.WriteAllText(bad, "not a folder");
                args = new[] { "--profile", bad };
                break;
            case "levels folder missing":
                args = new[] { "--levels-dir", bad, "--profile", profile, "--scene", "Puzzle" };
                break;
            default:
                Directory.CreateDirectory(bad);
                File.WriteAllText(Path.Combine(bad, "level_01.json"), "{ \"ROW\": 5");
                File.WriteAllText(Path.Combine(bad, "level_02.json"), "[]");
                args = new[] { "--levels-dir", bad, "--profile", profile, "--scene", "Puzzle" };
                break;
        }
        var lines = new MemoryLogSink();
        Log.AddSink(lines);
        try
        {
            int code = HostProgram.Execute(args.Concat(new[] { "--headless", "--frames", "3" }).ToArray(), TextWriter.Null, TextWriter.Null);
            Assert.Equal(HostProgram.ExitOk, code);
            var expected = string.Format(message, bad);
            Assert.Contains(lines.Errors, l => l.Message.Contains(expected, StringComparison.Ordinal));
            if (which == "profile is a file") Assert.Equal("not a folder", File.ReadAllText(bad));
            // Only the faults named above: the run itself went cleanly.
            Assert.All(lines.Errors, l => Assert.True(l.Message.Contains(bad) || l.Message.StartsWith("Level file 'level_0"), l.Message));
        }
        finally
        {
            Log.RemoveSink(lines);
            if (File.Exists(bad)) File.Delete(bad);
            if (Directory.Exists(bad)) Directory.Delete(bad, true);
            if (Directory.Exists(profile)) Directory.Delete(profile, true);
        }
    }
}
