/*
 * Runs adverts, remote config and analytics end to end, with a temporary folder as their only
 * storage. Start writes an optional config file, then builds the runtime and the SDK; Until steps
 * frames until a worker's result has shown up, and Lines reads back the analytics log for the
 * asserts. Two tests bypass Start: one plays real levels through GameFixture with a runtime of its
 * own, the other only reads settings.
 */
using System.Text.Json;
using Chainfist.Engine;
using Chainfist.Game.Content.FightLevels;
using Chainfist.Game.Sdk;
using Chainfist.Game.Services;

namespace Chainfist.Game.Tests.Sdk;

/// <summary>The SDK on the desktop stand-ins, in a profile folder of its own; worker threads are real.</summary>
public sealed class DesktopSdkTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share config
    /// or log files.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("chainfist-sdk-");
    /// <summary>
    /// Stays null in tests that do not call Start, which is why Dispose checks it.
    /// </summary>
    private Runtime _rt = null!;
    private SdkSystem _sdk = null!;

    private void Start(float? autoClose = null, string? remoteConfig = null, Func<string, string?>? env = null)
    {
        // The file has to exist before the SDK is created below, so that the first fetch can
        // already find it.
        if (remoteConfig != null) File.WriteAllText(Path.Combine(_dir.FullName, FileRemoteConfigClient.FileName), remoteConfig);
        _rt = new Runtime(3);
        // Without an env argument every variable reads as null, so settings on the machine running
        // the tests cannot leak in. With autoClose left null, a card stays up until something
        // closes it.
        _rt.Services.Set(new SdkSettings { ProfileDirectory = _dir.FullName, AutoCloseAdSeconds = autoClose, Environment = env ?? (_ => null) });
        _sdk = SdkSystem.Create(_rt.Services);
    }

    /// <summary>
    /// Flush needs the network service while the runtime is still alive, and the folder goes last
    /// because the services keep their files in it.
    /// </summary>
    public void Dispose()
    {
        (_rt?.Services.Get<IAdNetwork>() as HouseAdNetwork)?.Flush();
        _rt?.Dispose();
        _dir.Delete(true);
    }

    private HouseAdNetwork House => (HouseAdNetwork)_rt.Services.Get<IAdNetwork>()!;

    /// <summary>
    /// Returns false when the frames run out, so callers that depend on the condition must assert
    /// the result. The high cap gives real threads time to answer while frames are stepped in a
    /// tight loop.
    /// </summary>
    private bool Until(Func<bool> condition, int frames = 200_000) => _rt.StepUntil(condition, frames);

    /// <summary>
    /// Parses the whole log afresh on each call. Before the first event there is no file, and the
    /// empty list returned then lets a caller poll from the start.
    /// </summary>
    private List<JsonDocument> Lines()
    {
        var path = Path.Combine(_dir.FullName, FileAnalyticsClient.FileName);
        return File.Exists(path) ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l)).ToList() : new();
    }

    /// <summary>Boots to a loaded interstitial: the first request at a level end only starts the load.</summary>
    private void ToLoadedInterstitial()
    {
        Assert.True(Until(() => _sdk.Network!.isInitializeAds), "the network never started");
        bool? first = null;
        StudioHelper.Of(_rt.Services).ShowAds(AdType.INTERSTITIAL, b => first = b, null, AdsPlacement.NONE);
        // This also fails on null, so the refusal must have arrived before ShowAds returned.
        Assert.False(first);
        Assert.True(Until(() => _sdk.Interstitial!.isAdsLoaded), "no interstitial arrived");
    }

    [Fact]
    public void WithTheFirstGapAtZero_AShownCardClosedByItsButton_CompletesTrue_AndIsLogged()
    {
        // A first gap of 0 lifts the opening wait. With the default of 60 the requests in this
        // test would be refused.
        Start(remoteConfig: "{\"ads_data\":{\"remoteAdsData\":{\"firstGapTime\":0}}}");
        // Events sent before initialisation are dropped, so level_start has to wait for it.
        Until(() => _sdk.Firebase!.IsInitialized());
        StudioHelper.Of(_rt.Services).LevelProgression(LevelProgressionType.LevelStart, 1, 1, 0);
        ToLoadedInterstitial();
        bool? done = null;
        StudioHelper.Of(_rt.Services).ShowAds(AdType.INTERSTITIAL, b => done = b, null, AdsPlacement.NONE);
        Assert.True(_sdk.HouseAds!.CardShowing);
        // The game is frozen while the card is up, and the scale must return to 1 once it closes.
        Assert.Equal(0f, _rt.Time.TimeScale);
        // No auto-close time is set, so five seconds on the card must not complete the request.
        _rt.StepSeconds(5f);
        Assert.Null(done);
        // The button as a player presses it, through the pointer.
        var (x, y, w, h) = ((RectTransform)_sdk.HouseAds.CloseButton!.transform).ScreenRect();
        // ScreenRect gives a corner and a size, so adding half of each size aims at the middle of
        // the button.
        var p = new System.Numerics.Vector2(x + w / 2, y + h / 2);
        _rt.Input.Down(p);
        _rt.Input.Up(p);
        Assert.True(Until(() => done != null));
        Assert.True(done);
        Assert.False(_sdk.HouseAds.CardShowing);
        Assert.Equal(1f, _rt.Time.TimeScale);
        Assert.True(Until(() => Lines().Any(l => l.RootElement.GetProperty("name").GetString() == "ad_impression")));

        var names = Lines().Select(l => l.RootElement.GetProperty("name").GetString()).ToList();
        Assert.True(names.IndexOf("level_start") < names.IndexOf("ad_interstitial_none"));
        Assert.True(names.IndexOf("interstitial_start") < names.IndexOf("ad_interstitial_none"));
        Assert.Contains("interstitial_closed", names);
        // Our own card earns nothing and is reported under our own name, not a mediation network's.
        var impression = Lines().First(l => l.RootElement.GetProperty("name").GetString() == "ad_impression").RootElement.GetProperty("params")
            .EnumerateArray().ToDictionary(p => p.GetProperty("name").GetString()!, p => p.GetProperty("value").ToString());
        Assert.Equal("house", impression["ad_platform"]);
        // The value was turned into text from raw JSON, which uses a point as its decimal mark;
        // the invariant culture keeps the parse independent of the machine's locale.
        Assert.Equal(0.0, double.Parse(impression["value"], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0.0, double.Parse(impression["ltv"], System.Globalization.CultureInfo.InvariantCulture));
        var start = Lines().First(l => l.RootElement.GetProperty("name").GetString() == "level_start").RootElement.GetProperty("params");
        Assert.Equal(("levelNum", "integer", 1), (start[0].GetProperty("name").GetString(), start[0].GetProperty("type").GetString(), start[0].GetProperty("value").GetInt32()));
    }

    [Fact]
    public void TheRealLevelEnd_LogsLevelCompleteToTheFile_BeforeTheAdvertItShows()
    {
        // Written by hand because this test does not use Start; GameFixture brings its own runtime
        // and is pointed at the same folder below.
        File.WriteAllText(Path.Combine(_dir.FullName, FileRemoteConfigClient.FileName), "{\"ads_data\":{\"remoteAdsData\":{\"firstGapTime\":0}}}");
        var levels = new[] { new FightLevelEntry(Game.GameFixture.Foe("Kenji", 1)), new FightLevelEntry(Game.GameFixture.Foe("Dante", 1)) };
        var g = new Game.GameFixture(levels: levels, boards: new() { Game.GameFixture.FireRowBoard(), Game.GameFixture.FireRowBoard() });
        try
        {
            g.Rt.Services.Set(new SdkSettings { ProfileDirectory = _dir.FullName, AutoCloseAdSeconds = 1f });
            g.Prefs.SetInt("TutorialIndex", 1);
            g.Boot();
            // The first level end only starts the interstitial's load; the second shows it.
            for (int level = 1; level <= 2; level++)
            {
                g.WaitPlayerTurn();
                // With 1 health left, a single matching drag ends the level.
                g.Enemy.PlayerHealth = 1;
                g.Drag(g.At(0, 0), g.At(1, 0));
                g.WaitResult();
                if (level == 2) break;
                // The next level is a new object, so the wait below compares references to avoid
                // mistaking the finished level for the new one.
                var before = g.Level;
                g.Rt.StepSeconds(0.7f);
                g.Click(g.Ui.m_GameOverMenu!.m_Button!);
                Assert.True(g.Rt.StepUntil(() => !ReferenceEquals(g.Level, before) && g.Level.IsAlive() && g.Fight.GamePlayStarted, 600));
                g.PressPlay();
            }
            Assert.True(g.Rt.StepUntil(() => Lines().Any(l => l.RootElement.GetProperty("name").GetString() == "ad_interstitial_none"), 600),
                "the second level end showed no interstitial");
            var names = Lines().Select(l => l.RootElement.GetProperty("name").GetString()).ToList();
            // The level flow reports the end as it asks for the advert; the advert's report follows its close.
            Assert.Equal(2, names.Count(n => n == "level_complete"));
            // Taking the last level_complete makes this strict: even the second level's report has
            // to precede the first interstitial_start.
            Assert.True(names.LastIndexOf("level_complete") < names.IndexOf("interstitial_start"), string.Join(", ", names));
            Assert.True(names.IndexOf("interstitial_start") < names.IndexOf("ad_interstitial_none"), string.Join(", ", names));
        }
        finally
        {
            (g.Rt.Services.Get<IAdNetwork>() as HouseAdNetwork)?.Flush();
            g.Dispose();
        }
    }

    [Fact]
    public void UnderAutoClose_TheCardClosesItself_AndTheBannerShows()
    {
        // Here ads_data is a string that itself contains JSON, while the first test passes a plain
        // object. Both forms have to be understood: if this one were ignored, the gap would stay
        // at 60 and no card would show.
        Start(autoClose: 2f, remoteConfig: "{\"ads_data\":\"{\\\"remoteAdsData\\\":{\\\"firstGapTime\\\":0}}\"}");
        ToLoadedInterstitial();
        Assert.True(Until(() => _sdk.HouseAds!.BannerShowing), "no banner");
        var (bx, by, bw, bh) = ((RectTransform)_sdk.HouseAds!.Banner!.transform).ScreenRect();
        // Screen y grows upwards, so a bottom edge near 0 means the banner sits on the lower
        // border. The small tolerances absorb rounding.
        Assert.True(by <= 0.5f && bw >= _rt.Screen.Width - 1, "the banner is a strip along the bottom");
        // A ray through the middle of the banner hits nothing, so the banner does not take touches
        // from the game.
        Assert.Null(_rt.Input.Raycast(new System.Numerics.Vector2(bx + bw / 2, by + bh / 2)));
        bool? done = null;
        StudioHelper.Of(_rt.Services).ShowAds(AdType.INTERSTITIAL, b => done = b, null, AdsPlacement.NONE);
        Assert.True(_sdk.HouseAds!.CardShowing);
        // The card takes every touch meant for the game beneath it.
        var hit = _rt.Input.Raycast(new System.Numerics.Vector2(_rt.Screen.Width / 2f, 20f));
        Assert.Same(_sdk.HouseAds.Card, hit);
        // Still short of the two-second limit, so the card must be up; only the wait after it may
        // see it close.
        _rt.StepSeconds(1.5f);
        Assert.True(_sdk.HouseAds.CardShowing);
        Assert.True(Until(() => done != null));
        Assert.True(done);
    }

    [Fact]
    public void WithoutRemoteConfig_TheDefaultFirstGapRefusesEarlyRequests()
    {
        Start();
        Assert.True(Until(() => _sdk.Network!.isInitializeAds));
        Assert.Equal(60f, _sdk.Network!.remoteAdsData.firstGapTime);
        bool? done = null;
        StudioHelper.Of(_rt.Services).ShowAds(AdType.INTERSTITIAL, b => done = b, null, AdsPlacement.NONE);
        // The refusal comes at once, as done is read without stepping a frame.
        Assert.False(done);
        // Passes only when InitCount is exactly 1.
        Assert.Equal(0, House.InitCount - 1);
    }

    [Fact]
    public void AppKey_ComesFromTheSetting_AndIsNeverLoggedInFull()
    {
        const string key = "1a2b3c4d5";
        Start(env: v => v == SdkSettings.AppKeyVariable ? key : null);
        Assert.True(Until(() => _sdk.Network!.isInitializeAds), string.Join(" | ", _rt.LogSink.Lines.Select(l => l.Message)));
        Assert.Equal(key, _sdk.Network!.appKey);
        Assert.DoesNotContain(_rt.LogSink.Lines, l => l.Message.Contains(key));
        // The mask keeps the length and the last two characters: nine characters become seven
        // stars and "d5".
        Assert.True(_rt.LogSink.Contains("*******d5"));
    }

    /// <summary>
    /// Only a JSON string counts as a key. The number 7 is not converted, and broken JSON does not
    /// throw; both give null and log an error.
    /// </summary>
    [Theory]
    [InlineData("{\"appKey\":\"0f0f0f0f0\"}", "0f0f0f0f0", false)]
    [InlineData("{\"appKey\":7}", null, true)]
    [InlineData("{ nope", null, true)]
    public void AppKey_FromTheProfileFile(string file, string? expected, bool reportsError)
    {
        File.WriteAllText(Path.Combine(_dir.FullName, SdkSettings.AdSettingsFile), file);
        using var rt = new Runtime(1);
        var settings = new SdkSettings { ProfileDirectory = _dir.FullName, Environment = _ => null };
        Assert.Equal(expected, settings.ReadAdAppKey());
        // The error has to name both the file and the setting, so that a user can tell what to
        // correct.
        Assert.Equal(reportsError, rt.LogSink.Errors.Any(l => l.Message.Contains(SdkSettings.AdSettingsFile) && l.Message.Contains("appKey")));
        _rt = null!;
    }

    [Fact]
    public void MalformedAppKey_IsReportedMasked()
    {
        Start(env: v => v == SdkSettings.AppKeyVariable ? "NOT-A-KEY-AT-ALL" : null);
        // A malformed key does not stop the network from starting; it is only reported, with its
        // 16 characters masked down to "LL".
        Assert.True(Until(() => _sdk.Network!.isInitializeAds));
        Assert.Contains(_rt.LogSink.Errors, l => l.Message.Contains("**************LL"));
        Assert.DoesNotContain(_rt.LogSink.Lines, l => l.Message.Contains("NOT-A-KEY"));
    }

    [Fact]
    public void Rewarded_HouseCard_PaysOutOnClose()
    {
        Start(remoteConfig: "{\"ads_data\":{\"remoteAdsData\":{\"firstGapTime\":0}}}");
        // Unlike the interstitial, the rewarded video loads without a first request to trigger it.
        Assert.True(Until(() => _sdk.Rewarded!.isAdsLoaded), "no rewarded video became available");
        var got = new List<bool>();
        StudioHelper.Of(_rt.Services).ShowAds(AdType.REWARDED, got.Add, null, AdsPlacement.NONE);
        Assert.True(_sdk.HouseAds!.CardShowing, string.Join(" | ", got) + string.Join(" | ", _rt.LogSink.Lines.Select(l => l.Message)));
        _sdk.HouseAds.Close();
        Assert.True(Until(() => got.Count == 2));
        // One showing calls the callback twice, first with true and then with false. A caller that
        // trusted only the last answer would lose the reward.
        Assert.Equal(new[] { true, false }, got);
    }
}
