using System.Diagnostics;
using Chainfist.Engine;
using Chainfist.Game.Content.FightLevels;
using Chainfist.Game.Fight;
using Chainfist.Game.Puzzle;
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
        int fightFrames = 0, quietFightFrames = 0;
        // Where the fight frames that allocate do so, summed by site over the run.
        rt.Meter = new AllocationMeter();
        var sites = new Dictionary<string, long>(StringComparer.Ordinal);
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
            if (fight != null && fight.IsAlive() && fight.GamePlayStarted && !fight.isStageCompleted)
            {
                fightAlloc += alloc;
                fightFrames++;
                if (alloc == 0) quietFightFrames++;
                else rt.Meter.AddTo(sites);
            }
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
        double share = fightFrames == 0 ? 0 : 100.0 * quietFightFrames / fightFrames;
        report.Figure($"share of fight frames that allocate nothing (of {fightFrames})", share, "%", "100", quietFightFrames == fightFrames);
        // Each level builds its scene anew, so its first blows, pieces and super powers make what later ones reuse.
        foreach (var (site, bytes) in sites.OrderByDescending(kv => kv.Value).Take(8))
            report.Note($"  {bytes} B in fight frames: {site}");
        report.Figure("levels won by the bot", bot.Won, "of " + bot.Levels);
        LongFight(report);
    }

    /// <summary>
    /// One fight that goes on: a foe that never falls, played by the bot exchange after exchange. After its first
    /// minute (every kind of piece cleared, every motion played once) its frames are the steady state of a fight.
    /// </summary>
    private static void LongFight(BenchReport report)
    {
        using var rt = new Runtime(4, PreferenceStore.InMemory());
        // Every level is the wall, so each board layout keeps its level.
        var wall = new FightLevelEntry(new FighterEntry("Wall", 1, SuperPowerType.NONE, 10_000_000, 1, 10));
        rt.Services.Set(new GameplaySceneOptions { LevelsOverride = Enumerable.Repeat(wall, FightLevels.All.Length).ToArray() });
        rt.MakeCurrent();
        SceneCatalog.RegisterAll(rt);
        AutoplayBot.Install(rt, AutoplayMode.Longest, 1);
        rt.Scenes.LoadScene(BootScene.Name);
        const int WarmFrames = 60 * 60, MeasuredFrames = 60 * 120;
        rt.Meter = new AllocationMeter();
        var sites = new Dictionary<string, long>(StringComparer.Ordinal);
        int frames = 0, quiet = 0;
        long bytes = 0;
        for (int i = 0; i < WarmFrames + MeasuredFrames; i++)
        {
            var fight = rt.Services.Get<FighterGameManager>();
            // The player's fighter stands as long as the foe does.
            if (fight != null && fight.IsAlive() && fight.m_ClientPlayer != null) fight.m_ClientPlayer.PlayerHealth = 10_000_000;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            rt.Step(1f / 60f);
            long alloc = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (i < WarmFrames || fight == null || !fight.IsAlive() || !fight.GamePlayStarted || fight.isStageCompleted) continue;
            frames++;
            bytes += alloc;
            if (alloc == 0) quiet++;
            else rt.Meter.AddTo(sites);
        }
        double share = frames == 0 ? 0 : 100.0 * quiet / frames;
        report.Figure($"a long fight, warm: share of frames that allocate nothing (of {frames})", share, "%", "100", frames > 0 && quiet == frames);
        report.Figure("a long fight, warm: allocation per frame", frames == 0 ? 0 : bytes / (double)frames, "B", "0", frames > 0 && bytes == 0);
        foreach (var (site, b) in sites.OrderByDescending(kv => kv.Value).Take(6))
            report.Note($"  {b} B in the long fight's warm frames: {site}");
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
