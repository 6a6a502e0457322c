/*
 * Concrete tweens that move floats, vectors, colours and rotations from a start to an end value.
 * Creating or rearming one only stores its arguments; Startup later reads the current value as the
 * start and works out the end, and Distance and ApplyValue rely on both, so it must run before
 * them. ApplyValue takes a fraction, where 0 is the start and 1 the end, and writes the blended
 * value to the target. PropertyTween holds this path for single properties and leaves reading,
 * writing, adding and blending to its subclasses, while line colours and rotations derive from
 * Tween directly.
 */
using System.Numerics;

namespace Chainfist.Engine.Tweening;

// Typed tweens: the property is an enum switched on each frame, so the engine's own tweens need no closures.

internal enum FloatProp
{
    /// <summary>
    /// Each name settles which type _obj is cast to in FloatTween, so a new member needs a matching
    /// case in both Read and Write there. Custom has none, as it goes through the delegates.
    /// </summary>
    Custom, PosX, PosY, PosZ, LocalPosX, LocalPosY, LocalPosZ, ScaleX, ScaleY, ScaleZ,
    SpriteAlpha, GraphicAlpha, FillAmount, GroupAlpha, FieldOfView, OrthoSize, Volume,
    AnchorPosX, AnchorPosY, PivotX, PivotY,
}

/// <summary>
/// Blends that do not clamp the fraction, so an overshooting one runs past the end: F(2, 10, 0.25)
/// is 4 and F(2, 10, 1.25) is 12. The test for 1 is there because a + (b - a) can miss b in floats:
/// from 1e8 to 1 the difference rounds to -1e8 and the sum would be 0.
/// </summary>
internal static class Lerp
{
    // f == 1 lands exactly on the end value.
    public static float F(float a, float b, float f) => f == 1f ? b : a + (b - a) * f;
    public static Vector2 V2(Vector2 a, Vector2 b, float f) => f == 1f ? b : a + (b - a) * f;
    public static Vector3 V3(Vector3 a, Vector3 b, float f) => f == 1f ? b : a + (b - a) * f;
    public static Color C(Color a, Color b, float f) => f == 1f ? b : Color.LerpUnclamped(a, b, f);
    /// <summary>
    /// Straight-line distance over all four channels, alpha included: opaque black to opaque white
    /// is the root of 3, about 1.73.
    /// </summary>
    public static float Dist(Color a, Color b)
    {
        float dr = b.r - a.r, dg = b.g - a.g, db = b.b - a.b, da = b.a - a.a;
        return MathF.Sqrt(dr * dr + dg * dg + db * db + da * da);
    }
}

/// <summary>
/// A tween of one typed property: either a custom getter and setter or a known property of the target,
/// read and written by the subclass without closures.
/// </summary>
internal abstract class PropertyTween<T, TProp> : Tween where TProp : struct, Enum
{
    protected TProp _prop;
    /// <summary>
    /// Typed as object so that one class can serve many targets; the subclass casts it by _prop,
    /// and a mismatch throws when the value is first read.
    /// </summary>
    protected object? _obj;
    private bool _custom;
    private Func<T>? _get;
    private Action<T>? _set;
    /// <summary>
    /// The end as the caller gave it, kept apart from _end because a relative end can't be known
    /// until Startup has read the start.
    /// </summary>
    private T _endArg = default!;
    protected T _start = default!, _end = default!;

    protected PropertyTween(TProp prop, bool custom, object? obj, T end, float duration, Func<T>? get, Action<T>? set)
        : base(duration) => Aim(prop, custom, obj, end, get, set);

    /// <summary>Armed again as if made anew with these arguments.</summary>
    internal void Rearm(TProp prop, bool custom, object? obj, T end, float duration, Func<T>? get, Action<T>? set)
    {
        // The base is rearmed before the aim is set, the same order as in construction.
        Rearm(duration);
        Aim(prop, custom, obj, end, get, set);
    }

    private void Aim(TProp prop, bool custom, object? obj, T end, Func<T>? get, Action<T>? set)
    {
        // Both delegates are checked before any field here is written. They are required only for
        // a custom tween; for a known property they may be null.
        if (custom)
        {
            ArgumentNullException.ThrowIfNull(get);
            ArgumentNullException.ThrowIfNull(set);
        }
        _prop = prop; _custom = custom; _obj = obj; _get = get; _set = set; _endArg = end;
        // A custom tween may have no object, and then no target is set here.
        if (obj != null) SetTargetInternal(obj);
    }

    protected abstract T Read();
    protected abstract void Write(T value);
    protected abstract T Add(T a, T b);
    protected abstract T Interpolate(T a, T b, float f);

    /// <summary>
    /// The start is read now and not at creation, so the tween sets out from wherever the value
    /// stands at this moment. With a start of 3 and an argument of 5, the end is 8 when relative
    /// and 5 otherwise.
    /// </summary>
    protected override void Startup()
    {
        _start = _custom ? _get!() : Read();
        _end = _relative ? Add(_start, _endArg) : _endArg;
    }

    protected override void ApplyValue(float f)
    {
        // Worked out from the stored start and end each time, not from the current value, so
        // rounding does not build up and outside changes to the property are overwritten.
        var v = Interpolate(_start, _end, f);
        if (_custom) _set!(v); else Write(v);
    }
}

internal sealed class FloatTween : PropertyTween<float, FloatProp>
{
    /// <summary>
    /// The custom flag is derived from the property here, so a Custom tween without both delegates
    /// throws at construction.
    /// </summary>
    internal FloatTween(FloatProp prop, object? obj, float end, float duration, Func<float>? get = null, Action<float>? set = null)
        : base(prop, prop == FloatProp.Custom, obj, end, duration, get, set) { }

    /// <summary>
    /// Absolute, so the direction of travel does not matter: 5 to 2 gives 3.
    /// </summary>
    internal override float Distance() => MathF.Abs(_end - _start);
    protected override float Add(float a, float b) => a + b;
    protected override float Interpolate(float a, float b, float f) => Lerp.F(a, b, f);

    protected override float Read()
    {
        // Custom does not get here from Startup, which calls the getter instead; the 0 in the
        // default case only completes the switch.
        switch (_prop)
        {
            case FloatProp.PosX: return ((Transform)_obj!).position.X;
            case FloatProp.PosY: return ((Transform)_obj!).position.Y;
            case FloatProp.PosZ: return ((Transform)_obj!).position.Z;
            case FloatProp.LocalPosX: return ((Transform)_obj!).localPosition.X;
            case FloatProp.LocalPosY: return ((Transform)_obj!).localPosition.Y;
            case FloatProp.LocalPosZ: return ((Transform)_obj!).localPosition.Z;
            case FloatProp.ScaleX: return ((Transform)_obj!).localScale.X;
            case FloatProp.ScaleY: return ((Transform)_obj!).localScale.Y;
            case FloatProp.ScaleZ: return ((Transform)_obj!).localScale.Z;
            case FloatProp.SpriteAlpha: return ((SpriteRenderer)_obj!).color.a;
            case FloatProp.GraphicAlpha: return ((Graphic)_obj!).color.a;
            case FloatProp.FillAmount: return ((Image)_obj!).fillAmount;
            case FloatProp.GroupAlpha: return ((CanvasGroup)_obj!).alpha;
            case FloatProp.FieldOfView: return ((Camera)_obj!).fieldOfView;
            case FloatProp.OrthoSize: return ((Camera)_obj!).orthographicSize;
            case FloatProp.Volume: return ((AudioSource)_obj!).volume;
            case FloatProp.AnchorPosX: return ((RectTransform)_obj!).anchoredPosition.X;
            case FloatProp.AnchorPosY: return ((RectTransform)_obj!).anchoredPosition.Y;
            case FloatProp.PivotX: return ((RectTransform)_obj!).pivot.X;
            case FloatProp.PivotY: return ((RectTransform)_obj!).pivot.Y;
            default: return 0f;
        }
    }

    protected override void Write(float v)
    {
        // For transforms the whole vector is copied, one component changed and the vector put
        // back. The other axes keep what they hold at this moment, so separate tweens of X and Y
        // on one transform can run together.
        switch (_prop)
        {
            case FloatProp.PosX: { var t = (Transform)_obj!; var p = t.position; p.X = v; t.position = p; break; }
            case FloatProp.PosY: { var t = (Transform)_obj!; var p = t.position; p.Y = v; t.position = p; break; }
            case FloatProp.PosZ: { var t = (Transform)_obj!; var p = t.position; p.Z = v; t.position = p; break; }
            case FloatProp.LocalPosX: { var t = (Transform)_obj!; var p = t.localPosition; p.X = v; t.localPosition = p; break; }
            case FloatProp.LocalPosY: { var t = (Transform)_obj!; var p = t.localPosition; p.Y = v; t.localPosition = p; break; }
            case FloatProp.LocalPosZ: { var t = (Transform)_obj!; var p = t.localPosition; p.Z = v; t.localPosition = p; break; }
            case FloatProp.ScaleX: { var t = (Transform)_obj!; var s = t.localScale; s.X = v; t.localScale = s; break; }
            case FloatProp.ScaleY: { var t = (Transform)_obj!; var s = t.localScale; s.Y = v; t.localScale = s; break; }
            case FloatProp.ScaleZ: { var t = (Transform)_obj!; var s = t.localScale; s.Z = v; t.localScale = s; break; }
            // Alpha here, and the anchor and pivot components below, are assigned in place without
            // a copy. C# allows that only while the struct is a field or returned by reference;
            // turning it into an ordinary property would stop these lines compiling.
            case FloatProp.SpriteAlpha: { var r = (SpriteRenderer)_obj!; r.color.a = v; break; }
            case FloatProp.GraphicAlpha: { var g = (Graphic)_obj!; g.color.a = v; break; }
            case FloatProp.FillAmount: ((Image)_obj!).fillAmount = v; break;
            case FloatProp.GroupAlpha: ((CanvasGroup)_obj!).alpha = v; break;
            case FloatProp.FieldOfView: ((Camera)_obj!).fieldOfView = v; break;
            case FloatProp.OrthoSize: ((Camera)_obj!).orthographicSize = v; break;
            case FloatProp.Volume: ((AudioSource)_obj!).volume = v; break;
            case FloatProp.AnchorPosX: ((RectTransform)_obj!).anchoredPosition.X = v; break;
            case FloatProp.AnchorPosY: ((RectTransform)_obj!).anchoredPosition.Y = v; break;
            case FloatProp.PivotX: ((RectTransform)_obj!).pivot.X = v; break;
            case FloatProp.PivotY: ((RectTransform)_obj!).pivot.Y = v; break;
        }
    }
}

internal enum Vector2Prop { Custom, AnchorPos, SizeDelta, Pivot }

internal sealed class Vector2Tween : PropertyTween<Vector2, Vector2Prop>
{
    internal Vector2Tween(Vector2Prop prop, object? obj, Vector2 end, float duration, Func<Vector2>? get = null, Action<Vector2>? set = null)
        : base(prop, prop == Vector2Prop.Custom, obj, end, duration, get, set) { }

    internal override float Distance() => Vector2.Distance(_start, _end);
    protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    protected override Vector2 Interpolate(Vector2 a, Vector2 b, float f) => Lerp.V2(a, b, f);

    /// <summary>
    /// The last arm stands for Pivot, so a new enum member would be read as the pivot until it gets
    /// its own arm here and in Write.
    /// </summary>
    protected override Vector2 Read() => _prop switch
    {
        Vector2Prop.AnchorPos => ((RectTransform)_obj!).anchoredPosition,
        Vector2Prop.SizeDelta => ((RectTransform)_obj!).sizeDelta,
        _ => ((RectTransform)_obj!).pivot,
    };

    protected override void Write(Vector2 v)
    {
        // One cast serves all cases, since each known Vector2 property belongs to a RectTransform.
        var rect = (RectTransform)_obj!;
        switch (_prop)
        {
            case Vector2Prop.AnchorPos: rect.anchoredPosition = v; break;
            case Vector2Prop.SizeDelta: rect.sizeDelta = v; break;
            default: rect.pivot = v; break;
        }
    }
}

internal enum Vector3Prop { Custom, Position, LocalPosition, Scale }

internal sealed class Vector3Tween : PropertyTween<Vector3, Vector3Prop>
{
    internal Vector3Tween(Vector3Prop prop, object? obj, Vector3 end, float duration, Func<Vector3>? get = null, Action<Vector3>? set = null)
        : base(prop, prop == Vector3Prop.Custom, obj, end, duration, get, set) { }

    internal override float Distance() => Vector3.Distance(_start, _end);
    protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    protected override Vector3 Interpolate(Vector3 a, Vector3 b, float f) => Lerp.V3(a, b, f);

    /// <summary>
    /// Scale is the fallback arm here and in Write, so the two must be extended together.
    /// </summary>
    protected override Vector3 Read() => _prop switch
    {
        Vector3Prop.Position => ((Transform)_obj!).position,
        Vector3Prop.LocalPosition => ((Transform)_obj!).localPosition,
        _ => ((Transform)_obj!).localScale,
    };

    protected override void Write(Vector3 v)
    {
        var t = (Transform)_obj!;
        switch (_prop)
        {
            case Vector3Prop.Position: t.position = v; break;
            case Vector3Prop.LocalPosition: t.localPosition = v; break;
            default: t.localScale = v; break;
        }
    }
}

internal enum ColorProp { Custom, Sprite, Graphic }

internal sealed class ColorTween : PropertyTween<Color, ColorProp>
{
    internal ColorTween(ColorProp prop, object? obj, Color end, float duration, Func<Color>? get = null, Action<Color>? set = null)
        : base(prop, prop == ColorProp.Custom, obj, end, duration, get, set) { }

    internal override float Distance() => Lerp.Dist(_start, _end);
    /// <summary>
    /// Alpha is summed along with the colour, so a relative tween meant to leave opacity alone
    /// needs an end alpha of 0.
    /// </summary>
    protected override Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    protected override Color Interpolate(Color a, Color b, float f) => Lerp.C(a, b, f);

    /// <summary>
    /// Anything other than Sprite is taken to be a Graphic, both here and in Write.
    /// </summary>
    protected override Color Read() => _prop == ColorProp.Sprite ? ((SpriteRenderer)_obj!).color : ((Graphic)_obj!).color;

    protected override void Write(Color c)
    {
        if (_prop == ColorProp.Sprite) ((SpriteRenderer)_obj!).color = c;
        else ((Graphic)_obj!).color = c;
    }
}

/// <summary>A line's start and end colours together.</summary>
internal sealed class LineColorTween : Tween
{
    private readonly LineRenderer _line;
    /// <summary>
    /// A and B are the two ends of the line, not of the tween: _endA is the final colour at the
    /// line's start, _endB the one at its end.
    /// </summary>
    private readonly Color _endA, _endB;
    private Color _startA, _startB;

    internal LineColorTween(LineRenderer line, Color startColor, Color endColor, float duration) : base(duration)
    {
        _line = line; _endA = startColor; _endB = endColor;
        SetTargetInternal(line);
    }

    protected override void Startup() { _startA = _line.startColor; _startB = _line.endColor; }
    /// <summary>
    /// The larger of the two changes counts, as both colours share one duration: changes of 0.5 and
    /// 1 give 1.
    /// </summary>
    internal override float Distance() => MathF.Max(Lerp.Dist(_startA, _endA), Lerp.Dist(_startB, _endB));

    protected override void ApplyValue(float f)
    {
        _line.startColor = Lerp.C(_startA, _endA, f);
        _line.endColor = Lerp.C(_startB, _endB, f);
    }
}

/// <summary>Rotation by Euler angles, in one of the rotate modes.</summary>
internal sealed class RotateTween : Tween
{
    private Transform _t;
    private bool _local;
    private RotateMode _mode;
    private Vector3 _endArg;
    /// <summary>
    /// The rotation is held both as quaternions and as Euler angles in degrees, and the mode
    /// decides which pair ApplyValue uses. _endQ is set only for a non-relative Fast turn and may
    /// be left from an earlier use otherwise.
    /// </summary>
    private Quaternion _startQ, _endQ;
    private Vector3 _startE, _endE;

    internal RotateTween(Transform t, bool local, Vector3 euler, float duration, RotateMode mode) : base(duration)
    {
        // Aim sets this as well; assigning it here satisfies the nullable check, which does not
        // look inside Aim.
        _t = t;
        Aim(t, local, euler, mode);
    }

    /// <summary>Armed again as if made anew with these arguments.</summary>
    internal RotateTween Rearm(Transform t, bool local, Vector3 euler, float duration, RotateMode mode)
    {
        Rearm(duration);
        Aim(t, local, euler, mode);
        return this;
    }

    private void Aim(Transform t, bool local, Vector3 euler, RotateMode mode)
    {
        _t = t; _local = local; _endArg = euler; _mode = mode;
        SetTargetInternal(t);
    }

    protected override void Startup()
    {
        _startQ = _local ? _t.localRotation : _t.rotation;
        _startE = MathX.ToEuler(_startQ);
        switch (_mode)
        {
            // Going from 350 to 10 degrees, the difference is +20, so that axis ends at 370 and
            // does not run back through 340 degrees.
            case RotateMode.Fast when !_relative:
                // Each axis goes the short way round.
                _endE = _startE + new Vector3(
                    MathX.DeltaAngle(_startE.X, _endArg.X),
                    MathX.DeltaAngle(_startE.Y, _endArg.Y),
                    MathX.DeltaAngle(_startE.Z, _endArg.Z));
                _endQ = MathX.Euler(_endArg);
                // A quaternion and its negative are the same rotation. Picking the sign with a
                // non-negative dot product puts both ends on the same half of the sphere, where
                // the arc between them is the short one.
                if (Quaternion.Dot(_startQ, _endQ) < 0f) _endQ = -_endQ;
                break;
            case RotateMode.Fast:
            case RotateMode.FastBeyond360:
                // The angles are kept as given, not wrapped, so an end of 720 from 0 makes two
                // full turns. A relative Fast turn comes here too.
                _endE = _relative ? _startE + _endArg : _endArg;
                break;
            default:
                _endE = _endArg; // the Add modes are relative by nature
                break;
        }
    }

    /// <summary>
    /// In degrees, as the length of the Euler vector: a change of (30, 40, 0) counts as 50. The Add
    /// modes use the argument itself, since it already is the change.
    /// </summary>
    internal override float Distance() =>
        _mode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd ? _endArg.Length() : (_endE - _startE).Length();

    protected override void ApplyValue(float f)
    {
        Quaternion q;
        switch (_mode)
        {
            // The order of the product picks the axes: with the added turn on the left it is about
            // the outer axes (the parent's when local), and on the right about the object's own.
            // Both build on _startQ, so frames do not accumulate error.
            case RotateMode.WorldAxisAdd: q = MathX.Euler(_endArg * f) * _startQ; break;
            case RotateMode.LocalAxisAdd: q = _startQ * MathX.Euler(_endArg * f); break;
            // This condition must stay within the one in Startup that sets _endQ. Incremental
            // loops use the Euler path below instead, which carries on in a straight line past 1:
            // from 0 to 90 degrees, a fraction of 2 gives 180.
            case RotateMode.Fast when !_relative && _loopType != LoopType.Incremental:
                // The shortest way is the spherical one; Euler angles would wander near the poles.
                q = f == 0f ? _startQ : f == 1f ? _endQ : Quaternion.Slerp(_startQ, _endQ, f);
                break;
            default: q = MathX.Euler(Lerp.V3(_startE, _endE, f)); break;
        }
        if (_local) _t.localRotation = q; else _t.rotation = q;
    }
}

/// <summary>Spherical rotation to a quaternion.</summary>
internal sealed class QuaternionTween : Tween
{
    private Transform _t;
    private bool _local;
    private Quaternion _endArg;
    private Quaternion _start, _end;

    internal QuaternionTween(Transform t, bool local, Quaternion end, float duration) : base(duration)
    {
        _t = t;
        Aim(t, local, end);
    }

    /// <summary>Armed again as if made anew with these arguments.</summary>
    internal QuaternionTween Rearm(Transform t, bool local, Quaternion end, float duration)
    {
        Rearm(duration);
        Aim(t, local, end);
        return this;
    }

    private void Aim(Transform t, bool local, Quaternion end)
    {
        // Brought to unit length because Slerp and the angle in Distance both assume it.
        _t = t; _local = local; _endArg = Quaternion.Normalize(end);
        SetTargetInternal(t);
    }

    protected override void Startup()
    {
        _start = _local ? _t.localRotation : _t.rotation;
        // A relative end multiplies on the right, so the added turn is about the object's own axes
        // as they stand at the start.
        _end = _relative ? _start * _endArg : _endArg;
    }

    internal override float Distance()
    {
        // The absolute value treats a quaternion and its negative as one rotation, so the result
        // lies between 0 and 180 degrees. The cap at 1 matters because rounding can push the dot
        // product just above it, where Acos returns NaN. A dot of 0.7071 gives 2 × 45, or 90
        // degrees.
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(_start, _end)));
        return 2f * MathF.Acos(dot) * MathX.Rad2Deg;
    }

    protected override void ApplyValue(float f)
    {
        // The two ends are written exactly as stored, free of Slerp's rounding.
        var q = f == 1f ? _end : f == 0f ? _start : Quaternion.Slerp(_start, _end, f);
        if (_local) _t.localRotation = q; else _t.rotation = q;
    }
}
