using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Chainfist.Engine;

namespace Chainfist.Game.Shell.Settings;

/// <summary>
/// What the player chose (sound, haptics, window mode) and where the window was, kept in one JSON file of the
/// profile folder. Progress is not here: it lives in the preference store, so a bad settings file never costs a level.
/// </summary>
public sealed record GameSettings
{
    public const string FileName = "settings.json";
    public const float DefaultMusicVolume = 0.7f;
    public const float DefaultSoundVolume = 1f;

    public float MusicVolume { get; init; } = DefaultMusicVolume;
    public float SoundVolume { get; init; } = DefaultSoundVolume;
    public bool Muted { get; init; }
    public bool Haptics { get; init; } = true;
    public bool Fullscreen { get; init; }
    /// <summary>The last windowed size and position, in screen coordinates; null until a window has been closed once.</summary>
    public WindowPlacement? Window { get; init; }

    public static GameSettings Defaults { get; } = new();

    /// <summary>
    /// Reads the file. A missing file gives the defaults silently; a bad value keeps only that key's default,
    /// naming the key. See <see cref="Load(string, out string?)"/> for a file that cannot be read or parsed.
    /// </summary>
    public static GameSettings Load(string path) => Load(path, out _);

    /// <summary>
    /// Reads the file, as <see cref="Load(string)"/>. A file that does not parse is moved aside to
    /// "settings.json.corrupt-&lt;time&gt;" (named in the one error line) so the next write loses nothing. A file that
    /// cannot be read at all (a folder, a FIFO, no permission) is left exactly as it is: <paramref name="leftAlone"/>
    /// then says why, and whoever keeps the settings must not write over it this session.
    /// </summary>
    public static GameSettings Load(string path, out string? leftAlone)
    {
        leftAlone = null;
        var full = Path.GetFullPath(path);
        AtomicFile.CleanStaleTemporaries(full);
        if (!BoundedFile.Exists(full)) return Defaults;
        string text;
        try { text = BoundedFile.ReadAllText(full); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            leftAlone = ex.Message;
            Log.Error($"Settings file '{full}' could not be read ({ex.Message}); using default settings, changes hold for this session only and the file is left as it is");
            return Defaults;
        }
        JsonObject? root;
        var duplicates = new List<string>();
        try { root = JsonTree.Parse(text, duplicates) as JsonObject; }
        catch (JsonException ex)
        {
            leftAlone = MoveAside(full, $"is not valid JSON ({ex.Message})");
            return Defaults;
        }
        if (root == null)
        {
            leftAlone = MoveAside(full, "does not hold a JSON object");
            return Defaults;
        }
        foreach (var key in duplicates)
            Log.Error($"Settings file '{full}': key '{key}' is given more than once; the last one is kept");

        var s = Defaults;
        s = s with { MusicVolume = Volume(root, "musicVolume", s.MusicVolume, full) };
        s = s with { SoundVolume = Volume(root, "soundVolume", s.SoundVolume, full) };
        s = s with { Muted = Flag(root, "muted", s.Muted, full) };
        s = s with { Haptics = Flag(root, "haptics", s.Haptics, full) };
        s = s with { Fullscreen = Flag(root, "fullscreen", s.Fullscreen, full) };
        if (root["window"] is JsonNode w)
        {
            var placement = w is JsonObject wo ? WindowPlacement.From(wo) : null;
            if (placement == null) Log.Error($"Settings file '{full}': key 'window' is malformed; the window opens at its default size");
            s = s with { Window = placement };
        }
        return s;
    }

    /// <summary>Moves a file that does not parse out of the way; returns why it stays put when it cannot be moved.</summary>
    private static string? MoveAside(string full, string why)
    {
        var aside = full + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(full, aside, overwrite: true);
            Log.Error($"Settings file '{full}' {why}; using default settings. The old file is kept as '{aside}'");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings file '{full}' {why}; using default settings. It could not be moved aside ({ex.Message}), so changes hold for this session only and the file is left as it is");
            return ex.Message;
        }
    }

    private static float Volume(JsonObject root, string key, float fallback, string file)
    {
        if (!root.TryGetPropertyValue(key, out var node) || node == null) return fallback;
        if (node is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) && d >= 0 && d <= 1) return (float)d;
        Log.Error($"Settings file '{file}': key '{key}' must be a number from 0 to 1, not {node.ToJsonString()}; it keeps its default {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    private static bool Flag(JsonObject root, string key, bool fallback, string file)
    {
        if (!root.TryGetPropertyValue(key, out var node) || node == null) return fallback;
        if (node is JsonValue v && v.TryGetValue(out bool b)) return b;
        Log.Error($"Settings file '{file}': key '{key}' must be true or false, not {node.ToJsonString()}; it keeps its default {(fallback ? "true" : "false")}");
        return fallback;
    }

    /// <summary>Writes the whole file at once (temporary file, flush, rename), so a crash never leaves half of it.</summary>
    public void Save(string path) => AtomicFile.WriteAllText(path, ToJson());

    public string ToJson()
    {
        var root = new JsonObject
        {
            ["musicVolume"] = Math.Round(MusicVolume, 3),
            ["soundVolume"] = Math.Round(SoundVolume, 3),
            ["muted"] = Muted,
            ["haptics"] = Haptics,
            ["fullscreen"] = Fullscreen,
        };
        if (Window is { } w) root["window"] = w.ToJson();
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }
}

/// <summary>A windowed window's place on the desktop, in screen coordinates.</summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height)
{
    public const int MinSide = 64, MaxSide = 16384;

    internal static WindowPlacement? From(JsonObject o)
    {
        if (!Int(o, "x", out int x) || !Int(o, "y", out int y) || !Int(o, "width", out int w) || !Int(o, "height", out int h)) return null;
        if (w < MinSide || h < MinSide || w > MaxSide || h > MaxSide) return null;
        return new WindowPlacement(x, y, w, h);
    }

    private static bool Int(JsonObject o, string key, out int value)
    {
        value = 0;
        return o[key] is JsonValue v && v.TryGetValue(out value);
    }

    internal JsonObject ToJson() => new() { ["x"] = X, ["y"] = Y, ["width"] = Width, ["height"] = Height };
}
