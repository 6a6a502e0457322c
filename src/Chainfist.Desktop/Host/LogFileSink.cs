using Chainfist.Engine;
using Serilog;
using Serilog.Core;
using Serilog.Events;
using Serilog.Parsing;

namespace Chainfist.Desktop.Host;

/// <summary>
/// Every log line, whatever its level, into &lt;profile&gt;/logs/chainfist.log: a few files of bounded size,
/// rolled over by Serilog's file sink. Serilog is set up on a worker (it takes longer than the rest of the
/// program's start before the window); lines written meanwhile wait, in order, with the time they were written.
/// </summary>
internal sealed class LogFileSink : ILogSink, IDisposable
{
    public const string FolderName = "logs";
    public const string FileName = "chainfist.log";
    /// <summary>A file that reaches this size is closed and the next one (chainfist_001.log, …) begun.</summary>
    public const long FileSizeLimitBytes = 1024 * 1024;
    /// <summary>The newest files kept; older ones are deleted as new ones begin.</summary>
    public const int RetainedFiles = 4;
    private const string Template = "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} {Level:u3} frame {Frame}: {Message}{NewLine}";

    private Logger? _logger;
    private readonly Task<Logger> _making;
    private readonly Queue<LogEvent> _waiting = new();
    private readonly object _gate = new();
    private int _failureReported;

    public string Path { get; }

    private LogFileSink(string path) : this(path, NewLogger) { }

    /// <summary>With the logger made by <paramref name="make"/> from the path and what to call when a write fails.</summary>
    internal LogFileSink(string path, Func<string, Action, Logger> make)
    {
        Path = path;
        _making = Task.Run(() =>
        {
            Logger logger;
            try { logger = make(path, () => ReportFailure(path)); }
            catch (Exception ex)
            {
                // Serilog keeps its own failures to itself; one in setting it up still must not end the run.
                ReportFailure(path, ex.Message);
                logger = new LoggerConfiguration().CreateLogger();
            }
            lock (_gate)
            {
                while (_waiting.Count > 0) logger.Write(_waiting.Dequeue());
                _logger = logger;
            }
            return logger;
        });
    }

    /// <summary>The sink, or null with <paramref name="problem"/> saying in one plain line why there is none.</summary>
    public static LogFileSink? Open(string profileDirectory, out string? problem)
    {
        var folder = System.IO.Path.Combine(profileDirectory, FolderName);
        var path = System.IO.Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // Serilog opens its file on the first line and keeps failures to itself, so find them out here.
            using (new FileStream(System.IO.Path.Combine(folder, $".write-test-{Environment.ProcessId}"), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            // Opening a FIFO to write waits for a reader for ever: any log file in the roll that is not a plain file stops the log.
            foreach (var existing in Directory.EnumerateFileSystemEntries(folder, System.IO.Path.GetFileNameWithoutExtension(FileName) + "*.log"))
            {
                if (BoundedFile.KindOf(existing) is string kind)
                {
                    problem = $"Log file '{existing}' cannot be written (it is {kind}, not a regular file); the game goes on without a log file";
                    return null;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = $"Log folder '{folder}' cannot be written ({ex.Message}); the game goes on without a log file";
            return null;
        }
        problem = null;
        return new LogFileSink(path);
    }

    private static Logger NewLogger(string path, Action onFailure) => new LoggerConfiguration()
        .MinimumLevel.Verbose()
        .WriteTo.Fallible(to => to.File(path, outputTemplate: Template, formatProvider: System.Globalization.CultureInfo.InvariantCulture,
                fileSizeLimitBytes: FileSizeLimitBytes, rollOnFileSizeLimit: true, retainedFileCountLimit: RetainedFiles,
                // Two windows of the game on one profile both keep their lines.
                shared: true),
            new FailureListener(onFailure))
        .CreateLogger();

    public void Write(in LogLine line)
    {
        // The message is text, not a template: braces in it are printed as they are.
        var template = new MessageTemplate(new MessageTemplateToken[] { new TextToken(line.Message) });
        var properties = new[] { new LogEventProperty("Frame", new ScalarValue(line.Frame)) };
        var e = new LogEvent(DateTimeOffset.Now, Level(line.Level), null, template, properties);
        var logger = Volatile.Read(ref _logger);
        if (logger == null)
        {
            lock (_gate)
            {
                logger = _logger;
                if (logger == null) { _waiting.Enqueue(e); return; }
            }
        }
        logger.Write(e);
    }

    private static LogEventLevel Level(LogLevel level) => level switch
    {
        LogLevel.Debug => LogEventLevel.Debug,
        LogLevel.Warning => LogEventLevel.Warning,
        LogLevel.Error => LogEventLevel.Error,
        _ => LogEventLevel.Information,
    };

    /// <summary>A disk that fills up mid-game is said once on the console, not through the log that just failed.</summary>
    private void ReportFailure(string path, string? why = null)
    {
        if (Interlocked.Exchange(ref _failureReported, 1) == 0)
            Console.Error.WriteLine($"[warning] The log file '{path}' could not be written{(why == null ? "" : $" ({Engine.Log.Cap(why)})")}; the game goes on without it");
    }

    /// <summary>Waits for Serilog to be set up (so no waiting line is lost), then closes the file.</summary>
    public void Dispose()
    {
        // Closing flushes the last lines: on a full disk that fails, and it must not take the run's end with it.
        try { _making.GetAwaiter().GetResult().Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { ReportFailure(Path, ex.Message); }
    }

    private sealed class FailureListener(Action onFailure) : ILoggingFailureListener
    {
        public void OnLoggingFailed(object sender, LoggingFailureKind kind, string message, IReadOnlyCollection<LogEvent>? events, Exception? exception)
        {
            onFailure();
        }
    }
}
