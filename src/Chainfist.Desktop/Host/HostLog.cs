using System.Reflection;
using Chainfist.Desktop.Cli;
using Chainfist.Engine;

namespace Chainfist.Desktop.Host;

/// <summary>
/// Where the program's log lines go: one start line always, then a quiet console (warnings and errors,
/// everything with --verbose) and a log file in the profile folder that gets every line.
/// </summary>
internal sealed class HostLog : IDisposable
{
    private readonly ConsoleLogSink _console;
    private readonly LogFileSink? _file;

    private HostLog(ConsoleLogSink console, LogFileSink? file) { _console = console; _file = file; }

    /// <summary>
    /// Opens the log file, writes the start line to it and to the console, then lets the console show what
    /// the options ask for. A log folder that cannot be written costs one warning, never the run; with
    /// <paramref name="noProfile"/> (why the profile can hold no files) there is no log file, and that is the error said.
    /// </summary>
    public static HostLog Start(HostOptions options, int seed, string? noProfile = null)
    {
        string? problem = null;
        var file = noProfile == null ? LogFileSink.Open(options.ResolvedProfileDirectory, out problem) : null;
        if (file != null) Log.AddSink(file);
        var start = StartLine(options, seed);
        // Logged before the console sink is added, so --verbose does not print it twice.
        Log.Info(start);
        HostProgram.SayLine(Console.Out, start);
        var console = new ConsoleLogSink
        {
            Minimum = options.Verbose ? LogLevel.Debug : LogLevel.Warning,
            DetailsElsewhere = options.Verbose ? null : file?.Path,
        };
        Log.AddSink(console);
        // Without a profile nothing is kept, which matters more than a missing log file.
        if (noProfile != null) Log.Error(noProfile);
        else if (problem != null) Log.Warning(problem);
        return new HostLog(console, file);
    }

    public static string StartLine(HostOptions options, int seed) =>
        $"Chainfist {Version}, profile {options.ResolvedProfileDirectory}, seed {seed}"
        + (options.Seed == null ? $" (from the clock; --seed {seed} repeats this run)" : "");

    /// <summary>The program's version with at most seven characters of the commit it was built from.</summary>
    public static string Version
    {
        get
        {
            var v = typeof(HostLog).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
            int plus = v.IndexOf('+');
            return plus >= 0 && v.Length > plus + 8 ? v[..(plus + 8)] : v;
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(_console);
        if (_file == null) return;
        Log.RemoveSink(_file);
        _file.Dispose();
    }
}
