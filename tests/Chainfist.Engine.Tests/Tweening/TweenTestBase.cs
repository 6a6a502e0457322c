/*
 * Gives tween tests one seeded runtime that they advance frame by frame, and a list of callbacks
 * stamped with the frame they ran on, so timing can be asserted in whole frames.
 */
using System.Numerics;

namespace Chainfist.Engine.Tests.Tweening;

public abstract class TweenTestBase : IDisposable
{
    protected const float Dt = 1f / 60f;
    protected readonly Runtime Rt;
    protected readonly List<string> Calls = new();

    protected TweenTestBase() { Rt = new Runtime(seed: 11); }
    public void Dispose() => Rt.Dispose();

    protected static Transform NewTransform(string name = "t") => new SceneObject(name).transform;

    /// <summary>Frames stepped until the condition holds (the frame on which it first holds counts).</summary>
    protected int FramesUntil(Func<bool> cond, int max = 2000)
    {
        for (int i = 1; i <= max; i++)
        {
            Rt.Step(Dt);
            if (cond()) return i;
        }
        // -1 says the condition held on none of the frames tried; the cap keeps a tween that never
        // finishes from hanging the run.
        return -1;
    }

    /// <summary>
    /// The frame count is read when the returned action runs, not when it is made, so an entry such
    /// as "done@12" dates the callback itself.
    /// </summary>
    protected Action Note(string s) => () => Calls.Add($"{s}@{Rt.FrameCount}");

    protected static void Near(float expected, float actual, float tol = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    protected static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}
