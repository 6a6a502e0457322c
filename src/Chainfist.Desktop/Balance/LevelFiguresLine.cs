using System.Globalization;
using System.Text.Json;
using Chainfist.Game.Shell.Autoplay;

namespace Chainfist.Desktop.Balance;

/// <summary>
/// The one-line JSON record a bot run prints for every level it finishes, and its reader. A parent process reads
/// these among whatever else the game prints (log lines included), so the reader skips anything that is not one.
/// </summary>
internal static class LevelFiguresLine
{
    /// <summary>The first key of the line, which tells it apart from the run's closing figures line.</summary>
    public const string Tag = "levelPlayed";

    public static string Format(LevelPlayed p) => string.Create(CultureInfo.InvariantCulture,
        $"{{\"{Tag}\":{p.Level},\"won\":{(p.Won ? "true" : "false")},\"turns\":{p.Turns},\"chains\":{p.Chains},\"longestChain\":{p.LongestChain},\"blows\":{p.Blows},\"damageDealt\":{p.DamageDealt},\"damageTaken\":{p.DamageTaken},\"supers\":{p.Supers},\"simSeconds\":{p.SimSeconds:0.000}}}");

    public static bool TryParse(string? line, out LevelPlayed played)
    {
        played = default;
        if (line == null) return false;
        var text = line.Trim();
        if (!text.StartsWith("{\"" + Tag + "\":", StringComparison.Ordinal)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var r = doc.RootElement;
            played = new LevelPlayed(
                r.GetProperty(Tag).GetInt32(), r.GetProperty("won").GetBoolean(), r.GetProperty("turns").GetInt32(),
                r.GetProperty("chains").GetInt32(), r.GetProperty("longestChain").GetInt32(), r.GetProperty("blows").GetInt32(),
                r.GetProperty("damageDealt").GetInt32(), r.GetProperty("damageTaken").GetInt32(), r.GetProperty("supers").GetInt32(),
                r.GetProperty("simSeconds").GetSingle());
            return true;
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return false;
        }
    }
}
