using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Chainfist.Engine;
using Raylib_cs;

namespace Chainfist.Desktop.Host;

/// <summary>
/// What each drawing pass costs, GPU work included: with CHAINFIST_DRAW_TIMING=1 the host waits for the GPU
/// after every pass (glFinish), so each pass is charged for its own rasterising rather than the next
/// pass or the present paying for it. The waits themselves slow the frame a little; use it to see where
/// the time goes, not for the frame rate.
/// </summary>
internal sealed class PassTimer
{
    public const string Variable = "CHAINFIST_DRAW_TIMING";
    public static readonly string[] Names = { "clear", "pass3d", "pass2d", "overlay", "swap" };

    private readonly double[] _ms = new double[Names.Length];
    private long _last;
    private int _frames;

    private PassTimer() { }

    /// <summary>Null unless the variable asks for it and the GL library answers.</summary>
    public static PassTimer? FromEnvironment()
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1") return null;
        if (!Gl.Available)
        {
            Log.Warning($"{Variable}=1 ignored: glFinish could not be found in the system's GL library");
            return null;
        }
        return new PassTimer();
    }

    /// <summary>Starts the frame's clock, once the previous frame's work is done.</summary>
    public void Begin()
    {
        Finish();
        _last = Stopwatch.GetTimestamp();
    }

    /// <summary>Charges the time since the previous mark, GPU work included, to one pass.</summary>
    public void End(int pass)
    {
        Finish();
        long now = Stopwatch.GetTimestamp();
        _ms[pass] += (now - _last) * 1000.0 / Stopwatch.Frequency;
        _last = now;
    }

    public void Frame() => _frames++;

    private static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        Gl.Finish();
    }

    /// <summary>The passes' mean cost per frame as JSON fields, e.g. ,"pass3dMs":1.234.</summary>
    public void AppendJson(StringBuilder sb)
    {
        for (int i = 0; i < Names.Length; i++)
            sb.Append(",\"").Append(Names[i]).Append("Ms\":")
              .Append((_frames == 0 ? 0 : _ms[i] / _frames).ToString("0.000", CultureInfo.InvariantCulture));
    }

    private static class Gl
    {
        private delegate void FinishFn();
        private static readonly FinishFn? _finish = Load();

        public static bool Available => _finish != null;
        public static void Finish() => _finish?.Invoke();

        private static FinishFn? Load()
        {
            string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
                : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
                : new[] { "libGL.so.1", "libGL.so" };
            foreach (var name in names)
            {
                if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFinish", out var fn))
                    return Marshal.GetDelegateForFunctionPointer<FinishFn>(fn);
            }
            return null;
        }
    }
}
