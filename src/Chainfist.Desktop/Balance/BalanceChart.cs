using ScottPlot;

namespace Chainfist.Desktop.Balance;

/// <summary>
/// The report's picture: each bot's win rate per level as a line on the left axis, and the mean turns a win took
/// as a dashed line of the same colour on the right axis, so the curve and the length of the fights read at a glance.
/// </summary>
internal static class BalanceChart
{
    public const int Width = 1400, Height = 760;

    private static readonly (string bot, string label, Color color)[] Styles =
    {
        ("longest", "longest-chain bot", Color.FromHex("#2F80ED")),
        ("random", "random-chain bot", Color.FromHex("#E5484D")),
    };

    public static byte[] Png(IReadOnlyList<BalanceSummary> summary, int seeds)
    {
        var plot = new Plot();
        int maxLevel = 1;
        double maxTurns = 1;
        foreach (var s in summary)
        {
            maxLevel = Math.Max(maxLevel, s.Level);
            maxTurns = Math.Max(maxTurns, s.MeanTurnsPerWin);
        }

        foreach (var (bot, label, color) in Styles)
        {
            var levels = new List<double>();
            var rates = new List<double>();
            var turnLevels = new List<double>();
            var turns = new List<double>();
            foreach (var s in summary)
            {
                if (s.Bot != bot) continue;
                levels.Add(s.Level);
                rates.Add(s.WinRate);
                if (s.Wins == 0) continue;
                turnLevels.Add(s.Level);
                turns.Add(s.MeanTurnsPerWin);
            }
            if (levels.Count == 0) continue;
            var rate = plot.Add.Scatter(levels.ToArray(), rates.ToArray());
            rate.Color = color;
            rate.LineWidth = 3;
            rate.MarkerSize = 7;
            rate.LegendText = label + ": win rate";

            if (turns.Count == 0) continue;
            var t = plot.Add.Scatter(turnLevels.ToArray(), turns.ToArray());
            t.Color = color.WithAlpha(0.75);
            t.LineWidth = 2;
            t.LinePattern = LinePattern.Dashed;
            t.MarkerSize = 4;
            t.MarkerShape = MarkerShape.OpenCircle;
            t.LegendText = label + ": mean turns per win";
            t.Axes.YAxis = plot.Axes.Right;
        }

        plot.Title($"Chainfist balance: {seeds} seeds per level and bot");
        plot.Axes.Bottom.Label.Text = "level";
        plot.Axes.Left.Label.Text = "win rate (%)";
        plot.Axes.Right.Label.Text = "mean turns per win";
        plot.Axes.SetLimitsX(0.5, maxLevel + 0.5);
        plot.Axes.SetLimitsY(0, 105, plot.Axes.Left);
        plot.Axes.SetLimitsY(0, Math.Ceiling(maxTurns * 1.1), plot.Axes.Right);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        // Below the plot, so it hides no point of either curve.
        plot.ShowLegend(Edge.Bottom);
        return plot.GetImageBytes(Width, Height, ImageFormat.Png);
    }
}
