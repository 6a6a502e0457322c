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

    /// <summary>A profile that cannot hold the preference file: named in an error line, and the run goes on.</summary>
    [Fact]
    public void A_profile_that_is_a_file_is_named_and_the_run_goes_on_without_storing()
    {
        var file = Path.Combine(Path.GetTempPath(), "cf-cli-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "not a folder");
        var lines = new MemoryLogSink();
        Log.AddSink(lines);
        try
        {
            int code = HostProgram.Execute(new[] { "--headless", "--frames", "3", "--profile", file }, TextWriter.Null, TextWriter.Null);
            Assert.Equal(HostProgram.ExitOk, code);
            Assert.Contains(lines.Errors, l => l.Message.Contains(Path.Combine(file, "prefs.json")) && l.Message.Contains("progress will not be kept"));
            Assert.Equal("not a folder", File.ReadAllText(file));
        }
        finally
        {
            Log.RemoveSink(lines);
            File.Delete(file);
        }
    }
}
