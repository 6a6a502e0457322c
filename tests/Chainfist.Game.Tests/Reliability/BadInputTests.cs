/*
 * Feeds damaged, oversized, misplaced or out-of-range input to the loaders for preferences,
 * levels, remote configuration, notifications and settings. A test typically writes its file into
 * a private temporary folder, creates a Runtime, runs the loader, and then checks the message
 * logged, the values in force and what is left on disk. The runtime has to exist before the loader
 * runs, because the errors are read from its LogSink. Case tables pair a label with the input and
 * the message expected for it.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Chainfist.Engine;
using Chainfist.Game.Content.FightLevels;
using Chainfist.Game.Fight;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Scenes;
using Chainfist.Game.Sdk;
using Chainfist.Game.Services;
using Chainfist.Game.Shell.Settings;
using Chainfist.Game.Tests.Game;

namespace Chainfist.Game.Tests.Reliability;

/// <summary>
/// Damaged files the game reads at start-up, one table per loader: each gives a message naming the file and
/// what is wrong, keeps safe defaults, and loses nothing that was stored.
/// </summary>
public sealed class BadInputTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives each case its own
    /// folder and cases cannot see one another's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cf-bad-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stays null until a test creates it, as the files are often written first. The
    /// stored-progress test runs on a GameFixture and leaves it null.
    /// </summary>
    private Runtime? _rt;

    public BadInputTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// The world goes first and the folder after it. Deletion is best effort: a folder that cannot
    /// be removed must not turn a passed test into a failure.
    /// </summary>
    public void Dispose()
    {
        _rt?.DestroyWorld();
        try { Directory.Delete(_dir, true); } catch { }
    }

    // ---- preference file ------------------------------------------------------------------

    /// <summary>A store as the game leaves it: the three progress keys and a few others.</summary>
    private string WriteGoodPrefs()
    {
        // No save call follows the setters, yet the caller reads the file's bytes at once, so the
        // setters themselves must reach the disk.
        var path = Path.Combine(_dir, "prefs.json");
        var s = PreferenceStore.Open(path);
        s.SetInt("CurrentLevel", 7);
        s.SetInt("GameplayLevel", 8);
        s.SetInt("TutorialIndex", 1);
        s.SetFloat("Volume", 0.5f);
        s.SetString("Player", "Kai");
        return path;
    }

    /// <summary>
    /// A null key marks damage that makes the whole file unreadable, so the store starts with no
    /// keys. A named key marks damage inside one entry, and the other four values must survive. For
    /// the unknown type tag, the message quotes the tag itself, "long".
    /// </summary>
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

    /// <summary>
    /// Turns the good file's bytes into the damaged ones for a case label. A label without an arm
    /// throws, so a mistyped row fails instead of running on undamaged data.
    /// </summary>
    private static byte[] Damage(string which, byte[] good)
    {
        string text = Encoding.UTF8.GetString(good);
        // Replaces one entry by cutting from its quoted key to the first closing brace after it.
        // This relies on stored entries being flat objects: for TutorialIndex and "1", the whole
        // object becomes the bare number 1, and whatever followed the brace stays. The key must be
        // present, since IndexOf otherwise gives -1 and the search for the brace throws.
        string Replace(string key, string entry)
        {
            int i = text.IndexOf("\"" + key + "\"", StringComparison.Ordinal);
            int end = text.IndexOf('}', i);
            return text[..i] + "\"" + key + "\": " + entry + text[(end + 1)..];
        }
        // The first cases work on bytes, the later ones on text. The binary case is a fixed
        // sequence, so a failure can be repeated: i = 0, 1, 2 give 0, 138, 25, and the remainder
        // by 251 fits a byte.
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

    /// <summary>
    /// One bad entry and a wholly unreadable file follow the same route: an error, a copy set
    /// aside, defaults for what was lost, and a store that can still be written.
    /// </summary>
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
        // Values are compared as boxed objects, so their type counts too: an int 7 read back as a
        // long would fail. Sorting by key keeps the store's own order out of the comparison.
        Assert.Equal(expected.OrderBy(p => p.Key), store.Snapshot().OrderBy(p => p.Key));

        // The store goes on working, and its next write leaves the kept copy alone.
        store.SetInt("CurrentLevel", 9);
        // Opening the file again proves the write: a null QuarantinedPath means nothing in it had
        // to be set aside this time. The first copy must still hold the damaged bytes, and the
        // save may leave no temporary behind.
        var reopened = PreferenceStore.Open(path);
        Assert.Equal(9, reopened.GetInt("CurrentLevel", -1));
        Assert.Null(reopened.QuarantinedPath);
        Assert.Equal(damaged, File.ReadAllBytes(store.QuarantinedPath!));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp-*"));
    }

    // ---- level files ----------------------------------------------------------------------

    private static string Cells(int n, string kind = "1") => string.Join(", ", Enumerable.Range(0, n).Select(i => $"{{\"myType\": {((i % 4) + 1)}}}"));

    /// <summary>
    /// Row, column and cells are pasted in as raw JSON, so a case can pass a quoted, fractional or
    /// oversized value that an int parameter could not carry.
    /// </summary>
    private static string Level(string row, string col, string types) => $"{{\"ROW\": {row}, \"COL\": {col}, \"types\": {types}}}";

    /// <summary>
    /// Several cases sit one step past a limit: 17 where a side may be 16, 24 and 26 cells for a 5
    /// x 5 board, kind 7 above 6. The last group has valid kinds but no playable board: with kinds
    /// 1 to 4 as elements, a 2 x 2 board of 1, 2, 3, 4 has no pair to chain however it is shuffled.
    /// The oversized file ends in a good level after 1,100,000 spaces, so size alone rules it out.
    /// </summary>
    public static TheoryData<string, string, string> LevelCases() => new()
    {
        // case, file text, what the message says
        { "ROW as text", Level("\"5\"", "5", $"[{Cells(25)}]"), "'ROW' is missing or not a whole number" },
        { "ROW missing", $"{{\"COL\": 5, \"types\": [{Cells(25)}]}}", "'ROW' is missing or not a whole number" },
        { "ROW a fraction", Level("2.5", "5", $"[{Cells(25)}]"), "'ROW' is missing or not a whole number" },
        { "ROW negative", Level("-3", "5", $"[{Cells(15)}]"), "'ROW' is -3; it must be 1 to 16" },
        { "ROW zero", Level("0", "5", "[]"), "'ROW' is 0; it must be 1 to 16" },
        { "COL one past the largest board", Level("1", "17", $"[{Cells(17)}]"), "'COL' is 17; it must be 1 to 16" },
        { "COL above a byte", Level("1", "256", $"[{Cells(256)}]"), "'COL' is 256; it must be 1 to 16" },
        { "a board that crawls", Level("255", "255", $"[{string.Join(",", Enumerable.Repeat("0", 255 * 255))}]"), "'ROW' is 255; it must be 1 to 16" },
        { "COL huge", Level("5", "99999999999", $"[{Cells(25)}]"), "'COL' is 99999999999; it must be 1 to 16" },
        { "COL negative huge", Level("5", "-99999999999", $"[{Cells(25)}]"), "'COL' is -99999999999; it must be 1 to 16" },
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
        { "a file far too large", new string(' ', 1_100_000) + Level("2", "2", "[1, 1, 2, 2]"), "could not be read: it holds more than 1048576 bytes" },
        // Boards on which no shuffle can ever make a chain would sit for ever.
        { "all stones", Level("3", "3", "[6, 6, 6, 6, 6, 6, 6, 6, 6]"), "the board holds no element piece (only stones and crates)" },
        { "all crates", Level("2", "2", "[5, 5, 5, 5]"), "the board holds no element piece (only stones and crates)" },
        { "one cell", Level("1", "1", "[0]"), "no two element pieces touch" },
        { "pieces kept apart by a stone", Level("3", "1", "[1, 6, 1]"), "no two element pieces touch" },
        { "one by two of drawn pieces", Level("1", "2", "[0, 0]"), "its 2 element pieces may all be of different kinds, and then no shuffle can make a chain" },
        { "two by two of four kinds", Level("2", "2", "[1, 2, 3, 4]"), "its 4 element pieces may all be of different kinds" },
    };

    [Theory]
    [MemberData(nameof(LevelCases))]
    public void A_damaged_level_file_is_named_and_left_out(string which, string text, string message)
    {
        _rt = new Runtime(1);
        _rt.Prefs.SetInt("CurrentLevel", 4);
        // Sound levels stand on both sides of the bad one, so the loader has to step over it and
        // not stop there.
        File.WriteAllText(Path.Combine(_dir, "level_01.json"), Level("3", "2", $"[{Cells(6)}]"));
        File.WriteAllText(Path.Combine(_dir, "level_02.json"), text);
        File.WriteAllText(Path.Combine(_dir, "level_03.json"), Level("2", "2", "[1, 2, 1, 4]"));

        var problems = new List<string>();
        var levels = LevelLoader.LoadFolder(_dir, problems);

        // Exactly one problem is wanted, and the same text must appear in the caller's list and in
        // the error log.
        var problem = Assert.Single(problems);
        Assert.Contains("'level_02.json'", problem);
        Assert.Contains(message, problem);
        Assert.Contains(_rt.LogSink.Errors, l => l.Message == problem);
        // The good levels still load, in order, exactly as written.
        Assert.Equal(new[] { "level_01", "level_03" }, levels.Select(l => l.name));
        Assert.Equal((3, 2, 6), (levels[0].ROW, levels[0].COL, levels[0].types.Count));
        Assert.Equal(new[] { DotType.FIRE, DotType.EARTH, DotType.FIRE, DotType.AIR }, levels[1].types.Select(c => c.myType));
        Assert.Equal(4, _rt.Prefs.GetInt("CurrentLevel", -1));
        // The label is there to name the case in the test results; the discard marks it as used.
        _ = which;
    }

    /// <summary>The board builds from the level files that load, and from a default board when none does.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_board_plays_whatever_the_level_folder_holds(bool noneLoads)
    {
        // The first file is broken in both runs; what changes is whether a second one can take
        // over. LevelIndex 0 then means the first level that loaded, not the first file in the
        // folder.
        File.WriteAllText(Path.Combine(_dir, "level_01.json"), "{ broken");
        if (!noneLoads) File.WriteAllText(Path.Combine(_dir, "level_02.json"), Level("3", "2", $"[{Cells(6)}]"));
        _rt = new Runtime(3);
        _rt.Services.Set(new PuzzleSceneOptions { Board = new PuzzleBoardOptions { Levels = LevelLoader.LoadFolder(_dir) }, LevelIndex = 0 });
        SceneCatalog.RegisterAll(_rt);
        _rt.Scenes.LoadScene("Puzzle");
        var grid = (DotsGrid?)null;
        // The grid is looked up until it exists and then kept by ??=. Finding it is not enough, as
        // its dots arrive later, so the wait also asks for a filled list.
        Assert.True(_rt.StepUntil(() => (grid ??= Objects.FindObjectOfType<DotsGrid>()) is { } g && g.dots.Count > 0, 600),
            "the board never filled");
        Assert.Contains(_rt.LogSink.Errors, l => l.Message.Contains("'level_01.json'"));
        // The fallback board of 6 x 6 has 36 dots. Otherwise the grid's column count comes from
        // the file's ROW, 3, and its row count from COL, 2; the uneven sides make a swap of the
        // two show up.
        if (noneLoads)
        {
            Assert.Contains(_rt.LogSink.Errors, l => l.Message.Contains("no level could be loaded; playing a random 6 x 6 board"));
            Assert.Equal(36, grid!.dots.Count);
        }
        else Assert.Equal((3, 2), (grid!.columns, grid.rows));
    }

    // ---- remote configuration ---------------------------------------------------------------

    private const string GoodAds = "{\"remoteAdsData\": {\"adsEnable\": true, \"firstGapTime\": 5, \"interstitialGapTime\": 40, \"rvInterstitialGapTime\": 30}}";
    /// <summary>
    /// These values differ from the defaults of 0 and 0, as the gaps in the ads record differ from
    /// 60 and 120, so a test can tell an applied record from a refused one.
    /// </summary>
    private const string GoodInterval = "{\"remoteAdsIntervalData\": {\"minimumAdsLevel\": 2, \"interval\": 3}}";

    /// <summary>
    /// Builds a configuration whose two records are sound unless a case replaces one. The extra
    /// text is pasted just before the closing brace, so it must bring its own leading comma.
    /// </summary>
    private static string Remote(string ads = GoodAds, string interval = GoodInterval, string extra = "") =>
        $"{{\"ads_data\": {ads}, \"ads_interval\": {interval}{extra}}}";

    /// <summary>
    /// Damage to the whole file leaves both records at their defaults; damage to one record still
    /// lets the other apply, which the two flags spell out. In the notification case both flags are
    /// true, because the broken record is a third one. The path is put in for {0} when the test
    /// runs.
    /// </summary>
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
        _rt = new Runtime(1);
        _rt.Prefs.SetInt("CurrentLevel", 3);
        // The profile folder is the test's own and environment lookups give null, so the set-up of
        // the machine running the test stays out of the result.
        _rt.Services.Set(new SdkSettings { ProfileDirectory = _dir, Environment = _ => null });
        var sdk = SdkSystem.Create(_rt.Services);
        // The finally block flushes the house ad network even when an assertion fails. If another
        // network or none is registered, the cast gives null and the flush is skipped.
        try
        {
            // Loading is spread over frames, and this log line marks its end. After 100,000 steps
            // without it the case fails and gives its label.
            Assert.True(_rt.StepUntil(() => _rt.LogSink.Contains("All Load Data"), 100_000), $"{which}: the remote values never loaded");
            _rt.Step(1 / 60f);

            // Messages without {0} pass through Format unchanged; a literal brace in a new one
            // would have to be doubled.
            var expected = string.Format(CultureInfo.InvariantCulture, message, path);
            var errors = _rt.LogSink.Errors.Select(l => l.Message).ToList();
            Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
            // A broken record keeps the values it had; a sound one still takes effect.
            var ads = sdk.Records!.adsData.remoteAdsData;
            // A refused record falls back as a whole, to gaps of 60 and 120 here and to 0 and 0
            // for the interval record. The 22 minutes below hold throughout because no case
            // carries a sound notification record.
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

    /// <summary>
    /// Some of these texts are well-formed JSON of the wrong shape, such as null, a list or 200
    /// nested arrays. They are refused just like broken text, and the scheduler starts with no
    /// notifications and no channels.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotificationCases))]
    public void A_damaged_notifications_file(string which, string text)
    {
        var path = Path.Combine(_dir, NotificationScheduler.FileName);
        File.WriteAllText(path, text);
        _rt = new Runtime(1);
        _rt.Prefs.SetInt("CurrentLevel", 3);
        var now = new DateTime(2026, 12, 22, 10, 0, 0);

        // The constructor itself reads the file, so the error is already logged when it returns.
        // The clock is passed in as a function that gives a fixed date, which keeps a reminder 22
        // minutes ahead in the future.
        var scheduler = new NotificationScheduler(path, () => now);

        Assert.Contains(_rt.LogSink.Errors, l => l.Message.Contains($"Notifications file '{path}' could not be read", StringComparison.Ordinal));
        Assert.Empty(scheduler.All);
        Assert.Empty(scheduler.Channels);
        // The scheduler works on, and what it writes next is sound.
        int id = scheduler.SendNotification(new LocalNotification { Title = "back", FireTime = now.AddMinutes(22) }, "id_18");
        // A second scheduler on the same path sees what reached the disk, so this shows that
        // SendNotification saved the entry without a separate call.
        var again = new NotificationScheduler(path, () => now);
        Assert.Equal(NotificationStatus.Scheduled, again.CheckScheduledNotificationStatus(id));
        Assert.Equal(3, _rt.Prefs.GetInt("CurrentLevel", -1));
        _ = which;
    }

    // ---- a key given twice ------------------------------------------------------------------

    [Fact]
    public void A_key_given_twice_in_the_preference_file_keeps_the_last_value_and_a_copy()
    {
        // The later CurrentLevel, 10, beats the 3 before it, and GameplayLevel keeps its 4.
        // Although values could be read, the file still counts as damaged: it is reported and a
        // copy with both entries is set aside, since the next save writes one of them.
        var path = Path.Combine(_dir, "prefs.json");
        var text = "{\"CurrentLevel\": {\"t\": \"int\", \"v\": 3}, \"GameplayLevel\": {\"t\": \"int\", \"v\": 4}, \"CurrentLevel\": {\"t\": \"int\", \"v\": 10}}";
        File.WriteAllText(path, text);
        _rt = new Runtime(1);

        var store = PreferenceStore.Open(path);

        Assert.Equal((10, 4), (store.GetInt("CurrentLevel", -1), store.GetInt("GameplayLevel", -1)));
        Assert.Contains(_rt.LogSink.Errors, l => l.Message == $"Preferences file '{path}': key 'CurrentLevel' is given more than once; the last one is kept");
        Assert.Equal(text, File.ReadAllText(store.QuarantinedPath!));
        // Progress is saved again, and the saved file is sound.
        store.SetInt("CurrentLevel", 11);
        var reopened = PreferenceStore.Open(path);
        Assert.Equal((11, 4), (reopened.GetInt("CurrentLevel", -1), reopened.GetInt("GameplayLevel", -1)));
        Assert.Null(reopened.QuarantinedPath);
    }

    /// <summary>
    /// A repeated key inside a nested object is reported by its path, window.width. The music
    /// volume comes to 0.4 in both cases: once as the last of two values, once as the one value
    /// given beside the repeated width.
    /// </summary>
    [Theory]
    [InlineData("{\"musicVolume\": 0.2, \"muted\": false, \"musicVolume\": 0.4}", "musicVolume")]
    [InlineData("{\"window\": {\"x\": 5, \"y\": 6, \"width\": 300, \"height\": 500, \"width\": 320}, \"musicVolume\": 0.4}", "window.width")]
    public void A_key_given_twice_in_the_settings_file_keeps_the_last_value(string text, string key)
    {
        var path = Path.Combine(_dir, GameSettings.FileName);
        File.WriteAllText(path, text);
        _rt = new Runtime(1);

        var settings = GameSettings.Load(path);

        Assert.Equal(0.4f, settings.MusicVolume);
        if (key == "window") Assert.Equal(320, settings.Window!.Width);
        Assert.Contains(_rt.LogSink.Errors, l => l.Message == $"Settings file '{path}': key '{key}' is given more than once; the last one is kept");
    }

    // ---- paths that are not plain files -----------------------------------------------------

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    /// <summary>Puts something that is not a readable file of sane size where the game expects one.</summary>
    private static void Plant(string path, string kind)
    {
        // The folder gets a file inside, so that Describe can show whether its contents were
        // touched. Opening a FIFO to read waits for a writer, and reading /dev/zero does not end.
        // The mode "644" is read as octal, giving 420, and mkfifo returns 0 on success. The
        // oversized file is otherwise valid JSON, so size is the reason it is refused.
        switch (kind)
        {
            case "a folder": Directory.CreateDirectory(path); File.WriteAllText(Path.Combine(path, "inside"), "kept"); break;
            case "a FIFO": Assert.Equal(0, mkfifo(path, Convert.ToUInt32("644", 8))); break;
            case "a device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "far too large": File.WriteAllText(path, "{\"x\": \"" + new string('y', BoundedFile.DefaultMaxBytes + 10) + "\"}"); break;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Sums up a path as one string, to compare before and after a load. The link is checked before
    /// KindOf so that it is told by its target, and a plain file put in its place would show. A
    /// regular file is told by its length, not by its content.
    /// </summary>
    private static string Describe(string path)
    {
        var info = new FileInfo(path);
        if (Directory.Exists(path)) return "folder:" + string.Join(",", Directory.GetFileSystemEntries(path).Select(Path.GetFileName));
        if (info.LinkTarget != null) return "link:" + info.LinkTarget;
        return BoundedFile.KindOf(path) ?? "file:" + info.Length;
    }

    /// <summary>
    /// Crosses five files with four kinds, giving 20 cases. The test's default arms belong to
    /// notifications, so a new file name without arms of its own would be tested as that file.
    /// </summary>
    public static TheoryData<string, string> NotAFileCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in new[] { "prefs", "settings", "level", "remote", "notifications" })
            foreach (var kind in new[] { "a folder", "a FIFO", "a device", "far too large" })
                data.Add(file, kind);
        return data;
    }

    /// <summary>
    /// A FIFO would block the start for ever and a device would be read until memory runs out: only a plain file
    /// of sane size is read. The path is named with what it is, and left exactly as it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotAFileCases))]
    public void A_path_that_is_not_a_plain_file_is_named_and_left_alone(string file, string kind)
    {
        _rt = new Runtime(1);
        string path = file switch
        {
            "prefs" => Path.Combine(_dir, "prefs.json"),
            "settings" => Path.Combine(_dir, GameSettings.FileName),
            "level" => Path.Combine(_dir, "level_02.json"),
            "remote" => Path.Combine(_dir, FileRemoteConfigClient.FileName),
            _ => Path.Combine(_dir, NotificationScheduler.FileName),
        };
        // The state is taken after planting and before the loader runs, so the last assertion
        // shows whether the loader changed the path.
        Plant(path, kind);
        var before = Describe(path);
        // Level files have a size limit of their own, so the number quoted depends on the file.
        // The other kinds share a sentence built from the label itself, so changing a label also
        // changes the message expected.
        string what = kind switch
        {
            "far too large" => $"it holds more than {(file == "level" ? LevelLoader.MaxFileBytes : BoundedFile.DefaultMaxBytes)} bytes",
            _ => $"it is {kind}, not a regular file",
        };

        string expected;
        switch (file)
        {
            case "prefs":
                // The store still opens and takes values, but ReadOnlyReason is set: the new level
                // is held in memory, and the final Describe shows that the path was not written
                // over.
                var store = PreferenceStore.Open(path);
                Assert.NotNull(store.ReadOnlyReason);
                // Play goes on in memory, and a level end never writes over what could not be read.
                store.SetInt("CurrentLevel", 5);
                Assert.Equal(5, store.GetInt("CurrentLevel", -1));
                expected = $"Preferences file '{path}' could not be read ({what}); progress is kept for this session only and the file is left as it is";
                break;
            case "settings":
                Assert.Equal(GameSettings.Defaults, GameSettings.Load(path));
                expected = $"Settings file '{path}' could not be read ({what}); using default settings, changes hold for this session only and the file is left as it is";
                break;
            case "level":
                // A sound level beside the bad path must still load, so one unreadable entry does
                // not cost the whole folder.
                File.WriteAllText(Path.Combine(_dir, "level_01.json"), Level("2", "2", "[1, 1, 2, 2]"));
                var problems = new List<string>();
                Assert.Equal(new[] { "level_01" }, LevelLoader.LoadFolder(_dir, problems).Select(l => l.name));
                expected = $"Level file 'level_02.json' could not be read: {what}";
                Assert.Equal(expected, Assert.Single(problems));
                break;
            case "remote":
                // Read throws and leaves the reporting to its caller, so the test logs the message
                // itself and the shared check at the end can serve this file too.
                var ex = Assert.Throws<RemoteConfigFileException>(() => FileRemoteConfigClient.Read(path));
                Log.Error(ex.Message);
                expected = $"Remote configuration '{path}' could not be read ({what}); no remote values this run";
                break;
            default:
                var scheduler = new NotificationScheduler(path, () => new DateTime(2026, 12, 22, 10, 0, 0));
                Assert.Empty(scheduler.All);
                expected = $"Notifications file '{path}' could not be read ({what}); starting with no notifications";
                break;
        }
        Assert.Contains(_rt.LogSink.Errors, l => l.Message == expected);
        Assert.Equal(before, Describe(path));
    }

    // ---- stored progress out of range -------------------------------------------------------

    [Theory]
    [InlineData(int.MaxValue, "Level 1000000", 1_000_000)]
    [InlineData(-5, "Level 01", 2)]
    [InlineData(0, "Level 01", 2)]
    public void A_stored_level_number_out_of_range_is_clamped_and_a_win_never_wraps(int stored, string shown, int afterWin)
    {
        // Stored levels are clamped to 1 to 1,000,000. int.MaxValue becomes 1,000,000 and a win
        // leaves it there, where adding one to the raw value would wrap to a negative number. Both
        // -5 and 0 become 1, shown as 01, and a win then stores 2.
        var levels = new[] { new FightLevelEntry(GameFixture.Foe("Kenji", 1)), new FightLevelEntry(GameFixture.Foe("Dante", 1)) };
        using var g = new GameFixture(levels: levels, boards: new() { GameFixture.FireRowBoard(), GameFixture.FireRowBoard() });
        // Has to be stored before Boot, as the level shown and the error are both checked right
        // after it.
        g.Prefs.SetInt(GameManager.GameplayLevelKey, stored);
        g.Boot();
        Assert.Equal(shown, g.Ui.LevelText!.text);
        Assert.Contains(g.Rt.LogSink.Errors, l => l.Message.StartsWith($"Stored GameplayLevel {stored} is outside 1 to 1000000", StringComparison.Ordinal));

        g.WaitPlayerTurn();
        // Low enough for the two-piece drag that follows to win the fight, so the level number is
        // updated after one turn.
        g.Enemy.PlayerHealth = 40;
        g.Drag(g.At(0, 0), g.At(1, 0));
        g.WaitResult();
        Assert.Equal(afterWin, g.Prefs.GetInt(GameManager.GameplayLevelKey, -1));
    }

    // ---- remote values out of range ----------------------------------------------------------

    public static TheoryData<string, string, string> RemoteRangeCases() => new()
    {
        // case, the record, what the message says
        { "a gap too large for a float", "{\"ads_data\": {\"remoteAdsData\": {\"firstGapTime\": 1e308, \"interstitialGapTime\": 40}}}", "Remote record 'ads_data': 'firstGapTime' is Infinity, outside 0 to 86400; it keeps 60" },
        { "a negative gap", "{\"ads_data\": {\"remoteAdsData\": {\"firstGapTime\": -1, \"interstitialGapTime\": 40}}}", "Remote record 'ads_data': 'firstGapTime' is -1, outside 0 to 86400; it keeps 60" },
        { "minutes far in the past", "{\"notification_data\": {\"remoteNotificationData\": {\"minutes\": -2147483648}}}", "Remote record 'notification_data': 'minutes' is -2147483648, outside 1 to 43200; it keeps 22" },
        { "a negative interval", "{\"ads_interval\": {\"remoteAdsIntervalData\": {\"minimumAdsLevel\": 2, \"interval\": -3}}}", "Remote record 'ads_interval': 'interval' is -3, outside 0 to 100000; it keeps 0" },
    };

    /// <summary>
    /// A value of the wrong type costs the whole record, but a number out of range costs just its
    /// own field: with firstGapTime at -1, that gap keeps 60 while interstitialGapTime still
    /// becomes 40. 1e308 is a valid JSON number above what a float can hold, about 3.4e38, so it
    /// arrives as Infinity and the range check catches it.
    /// </summary>
    [Theory]
    [MemberData(nameof(RemoteRangeCases))]
    public void A_remote_value_out_of_range_keeps_its_default_and_is_named(string which, string text, string message)
    {
        var path = Path.Combine(_dir, FileRemoteConfigClient.FileName);
        File.WriteAllText(path, text);
        _rt = new Runtime(1);
        _rt.Services.Set(new SdkSettings { ProfileDirectory = _dir, Environment = _ => null });
        var sdk = SdkSystem.Create(_rt.Services);
        try
        {
            Assert.True(_rt.StepUntil(() => _rt.LogSink.Contains("All Load Data"), 100_000), $"{which}: the remote values never loaded");
            _rt.Step(1 / 60f);
            Assert.Contains(_rt.LogSink.Errors, l => l.Message == message);
            var ads = sdk.Records!.adsData.remoteAdsData;
            Assert.InRange(ads.firstGapTime, 0f, 86400f);
            // The two cases with an ads record also give a sound 40, which must apply. In the
            // others the record is absent and the default of 120 stands.
            Assert.Equal(text.Contains("\"ads_data\"") ? 40f : 120f, ads.interstitialGapTime);
            Assert.Equal(22, sdk.Records.notificationData.remoteNotificationData.minutes);
            Assert.InRange(sdk.Records.AdsInterval.remoteAdsIntervalData.interval, 0, 100000);
            // A pause schedules the reminder from what is in force: no throw, and nothing bad is written.
            _rt.SendApplicationPause(true);
            _rt.Step(1 / 60f);
            // The reminder's time depends on the minutes in force, so a value such as -2147483648
            // that got through could surface here as a logged exception.
            Assert.DoesNotContain(_rt.LogSink.Errors, l => l.Message.StartsWith("Exception", StringComparison.Ordinal));
            Assert.Equal(text, File.ReadAllText(path));
        }
        finally
        {
            (_rt.Services.Get<IAdNetwork>() as HouseAdNetwork)?.Flush();
        }
    }

    [Fact]
    public void A_channel_without_an_id_in_the_notifications_file_is_dropped_and_never_written_back()
    {
        var path = Path.Combine(_dir, NotificationScheduler.FileName);
        // Two of the three channel entries have no id: one is null itself, the other has a null
        // Id. The stored notification has a null channel as well, which matters for the check on
        // the written text.
        File.WriteAllText(path, "{\"LastId\": 2, \"Channels\": [null, {\"Id\": null, \"Name\": \"x\"}, {\"Id\": \"id_18\", \"Name\": \"Per 18 Hours\"}], \"Notifications\": [{\"Id\": 2, \"Channel\": null, \"Notification\": {\"Title\": \"t\"}}]}");
        _rt = new Runtime(1);
        var now = new DateTime(2026, 12, 22, 10, 0, 0);

        var scheduler = new NotificationScheduler(path, () => now);
        // What every pause does: register the channel again, then schedule.
        scheduler.RegisterNotificationChannel(new NotificationChannel { Id = "id_18", Name = "Per 18 Hours" });
        scheduler.SendNotification(new LocalNotification { Title = "back", FireTime = now.AddMinutes(22) }, "id_18");

        Assert.Contains(_rt.LogSink.Errors, l => l.Message == $"Notifications file '{path}': 2 channel entries without an id are dropped");
        // The channel id_18 came from the file and was registered again, and must still be listed
        // once.
        Assert.Equal(new[] { "id_18" }, scheduler.Channels.Select(c => c.Id));
        var written = File.ReadAllText(path);
        // Searches the whole text, so a null written for the old notification's Channel would fail
        // here just as one in the channel list would.
        Assert.DoesNotContain("null", written);
        Assert.Single(new NotificationScheduler(path, () => now).Channels);
    }

    /// <summary>
    /// The number after ".tmp-" is the process id of the game that wrote the temporary. One whose
    /// process is gone is removed, even with no suffix after the number. One whose process still
    /// runs is kept, since that game may be in the middle of a save.
    /// </summary>
    [Theory]
    [InlineData("settings")]
    [InlineData("notifications")]
    public void Temporaries_left_by_a_game_that_ended_are_removed_and_a_running_games_are_kept(string file)
    {
        _rt = new Runtime(1);
        var path = Path.Combine(_dir, file == "settings" ? GameSettings.FileName : NotificationScheduler.FileName);
        // Process 1 always runs; a number past the largest process id belongs to no one.
        var live = path + ".tmp-1-abc";
        foreach (var f in new[] { live, path + ".tmp-999999999-def", path + ".tmp-999999999" }) File.WriteAllBytes(f, Array.Empty<byte>());

        // Loading alone has to do the clean-up, as this test saves nothing.
        if (file == "settings") GameSettings.Load(path);
        else _ = new NotificationScheduler(path, () => new DateTime(2026, 12, 22, 10, 0, 0));

        // The pattern matches the three planted names, so this checks in one go that the live one
        // stayed and the other two went.
        Assert.Equal(new[] { live }, Directory.GetFiles(_dir, Path.GetFileName(path) + ".tmp-*"));
    }
}
