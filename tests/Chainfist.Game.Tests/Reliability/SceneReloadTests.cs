using Chainfist.Engine;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Scenes;
using Xunit.Abstractions;

namespace Chainfist.Game.Tests.Reliability;

/// <summary>Loading a scene again and again, with play in between, leaves the same world behind each time.</summary>
public sealed class SceneReloadTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private Runtime? _rt;

    public SceneReloadTests(ITestOutputHelper output) { _out = output; }

    public void Dispose()
    {
        _rt?.DestroyWorld();
    }

    [Fact]
    public void The_puzzle_scene_reloaded_after_play_leaves_nothing_behind()
    {
        int loads = RunSize.Get("CHAINFIST_RELOADS", 24);
        var rt = _rt = new Runtime(5);
        rt.Services.Set(new PuzzleSceneOptions { LevelIndex = 6 });
        using var errors = new ErrorWatch();
        SceneCatalog.RegisterAll(rt);
        WorldCensus? early = null;
        long memEarly = 0;
        int clears = 0;
        for (int load = 1; load <= loads; load++)
        {
            rt.Scenes.LoadScene("Puzzle");
            rt.Step(1 / 60f);
            if (rt.Input.Held) { rt.Input.Up(-10f, -10f); rt.Step(1 / 60f); }
            var census = WorldCensus.Take(rt);
            if (load == 4)
            {
                early = census;
                memEarly = GC.GetTotalMemory(true);
            }
            else if (load > 4)
            {
                // Which one-shot sounds are still ringing depends on play, so it is left out.
                var diff = early!.Diff(census, "sounds playing");
                Assert.True(diff.Count == 0, $"load {load} differs from load 4: {string.Join("; ", diff)}");
            }

            var grid = Objects.FindObjectOfType<DotsGrid>()!;
            var mgr = rt.Services.Get<MatchGameManager>()!;
            var cam = Objects.Find("BoardCamera")!.GetComponent<Camera>()!;
            Assert.True(rt.StepUntil(() => grid.dots.Count > 0 && !grid.dots.Any(d => d.isLerping), 600), $"load {load}: the board never filled");
            // Leave in the middle of things now and then: a clear in flight, a drag held down.
            int chains = load % 3 == 0 ? 1 : 3;
            for (int c = 0; c < chains && ChainPlayer.Play(rt, grid, cam); c++)
            {
                clears++;
                if (load % 3 != 0) rt.StepUntil(() => !mgr.seizeInput, 600);
            }
            Assert.True(mgr.session.dotsCleared > 0, $"load {load}: no chain could be cleared");
            if (load % 4 == 1)
            {
                // The next load comes while a piece is held; the release reaches no piece.
                rt.StepUntil(() => !mgr.seizeInput, 600);
                var chain = ChainPlayer.FindChain(grid);
                if (chain.Count > 0)
                {
                    rt.Input.Down(ChainPlayer.ScreenOf(cam, chain[0]));
                    rt.Step(1 / 60f);
                    Assert.True(grid.Input.hasSelection);
                }
            }
            else rt.Step(1 / 60f);
            errors.AssertNone($"load {load}");
        }
        long memLate = GC.GetTotalMemory(true);
        _out.WriteLine($"{loads} loads, {clears} clears; census at each load: {early}; managed memory {memEarly / 1024} KiB at load 4, {memLate / 1024} KiB at load {loads}");
        Assert.True(memLate < memEarly + 4 * 1024 * 1024, $"managed memory grew from {memEarly} to {memLate}");
    }
}
