using System.Diagnostics;
using System.Globalization;
using System.Text;
using Chainfist.Engine;
using Raylib_cs;

namespace Chainfist.Desktop.Host;

/// <summary>Raylib keys to the names the game's keyboard input uses ("A", "7", "Space", "Escape", "F11"…).</summary>
internal static class HostKeys
{
    private static readonly Dictionary<KeyboardKey, string> Names = Build();

    private static Dictionary<KeyboardKey, string> Build()
    {
        var d = new Dictionary<KeyboardKey, string>();
        for (int k = (int)KeyboardKey.A; k <= (int)KeyboardKey.Z; k++) d[(KeyboardKey)k] = ((char)k).ToString();
        for (int k = (int)KeyboardKey.Zero; k <= (int)KeyboardKey.Nine; k++) d[(KeyboardKey)k] = ((char)k).ToString();
        for (int i = 0; i < 12; i++) d[(KeyboardKey)((int)KeyboardKey.F1 + i)] = "F" + (i + 1).ToString(CultureInfo.InvariantCulture);
        d[KeyboardKey.Space] = "Space";
        d[KeyboardKey.Enter] = "Enter";
        d[KeyboardKey.Escape] = "Escape";
        d[KeyboardKey.Tab] = "Tab";
        d[KeyboardKey.Backspace] = "Backspace";
        d[KeyboardKey.Left] = "Left";
        d[KeyboardKey.Right] = "Right";
        d[KeyboardKey.Up] = "Up";
        d[KeyboardKey.Down] = "Down";
        for (int i = 0; i <= 9; i++) d[(KeyboardKey)((int)KeyboardKey.Kp0 + i)] = "Keypad" + i.ToString(CultureInfo.InvariantCulture);
        d[KeyboardKey.KpEnter] = "KeypadEnter";
        d[KeyboardKey.LeftShift] = "Shift";
        d[KeyboardKey.RightShift] = "Shift";
        return d;
    }

    public static string? Name(KeyboardKey key) => Names.TryGetValue(key, out var n) ? n : null;
}

/// <summary>Seams for tests and tools: keys pressed by script, and a look at the runtime after each drawn frame.</summary>
internal sealed record HostHooks
{
    public static readonly HostHooks None = new();
    /// <summary>Called before each frame (0-based) with the list of key names pressed; add to it to press more.</summary>
    public Action<int, List<string>>? ScriptedKeys { get; init; }
    /// <summary>Called after each drawn frame with the count of frames so far.</summary>
    public Action<int, Runtime>? AfterFrame { get; init; }
    /// <summary>The window's input in place of raylib's (tests feed polls by hand).</summary>
    public IInputDevice? InputDevice { get; init; }
    /// <summary>The game pad in place of raylib's first pad (none is attached under a virtual display).</summary>
    public IPadReader? Pad { get; init; }
}

/// <summary>Figures about one windowed run, printed with --stats.</summary>
internal sealed class RunStats
{
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private double _firstFrameMs = -1, _firstFrameAt;
    private readonly PassTimer? _passes;

    public RunStats(PassTimer? passes = null) { _passes = passes; }

    /// <summary>Milliseconds from the process's start to the first frame shown.</summary>
    public double FirstFrameMs => _firstFrameMs;

    public void FirstFrameDrawn()
    {
        _firstFrameAt = _wall.Elapsed.TotalMilliseconds;
        _firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Log.Info($"First frame drawn {_firstFrameMs.ToString("0", CultureInfo.InvariantCulture)} ms after the process started");
    }

    public static void Frame() { }

    private long _step, _draw, _present;

    /// <summary>Stopwatch ticks spent stepping the runtime, building the frame, and presenting it (which waits for the GPU).</summary>
    public void Times(long step, long draw, long present) { _step += step; _draw += draw; _present += present; }

    public string ToJson(int frames)
    {
        double seconds = (_wall.Elapsed.TotalMilliseconds - _firstFrameAt) / 1000.0;
        double fps = frames > 1 && seconds > 0 ? (frames - 1) / seconds : 0;
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        var sb = new StringBuilder();
        sb.Append("{\"firstFrameMs\":").Append(_firstFrameMs.ToString("0.0", CultureInfo.InvariantCulture))
          .Append(",\"frames\":").Append(frames.ToString(CultureInfo.InvariantCulture))
          .Append(",\"fps\":").Append(fps.ToString("0.0", CultureInfo.InvariantCulture))
          .Append(",\"stepMs\":").Append(PerFrame(_step, frames))
          .Append(",\"drawMs\":").Append(PerFrame(_draw, frames))
          .Append(",\"presentMs\":").Append(PerFrame(_present, frames));
        _passes?.AppendJson(sb);
        sb.Append(",\"peakWorkingSetMB\":").Append((p.PeakWorkingSet64 / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture))
          .Append('}');
        return sb.ToString();
    }

    private static string PerFrame(long ticks, int frames) =>
        (frames == 0 ? 0 : ticks * 1000.0 / Stopwatch.Frequency / frames).ToString("0.000", CultureInfo.InvariantCulture);
}
