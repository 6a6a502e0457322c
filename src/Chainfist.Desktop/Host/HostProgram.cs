using Chainfist.Desktop.Cli;
using Chainfist.Engine;
using Chainfist.Game.Scenes;
using Chainfist.Game.Shell.Settings;

namespace Chainfist.Desktop.Host;

/// <summary>What a finished run reports: its exit code and, for a window, figures about its frames.</summary>
internal sealed record RunResult(int ExitCode, int Frames, string? ScreenshotWritten, long SteadyDrawAllocatedBytes);

/// <summary>The program from command line to exit code.</summary>
internal static class HostProgram
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;

    public static int Execute(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var parsed = OptionsParser.Parse(args);
        if (parsed.Error != null) return UsageError(stderr, parsed.Error);
        if (parsed.HelpRequested) { stdout.Write(OptionsParser.Usage()); return ExitOk; }
        var options = parsed.Options!;
        if (!SceneCatalog.All.ContainsKey(options.Scene))
        {
            var known = new List<string>(SceneCatalog.All.Keys);
            known.Sort(StringComparer.Ordinal);
            return UsageError(stderr, $"unknown scene '{options.Scene}'; known scenes: {string.Join(", ", known)}");
        }
        return Run(options).ExitCode;
    }

    private static int UsageError(TextWriter stderr, string message)
    {
        stderr.WriteLine("Chainfist: " + message);
        stderr.WriteLine();
        stderr.Write(OptionsParser.Usage());
        return OptionsParser.UsageExitCode;
    }

    /// <summary>Runs the game with parsed options: the runtime, its preference store and scenes, then the loop.</summary>
    public static RunResult Run(HostOptions options) => Run(options, null);

    internal static RunResult Run(HostOptions options, HostHooks? hooks)
    {
        int seed = options.Seed ?? (Environment.TickCount & 0x7fffffff);
        var log = HostLog.Start(options, seed);
        string? figures = null;
        try
        {
            var prefs = OpenPreferences(options.ResolvedProfileDirectory);
            using var rt = new Runtime(seed, prefs);
            rt.Services.Set(SdkHostSettings(options));
            SceneCatalog.RegisterAll(rt);
            Editor.EditorHooks.Prepare(rt, options);
            // Settings apply before the first scene wakes, so its first sound already has the player's volume.
            SettingsService.Open(rt, options.ResolvedProfileDirectory);
            GameShell.Ensure(rt);
            var run = RunFigures.Install(rt, options);
            var result = options.Headless ? HeadlessLoop.Run(rt, options, run) : WindowHost.Run(rt, options, run, hooks);
            if (run != null && options.Levels != null) figures = run.Json(rt);
            return result;
        }
        finally
        {
            log.Dispose();
            // The figures are the run's last line of output, for scripts to read.
            if (figures != null) Console.Out.WriteLine(figures);
        }
    }

    /// <summary>Where the SDK services keep their files; with nobody (or only the bot) at the window, adverts close themselves.</summary>
    internal static Chainfist.Game.Services.SdkSettings SdkHostSettings(HostOptions options) => new()
    {
        ProfileDirectory = options.ResolvedProfileDirectory,
        AutoCloseAdSeconds = options.Headless || options.Autoplay != null ? 3f : null,
    };

    private static PreferenceStore OpenPreferences(string profileDir)
    {
        var path = Path.Combine(profileDir, "prefs.json");
        try
        {
            Directory.CreateDirectory(profileDir);
            return PreferenceStore.Open(path);
        }
        catch (Exception ex)
        {
            Log.Error($"Preferences file '{path}' could not be opened ({ex.Message}); progress will not be kept this session");
            return PreferenceStore.InMemory();
        }
    }

    /// <summary>Loads the first scene; a scene whose builder throws is logged by the engine and the run goes on.</summary>
    internal static void LoadFirstScene(Runtime rt, HostOptions options)
    {
        try { rt.Scenes.LoadScene(options.Scene); }
        catch (Exception ex) { Log.Exception(ex, $"loading scene '{options.Scene}'"); }
    }
}

/// <summary>Logs exceptions that escape a frame without flooding the console when one repeats every frame.</summary>
internal sealed class FrameFaults
{
    private int _count;
    public int Count => _count;

    public void Report(Exception ex, string where)
    {
        _count++;
        if (_count <= 20 || _count % 600 == 0)
            Log.Exception(ex, _count <= 20 ? where : $"{where} (fault {_count}; repeats are logged every 600th)");
    }
}

/// <summary>No window and no sound device: fixed 1/60 s steps as fast as the machine goes.</summary>
internal static class HeadlessLoop
{
    public const float Step = 1f / 60f;

    public static RunResult Run(Runtime rt, HostOptions options, RunFigures? run = null)
    {
        var box = Letterbox.Fit(options.WindowWidth, options.WindowHeight);
        rt.Screen.Width = box.LogicalWidth;
        rt.Screen.Height = box.LogicalHeight;
        HostProgram.LoadFirstScene(rt, options);

        bool stop = false;
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop = true; };
        Console.CancelKeyPress += onCancel;
        var faults = new FrameFaults();
        int frames = 0;
        try
        {
            var shell = GameShell.Of(rt);
            while (!stop && (options.Frames == null || frames < options.Frames) && !(run?.Finished ?? false) && !(shell?.QuitRequested ?? false))
            {
                run?.BeforeStep();
                try { rt.Step(Step); }
                catch (Exception ex) { faults.Report(ex, "frame"); }
                run?.AfterStep();
                frames++;
            }
            rt.SendApplicationQuit();
        }
        finally { Console.CancelKeyPress -= onCancel; }
        return new RunResult(HostProgram.ExitOk, frames, null, 0);
    }
}
