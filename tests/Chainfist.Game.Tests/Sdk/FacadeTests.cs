/*
 * Pins down how StudioHelper passes requests between the game and whoever listens, with the tests
 * playing the listeners. ShowAds first asks the load handlers whether an advert is ready, then
 * hands the request to the show handlers, and logs an event when a completion reports true. No SDK
 * is created, so nothing answers unless a test registers a handler, and each event logged through
 * the helper lands in _logged.
 */
using Chainfist.Engine;
using Chainfist.Game.Sdk;

namespace Chainfist.Game.Tests.Sdk;

public sealed class FacadeTests : IDisposable
{
    private readonly Runtime _rt;
    /// <summary>
    /// Callbacks read its count while they run, which is how a test proves that an event was logged
    /// before a completion was passed on.
    /// </summary>
    private readonly List<(string name, OrderedDictionary<string, object?> map)> _logged = new();
    private readonly Action<string, OrderedDictionary<string, object?>> _onLog;

    public FacadeTests()
    {
        _rt = new Runtime(1);
        _onLog = (n, m) => _logged.Add((n, m));
        StudioHelper.Of(_rt.Services).OnLogEvent += _onLog;
    }

    public void Dispose()
    {
        _rt.Dispose();
    }

    [Fact]
    public void ShowAds_WithNoAdvertSystem_RefusesAtOnce_HasLoadBeforeComplete()
    {
        var calls = new List<string>();
        // Both callbacks run before ShowAds returns, so a caller must be ready to be answered
        // inside its own call.
        StudioHelper.Of(_rt.Services).ShowAds(AdType.INTERSTITIAL, b => calls.Add("complete " + b), b => calls.Add("hasLoad " + b), AdsPlacement.NONE);
        Assert.Equal(new[] { "hasLoad False", "complete False" }, calls);
        Assert.Empty(_logged);
    }

    [Fact]
    public void ShowAds_LoadedButNobodyServes_CallsNeitherCallback()
    {
        // The advert is reported as loaded, but no show handler is registered. The caller then
        // hears nothing at all, so code that waits for a completion would wait for good.
        Action<AdType, Action<bool>> yes = (_, answer) => answer(true);
        StudioHelper.Of(_rt.Services).AddOnRequestLoadAds(yes);
        int calls = 0;
        StudioHelper.Of(_rt.Services).ShowAds(AdType.INTERSTITIAL, _ => calls++, _ => calls++, AdsPlacement.NONE);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void ShowAds_Served_ReportsShownBeforeEachTrueCompletion_AndPassesEveryCall()
    {
        // Keeps the completion so that the test can fire it by hand, several times and after
        // ShowAds has returned.
        Action<bool>? completion = null;
        StudioHelper.Of(_rt.Services).AddOnRequestLoadAds((_, answer) => answer(true));
        string? placement = null;
        StudioHelper.Of(_rt.Services).AddOnRequestAd((_, key, done) => { placement = key; completion = done; });
        var seen = new List<string>();
        StudioHelper.Of(_rt.Services).ShowAds(AdType.INTERSTITIAL, b => seen.Add($"complete {b} after {_logged.Count} events"), null, AdsPlacement.NONE);
        Assert.Equal("none", placement);
        Assert.Empty(seen);

        completion!(true);
        completion(false);
        completion(true);
        // The counts come from inside the callback. The first true already sees 1 event, so
        // logging comes before it; the false adds none; the second true logs again and sees 2.
        // Repeated completions are neither merged nor blocked.
        Assert.Equal(new[] { "complete True after 1 events", "complete False after 1 events", "complete True after 2 events" }, seen);
        Assert.All(_logged, e => { Assert.Equal("ad_interstitial_none", e.name); Assert.Empty(e.map); });
    }

    [Theory]
    [InlineData(AdType.REWARDED, AdsPlacement.MatchWin, "ad_rewarded_matchwin")]
    [InlineData(AdType.INTERSTITIAL, AdsPlacement.BackToLobby, "ad_interstitial_backtolobby")]
    [InlineData(AdType.BANNER, AdsPlacement.MatchRestart, "ad_banner_matchrestart")]
    public void ShownEventName_IsTypeAndPlacementLowerCased(AdType type, AdsPlacement placement, string expected)
    {
        StudioHelper.Of(_rt.Services).AddOnRequestLoadAds((_, answer) => answer(true));
        StudioHelper.Of(_rt.Services).AddOnRequestAd((_, _, done) => done(true));
        // Both callbacks may be null, and the event is still logged.
        StudioHelper.Of(_rt.Services).ShowAds(type, null, null, placement);
        Assert.Equal(expected, Assert.Single(_logged).name);
    }

    [Fact]
    public void HasLoadAds_LastSynchronousAnswerCounts_LateAnswerIsLost()
    {
        Action<bool>? late = null;
        StudioHelper.Of(_rt.Services).AddOnRequestLoadAds((_, answer) => answer(true));
        // Handlers answer in the order they were added, so this false overrides the true before
        // it. The saved answer is used after HasLoadAds has returned and has no effect, because
        // the next call asks all handlers again.
        StudioHelper.Of(_rt.Services).AddOnRequestLoadAds((_, answer) => { answer(false); late = answer; });
        Assert.False(StudioHelper.Of(_rt.Services).HasLoadAds(AdType.REWARDED));
        late!(true);
        Assert.False(StudioHelper.Of(_rt.Services).HasLoadAds(AdType.REWARDED));
    }

    [Fact]
    public void TextLogEvent_LowerCasesNameAndData_InOneDataKey()
    {
        // The data text is lower-cased as well as the name, so letter case in the text is lost for
        // good.
        StudioHelper.Of(_rt.Services).LogEvent("Level_BOSS", "Fire WINS");
        var (name, map) = Assert.Single(_logged);
        Assert.Equal("level_boss", name);
        Assert.Equal("data", Assert.Single(map).Key);
        Assert.Equal("fire wins", map["data"]);
    }

    [Fact]
    public void LevelProgression_RaisesEveryType_WithAFreshRecord()
    {
        var got = new List<(LevelProgressionType, SDKLevelInfo)>();
        StudioHelper.Of(_rt.Services).OnProgressionEvent += (t, i) => got.Add((t, i));
        // Listeners are told about a restart too, although analytics sends nothing for it; that
        // filtering happens further down the line.
        StudioHelper.Of(_rt.Services).LevelProgression(LevelProgressionType.LevelRestart, 4, 2, 9);
        StudioHelper.Of(_rt.Services).LevelProgression(LevelProgressionType.LevelStart, 5, 1, 0);
        Assert.Equal(2, got.Count);
        Assert.Equal(LevelProgressionType.LevelRestart, got[0].Item1);
        Assert.Equal((4, 2, 9), (got[0].Item2.level, got[0].Item2.attempt, got[0].Item2.score));
        // Each call passes a new record, so a listener may keep one without the next report
        // overwriting it.
        Assert.NotSame(got[0].Item2, got[1].Item2);
    }

    [Fact]
    public void AdsEvent_FansOutToTheEventOfTheSameName()
    {
        var seen = new List<string>();
        StudioHelper.Of(_rt.Services).OnAdLoaded += (t, l) => seen.Add($"loaded {t} {l}");
        StudioHelper.Of(_rt.Services).OnAdFailedToShow += t => seen.Add($"failedToShow {t}");
        StudioHelper.Of(_rt.Services).OnAdClosed += t => seen.Add($"closed {t}");
        // The flag reaches only the loaded event; the handlers for a failed show and a close
        // receive just the advert type.
        StudioHelper.Of(_rt.Services).AdsEvent(AdsEvents.OnAdLoaded, AdType.BANNER, true);
        StudioHelper.Of(_rt.Services).AdsEvent(AdsEvents.OnAdFailedToShow, AdType.REWARDED, false);
        StudioHelper.Of(_rt.Services).AdsEvent(AdsEvents.OnAdClosed, AdType.INTERSTITIAL, false);
        // A value outside the enum raises nothing and throws nothing.
        StudioHelper.Of(_rt.Services).AdsEvent((AdsEvents)42, AdType.INTERSTITIAL, false);
        StudioHelper.Of(_rt.Services).AdsEvent(AdsEvents.OnAdOpening, AdType.INTERSTITIAL, false); // no listener: skipped
        Assert.Equal(new[] { "loaded BANNER True", "failedToShow REWARDED", "closed INTERSTITIAL" }, seen);
    }
}
