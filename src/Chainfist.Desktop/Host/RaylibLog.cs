using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Chainfist.Engine;
using Raylib_cs;

namespace Chainfist.Desktop.Host;

/// <summary>
/// raylib's own trace lines go through the game's log: its start-up report into the log file as debug
/// lines, its warnings and errors on the console as ours are, instead of raylib printing them itself.
/// </summary>
internal static unsafe class RaylibLog
{
    public const string Prefix = "raylib: ";

    /// <summary>The lowest level of raylib's lines that reach the log.</summary>
    public const TraceLogLevel Level = TraceLogLevel.Info;

    public static void Route()
    {
        Raylib.SetTraceLogLevel(Level);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        // Nothing may escape into native code.
        try
        {
            var message = Prefix + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Fatal:
                case TraceLogLevel.Error: Log.Error(message); break;
                case TraceLogLevel.Warning: Log.Warning(message); break;
                default: Log.Debug(message); break;
            }
        }
        catch { }
    }
}
