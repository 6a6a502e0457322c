/*
 * Times whole frames of a runtime that holds 1,000 updating components and 100 waiting coroutines,
 * then counts the bytes such frames allocate. Run builds the scene, steps 120 frames untimed to
 * keep start-up work out of the figures, and times seven runs of 2,000 frames on that same runtime
 * before the allocation count.
 */
using System.Diagnostics;
using Chainfist.Engine;

namespace Chainfist.Bench;

/// <summary>The bare frame loop: many components updating, routines waiting, delayed calls pending.</summary>
public sealed class RuntimeBench : IBench
{
    public string Name => "Runtime";

    private sealed class Spinner : Component
    {
        public float Angle;
        protected internal override void Update() => Angle += Time.deltaTime;
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// One instance serves every loop and turn, so the yield itself adds nothing to the bytes
        /// per frame.
        /// </summary>
        private static readonly WaitForSeconds Wait = new(0.25f);
        protected internal override void Start() => StartCoroutine(Loop());
        private static System.Collections.IEnumerator Loop() { while (true) yield return Wait; }
    }

    public void Run(BenchReport report)
    {
        using var rt = new Runtime(1);
        for (int i = 0; i < 1000; i++) new SceneObject("s" + i).AddComponent<Spinner>();
        for (int i = 0; i < 100; i++) new SceneObject("w" + i).AddComponent<Waiter>();
        rt.StepFrames(120);
        const int frames = 2000;
        var samples = new List<double>();
        for (int rep = 0; rep < 7; rep++)
        {
            var sw = Stopwatch.StartNew();
            rt.StepFrames(frames);
            // Milliseconds per run become microseconds per frame: 50 ms over 2,000 frames is 25
            // µs.
            samples.Add(sw.Elapsed.TotalMilliseconds * 1000.0 / frames);
        }
        var (med, p10, p90) = BenchReport.Spread(samples);
        report.Figure("runtime frame, 1000 updaters + 100 routines (median)", med, "µs");
        report.Note($"  spread p10…p90: {p10:0.0}…{p90:0.0} µs");
        double bytes = BenchReport.AllocatedPerCall(frames, () => rt.StepFrames(frames));
        report.Figure("runtime bytes allocated per frame", bytes, "B", "0", bytes == 0);
    }
}
