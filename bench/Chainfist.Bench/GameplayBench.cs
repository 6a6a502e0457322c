using System.Diagnostics;
using Chainfist.Engine;
using Chainfist.Game.Fight;
using Chainfist.Game.Scenes;
using Chainfist.Game.Shell.Autoplay;

namespace Chainfist.Bench;

/// <summary>The whole game played by the bot: the cost of building the game scene, and of a fight frame.</summary>
public sealed class GameplayBench : IBench
{
    public string Name => "Gameplay";

    public void Run(BenchReport report)
    {
        using var rt = new Runtime(1, PreferenceStore.InMemory());
        rt.MakeCurrent();
        SceneCatalog.RegisterAll(rt);
        var bot = AutoplayBot.Install(rt, AutoplayMode.Longest, 3);
        rt.Scenes.LoadScene(BootScene.Name);

        var build = new List<double>();
        var frames = new List<long>(60 * 600);
        long fightAlloc = 0;
        int fightFrames = 0;
        GameManager? seen = null;
        for (int i = 0; i < 60 * 600 && !bot.Finished; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            rt.Step(1f / 60f);
            long dt = Stopwatch.GetTimestamp() - t0;
            long alloc = GC.GetAllocatedBytesForCurrentThread() - a0;
            var gm = rt.Services.Get<GameManager>();
            if (gm.IsAlive() && !ReferenceEquals(gm, seen))
            {
                // The frame that built (and woke) a fresh game scene.
                seen = gm;
                build.Add(dt * 1000.0 / Stopwatch.Frequency);
                continue;
            }
            frames.Add(dt);
            var fight = rt.Services.Get<FighterGameManager>();
            // A steady fight frame: a stage in play, not a frame that loads or ends one.
            if (fight != null && fight.IsAlive() && fight.GamePlayStarted && !fight.isStageCompleted) { fightAlloc += alloc; fightFrames++; }
        }
        frames.Sort();
        double Us(double q) => frames.Count == 0 ? 0 : frames[Math.Min(frames.Count - 1, (int)(q * frames.Count))] * 1e6 / Stopwatch.Frequency;
        // A world makes its code-drawn art and its sounds on its first build and keeps them for every later one:
        // a second world in the same process pays for its own, with the code already compiled.
        if (build.Count > 0) report.Figure("first game scene build of a world", build[0], "ms");
        report.Figure("first game scene build of a second world", FirstBuildMs(), "ms");
        build.Sort();
        report.Figure("game scene build (median of " + build.Count + ")", build.Count == 0 ? 0 : build[build.Count / 2], "ms", "< 100", build.Count > 0 && build[build.Count / 2] < 100);
        report.Figure("update per frame p50", Us(0.5), "µs", "< 1000", Us(0.5) < 1000);
        report.Figure("update per frame p99", Us(0.99), "µs", "< 4000", Us(0.99) < 4000);
        double perFrame = fightFrames == 0 ? 0 : fightAlloc / (double)fightFrames;
        report.Figure("allocation per fight frame", perFrame, "B", "< 2048", perFrame < 2048);
        report.Figure("levels won by the bot", bot.Won, "of " + bot.Levels);
    }

    /// <summary>How long the frame that builds a fresh world's first game scene takes.</summary>
    private static double FirstBuildMs()
    {
        using var rt = new Runtime(2, PreferenceStore.InMemory());
        rt.MakeCurrent();
        SceneCatalog.RegisterAll(rt);
        AutoplayBot.Install(rt, AutoplayMode.Longest, 1);
        rt.Scenes.LoadScene(BootScene.Name);
        for (int i = 0; i < 60 * 60; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            rt.Step(1f / 60f);
            long dt = Stopwatch.GetTimestamp() - t0;
            if (rt.Services.Get<GameManager>().IsAlive()) return dt * 1000.0 / Stopwatch.Frequency;
        }
        return double.NaN;
    }
}
