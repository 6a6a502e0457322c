/*
 * Checks how the game answers bad command lines, bad paths, a profile already in use, a broken
 * standard output and denied file access. Most tests call HostProgram.Execute inside the test
 * process, with string writers for its output and a MemoryLogSink for its logged errors. The
 * permission test starts a separate process instead, since it depends on which user runs the game.
 * Tests that guard saved progress write it first with CampaignAt and compare the file's text after
 * the run. Each test works in temporary paths with a fresh GUID in their names and cleans up what
 * it creates there, so runs do not meet each other's files.
 */
using System.Diagnostics;
using System.Globalization;
using Chainfist.Desktop.Cli;
using Chainfist.Desktop.Host;
using Chainfist.Engine;
using Chainfist.Game.Fight;

namespace Chainfist.Desktop.Tests.Reliability;

/// <summary>
/// Malformed command lines: each is refused with a message that names the option and what is wrong, and a
/// refused command line starts nothing and writes nothing.
/// </summary>
public class CommandLineBadInputTests
{
    /// <summary>
    /// The message is matched as a part of the parser's error, so a row may stop short of the full
    /// text, as the --window rows do. The number 2147483648 is one more than an int can hold, which
    /// makes it a range error rather than a spelling error.
    /// </summary>
    public static TheoryData<string[], string> Cases() => new()
    {
        // arguments, what the message says
        { new[] { "" }, "unexpected argument ''" },
        { new[] { "--=3" }, "unknown option '--=3'" },
        { new[] { "--Frames", "3" }, "unknown option '--Frames'" },
        { new[] { "-frames", "3" }, "unknown option '-frames'" },
        { new[] { "--frames=" }, "option '--frames' needs a whole number of at least 1, not ''" },
        { new[] { "--frames", " 3" }, "option '--frames' needs a whole number of at least 1, not ' 3'" },
        { new[] { "--frames", "+3" }, "option '--frames' needs a whole number of at least 1, not '+3'" },
        { new[] { "--frames", "2147483648" }, "option '--frames' needs a whole number of at least 1, not '2147483648'" },
        { new[] { "--seed", "99999999999" }, "option '--seed' needs a whole number, not '99999999999'" },
        { new[] { "--seed", "0x10" }, "option '--seed' needs a whole number, not '0x10'" },
        { new[] { "--seed" }, "option '--seed' needs a value S" },
        { new[] { "--scene=" }, "option '--scene' needs a non-empty value" },
        { new[] { "--profile", " " }, "option '--profile' needs a non-empty value" },
        { new[] { "--window", "540x960x2" }, "option '--window' needs WIDTHxHEIGHT" },
        { new[] { "--window", "-540x960" }, "option '--window' needs WIDTHxHEIGHT" },
        { new[] { "--window", "99999x960" }, "option '--window' needs WIDTHxHEIGHT" },
        { new[] { "--headless=1" }, "option '--headless' takes no value" },
        { new[] { "--autoplay", "fast" }, "option '--autoplay' takes 'longest' or 'random', not 'fast'" },
        { new[] { "--autoplay=" }, "option '--autoplay' takes 'longest' or 'random', not ''" },
        { new[] { "--autoplay", "Random" }, "option '--autoplay' takes 'longest' or 'random', not 'Random'" },
        { new[] { "--levels", "0" }, "option '--levels' needs a whole number of at least 1, not '0'" },
        { new[] { "--levels", "-2" }, "option '--levels' needs a whole number of at least 1, not '-2'" },
        { new[] { "--levels", "many" }, "option '--levels' needs a whole number of at least 1, not 'many'" },
        { new[] { "--levels" }, "option '--levels' needs a value N" },
        { new[] { "--levels-dir" }, "option '--levels-dir' needs a value DIR" },
        { new[] { "--levels-dir", "--autoplay" }, "option '--levels-dir' needs a value DIR" },
        // A value that is itself an option means the real value was forgotten.
        { new[] { "--profile", "--headless", "--frames", "3" }, "option '--profile' needs a value DIR" },
        { new[] { "--scene", "--mute" }, "option '--scene' needs a value NAME" },
        { new[] { "--frames", "--headless" }, "option '--frames' needs a value N" },
    };

    /// <summary>
    /// Each row is checked twice: the parser alone must give the error and no options, and then the
    /// whole program must turn that same error into its usage exit code and a single line.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_malformed_command_line_is_refused_with_the_option_named(string[] args, string message)
    {
        var parsed = OptionsParser.Parse(args);
        Assert.False(parsed.Ok);
        Assert.Null(parsed.Options);
        Assert.Contains(message, parsed.Error);

        // The path is only named here and never created, so a folder found there afterwards can
        // only come from a run that went past the refusal.
        var profile = Path.Combine(Path.GetTempPath(), "cf-cli-" + Guid.NewGuid().ToString("N"));
        var o = new StringWriter();
        var e = new StringWriter();
        // The profile option is added last and in its "=" form. After a row that ends in "--seed"
        // or "--levels" it is still read as an option, so the missing value is reported just as
        // when the row is parsed alone.
        int code = HostProgram.Execute(args.Append("--profile=" + profile).ToArray(), o, e);
        Assert.Equal(OptionsParser.UsageExitCode, code);
        Assert.Equal("", o.ToString());
        // One plain line, not the whole usage.
        Assert.Equal($"Chainfist: {parsed.Error}; see --help{Environment.NewLine}", e.ToString());
        Assert.False(Directory.Exists(profile), "a refused command line created the profile folder");
    }

    /// <summary>
    /// The first string picks the set-up in the test's switch, so the two must be spelled alike; a
    /// name without a case of its own falls to the default, as the garbage folder does.
    /// </summary>
    public static TheoryData<string, string> RunTimeCases() => new()
    {
        // what is wrong, what the error line says ({0} is the bad path)
        { "profile is a file", "The profile folder '{0}' cannot be used (it is a file, not a folder)" },
        { "levels folder missing", "Level folder '{0}' does not exist; the built-in levels are played" },
        { "levels folder of garbage", "Level folder '{0}' holds no level the game can read; the built-in levels are played" },
        { "levels folder of unplayable boards", "Level folder '{0}' holds no level the game can read; the built-in levels are played" },
    };

    /// <summary>Values that only the run can find wrong: named in an error line, defaults kept, the run goes on.</summary>
    [Theory]
    [MemberData(nameof(RunTimeCases))]
    public void A_bad_path_is_named_and_the_run_goes_on_with_defaults(string which, string message)
    {
        // Nothing exists at this path yet. Depending on the case it becomes a file, becomes a
        // folder or stays missing.
        var bad = Path.Combine(Path.GetTempPath(), "cf-cli-" + Guid.NewGuid().ToString("N"));
        var profile = bad + "-profile";
        string[] args;
        switch (which)
        {
            case "profile is a file":
                File.WriteAllText(bad, "not a folder");
                args = new[] { "--profile", bad };
                break;
            case "levels folder missing":
                args = new[] { "--levels-dir", bad, "--profile", profile, "--scene", "Puzzle" };
                break;
            case "levels folder of unplayable boards":
                // Both files are well-formed JSON with one type per cell, four for 2 x 2 and one
                // for 1 x 1, so it is the board itself that must be turned down. The second also
                // has its extension in capitals.
                Directory.CreateDirectory(bad);
                File.WriteAllText(Path.Combine(bad, "level_01.json"), "{\"ROW\": 2, \"COL\": 2, \"types\": [6, 6, 6, 6]}");
                File.WriteAllText(Path.Combine(bad, "level_02.JSON"), "{\"ROW\": 1, \"COL\": 1, \"types\": [1]}");
                args = new[] { "--levels-dir", bad, "--profile", profile, "--scene", "Puzzle" };
                break;
            default:
                // One file is cut off in the middle of an object and the other holds an array
                // where a level is an object, so neither yields a board.
                Directory.CreateDirectory(bad);
                File.WriteAllText(Path.Combine(bad, "level_01.json"), "{ \"ROW\": 5");
                File.WriteAllText(Path.Combine(bad, "level_02.json"), "[]");
                args = new[] { "--levels-dir", bad, "--profile", profile, "--scene", "Puzzle" };
                break;
        }
        // The sink is added before the run so that errors logged during start-up are caught too.
        // The log is shared by the whole process, so the sink has to be removed again even when an
        // assertion fails.
        var lines = new MemoryLogSink();
        Log.AddSink(lines);
        try
        {
            // Three headless frames are enough to show that the run went on, and the normal exit
            // code shows that the bad path did not end it.
            int code = HostProgram.Execute(args.Concat(new[] { "--headless", "--frames", "3" }).ToArray(), TextWriter.Null, TextWriter.Null);
            Assert.Equal(HostProgram.ExitOk, code);
            var expected = string.Format(CultureInfo.InvariantCulture, message, bad);
            Assert.Contains(lines.Errors, l => l.Message.Contains(expected, StringComparison.Ordinal));
            // The file in the profile's place belongs to the user, so the run must leave its
            // content alone.
            if (which == "profile is a file") Assert.Equal("not a folder", File.ReadAllText(bad));
            // Only the faults named above: the run itself went cleanly.
            Assert.All(lines.Errors, l => Assert.True(l.Message.Contains(bad) || l.Message.StartsWith("Level file 'level_0", StringComparison.Ordinal), l.Message));
        }
        finally
        {
            Log.RemoveSink(lines);
            // The cases leave different things behind, so each path is tested before it is
            // deleted.
            if (File.Exists(bad)) File.Delete(bad);
            if (Directory.Exists(bad)) Directory.Delete(bad, true);
            if (Directory.Exists(profile)) Directory.Delete(profile, true);
        }
    }

    /// <summary>
    /// The folder exists when this returns, and the caller has to delete it.
    /// </summary>
    private static string NewFolder(string what)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"cf-{what}-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Saves a campaign's two level numbers into the profile and returns the text of the file as
    /// the baseline for later comparison. The text is read only after the batch has been disposed,
    /// when both values are in the file.
    /// </summary>
    private static string CampaignAt(string profile, int currentLevel, int gameplayLevel)
    {
        var prefs = PreferenceStore.Open(Path.Combine(profile, "prefs.json"));
        using (prefs.Batch())
        {
            prefs.SetInt(GameManager.CurrentLevelKey, currentLevel);
            prefs.SetInt(GameManager.GameplayLevelKey, gameplayLevel);
        }
        return File.ReadAllText(prefs.Path!);
    }

    /// <summary>
    /// Runs the program in this process and joins its logged errors and its standard error into
    /// Err, so a test can look for a message without knowing which way it came. Out holds standard
    /// output alone.
    /// </summary>
    private static (int Code, string Out, string Err) Execute(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var lines = new MemoryLogSink();
        Log.AddSink(lines);
        int code;
        try { code = HostProgram.Execute(args, o, e); }
        finally { Log.RemoveSink(lines); }
        return (code, o.ToString(), string.Join("\n", lines.Errors.Select(l => l.Message)) + e);
    }

    [Fact]
    public void Playing_a_folder_of_ones_own_levels_keeps_its_own_progress_and_never_moves_the_campaigns()
    {
        var profile = NewFolder("profile");
        var levels = NewFolder("levels");
        try
        {
            // Levels 10 and 11 lie well outside what a folder of two levels can reach, so progress
            // written to the wrong file would change this text.
            var campaign = CampaignAt(profile, currentLevel: 10, gameplayLevel: 11);
            // The list of types needs ROW times COL entries: 25 here and 30 for the next level.
            File.WriteAllText(Path.Combine(levels, "a.json"), "{\"ROW\": 5, \"COL\": 5, \"types\": [" + string.Join(",", Enumerable.Repeat("0", 25)) + "]}");
            File.WriteAllText(Path.Combine(levels, "b.json"), "{\"ROW\": 6, \"COL\": 5, \"types\": [" + string.Join(",", Enumerable.Repeat("0", 30)) + "]}");

            var run = Execute("--headless", "--autoplay", "--levels", "1", "--seed", "3", "--levels-dir", levels, "--profile", profile);

            Assert.Equal(HostProgram.ExitOk, run.Code);
            Assert.Equal(campaign, File.ReadAllText(Path.Combine(profile, "prefs.json")));
            var own = PreferenceStore.Open(HostProgram.PreferencesPath(profile, levels));
            // The default of -1 lies outside both ranges, so a value that was never saved fails
            // the test. Two values are allowed for each key, so the test does not depend on one
            // exact outcome of the bot's play.
            Assert.InRange(own.GetInt(GameManager.GameplayLevelKey, -1), 1, 2);
            Assert.InRange(own.GetInt(GameManager.CurrentLevelKey, -1), 0, 1);
            // A trailing slash still means the same folder and must lead to the same progress,
            // while a folder whose name merely begins the same must get its own.
            Assert.Equal(HostProgram.PreferencesPath(profile, levels), HostProgram.PreferencesPath(profile, levels + "/"));
            Assert.NotEqual(HostProgram.PreferencesPath(profile, levels), HostProgram.PreferencesPath(profile, levels + "-other"));
        }
        finally
        {
            Directory.Delete(profile, true);
            Directory.Delete(levels, true);
        }
    }

    [Fact]
    public void A_second_game_on_a_profile_in_use_says_so_exits_with_its_code_and_writes_nothing()
    {
        var profile = NewFolder("profile");
        try
        {
            var campaign = CampaignAt(profile, currentLevel: 3, gameplayLevel: 4);
            // Listed before the lock is taken, so that the lock file is the one addition expected
            // below.
            var before = Directory.GetFileSystemEntries(profile).Order().ToArray();
            // Holding the lock here plays the part of the first game. It lasts to the end of this
            // block, and the last run needs it released.
            using (var running = ProfileLock.TryTake(profile, out _))
            {
                Assert.NotNull(running);
                var second = Execute("--headless", "--autoplay", "--levels", "1", "--seed", "1", "--profile", profile);
                Assert.Equal(HostProgram.ExitProfileInUse, second.Code);
                Assert.Contains($"Chainfist: the profile folder '{profile}' is in use by another running game; close it first, or pass --profile with another folder (exit code 3)", second.Err);
                // The refusal goes to the error side only; a script reading the run's figures gets
                // nothing.
                Assert.Equal("", second.Out);
                Assert.Equal(campaign, File.ReadAllText(Path.Combine(profile, "prefs.json")));
                // Both lists are sorted because a folder's entries come in no promised order. The
                // comparison fails if the second game leaves any extra file behind.
                Assert.Equal(before.Append(Path.Combine(profile, ProfileLock.FileName)).Order(), Directory.GetFileSystemEntries(profile).Order());
            }
            // Once the first game has gone, the profile is free again.
            Assert.Equal(HostProgram.ExitOk, Execute("--headless", "--frames", "3", "--profile", profile).Code);
        }
        finally { Directory.Delete(profile, true); }
    }

    /// <summary>A standard output that is closed (a pipe whose reader left) or full.</summary>
    private sealed class BrokenWriter : StringWriter
    {
        /// <summary>
        /// Flush throws along with the writes, since a closed pipe may show itself only when
        /// buffered text is pushed out.
        /// </summary>
        public override void Write(char value) => throw new IOException("Broken pipe");
        public override void Write(string? value) => throw new IOException("Broken pipe");
        public override void WriteLine(string? value) => throw new IOException("Broken pipe");
        public override void Flush() => throw new IOException("Broken pipe");
    }

    [Fact]
    public void Figures_that_cannot_be_printed_fail_the_run_with_one_line_and_progress_is_kept()
    {
        var profile = NewFolder("profile");
        try
        {
            var e = new StringWriter();
            // The bot plays a level first, so there is progress to lose by the time the figures
            // are printed.
            int code = HostProgram.Execute(new[] { "--headless", "--autoplay", "--levels", "1", "--seed", "1", "--profile", profile }, new BrokenWriter(), e);
            Assert.Equal(HostProgram.ExitFailure, code);
            // The text in brackets is the message of the exception thrown by BrokenWriter.
            // Comparing the whole output also rules out a stack trace or a second line.
            Assert.Equal("Chainfist: the run's figures could not be written to standard output (Broken pipe); the run ends with exit code 1" + Environment.NewLine, e.ToString());
            // Read from disk after the failed run; -1 would mean that the level was never saved.
            Assert.InRange(PreferenceStore.Open(Path.Combine(profile, "prefs.json")).GetInt(GameManager.GameplayLevelKey, -1), 1, 2);
        }
        finally { Directory.Delete(profile, true); }
    }

    /// <summary>
    /// Runs the real program as an ordinary user, for whom a file without read permission is unreadable (the
    /// superuser reads it anyway, so as root the run goes through setpriv).
    /// </summary>
    private static (int Code, string Err) RunUnprivileged(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Chainfist.Desktop.dll");
        bool root = Environment.UserName == "root";
        // As root the command becomes "setpriv", its identity options, "dotnet", the dll and the
        // arguments. For any other user it is just "dotnet", the dll and the arguments.
        var psi = new ProcessStartInfo(root ? "setpriv" : "dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        if (root) foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The changed user may have no access to the home folder inherited from root, so both
        // variables point to the temporary folder.
        psi.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        psi.Environment["HOME"] = Path.GetTempPath();
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is drained. Reading one
        // to its end before the other could leave the game blocked on a full pipe and the test
        // waiting forever.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the game did not exit");
        return (p.ExitCode, err.Result);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Without_read_permission_the_levels_folder_and_the_progress_are_named_and_the_progress_is_never_written_over()
    {
        // Root can read the files whatever their mode, so without setpriv the test ends here and
        // counts as passed.
        if (Environment.UserName == "root" && !File.Exists("/usr/bin/setpriv")) return; // no honest way to be denied
        var profile = NewFolder("profile");
        var levels = NewFolder("levels");
        try
        {
            File.WriteAllText(Path.Combine(levels, "a.json"), "{\"ROW\": 2, \"COL\": 2, \"types\": [1, 1, 2, 2]}");
            var prefs = Path.Combine(profile, "prefs.json");
            var campaign = CampaignAt(profile, currentLevel: 10, gameplayLevel: 11);
            // The modes are set last, after the files have been written and the baseline read.
            // With no permission at all, the folder cannot even be listed.
            File.SetUnixFileMode(levels, UnixFileMode.None);
            // The file can be written but not read, so an overwrite would succeed if the game
            // tried one. The unchanged text at the end therefore shows that it held back.
            File.SetUnixFileMode(prefs, UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite);
            // Octal 777 lets the other user enter the profile folder and create files in it, so
            // that the preferences file is the only thing refused there.
            File.SetUnixFileMode(profile, (UnixFileMode)Convert.ToInt32("777", 8));

            var run = RunUnprivileged("--headless", "--autoplay", "--levels", "1", "--seed", "1", "--profile", profile, "--levels-dir", levels);

            Assert.Equal(0, run.Code);
            Assert.Contains($"Level folder '{levels}' could not be read (Access to the path '{levels}' is denied.); the built-in levels are played", run.Err);
            Assert.Contains($"Preferences file '{prefs}' could not be read (Access to the path '{prefs}' is denied.); progress is kept for this session only and the file is left as it is", run.Err);
            // Lines of a .NET stack trace begin this way; the user should see the messages alone.
            Assert.DoesNotContain("   at ", run.Err);
            // Read permission has to come back before the test itself can compare the content.
            File.SetUnixFileMode(prefs, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal(campaign, File.ReadAllText(prefs));
        }
        finally
        {
            // Deleting a folder with its content means listing it first, so the permissions are
            // restored before the clean-up, even after a failed assertion.
            File.SetUnixFileMode(levels, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(profile, true);
            Directory.Delete(levels, true);
        }
    }
}
