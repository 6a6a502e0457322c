using System.Diagnostics;
using Chainfist.Engine;
using Chainfist.Game.Fight;
using Chainfist.Game.Scenes;
using Chainfist.Game.Services;
using Chainfist.Game.Shell.Autoplay;
using Xunit.Abstractions;

namespace Chainfist.Game.Tests.Reliability;

/// <summary>
/// The autoplay bot plays level after level from the boot scene, headless, on a real preference file and real
/// SDK files. CHAINFIST_SOAK_SEEDS and CHAINFIST_SOAK_LEVELS set the size; the CI default is 10 seeds of
/// 20 levels (200 levels, about a minute); the full run is CHAINFIST_SOAK_LEVELS=200 (2,000 levels, each
/// seed to level 200).
/// </summary>
public sealed class SoakTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cf-soak-" + Guid.NewGuid().ToString("N"));
    private Runtime? _rt;

    public SoakTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        _rt?.DestroyWorld();
        try { Directory.Delete(_dir, true); } catch { }
    }

    /// <summary>What one seed's run found.</summary>
    private sealed record SeedRun(int Seed, int Levels, int Won, int Lost, int Frames, long MemEarly, long MemLate, int Loads, int Compared, string Census, int LogLines, string MemoryTrail, int DocumentedErrors, long LogChars, int SoundHistory);

    [Fact]
    public void Autoplay_plays_level_after_level_without_errors_leaks_or_lost_progress()
    {
        int seeds = RunSize.Get("CHAINFIST_SOAK_SEEDS", 10);
        int levels = RunSize.Get("CHAINFIST_SOAK_LEVELS", 20);
        var sw = Stopwatch.StartNew();
        var runs = new List<SeedRun>();
        for (int s = 0; s < seeds; s++)
        {
            var r = RunSeed(seed: 1000 + s, levels, s % 2 == 0 ? AutoplayMode.Longest : AutoplayMode.Random);
            runs.Add(r);
            _out.WriteLine($"seed {r.Seed}: {r.Levels} levels ({r.Won} won, {r.Lost} lost), {r.Frames} frames, {r.Loads} scene loads ({r.Compared} compared with an earlier load of their level), " +
                           $"managed heap {r.MemEarly / 1024} KiB early, {r.MemLate / 1024} KiB late ({(r.MemLate - r.MemEarly) / 1024} KiB apart), {r.LogLines} log lines kept ({r.LogChars / 1024} KiB of text), {r.SoundHistory} sounds in the mixer's history, {r.DocumentedErrors} \"NextPlayerTurn\" lines" +
                           (r.MemoryTrail.Length > 0 ? $"; memory by level {r.MemoryTrail}" : ""));
        }
        _out.WriteLine($"Soak: {runs.Sum(r => r.Levels)} levels over {seeds} seeds, {runs.Sum(r => r.Frames)} frames, errors 0, {sw.Elapsed.TotalSeconds:0.0} s");
        _out.WriteLine("census at each scene load: " + runs[0].Census);
    }

    /// <summary>Room for what a collection leaves by chance (pooled buffers, a half-grown list).</summary>
    private const long MemorySlackBytes = 768 * 1024;
    /// <summary>From this many levels a seed, the heap is weighed from level 20 on against a bound per level.</summary>
    private const int StrictLeakCheckLevels = 100;

    /// <summary>The managed heap after a full, forced, compacting collection.</summary>
    internal static long ManagedHeap()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(false);
    }

    private SeedRun RunSeed(int seed, int levels, AutoplayMode mode)
    {
        _rt?.DestroyWorld();
        var profile = Path.Combine(_dir, "seed-" + seed);
        Directory.CreateDirectory(profile);
        var prefsPath = Path.Combine(profile, "prefs.json");
        var rt = _rt = new Runtime(seed, PreferenceStore.Open(prefsPath));
        rt.Services.Set(new SdkSettings { ProfileDirectory = profile, AutoCloseAdSeconds = 3f, Environment = _ => null });
        using var errors = new ErrorWatch("NextPlayerTurn");
        SceneCatalog.RegisterAll(rt);
        rt.Scenes.LoadScene(BootScene.Name);
        var bot = AutoplayBot.Install(rt, mode, levels);

        // The level whose load is the reference for the census and for a short run's memory figure.
        int reference = Math.Min(10, Math.Max(2, levels / 2));
        // A long run weighs the heap from level 20 on (or from the first load of the last level it reaches, as
        // each level's first load fills caches for good) against its last levels: what stays per level is a leak.
        bool strict = levels >= StrictLeakCheckLevels;
        int memoryReference = -1;
        GameManager? seen = null;
        int loads = 0, frames = 0, results = 0;
        WorldCensus? refCensus = null;
        var firstOfLevel = new Dictionary<(int, int), (int load, WorldCensus census)>();
        int compared = 0;
        var memTrail = new List<string>();
        const int memoryWindow = 10;
        long memEarly = long.MaxValue, memLate = long.MaxValue;
        int levelCount = 0;
        // A level that takes more than ten minutes of game time is a stuck game.
        const int FramesPerLevelLimit = 60 * 600;
        int levelStartFrame = 0;
        while (!bot.Finished)
        {
            rt.Step(1 / 60f);
            frames++;
            var gm = rt.Services.Get<GameManager>();
            if (gm.IsAlive() && !ReferenceEquals(gm, seen))
            {
                seen = gm;
                loads++;
                levelCount = gm!.LevelDatas.Count;
                var census = WorldCensus.Take(rt);
                // Each level has its own fighters and the first one its tutorial: a load is compared with
                // the first load of the same level in the same state.
                var key = (rt.Prefs.GetInt(GameManager.CurrentLevelKey, 0), rt.Prefs.GetInt(GameManager.TutorialIndexKey, 0));
                if (!firstOfLevel.TryGetValue(key, out var first))
                {
                    firstOfLevel[key] = (loads, census);
                    // A level's first load fills caches for good: the weighing starts again after it.
                    if (strict && results < levels - 2 * memoryWindow) { memoryReference = -1; memEarly = long.MaxValue; }
                }
                else
                {
                    compared++;
                    // The road sends a car drawn at random, and cars differ in parts: what is awake and drawn
                    // varies with it. Every object and component of every scene is still counted.
                    var diff = first.census.Diff(census, "sounds playing", "renderers 3D", "live components");
                    Assert.True(diff.Count == 0, $"seed {seed}: scene load {loads} (level index {key.Item1}) differs from load {first.load}: {string.Join("; ", diff)}");
                }
                if (loads == reference) refCensus = census;
            }
            if (bot.Levels != results)
            {
                results = bot.Levels;
                levelStartFrame = frames;
                // The stored progress says what the results say, at every result screen.
                var prefs = rt.Prefs;
                Assert.Equal(1 + bot.Won, prefs.GetInt(GameManager.GameplayLevelKey, -1));
                Assert.Equal(bot.Won % levelCount, prefs.GetInt(GameManager.CurrentLevelKey, -1));
                if (!strict)
                {
                    if (results == reference) memEarly = ManagedHeap();
                }
                else
                {
                    if (memoryReference < 0 && results >= 20 && results <= levels - 2 * memoryWindow) memoryReference = results;
                    // The live scene holds a car drawn at random, so one weighing is noisy: the least of ten
                    // levels in a row is what stays.
                    if (memoryReference >= 0 && results < memoryReference + memoryWindow) memEarly = Math.Min(memEarly, ManagedHeap());
                    if (memoryReference >= 0 && results > levels - memoryWindow) memLate = Math.Min(memLate, ManagedHeap());
                }
                if (results % 50 == 0) memTrail.Add($"{results}: {ManagedHeap() / 1024} KiB");
                errors.AssertNone($"seed {seed}, level {results}");
            }
            Assert.True(frames - levelStartFrame < FramesPerLevelLimit, $"seed {seed}: level {results + 1} has not ended after {FramesPerLevelLimit} frames");
        }
        errors.AssertNone($"seed {seed}");
        Assert.Equal(levels, bot.Levels);
        if (!strict)
        {
            memLate = ManagedHeap();
            Assert.True(memLate < memEarly + Math.Max(8L << 20, memEarly / 5), $"seed {seed}: managed memory grew from {memEarly} to {memLate} bytes");
        }
        else
        {
            Assert.True(memoryReference >= 0, $"seed {seed}: a level was still loaded for the first time at level {levels - 2 * memoryWindow}, so nothing was weighed");
            // What a level leaves behind adds up over a long session: under 1 KiB a level, past some slack for noise.
            int span = levels - memoryWindow - memoryReference;
            long bound = MemorySlackBytes + span * 1024L;
            Assert.True(memLate - memEarly < bound,
                $"seed {seed}: the managed heap grew by {memLate - memEarly} bytes from level {memoryReference} to level {levels} ({(memLate - memEarly) / span} bytes a level); the bound is {bound}");
        }

        // What is on disk, read back as a fresh start would read it.
        var reopened = PreferenceStore.Open(prefsPath);
        Assert.Null(reopened.QuarantinedPath);
        Assert.Equal(1 + bot.Won, reopened.GetInt(GameManager.GameplayLevelKey, -1));
        Assert.Equal(bot.Won % levelCount, reopened.GetInt(GameManager.CurrentLevelKey, -1));
        Assert.Equal(1, reopened.GetInt(GameManager.TutorialIndexKey, -1));
        return new SeedRun(seed, bot.Levels, bot.Won, bot.Lost, frames, memEarly, memLate, loads, compared, refCensus?.ToString() ?? "", rt.LogSink.Lines.Count, string.Join(", ", memTrail), errors.Allowed, rt.LogSink.Lines.Sum(l => (long)l.Message.Length), rt.Audio.History.Count);
    }
}
