using System.Globalization;
using System.Runtime.CompilerServices;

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

/// <summary>
/// Keeps the latest lines in memory (tests read them); past <see cref="Capacity"/> the oldest go, so a long run's
/// memory stays flat.
/// </summary>
public sealed class MemoryLogSink : ILogSink
{
    public const int DefaultCapacity = 5_000;
    private readonly Queue<LogLine> _lines = new();
    private readonly object _gate = new();

    public MemoryLogSink(int capacity = DefaultCapacity) => Capacity = Math.Max(1, capacity);

    public int Capacity { get; }
    /// <summary>How many of the oldest lines have gone to keep within the capacity.</summary>
    public long Dropped { get; private set; }

    public void Write(in LogLine line)
    {
        lock (_gate)
        {
            if (_lines.Count == Capacity) { _lines.Dequeue(); Dropped++; }
            _lines.Enqueue(line);
        }
    }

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

    /// <summary>The longest value written into a line whole; a longer one is cut and its length given.</summary>
    public const int MaxValueLength = 300;
    /// <summary>The longest line (room for a stack trace); a longer one is cut and its length given.</summary>
    public const int MaxLineLength = 32 * 1024;

    /// <summary>Tracing a developer reads when something is being looked into.</summary>
    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    /// <summary>Something went wrong and the game carries on without it (no sound, a default kept).</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    /// <summary>An interpolated line: each value in it is capped at <see cref="MaxValueLength"/>.</summary>
    public static void Debug(ref LogMessage message) => Write(LogLevel.Debug, message.ToStringAndClear());
    public static void Info(ref LogMessage message) => Write(LogLevel.Info, message.ToStringAndClear());
    public static void Warning(ref LogMessage message) => Write(LogLevel.Warning, message.ToStringAndClear());
    public static void Error(ref LogMessage message) => Write(LogLevel.Error, message.ToStringAndClear());

    /// <summary>An exception caught at a callback boundary: logged with its stack, never rethrown.</summary>
    public static void Exception(Exception ex, string where) =>
        Write(LogLevel.Error, "Exception in " + Cap(where) + ": " + ex.GetType().Name + ": " + Cap(ex.Message) + "\n" + ex.StackTrace);

    /// <summary>
    /// A value as a log line holds it: whole up to <paramref name="max"/> characters, else its start and its length,
    /// so a 50 MB record or key read from a file never floods the log.
    /// </summary>
    public static string Cap(string? value, int max = MaxValueLength)
    {
        if (value == null || value.Length <= max) return value ?? "";
        return string.Concat(value.AsSpan(0, max), "… (", value.Length.ToString(CultureInfo.InvariantCulture), " characters)");
    }

    private static void Write(LogLevel level, string message)
    {
        var line = new LogLine(level, Cap(message, MaxLineLength), Runtime.Current?.Time.FrameCount ?? -1);
        var sinks = _sinks;
        foreach (var s in sinks)
        {
            try { s.Write(line); } catch { /* a broken sink must not take the game down */ }
        }
    }
}

/// <summary>Builds an interpolated log line with every value capped by <see cref="Log.Cap"/>; literals are kept whole.</summary>
[InterpolatedStringHandler]
public ref struct LogMessage
{
    private DefaultInterpolatedStringHandler _inner;

    public LogMessage(int literalLength, int formattedCount) => _inner = new DefaultInterpolatedStringHandler(literalLength, formattedCount);

    public void AppendLiteral(string value) => _inner.AppendLiteral(value);
    public void AppendFormatted(string? value) => _inner.AppendLiteral(Log.Cap(value));
    public void AppendFormatted(ReadOnlySpan<char> value) => AppendFormatted(value.Length <= Log.MaxValueLength ? null : value.ToString(), value);
    public void AppendFormatted<T>(T value) => AppendFormatted(value, null);
    public void AppendFormatted<T>(T value, string? format)
    {
        var s = value is IFormattable f ? f.ToString(format, CultureInfo.CurrentCulture) : value?.ToString();
        _inner.AppendLiteral(Log.Cap(s));
    }
    public void AppendFormatted<T>(T value, int alignment, string? format = null)
    {
        var s = Log.Cap(value is IFormattable f ? f.ToString(format, CultureInfo.CurrentCulture) : value?.ToString());
        _inner.AppendFormatted(s, alignment);
    }

    private void AppendFormatted(string? whole, ReadOnlySpan<char> value)
    {
        if (whole == null) _inner.AppendFormatted(value);
        else _inner.AppendLiteral(Log.Cap(whole));
    }

    public string ToStringAndClear() => _inner.ToStringAndClear();
}
