using System.Text.Json;
using Chainfist.Engine;

namespace Chainfist.Game.Services;

/// <summary>
/// What the host tells the SDK services: where the profile folder is, whether adverts close by themselves
/// (nobody is there to press the close button), and where the ad network's app key comes from.
/// The host puts one in <see cref="Runtime.Services"/>; without one the services run in memory only.
/// </summary>
public sealed class SdkSettings
{
    public const string AppKeyVariable = "CHAINFIST_AD_APP_KEY";
    public const string AdSettingsFile = "ad-settings.json";

    /// <summary>Folder for analytics.jsonl, notifications.json and the settings files we read; null keeps nothing on disk.</summary>
    public string? ProfileDirectory { get; init; }
    /// <summary>Seconds after which a shown house advert closes itself; null waits for the close button.</summary>
    public float? AutoCloseAdSeconds { get; init; }
    /// <summary>Reads an environment variable; replaceable so tests never depend on the machine's environment.</summary>
    public Func<string, string?> Environment { get; init; } = System.Environment.GetEnvironmentVariable;

    public string? ProfileFile(string name) => ProfileDirectory == null ? null : Path.Combine(ProfileDirectory, name);

    /// <summary>
    /// The ad network's app key: the environment variable first, else "appKey" of ad-settings.json in the
    /// profile folder; null when neither holds one. A broken file is reported and treated as absent.
    /// </summary>
    public string? ReadAdAppKey()
    {
        var fromEnv = Environment(AppKeyVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return fromEnv.Trim();
        var path = ProfileFile(AdSettingsFile);
        if (path == null || !BoundedFile.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(BoundedFile.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"Ad settings '{path}' is not a JSON object; key 'appKey' ignored");
                return null;
            }
            if (!doc.RootElement.TryGetProperty("appKey", out var v)) return null;
            if (v.ValueKind != JsonValueKind.String)
            {
                Log.Error($"Ad settings '{path}': key 'appKey' must be a string; ignored");
                return null;
            }
            var s = v.GetString();
            return string.IsNullOrWhiteSpace(s) ? null : s.Trim();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Ad settings '{path}' could not be read ({ex.Message}); key 'appKey' ignored");
            return null;
        }
    }

    /// <summary>A key fit for a log line: all but its last two characters hidden.</summary>
    public static string Mask(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "(none)";
        if (key.Length <= 4) return new string('*', key.Length);
        return new string('*', key.Length - 2) + key[^2..];
    }

    /// <summary>The form the network's accounts use: nine lowercase hexadecimal digits.</summary>
    public static bool IsWellFormedAppKey(string key)
    {
        if (key.Length != 9) return false;
        foreach (char c in key) if (!(c is >= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }
}
