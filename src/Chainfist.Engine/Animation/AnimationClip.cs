using System.Numerics;

namespace Chainfist.Engine;

/// <summary>A call made by a clip when its playback passes <see cref="time"/> (clip seconds).</summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public int intParameter;
    public float floatParameter;
    public string? stringParameter;

    public AnimationEvent() { }
    public AnimationEvent(float time, string functionName, int intParameter = 0)
    {
        this.time = time; this.functionName = functionName; this.intParameter = intParameter;
    }
}

/// <summary>
/// Keyframed rotations of humanoid bones, relative to each bone's rest rotation, plus an optional
/// offset of the hips from their rest position. Keys ease in and out so key poses read as poses.
/// </summary>
public sealed class AnimationClip
{
    private sealed class RotationCurve { public float[] Times = Array.Empty<float>(); public Quaternion[] Values = Array.Empty<Quaternion>(); }

    public string name;
    public float length;
    public bool isLooping;
    private readonly RotationCurve?[] _curves = new RotationCurve?[HumanBones.Count];
    private float[]? _rootTimes;
    private Vector3[]? _rootValues;
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        this.name = name;
        this.length = MathF.Max(1e-3f, length);
        isLooping = loop;
    }

    /// <summary>Unity-style alias: the clip's length in seconds.</summary>
    public float averageDuration => length;
    public IReadOnlyList<AnimationEvent> events => _events;
    public bool HasRootMotion => _rootTimes != null;

    public bool HasCurve(HumanBodyBones bone) => _curves[(int)bone] != null;

    public void SetRotationKeys(HumanBodyBones bone, float[] times, Quaternion[] rotations)
    {
        if (times.Length == 0 || times.Length != rotations.Length) throw new ArgumentException($"Clip '{name}': {bone} needs as many times as rotations");
        _curves[(int)bone] = new RotationCurve { Times = times, Values = rotations };
    }

    public void SetRootKeys(float[] times, Vector3[] offsets)
    {
        if (times.Length == 0 || times.Length != offsets.Length) throw new ArgumentException($"Clip '{name}': root keys need as many times as offsets");
        _rootTimes = times; _rootValues = offsets;
    }

    /// <summary>Adds an event, keeping the list in time order.</summary>
    public void AddEvent(AnimationEvent e)
    {
        int i = _events.Count;
        while (i > 0 && _events[i - 1].time > e.time) i--;
        _events.Insert(i, e);
    }

    public bool TrySampleRotation(HumanBodyBones bone, float t, out Quaternion q)
    {
        var c = _curves[(int)bone];
        if (c == null) { q = Quaternion.Identity; return false; }
        int i = Segment(c.Times, t, out float u);
        q = u <= 0f ? c.Values[i] : Quaternion.Slerp(c.Values[i], c.Values[i + 1], u);
        return true;
    }

    public Vector3 SampleRoot(float t)
    {
        if (_rootTimes == null || _rootValues == null) return Vector3.Zero;
        int i = Segment(_rootTimes, t, out float u);
        return u <= 0f ? _rootValues[i] : Vector3.Lerp(_rootValues[i], _rootValues[i + 1], u);
    }

    // Index of the key at or before t, and the eased fraction towards the next one.
    private static int Segment(float[] times, float t, out float u)
    {
        int n = times.Length;
        if (n == 1 || t <= times[0]) { u = 0f; return 0; }
        if (t >= times[n - 1]) { u = 0f; return n - 1; }
        int i = 0;
        while (i < n - 2 && times[i + 1] <= t) i++;
        float span = times[i + 1] - times[i];
        float x = span <= 0f ? 1f : (t - times[i]) / span;
        u = x * x * (3f - 2f * x);
        return i;
    }
}
