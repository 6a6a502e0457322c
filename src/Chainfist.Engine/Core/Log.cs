namespace Chainfist.Engine;

public enum LogLevel { Info, Error }

public readonly record struct LogLine(LogLevel Level, string Message, int Frame)
{
    public override string ToString() => Level == LogLevel.Error ? "ERROR " + Message : Message;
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

/// <summary>Writes lines to standard error (errors) and standard output (the rest).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public bool Quiet { get; set; }
    public void Write(in LogLine line)
    {
        if (line.Level == LogLevel.Error) Console.Error.WriteLine("[error] " + line.Message);
        else if (!Quiet) Console.WriteLine(line.Message);
    }
}

/// <summary>The game's log: plain lines and error lines, fanned out to sinks. Safe from any thread.</summary>
public static class Log
{
    private static ILogSink[] _sinks = Array.Empty<ILogSink>();
    private static readonly object Gate = new();

    public static void AddSink(ILogSink sink) { lock (Gate) _sinks = _sinks.Append(sink).ToArray(); }
    public static void RemoveSink(ILogSink sink) { lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray(); }

    public static void Info(string message) => Write(LogLevel.Info, message);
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
