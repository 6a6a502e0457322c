using System.Diagnostics;
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;

namespace Chainfist.Bench;

/// <summary>1,000 live infinite tweens of mixed kinds: updates per second on one core and bytes per frame.</summary>
public sealed class TweenBench : IBench
{
    public string Name => "Tweens";

    private const int Count = 1000;
    private const float Dt = 1f / 60f;

    /// <summary>Looping tweens of every kind on the given transforms: moves, scales, local moves, turns, fades and values.</summary>
    internal static void StartMixed(Transform[] objs, SpriteRenderer sprite, Func<float> get, Action<float> set)
    {
        for (int i = 0; i < objs.Length; i++)
        {
            var t = objs[i];
            float d = 0.5f + (i % 7) * 0.1f;
            switch (i % 5)
            {
                case 0: t.DOMove(new Vector3(i, 1f, 0f), d).SetLoops(-1, LoopType.Yoyo); break;
                case 1: t.DOScale(2f, d).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Restart); break;
                case 2: t.DOLocalMoveY(3f, d).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo); break;
                case 3: t.DORotate(new Vector3(0f, 0f, 90f), d, RotateMode.LocalAxisAdd).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental); break;
                default:
                    if (i % 10 == 4) sprite.DOFade(0.2f, d).SetLoops(-1, LoopType.Yoyo);
                    else Tweens.To(get, set, 1f, d).SetLoops(-1, LoopType.Yoyo);
                    break;
            }
        }
    }

    public void Run(BenchReport report)
    {
        using var rt = new Runtime(seed: 3);
        var objs = new Transform[Count];
        for (int i = 0; i < Count; i++) objs[i] = new SceneObject("t" + i).transform;
        var sprite = new SceneObject("s").AddComponent<SpriteRenderer>();
        float value = 0f;

        StartMixed(objs, sprite, () => value, x => value = x);

        // Warm up (JIT, list capacities), then measure the tween phase alone and whole frames.
        for (int i = 0; i < 600; i++) rt.Step(Dt);
        var mgr = rt.Tweens;
        report.Note($"live tweens: {mgr.PlayingCount}");

        // The tween phase alone is timed by BenchmarkDotNet in the Micro bench.
        var frameRates = new List<double>();
        for (int rep = 0; rep < 5; rep++)
        {
            const int frames = 1000;
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++) rt.Step(Dt);
            sw.Stop();
            frameRates.Add(frames * (double)Count / sw.Elapsed.TotalSeconds);
        }
        report.Figure("tween updates per second (whole frames)", BenchReport.Spread(frameRates).median / 1e6, "million/s");

        double perFrame = BenchReport.AllocatedPerCall(3000, () => { for (int f = 0; f < 3000; f++) rt.Step(Dt); });
        report.Figure("bytes allocated per frame (steady state, whole frame)", perFrame, "B", "0", perFrame == 0);
        double perTweenPhase = BenchReport.AllocatedPerCall(3000, () => { for (int f = 0; f < 3000; f++) mgr.Update(Dt, Dt); });
        report.Figure("bytes allocated per tween phase", perTweenPhase, "B", "0", perTweenPhase == 0);
        report.Note($"still live: {mgr.PlayingCount}");
    }
}
