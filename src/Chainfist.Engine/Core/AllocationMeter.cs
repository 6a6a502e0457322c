using System.Globalization;
using System.Text;
using Chainfist.Engine.Tweening;

namespace Chainfist.Engine;

/// <summary>
/// Says where a frame's allocations happen. Set on a runtime, it notes the bytes each component callback, routine
/// step, delayed call and tween step allocates on the runtime's thread, with what ran; the rest of the frame (input,
/// scene operations, physics, audio, destruction) is one note. Noting allocates nothing, so a frame measured with
/// the meter on allocates what it would without; only <see cref="Describe"/> makes text. Without a meter the
/// runtime pays one null check a call.
/// </summary>
public sealed class AllocationMeter
{
    private struct Note
    {
        public object Site;
        public object? Detail;
        public string Phase;
        public long Bytes;
    }

    private readonly Note[] _notes;
    private int _count;
    private long _frameStart, _noted;

    /// <param name="capacity">Most notes a frame keeps; the bytes of any beyond still count in the frame's rest.</param>
    public AllocationMeter(int capacity = 64) => _notes = new Note[Math.Max(1, capacity)];

    /// <summary>Bytes allocated in the last measured frame.</summary>
    public long FrameBytes { get; private set; }

    internal static long Now() => GC.GetAllocatedBytesForCurrentThread();

    internal void BeginFrame()
    {
        _count = 0;
        _noted = 0;
        FrameBytes = 0;
        _frameStart = Now();
    }

    /// <summary>Notes what <paramref name="site"/> allocated since <paramref name="since"/> (nothing if it allocated none).</summary>
    internal void Add(object site, string phase, long since, object? detail = null)
    {
        long bytes = Now() - since;
        if (bytes == 0 || _count == _notes.Length) return;
        _notes[_count++] = new Note { Site = site, Detail = detail, Phase = phase, Bytes = bytes };
        _noted += bytes;
    }

    internal void EndFrame() => FrameBytes = Now() - _frameStart;

    private const string Rest = "the rest of the frame (input, scenes, physics, audio, destruction)";

    /// <summary>Adds the last measured frame's bytes to <paramref name="totals"/> by site (benches sum runs with it).</summary>
    public void AddTo(Dictionary<string, long> totals)
    {
        ArgumentNullException.ThrowIfNull(totals);
        foreach (var (what, bytes) in Sites()) totals[what] = totals.GetValueOrDefault(what) + bytes;
    }

    private List<(string what, long bytes)> Sites()
    {
        var notes = new List<(string what, long bytes)>(_count + 1);
        for (int i = 0; i < _count; i++) notes.Add((Name(_notes[i]), _notes[i].Bytes));
        long rest = FrameBytes - _noted;
        if (rest != 0) notes.Add((Rest, rest));
        return notes;
    }

    /// <summary>The last measured frame's allocating sites, largest first: "FighterGameManager.Update 240 B, …".</summary>
    public string Describe()
    {
        var notes = Sites();
        notes.Sort((a, b) => b.bytes.CompareTo(a.bytes));
        var sb = new StringBuilder();
        foreach (var (what, bytes) in notes)
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(what).Append(' ').Append(bytes.ToString(CultureInfo.InvariantCulture)).Append(" B");
        }
        return sb.ToString();
    }

    private static string Name(in Note n) => n.Site switch
    {
        Tween t => "tween " + TweenName(t),
        Component c when n.Phase == "delayed call" => "delayed call " + (n.Detail is Delegate d ? MethodName(d) : $"{c.GetType().Name}.{n.Detail}"),
        Component c when n.Phase == "routine" => $"routine {c.GetType().Name}.{IteratorName(n.Detail)}",
        Component c => $"{c.GetType().Name} '{c.gameObject.name}'.{n.Phase}",
        _ => $"{n.Site} {n.Phase}",
    };

    private static string TweenName(Tween t)
    {
        var sb = new StringBuilder(t.GetType().Name);
        switch (t.target)
        {
            case Component c: sb.Append(" of ").Append(c.GetType().Name).Append(" '").Append(c.gameObject.name).Append('\''); break;
            case null: break;
            default: sb.Append(" of ").Append(t.target); break;
        }
        var callbacks = new[] { t._onStart, t._onUpdate, t._onStepComplete, t._onComplete, t._onKill };
        string sep = " (calls ";
        foreach (var cb in callbacks)
        {
            if (cb == null) continue;
            sb.Append(sep).Append(MethodName(cb));
            sep = ", ";
        }
        if (sep == ", ") sb.Append(')');
        return sb.ToString();
    }

    /// <summary>"PlayerController.StepBackDone", or for a lambda the method it was written in.</summary>
    internal static string MethodName(Delegate d)
    {
        var m = d.Method;
        var type = m.DeclaringType;
        while (type?.DeclaringType != null && type.Name.StartsWith('<')) type = type.DeclaringType;
        string name = m.Name;
        if (name.StartsWith('<'))
        {
            int close = name.IndexOf('>', StringComparison.Ordinal);
            name = (close > 1 ? name[1..close] : name) + "'s lambda";
        }
        return $"{type?.Name}.{name}";
    }

    // An iterator's class is named after its method: "<Explosion>d__12".
    private static string IteratorName(object? iterator)
    {
        var name = iterator?.GetType().Name ?? "?";
        int close = name.IndexOf('>', StringComparison.Ordinal);
        return name.StartsWith('<') && close > 1 ? name[1..close] : name;
    }
}
