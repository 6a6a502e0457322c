/*
 * Steps a bot-driven game at a fixed 1/60 s until the bot has finished, and derives heap growth
 * per level from two weighings. Everything runs in one runtime on a temporary profile folder, with
 * the settings and scenes registered before the first scene is loaded. The first weighing waits
 * for level 20, so what is loaded once by then does not count as growth.
 */
using System.Diagnostics;
using Chainfist.Engine;
using Chainfist.Game.Scenes;
using Chainfist.Game.Services;
using Chainfist.Game.Shell.Autoplay;

namespace Chainfist.Bench;

/// <summary>
/// A long session: the bot plays level after level (CHAINFIST_BENCH_SOAK_LEVELS, 2,000 by default) and the
/// managed heap is weighed after a forced collection at level 20 and at the end. What a level leaves behind
/// shows as growth per level.
/// </summary>
public sealed class SoakBench : IBench
{
    public string Name => "Soak";
    private const int Reference = 20;

    public void Run(BenchReport report)
    {
        // A missing, unreadable or too small value gives 2,000; it must exceed 20 because the
        // growth is divided by levels - 20.
        int levels = int.TryParse(Environment.GetEnvironmentVariable("CHAINFIST_BENCH_SOAK_LEVELS"), out var n) && n > Reference ? n : 2000;
        var profile = Path.Combine(Path.GetTempPath(), "cf-bench-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);
        try
        {
            using var rt = new Runtime(7, PreferenceStore.Open(Path.Combine(profile, "prefs.json")));
            rt.MakeCurrent();
            rt.Services.Set(new SdkSettings { ProfileDirectory = profile, AutoCloseAdSeconds = 3f, Environment = _ => null });
            SceneCatalog.RegisterAll(rt);
            var bot = AutoplayBot.Install(rt, AutoplayMode.Longest, levels);
            rt.Scenes.LoadScene(BootScene.Name);

            var sw = Stopwatch.StartNew();
            long early = 0;
            int seen = 0;
            var trail = new List<string>();
            while (!bot.Finished)
            {
                rt.Step(1f / 60f);
                // Only a change in the count gets past here, so the heap is not weighed again on
                // each step of a level.
                if (bot.Levels == seen) continue;
                seen = bot.Levels;
                if (seen == Reference) early = Heap();
                if (seen % 250 == 0) trail.Add($"{seen}: {Heap() / 1024} KiB");
            }
            long late = Heap();
            // By default 1,980 levels lie between the weighings, so 990,000 B more heap is 500 B
            // per level.
            double perLevel = (late - early) / (double)(levels - Reference);
            report.Note($"managed heap by level: {string.Join(", ", trail)}");
            report.Figure($"managed heap at level {Reference}", early / 1024.0, "KiB");
            report.Figure($"managed heap at level {levels}", late / 1024.0, "KiB");
            report.Figure("managed heap growth per level", perLevel, "B", "< 1024", perLevel < 1024);
            report.Figure("physics pairs ignored at the end", PhysicsWorld.Of(rt).IgnoredPairCount, "pairs");
            report.Figure("log lines kept", rt.LogSink.Lines.Count, $"lines ({rt.LogSink.Dropped} older ones let go)");
            report.Figure("levels played", bot.Levels, $"in {sw.Elapsed.TotalSeconds:0} s, {bot.Won} won");
        }
        finally
        {
            // The runtime is declared inside the try, so it is disposed before its folder goes; a
            // failed delete must not hide the result.
            try { Directory.Delete(profile, true); } catch { }
        }
    }

    private static long Heap()
    {
        // Objects with finalizers survive the first collection; the second takes them once their
        // finalizers have run.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(false);
    }
}
