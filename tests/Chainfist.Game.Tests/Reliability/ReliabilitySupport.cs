using System.Text;
using Chainfist.Engine;

namespace Chainfist.Game.Tests.Reliability;

/// <summary>Run sizes: a CI default that keeps the suite quick, overridden by an environment variable for long runs.</summary>
internal static class RunSize
{
    public static int Get(string variable, int ciDefault)
    {
        var text = Environment.GetEnvironmentVariable(variable);
        return int.TryParse(text, out var v) && v > 0 ? v : ciDefault;
    }
}

/// <summary>
/// Collects error lines as they are written, so a long run can check "no error yet" every frame without copying
/// the runtime's whole log. Lines containing one of the allowed fragments are the game's own documented ones.
/// </summary>
internal sealed class ErrorWatch : ILogSink, IDisposable
{
    private readonly string[] _allowed;
    private readonly List<string> _unexpected = new();
    private readonly object _gate = new();
    public int Allowed { get; private set; }
    public int Lines { get; private set; }

    public ErrorWatch(params string[] allowed)
    {
        _allowed = allowed;
        Log.AddSink(this);
    }

    public void Write(in LogLine line)
    {
        lock (_gate)
        {
            Lines++;
            if (line.Level != LogLevel.Error) return;
            foreach (var a in _allowed)
                if (line.Message.Contains(a, StringComparison.Ordinal)) { Allowed++; return; }
            if (_unexpected.Count < 20) _unexpected.Add($"[frame {line.Frame}] {line.Message}");
            else _unexpected[^1] = "... and more";
        }
    }

    public int Count { get { lock (_gate) return _unexpected.Count; } }

    public void AssertNone(string context)
    {
        lock (_gate)
        {
            if (_unexpected.Count == 0) return;
            var sb = new StringBuilder($"Unexpected error lines ({context}):\n");
            foreach (var l in _unexpected) sb.AppendLine(l);
            Assert.Fail(sb.ToString());
        }
    }

    public void Dispose() => Log.RemoveSink(this);
}

internal static class RuntimeTeardown
{
    /// <summary>
    /// Destroys every object of the runtime's scenes before disposing it: the game's static instance slots
    /// then read as empty, as they do after a scene change, and the next runtime's managers take them.
    /// </summary>
    public static void DestroyWorld(this Runtime rt)
    {
        rt.MakeCurrent();
        var scenes = rt.Scenes.LoadedScenes.ToList();
        scenes.Add(rt.Scenes.Persistent);
        foreach (var s in scenes)
            foreach (var root in s.Roots.ToList())
                Objects.DestroyImmediate(root);
        rt.Dispose();
    }
}
