namespace Chainfist.Engine;

/// <summary>How much a line matters, least first: sinks keep the lines at or above their own threshold.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Message, int Frame)
{
    public override string ToString() => Level switch
    {
        LogLevel.Error => "ERROR " + Message,
        LogLevel.Warning => "WARNING " + Message,
        _ => Message,
    };
}

public interface ILogSink
{
    void Write(in LogLine line);
}

/// <summary>Keeps every line in memory; tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogLine> _lines = new();
    private readonly object _gate = new();

    public void Write(in LogLine line) { lock (_gate) _lines.Add(line); }

    public IReadOnlyList<LogLine> Lines { get { lock (_gate) return _lines.ToArray(); } }
    public IEnumerable<LogLine> Errors => Lines.Where(l => l.Level == LogLevel.Error);
    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    public int Count(string fragment) => Lines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    public void Clear() { lock (_gate) _lines.Clear(); }
}

/// <summary>
/// Writes lines to the console: errors and warnings to standard error, the rest to standard output, and
/// nothing below <see cref="Minimum"/>.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel Minimum { get; set; } = LogLevel.Info;
    /// <summary>Where the whole of a many-line message (a stack trace) can be read instead; null prints it all.</summary>
    public string? DetailsElsewhere { get; set; }

    public void Write(in LogLine line)
    {
        if (line.Level < Minimum) return;
        var text = line.Message;
        int newline = text.IndexOf('\n');
        if (newline >= 0 && DetailsElsewhere != null) text = text[..newline].TrimEnd('\r') + " (details in " + DetailsElsewhere + ")";
        switch (line.Level)
        {
            case LogLevel.Error: Console.Error.WriteLine("[error] " + text); break;
            case LogLevel.Warning: Console.Error.WriteLine("[warning] " + text); break;
            default: Console.WriteLine(text); break;
        }
    }
}

/// <summary>The game's log: plain lines and error lines, fanned out to sinks. Safe from any thread.</summary>
public static class Log
{
    private static ILogSink[] _sinks = Array.Empty<ILogSink>();
    private static readonly object Gate = new();

    public static void AddSink(ILogSink sink) { lock (Gate) _sinks = _sinks.Append(sink).ToArray(); }
    public static void RemoveSink(ILogSink sink) { lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray(); }

    /// <summary>Tracing a developer reads when something is being looked into.</summary>
    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    /// <summary>Something went wrong and the game carries on without it (no sound, a default kept).</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An exception caught at a callback boundary: logged with its stack, never rethrown.</summary>
    public static void Exception(Exception ex, string where) =>
        Write(LogLevel.Error, $"Exception in {where}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    private static void Write(LogLevel level, string message)
    {
        var line = new LogLine(level, message, Runtime.Current?.Time.FrameCount ?? -1);
        var sinks = _sinks;
        foreach (var s in sinks)
        {
            try { s.Write(line); } catch { /* a broken sink must not take the game down */ }
        }
    }
}
