/*
 * Tweens a transform in ways a plain start-to-end blend cannot: shakes and punches, hops, and
 * paths through waypoints. Each class reads the transform in Startup, so its start is the value at
 * that moment and not at creation, and ApplyValue turns a progress fraction into a value and
 * writes it. Shake and Punch compute their offsets at creation, while JumpTween and PathTween
 * resolve relative end points in Startup.
 */
using System.Numerics;

namespace Chainfist.Engine.Tweening;

internal enum OffsetProp { LocalPosition, LocalRotation, LocalScale }

/// <summary>
/// Shakes and punches: a chain of offsets from the start value, first and last zero, so it always ends
/// exactly where it started. The offsets are drawn from the runtime's random numbers when it is created.
/// </summary>
internal sealed class OffsetTween : Tween
{
    private Transform _t;
    private OffsetProp _prop;
    private Vector3[] _offsets;
    private bool _snapping;
    /// <summary>
    /// Only one of the two starts is filled, by _prop: the quaternion for rotation, the vector
    /// otherwise.
    /// </summary>
    private Vector3 _startV;
    private Quaternion _startQ;

    private OffsetTween(Transform t, OffsetProp prop, Vector3[] offsets, float duration, bool snapping) : base(duration)
    {
        _t = t; _prop = prop; _offsets = offsets; _snapping = snapping;
        SetTargetInternal(t);
    }

    internal override Ease DefaultEase => Ease.Linear;

    /// <summary>
    /// A spent tween armed again as if made anew, or a new one: the offsets go into the spent one's array when
    /// the count matches, so a shake of the same length every time allocates nothing.
    /// </summary>
    private static OffsetTween Make(OffsetTween? spent, Transform t, OffsetProp prop, Vector3[] offsets, float duration, bool snapping)
    {
        if (spent == null) return new OffsetTween(t, prop, offsets, duration, snapping);
        spent.Rearm(duration);
        spent._t = t; spent._prop = prop; spent._offsets = offsets; spent._snapping = snapping;
        spent.SetTargetInternal(t);
        return spent;
    }

    /// <summary>
    /// Hands back the spent tween's own array when it fits, so the spent tween must no longer be
    /// playing: the caller overwrites its offsets before Make re-arms it. Clearing matters because
    /// the callers leave the first and last entries untouched and need them zero.
    /// </summary>
    private static Vector3[] Offsets(OffsetTween? spent, int count)
    {
        if (spent != null && spent._offsets.Length == count)
        {
            Array.Clear(spent._offsets);
            return spent._offsets;
        }
        return new Vector3[count];
    }

    internal static OffsetTween Shake(OffsetTween? spent, Transform t, OffsetProp prop, float duration, Vector3 strength, int vibrato, float randomness, bool snapping, bool fadeOut)
    {
        int n = Segments(vibrato, duration);
        var offs = Offsets(spent, n + 1);
        // 0 swings straight back and forth along one line, 180 picks each direction afresh, and 90
        // mixes the two half and half.
        float k = Math.Clamp(randomness, 0f, 180f) / 180f;
        var dir = RandomDirection();
        for (int i = 1; i < n; i++)
        {
            if (i > 1)
            {
                // Swing back across the start, turned by up to the randomness.
                var mixed = -dir * (1f - k) + RandomDirection() * k;
                // If the two parts cancel out there is no direction to normalize, so it swings
                // straight back.
                dir = mixed.LengthSquared() > 1e-6f ? Vector3.Normalize(mixed) : -dir;
            }
            // With 5 segments the four turning points get 0.8, 0.6, 0.4 and 0.2 of the strength.
            // The product with strength is per axis, so an axis with strength 0 stays still.
            float fade = fadeOut ? (n - i) / (float)n : 1f;
            offs[i] = dir * strength * fade;
        }
        return Make(spent, t, prop, offs, duration, snapping);
    }

    internal static OffsetTween Punch(OffsetTween? spent, Transform t, OffsetProp prop, Vector3 punch, float duration, int vibrato, float elasticity, bool snapping)
    {
        int n = Segments(vibrato, duration);
        var offs = Offsets(spent, n + 1);
        float el = Math.Clamp(elasticity, 0f, 1f);
        for (int i = 1; i < n; i++)
        {
            // The first swing has full strength; with 5 segments the factors are 1, 0.75, 0.5 and
            // 0.25. Even points swing to the other side, scaled by the elasticity, so 0 never
            // passes the start. Segments returns at least 2, which keeps n - 1 from being zero.
            float amp = (n - i) / (float)(n - 1);
            offs[i] = (i & 1) == 1 ? punch * amp : -punch * amp * el;
        }
        return Make(spent, t, prop, offs, duration, snapping);
    }

    /// <summary>
    /// Vibrato is swings per second: 10 over 0.5 s gives 5 segments. The minimum of 2 leaves at
    /// least one turning point between the two zero ends.
    /// </summary>
    private static int Segments(int vibrato, float duration)
    {
        int n = (int)(Math.Max(1, vibrato) * Math.Max(0f, duration));
        return Math.Max(2, n);
    }

    /// <summary>
    /// Draws points in a cube and keeps those inside the unit ball, so directions are even instead
    /// of crowding towards the corners. Points near the centre are refused, being too short to
    /// normalize well. The number of random draws therefore varies from call to call.
    /// </summary>
    private static Vector3 RandomDirection()
    {
        for (int tries = 0; tries < 32; tries++)
        {
            var v = new Vector3(Rand.Range(-1f, 1f), Rand.Range(-1f, 1f), Rand.Range(-1f, 1f));
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
        return Vector3.UnitX;
    }

    protected override void Startup()
    {
        switch (_prop)
        {
            case OffsetProp.LocalPosition: _startV = _t.localPosition; break;
            case OffsetProp.LocalScale: _startV = _t.localScale; break;
            default: _startQ = _t.localRotation; break;
        }
    }

    protected override void ApplyValue(float f)
    {
        int n = _offsets.Length - 1;
        Vector3 off;
        if (f <= 0f || f >= 1f) off = Vector3.Zero;
        else
        {
            float x = f * n;
            // With 5 segments, f = 0.5 gives x = 2.5: halfway from offset 2 to offset 3. The Min
            // keeps k + 1 inside the array if f * n rounds up to n.
            int k = Math.Min((int)x, n - 1);
            float u = x - k;
            u = u * u * (3f - 2f * u); // smooth between the turning points
            off = _offsets[k] + (_offsets[k + 1] - _offsets[k]) * u;
        }
        // At a zero offset the stored start is written back as it is, so no rounding from a sum or
        // quaternion product remains at the end.
        bool zero = off == Vector3.Zero;
        switch (_prop)
        {
            case OffsetProp.LocalPosition:
                // Rounds the offset and not the position, so a start off the grid keeps its
                // fraction.
                if (_snapping && !zero) off = new Vector3(MathF.Round(off.X), MathF.Round(off.Y), MathF.Round(off.Z));
                _t.localPosition = zero ? _startV : _startV + off;
                break;
            case OffsetProp.LocalScale:
                _t.localScale = zero ? _startV : _startV + off;
                break;
            default:
                _t.localRotation = zero ? _startQ : _startQ * MathX.Euler(off);
                break;
        }
    }
}

/// <summary>Moves to an end point in hops: the height offset rises and falls numJumps times.</summary>
internal sealed class JumpTween : Tween
{
    private readonly Transform _t;
    private readonly bool _local;
    private readonly Vector3 _endArg;
    private readonly float _power;
    private readonly int _jumps;
    private Vector3 _start, _end;

    internal JumpTween(Transform t, bool local, Vector3 end, float power, int jumps, float duration) : base(duration)
    {
        _t = t; _local = local; _endArg = end; _power = power; _jumps = Math.Max(1, jumps);
        SetTargetInternal(t);
    }

    protected override void Startup()
    {
        _start = _local ? _t.localPosition : _t.position;
        _end = _relative ? _start + _endArg : _endArg;
    }

    /// <summary>
    /// Straight-line distance; the hops add nothing to it.
    /// </summary>
    internal override float Distance() => Vector3.Distance(_start, _end);

    protected override void ApplyValue(float f)
    {
        var p = Lerp.V3(_start, _end, f);
        float c = Math.Clamp(f, 0f, 1f) * _jumps;
        // Phase within the current hop. With 2 jumps, f = 0.25 gives 0.5, the top of the first hop
        // at the full _power, and f = 0.5 gives 0, back on the line.
        float ph = c - MathF.Floor(c);
        if (f < 1f && ph > 0f) p.Y += _power * 4f * ph * (1f - ph);
        if (_local) _t.localPosition = p; else _t.position = p;
    }
}

/// <summary>Follows waypoints from the current position at constant speed along the path.</summary>
internal sealed class PathTween : Tween
{
    private const int CurveSamples = 16;
    private readonly Transform _t;
    private readonly bool _local;
    private readonly Vector3[] _waypoints;
    private readonly PathType _type;
    private Vector3[] _points = Array.Empty<Vector3>();
    private float[] _cum = Array.Empty<float>();

    internal PathTween(Transform t, bool local, Vector3[] waypoints, float duration, PathType type) : base(duration)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        // Copies the array, so the caller may reuse its own before Startup reads the waypoints.
        _t = t; _local = local; _waypoints = (Vector3[])waypoints.Clone(); _type = type;
        SetTargetInternal(t);
    }

    protected override void Startup()
    {
        var start = _local ? _t.localPosition : _t.position;
        var nodes = new Vector3[_waypoints.Length + 1];
        nodes[0] = start;
        for (int i = 0; i < _waypoints.Length; i++) nodes[i + 1] = _relative ? start + _waypoints[i] : _waypoints[i];

        // With a single waypoint there is no bend to shape, so the straight line is used.
        if (_type == PathType.CatmullRom && nodes.Length > 2)
        {
            int segs = nodes.Length - 1;
            _points = new Vector3[segs * CurveSamples + 1];
            for (int s = 0; s < segs; s++)
            {
                // The curve needs a neighbour on both sides, so at each end one is made by
                // mirroring the next node through the end node.
                var p0 = s > 0 ? nodes[s - 1] : 2f * nodes[0] - nodes[1];
                var p1 = nodes[s];
                var p2 = nodes[s + 1];
                var p3 = s + 2 < nodes.Length ? nodes[s + 2] : 2f * nodes[^1] - nodes[^2];
                for (int k = 0; k < CurveSamples; k++)
                    _points[s * CurveSamples + k] = CatmullRom(p0, p1, p2, p3, k / (float)CurveSamples);
            }
            // Each segment is sampled up to 15/16 and its end comes from the next one's first
            // sample; the last segment has no next, so the final node is set here.
            _points[^1] = nodes[^1];
        }
        else _points = nodes;

        // Running length up to each point, starting at 0 and never falling, which the binary
        // search in ApplyValue needs.
        _cum = new float[_points.Length];
        for (int i = 1; i < _points.Length; i++) _cum[i] = _cum[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>
    /// Known only once Startup has measured the path; 0 before that.
    /// </summary>
    internal override float Distance() => _cum.Length > 0 ? _cum[^1] : 0f;

    protected override void ApplyValue(float f)
    {
        if (_points.Length == 0) return;
        Vector3 p;
        float total = _cum[^1];
        // A path without length, such as one with no waypoints, holds its first point until the
        // end.
        if (f >= 1f || total <= 0f) p = f >= 1f ? _points[^1] : _points[0];
        else if (f <= 0f) p = _points[0];
        else
        {
            float d = f * total;
            // Finds the stretch holding distance d, keeping _cum[lo] <= d. With lengths 0, 3, 10
            // and f = 0.5, d is 5, so it settles on points 1 and 2 with u = 2/7.
            int lo = 0, hi = _cum.Length - 1;
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (_cum[mid] <= d) lo = mid; else hi = mid;
            }
            float seg = _cum[hi] - _cum[lo];
            // Repeated points make a stretch of length 0, which must not be divided by.
            float u = seg > 0f ? (d - _cum[lo]) / seg : 0f;
            p = _points[lo] + (_points[hi] - _points[lo]) * u;
        }
        if (_local) _t.localPosition = p; else _t.position = p;
    }
}
