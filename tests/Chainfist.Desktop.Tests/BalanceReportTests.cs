/*
 * Covers the balance report from its options to single child games. The parts are checked
 * separately: OptionsParser, the figures line a child prints and the parent reads back, and the
 * CSV and summary of BalanceTable on hand-made rows. The plan's child arguments are then fed back
 * through the parser, and one real headless run shows that the figures line appears in a game's
 * output. Played builds the sample figures that the text and table tests share.
 */
using Chainfist.Desktop.Balance;
using Chainfist.Desktop.Cli;
using Chainfist.Desktop.Host;
using Chainfist.Game.Content.FightLevels;
using Chainfist.Game.Shell.Autoplay;

namespace Chainfist.Desktop.Tests;

/// <summary>The balance report's options, its figures line, its CSV and summary, and whole runs through child games.</summary>
public sealed class BalanceReportTests
{
    /// <summary>
    /// One turn count fills two fields and, tripled, a third, so a row's text can be worked out by
    /// hand: 9 turns give 9,9,4,27 in the CSV.
    /// </summary>
    private static LevelPlayed Played(int level, bool won, int turns) => new(level, won, turns, turns, 4, turns * 3, 900, 300, 1, 61.25f);

    /// <summary>
    /// The last row puts another option right after --balance: it must not be taken as the folder,
    /// which stays ".". Jobs stays null when it is not given.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--balance" }, ".", 20, null)]
    [InlineData(new[] { "--balance", "out", "--seeds", "5", "--jobs", "3" }, "out", 5, 3)]
    [InlineData(new[] { "--seeds", "7", "--balance", "--levels-dir", "lv" }, ".", 7, null)]
    public void Balance_options_parse(string[] args, string dir, int seeds, int? jobs)
    {
        var r = OptionsParser.Parse(args);
        Assert.True(r.Ok, r.Error);
        Assert.True(r.Options!.Balance);
        Assert.Equal((dir, seeds, jobs), (r.Options.BalanceDirectory, r.Options.Seeds, r.Options.Jobs));
    }

    [Theory]
    [InlineData(new[] { "--seeds", "5" }, "belong to --balance")]
    [InlineData(new[] { "--jobs", "2" }, "belong to --balance")]
    [InlineData(new[] { "--balance", "--seeds", "0" }, "at least 1")]
    [InlineData(new[] { "--balance", "--autoplay" }, "cannot be combined")]
    [InlineData(new[] { "--balance", "--start-level", "3" }, "cannot be combined")]
    [InlineData(new[] { "--start-level", "0" }, "at least 1")]
    [InlineData(new[] { "--start-level", "two" }, "at least 1")]
    public void Bad_balance_and_start_level_options_are_refused(string[] args, string message)
    {
        var r = OptionsParser.Parse(args);
        Assert.False(r.Ok);
        Assert.Contains(message, r.Error);
    }

    [Fact]
    public void A_start_level_past_the_last_level_is_a_usage_error_naming_the_count()
    {
        var err = new StringWriter();
        int code = HostProgram.Execute(new[] { "--headless", "--start-level", "999" }, new StringWriter(), err);
        Assert.Equal(OptionsParser.UsageExitCode, code);
        // The count comes from FightLevels.All, so adding levels keeps this test valid while there
        // are fewer than 999.
        Assert.Contains($"there are {FightLevels.All.Length} levels", err.ToString());
    }

    [Fact]
    public void The_figures_line_reads_back_and_everything_else_a_child_prints_is_skipped()
    {
        var played = Played(7, true, 5);
        var line = LevelFiguresLine.Format(played);
        // Leading spaces and a trailing carriage return are accepted; the latter remains when
        // output with Windows line endings is split at '\n'.
        Assert.True(LevelFiguresLine.TryParse("  " + line + "\r", out var back));
        Assert.Equal(played, back);
        // A line cut short, a number given as text and a missing field must all be refused, not
        // read with defaults. The whole-run figures are valid JSON too, yet must not pass as a
        // level's.
        foreach (var noise in new[]
        {
            null, "", "[12:00:01 INF] Autoplay: level won (1 won, 0 lost)",
            "{\"levels\":1,\"won\":1,\"lost\":0,\"frames\":3000}",
            line[..^5], line.Replace("\"turns\":5", "\"turns\":\"five\""), line.Replace(",\"supers\":1", ""),
        })
            Assert.False(LevelFiguresLine.TryParse(noise, out _), noise);
    }

    [Fact]
    public void The_csv_is_sorted_whatever_order_the_games_finished_in_and_reads_back()
    {
        var rows = new List<BalanceRow>
        {
            new(2, "random", 2, Played(2, false, 9)),
            new(1, "random", 1, Played(1, true, 3)),
            new(2, "longest", 1, Played(2, true, 4)),
            new(1, "longest", 2, Played(1, true, 2)),
            new(1, "longest", 1, Played(1, true, 1)),
            new(2, "random", 1, Played(2, true, 8)),
        };
        var csv = BalanceTable.Csv(rows);
        var shuffled = new List<BalanceRow>(rows);
        shuffled.Reverse();
        // The same rows in reverse must give identical text, so the sort has to happen inside Csv.
        Assert.Equal(csv, BalanceTable.Csv(shuffled));
        var lines = csv.TrimEnd('\n').Split('\n');
        Assert.Equal(BalanceTable.Header, lines[0]);
        // Rows sort by level, then bot name, then seed, which puts level 1, longest, seed 1 first.
        // A win is written as 1 and a loss as 0, and 61.25 gets three decimals.
        Assert.Equal("1,longest,1,1,1,1,4,3,900,300,1,61.250", lines[1]);
        Assert.Equal("2,random,2,0,9,9,4,27,900,300,1,61.250", lines[^1]);
        Assert.Equal(BalanceTable.Sorted(rows), BalanceTable.ParseCsv(csv));
    }

    [Fact]
    public void The_summary_counts_wins_per_level_and_bot_and_averages_turns_over_wins_only()
    {
        var rows = new List<BalanceRow>
        {
            new(1, "random", 1, Played(1, true, 3)),
            new(1, "random", 2, Played(1, true, 5)),
            new(1, "random", 3, Played(1, false, 40)),
            new(1, "random", 4, Played(1, false, 12)),
            new(2, "random", 1, Played(2, false, 6)),
            new(1, "longest", 1, Played(1, true, 2)),
        };
        var s = BalanceTable.Summarise(rows);
        Assert.Equal(new[] { (1, "longest"), (1, "random"), (2, "random") }, s.Select(x => (x.Level, x.Bot)));
        Assert.Equal(50.0, s[1].WinRate);
        // Only the wins count: (3 + 5) / 2 = 4. With the lost games of 40 and 12 turns included it
        // would be 60 / 4 = 15.
        Assert.Equal(4.0, s[1].MeanTurnsPerWin);
        // A level with no wins has a mean of 0, not the NaN a plain division by zero wins would
        // give.
        Assert.Equal((0.0, 0.0), (s[2].WinRate, s[2].MeanTurnsPerWin));
        Assert.Contains("1,random,4,2,50.0,4.00", BalanceTable.SummaryCsv(s));
    }

    [Theory]
    [InlineData("level,bot\n1,random\n", "header")]
    [InlineData(BalanceTable.Header + "\n1,random,1,1,3,3,4,9\n", "line 2: 8 fields")]
    [InlineData(BalanceTable.Header + "\n1,random,1,1,3,3,4,9,900,300,1,61.2\n1,random,x,1,3,3,4,9,900,300,1,61.2\n", "line 3")]
    public void A_bad_csv_names_its_fault(string text, string message)
    {
        var ex = Assert.Throws<FormatException>(() => BalanceTable.ParseCsv(text));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void The_plan_covers_every_level_bot_and_seed_once_and_each_child_plays_one_level_on_a_throwaway_profile()
    {
        var plan = BalanceReport.Plan(3, 4);
        // 3 levels * 2 bots * 4 seeds = 24 games. The Distinct check then rules out a repeated
        // game making up for a missing one.
        Assert.Equal(3 * 2 * 4, plan.Count);
        Assert.Equal(plan.Count, plan.Distinct().Count());
        Assert.All(plan, g => Assert.InRange(g.Seed, 1, 4));
        var args = BalanceReport.ChildArgs(new BalanceGame(3, "random", 4), "/tmp/p", null);
        // Parsing the arguments with the game's own parser keeps the two in step: an option
        // renamed in only one of them fails here.
        var parsed = OptionsParser.Parse(args);
        Assert.True(parsed.Ok, parsed.Error);
        var o = parsed.Options!;
        Assert.Equal((true, "random", 4, 3, 1, "/tmp/p"), (o.Headless, o.Autoplay, o.Seed, o.StartLevel, o.Levels, o.ProfileDirectory));
    }

    [Fact]
    public void A_run_from_a_start_level_plays_that_level_prints_its_figures_and_keeps_no_progress()
    {
        var dir = Path.Combine(Path.GetTempPath(), "chainfist-start-" + Guid.NewGuid().ToString("N"));
        var saved = Console.Out;
        var captured = new StringWriter();
        Console.SetOut(captured);
        try
        {
            int code = HostProgram.Execute(new[] { "--headless", "--mute", "--autoplay", "--start-level", "3", "--levels", "1", "--seed", "2", "--profile", dir }, captured, captured);
            Assert.Equal(0, code);
        }
        finally { Console.SetOut(saved); }
        // Lines that are not level figures become null and are dropped. The cast to LevelPlayed?
        // is what makes null possible, and Assert.Single then demands exactly one figures line.
        var figures = captured.ToString().Split('\n').Select(l => LevelFiguresLine.TryParse(l, out var p) ? p : (LevelPlayed?)null).Where(p => p != null).ToList();
        var played = Assert.Single(figures)!.Value;
        Assert.Equal(3, played.Level);
        // Each chain must account for at least two blows, so 5 chains need 10 or more.
        Assert.True(played.Turns >= 1 && played.Chains >= 1 && played.Blows >= played.Chains * 2, played.ToString());
        Assert.True(played.SimSeconds > 5f);
        Assert.False(File.Exists(Path.Combine(dir, "prefs.json")), "a start level must not touch the stored progress");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
