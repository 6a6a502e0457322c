/*
 * Checks what the game logs, where each line ends up and what happens when the log cannot be
 * written. ProgramLogTests starts the built program as a separate process to see its true console
 * output, and calls HostProgram.Run in this process where a MemoryLogSink is enough.
 * LogFileSinkTests works on the file sink alone: line format, order between threads, rolling over
 * and a failing close. RaylibLogWindowTests opens real windows to see where the native libraries'
 * own lines go. Sinks added to Log are shared by the whole process, so each test takes its own out
 * again.
 */
using System.Diagnostics;
using System.Text.Json;
using Chainfist.Desktop.Cli;
using Chainfist.Desktop.Host;
using Chainfist.Engine;

namespace Chainfist.Desktop.Tests;

/// <summary>The real program's console and log file: quiet by default, everything with --verbose, every line in the file.</summary>
public sealed class ProgramLogTests
{
    // Trace lines of the game's services: the file keeps them, a default console never shows them.
    private static readonly string[] TraceLines = { "ca", "depAvailable", "get data, ", "is in ,True", "Replaced ", "firebase event  level_start" };

    /// <summary>
    /// Runs two autoplayed levels without a window and returns the console lines with the exit
    /// code. The standard error lines are put after those of standard output, whatever their order
    /// in time, so console[0] is the first line of standard output.
    /// </summary>
    private static (List<string> console, int code) RunProgram(string profile, params string[] extra)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Chainfist.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in new[] { "--headless", "--autoplay", "--levels", "2", "--profile", profile }.Concat(extra)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read in the background while standard output is read below. With one pipe left unread,
        // the child could block on a full buffer while this side waits for it for ever.
        var stderr = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null) lines.Add(line);
        p.WaitForExit();
        lines.AddRange(stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        return (lines, p.ExitCode);
    }

    /// <summary>
    /// Only a name: the program has to make the folder itself, and some tests put a file in its
    /// place first.
    /// </summary>
    private static string TempProfile() => Path.Combine(Path.GetTempPath(), "cf-log-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_default_run_prints_the_start_line_and_the_figures_and_the_log_file_gets_every_line()
    {
        var profile = TempProfile();
        try
        {
            var (console, code) = RunProgram(profile);
            Assert.Equal(0, code);
            // The limit leaves room for a line or two besides the start line and the figures, but
            // not for one line per level or frame.
            Assert.True(console.Count <= 5, "a default run printed:\n" + string.Join('\n', console));
            Assert.Matches(@"^Chainfist \d+\.\d+\.\d+\S*, profile .+, seed \d+ \(from the clock; --seed \d+ repeats this run\)$", console[0]);
            Assert.Contains(profile, console[0]);
            // The last line must be the JSON figures. Anything on standard error would come after
            // them in this list and fail the parse.
            using (var figures = JsonDocument.Parse(console[^1])) Assert.Equal(2, figures.RootElement.GetProperty("levels").GetInt32());
            Assert.DoesNotContain(console, l => TraceLines.Any(t => l.StartsWith(t, StringComparison.Ordinal)));

            var file = File.ReadAllLines(Path.Combine(profile, "logs", "chainfist.log"));
            // In the file the start line carries the frame number -1, and its text is the same as
            // on the console.
            Assert.Contains(file, l => l.EndsWith("INF frame -1: " + console[0], StringComparison.Ordinal));
            // The same lines the console had to leave out must be in the file at debug level, so
            // being quiet loses nothing.
            foreach (var t in TraceLines)
                Assert.Contains(file, l => l.Contains(" DBG frame ", StringComparison.Ordinal) && l.Contains(": " + t, StringComparison.Ordinal));
            Assert.Contains(file, l => l.Contains(" INF frame ", StringComparison.Ordinal) && l.Contains(": Autoplay: level ", StringComparison.Ordinal));
        }
        finally { try { Directory.Delete(profile, true); } catch (IOException) { } }
    }

    [Fact]
    public void Verbose_prints_every_line_once_and_a_given_seed_is_shown_plainly()
    {
        var profile = TempProfile();
        try
        {
            var (console, code) = RunProgram(profile, "--verbose", "--seed", "7");
            Assert.Equal(0, code);
            // A seed given by the user ends the line, without the note that it came from the clock
            // and how to repeat it.
            Assert.EndsWith(", seed 7", console[0]);
            // With --verbose the start line could come out twice, once as itself and once as a log
            // line.
            Assert.Single(console, l => l.StartsWith("Chainfist ", StringComparison.Ordinal));
            foreach (var t in TraceLines) Assert.Contains(console, l => l.StartsWith(t, StringComparison.Ordinal));
            Assert.Contains("Autoplay: level", string.Join('\n', console));
        }
        finally { try { Directory.Delete(profile, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_log_folder_that_cannot_be_written_costs_one_warning_and_the_game_plays_on()
    {
        var profile = TempProfile();
        Directory.CreateDirectory(profile);
        // A plain file where the folder should go makes creating the folder fail whatever the
        // user's rights are.
        File.WriteAllText(Path.Combine(profile, "logs"), "not a folder");
        var lines = new MemoryLogSink();
        // Log is static, so this sink would go on collecting other tests' lines if the finally
        // block did not remove it.
        Log.AddSink(lines);
        try
        {
            var result = HostProgram.Run(new HostOptions { Headless = true, Autoplay = "longest", Levels = 1, Seed = 2, ProfileDirectory = profile });
            Assert.Equal(0, result.ExitCode);
            var warning = Assert.Single(lines.Lines, l => l.Level == LogLevel.Warning);
            // The bracketed reason is cut off before comparing, because its wording comes from the
            // system. What stands before " (" has to match exactly.
            Assert.Equal($"Log folder '{Path.Combine(profile, "logs")}' cannot be written", warning.Message[..warning.Message.IndexOf(" (", StringComparison.Ordinal)]);
            Assert.Empty(lines.Errors);
            Assert.Contains("Autoplay: level", string.Join('\n', lines.Lines.Select(l => l.Message)));
            Assert.Equal("not a folder", File.ReadAllText(Path.Combine(profile, "logs")));
            // Only the log is lost: the preferences in the same profile are still saved.
            Assert.Contains("GameplayLevel", File.ReadAllText(Path.Combine(profile, "prefs.json")));
        }
        finally
        {
            Log.RemoveSink(lines);
            try { Directory.Delete(profile, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("", "it is a file, not a folder")]
    [InlineData("inside", "it could not be made")]
    public void A_profile_that_cannot_be_a_folder_is_said_once_and_the_game_plays_keeping_nothing(string below, string why)
    {
        var file = TempProfile();
        File.WriteAllText(file, "a player's own file");
        // Two ways to be unusable: the profile path is itself a file, or it lies below a file,
        // where no folder can be made.
        var profile = below == "" ? file : Path.Combine(file, below);
        var lines = new MemoryLogSink();
        Log.AddSink(lines);
        try
        {
            var result = HostProgram.Run(new HostOptions { Headless = true, Autoplay = "longest", Levels = 2, Seed = 2, ProfileDirectory = profile });

            Assert.Equal(0, result.ExitCode);
            // Errors count here as well as warnings. The log folder and the preferences both live
            // under the profile, yet their failures must not add lines of their own.
            var said = Assert.Single(lines.Lines, l => l.Level >= LogLevel.Warning);
            Assert.Equal($"The profile folder '{profile}' cannot be used ({why}); the game plays, but keeps nothing this session", said.Message);
            Assert.Equal(2, lines.Lines.Count(l => l.Message.StartsWith("Autoplay: level", StringComparison.Ordinal)));
            Assert.Equal("a player's own file", File.ReadAllText(file));
        }
        finally
        {
            Log.RemoveSink(lines);
            // The profile path never became a directory, so there is one file to delete and no
            // tree.
            File.Delete(file);
        }
    }

    /// <summary>
    /// Creates a named pipe through the C library; it returns 0 on success.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    /// <summary>Opened to write, a FIFO waits for a reader for ever: the game would never start.</summary>
    [Theory]
    [InlineData("chainfist.log")]
    [InlineData("chainfist_001.log")]
    public async Task A_fifo_in_the_logs_place_costs_one_warning_and_the_game_plays_on(string name)
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var profile = TempProfile();
        var fifo = Path.Combine(profile, "logs", name);
        Directory.CreateDirectory(Path.GetDirectoryName(fifo)!);
        // The permissions are octal, as in chmod: 644 is 6 × 64 + 4 × 8 + 4 = 420.
        Assert.Equal(0, mkfifo(fifo, Convert.ToUInt32("644", 8)));
        var lines = new MemoryLogSink();
        Log.AddSink(lines);
        try
        {
            // Run on a worker so that a blocked open shows as a TimeoutException after two minutes
            // instead of hanging the test run. The timeout ends the waiting, not the blocked run
            // itself.
            var run = Task.Run(() => HostProgram.Run(new HostOptions { Headless = true, Autoplay = "longest", Levels = 1, Seed = 2, ProfileDirectory = profile }));
            var result = await run.WaitAsync(TimeSpan.FromMinutes(2));
            Assert.Equal(0, result.ExitCode);
            var warning = Assert.Single(lines.Lines, l => l.Level == LogLevel.Warning);
            Assert.Equal($"Log file '{fifo}' cannot be written (it is a FIFO, not a regular file); the game goes on without a log file", warning.Message);
            Assert.Contains("Autoplay: level", string.Join('\n', lines.Lines.Select(l => l.Message)));
            // The pipe must still be there afterwards, neither replaced nor deleted to make room
            // for a log.
            Assert.Equal("a FIFO", BoundedFile.KindOf(fifo));
        }
        finally
        {
            Log.RemoveSink(lines);
            try { Directory.Delete(profile, true); } catch (IOException) { }
        }
    }
}

/// <summary>The log file sink on its own: what a line looks like, and files that stay few and small however much is written.</summary>
public sealed class LogFileSinkTests : IDisposable
{
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "cf-logfile-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The test with the fake file may leave no folder at all; the exception for a missing
    /// directory is an IOException and is swallowed too.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_profile, true); } catch (IOException) { } }

    /// <summary>A file that takes lines but cannot flush them when it is closed, as on a disk that has filled up.</summary>
    private sealed class FullDiskFile : Serilog.Core.ILogEventSink, IDisposable
    {
        public int Lines;
        public void Emit(Serilog.Events.LogEvent logEvent) => Lines++;
        /// <summary>
        /// Serilog disposes its sinks when the logger is disposed, so this is thrown while
        /// LogFileSink is closing.
        /// </summary>
        public void Dispose() => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_log_that_cannot_be_flushed_at_the_end_does_not_end_the_run_with_it()
    {
        var file = new FullDiskFile();
        // The factory ignores its arguments and returns a logger that writes to the fake, so no
        // real log file is involved.
        var sink = new LogFileSink(Path.Combine(_profile, "chainfist.log"), (_, _) => new Serilog.LoggerConfiguration().WriteTo.Sink(file).CreateLogger());
        sink.Write(new LogLine(LogLevel.Info, "the last level was won", 9));

        var closing = Record.Exception(sink.Dispose);

        Assert.Null(closing);
        // Counted after Dispose: the line must have reached the file before the close failed.
        Assert.Equal(1, file.Lines);
    }

    [Fact]
    public void Each_level_is_tagged_and_braces_and_stack_lines_are_kept_as_written()
    {
        // The sink is disposed at the end of this block, before the file is read, so that lines
        // still waiting are written out.
        using (var sink = LogFileSink.Open(_profile, out var problem)!)
        {
            Assert.Null(problem);
            sink.Write(new LogLine(LogLevel.Debug, "ca", 3));
            // Braces are placeholders in a Serilog message template; passed on as a template, this
            // text could come out changed.
            sink.Write(new LogLine(LogLevel.Info, "score {0} of {Total}", 4));
            sink.Write(new LogLine(LogLevel.Warning, "No audio device could be opened; running silent", 5));
            sink.Write(new LogLine(LogLevel.Error, "Exception in frame: Boom\n   at Somewhere()", 6));
        }
        var lines = File.ReadAllLines(Path.Combine(_profile, "logs", "chainfist.log"));
        // Four writes give five lines, because the error message holds a line break. Its second
        // line stands without time, level or frame.
        Assert.Equal(5, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} DBG frame 3: ca$", lines[0]);
        Assert.EndsWith(" INF frame 4: score {0} of {Total}", lines[1]);
        Assert.EndsWith(" WRN frame 5: No audio device could be opened; running silent", lines[2]);
        Assert.EndsWith(" ERR frame 6: Exception in frame: Boom", lines[3]);
        Assert.Equal("   at Somewhere()", lines[4]);
    }

    [Fact]
    public void Lines_written_from_two_threads_while_the_file_is_being_set_up_all_land_in_the_order_each_thread_wrote_them()
    {
        const int perThread = 2000;
        using (var sink = LogFileSink.Open(_profile, out _)!)
        {
            // At once after opening: the file logger is still being set up on its worker.
            var other = new Thread(() => { for (int i = 0; i < perThread; i++) sink.Write(new LogLine(LogLevel.Info, "b" + i, i)); });
            // Both threads write at the same time from here on, and Join makes sure the second has
            // finished before the sink is disposed.
            other.Start();
            for (int i = 0; i < perThread; i++) sink.Write(new LogLine(LogLevel.Info, "a" + i, i));
            other.Join();
        }
        var lines = File.ReadAllLines(Path.Combine(_profile, "logs", "chainfist.log"));
        Assert.Equal(2 * perThread, lines.Length);
        foreach (var who in new[] { "a", "b" })
        {
            // Cuts each line after its first ": ", which follows the frame number, since the
            // colons in the time have no space behind them: "... INF frame 12: a12" becomes "a12".
            // Each thread's lines are then compared alone, as the two may interleave in any way.
            var mine = lines.Select(l => l[(l.IndexOf(": ", StringComparison.Ordinal) + 2)..]).Where(m => m.StartsWith(who, StringComparison.Ordinal)).ToList();
            Assert.Equal(Enumerable.Range(0, perThread).Select(i => who + i), mine);
        }
    }

    [Fact]
    public void Many_megabytes_of_lines_leave_a_few_files_each_near_the_size_limit()
    {
        var line = new string('x', 1000);
        using (var sink = LogFileSink.Open(_profile, out _)!)
        {
            // 6144 lines of 1000 characters, plus the text before each, come to more than 6
            // million bytes.
            for (int i = 0; i < 6 * 1024; i++) sink.Write(new LogLine(LogLevel.Info, line, i));
        }
        var files = new DirectoryInfo(Path.Combine(_profile, "logs")).GetFiles("chainfist*.log");
        // The exact count shows both that the files rolled over and that the oldest were deleted.
        Assert.Equal(LogFileSink.RetainedFiles, files.Length);
        // A file is rolled over once a line takes it past the limit, so it ends at most one line over.
        Assert.All(files, f => Assert.InRange(f.Length, 1, LogFileSink.FileSizeLimitBytes + 2 * line.Length));
        // The newest lines are kept: the last one written is in the newest file.
        var newest = files.OrderBy(f => f.Name, StringComparer.Ordinal).Last();
        // By ordinal order '.' sorts before '_', so chainfist.log comes first, the numbered files
        // follow in rising order, and the last name is the newest file. The last line written has
        // frame number 6143.
        Assert.Contains($"frame {6 * 1024 - 1}: x", File.ReadAllText(newest.FullName));
    }
}

/// <summary>raylib's own lines in the real window: into the log at their level, not printed by raylib itself.</summary>
public sealed class RaylibLogWindowTests
{
    /// <summary>
    /// A window run where no sound device can be opened: the sound server is pointed nowhere and the sound card
    /// asked for does not exist, so the audio layer falls through to libasound, which would print its own lines.
    /// </summary>
    [DisplayFact]
    public void A_window_run_without_a_sound_device_prints_only_the_games_few_lines()
    {
        var profile = Path.Combine(Path.GetTempPath(), "cf-no-sound-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Chainfist.Desktop.dll"));
            // --mute is left out on purpose for this check: the game has to try to open a sound
            // device and fail.
            foreach (var a in new[] { "--frames", "5", "--fixed-frame", "--seed", "1", "--profile", profile }) psi.ArgumentList.Add(a);
            // Set only for the child process, so other tests keep their sound settings. The socket
            // path lies in the new profile folder, where nothing creates it.
            psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(profile, "no-such-socket");
            psi.Environment["ALSA_CARD"] = "99";
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            // One stream is read in the background and the other here, so neither pipe can fill up
            // and stall the child.
            var stderr = p.StandardError.ReadToEnd();
            p.WaitForExit();
            var console = stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).Concat(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)).ToList();
            var said = string.Join('\n', console);

            Assert.Equal(0, p.ExitCode);
            Assert.True(console.Count <= 5, "a default run printed:\n" + said);
            // libasound writes this prefix itself, past the game's log, so only the real process
            // output can show it.
            Assert.DoesNotContain("ALSA lib", said);
            Assert.Contains("[warning] No audio device could be opened; running silent", console);
            // What libasound had to say is kept where a maintainer looks (a machine without it has nothing to say).
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out _))
                Assert.Contains(File.ReadAllLines(Path.Combine(profile, "logs", "chainfist.log")),
                    l => l.Contains(" DBG frame ", StringComparison.Ordinal) && l.Contains(": ALSA: ", StringComparison.Ordinal));
        }
        finally { try { Directory.Delete(profile, true); } catch (IOException) { } }
    }

    [DisplayFact]
    public void Raylibs_start_up_report_goes_into_the_log_file_as_debug_lines()
    {
        var profile = Path.Combine(Path.GetTempPath(), "cf-raylib-log-" + Guid.NewGuid().ToString("N"));
        var lines = new MemoryLogSink();
        Log.AddSink(lines);
        try
        {
            // Runs in this process, so the memory sink sees each line with its level. Muting keeps
            // a missing sound device from adding warnings.
            var result = HostProgram.Run(new HostOptions { Frames = 3, Mute = true, FixedFrame = true, Seed = 1, ProfileDirectory = profile });
            Assert.Equal(0, result.ExitCode);
            // Exactly one match: a second would mean that raylib's lines reach the log twice.
            var init = Assert.Single(lines.Lines, l => l.Message.StartsWith(RaylibLog.Prefix + "Initializing raylib", StringComparison.Ordinal));
            Assert.Equal(LogLevel.Debug, init.Level);
            Assert.Contains(File.ReadAllLines(Path.Combine(profile, "logs", "chainfist.log")),
                l => l.Contains(" DBG frame ", StringComparison.Ordinal) && l.EndsWith(init.Message, StringComparison.Ordinal));
            // A window that opens cleanly under the virtual display has nothing to warn about.
            Assert.DoesNotContain(lines.Lines, l => l.Level >= LogLevel.Warning && l.Message.StartsWith(RaylibLog.Prefix, StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(lines);
            try { Directory.Delete(profile, true); } catch (IOException) { }
        }
    }
}
