/*
 * Drives the advert system against a scripted network in a fresh SDK world per test, one class
 * checking when an interstitial may show and the other how network callbacks become completions,
 * analytics events and clock updates. A typical test boots, lets the network finish initialising,
 * marks an advert ready, requests it through StudioHelper and raises the outcome with
 * FireOnWorker. That call raises the callback on another thread, and most effects wait for the
 * next step of the world, so asserts placed before and after the step check different things. The
 * pacing clocks (startTime, interstitialEndTime, rvEndTime) live on the ads manager and follow the
 * runtime's game time.
 */
using Chainfist.Engine;
using Chainfist.Game.Sdk;
using Chainfist.Game.Sdk.Ads;
using Chainfist.Game.Services;
using AudioData = Chainfist.Game.Shell.Sound.AudioData;
using AudioManager = Chainfist.Game.Shell.Sound.AudioManager;
using AudioType = Chainfist.Game.Shell.Sound.AudioType;

namespace Chainfist.Game.Tests.Sdk;

/// <summary>
/// Pacing rules: the first gap after the start, the gap after an interstitial, and the shorter one
/// after a rewarded advert. The boundary asserts compare times with exact equality, which holds
/// because the clock moves in quarter seconds.
/// </summary>
public sealed class AdPacingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no clock, loaded flag or call
    /// count carries over from one test to the next.
    /// </summary>
    private readonly SdkWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Both properties read through the world on each use. They hold an object only once the world
    /// has created its SDK, so a test boots before touching them.
    /// </summary>
    private AdsSystemManager Ads => _w.Sdk.Ads!;
    private IsAdsManager M => _w.Sdk.Network!;

    /// <summary>Boots with the given record, the network up and steps of 0.25 s (exact in floats).</summary>
    private void Up(string json = "{}")
    {
        // The step length is set before the boot so that the boot's own frames also land on the
        // quarter-second grid. With another step there, SinceStart could be off the grid and the
        // exact comparisons with 59 and 60 would fail.
        _w.Dt = 0.25f;
        _w.BootWithNetwork(json);
        _w.LoadInterstitial();
    }

    /// <summary>
    /// Turns seconds into whole frames of 0.25 s: 9.5 becomes 38 frames and 60 becomes 240. A value
    /// off the grid is rounded, so 0.1 would step no frame at all.
    /// </summary>
    private void Seconds(float s) => _w.Rt.StepFrames((int)MathF.Round(s / 0.25f), 0.25f);

    /// <summary>
    /// Game time since the ads manager's start mark, the quantity the first gap is measured
    /// against. It is already above zero after Up if the boot and load stepped frames, which is why
    /// the test below subtracts it instead of assuming zero.
    /// </summary>
    private float SinceStart => _w.Rt.Time.Time - M.startTime;

    /// <summary>
    /// With an advert loaded, the load query still answers false inside the first gap, so a false
    /// answer can come from pacing and not only from a missing advert. The comparison is strict: 59
    /// s and exactly 60 s refuse, 61 s allows.
    /// </summary>
    [Fact]
    public void FirstGap_StrictBoundary()
    {
        Up();
        Seconds(60f - SinceStart - 1f);
        Assert.Equal(59f, SinceStart);
        Assert.False(StudioHelper.Of(_w.Rt.Services).HasLoadAds(AdType.INTERSTITIAL));
        Seconds(1f);
        Assert.Equal(60f, SinceStart);
        Assert.False(Ads.CheckInterstitialTimeToShow());
        Seconds(1f);
        Assert.True(StudioHelper.Of(_w.Rt.Services).HasLoadAds(AdType.INTERSTITIAL));
    }

    /// <summary>
    /// An interstitial closed at t blocks the next for 120 s. A rewarded payout at r replaces that
    /// wait with 30 s counted from r, so the next interstitial is allowed roughly 90 s after t.
    /// </summary>
    [Fact]
    public void AfterAnInterstitial_WaitsItsGap_UnlessARewardedAdvertReplacesIt()
    {
        // A first gap of zero takes the start rule out of play, leaving the refusals below to the
        // gap after an advert.
        Up("{\"remoteAdsData\":{\"firstGapTime\":0}}");
        bool? done = null;
        StudioHelper.Of(_w.Rt.Services).ShowAds(AdType.INTERSTITIAL, b => done = b, null, AdsPlacement.NONE);
        _w.Network.FireOnWorker(AdCallback.InterstitialClosed);
        _w.Step();
        Assert.True(done);
        float t = M.interstitialEndTime;
        Assert.Equal(120f, M.tempInterstitialGapTime);
        Seconds(60f);
        Assert.False(Ads.CheckInterstitialTimeToShow());

        // A rewarded advert that pays out at R: from then on only its 30 s count.
        _w.Network.RewardedAvailableFlag = true;
        // A rewarded advert must be reported available before it is requested; the flag answers
        // direct queries and the callback tells the adapter.
        _w.Network.FireOnWorker(AdCallback.RewardedAvailable);
        StudioHelper.Of(_w.Rt.Services).ShowAds(AdType.REWARDED, null, null, AdsPlacement.NONE);
        _w.Network.FireOnWorker(AdCallback.Rewarded);
        _w.Step();
        float r = M.rvEndTime;
        Assert.True(r > t);
        // The payout zeroes the interstitial gap and sets the rewarded one. Were the 120 s left in
        // place, the check at the end of this test would still refuse.
        Assert.Equal((0f, 30f), (M.tempInterstitialGapTime, M.tempRvInterstitialGapTime));
        // Exactly 30 s still refuses and one more frame allows, the same strict boundary as for
        // the first gap.
        Seconds(30f);
        Assert.False(Ads.CheckInterstitialTimeToShow());
        Seconds(0.25f);
        Assert.True(Ads.CheckInterstitialTimeToShow());
        Assert.True(_w.Rt.Time.Time < t + 120f);
    }

    /// <summary>
    /// A show that fails completes with false yet starts the same wait as a successful one. With
    /// the gap set to 10, 9.5 s refuses and 10.5 s allows.
    /// </summary>
    [Fact]
    public void AFailedAttempt_AlsoBlocksForTheInterstitialGap()
    {
        Up("{\"remoteAdsData\":{\"firstGapTime\":0,\"interstitialGapTime\":10}}");
        bool? done = null;
        StudioHelper.Of(_w.Rt.Services).ShowAds(AdType.INTERSTITIAL, b => done = b, null, AdsPlacement.NONE);
        _w.Network.FireOnWorker(AdCallback.InterstitialShowFailed);
        _w.Step();
        Assert.False(done);
        Seconds(9.5f);
        Assert.False(Ads.CheckInterstitialTimeToShow());
        Seconds(1f);
        Assert.True(Ads.CheckInterstitialTimeToShow());
    }

    /// <summary>
    /// Gaps run on scaled time. The 600 frames cover 150 s of real steps, far beyond the 60 s first
    /// gap, yet count for nothing at scale zero; 62 s at normal scale then opens the gap.
    /// </summary>
    [Fact]
    public void ATimeScaleOfZero_StopsTheGaps()
    {
        Up();
        _w.Rt.Time.TimeScale = 0f;
        _w.Rt.StepFrames(600, 0.25f);
        Assert.False(Ads.CheckInterstitialTimeToShow());
        _w.Rt.Time.TimeScale = 1f;
        Seconds(62f);
        Assert.True(Ads.CheckInterstitialTimeToShow());
    }

    /// <summary>
    /// Disabling adverts keeps the boot from calling Init, but the first request asks whether an
    /// advert is loaded, and that query makes the call. Both callbacks answer at once with false,
    /// the load answer first.
    /// </summary>
    [Fact]
    public void AdvertsDisabled_RefuseRequests_ButTheFirstLoadQueryStartsTheNetwork()
    {
        _w.Boot("{\"remoteAdsData\":{\"adsEnable\":false,\"firstGapTime\":0}}");
        Assert.Equal(0, _w.Network.Count("Init"));
        Assert.False(Ads.isAdsEnable);
        var calls = new List<string>();
        StudioHelper.Of(_w.Rt.Services).ShowAds(AdType.INTERSTITIAL, b => calls.Add("complete " + b), b => calls.Add("hasLoad " + b), AdsPlacement.NONE);
        Assert.Equal(new[] { "hasLoad False", "complete False" }, calls);
        Assert.Equal(1, _w.Network.Count("Init"));
        _w.Network.CompleteInitialization();
        _w.LoadInterstitial();
        calls.Clear();
        StudioHelper.Of(_w.Rt.Services).ShowAds(AdType.INTERSTITIAL, b => calls.Add("complete " + b), b => calls.Add("hasLoad " + b), AdsPlacement.NONE);
        // With an advert loaded the request is still refused, now without the load callback, and
        // the network receives no show call.
        Assert.Equal(new[] { "complete False" }, calls);
        Assert.Equal(0, _w.Network.Count("ShowInterstitial"));
        // The banner still comes after its delay.
        _w.Rt.StepSeconds(2f);
        Assert.Equal(1, _w.Network.Count("LoadBanner DefaultBanner"));
    }

    /// <summary>
    /// With adverts enabled, one load query before initialisation completes leaves two Init calls
    /// on record. Each attaches its own relay, so a single close from the network raises OnAdClosed
    /// twice.
    /// </summary>
    [Fact]
    public void ALoadQueryWhileTheNetworkStarts_InitialisesAgain_AndEventsAreRelayedTwice()
    {
        _w.Boot("{\"remoteAdsData\":{\"firstGapTime\":0}}");
        StudioHelper.Of(_w.Rt.Services).HasLoadAds(AdType.INTERSTITIAL);
        Assert.Equal(2, _w.Network.Count("Init"));
        Assert.Equal(2, _w.Rt.LogSink.Count("Init"));
        int closed = 0;
        StudioHelper.Of(_w.Rt.Services).OnAdClosed += _ => closed++;
        _w.Network.CompleteInitialization();
        _w.Network.FireOnWorker(AdCallback.InterstitialClosed);
        _w.Step();
        Assert.Equal(2, closed);
    }

    /// <summary>
    /// Requesting a rewarded advert silences the game's music, and each completion starts it again.
    /// A payout followed by a close gives two completions, hence two resumes.
    /// </summary>
    [Fact]
    public void GameSounds_StopForTheAdvert_AndResumeAtEachCompletion()
    {
        var audio = new SceneObject("Audio").AddComponent<AudioManager>();
        var music = new AudioClip("music", new float[44100 * 30]);
        // The clip loops so that it cannot run out during the frames Up steps, which would make
        // the later silence prove nothing.
        audio.m_AudioDataList.Add(new AudioData { AudioType = AudioType.LEVEL_COMPLETE_BGMUSIC, AudioClip = music, Loop = true });
        audio.Play(AudioType.LEVEL_COMPLETE_BGMUSIC);
        Up("{\"remoteAdsData\":{\"firstGapTime\":0}}");
        var source = audio.GetAudioSource(music)!;
        Assert.True(source.isPlaying);
        _w.Network.RewardedAvailableFlag = true;
        _w.Network.FireOnWorker(AdCallback.RewardedAvailable);
        StudioHelper.Of(_w.Rt.Services).ShowAds(AdType.REWARDED, null, null, AdsPlacement.NONE);
        Assert.False(source.isPlaying);
        _w.Network.FireOnWorker(AdCallback.Rewarded);
        _w.Step();
        Assert.True(source.isPlaying);
        // Stopped by hand so that the second resume can be seen; otherwise the source would
        // already be playing from the first.
        source.Stop();
        _w.Network.FireOnWorker(AdCallback.RewardedClosed);
        _w.Step();
        Assert.True(source.isPlaying); // the second completion resumes again
    }

    /// <summary>
    /// Three different values are used so that a swapped pair of fields would show up in the
    /// comparison.
    /// </summary>
    [Fact]
    public void RecordsReachTheAdvertSystem()
    {
        _w.Boot("{\"remoteAdsData\":{\"firstGapTime\":7,\"interstitialGapTime\":8,\"rvInterstitialGapTime\":9}}");
        var d = M.remoteAdsData;
        Assert.Equal((7f, 8f, 9f), (d.firstGapTime, d.interstitialGapTime, d.rvInterstitialGapTime));
        Assert.True(Ads.isAdsEnable);
        Assert.True(_w.Rt.LogSink.Contains("Data Load"));
        Assert.True(_w.Rt.LogSink.Contains("ads interval"));
        Assert.NotNull(((AdsCustomSystem)Ads).adsInterval);
    }
}

/// <summary>
/// Behaviour of each advert format: which calls reach the network, what the requester is told and
/// how often, and which analytics events follow.
/// </summary>
public sealed class AdAdapterTests : IDisposable
{
    private readonly SdkWorld _w = new();
    public void Dispose() => _w.Dispose();

    private IsAdsManager M => _w.Sdk.Network!;

    /// <summary>
    /// Follows one start from boot to banner. A load query made before initialisation answers
    /// false, and the banner arrives between 1.4 s and 1.6 s after initialisation completes.
    /// </summary>
    [Fact]
    public void Start_Initialisation_AndBanner()
    {
        _w.Boot();
        Assert.True(_w.Rt.LogSink.Contains("ca"));
        Assert.Equal(new[] { AdFormat.REWARDED_VIDEO, AdFormat.INTERSTITIAL, AdFormat.BANNER }, _w.Network.Formats);
        bool? loaded = null;
        M.HasLoadAds(AdType.INTERSTITIAL, b => loaded = b);
        Assert.False(loaded);
        _w.Network.CompleteInitialization();
        Assert.Contains("SetNetworkStateTracking True", _w.Network.Calls);
        Assert.Contains("ValidateIntegration", _w.Network.Calls);
        Assert.True(_w.Network.PauseGame);
        Assert.True(_w.Rt.LogSink.Contains("Complete Sdk Initialize"));
        _w.Rt.StepSeconds(1.4f);
        Assert.Null(_w.Network.LastBanner);
        _w.Rt.StepSeconds(0.2f);
        var (size, position, placement) = _w.Network.LastBanner!.Value;
        Assert.Equal(("DefaultBanner", BannerPosition.BOTTOM), (placement, position));
        Assert.True(size.IsAdaptive);
        Assert.Equal(1, _w.Network.Count("DestroyBanner"));
        Assert.True(_w.Rt.LogSink.Contains("Banner Show"));
        _w.Network.FireOnWorker(AdCallback.BannerLoaded);
        _w.Step();
        Assert.Contains("banner_load", _w.Events);
    }

    /// <summary>
    /// The answer depends on the adapter's own flag, which the ready callback sets during a step.
    /// The first query also asks the network to load, and the network being ready is not enough
    /// until that step has run.
    /// </summary>
    [Fact]
    public void InterstitialLoadQuery_FalseUntilTheReadyCallbackHasRunOnTheMainThread()
    {
        _w.BootWithNetwork();
        _w.Rt.LogSink.Clear();
        Assert.False(StudioHelper.Of(_w.Rt.Services).HasLoadAds(AdType.INTERSTITIAL));
        Assert.True(_w.Rt.LogSink.Contains("ISLOAD False"));
        Assert.Equal(1, _w.Network.Count("LoadInterstitial"));
        _w.Network.InterstitialReadyFlag = true;
        _w.Network.FireOnWorker(AdCallback.InterstitialReady);
        Assert.False(StudioHelper.Of(_w.Rt.Services).HasLoadAds(AdType.INTERSTITIAL));
        _w.Step();
        Assert.True(StudioHelper.Of(_w.Rt.Services).HasLoadAds(AdType.INTERSTITIAL));
        Assert.True(_w.Rt.LogSink.Contains("ISLOAD True"));
        Assert.Contains("interstitial_loaded", _w.Events);
    }

    [Fact]
    public void ClosedInterstitial_CompletesTrue_ThenReportsClosed_ThenLoadsAgain()
    {
        _w.BootWithNetwork();
        _w.LoadInterstitial();
        _w.Analytics.Clear();
        var order = new List<string>();
        // The completion callback records the events and load count as they stand at that moment,
        // which fixes the order: the requester hears first, then the close is logged, then the
        // next load begins.
        StudioHelper.Of(_w.Rt.Services).ShowAds(AdType.INTERSTITIAL, b =>
        {
            order.Add("complete " + b);
            order.AddRange(_w.Events);
            order.Add("loads " + _w.Network.Count("LoadInterstitial"));
        }, null, AdsPlacement.NONE);
        Assert.Equal(1, _w.Network.Count("ShowInterstitial"));
        Assert.False(_w.Sdk.Interstitial!.isAdsLoaded);
        int loadsBefore = _w.Network.Count("LoadInterstitial");
        _w.Network.FireOnWorker(AdCallback.InterstitialOpened);
        _w.Network.FireOnWorker(AdCallback.InterstitialClosed);
        // Both callbacks have been raised, but nothing reaches the requester before the step.
        Assert.Empty(order);
        _w.Step();
        Assert.Equal(new[] { "complete True", "interstitial_start", "ad_interstitial_none", "loads " + loadsBefore }, order);
        Assert.Equal(new[] { "interstitial_start", "ad_interstitial_none", "interstitial_closed" }, _w.Events);
        Assert.Equal(loadsBefore + 1, _w.Network.Count("LoadInterstitial"));
        Assert.True(_w.Rt.LogSink.Contains("!!Interstial"));
    }

    /// <summary>
    /// The adapter still believes an advert is loaded while the network no longer has one. The
    /// request then completes false without a step, asks for a new load and stamps the end time, so
    /// the interstitial gap starts from this attempt too.
    /// </summary>
    [Fact]
    public void InterstitialFlaggedButGone_LoadsAgain_AndCompletesFalseAtOnce()
    {
        _w.BootWithNetwork();
        _w.LoadInterstitial();
        _w.Network.InterstitialReadyFlag = false;
        _w.Rt.StepSeconds(1f);
        int loads = _w.Network.Count("LoadInterstitial");
        bool? done = null;
        StudioHelper.Of(_w.Rt.Services).ShowAds(AdType.INTERSTITIAL, b => done = b, null, AdsPlacement.NONE);
        Assert.False(done);
        Assert.Equal(loads + 1, _w.Network.Count("LoadInterstitial"));
        Assert.Equal(_w.Rt.Time.Time, M.interstitialEndTime);
        Assert.True(_w.Rt.LogSink.Contains("!!Interstial"));
        Assert.DoesNotContain("ad_interstitial_none", _w.Events);
    }

    /// <summary>
    /// Once the close has completed a request, a later failure must not call the requester again or
    /// restart the gap. A second passes in between, so a rewritten end time would differ from the
    /// saved one.
    /// </summary>
    [Theory]
    [InlineData(AdCallback.InterstitialLoadFailed)]
    [InlineData(AdCallback.InterstitialShowFailed)]
    public void AFinishedInterstitial_IsCompletedOnce_ALaterFailureOnlyReports(AdCallback late)
    {
        _w.BootWithNetwork();
        _w.LoadInterstitial();
        var got = new List<bool>();
        StudioHelper.Of(_w.Rt.Services).ShowAds(AdType.INTERSTITIAL, got.Add, null, AdsPlacement.NONE);
        _w.Network.FireOnWorker(AdCallback.InterstitialClosed);
        _w.Step();
        float ended = M.interstitialEndTime;
        _w.Rt.StepSeconds(1f);
        _w.Network.FireOnWorker(late, new AdError(1, "no fill"));
        _w.Step();
        Assert.Equal(new[] { true }, got);
        Assert.Equal(ended, M.interstitialEndTime); // the pacing clock stays where the close put it
        if (late == AdCallback.InterstitialLoadFailed) Assert.Contains("interstitial_fail", _w.Events);
        Assert.False(_w.Sdk.Interstitial!.isAdsLoaded);
    }

    /// <summary>
    /// A close without a payout completes with false. The failure queued behind it in the same step
    /// is logged but gives the requester no second answer.
    /// </summary>
    [Fact]
    public void ARewardedAdvert_AfterItsClose_AnswersNoLaterFailure()
    {
        _w.BootWithNetwork();
        _w.Network.RewardedAvailableFlag = true;
        _w.Network.FireOnWorker(AdCallback.RewardedAvailable);
        var got = new List<bool>();
        StudioHelper.Of(_w.Rt.Services).ShowAds(AdType.REWARDED, got.Add, null, AdsPlacement.MatchWin);
        _w.Network.FireOnWorker(AdCallback.RewardedClosed);
        _w.Network.FireOnWorker(AdCallback.RewardedShowFailed, new AdError(2, "late"));
        _w.Step();
        Assert.Equal(new[] { false }, got);
        Assert.Contains("rv_fail_to_show", _w.Events);
    }

    /// <summary>
    /// A payout completes with true and the close after it with false, so a requester must expect
    /// two calls and grant its reward on the true one. The second between them would expose a close
    /// that moved rvEndTime.
    /// </summary>
    [Fact]
    public void RewardedPayout_CompletesTrueThenFalse_AndOnlyTheTrueMovesTheClocks()
    {
        _w.BootWithNetwork();
        _w.Network.RewardedAvailableFlag = true;
        _w.Network.FireOnWorker(AdCallback.RewardedAvailable);
        Assert.True(_w.Sdk.Rewarded!.isAdsLoaded); // written directly on the network's thread
        Assert.True(StudioHelper.Of(_w.Rt.Services).HasLoadAds(AdType.REWARDED));
        var got = new List<bool>();
        StudioHelper.Of(_w.Rt.Services).ShowAds(AdType.REWARDED, got.Add, null, AdsPlacement.MatchWin);
        _w.Rt.StepSeconds(1f);
        _w.Network.FireOnWorker(AdCallback.Rewarded);
        _w.Step();
        float rv = M.rvEndTime;
        _w.Rt.StepSeconds(1f);
        _w.Network.FireOnWorker(AdCallback.RewardedClosed);
        _w.Step();
        Assert.Equal(new[] { true, false }, got);
        Assert.Equal(rv, M.rvEndTime);
        var ev = _w.Events.ToList();
        Assert.True(ev.IndexOf("ad_rewarded_matchwin") < ev.IndexOf("rv_received"));
        Assert.True(ev.IndexOf("rv_received") < ev.IndexOf("rv_closed"));
    }

    /// <summary>
    /// A banner request completes false, while a request for NONE never calls back, even after
    /// three steps. Code that waits for a completion must not pass NONE.
    /// </summary>
    [Fact]
    public void BannerAndNone_ThroughTheFacade()
    {
        _w.BootWithNetwork();
        Assert.False(StudioHelper.Of(_w.Rt.Services).HasLoadAds(AdType.BANNER));
        bool? banner = null;
        StudioHelper.Of(_w.Rt.Services).ShowAds(AdType.BANNER, b => banner = b, null, AdsPlacement.NONE);
        Assert.False(banner);
        int completions = 0;
        M.ShowAds(AdType.NONE, _ => completions++);
        _w.Step(3);
        Assert.Equal(0, completions);
        M.AdsEvent(AdsEvents.OnAdClosed, AdType.NONE, false);
        Assert.DoesNotContain(_w.Events, e => e.Contains("closed"));
    }

    /// <summary>
    /// Before initialisation completes, both calls answer false immediately instead of holding the
    /// callback until the network is up.
    /// </summary>
    [Fact]
    public void NotInitialised_ShowCompletesFalse_AndLoadAnswersFalse()
    {
        _w.Boot();
        bool? shown = null, loaded = null;
        M.ShowAds(AdType.INTERSTITIAL, b => shown = b);
        M.HasLoadAds(AdType.REWARDED, b => loaded = b);
        Assert.Equal((false, false), (shown, loaded));
    }

    /// <summary>
    /// The entry is read without a step, so logging happens during the callback itself. The null
    /// impression adds nothing, or Assert.Single would find two entries; parameters are compared in
    /// order.
    /// </summary>
    [Fact]
    public void Impression_IsLoggedOnTheNetworksThread_WithoutAbsentRevenue()
    {
        _w.BootWithNetwork();
        _w.Analytics.Clear();
        _w.Network.ImpressionOnWorker(new AdImpression("house", "interstitial", "card", 0.0021, null));
        _w.Network.ImpressionOnWorker(null);
        var (name, ps) = Assert.Single(_w.Analytics.Logged);
        Assert.Equal("ad_impression", name);
        Assert.Equal(new[]
        {
            AnalyticsParameter.Of("ad_platform", "ironSource"), AnalyticsParameter.Of("ad_source", "house"), AnalyticsParameter.Of("ad_unit_name", "interstitial"),
            AnalyticsParameter.Of("ad_format", "card"), AnalyticsParameter.Of("currency", "USD"), AnalyticsParameter.Of("value", 0.0021),
        }, ps);
    }

    /// <summary>
    /// A null name marks a pair of event and format that has no analytics name, such as an
    /// interstitial that fails to show.
    /// </summary>
    [Theory]
    [InlineData(AdsEvents.OnAdFailedToLoad, AdType.REWARDED, "rv_fail")]
    [InlineData(AdsEvents.OnAdOpening, AdType.REWARDED, "rv_start")]
    [InlineData(AdsEvents.OnAdFailedToShow, AdType.REWARDED, "rv_fail_to_show")]
    [InlineData(AdsEvents.OnAdFailedToShow, AdType.INTERSTITIAL, null)]
    [InlineData(AdsEvents.OnUserEarnedReward, AdType.BANNER, null)]
    [InlineData(AdsEvents.OnAdFailedToLoad, AdType.BANNER, "banner_fail_to_loaded")]
    [InlineData(AdsEvents.OnAdOpening, AdType.BANNER, "banner_open")]
    [InlineData(AdsEvents.OnAdClosed, AdType.BANNER, "banner_closed")]
    public void LifecycleEventNames(AdsEvents e, AdType t, string? name) => Assert.Equal(name, IsAdsManager.EventName(e, t));

    /// <summary>
    /// Load, open and close listeners and the completion callback must run on the thread that steps
    /// the world. The thread id is taken first for comparison, and the lists must stay empty until
    /// a step drains what the worker raised.
    /// </summary>
    [Fact]
    public void WorkerCallbacks_TouchGameStateOnlyOnTheMainThread()
    {
        int main = Environment.CurrentManagedThreadId;
        _w.BootWithNetwork();
        var threads = new List<int>();
        StudioHelper.Of(_w.Rt.Services).OnAdLoaded += (_, _) => threads.Add(Environment.CurrentManagedThreadId);
        StudioHelper.Of(_w.Rt.Services).OnAdOpening += _ => threads.Add(Environment.CurrentManagedThreadId);
        StudioHelper.Of(_w.Rt.Services).OnAdClosed += _ => threads.Add(Environment.CurrentManagedThreadId);
        _w.Network.InterstitialReadyFlag = true;
        _w.Network.FireOnWorker(AdCallback.InterstitialReady);
        // Confirms the callback really came from another thread; without this the later checks
        // would pass trivially.
        Assert.NotEqual(main, _w.Network.LastRaisingThreadId);
        Assert.False(_w.Sdk.Interstitial!.isAdsLoaded);
        Assert.Empty(threads);
        _w.Step();
        Assert.True(_w.Sdk.Interstitial.isAdsLoaded);
        var completedOn = new List<int>();
        StudioHelper.Of(_w.Rt.Services).ShowAds(AdType.INTERSTITIAL, _ => completedOn.Add(Environment.CurrentManagedThreadId), null, AdsPlacement.NONE);
        float before = M.interstitialEndTime;
        _w.Network.FireOnWorker(AdCallback.InterstitialOpened);
        _w.Network.FireOnWorker(AdCallback.InterstitialClosed);
        Assert.Empty(completedOn);
        Assert.Equal(before, M.interstitialEndTime);
        _w.Step();
        Assert.Equal(new[] { main }, completedOn);
        Assert.Equal(3, threads.Count);
        Assert.All(threads, t => Assert.Equal(main, t));
    }

    [Fact]
    public void AppPause_IsForwardedToTheNetwork()
    {
        _w.Step();
        _w.Rt.SendApplicationPause(true);
        Assert.True(_w.Network.LastAppPause);
        _w.Rt.SendApplicationPause(false);
        Assert.False(_w.Network.LastAppPause);
    }

    /// <summary>
    /// The count must be above zero before the destroy, or the final zero would prove nothing. A
    /// format that stayed subscribed would keep receiving callbacks after its object is gone.
    /// </summary>
    [Fact]
    public void DestroyedFormats_LeaveNoListenersOnTheNetwork()
    {
        _w.Step();
        Assert.True(_w.Network.ListenerCount > 0);
        Objects.Destroy(_w.Sdk.gameObject);
        _w.Step();
        Assert.Equal(0, _w.Network.ListenerCount);
    }
}
