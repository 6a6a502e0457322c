using System.Globalization;
using System.Text;
using Chainfist.Game.Shell.Autoplay;

namespace Chainfist.Desktop.Balance;

/// <summary>One game of the balance report: a level played by one bot with one seed.</summary>
internal readonly record struct BalanceRow(int Level, string Bot, int Seed, LevelPlayed Played);

/// <summary>One level and bot over every seed: how often it won, and how many turns a win took.</summary>
internal readonly record struct BalanceSummary(int Level, string Bot, int Runs, int Wins, double MeanTurnsPerWin)
{
    public double WinRate => Runs == 0 ? 0 : 100.0 * Wins / Runs;
}

/// <summary>The report's rows as CSV, read back, and summed up per level and bot.</summary>
internal static class BalanceTable
{
    public static readonly string[] Bots = { "longest", "random" };

    public const string Header = "level,bot,seed,won,turns,chains,longest_chain,blows,damage_dealt,damage_taken,supers,sim_seconds";
    public const string SummaryHeader = "level,bot,runs,wins,win_rate,mean_turns_per_win";

    /// <summary>Rows in a fixed order (level, bot, seed), so the same games always give the same file.</summary>
    public static List<BalanceRow> Sorted(IEnumerable<BalanceRow> rows)
    {
        var list = new List<BalanceRow>(rows);
        list.Sort((a, b) => a.Level != b.Level ? a.Level.CompareTo(b.Level)
            : a.Bot != b.Bot ? string.CompareOrdinal(a.Bot, b.Bot) : a.Seed.CompareTo(b.Seed));
        return list;
    }

    public static string Csv(IEnumerable<BalanceRow> rows)
    {
        var sb = new StringBuilder().Append(Header).Append('\n');
        foreach (var r in Sorted(rows))
        {
            var p = r.Played;
            sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"{r.Level},{r.Bot},{r.Seed},{(p.Won ? 1 : 0)},{p.Turns},{p.Chains},{p.LongestChain},{p.Blows},{p.DamageDealt},{p.DamageTaken},{p.Supers},{p.SimSeconds:0.000}"))
              .Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Reads a report's CSV; a bad line is named with its number.</summary>
    public static List<BalanceRow> ParseCsv(string text)
    {
        var rows = new List<BalanceRow>();
        var lines = text.Split('\n');
        if (lines.Length == 0 || lines[0].Trim() != Header) throw new FormatException($"balance CSV: the first line is not the header '{Header}'");
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0) continue;
            var f = line.Split(',');
            if (f.Length != 12) throw new FormatException($"balance CSV line {i + 1}: {f.Length} fields, not 12");
            try
            {
                int I(int k) => int.Parse(f[k], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                rows.Add(new BalanceRow(I(0), f[1], I(2), new LevelPlayed(I(0), I(3) == 1, I(4), I(5), I(6), I(7), I(8), I(9), I(10),
                    float.Parse(f[11], NumberStyles.Float, CultureInfo.InvariantCulture))));
            }
            catch (FormatException) { throw new FormatException($"balance CSV line {i + 1}: a field is not a number"); }
            catch (OverflowException) { throw new FormatException($"balance CSV line {i + 1}: a number is out of range"); }
        }
        return rows;
    }

    /// <summary>Per level and bot, in level order and the bots' order.</summary>
    public static List<BalanceSummary> Summarise(IEnumerable<BalanceRow> rows)
    {
        var groups = new SortedDictionary<(int, string), (int runs, int wins, long turns)>(
            Comparer<(int, string)>.Create((a, b) => a.Item1 != b.Item1 ? a.Item1.CompareTo(b.Item1) : string.CompareOrdinal(a.Item2, b.Item2)));
        foreach (var r in rows)
        {
            groups.TryGetValue((r.Level, r.Bot), out var g);
            g.runs++;
            if (r.Played.Won) { g.wins++; g.turns += r.Played.Turns; }
            groups[(r.Level, r.Bot)] = g;
        }
        var result = new List<BalanceSummary>(groups.Count);
        foreach (var ((level, bot), g) in groups)
            result.Add(new BalanceSummary(level, bot, g.runs, g.wins, g.wins == 0 ? 0 : (double)g.turns / g.wins));
        return result;
    }

    public static string SummaryCsv(IEnumerable<BalanceSummary> summary)
    {
        var sb = new StringBuilder().Append(SummaryHeader).Append('\n');
        foreach (var s in summary)
            sb.Append(string.Create(CultureInfo.InvariantCulture, $"{s.Level},{s.Bot},{s.Runs},{s.Wins},{s.WinRate:0.0},{s.MeanTurnsPerWin:0.00}")).Append('\n');
        return sb.ToString();
    }
}
