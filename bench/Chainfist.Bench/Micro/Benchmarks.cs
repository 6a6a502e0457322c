/*
 * Holds three BenchmarkDotNet classes, for the tween engine, the puzzle board and the fighters'
 * animators. In each, the global setup builds a runtime and its content, the benchmark method runs
 * one small operation on it, and the cleanup releases it. State lives in fields and carries over
 * between invocations, so every operation starts where the last one ended. The scenes come from
 * helpers shared with the plain benches.
 */
using BenchmarkDotNet.Attributes;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;
using Chainfist.Game.Content.Fighters;
using Chainfist.Game.Fight.Animation;
using Chainfist.Game.Fight.Rig;
using Chainfist.Game.Puzzle;

namespace Chainfist.Bench.Micro;

/// <summary>One frame of the tween engine with 1,000 live looping tweens of mixed kinds.</summary>
public class TweenEngineBenchmarks
{
    private const int Count = 1000;
    private const float Dt = 1f / 60f;
    private Runtime _rt = null!;
    private TweenManager _tweens = null!;
    /// <summary>
    /// Read and written by the getter and setter passed to StartMixed, so the value tweens have a
    /// real target.
    /// </summary>
    private float _value;

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime(seed: 3);
        var sprite = new SceneObject("s").AddComponent<SpriteRenderer>();
        var objs = new Transform[Count];
        for (int i = 0; i < Count; i++) objs[i] = new SceneObject("t" + i).transform;
        TweenBench.StartMixed(objs, sprite, () => _value, x => _value = x);
        _rt.StepFrames(60);
        // Kept so that Frame updates the tween manager alone, without the rest of a runtime step.
        _tweens = _rt.Tweens;
    }

    [Benchmark(Description = "tween engine: one frame of 1,000 live tweens")]
    public void Frame() => _tweens.Update(Dt, Dt);

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();
}

/// <summary>The logic of clearing the bottom row of a 7 × 7 board, the fall pass and the refill (no visuals).</summary>
public class BoardBenchmarks
{
    private Runtime _rt = null!;
    private DotsGrid _grid = null!;
    private MatchGameManager _mgr = null!;

    [GlobalSetup]
    public void Setup() => (_rt, _grid, _mgr) = BoardBench.Board(6, visuals: false);

    /// <summary>The board settles between operations, outside the timing.</summary>
    [IterationSetup]
    public void Settle()
    {
        // Runs on for a fixed 1.2 s first, then until the grid reports itself settled, with a
        // limit of 600.
        _rt.StepSeconds(1.2f);
        _rt.StepUntil(() => _grid.IsSettled, 600);
    }

    [Benchmark(Description = "board: clear a row of 7, fall and refill")]
    public void ClearFallRefill()
    {
        // The order matters: the clear makes the holes, the fall pass moves pieces, and only then
        // is the empty count read, so that the spawnables are set before the refill uses them.
        BoardBench.ClearBottomRow(_grid);
        _grid.RepositionAllDots();
        _mgr.SetSpawnablesByEmptyDotsNumber(_grid.EmptyDotCount, 2);
        _grid.SpawnClearedDots();
    }

    [GlobalCleanup]
    public void Cleanup() => BoardBench.Close(_rt);
}

/// <summary>Two fighters' animators for one frame while they trade blows (a blow and its reaction every 0.8 s).</summary>
public class AnimatorBenchmarks
{
    private Runtime _rt = null!;
    private FighterRig _a = null!, _b = null!;
    private List<HitData> _rows = null!;
    /// <summary>
    /// Not reset after the warm-up, so the timed calls begin at frame 600, half way between two
    /// blows.
    /// </summary>
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime(1);
        (_a, _b) = FighterBench.Pair(_rt);
        _rows = FighterTables.HitDatas();
        for (int i = 0; i < 600; i++) Frame();
    }

    [Benchmark(Description = "animator: two fighters trading blows, one frame")]
    public void Frame()
    {
        // Blow number _frame / 48 picks the row and the attacker: at frame 96 it is 2, so row 2 is
        // thrown by _a and _b reacts. The other 47 frames of each cycle only tick the animators.
        if (_frame % 48 == 0)
        {
            var r = _rows[(_frame / 48) % _rows.Count];
            var (atk, def) = (_frame / 48) % 2 == 0 ? (_a, _b) : (_b, _a);
            atk.AnimationController!.Play(r.AnimationType == AnimationType.KICK ? "Kick" : "Punch", r.AnimationIndex);
            def.AnimationController!.Play("Hit", r.HitIndex);
        }
        _a.Animator!.Tick(1f / 60f);
        _b.Animator!.Tick(1f / 60f);
        _frame++;
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();
}
