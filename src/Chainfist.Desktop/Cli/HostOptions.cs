using System.Globalization;
using System.Text;
using Chainfist.Game.Editor;
using Chainfist.Game.Shell.Settings;

namespace Chainfist.Desktop.Cli;

/// <summary>Everything the command line decides about one run of the program.</summary>
internal sealed record HostOptions
{
    public const string DefaultScene = "Boot";
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;

    public string Scene { get; init; } = DefaultScene;
    /// <summary>Exit after this many frames; null runs until the window is closed.</summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool Headless { get; init; }
    /// <summary>Null picks a seed from the clock (and logs it).</summary>
    public int? Seed { get; init; }
    /// <summary>Null means the platform's user folder (see <see cref="DefaultProfileDirectory"/>).</summary>
    public string? ProfileDirectory { get; init; }
    public bool Mute { get; init; }
    /// <summary>Each window frame advances the game by exactly 1/60 s, so a screenshot at frame N is repeatable.</summary>
    public bool FixedFrame { get; init; }
    public int WindowWidth { get; init; } = DefaultWindowWidth;
    public int WindowHeight { get; init; } = DefaultWindowHeight;
    /// <summary>True when --window was given: it then wins over the size remembered from the last run.</summary>
    public bool WindowSizeGiven { get; init; }
    public const int DefaultMaxFps = 60;
    /// <summary>Frames per second the window is held to; 0 draws as fast as the machine goes.</summary>
    public int MaxFps { get; init; } = DefaultMaxFps;
    /// <summary>Print one JSON line of run figures (start-up, frame rate, peak memory) at exit.</summary>
    public bool Stats { get; init; }

    /// <summary>Where F12 puts its pictures.</summary>
    public string ScreenshotsDirectory => Path.Combine(ResolvedProfileDirectory, "screenshots");
    /// <summary>"longest" or "random" lets the bot play; null leaves the game to the player.</summary>
    public string? Autoplay { get; init; }
    /// <summary>Exit after this many result screens and print the run's figures; null plays on.</summary>
    public int? Levels { get; init; }
    /// <summary>Open the level editor; <see cref="EditorFile"/> is the level to open, if one was named.</summary>
    public bool Editor { get; init; }
    public string? EditorFile { get; init; }
    /// <summary>A folder of levels to play (and for the editor, to save into).</summary>
    public string? LevelsDirectory { get; init; }
    /// <summary>The console shows every log line, not only warnings, errors and the start line.</summary>
    public bool Verbose { get; init; }

    /// <summary>Start at this level of the list (1 = the first) with progress kept in memory only; null reads the profile.</summary>
    public int? StartLevel { get; init; }
    /// <summary>Run the balance report instead of the game; its files go into <see cref="BalanceDirectory"/>.</summary>
    public bool Balance { get; init; }
    public string BalanceDirectory { get; init; } = DefaultBalanceDirectory;
    public const string DefaultBalanceDirectory = ".";
    public const int DefaultSeeds = 20;
    /// <summary>Seeds each level is played with by each bot in the balance report.</summary>
    public int Seeds { get; init; } = DefaultSeeds;
    /// <summary>Games the balance report runs at once; null uses one per core.</summary>
    public int? Jobs { get; init; }
    /// <summary>True when --seeds or --jobs was given, which only the balance report reads.</summary>
    public bool BalanceTuningGiven { get; init; }

    /// <summary>The profile folder in force: the option, else $XDG_CONFIG_HOME/chainfist, else ~/.config/chainfist.</summary>
    public string ResolvedProfileDirectory => ProfileDirectory ?? DefaultProfileDirectory(Environment.GetEnvironmentVariable);

    public static string DefaultProfileDirectory(Func<string, string?> env)
    {
        var xdg = env("XDG_CONFIG_HOME");
        if (!string.IsNullOrWhiteSpace(xdg)) return Path.Combine(xdg, "chainfist");
        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".config", "chainfist");
    }
}

/// <summary>What parsing a command line gave: options to run with, a request for help, or an error.</summary>
internal sealed record ParseResult(HostOptions? Options, bool HelpRequested, string? Error)
{
    public bool Ok => Options != null && Error == null && !HelpRequested;
}

/// <summary>One command-line option: its name, the value it takes (if any), its help, and how it sets the options.</summary>
internal sealed record OptionSpec(
    string Name,
    string? ValueName,
    string Help,
    string Default,
    Func<HostOptions, string?, HostOptions> Apply,
    bool ValueOptional = false);

/// <summary>
/// Parses the command line against a table of options. New options are new rows; the usage text is
/// generated from the same table, so it always documents every option with its default.
/// </summary>
internal static class OptionsParser
{
    public const int UsageExitCode = 2;

    public static readonly IReadOnlyList<OptionSpec> Table = new OptionSpec[]
    {
        new("--scene", "NAME", "the scene the program opens", HostOptions.DefaultScene,
            (o, v) => o with { Scene = NonEmpty(v!, "--scene") }),
        new("--frames", "N", "exit after N frames (N >= 1)", "run until the window is closed",
            (o, v) => o with { Frames = PositiveInt(v!, "--frames") }),
        new("--screenshot", "PATH", "write the last frame as a PNG file before exiting (needs a window)", "none",
            (o, v) => o with { ScreenshotPath = NonEmpty(v!, "--screenshot") }),
        new("--headless", null, "no window, no sound device: fixed 1/60 s steps as fast as possible", "off",
            (o, _) => o with { Headless = true }),
        new("--seed", "S", "seed of the game's random numbers (an integer)", "taken from the clock and logged",
            (o, v) => o with { Seed = AnyInt(v!, "--seed") }),
        new("--profile", "DIR", "folder for every file the game writes", "$XDG_CONFIG_HOME/chainfist, else ~/.config/chainfist",
            (o, v) => o with { ProfileDirectory = NonEmpty(v!, "--profile") }),
        new("--mute", null, "no sound: the audio device is not opened", "off",
            (o, _) => o with { Mute = true }),
        new("--window", "WxH", $"initial window size in pixels ({WindowSideRange}); wins over the size remembered from the last run", $"{HostOptions.DefaultWindowWidth}x{HostOptions.DefaultWindowHeight}, or the size the window had when last closed",
            (o, v) => { var (w, h) = WindowSize(v!); return o with { WindowWidth = w, WindowHeight = h, WindowSizeGiven = true }; }),
        new("--max-fps", "N", "hold the window to N frames per second; 0 draws as fast as possible (for measuring)", HostOptions.DefaultMaxFps.ToString(CultureInfo.InvariantCulture),
            (o, v) => o with { MaxFps = NonNegativeInt(v!, "--max-fps") }),
        new("--stats", null, "print one JSON line of run figures at exit: start-up to first frame, frame rate, peak memory", "off",
            (o, _) => o with { Stats = true }),
        new("--fixed-frame", null, "every window frame advances the game by 1/60 s, whatever the real time (repeatable screenshots)", "off",
            (o, _) => o with { FixedFrame = true }),
        new("--autoplay", "MODE", "a bot plays through the pointer: 'longest' drags the longest chain, 'random' a random one; each level it finishes prints one JSON line {\"levelPlayed\":N,…}", "off (longest when given without a mode)",
            (o, v) => o with { Autoplay = AutoplayMode(v) }, ValueOptional: true),
        new("--levels", "N", "exit after N result screens, printing one JSON line of figures", "play on",
            (o, v) => o with { Levels = PositiveInt(v!, "--levels") }),
        new("--editor", "FILE", "open the level editor, on FILE if given (saves go to FILE's folder or --levels-dir)", "off",
            (o, v) => o with { Editor = true, EditorFile = v, Scene = LevelEditorScene.Name }, ValueOptional: true),
        new("--levels-dir", "DIR", "play the levels of DIR (*.json, in name order) instead of the built-in ones", "the built-in levels",
            (o, v) => o with { LevelsDirectory = NonEmpty(v!, "--levels-dir") }),
        new("--start-level", "N", "start at level N of the list (1 = the first) on progress kept in memory: the profile's progress is neither read nor written", "the stored progress",
            (o, v) => o with { StartLevel = PositiveInt(v!, "--start-level") }),
        new("--balance", "DIR", "play every level with both bots over --seeds seeds in child games (--headless --autoplay MODE --start-level N --levels 1) and write balance.csv, balance-summary.csv and balance.png into DIR", "off (the working folder when given without DIR)",
            (o, v) => o with { Balance = true, BalanceDirectory = v ?? HostOptions.DefaultBalanceDirectory }, ValueOptional: true),
        new("--seeds", "N", "with --balance: the seeds 1 to N each level is played with by each bot", HostOptions.DefaultSeeds.ToString(CultureInfo.InvariantCulture),
            (o, v) => o with { Seeds = PositiveInt(v!, "--seeds"), BalanceTuningGiven = true }),
        new("--jobs", "N", "with --balance: child games run at once", "one per core",
            (o, v) => o with { Jobs = PositiveInt(v!, "--jobs"), BalanceTuningGiven = true }),
        new("--verbose", null, "print every log line on the console (the log file always gets them all)", "warnings, errors and the start line",
            (o, _) => o with { Verbose = true }),
        new("--help", null, "print this help and exit", "",
            (o, _) => o),
    };

    public static ParseResult Parse(IReadOnlyList<string> args) => Parse(args, Table);

    public static ParseResult Parse(IReadOnlyList<string> args, IReadOnlyList<OptionSpec> table)
    {
        var options = new HostOptions();
        bool help = false;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inlineValue = arg[(eq + 1)..]; }

            var opt = Find(table, name);
            if (opt == null)
                return Fail(arg.StartsWith('-') ? $"unknown option '{name}'" : $"unexpected argument '{arg}'");
            if (opt.Name == "--help") { help = true; continue; }

            string? value = null;
            if (opt.ValueName == null)
            {
                if (inlineValue != null) return Fail($"option '{opt.Name}' takes no value");
            }
            else if (inlineValue != null) value = inlineValue;
            else if (i + 1 < args.Count && !(opt.ValueOptional && args[i + 1].StartsWith("--", StringComparison.Ordinal)))
            {
                // "--profile --headless": the value was forgotten; taking the next option as it would hide both.
                if (IsOption(table, args[i + 1])) return Fail($"option '{opt.Name}' needs a value {opt.ValueName}");
                value = args[++i];
            }
            else if (!opt.ValueOptional) return Fail($"option '{opt.Name}' needs a value {opt.ValueName}");

            try { options = opt.Apply(options, value); }
            catch (OptionValueException ex) { return Fail(ex.Message); }
        }
        if (help) return new ParseResult(options, true, null);
        if (options.Headless && options.ScreenshotPath != null) return Fail("--screenshot needs a window; it cannot be used with --headless");
        if (options.BalanceTuningGiven && !options.Balance) return Fail("--seeds and --jobs belong to --balance");
        if (options.Balance && (options.StartLevel != null || options.Autoplay != null || options.Levels != null || options.Editor))
            return Fail("--balance runs its own games; it cannot be combined with --start-level, --autoplay, --levels or --editor");
        return new ParseResult(options, false, null);
    }

    public static string Usage(IReadOnlyList<OptionSpec>? table = null)
    {
        table ??= Table;
        var sb = new StringBuilder();
        sb.AppendLine("Usage: Chainfist.Desktop [options]");
        sb.AppendLine("       dotnet run --project src/Chainfist.Desktop -- [options]");
        sb.AppendLine();
        sb.AppendLine("Options:");
        int width = 0;
        foreach (var s in table) width = Math.Max(width, Left(s).Length);
        foreach (var s in table)
        {
            sb.Append("  ").Append(Left(s).PadRight(width + 2)).Append(s.Help);
            if (s.Default.Length > 0) sb.Append(" (default: ").Append(s.Default).Append(')');
            sb.AppendLine();
        }
        sb.AppendLine();
        foreach (var line in KeysHelp) sb.AppendLine(line);
        sb.AppendLine();
        foreach (var line in FilesHelp) sb.AppendLine(line);
        return sb.ToString();
    }

    public static readonly string[] KeysHelp =
    {
        "Keys:",
        "  Esc, P    pause (resume, settings, quit); Esc also steps back out of the settings",
        "  M         mute or unmute",
        "  F11       windowed or fullscreen",
        "  F12       save a screenshot into <profile>/screenshots",
        "  Board     arrows or WASD (numpad 8 4 6 2) move the cursor, Q E Z C (numpad 7 9 1 3) diagonally;",
        "            hold Space or Enter on a piece and move to draw a chain, step back to undo, let go to clear",
        "  Menus     arrows or Tab (Shift+Tab back) move the focus, Enter or Space presses, Esc backs out",
        "  Game pad  d-pad or left stick moves, A chains and presses, B backs out, Start pauses",
        "  The mouse and the keys mix: moving the mouse hides the cursor, the next key shows it again.",
        "  The window's close button quits; losing focus pauses the game.",
    };

    public static readonly string[] FilesHelp =
    {
        "Files written in the profile folder:",
        "  prefs.json      progress (next level, level number, tutorial done)",
        "  settings.json   volumes, mute, haptics, window mode, window size and position",
        "  screenshots/    pictures saved with F12",
        "  analytics.jsonl     game events, one a line (appended)",
        "  notifications.json  the reminder notification scheduled when the game is left",
        $"  {Host.LogFileSink.FolderName}/{Host.LogFileSink.FileName}  every log line; it rolls over at {Host.LogFileSink.FileSizeLimitBytes >> 20} MiB (chainfist_001.log, ...), the newest {Host.LogFileSink.RetainedFiles} are kept",
    };

    private static string Left(OptionSpec s) =>
        s.ValueName == null ? s.Name : s.ValueOptional ? $"{s.Name} [{s.ValueName}]" : $"{s.Name} {s.ValueName}";

    private static OptionSpec? Find(IReadOnlyList<OptionSpec> table, string name)
    {
        foreach (var s in table) if (s.Name == name) return s;
        return null;
    }

    private static bool IsOption(IReadOnlyList<OptionSpec> table, string arg)
    {
        if (!arg.StartsWith("--", StringComparison.Ordinal)) return false;
        int eq = arg.IndexOf('=');
        return Find(table, eq > 2 ? arg[..eq] : arg) != null;
    }

    private static ParseResult Fail(string message) => new(null, false, message);

    private static string NonEmpty(string v, string option)
    {
        if (string.IsNullOrWhiteSpace(v)) throw new OptionValueException($"option '{option}' needs a non-empty value");
        return v;
    }

    private static int PositiveInt(string v, string option)
    {
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
            throw new OptionValueException($"option '{option}' needs a whole number of at least 1, not '{v}'");
        return n;
    }

    private static int NonNegativeInt(string v, string option)
    {
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 10_000)
            throw new OptionValueException($"option '{option}' needs a whole number from 0 to 10000, not '{v}'");
        return n;
    }

    private static int AnyInt(string v, string option)
    {
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new OptionValueException($"option '{option}' needs a whole number, not '{v}'");
        return n;
    }

    private static string AutoplayMode(string? v)
    {
        if (v == null || v == "longest") return "longest";
        if (v == "random") return "random";
        throw new OptionValueException($"option '--autoplay' takes 'longest' or 'random', not '{v}'");
    }

    public const int MinWindowSide = WindowPlacement.MinSide;
    public const int MaxWindowSide = WindowPlacement.MaxSide;
    /// <summary>Said alike by the help and by the error, so the two never disagree.</summary>
    public static string WindowSideRange => $"each from {MinWindowSide} to {MaxWindowSide}";

    private static (int, int) WindowSize(string v)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= MinWindowSide && h >= MinWindowSide && w <= MaxWindowSide && h <= MaxWindowSide)
            return (w, h);
        throw new OptionValueException($"option '--window' needs WIDTHxHEIGHT in pixels ({WindowSideRange}), like 540x960, not '{v}'");
    }
}

internal sealed class OptionValueException(string message) : Exception(message);
