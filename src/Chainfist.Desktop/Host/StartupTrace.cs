using System.Diagnostics;
using System.Globalization;

namespace Chainfist.Desktop.Host;

/// <summary>
/// Where start-up's time goes: with CHAINFIST_STARTUP_TRACE=1 each mark prints the milliseconds since the
/// process started, what was reached, and how many methods this thread has had compiled so far (ahead-of-time
/// code missing or not taken) with the time that took, to standard error. Off, a mark costs one field read.
/// </summary>
internal static class StartupTrace
{
    public const string Variable = "CHAINFIST_STARTUP_TRACE";

    private static readonly DateTime? Start =
        Environment.GetEnvironmentVariable(Variable) == "1" ? Process.GetCurrentProcess().StartTime : null;

    public static void Mark(string what)
    {
        if (Start is not { } start) return;
        double ms = (DateTime.Now - start).TotalMilliseconds;
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        double compiling = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startup {ms,6:0.0} ms: {what,-28} (this thread compiled {compiled} methods in {compiling:0.0} ms)"));
    }
}
