/*
 * Loads the fighters scene in a real Runtime and watches it through its single FighterViewer. The
 * constructor makes the runtime current, registers the scenes, loads this one and takes one step
 * before it looks up the viewer; Dispose releases the runtime after each test. The tests then only
 * step time or press keys, and read the result from the fighters' transforms, animators and
 * ragdoll flags and from the viewer's own counters.
 */
using Chainfist.Engine;
using Chainfist.Game.Content.Fighters;
using Chainfist.Game.Scenes;
using Xunit.Abstractions;

namespace Chainfist.Game.Tests.Fighters;

public sealed class FightersSceneTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly Runtime _rt = new(3);
    private readonly ITestOutputHelper _out;
    private readonly FighterViewer _viewer;

    public FightersSceneTests(ITestOutputHelper output)
    {
        _out = output;
        _rt.MakeCurrent();
        SceneCatalog.RegisterAll(_rt);
        _rt.Scenes.LoadScene(FightersScene.Name);
        _rt.Step(Dt);
        _viewer = _rt.AllComponents<FighterViewer>().Single();
    }

    public void Dispose() => _rt.Dispose();

    private static float Yaw(Transform t) => MathX.ToEuler(t.localRotation).Y;

    [Fact]
    public void TwoFightersStandFaceToFaceAsTheFightPlacesThem()
    {
        // With the step taken in the constructor this makes 180 frames, three seconds at Dt.
        _rt.StepFrames(179);
        var l = _viewer.Left!;
        var r = _viewer.Right!;
        Assert.Equal(-0.5f, l.transform.localPosition.X, 2);
        Assert.Equal(0.5f, r.transform.localPosition.X, 2);
        Assert.Equal(90f, Yaw(l.transform), 1);
        // The right fighter's turn of -90 degrees reads back as 270.
        Assert.Equal(270f, Yaw(r.transform), 1);
        Assert.False(l.Animator!.GetBool("IsMirror"));
        Assert.True(r.Animator!.GetBool("IsMirror"));
        // Both stand on the floor, heads at a person's height.
        foreach (var f in new[] { l, r })
        {
            var head = f.Animator!.GetBoneTransform(HumanBodyBones.Head)!.position;
            Assert.InRange(head.Y, 1.2f, 1.6f);
            Assert.InRange(f.Animator.GetBoneTransform(HumanBodyBones.LeftFoot)!.position.Y, 0f, 0.25f);
        }
        Assert.Empty(_rt.LogSink.Errors);
        var cam = Camera.main!;
        Assert.False(cam.orthographic);
        Assert.Contains(_rt.Draw.Renderers3D, d => d is Light { type: LightType.Directional });
        Assert.Equal(2, _rt.AllComponents<ContactShadow>().Count());
    }

    [Fact]
    public void TheProgrammeGoesThroughEveryStateWithHitsAFallAndAStandUp()
    {
        var steps = new List<(float, string)>();
        var r = _viewer.Right!;
        bool fell = false, landed = false, stood = false;
        float lowest = float.MaxValue;
        // Stops at the end of the first cycle; the bound of 40 seconds keeps a stuck programme
        // from running for ever.
        for (int f = 0; f < 60 * 40 && _viewer.Cycle == 0; f++)
        {
            _rt.Step(Dt);
            // Logs a step only when its name changes. The count is tested first because steps[^1]
            // throws on an empty list.
            if (steps.Count == 0 || steps[^1].Item2 != _viewer.Step) steps.Add((_rt.Time.Time, _viewer.Step));
            // The three flags keep the order of events: landing counts only while the ragdoll is
            // active, and standing only after a fall, so the upright start does not pass for a
            // stand-up.
            if (r.RagdollActive)
            {
                fell = true;
                var hips = r.Animator!.GetBoneTransform(HumanBodyBones.Hips)!.position;
                lowest = MathF.Min(lowest, hips.Y);
                if (hips.Y < 0.3f) landed = true;
            }
            else if (fell) stood = true;
        }
        foreach (var (t, s) in steps) _out.WriteLine($"{t:0.00}s {s}");
        Assert.Equal(1, _viewer.Cycle);
        // Collects the controller's states the viewer has not visited, so the failure message can
        // name them.
        var missing = FighterAnimatorController.Shared(_rt.Services).states.Select(s => s.name).Where(n => !_viewer.VisitedStates.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "never played: " + string.Join(", ", missing));
        Assert.True(_viewer.HitEvents >= 12, $"{_viewer.HitEvents} impacts");
        Assert.True(fell && landed && stood, $"fell {fell}, landed {landed} (hips down to {lowest:0.00}), stood {stood}");
        Assert.True(lowest > 0f, "the ragdoll went through the floor");
        Assert.Empty(_rt.LogSink.Errors);
        Assert.Equal(0.5f, r.transform.localPosition.X, 2);
    }

    [Fact]
    public void RDropsTheRightFighterAndTStandsItUp()
    {
        _rt.StepSeconds(1f);
        var keys = KeyboardInput.Of(_rt);
        keys.Press("R");
        _rt.Step(Dt);
        var r = _viewer.Right!;
        Assert.True(r.RagdollActive);
        Assert.False(r.Animator!.enabled);
        _rt.StepSeconds(2.5f);
        // The bone is driven by physics now and by the animator after T, so the same transform
        // serves both checks. The fighter started at x 0.5, hence 0.6 shows a push to the right.
        var hips = r.Animator.GetBoneTransform(HumanBodyBones.Hips)!;
        Assert.True(hips.position.Y < 0.35f);
        Assert.True(hips.position.X > 0.6f, "thrown away from the left fighter");
        keys.Press("T");
        // Leaves time for the key to be handled and the animator to pose the bones again before
        // the hips are read.
        _rt.StepFrames(2);
        Assert.False(r.RagdollActive);
        Assert.True(r.Animator.enabled);
        Assert.InRange(hips.position.Y, 0.65f, 0.85f);
    }
}
