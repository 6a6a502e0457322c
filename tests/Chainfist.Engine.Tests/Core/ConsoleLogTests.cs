namespace Chainfist.Engine.Tests.Core;

/// <summary>What the console sink prints for each level, threshold and many-line message, and on which stream.</summary>
public sealed class ConsoleLogTests
{
    public static TheoryData<LogLevel, LogLevel, string?, string, string, string> Cases() => new()
    {
        // line's level, sink's minimum, details elsewhere, message, expected stdout, expected stderr
        { LogLevel.Debug, LogLevel.Warning, null, "ca", "", "" },
        { LogLevel.Info, LogLevel.Warning, null, "Autoplay: level won", "", "" },
        { LogLevel.Warning, LogLevel.Warning, null, "running silent", "", "[warning] running silent\n" },
        { LogLevel.Error, LogLevel.Warning, null, "bad file", "", "[error] bad file\n" },
        { LogLevel.Debug, LogLevel.Debug, null, "ca", "ca\n", "" },
        { LogLevel.Info, LogLevel.Info, null, "Replaced ", "Replaced \n", "" },
        { LogLevel.Info, LogLevel.Error, null, "x", "", "" },
        { LogLevel.Warning, LogLevel.Error, null, "x", "", "" },
        // A stack trace stays in the log file when there is one; the console keeps its first line.
        { LogLevel.Error, LogLevel.Warning, "/p/logs/chainfist.log", "Exception in frame: Boom\r\n   at A()\n   at B()", "", "[error] Exception in frame: Boom (details in /p/logs/chainfist.log)\n" },
        { LogLevel.Error, LogLevel.Warning, null, "Exception in frame: Boom\n   at A()", "", "[error] Exception in frame: Boom\n   at A()\n" },
        { LogLevel.Warning, LogLevel.Warning, "/p/logs/chainfist.log", "one line", "", "[warning] one line\n" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_line_is_printed_on_its_stream_only_at_or_above_the_minimum(LogLevel level, LogLevel minimum, string? details, string message, string stdout, string stderr)
    {
        var (savedOut, savedErr) = (Console.Out, Console.Error);
        var o = new StringWriter { NewLine = "\n" };
        var e = new StringWriter { NewLine = "\n" };
        Console.SetOut(o);
        Console.SetError(e);
        try { new ConsoleLogSink { Minimum = minimum, DetailsElsewhere = details }.Write(new LogLine(level, message, 1)); }
        finally { Console.SetOut(savedOut); Console.SetError(savedErr); }
        Assert.Equal(stdout, o.ToString());
        Assert.Equal(stderr, e.ToString());
    }
}
