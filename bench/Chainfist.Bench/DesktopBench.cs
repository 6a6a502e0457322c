using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Chainfist.Engine;
using Chainfist.Game.Fight;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Scenes;
using Chainfist.Game.Shell.Autoplay;
using Chainfist.Game.Shell.SceneLoading;
using Chainfist.Game.Shell.Settings;
using Raylib_cs;

namespace Chainfist.Bench;

/// <summary>
/// The figures a player feels: the runtime's cost per frame while the game is played, the drawn frame rate
/// next to an empty raylib window's in the same run, start-up to the first drawn frame, the game scene's
/// reload, and peak memory. Each is repeated and reported as a median with its spread.
/// </summary>
public sealed class DesktopBench : IBench
{
    public string Name => "Desktop";

    private const int Repeats = 5;
    public const int Width = 540, Height = 960;

    /// <summary>The scene played and drawn: the full game when it is built, else the board on its own.</summary>
    private static string PlayedScene => SceneCatalog.All.ContainsKey("Boot") && SceneCatalog.All.ContainsKey("GameplayScene") ? "Boot"
        : SceneCatalog.All.ContainsKey("GameplayScene") ? "GameplayScene" : "Puzzle";

    private const string PlayOnlyOption = "--play-cost-only";
    private const string StartupOnlyOption = "--startup-only";
    private const string TierUpDelayVariable = "DOTNET_TC_CallCountingDelayMs";

    public void Run(BenchReport report)
    {
        if (Environment.GetCommandLineArgs().Contains(PlayOnlyOption))
        {
            PlayCost(report);
            return;
        }
        if (Environment.GetCommandLineArgs().Contains(StartupOnlyOption))
        {
            StartupFromPackage(report);
            return;
        }
        if (Environment.GetCommandLineArgs().Contains(DrawnRounds.Option))
        {
            Environment.ExitCode = DrawnRounds.Run(seed: 1);
            return;
        }
        report.Note($"scene played and drawn: {PlayedScene}" + (PlayedScene == "Puzzle" ? " (the board on its own, driven by scripted drags; the full game is not on this branch yet)" : ""));
        PlayCost(report);
        PlayCostOptimised(report);
        Reload(report);
        Drawn(report);
    }

    /// <summary>
    /// The same play again in a child process that lets .NET optimise hot code without its usual wait.
    /// The runtime starts optimising only once 100 ms of wall time pass without a new method being compiled;
    /// headless play runs a few hundred times faster than real time, so such a pause seldom comes and much
    /// of the game stays unoptimised through every run above. At 60 frames a second a player's game is past
    /// that within its first seconds, so this is the figure play runs at.
    /// </summary>
    private static void PlayCostOptimised(BenchReport report)
    {
        using var p = OptimisedChild(PlayOnlyOption);
        if (p == null) { report.Note("play cost with prompt optimisation: skipped (no process path)"); return; }
        report.Note($"  the same play, in a child process with {TierUpDelayVariable}=0 (hot code optimised at once, as it is a few seconds into real-time play):");
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
            // Allocations do not depend on how the code was compiled; the frame times do.
            if (line.StartsWith("runtime frame", StringComparison.Ordinal)) report.Note("  " + line);
        p.WaitForExit();
        if (p.ExitCode != 0) report.Note($"  (the child exited {p.ExitCode})");
    }

    /// <summary>This bench again in a child process running one part, with hot code optimised at once.</summary>
    private static Process? OptimisedChild(string part)
    {
        var self = Environment.ProcessPath;
        if (string.IsNullOrEmpty(self)) return null;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under `dotnet bench.dll` the process is the host, and the bench's own file comes first.
        if (!Path.GetFileNameWithoutExtension(self).StartsWith("Chainfist.Bench", StringComparison.Ordinal))
            psi.ArgumentList.Add(typeof(DesktopBench).Assembly.Location);
        psi.ArgumentList.Add("Desktop");
        psi.ArgumentList.Add(part);
        psi.Environment[TierUpDelayVariable] = "0";
        return Process.Start(psi);
    }

    // ---- runtime cost per frame while playing ---------------------------------------------

    private static bool FullGame => PlayedScene == "Boot";

    private static void PlayCost(BenchReport report)
    {
        var p50s = new List<double>();
        var p99s = new List<double>();
        var bytes = new List<double>();
        var quietBytes = new List<double>();
        var playBytes = new List<double>();
        var zeroShare = new List<double>();
        int chains = 0, levels = 0, frames = 0;
        for (int rep = 0; rep < Repeats; rep++)
        {
            var r = PlayOnce(seed: 1 + rep);
            p50s.Add(r.p50); p99s.Add(r.p99); bytes.Add(r.bytesPerFrame); quietBytes.Add(r.quietBytes); playBytes.Add(r.playBytes); zeroShare.Add(r.zeroShare);
            chains += r.chains; levels += r.levels; frames += r.frames;
        }
        Spread(report, "runtime frame while playing, p50", p50s, "µs", "under 100 µs", m => m < 100);
        Spread(report, "runtime frame while playing, p99", p99s, "µs", "under 500 µs", m => m < 500);
        Spread(report, "bytes allocated per frame, all frames", bytes, "B", null, null);
        Spread(report, "bytes allocated per frame, frames with no clear, fall, refill or scene load running (spawns included)", quietBytes, "B", null, null);
        // Spawns make new objects by design: a level's start sets up the stage and its fighters (the Play press,
        // the walk to the stage), a chain longer than any before on this board adds a line object to the pool,
        // a car sets off along the road. This figure leaves them out along with the rest.
        Spread(report, "bytes allocated per frame, the same frames without spawns (a level's start, a new connector line, a car setting off)", playBytes, "B", "0", m => m == 0);
        Spread(report, "share of frames that allocate nothing", zeroShare, "%", null, null);
        report.Note(FullGame
            ? $"  ({Repeats} runs of the whole game from the boot scene, the game's own autoplay bot (--autoplay longest) playing {LevelsPerRun} levels each through the pointer; {levels} levels, {chains} chains, {frames} frames at 1/60 s in all)"
            : $"  ({Repeats} runs × {PuzzleFrames} frames of the board on its own, scripted drags; {chains} chains in all)");
    }

    /// <summary>A fresh world at the benched screen size with every scene registered and the shell in place.</summary>
    private static Runtime GameRuntime(int seed)
    {
        var rt = new Runtime(seed);
        rt.Screen.Width = Width;
        rt.Screen.Height = Height;
        SceneCatalog.RegisterAll(rt);
        GameShell.Ensure(rt);
        return rt;
    }

    private const int LevelsPerRun = 2, PuzzleFrames = 3600;

    private static (double p50, double p99, double bytesPerFrame, double quietBytes, double playBytes, double zeroShare, int chains, int levels, int frames) PlayOnce(int seed)
    {
        // The shell keeps its settings in memory here: a bench run writes no files.
        using var rt = GameRuntime(seed);
        AutoplayBot? bot = FullGame ? AutoplayBot.Install(rt, AutoplayMode.Longest, LevelsPerRun) : null;
        var dragger = FullGame ? null : new PuzzleDragger(rt);
        rt.Scenes.LoadScene(PlayedScene);
        const float dt = 1f / 60f;
        // Warm up: the first level's start, JIT and pools.
        for (int i = 0; i < 300; i++) { dragger?.BeforeFrame(); rt.Step(dt); }

        var us = new List<double>(1 << 16);
        long totalBytes = 0, quiet = 0, play = 0;
        int quietFrames = 0, playFrames = 0, zero = 0;
        double tick = 1_000_000.0 / Stopwatch.Frequency;
        int limit = FullGame ? 60 * 60 * 10 : PuzzleFrames;
        for (int i = 0; i < limit && !(bot?.Finished ?? false); i++)
        {
            dragger?.BeforeFrame();
            bool busy = BoardBusy(rt);
            bool starting = LevelStarting(rt);
            var spawnsBefore = Spawned(rt);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            rt.Step(dt);
            long t1 = Stopwatch.GetTimestamp();
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            us.Add((t1 - t0) * tick);
            totalBytes += a;
            if (a == 0) zero++;
            if (!busy && !BoardBusy(rt))
            {
                quiet += a; quietFrames++;
                if (!starting && !LevelStarting(rt) && Spawned(rt) == spawnsBefore) { play += a; playFrames++; }
            }
        }
        int n = us.Count;
        us.Sort();
        return (us[n / 2], us[(int)(n * 0.99)], totalBytes / (double)n, quietFrames == 0 ? double.NaN : quiet / (double)quietFrames,
            playFrames == 0 ? double.NaN : play / (double)playFrames, 100.0 * zero / n, bot?.Chains ?? dragger!.Chains, bot?.Levels ?? 0, n);
    }

    /// <summary>A chain is being cleared, pieces fall or new ones drop in: the frames allowed to allocate.</summary>
    private static bool BoardBusy(Runtime rt)
    {
        var loader = rt.Services.Get<SceneLoader>();
        if (loader.IsAlive() && GameShell.Of(rt)?.Loading.Showing == true) return true;
        var mgr = rt.Services.Get<MatchGameManager>();
        if (mgr == null) return true;
        if (mgr.seizeInput) return true;
        var grid = Component.FindObjectOfType<DotsGrid>();
        if (grid == null) return true;
        foreach (var d in grid.dots) if (d.IsAlive() && (d.isLerping || d.AllPositionstoGotoAct.Count > 0)) return true;
        return false;
    }

    /// <summary>The level is being set up: the Play press until the walk to the stage begins, and the walk.</summary>
    private static bool LevelStarting(Runtime rt)
    {
        var fight = rt.Services.Get<FighterGameManager>();
        if (!fight.IsAlive()) return false;
        return fight!.State is FightState.SetUp or FightState.StageMove;
    }

    /// <summary>Line objects the connector pool has made and cars on the road: either moving means a spawn.</summary>
    private static (int lines, int idleCars) Spawned(Runtime rt)
    {
        var lines = Component.FindObjectOfType<ConnectorLines>()?.pool?.count ?? 0;
        var road = Component.FindObjectOfType<EnvironmentManager>();
        return (lines, road?.idleCars.Count ?? 0);
    }

    // ---- scene reload ---------------------------------------------------------------------

    private static void Reload(BenchReport report)
    {
        var work = new List<double>();
        var worst = new List<double>();
        string what = "";
        for (int rep = 0; rep < Repeats + 2; rep++)
        {
            var (w, f, how) = ReloadOnce(rep + 1);
            what = how;
            if (rep >= 2) { work.Add(w); worst.Add(f); } // the first reloads warm the JIT
        }
        report.Note("  reload: " + what);
        Spread(report, "scene reload, work (sum of frame times until it is running)", work, "ms", "under 100 ms", m => m < 100);
        Spread(report, "scene reload, longest frame", worst, "ms", null, null);
    }

    private static (double workMs, double longestMs, string how) ReloadOnce(int seed)
    {
        using var rt = GameRuntime(seed);
        rt.Scenes.LoadScene(PlayedScene);
        rt.StepFrames(120);
        var loader = rt.Services.Get<SceneLoader>();
        double work = 0, longest = 0;
        if (loader.IsAlive() && rt.Scenes.IsRegistered("GameplayScene"))
        {
            bool done = false;
            Action<string, string> onDone = (_, _) => done = true;
            loader!.OnSceneReplaced += onDone;
            var sw = Stopwatch.StartNew();
            loader.LoadScene("GameplayScene", true);
            for (int i = 0; i < 600 && !done; i++)
            {
                double before = sw.Elapsed.TotalMilliseconds;
                rt.Step(1f / 60f);
                double f = sw.Elapsed.TotalMilliseconds - before;
                work += f;
                longest = Math.Max(longest, f);
            }
            loader.OnSceneReplaced -= onDone;
            return (work, longest, "\"GameplayScene\" through the scene loader, from LoadScene to OnSceneReplaced");
        }
        var t = Stopwatch.StartNew();
        rt.Scenes.LoadScene(PlayedScene);
        rt.Step(1f / 60f);
        work = longest = t.Elapsed.TotalMilliseconds;
        return (work, longest, $"\"{PlayedScene}\" loaded afresh in one step (no scene loader on this branch)");
    }

    // ---- drawn frames, start-up, memory -----------------------------------------------------

    private static void Drawn(BenchReport report)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            report.Note("drawn frame rate, start-up and memory: skipped, no DISPLAY (run the bench under xvfb-run -a)");
            return;
        }
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Chainfist.Desktop.exe" : "Chainfist.Desktop");
        var empty = new List<double>();
        var game = new List<double>();
        var startup = new List<double>();
        var peak = new List<double>();
        var ratios = new List<double>();
        for (int rep = 0; rep < Repeats; rep++)
        {
            // Alternated, so both see the same machine load.
            double e = EmptyWindowFps(600);
            var g = GameRun(exe, DrawnFrames);
            if (g == null) { report.Note("the game run failed; see its output above"); return; }
            empty.Add(e); game.Add(g.Value.fps); startup.Add(g.Value.firstFrameMs); peak.Add(g.Value.peakMb);
            ratios.Add(g.Value.fps / e);
        }
        DrawnInterleaved(report);
        Spread(report, $"empty raylib window {Width}×{Height}, frames per second", empty, "fps", null, null);
        Spread(report, $"the game drawn at {Width}×{Height} from process start (loading, menus and cold code included), frames per second", game, "fps", "at least 60", m => m >= 60);
        Spread(report, "game from process start ÷ empty window (separate runs)", ratios, "", null, null);
        Spread(report, "start-up, process start to first drawn frame", startup, "ms", "under 1500 ms", m => m < 1500);
        Spread(report, "peak memory (working set)", peak, "MB", "under 300 MB", m => m < 300);
        StartupFromPackage(report);
        Passes(report, exe, empty);
        report.Note($"  ({Repeats} alternating runs, the empty window 600 frames, the game {DrawnFrames} frames from process start (--fixed-frame, so every run draws the same {DrawnFrames / 60} s of play{(FullGame ? ", the autoplay bot playing" : "")}), uncapped (--max-fps 0), under DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")})");
    }

    private const int DrawnFrames = 1200;

    /// <summary>
    /// Start-up as a player has it: the self-contained ReadyToRun package made by scripts/package.sh, from
    /// process start to the first drawn frame. Skipped where the script or its output is not to be had.
    /// </summary>
    private static void StartupFromPackage(BenchReport report)
    {
        var script = FindUp(AppContext.BaseDirectory, Path.Combine("scripts", "package.sh"));
        if (script == null || !OperatingSystem.IsLinux()) { report.Note("start-up from the package: skipped (no scripts/package.sh here)"); return; }
        var outDir = Path.Combine(Path.GetTempPath(), "chainfist-bench-package-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { script, "--rid", "linux-x64", "--out", outDir }) psi.ArgumentList.Add(a);
            using (var p = Process.Start(psi)!)
            {
                var err = p.StandardError.ReadToEndAsync();
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                if (p.ExitCode != 0) { report.Note($"start-up from the package: the package was not made ({p.ExitCode}): {err.Result.Trim()}"); return; }
            }
            var exe = Directory.GetFiles(outDir, "Chainfist.Desktop", SearchOption.AllDirectories).FirstOrDefault(f => !f.Contains(".build", StringComparison.Ordinal));
            if (exe == null) { report.Note("start-up from the package: no program in the package"); return; }
            var times = new List<double>();
            for (int rep = 0; rep < Repeats + 1; rep++)
            {
                var o = GameRunJson(exe, 3, timed: false);
                // The first start reads the files from disk; the rest find them cached, as a player's second start does.
                if (o != null && rep > 0) times.Add((double)o["firstFrameMs"]!);
            }
            if (times.Count == 0) { report.Note("start-up from the package: the packaged game did not run"); return; }
            Spread(report, "start-up from the ReadyToRun package, process start to first drawn frame", times, "ms", "at most 250 ms", m => m <= 250);
            HeadlessFromPackage(report, exe);
        }
        finally
        {
            try { Directory.Delete(outDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private const int HeadlessLevels = 12;

    /// <summary>
    /// Headless play as the balance report has it, from the package: the bot over twelve levels, simulated
    /// seconds per wall-clock second (process start, warm-up and every scene load included), one run a seed.
    /// </summary>
    private static void HeadlessFromPackage(BenchReport report, string exe)
    {
        var speeds = new List<double>();
        for (int seed = 1; seed <= Repeats; seed++)
        {
            var profile = Path.Combine(Path.GetTempPath(), "chainfist-bench-" + Guid.NewGuid().ToString("N"));
            try
            {
                var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { "--headless", "--autoplay", "--levels", HeadlessLevels.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--profile", profile })
                    psi.ArgumentList.Add(a);
                var wall = Stopwatch.StartNew();
                using var p = Process.Start(psi)!;
                var stderr = p.StandardError.ReadToEndAsync();
                var lines = p.StandardOutput.ReadToEnd().Split('\n');
                p.WaitForExit();
                double ms = wall.Elapsed.TotalMilliseconds;
                var json = lines.LastOrDefault(l => l.StartsWith("{\"levels\"", StringComparison.Ordinal));
                if (p.ExitCode != 0 || json == null) { report.Note($"headless play from the package: seed {seed} exited {p.ExitCode}: {stderr.Result.Trim()}"); continue; }
                speeds.Add((double)JsonNode.Parse(json)!["simSeconds"]! * 1000.0 / ms);
            }
            finally
            {
                try { Directory.Delete(profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        if (speeds.Count > 0)
            Spread(report, $"headless play from the package, {HeadlessLevels} levels with the bot, simulated time ÷ wall time from process start", speeds, "× real time", "at least 500×", m => m >= 500);
    }

    private static string? FindUp(string from, string relative)
    {
        for (var d = new DirectoryInfo(from); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, relative);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// The game's fight frames, the same frames replayed by the reference renderer, and empty frames, taken in
    /// turns in one window (see <see cref="DrawnRounds"/>); each ratio is per round, so all three share its load.
    /// </summary>
    private static void DrawnInterleaved(BenchReport report)
    {
        using var p = OptimisedChild(DrawnRounds.Option);
        if (p == null) { report.Note("interleaved drawing rounds: skipped (no process path)"); return; }
        var game = new List<double>();
        var reference = new List<double>();
        var empty = new List<double>();
        int draws = 0;
        string? line;
        var other = new List<string>();
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            var parts = line.Split(' ');
            if (parts.Length == 5 && parts[0] == "round")
            {
                game.Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
                reference.Add(double.Parse(parts[2], CultureInfo.InvariantCulture));
                empty.Add(double.Parse(parts[3], CultureInfo.InvariantCulture));
                draws = int.Parse(parts[4], CultureInfo.InvariantCulture);
            }
            else other.Add(line);
        }
        p.WaitForExit();
        if (game.Count == 0)
        {
            report.Note($"interleaved drawing rounds: none completed (the child exited {p.ExitCode}): {string.Join(" | ", other.TakeLast(5))}");
            return;
        }
        report.Note($"  drawing, interleaved in one window ({game.Count} rounds × {DrawnRounds.FramesPerTurn} frames each of the game's fight frames, the reference, an empty frame; hot code optimised, no GPU waits):");
        Spread(report, "  game's fight frames, frames per second", game, "fps", null, null);
        Spread(report, $"  reference renderer on the same frames (meshes merged by material, {draws} 3D draws; texts cached), frames per second", reference, "fps", null, null);
        Spread(report, "  empty frame, frames per second", empty, "fps", null, null);
        Spread(report, "  game ÷ reference (per round)", game.Zip(reference, (g, r) => g / r).ToList(), "", "at least 1.0", m => m >= 1.0);
        Spread(report, "  game ÷ empty frame (per round)", game.Zip(empty, (g, e) => g / e).ToList(), "", null, null);
    }

    /// <summary>
    /// Where a drawn frame's time goes, each pass waited for on the GPU, and what the present and
    /// the runtime's step leave for drawing: the highest rate the game could reach here if it drew nothing.
    /// </summary>
    private static void Passes(BenchReport report, string exe, List<double> emptyFps)
    {
        // The host's pass names, in its order, and the runtime's step after them.
        var names = Desktop.Host.PassTimer.Names.Append("step").ToArray();
        var what = new[] { "clearing the frame", "3D pass (arena, fighters, effects)", "2D pass (board, pieces, lines)", "overlay (HUD, texts, panels)", "present (swap to the window)", "runtime step" };
        var runs = new List<JsonNode>();
        for (int rep = 0; rep < 3; rep++)
            if (GameRunJson(exe, DrawnFrames, timed: true) is { } o && o["pass3dMs"] != null) runs.Add(o);
        if (runs.Count == 0)
        {
            report.Note("drawing passes: not timed (CHAINFIST_DRAW_TIMING found no glFinish here)");
            return;
        }
        report.Note($"  where a drawn frame's time goes ({runs.Count} runs with CHAINFIST_DRAW_TIMING=1, each pass waited for on the GPU):");
        for (int i = 0; i < names.Length; i++)
        {
            string key = names[i] == "step" ? "stepMs" : names[i] + "Ms";
            Spread(report, "  " + what[i], runs.Select(o => (double)o[key]!).ToList(), "ms", null, null);
        }
        var floor = runs.Select(o => 1000.0 / ((double)o["stepMs"]! + (double)o["clearMs"]! + (double)o["swapMs"]!)).ToList();
        double empty = emptyFps.OrderBy(x => x).ElementAt(emptyFps.Count / 2);
        Spread(report, "  a frame that drew nothing but its clear and present, frames per second", floor, "fps", null, null);
        report.Note($"  (÷ the empty window's median {empty.ToString("0", CultureInfo.InvariantCulture)} fps: {(floor.OrderBy(x => x).ElementAt(floor.Count / 2) / empty).ToString("0.00", CultureInfo.InvariantCulture)}, the most the ratio above could be on this machine before any pass draws)");
    }

    private static double EmptyWindowFps(int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(Width, Height, "empty");
        Raylib.SetTargetFPS(0);
        // The first frames set the window up; time the rest.
        for (int i = 0; i < 10; i++) { Raylib.BeginDrawing(); Raylib.ClearBackground(Raylib_cs.Color.Black); Raylib.EndDrawing(); }
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
        }
        double fps = frames / sw.Elapsed.TotalSeconds;
        Raylib.CloseWindow();
        return fps;
    }

    private static (double fps, double firstFrameMs, double peakMb)? GameRun(string exe, int frames) =>
        GameRunJson(exe, frames, timed: false) is { } o ? ((double)o["fps"]!, (double)o["firstFrameMs"]!, (double)o["peakWorkingSetMB"]!) : null;

    private static JsonNode? GameRunJson(string exe, int frames, bool timed)
    {
        var profile = Path.Combine(Path.GetTempPath(), "chainfist-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new ProcessStartInfo(exe)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "--scene", PlayedScene, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--max-fps", "0", "--stats",
                                      "--mute", "--seed", "1", "--profile", profile, "--window", $"{Width}x{Height}", "--fixed-frame" })
                psi.ArgumentList.Add(a);
            // The bot plays, so the frames drawn are the fight and the board, not the menu waiting for a press.
            if (FullGame) psi.ArgumentList.Add("--autoplay");
            if (timed) psi.Environment["CHAINFIST_DRAW_TIMING"] = "1";
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            var lines = new List<string>();
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null) lines.Add(line);
            p.WaitForExit();
            var json = lines.LastOrDefault(l => l.StartsWith("{\"firstFrameMs\"", StringComparison.Ordinal));
            if (p.ExitCode != 0 || json == null)
            {
                Console.WriteLine($"game exited {p.ExitCode}:\n{string.Join('\n', lines.TakeLast(10))}\n{stderr.Result}");
                return null;
            }
            return JsonNode.Parse(json)!;
        }
        finally
        {
            try { Directory.Delete(profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void Spread(BenchReport report, string name, List<double> xs, string unit, string? target, Func<double, bool>? met)
    {
        var (med, p10, p90) = BenchReport.Spread(xs);
        string spread = $"{xs.Min().ToString("0.###", CultureInfo.InvariantCulture)}…{xs.Max().ToString("0.###", CultureInfo.InvariantCulture)}";
        report.Figure(name + " (median, range " + spread + ")", med, unit, target, met?.Invoke(med));
    }
}
