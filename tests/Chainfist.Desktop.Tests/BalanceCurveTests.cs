/*
 * Guards the difficulty curve in two ways: by reading the committed CSV, summary and chart under
 * docs/balance, and by replaying games and comparing their win rates with the committed rows.
 * BalanceTable parses and summarises the rows in both cases, and BalanceReport plays games through
 * child processes started from TestChild. The last two tests run the whole report into temp
 * folders, once with working children and once with a child that fails. The replay length comes
 * from GuardSeeds, which an environment variable can raise or lower.
 */
using Chainfist.Desktop.Balance;
using Chainfist.Desktop.Cli;
using Chainfist.Game.Content.FightLevels;
using Xunit.Abstractions;

namespace Chainfist.Desktop.Tests;

/// <summary>
/// The difficulty curve the levels are tuned to, as the committed balance report measured it, and a guard that
/// replays part of it: a change to the numbers, the boards or the fight that moves a level's casual-player win
/// rate shows here instead of reaching players. After a deliberate change, run the report again
/// (`--balance docs/balance`) and commit its files.
/// </summary>
public sealed class BalanceCurveTests(ITestOutputHelper output)
{
    /// <summary>Seeds the guard replays per level; the report itself uses twenty.</summary>
    public static int GuardSeeds => int.TryParse(Environment.GetEnvironmentVariable("CHAINFIST_BALANCE_SEEDS"), out var n) && n > 0 ? n : 6;

    internal static string RepoRoot()
    {
        // Climbs from the test binaries' folder until a folder holds Chainfist.sln. Parent is null
        // above the drive root, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Chainfist.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository root (Chainfist.sln) was not found");
    }

    private static string Committed(string file) => Path.Combine(RepoRoot(), "docs", "balance", file);

    /// <summary>
    /// Runs the Chainfist.Desktop.dll that lies beside the test binaries, so the children play the
    /// same build as the tests. It needs dotnet to be found by name.
    /// </summary>
    internal static ChildCommand TestChild() => new("dotnet", new[] { Path.Combine(AppContext.BaseDirectory, "Chainfist.Desktop.dll") });

    /// <summary>
    /// Keyed by level and bot name, as in s[(1, "random")]. ToDictionary throws if the summary
    /// holds the same pair twice.
    /// </summary>
    private static Dictionary<(int, string), BalanceSummary> CommittedSummary()
    {
        var rows = BalanceTable.ParseCsv(File.ReadAllText(Committed(BalanceReport.CsvFile)));
        return BalanceTable.Summarise(rows).ToDictionary(s => (s.Level, s.Bot));
    }

    [Fact]
    public void The_committed_report_covers_every_level_with_both_bots_over_twenty_seeds_and_matches_its_summary()
    {
        var rows = BalanceTable.ParseCsv(File.ReadAllText(Committed(BalanceReport.CsvFile)));
        int levels = FightLevels.All.Length;
        // Two bots times twenty seeds gives 40 rows per level, so adding a level fails here until
        // the report is run again.
        Assert.Equal(levels * 2 * 20, rows.Count);
        // The file's own row order is compared with the sorted order, so a hand-edited or appended
        // row out of place fails.
        Assert.Equal(BalanceTable.Sorted(rows), rows);
        // The summary is recomputed from the rows and compared as text. Changing one file without
        // the other fails, and so does a change to the number format or line endings.
        Assert.Equal(BalanceTable.SummaryCsv(BalanceTable.Summarise(rows)), File.ReadAllText(Committed(BalanceReport.SummaryFile)));
        var png = File.ReadAllBytes(Committed(BalanceReport.ChartFile));
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }

    [Fact]
    public void The_committed_curve_ramps_without_walls_or_breathers()
    {
        var s = CommittedSummary();
        int levels = FightLevels.All.Length;
        for (int level = 1; level <= levels; level++)
            Assert.True(s[(level, "longest")].WinRate >= 90, $"the longest-chain bot wins level {level} {s[(level, "longest")].WinRate}% of the time");
        // The random bot sets the curve: it must win every game on level 1 and only 20 to 40
        // percent on the last level, while the longest-chain bot stays at 90 or above throughout.
        Assert.Equal(100, s[(1, "random")].WinRate);
        Assert.InRange(s[(levels, "random")].WinRate, 20, 40);
        // Each level is compared with the one before it. From 80 percent, a drop to 65 passes at
        // -15 and a drop to 60 fails; a rise to 90 passes and a rise to 95 fails.
        for (int level = 2; level <= levels; level++)
        {
            double step = s[(level, "random")].WinRate - s[(level - 1, "random")].WinRate;
            Assert.True(step >= -15 && step <= 10, $"the random-chain bot's win rate moves {step:+0;-0} points from level {level - 1} to {level}");
        }
        // Fights grow longer: each stretch of ten levels takes more turns per win than the one before, for both bots.
        foreach (var bot in BalanceTable.Bots)
        {
            double previous = 0;
            for (int first = 1; first <= levels; first += 10)
            {
                // The last stretch may be short: with 25 levels, first = 21 takes Math.Min(10, 5)
                // = 5 levels. The average is over per-level means, so a level with few wins weighs
                // as much as one with many.
                var stretch = Enumerable.Range(first, Math.Min(10, levels - first + 1)).Select(l => s[(l, bot)].MeanTurnsPerWin).ToList();
                double mean = stretch.Average();
                Assert.True(mean > previous, $"{bot}: levels {first}-{first + stretch.Count - 1} take {mean:0.0} turns per win, not more than the {previous:0.0} before");
                previous = mean;
            }
        }
    }

    [Fact]
    public void Replaying_the_first_seeds_keeps_every_levels_random_bot_win_rate_within_15_points_of_the_committed_figure()
    {
        int seeds = GuardSeeds;
        int levels = FightLevels.All.Length;
        var committed = BalanceTable.ParseCsv(File.ReadAllText(Committed(BalanceReport.CsvFile)));
        var games = new List<BalanceGame>();
        // Results are looked up by level afterwards, so the order in which games are queued does
        // not affect the comparison.
        for (int level = levels; level >= 1; level--)
            for (int seed = 1; seed <= seeds; seed++) games.Add(new BalanceGame(level, "random", seed));
        // Six at a time at most: the suite's other tests run beside it.
        var (rows, failures) = BalanceReport.PlayAll(games, Math.Min(Environment.ProcessorCount, 6), new HostOptions(), TestChild(),
            new ProgressBar(TextWriter.Null, games.Count), CancellationToken.None);
        // Checked before any rate is computed, because a missing game would shift a level's win
        // rate or leave the level out of the dictionary.
        Assert.Empty(failures);
        var now = BalanceTable.Summarise(rows).ToDictionary(x => x.Level);
        // The committed figure over the same seeds, so an unchanged game matches it exactly.
        var then = BalanceTable.Summarise(committed.Where(r => r.Bot == "random" && r.Seed <= seeds)).ToDictionary(x => x.Level);
        var moved = new List<string>();
        for (int level = 1; level <= levels; level++)
        {
            double delta = now[level].WinRate - then[level].WinRate;
            output.WriteLine($"level {level}: {then[level].WinRate:0}% committed, {now[level].WinRate:0}% now");
            // At the default six seeds one game is worth 100 / 6 = 16.7 points, so a single net
            // change in a level's wins already passes the limit. From seven seeds (14.3 points)
            // one change is tolerated.
            if (Math.Abs(delta) > 15) moved.Add($"level {level}: {then[level].WinRate:0}% -> {now[level].WinRate:0}%");
        }
        Assert.True(moved.Count == 0, "the random-chain bot's win rate moved by more than 15 points over seeds 1 to " + seeds + ": "
            + string.Join("; ", moved) + ". Run the balance report again (--balance docs/balance) and commit it if the change is meant.");
    }

    [Fact]
    public void A_small_report_through_child_games_writes_the_same_csv_twice_and_a_chart()
    {
        var root = Path.Combine(Path.GetTempPath(), "chainfist-balance-test-" + Guid.NewGuid().ToString("N"));
        var boards = Path.Combine(root, "boards");
        Directory.CreateDirectory(boards);
        // Two plain boards: a short report, played on a player's own folder as --levels-dir allows.
        var cells = string.Join(",", Enumerable.Range(0, 25).Select(i => "{\"myType\":" + (1 + (i * 7 + i / 5) % 4) + "}"));
        // Both boards get the same 25 cells with types from 1 to 4. In the formula above, i = 0 to
        // 4 gives remainders 0, 3, 2, 1, 0 and so types 1, 4, 3, 2, 1.
        File.WriteAllText(Path.Combine(boards, "a.json"), "{\"ROW\":5,\"COL\":5,\"types\":[" + cells + "]}");
        File.WriteAllText(Path.Combine(boards, "b.json"), "{\"ROW\":5,\"COL\":5,\"types\":[" + cells + "]}");
        try
        {
            // Runs the report from parsed options into its own folder and returns the CSV text, so
            // two calls can be compared without one overwriting the other.
            string Run(string outDir)
            {
                var parsed = OptionsParser.Parse(new[] { "--balance", outDir, "--seeds", "2", "--levels-dir", boards });
                Assert.True(parsed.Ok, parsed.Error);
                var stdout = new StringWriter();
                var stderr = new StringWriter();
                int code = BalanceReport.Run(parsed.Options!, stdout, stderr, TestChild());
                Assert.True(code == 0, stderr.ToString());
                // 2 boards * 2 bots * 2 seeds = 8 games, which also shows that the boards folder
                // replaces the built-in levels.
                Assert.Contains("8 games", stdout.ToString());
                return File.ReadAllText(Path.Combine(outDir, BalanceReport.CsvFile));
            }
            var first = Run(Path.Combine(root, "one"));
            var second = Run(Path.Combine(root, "two"));
            // Equal text needs both repeatable games for a given seed and a row order that does
            // not depend on which child finishes first.
            Assert.Equal(first, second);
            var rows = BalanceTable.ParseCsv(first);
            Assert.Equal(8, rows.Count);
            Assert.All(rows, r => Assert.True(r.Played.Turns >= 1 && r.Played.SimSeconds > 0f, r.ToString()));
            var png = File.ReadAllBytes(Path.Combine(root, "one", BalanceReport.ChartFile));
            Assert.True(png.Length > 10_000, $"{png.Length} bytes");
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
            Assert.True(File.Exists(Path.Combine(root, "one", BalanceReport.SummaryFile)));
        }
        finally
        {
            // An IOException during clean-up is swallowed, so a file still held open does not hide
            // the test's own result.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_child_that_prints_no_figures_fails_the_report_by_name_and_no_file_is_written()
    {
        var root = Path.Combine(Path.GetTempPath(), "chainfist-balance-fail-" + Guid.NewGuid().ToString("N"));
        // A stand-in child that logs a line and dies, as a crashing game would.
        var child = new ChildCommand("/bin/sh", new[] { "-c", "echo '[12:00:00 INF] Random seed 1'; echo 'boom' >&2; exit 3", "child" });
        // Without --levels-dir the plan covers the built-in levels, one seed for each of the two
        // bots, which gives the FightLevels.All.Length * 2 failures expected below.
        var parsed = OptionsParser.Parse(new[] { "--balance", root, "--seeds", "1", "--jobs", "2" });
        var stderr = new StringWriter();
        int code = BalanceReport.Run(parsed.Options!, new StringWriter(), stderr, child);
        Assert.Equal(1, code);
        int games = FightLevels.All.Length * 2;
        Assert.Contains($"{games} of {games} games gave no figures", stderr.ToString());
        // The message carries the child's exit code and its last line. Here that is "boom" from
        // standard error, not the log line on standard output.
        Assert.Matches(@"level \d+, (longest|random), seed 1: exit code 3, no level figures; last line: boom", stderr.ToString());
        Assert.False(File.Exists(Path.Combine(root, BalanceReport.CsvFile)));
    }
}
