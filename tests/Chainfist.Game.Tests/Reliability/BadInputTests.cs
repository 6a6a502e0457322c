using System.Text;
using Cendrix;
using Chainfist.Engine;
using Chainfist.Game.Scenes;
using Chainfist.Game.Sdk;
using Chainfist.Game.Services;
using SDK.Scripts.Ads;

namespace Chainfist.Game.Tests.Reliability;

/// <summary>
/// Damaged files the game reads at start-up, one table per loader: each gives a message naming the file and
/// what is wrong, keeps safe defaults, and loses nothing that was stored.
/// </summary>
public sealed class BadInputTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cf-bad-" + Guid.NewGuid().ToString("N"));
    private Runtime? _rt;

    public BadInputTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _rt?.DestroyWorld();
        PuzzleScene.Options = null;
        PuzzleScene.LevelIndex = -1;
        try { Directory.Delete(_dir, true); } catch { }
    }

    // ---- preference file ------------------------------------------------------------------

    /// <summary>A store as the game leaves it: the three progress keys and a few others.</summary>
    private string WriteGoodPrefs()
    {
        var path = Path.Combine(_dir, "prefs.json");
        var s = PreferenceStore.Open(path);
        s.SetInt("CurrentLevel", 7);
        s.SetInt("GameplayLevel", 8);
        s.SetInt("TutorialIndex", 1);
        s.SetFloat("Volume", 0.5f);
        s.SetString("Player", "Kai");
        return path;
    }

    public static TheoryData<string, string, string?> PrefsCases() => new()
    {
        // case, what the message says, the key it names (null: the whole file is set aside)
        { "cut in half", "is not valid JSON", null },
        { "last byte missing", "is not valid JSON", null },
        { "empty file", "is not valid JSON", null },
        { "zero bytes from a power cut", "is not valid JSON", null },
        { "random binary", "is not valid JSON", null },
        { "garbage after the object", "is not valid JSON", null },
        { "JSON null", "does not hold a JSON object", null },
        { "a list", "does not hold a JSON object", null },
        { "level as text", "key 'CurrentLevel' has a bad int value", "CurrentLevel" },
        { "level too big for an int", "key 'CurrentLevel' has a bad int value", "CurrentLevel" },
        { "level as a fraction", "key 'CurrentLevel' has a bad int value", "CurrentLevel" },
        { "unknown type tag", "key 'GameplayLevel' has a bad long value", "GameplayLevel" },
        { "bare number entry", "key 'TutorialIndex' is malformed", "TutorialIndex" },
        { "entry without a value", "key 'TutorialIndex' is malformed", "TutorialIndex" },
        { "string as a number", "key 'Player' has a bad string value", "Player" },
    };

    private static byte[] Damage(string which, byte[] good)
    {
        string text = Encoding.UTF8.GetString(good);
        string Replace(string key, string entry)
        {
            int i = text.IndexOf("\"" + key + "\"", StringComparison.Ordinal);
            int end = text.IndexOf('}', i);
            return text[..i] + "\"" + key + "\": " + entry + text[(end + 1)..];
        }
        return which switch
        {
            "cut in half" => good[..(good.Length / 2)],
            "last byte missing" => good[..^1],
            "empty file" => Array.Empty<byte>(),
            "zero bytes from a power cut" => new byte[good.Length],
            "random binary" => Enumerable.Range(0, 300).Select(i => (byte)(i * 7919 % 251)).ToArray(),
            "garbage after the object" => Encoding.UTF8.GetBytes(text + "\n{\"x\":"),
            "JSON null" => Encoding.UTF8.GetBytes("null"),
            "a list" => Encoding.UTF8.GetBytes("[7, 8, 1]"),
            "level as text" => Encoding.UTF8.GetBytes(Replace("CurrentLevel", "{\"t\": \"int\", \"v\": \"seven\"}")),
            "level too big for an int" => Encoding.UTF8.GetBytes(Replace("CurrentLevel", "{\"t\": \"int\", \"v\": 99999999999}")),
            "level as a fraction" => Encoding.UTF8.GetBytes(Replace("CurrentLevel", "{\"t\": \"int\", \"v\": 7.5}")),
            "unknown type tag" => Encoding.UTF8.GetBytes(Replace("GameplayLevel", "{\"t\": \"long\", \"v\": 8}")),
            "bare number entry" => Encoding.UTF8.GetBytes(Replace("TutorialIndex", "1")),
            "entry without a value" => Encoding.UTF8.GetBytes(Replace("TutorialIndex", "{\"t\": \"int\"}")),
            "string as a number" => Encoding.UTF8.GetBytes(Replace("Player", "{\"t\": \"string\", \"v\": 12}")),
            _ => throw new ArgumentException(which),
        };
    }

    [Theory]
    [MemberData(nameof(PrefsCases))]
    public void A_damaged_preference_file(string which, string message, string? badKey)
    {
        var path = WriteGoodPrefs();
        var damaged = Damage(which, File.ReadAllBytes(path));
        File.WriteAllBytes(path, damaged);
        _rt = new Runtime(1);

        var store = PreferenceStore.Open(path);

        var errors = _rt.LogSink.Errors.Select(l => l.Message).ToList();
        Assert.Contains(errors, e => e.Contains(path, StringComparison.Ordinal) && e.Contains(message, StringComparison.Ordinal));
        // The damaged file is kept as it was, so nothing stored is gone for good.
        Assert.NotNull(store.QuarantinedPath);
        Assert.Equal(damaged, File.ReadAllBytes(store.QuarantinedPath!));
        Assert.Contains(errors, e => e.Contains(store.QuarantinedPath!, StringComparison.Ordinal));

        var expected = new Dictionary<string, object> { ["CurrentLevel"] = 7, ["GameplayLevel"] = 8, ["TutorialIndex"] = 1, ["Volume"] = 0.5f, ["Player"] = "Kai" };
        if (badKey == null) expected.Clear();       // nothing readable: every key starts from its default
        else expected.Remove(badKey);               // one bad key: only it falls back
        Assert.Equal(expected.OrderBy(p => p.Key), store.Snapshot().OrderBy(p => p.Key));

        // The store goes on working, and its next write leaves the kept copy alone.
        store.SetInt("CurrentLevel", 9);
        var reopened = PreferenceStore.Open(path);
        Assert.Equal(9, reopened.GetInt("CurrentLevel", -1));
        Assert.Null(reopened.QuarantinedPath);
        Assert.Equal(damaged, File.ReadAllBytes(store.QuarantinedPath!));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp-*"));
    }

    // ---- level files ----------------------------------------------------------------------

    private static string Cells(int n, string kind = "1") => string.Join(", ", Enumerable.Range(0, n).Select(i => $"{{\"myType\": {((i % 4) + 1)}}}"));

    private static string Level(string row, string col, string types) => $"{{\"ROW\": {row}, \"COL\": {col}, \"types\": {types}}}";

    public static TheoryData<string, string, string> LevelCases() => new()
    {
        // case, file text, what the message says
        { "ROW as text", Level("\"5\"", "5", $"[{Cells(25)}]"), "'ROW' is missing or not a whole number" },
        { "ROW missing", $"{{\"COL\": 5, \"types\": [{Cells(25)}]}}", "'ROW' is missing or not a whole number" },
        { "ROW a fraction", Level("2.5", "5", $"[{Cells(25)}]"), "'ROW' is missing or not a whole number" },
        { "ROW negative", Level("-3", "5", $"[{Cells(15)}]"), "'ROW' is -3; it must be 1 to 255" },
        { "ROW zero", Level("0", "5", "[]"), "'ROW' is 0; it must be 1 to 255" },
        { "COL above a byte", Level("1", "256", $"[{Cells(256)}]"), "'COL' is 256; it must be 1 to 255" },
        { "COL huge", Level("5", "99999999999", $"[{Cells(25)}]"), "'COL' is 99999999999; it must be 1 to 255" },
        { "COL negative huge", Level("5", "-99999999999", $"[{Cells(25)}]"), "'COL' is -99999999999; it must be 1 to 255" },
        { "types not a list", Level("5", "5", "{}"), "'types' is missing or not a list" },
        { "one cell short", Level("5", "5", $"[{Cells(24)}]"), "'types' has 24 cells but ROW x COL is 5 x 5 = 25" },
        { "one cell over", Level("5", "5", $"[{Cells(26)}]"), "'types' has 26 cells but ROW x COL is 5 x 5 = 25" },
        { "kind 7", Level("2", "1", "[{\"myType\": 1}, {\"myType\": 7}]"), "cell 1 has kind 7, above 6 or below 0" },
        { "kind 255", Level("2", "1", "[255, 1]"), "cell 0 has kind 255, above 6 or below 0" },
        { "kind -1", Level("2", "1", "[1, {\"myType\": -1}]"), "cell 1 has kind -1, above 6 or below 0" },
        { "kind by name", Level("2", "1", "[{\"myType\": \"FIRE\"}, 1]"), "cell 0 has a kind that is not a whole number" },
        { "kind a fraction", Level("2", "1", "[1, 2.5]"), "cell 1 has a kind that is not a whole number" },
        { "kind null", Level("2", "1", "[1, null]"), "cell 1 has a kind that is not a whole number" },
        { "cell without a kind", Level("2", "1", "[1, {\"color\": 3}]"), "cell 1 has no 'myType'" },
        { "a list at the top", "[1, 2, 3]", "the top level is not an object" },
        { "truncated", Level("5", "5", $"[{Cells(25)}]")[..40], "bad JSON" },
        { "empty", "", "bad JSON" },
    };

    [Theory]
    [MemberData(nameof(LevelCases))]
    public void A_damaged_level_file_is_named_and_left_out(string which, string text, string message)
    {
        _rt = new Runtime(1);
        _rt.Prefs.SetInt("CurrentLevel", 4);
        File.WriteAllText(Path.Combine(_dir, "level_01.json"), Level("3", "2", $"[{Cells(6)}]"));
        File.WriteAllText(Path.Combine(_dir, "level_02.json"), text);
        File.WriteAllText(Path.Combine(_dir, "level_03.json"), Level("2", "2", "[1, 2, 3, 4]"));

        var problems = new List<string>();
        var levels = LevelLoader.LoadFolder(_dir, problems);

        var problem = Assert.Single(problems);
        Assert.Contains("'level_02.json'", problem);
        Assert.Contains(message, problem);
        Assert.Contains(_rt.LogSink.Errors, l => l.Message == problem);
        // The good levels still load, in order, exactly as written.
        Assert.Equal(new[] { "level_01", "level_03" }, levels.Select(l => l.name));
        Assert.Equal((3, 2, 6), (levels[0].ROW, levels[0].COL, levels[0].types.Count));
        Assert.Equal(new[] { DotType.FIRE, DotType.EARTH, DotType.WATER, DotType.AIR }, levels[1].types.Select(c => c.myType));
        Assert.Equal(4, _rt.Prefs.GetInt("CurrentLevel", -1));
        _ = which;
    }

    /// <summary>The board builds from the level files that load, and from a default board when none does.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_board_plays_whatever_the_level_folder_holds(bool noneLoads)
    {
        File.WriteAllText(Path.Combine(_dir, "level_01.json"), "{ broken");
        if (!noneLoads) File.WriteAllText(Path.Combine(_dir, "level_02.json"), Level("3", "2", $"[{Cells(6)}]"));
        _rt = new Runtime(3);
        PuzzleScene.Options = new PuzzleBoardOptions { Levels = LevelLoader.LoadFolder(_dir) };
        PuzzleScene.LevelIndex = 0;
        DotTouchIO.hasSelection = false;
        SceneCatalog.RegisterAll(_rt);
        _rt.Scenes.LoadScene("Puzzle");
        var grid = (DotsGrid?)null;
        Assert.True(_rt.StepUntil(() => (grid ??= Objects.FindObjectOfType<DotsGrid>()) is { } g && g.dots.Count > 0, 600),
            "the board never filled");
        Assert.Contains(_rt.LogSink.Errors, l => l.Message.Contains("'level_01.json'"));
        if (noneLoads)
        {
            Assert.Contains(_rt.LogSink.Errors, l => l.Message.Contains("no level could be loaded; playing a random 6 x 6 board"));
            Assert.Equal(36, grid!.dots.Count);
        }
        else Assert.Equal((3, 2), (grid!.columns, grid.rows));
    }

    // ---- remote configuration ---------------------------------------------------------------

    private const string GoodAds = "{\"remoteAdsData\": {\"adsEnable\": true, \"firstGapTime\": 5, \"interstitialGapTime\": 40, \"rvInterstitialGapTime\": 30}}";
    private const string GoodInterval = "{\"remoteAdsIntervalData\": {\"minimumAdsLevel\": 2, \"interval\": 3}}";

    private static string Remote(string ads = GoodAds, string interval = GoodInterval, string extra = "") =>
        $"{{\"ads_data\": {ads}, \"ads_interval\": {interval}{extra}}}";

    public static TheoryData<string, string, string, bool, bool> RemoteCases() => new()
    {
        // case, file text, what the message says, ads record applied, interval record applied
        { "garbage", "{{{ not json", "Remote configuration '{0}' is not valid JSON", false, false },
        { "truncated", Remote()[..30], "Remote configuration '{0}' is not valid JSON", false, false },
        { "empty", "", "Remote configuration '{0}' is not valid JSON", false, false },
        { "a list", "[1, 2, 3]", "Remote configuration '{0}' must hold a JSON object of key to record", false, false },
        { "a bare string", "\"ads\"", "Remote configuration '{0}' must hold a JSON object of key to record", false, false },
        { "switch as text", Remote(ads: "{\"remoteAdsData\": {\"adsEnable\": \"yes\"}}"), "Remote record 'ads_data' is not valid JSON", false, true },
        { "gap as text", Remote(ads: "{\"remoteAdsData\": {\"firstGapTime\": \"soon\"}}"), "Remote record 'ads_data' is not valid JSON", false, true },
        { "gap null", Remote(ads: "{\"remoteAdsData\": {\"firstGapTime\": null}}"), "Remote record 'ads_data' is not valid JSON", false, true },
        { "record a number", Remote(ads: "5"), "Remote record 'ads_data' is not valid JSON (expected a JSON object, found Number)", false, true },
        { "record text not JSON", Remote(ads: "\"{oops\""), "Remote record 'ads_data' is not valid JSON", false, true },
        { "interval a fraction", Remote(interval: "{\"remoteAdsIntervalData\": {\"interval\": 2.5}}"), "Remote record 'ads_interval' is not valid JSON", true, false },
        { "level too big", Remote(interval: "{\"remoteAdsIntervalData\": {\"minimumAdsLevel\": 99999999999}}"), "Remote record 'ads_interval' is not valid JSON", true, false },
        { "inner record a list", Remote(interval: "{\"remoteAdsIntervalData\": [1]}"), "Remote record 'ads_interval' is not valid JSON", true, false },
        { "minutes as text", Remote(extra: ", \"notification_data\": {\"remoteNotificationData\": {\"minutes\": \"ten\"}}"), "Remote record 'notification_data' is not valid JSON", true, true },
    };

    [Theory]
    [MemberData(nameof(RemoteCases))]
    public void A_damaged_remote_configuration(string which, string text, string message, bool adsApplied, bool intervalApplied)
    {
        var path = Path.Combine(_dir, FileRemoteConfigClient.FileName);
        File.WriteAllText(path, text);
        SdkSystem.ResetStatics();
        _rt = new Runtime(1);
        _rt.Prefs.SetInt("CurrentLevel", 3);
        _rt.Services.Set(new SdkSettings { ProfileDirectory = _dir, Environment = _ => null });
        var sdk = SdkSystem.Create();
        try
        {
            Assert.True(_rt.StepUntil(() => _rt.LogSink.Contains("All Load Data"), 100_000), $"{which}: the remote values never loaded");
            _rt.Step(1 / 60f);

            var expected = string.Format(message, path);
            var errors = _rt.LogSink.Errors.Select(l => l.Message).ToList();
            Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
            // A broken record keeps the values it had; a sound one still takes effect.
            var ads = sdk.Records!.adsData.remoteAdsData;
            Assert.Equal(adsApplied ? (5f, 40f) : (60f, 120f), (ads.firstGapTime, ads.interstitialGapTime));
            Assert.True(ads.adsEnable);
            var interval = sdk.Records.AdsInterval.remoteAdsIntervalData;
            Assert.Equal(intervalApplied ? (2, 3) : (0, 0), (interval.minimumAdsLevel, interval.interval));
            Assert.Equal(22, sdk.Records.notificationData.remoteNotificationData.minutes);
            Assert.Equal(text, File.ReadAllText(path));
            Assert.Equal(3, _rt.Prefs.GetInt("CurrentLevel", -1));
        }
        finally
        {
            (_rt.Services.Get<IAdNetwork>() as HouseAdNetwork)?.Flush();
            SdkSystem.ResetStatics();
        }
    }

    // ---- notifications file ---------------------------------------------------------------

    public static TheoryData<string, string> NotificationCases() => new()
    {
        // case, file text
        { "garbage", "\u0000\u0001 not json" },
        { "truncated", "{\"LastId\": 4, \"Notifications\": [{\"Id\": 4, \"Channel\": \"id_18\", \"Notification\": {\"Title\": \"x\"" },
        { "empty", "" },
        { "JSON null", "null" },
        { "a list", "[]" },
        { "id as text", "{\"LastId\": \"four\"}" },
        { "id too big", "{\"LastId\": 99999999999}" },
        { "time as words", "{\"Notifications\": [{\"Id\": 1, \"Notification\": {\"FireTime\": \"tomorrow\"}}]}" },
        { "channels an object", "{\"Channels\": {\"id\": 1}}" },
        { "notification a number", "{\"Notifications\": [5]}" },
        { "deeply nested", new string('[', 200) + new string(']', 200) },
    };

    [Theory]
    [MemberData(nameof(NotificationCases))]
    public void A_damaged_notifications_file(string which, string text)
    {
        var path = Path.Combine(_dir, NotificationScheduler.FileName);
        File.WriteAllText(path, text);
        _rt = new Runtime(1);
        _rt.Prefs.SetInt("CurrentLevel", 3);
        var now = new DateTime(2026, 12, 22, 10, 0, 0);

        var scheduler = new NotificationScheduler(path, () => now);

        Assert.Contains(_rt.LogSink.Errors, l => l.Message.Contains($"Notifications file '{path}' could not be read", StringComparison.Ordinal));
        Assert.Empty(scheduler.All);
        Assert.Empty(scheduler.Channels);
        // The scheduler works on, and what it writes next is sound.
        int id = scheduler.SendNotification(new LocalNotification { Title = "back", FireTime = now.AddMinutes(22) }, "id_18");
        var again = new NotificationScheduler(path, () => now);
        Assert.Equal(NotificationStatus.Scheduled, again.CheckScheduledNotificationStatus(id));
        Assert.Equal(3, _rt.Prefs.GetInt("CurrentLevel", -1));
        _ = which;
    }
}
