using Chainfist.Desktop.Cli;
using Chainfist.Desktop.Editor;
using Chainfist.Engine;
using Chainfist.Game.Content.FightLevels;
using Chainfist.Game.Fight;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Scenes;
using Chainfist.Game.Services;
using Chainfist.Game.Shell.Settings;

namespace Chainfist.Desktop.Host;

/// <summary>What a finished run reports: its exit code and, for a window, figures about its frames.</summary>
internal sealed record RunResult(int ExitCode, int Frames, string? ScreenshotWritten, long SteadyDrawAllocatedBytes);

/// <summary>The program from command line to exit code.</summary>
internal static class HostProgram
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    /// <summary>Another game is running on the same profile folder; this one starts nothing.</summary>
    public const int ExitProfileInUse = 3;

    public static int Execute(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        StartupTrace.Mark("main");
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
        if (options.StartLevel is int start && start > LevelCount(options))
            return UsageError(stderr, $"--start-level {start}: there are {LevelCount(options)} levels");
        if (options.Balance) return Balance.BalanceReport.Run(options, stdout, stderr);
        return Run(options, null, stdout, stderr).ExitCode;
    }

    /// <summary>The levels this run plays: the playable boards of --levels-dir, else the built-in list.</summary>
    internal static int LevelCount(HostOptions options)
    {
        var folder = EditorHooks.PlayableFolder(options);
        return folder != null ? LevelLoader.LoadFolder(folder, null, log: false).Count : FightLevels.All.Length;
    }

    /// <summary>One plain line: the full usage would bury the reason under fifty lines of help.</summary>
    private static int UsageError(TextWriter stderr, string message)
    {
        stderr.WriteLine($"Chainfist: {message}; see --help");
        return OptionsParser.UsageExitCode;
    }

    /// <summary>Runs the game with parsed options: the runtime, its preference store and scenes, then the loop.</summary>
    public static RunResult Run(HostOptions options) => Run(options, null);

    internal static RunResult Run(HostOptions options, HostHooks? hooks, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        // Before anything touches the profile, its log file included: a second game on it writes nothing.
        using var profileLock = ProfileLock.TryTake(options.ResolvedProfileDirectory, out bool inUse);
        if (inUse)
        {
            SayLine(stderr ?? Console.Error, $"Chainfist: the profile folder '{options.ResolvedProfileDirectory}' is in use by another running game; close it first, or pass --profile with another folder (exit code {ExitProfileInUse})");
            return new RunResult(ExitProfileInUse, 0, null, 0);
        }
        // A profile path that is no folder and cannot become one keeps nothing: said once, not once for each file.
        string? noProfile = profileLock == null ? UnusableProfile(options.ResolvedProfileDirectory) : null;
        int seed = options.Seed ?? (Environment.TickCount & 0x7fffffff);
        var log = HostLog.Start(options, seed, noProfile);
        StartupTrace.Mark("log started");
        string? figures = null;
        RunResult result;
        try
        {
            var ownLevels = EditorHooks.PlayableFolder(options);
            var prefs = options.StartLevel is int start ? StartLevelPreferences(start)
                : noProfile != null ? PreferenceStore.InMemory()
                : OpenPreferences(options.ResolvedProfileDirectory, ownLevels);
            StartupTrace.Mark("preferences read");
            using var rt = new Runtime(seed, prefs);
            StartupTrace.Mark("runtime made");
            rt.Services.Set(SdkHostSettings(options, keepsFiles: noProfile == null));
            SceneCatalog.RegisterAll(rt);
            EditorHooks.Prepare(rt, options, ownLevels);
            // Settings apply before the first scene wakes, so its first sound already has the player's volume.
            if (noProfile != null) SettingsService.InMemory(rt);
            else SettingsService.Open(rt, options.ResolvedProfileDirectory);
            GameShell.Ensure(rt);
            var run = RunFigures.Install(rt, options);
            StartupTrace.Mark("shell and settings ready");
            result = options.Headless ? HeadlessLoop.Run(rt, options, run) : WindowHost.Run(rt, options, run, hooks);
            if (run != null && options.Levels != null) figures = run.Json(rt);
        }
        finally
        {
            log.Dispose();
        }
        // The figures are the run's last line of output, for scripts to read.
        if (figures != null && !WriteFigures(figures, stdout ?? Console.Out, stderr ?? Console.Error)) return result with { ExitCode = ExitFailure };
        return result;
    }

    /// <summary>A closed or full standard output loses the figures, not the run: said on standard error, and a failing exit.</summary>
    internal static bool WriteFigures(string figures, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            stdout.WriteLine(figures);
            stdout.Flush();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A closed descriptor comes as "access denied", a full disk or broken pipe as an I/O error.
            SayLine(stderr, $"Chainfist: the run's figures could not be written to standard output ({Log.Cap(ex.Message)}); the run ends with exit code {ExitFailure}");
            return false;
        }
    }

    /// <summary>One line to a console stream that may itself be closed or full.</summary>
    internal static void SayLine(TextWriter to, string line)
    {
        try { to.WriteLine(line); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* nowhere left to say it */ }
    }

    /// <summary>Where the SDK services keep their files; with nobody (or only the bot) at the window, adverts close themselves.</summary>
    internal static SdkSettings SdkHostSettings(HostOptions options, bool keepsFiles = true) => new()
    {
        ProfileDirectory = keepsFiles ? options.ResolvedProfileDirectory : null,
        AutoCloseAdSeconds = options.Headless || options.Autoplay != null ? 3f : null,
    };

    /// <summary>Why the profile path can hold no files, or null when it is a folder (or was just made one).</summary>
    internal static string? UnusableProfile(string dir)
    {
        if (Directory.Exists(dir)) return null;
        string why = BoundedFile.KindOf(dir) is string kind ? $"it is {kind}, not a folder"
            : File.Exists(dir) ? "it is a file, not a folder"
            : "it could not be made";
        return $"The profile folder '{dir}' cannot be used ({why}); the game plays, but keeps nothing this session";
    }

    /// <summary>
    /// Progress for a run that starts at a given level (1 = the first): in memory only, so trying a level never
    /// touches a player's stored progress. A player who got that far has done the first-touch tutorial.
    /// </summary>
    internal static PreferenceStore StartLevelPreferences(int level)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt(GameManager.CurrentLevelKey, level - 1);
        prefs.SetInt(GameManager.GameplayLevelKey, level);
        prefs.SetInt(GameManager.TutorialIndexKey, level > 1 ? 1 : 0);
        return prefs;
    }

    /// <summary>
    /// The campaign's progress is in prefs.json; a folder of the player's own levels keeps its progress in a file
    /// of its own, named after the folder, so playing it never moves the campaign.
    /// </summary>
    internal static string PreferencesPath(string profileDir, string? ownLevels) =>
        Path.Combine(profileDir, ownLevels == null ? "prefs.json" : $"prefs-levels-{FolderKey(ownLevels)}.json");

    private static string FolderKey(string folder)
    {
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar)));
        return Convert.ToHexString(hash, 0, 6).ToLowerInvariant();
    }

    private static PreferenceStore OpenPreferences(string profileDir, string? ownLevels)
    {
        var path = PreferencesPath(profileDir, ownLevels);
        if (ownLevels != null) Log.Info($"Progress in the levels of '{ownLevels}' is kept in '{path}'; the campaign's is left as it is");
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
        StartupTrace.Mark("first scene loaded");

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
            StartupTrace.Mark($"played {frames} frames");
        }
        finally { Console.CancelKeyPress -= onCancel; }
        return new RunResult(HostProgram.ExitOk, frames, null, 0);
    }
}
