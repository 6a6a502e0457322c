/*
 * Plays each planned game in a child process, reads the figures line the child prints, and turns
 * the rows into two CSV files, a chart and a console table. Run plans the games, PlayAll hands
 * them to a limited number of workers, and PlayOne starts one child, waits for it and parses its
 * output. The workers share the row list, the failure list and the progress bar, and update them
 * under one lock. A cancel or a single failed game ends the run with the failure code before any
 * file is written.
 */
using System.Diagnostics;
using System.Globalization;
using Chainfist.Desktop.Cli;
using Chainfist.Desktop.Host;
using Chainfist.Engine;

namespace Chainfist.Desktop.Balance;

/// <summary>How to start the game itself as a child: the program and the arguments that come before the options.</summary>
internal sealed record ChildCommand(string FileName, IReadOnlyList<string> PrefixArgs)
{
    /// <summary>This very program: the apphost, or `dotnet` with this assembly when it was started that way.</summary>
    public static ChildCommand Self()
    {
        var exe = Environment.ProcessPath ?? throw new InvalidOperationException("the program's own path is unknown");
        // The name is compared without extension or case, so dotnet.exe matches too.
        return string.Equals(Path.GetFileNameWithoutExtension(exe), "dotnet", StringComparison.OrdinalIgnoreCase)
            ? new ChildCommand(exe, new[] { typeof(BalanceReport).Assembly.Location })
            : new ChildCommand(exe, Array.Empty<string>());
    }
}

/// <summary>One game the report asks a child to play.</summary>
internal readonly record struct BalanceGame(int Level, string Bot, int Seed);

/// <summary>
/// The balance report: every level played by both bots over a number of seeds, each game in its own child process
/// of the game (headless, the bot at the pointer, one level on throwaway progress), several at once. The games
/// are the real game, so the figures are what a player would meet; the CSV is sorted, so the same seeds give the
/// same file.
/// </summary>
internal static class BalanceReport
{
    public const string CsvFile = "balance.csv", SummaryFile = "balance-summary.csv", ChartFile = "balance.png";
    /// <summary>A child that plays this many frames (an hour of game time) without ending its level is stuck.</summary>
    public const int ChildFrameLimit = 60 * 60 * 60;
    /// <summary>
    /// Wall-clock limit beside the frame limit: a child that hangs without stepping frames would
    /// never reach the other one.
    /// </summary>
    private static readonly TimeSpan ChildTimeout = TimeSpan.FromMinutes(15);

    /// <summary>
    /// Returns ExitOk only when no game failed and the three files were written. A null child means
    /// this program plays the games itself.
    /// </summary>
    public static int Run(HostOptions options, TextWriter stdout, TextWriter stderr, ChildCommand? child = null)
    {
        int levels = HostProgram.LevelCount(options);
        int jobs = options.Jobs ?? Environment.ProcessorCount;
        var games = Plan(levels, options.Seeds);
        string dir = Path.GetFullPath(options.BalanceDirectory);
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Balance: {levels} levels x {BalanceTable.Bots.Length} bots x {options.Seeds} seeds = {games.Count} games, {jobs} at a time"));

        using var cancel = new CancellationTokenSource();
        // Cancelling the event keeps this process alive on Ctrl+C, so the children can be killed
        // and their profiles deleted. The handler is taken off again in the finally, after which
        // Ctrl+C acts as usual.
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; cancel.Cancel(); };
        Console.CancelKeyPress += onCancel;
        List<BalanceRow> rows;
        List<string> failures;
        try
        {
            (rows, failures) = PlayAll(games, jobs, options, child ?? ChildCommand.Self(), new ProgressBar(stderr, games.Count), cancel.Token);
        }
        finally { Console.CancelKeyPress -= onCancel; }

        // PlayAll returns partial lists on a cancel instead of throwing, so the token must be
        // checked before the rows are used.
        if (cancel.IsCancellationRequested)
        {
            stderr.WriteLine("Balance: stopped; no files written");
            return HostProgram.ExitFailure;
        }
        if (failures.Count > 0)
        {
            stderr.WriteLine($"Balance: {failures.Count} of {games.Count} games gave no figures; no files written:");
            foreach (var f in failures.Take(20)) stderr.WriteLine("  " + f);
            return HostProgram.ExitFailure;
        }

        var summary = BalanceTable.Summarise(rows);
        // Only disk and permission errors become an exit code here; other exceptions go on to the
        // caller.
        try
        {
            Directory.CreateDirectory(dir);
            AtomicFile.WriteAllText(Path.Combine(dir, CsvFile), BalanceTable.Csv(rows));
            AtomicFile.WriteAllText(Path.Combine(dir, SummaryFile), BalanceTable.SummaryCsv(summary));
            AtomicFile.WriteAllBytes(Path.Combine(dir, ChartFile), BalanceChart.Png(summary, options.Seeds));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"Balance: could not write into '{dir}': {ex.Message}");
            return HostProgram.ExitFailure;
        }
        WriteTable(stdout, summary);
        stdout.WriteLine($"Balance: wrote {Path.Combine(dir, CsvFile)}, {SummaryFile} and {ChartFile}");
        return HostProgram.ExitOk;
    }

    /// <summary>Every level with every bot and seed, seeds 1 to N.</summary>
    public static List<BalanceGame> Plan(int levels, int seeds)
    {
        // The exact number of games, so the list never has to grow: 10 levels, 5 seeds and 2 bots
        // would make 100. Zero levels or seeds give an empty plan.
        var games = new List<BalanceGame>(levels * seeds * BalanceTable.Bots.Length);
        // Later levels take longest; starting them first keeps every worker busy to the end.
        for (int level = levels; level >= 1; level--)
            foreach (var bot in BalanceTable.Bots)
                for (int seed = 1; seed <= seeds; seed++)
                    games.Add(new BalanceGame(level, bot, seed));
        return games;
    }

    /// <summary>The options a child plays one game with.</summary>
    public static List<string> ChildArgs(BalanceGame game, string profile, string? levelsDirectory)
    {
        // Numbers are written culture-invariantly, so the child reads the same text whatever the
        // machine's locale.
        var args = new List<string>
        {
            "--headless", "--mute", "--autoplay", game.Bot, "--seed", game.Seed.ToString(CultureInfo.InvariantCulture),
            "--start-level", game.Level.ToString(CultureInfo.InvariantCulture), "--levels", "1",
            "--frames", ChildFrameLimit.ToString(CultureInfo.InvariantCulture), "--profile", profile,
        };
        if (levelsDirectory != null) { args.Add("--levels-dir"); args.Add(Path.GetFullPath(levelsDirectory)); }
        return args;
    }

    /// <summary>
    /// Blocks until the workers are done. Rows come back in the order the games ended, not the
    /// planned order, and a cancel gives whatever was gathered by then.
    /// </summary>
    internal static (List<BalanceRow>, List<string>) PlayAll(List<BalanceGame> games, int jobs, HostOptions options, ChildCommand child,
        ProgressBar progress, CancellationToken cancel)
    {
        var rows = new List<BalanceRow>(games.Count);
        var failures = new List<string>();
        var gate = new object();
        // The degree of parallelism must be positive or -1; the setter throws on 0.
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = jobs, CancellationToken = cancel };
        try
        {
            // GetResult rethrows the exception itself rather than an AggregateException, which is
            // what lets the catch below see a cancel. The token given to the body also trips when
            // another game's body throws.
            Parallel.ForEachAsync(games, parallel, async (game, token) =>
            {
                var (row, failure) = await PlayOne(game, options, child, token).ConfigureAwait(false);
                // Bodies end on different threads, and neither the lists nor the bar lock for
                // themselves.
                lock (gate)
                {
                    if (row != null) rows.Add(row.Value);
                    if (failure != null) failures.Add(failure);
                    progress.Advance(failures.Count);
                }
            }).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) { }
        progress.Finish();
        return (rows, failures);
    }

    /// <summary>
    /// Gives either a row or a failure text, with the other null. A cancel leaves as an exception
    /// instead, so it is not counted as a failed game.
    /// </summary>
    private static async Task<(BalanceRow?, string?)> PlayOne(BalanceGame game, HostOptions options, ChildCommand child, CancellationToken cancel)
    {
        // A fresh name per game keeps children that run side by side from sharing progress. The
        // folder is not created here, hence the existence check before the delete.
        string profile = Path.Combine(Path.GetTempPath(), "chainfist-balance-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo(child.FileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in child.PrefixArgs) psi.ArgumentList.Add(a);
        foreach (var a in ChildArgs(game, profile, options.LevelsDirectory)) psi.ArgumentList.Add(a);
        string what = $"level {game.Level}, {game.Bot}, seed {game.Seed}";
        try
        {
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("the child did not start");
            // Both pipes are drained while the child runs; if they were read only after its exit,
            // a full pipe would block the child and the wait would never end.
            var stdoutTask = p.StandardOutput.ReadToEndAsync(cancel);
            var stderrTask = p.StandardError.ReadToEndAsync(cancel);
            // Fires on the user's cancel or after 15 minutes, whichever comes first.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(ChildTimeout);
            try { await p.WaitForExitAsync(timeout.Token).ConfigureAwait(false); }
            catch (OperationCanceledException)
            {
                // The whole tree is killed, so nothing the child started runs on.
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                // Both causes arrive as the same exception; the outer token tells a cancel, which
                // is passed on, from a timeout, which becomes a failure text.
                if (cancel.IsCancellationRequested) throw;
                return (null, $"{what}: no end after {ChildTimeout.TotalMinutes:0} minutes");
            }
            string output = await stdoutTask.ConfigureAwait(false);
            string errors = await stderrTask.ConfigureAwait(false);
            // The first line that parses decides the game; the exit code is only reported when no
            // line does.
            foreach (var line in output.Split('\n'))
                if (LevelFiguresLine.TryParse(line, out var played))
                {
                    if (played.Level != game.Level) return (null, $"{what}: the child played level {played.Level}");
                    return (new BalanceRow(game.Level, game.Bot, game.Seed, played), null);
                }
            return (null, $"{what}: exit code {p.ExitCode}, no level figures{LastLine(errors, output)}");
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // A child that cannot be started counts as one failed game, and the others still play.
            return (null, $"{what}: {ex.Message}");
        }
        finally
        {
            // Runs on every way out. A folder that cannot be deleted is left behind rather than
            // costing the game its result.
            try { if (Directory.Exists(profile)) Directory.Delete(profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static string LastLine(string errors, string output)
    {
        // Standard error is tried first, and standard output only when that holds nothing but
        // blank lines.
        foreach (var text in new[] { errors, output })
        {
            var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (lines.Length > 0) return "; last line: " + lines[^1];
        }
        return "";
    }

    private static void WriteTable(TextWriter stdout, List<BalanceSummary> summary)
    {
        stdout.WriteLine("level  longest%  random%  turns/win(longest)  turns/win(random)");
        var byLevel = new SortedDictionary<int, (BalanceSummary? l, BalanceSummary? r)>();
        foreach (var s in summary)
        {
            // A level seen for the first time starts with both halves null. The pair is a value
            // copy, so it has to be stored back after the change.
            byLevel.TryGetValue(s.Level, out var pair);
            // Any bot other than "longest" lands in the random column; a half that stays null
            // prints as 0.
            if (s.Bot == "longest") pair.l = s; else pair.r = s;
            byLevel[s.Level] = pair;
        }
        foreach (var (level, (l, r)) in byLevel)
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{level,5}  {l?.WinRate ?? 0,8:0}  {r?.WinRate ?? 0,7:0}  {l?.MeanTurnsPerWin ?? 0,18:0.0}  {r?.MeanTurnsPerWin ?? 0,17:0.0}"));
    }
}

/// <summary>
/// A progress bar on the terminal, written straight to it rather than through the log: one line redrawn in place,
/// or, when the output is not a terminal, a line at every tenth.
/// </summary>
internal sealed class ProgressBar(TextWriter terminal, int total)
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// Redrawing needs the real, unredirected error stream; any other writer gets whole lines.
    /// </summary>
    private readonly bool _inPlace = ReferenceEquals(terminal, Console.Error) && !Console.IsErrorRedirected;
    /// <summary>
    /// Starting at -1 lets the first game print a line although its tenth is 0. With 200 games the
    /// next line comes at game 20.
    /// </summary>
    private int _done, _lastTenth = -1;

    /// <summary>
    /// Not thread-safe: calls must come one at a time, as they do under the lock in PlayAll.
    /// </summary>
    public void Advance(int failed)
    {
        _done++;
        int tenth = total == 0 ? 10 : _done * 10 / total;
        if (!_inPlace && tenth == _lastTenth) return;
        _lastTenth = tenth;
        const int Width = 30;
        // Integer division rounds down: 50 of 200 games fill 7 of the 30 cells.
        int filled = total == 0 ? Width : _done * Width / total;
        double s = _clock.Elapsed.TotalSeconds;
        // Elapsed time per finished game already includes the effect of parallel workers: 50 of
        // 200 games in 100 s is 2 s each, so 300 s remain.
        double eta = _done == 0 ? 0 : s / _done * (total - _done);
        var line = string.Create(CultureInfo.InvariantCulture,
            $"[{new string('#', filled)}{new string('.', Width - filled)}] {_done}/{total} games  {s:0}s, about {eta:0}s to go{(failed > 0 ? $"  ({failed} failed)" : "")}");
        // The carriage return goes back over the old line, and the trailing spaces cover the end
        // of a slightly longer one.
        if (_inPlace) terminal.Write("\r" + line + "  ");
        else terminal.WriteLine(line);
        terminal.Flush();
    }

    public void Finish()
    {
        // Ends the redrawn line, so later output starts on a line of its own.
        if (_inPlace) terminal.WriteLine();
    }
}
