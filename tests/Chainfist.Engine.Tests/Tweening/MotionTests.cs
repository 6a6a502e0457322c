/*
 * Checks movement, rotation, scale and property tweens by stepping a simulated runtime and reading
 * the animated object back. A test builds fresh objects, starts tweens on them, advances Rt by
 * frames or by seconds, and compares the result with worked-out values. Shakes, jumps and paths
 * are sampled frame by frame, because their end value alone says nothing about the motion in
 * between. The theories receive a string key from a data method, and a switch turns that key into
 * a concrete tween. Rt, Dt, NewTransform and Near come from TweenTestBase.
 */
using System.Numerics;
using Chainfist.Engine.Tweening;

namespace Chainfist.Engine.Tests.Tweening;

public class MotionTests : TweenTestBase
{
    /// <summary>
    /// These keys must match the arms of MakeShake, which builds the tween for each one.
    /// </summary>
    public static IEnumerable<object[]> Shakes() => new[]
    {
        new object[] { "shakePos" }, new object[] { "shakeRot" }, new object[] { "shakeScale" },
        new object[] { "punchPos" }, new object[] { "punchRot" }, new object[] { "punchScale" },
    };

    /// <summary>
    /// The discard arm serves "punchScale", so a new key needs its own arm above it or it will run
    /// as a scale punch. Every kind lasts 0.6 s, which the caller's loop length depends on.
    /// </summary>
    private static Tween MakeShake(Transform t, string kind) => kind switch
    {
        "shakePos" => t.DOShakePosition(0.6f, new Vector3(0.5f, 0.5f, 0f), 12),
        "shakeRot" => t.DOShakeRotation(0.6f, 30f),
        "shakeScale" => t.DOShakeScale(0.6f, 0.3f),
        "punchPos" => t.DOPunchPosition(new Vector3(0f, 1f, 0f), 0.6f),
        "punchRot" => t.DOPunchRotation(new Vector3(0f, 0f, 20f), 0.6f),
        _ => t.DOPunchScale(new Vector3(0.4f), 0.6f),
    };

    [Theory]
    [MemberData(nameof(Shakes))]
    public void Shakes_and_punches_move_then_end_exactly_at_the_start(string kind)
    {
        // The start pose is away from zero, identity and one on purpose: a tween that ended at a
        // default value instead of the captured start would fail the comparisons below.
        var t = NewTransform();
        t.localPosition = new Vector3(1.25f, -2f, 3f);
        t.localRotation = MathX.Euler(10f, 20f, 30f);
        t.localScale = new Vector3(1.5f, 1.5f, 1f);
        var (p0, r0, s0) = (t.localPosition, t.localRotation, t.localScale);
        var tw = MakeShake(t, kind);
        float moved = 0f;
        // Forty frames are about 0.67 s at sixty frames a second, enough to run past the 0.6 s
        // duration.
        for (int i = 0; i < 40; i++)
        {
            Rt.Step(Dt);
            // One number covers position, scale and rotation, so the same check serves all six
            // kinds. The dot product is taken as an absolute value because q and -q are the same
            // rotation. Example: 10° away from r0 gives a dot of cos 5° = 0.9962, which adds about
            // 0.38 and clears the 0.05 threshold.
            moved = MathF.Max(moved, Vector3.Distance(p0, t.localPosition) + Vector3.Distance(s0, t.localScale)
                + (1f - MathF.Abs(Quaternion.Dot(r0, t.localRotation))) * 100f);
        }
        Assert.False(tw.IsActive());
        Assert.True(moved > 0.05f, $"{kind} barely moved ({moved})");
        // Equality here has no tolerance, so the final step has to land on the start itself,
        // without leftover drift from summed offsets.
        Assert.Equal(p0, t.localPosition);
        Assert.Equal(r0, t.localRotation);
        Assert.Equal(s0, t.localScale);
    }

    [Fact]
    public void Shakes_are_deterministic_for_a_seed()
    {
        List<Vector3> Run()
        {
            // Reseeding comes before the tween is made, so both runs draw the same random numbers
            // whether they are taken at creation or during the steps.
            Rt.Random.Reseed(99);
            var t = NewTransform();
            t.DOShakePosition(0.5f, 1f);
            var trace = new List<Vector3>();
            for (int i = 0; i < 30; i++) { Rt.Step(Dt); trace.Add(t.localPosition); }
            return trace;
        }
        var a = Run();
        var b = Run();
        Assert.Equal(a, b);
        Rt.Random.Reseed(100);
        var t2 = NewTransform();
        t2.DOShakePosition(0.5f, 1f);
        Rt.StepFrames(10);
        // a[9] was recorded after the tenth step, so both positions belong to the same frame of
        // the shake and the seed is what separates them.
        Assert.NotEqual(a[9], t2.localPosition);
    }

    [Fact]
    public void Fast_rotation_takes_the_short_way_and_beyond360_the_long_way()
    {
        // From 350° to 10° the short way is +20°, so a quarter of the time gives 355° and three
        // quarters gives 365°, read back as 5°. The full turn keeps its 720° travel: a quarter of
        // it is 180°.
        var fast = NewTransform("fast");
        fast.eulerAngles = new Vector3(0f, 0f, 350f);
        fast.DORotate(new Vector3(0f, 0f, 10f), 1f).SetEase(Ease.Linear);
        var full = NewTransform("full");
        full.DORotate(new Vector3(0f, 0f, 720f), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        Rt.StepSeconds(0.25f);
        Near(355f, fast.eulerAngles.Z, 0.5f);
        Near(180f, full.eulerAngles.Z, 0.5f);
        Rt.StepSeconds(0.5f);
        Near(5f, fast.eulerAngles.Z, 0.5f);
        Near(180f, full.eulerAngles.Z, 0.5f); // 540°
        Rt.StepSeconds(0.3f);
        Near(10f, fast.eulerAngles.Z, 0.01f);
        // 720° reads back as an angle next to the wrap point, so rounding may put it just above 0
        // or just below 360.
        Assert.True(full.eulerAngles.Z < 0.01f || full.eulerAngles.Z > 359.99f);
    }

    [Fact]
    public void Local_axis_add_rotates_relative_to_the_current_rotation()
    {
        // The parent is turned by 90° so that adding the angle in world space would give a
        // different local result from adding it in the child's own axes.
        var parent = NewTransform("parent");
        parent.rotation = MathX.Euler(0f, 90f, 0f);
        var t = new SceneObject("child", parent).transform;
        t.localRotation = MathX.Euler(0f, 0f, 30f);
        var start = t.localRotation;
        t.DOLocalRotate(new Vector3(0f, 0f, 45f), 0.3f, RotateMode.LocalAxisAdd);
        var world = NewTransform("world");
        // Two incremental loops of 90° must add up to 180°. Together they take 0.6 s, and the step
        // below runs 0.65 s.
        world.DORotate(new Vector3(0f, 90f, 0f), 0.3f, RotateMode.WorldAxisAdd).SetLoops(2, LoopType.Incremental);
        Rt.StepSeconds(0.65f);
        // Multiplying on the right applies the 45° in the object's own axes. Both turns are about
        // Z, so the angle is 30 + 45 = 75°. A dot above 0.99999 means the rotations differ by
        // about half a degree at most.
        var expected = start * MathX.Euler(0f, 0f, 45f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, t.localRotation)) > 0.99999f);
        Near(75f, t.localEulerAngles.Z, 0.05f);
        Near(180f, world.eulerAngles.Y, 0.05f);
    }

    [Fact]
    public void Jumps_hop_and_land_on_the_end()
    {
        var t = NewTransform();
        // Two hops of height 2 in one second take half a second each, so the thirtieth step (i ==
        // 29) falls where the first hop lands.
        t.DOJump(new Vector3(4f, 0f, 0f), 2f, 2, 1f).SetEase(Ease.Linear);
        float peak = 0f;
        for (int i = 0; i < 65; i++)
        {
            Rt.Step(Dt);
            peak = MathF.Max(peak, t.position.Y);
            if (i == 29) Near(0f, t.position.Y, 0.15f); // between the two hops
        }
        Near(2f, peak, 0.02f);
        Assert.Equal(new Vector3(4f, 0f, 0f), t.position);
    }

    [Theory]
    [InlineData(PathType.Linear)]
    [InlineData(PathType.CatmullRom)]
    public void Paths_pass_their_waypoints_and_end_on_the_last(PathType type)
    {
        // A straight route from the origin through these points is 6 units long. Covered evenly in
        // 1.2 s, it advances about 0.083 units a frame, so samples rarely hit a corner exactly and
        // the check allows 0.12.
        var t = NewTransform();
        var pts = new[] { new Vector3(2f, 0f, 0f), new Vector3(2f, 2f, 0f), new Vector3(0f, 2f, 0f) };
        t.DOPath(pts, 1.2f, type).SetEase(Ease.Linear);
        var closest = new float[pts.Length];
        // Starting from the largest float lets the first sample replace it in the running minimum.
        Array.Fill(closest, float.MaxValue);
        for (int i = 0; i < 80; i++)
        {
            Rt.Step(Dt);
            for (int k = 0; k < pts.Length; k++) closest[k] = MathF.Min(closest[k], Vector3.Distance(pts[k], t.position));
        }
        Assert.Equal(pts[^1], t.position);
        foreach (var c in closest) Assert.True(c < 0.12f, $"missed a waypoint by {c}");
    }

    /// <summary>
    /// Each key selects a case in the test below. "DORotateQuaternion" has no case label and is
    /// handled by default.
    /// </summary>
    public static IEnumerable<object[]> Properties() => new[]
    {
        new object[] { "DOMove" }, new object[] { "DOLocalMoveZ" }, new object[] { "DOScaleY" },
        new object[] { "DOColor" }, new object[] { "DOFadeSprite" }, new object[] { "DOFadeText" },
        new object[] { "DOFadeGroup" }, new object[] { "DOAnchorPos" }, new object[] { "DOSizeDelta" },
        new object[] { "DOPivotX" }, new object[] { "DOFieldOfView" }, new object[] { "DOOrthoSize" },
        new object[] { "DOFadeAudio" }, new object[] { "DOLineColor" }, new object[] { "DORotateQuaternion" },
    };

    [Theory]
    [MemberData(nameof(Properties))]
    public void Engine_object_tweens_reach_their_end(string kind)
    {
        var o = SceneObject.CreateUI("o");
        var rt = (RectTransform)o.transform;
        // A case first adds the component it needs, then stores the tween's creation and its end
        // test as delegates. The shared code after the switch can then run the same timeline for
        // every kind.
        Func<Tween> make;
        Func<bool> reached;
        switch (kind)
        {
            case "DOMove": make = () => rt.DOMove(new Vector3(1, 2, 3), 0.3f); reached = () => rt.position == new Vector3(1, 2, 3); break;
            case "DOLocalMoveZ": make = () => rt.DOLocalMoveZ(-4f, 0.3f); reached = () => rt.localPosition.Z == -4f; break;
            // Comparing the whole vector also proves that the axes not being animated keep their
            // value of 1. The sprite fade and pivot cases check their untouched parts in the same
            // way.
            case "DOScaleY": make = () => rt.DOScaleY(3f, 0.3f); reached = () => rt.localScale == new Vector3(1, 3, 1); break;
            case "DOColor": { var sr = o.AddComponent<SpriteRenderer>(); make = () => sr.DOColor(Color.Red, 0.3f); reached = () => sr.color == Color.Red; break; }
            case "DOFadeSprite": { var sr = o.AddComponent<SpriteRenderer>(); make = () => sr.DOFade(0.25f, 0.3f); reached = () => sr.color == new Color(1, 1, 1, 0.25f); break; }
            case "DOFadeText": { var tx = o.AddComponent<Text>(); make = () => tx.DOFade(0f, 0.3f); reached = () => tx.color.a == 0f && tx.color.r == 1f; break; }
            case "DOFadeGroup": { var g = o.AddComponent<CanvasGroup>(); make = () => g.DOFade(0.5f, 0.3f); reached = () => g.alpha == 0.5f; break; }
            case "DOAnchorPos": make = () => rt.DOAnchorPos(new Vector2(10, -20), 0.3f); reached = () => rt.anchoredPosition == new Vector2(10, -20); break;
            case "DOSizeDelta": make = () => rt.DOSizeDelta(new Vector2(300, 50), 0.3f); reached = () => rt.sizeDelta == new Vector2(300, 50); break;
            case "DOPivotX": make = () => rt.DOPivotX(0f, 0.3f); reached = () => rt.pivot == new Vector2(0f, 0.5f); break;
            case "DOFieldOfView": { var c = o.AddComponent<Camera>(); make = () => c.DOFieldOfView(40f, 0.3f); reached = () => c.fieldOfView == 40f; break; }
            case "DOOrthoSize": { var c = o.AddComponent<Camera>(); make = () => c.DOOrthoSize(8f, 0.3f); reached = () => c.orthographicSize == 8f; break; }
            case "DOFadeAudio": { var a = o.AddComponent<AudioSource>(); make = () => a.DOFade(0.2f, 0.3f); reached = () => a.volume == 0.2f; break; }
            case "DOLineColor": { var l = o.AddComponent<LineRenderer>(); make = () => l.DOColor(Color.Red, Color.Blue, 0.3f); reached = () => l.startColor == Color.Red && l.endColor == Color.Blue; break; }
            default:
                {
                    var q = MathX.Euler(0f, 90f, 0f);
                    make = () => rt.DORotateQuaternion(q, 0.3f);
                    reached = () => MathF.Abs(Quaternion.Dot(q, rt.rotation)) > 0.99999f;
                    break;
                }
        }
        var tw = make();
        // The conditional operator binds more loosely than ||, so the whole chain picks the
        // expected object: kinds that animate the transform must report rt as their target.
        Assert.Same(kind == "DOMove" || kind.StartsWith("DOLocal", StringComparison.Ordinal) || kind == "DOScaleY" || kind.StartsWith("DOAnchor", StringComparison.Ordinal) || kind.StartsWith("DOSize", StringComparison.Ordinal)
            || kind.StartsWith("DOPivot", StringComparison.Ordinal) || kind == "DORotateQuaternion" ? rt : tw.target, tw.target);
        // Halfway through the 0.3 s the end must not be reached yet, which rules out a tween that
        // jumps there at once. At 0.35 s the value has arrived and the target no longer counts as
        // tweening.
        Rt.StepSeconds(0.15f);
        Assert.False(reached());
        Assert.True(Tweens.IsTweening(tw.target!));
        Rt.StepSeconds(0.2f);
        Assert.True(reached());
        Assert.False(Tweens.IsTweening(tw.target!));
    }
}
