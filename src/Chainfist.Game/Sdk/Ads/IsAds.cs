/*
 * Runs adverts through the network behind IAdNetwork. IsAdsManager starts it, and until the
 * network reports that it is ready, show and load requests are answered with false. After that
 * ShowAds passes a request to the component of its format, which keeps the completion and calls it
 * when the network reports the outcome; the manager's wrapper around it moves the pacing clocks
 * that CheckInterstitialTimeToShow reads. The format components queue their callbacks onto the
 * main thread and report them to AdsEvent, which logs them and tells the listeners. Impressions
 * take a separate path and are logged straight from the network's thread.
 */
using Chainfist.Engine;
using Chainfist.Game.Sdk.Analytics;
using Chainfist.Game.Services;

namespace Chainfist.Game.Sdk.Ads
{
    /// <summary>
    /// The network manager for the mediation network: starts it, answers load queries, sends show requests
    /// to the format components, moves the pacing clocks and reports lifecycle events and impressions.
    /// </summary>
    public sealed class IsAdsManager : AdsManager
    {
        /// <summary>The network's app key; read from the settings, never kept in the code.</summary>
        public string appKey = "";
        /// <summary>
        /// The format components may be absent: a missing interstitial or rewarded one makes
        /// requests answer false, and a missing banner makes ShowAds do nothing.
        /// </summary>
        public IsBannerAds? _bannerAds;
        public IsInterstitialAds? _interstitialAds;
        public IsRewardedAds? _isRewardedAds;

        private static readonly Action<bool> NoCompletion = _ => { };
        private IAdNetwork? _network;
        // Kept from the main thread: impressions are logged on the network's own thread.
        private QorAnalytics? _library;

        /// <summary>
        /// Filled by Awake or on first use, whichever comes first, so callers need not care whether
        /// Awake has run.
        /// </summary>
        public IAdNetwork Network => _network ??= SdkServices.AdNetwork(Services);

        protected override void Awake()
        {
            // Registered under this class, which is the type AdsInterface.Report asks for; without
            // it the format components' reports would reach nobody.
            Services.Set(this);
            _library = QorAnalytics.Of(Services);
            var rt = Runtime.Current!;
            _network = SdkServices.AdNetwork(rt.Services);
            appKey = SdkServices.Settings(rt.Services).ReadAdAppKey() ?? "";
        }

        public override void SetTestAds(bool isTestAds) { }

        /// <summary>
        /// Starts the network for the three formats without marking it ready; that is left to
        /// SdkInitializationCompletedEvent. AdsSystemManager subscribes to OnAdsEvent right after
        /// this call.
        /// </summary>
        public override void InitializeAds()
        {
            Network.ImpressionDataReady += OnImpressionDataReadyEvent;
            Network.Init(appKey, AdFormat.REWARDED_VIDEO, AdFormat.INTERSTITIAL, AdFormat.BANNER);
            Network.InitializationCompleted += SdkInitializationCompletedEvent;
        }

        protected override void OnDestroy()
        {
            Services.Release(this);
            // Reads the field and not the property, so that teardown does not look up a network
            // merely to detach from it. Removing a handler that was never added does nothing, so
            // InitializeAds need not have run.
            if (_network == null) return;
            _network.ImpressionDataReady -= OnImpressionDataReadyEvent;
            _network.InitializationCompleted -= SdkInitializationCompletedEvent;
        }

        public void SdkInitializationCompletedEvent()
        {
            Network.SetNetworkStateTracking(true);
            // Opens the gate that ShowAds and HasLoadAds check. It has to be set before ShowBanner
            // runs, or the banner request would be turned away.
            isInitializeAds = true;
            Log.Info("Complete Sdk Initialize");
            Network.ValidateIntegration();
            Network.SetPauseGame(true);
            // The delay counts from the network's readiness, not from the scene's start. The call
            // is made by name, so ShowBanner has to stay callable without arguments.
            Invoke(nameof(ShowBanner), bannerAdsShowTime);
        }

        public void ShowBanner()
        {
            Log.Info("Banner Show");
            // Goes through ShowAds rather than to the component, so the checks for readiness and
            // for a missing banner component apply here too.
            ShowAds(AdType.BANNER, NoCompletion);
        }

        /// <summary>Runs on the thread the network delivers impressions on.</summary>
        public void OnImpressionDataReadyEvent(AdImpression? impressionData)
        {
            // An impression without data has nothing to log and is dropped.
            if (impressionData == null) return;
            var map = new OrderedDictionary<string, object?>
            {
                ["ad_platform"] = Network.Platform,
                ["ad_source"] = impressionData.AdNetwork,
                ["ad_unit_name"] = impressionData.AdUnit,
                ["ad_format"] = impressionData.InstanceName,
                ["currency"] = "USD",
                ["value"] = impressionData.Revenue,
                ["ltv"] = impressionData.LifetimeRevenue,
            };
            // Uses the field as Awake left it, unlike AdsEvent, which looks the library up when it
            // is missing; that keeps a service lookup off the network's thread.
            _library?.LogEvent("ad_impression", map);
        }

        public override void ShowAds(AdType adType, Action<bool>? OnCompleteAds)
        {
            // Refused before any format is looked at, so the clocks stay as they were.
            if (!isInitializeAds) { OnCompleteAds?.Invoke(false); return; }
            switch (adType)
            {
                case AdType.REWARDED:
                    if (_isRewardedAds == null) { OnCompleteAds?.Invoke(false); return; }
                    _isRewardedAds.ShowAds(shown =>
                    {
                        // A paid advert runs this twice: true at the payout, then false at the
                        // close. The test keeps the second call from touching the clocks, yet both
                        // answers go on to the caller, who must not take the later false as
                        // cancelling the reward.
                        if (shown)
                        {
                            rvEndTime = Time.time;
                            tempInterstitialGapTime = 0f;
                            // Each format sets its own gap and zeroes the other's, so the latest
                            // advert decides. With a gap of 30 and a payout at 100,
                            // CheckInterstitialTimeToShow refuses through 130 and can pass only
                            // after it.
                            tempRvInterstitialGapTime = remoteAdsData.rvInterstitialGapTime;
                        }
                        OnCompleteAds?.Invoke(shown);
                    });
                    break;
                case AdType.INTERSTITIAL:
                    if (_interstitialAds == null) { OnCompleteAds?.Invoke(false); return; }
                    _interstitialAds.ShowAds(shown =>
                    {
                        // Stamped whatever the outcome. For a shown advert the answer comes at the
                        // close, so the gap is measured from there: with interstitialGapTime 60
                        // and a close at 200, the next one can pass only after 260.
                        interstitialEndTime = Time.time;
                        tempInterstitialGapTime = remoteAdsData.interstitialGapTime;
                        tempRvInterstitialGapTime = 0f;
                        Log.Debug("!!Interstial");
                        OnCompleteAds?.Invoke(shown);
                    });
                    break;
                case AdType.BANNER:
                    _bannerAds?.ShowAds(OnCompleteAds);
                    break;
            }
        }

        /// <summary>
        /// Answers at once from the flag the format component keeps; it does not wait for a load. A
        /// false answer also prompts the component, so a later query may get true.
        /// </summary>
        public override void HasLoadAds(AdType adType, Action<bool>? OnLoaded)
        {
            if (!isInitializeAds) { OnLoaded?.Invoke(false); return; }
            switch (adType)
            {
                case AdType.INTERSTITIAL:
                    {
                        bool loaded = _interstitialAds != null && _interstitialAds.isAdsLoaded;
                        Log.Debug("ISLOAD " + (loaded ? "True" : "False"));
                        OnLoaded?.Invoke(loaded);
                        // Tests the value taken before the callback. The callback may show the
                        // advert, which clears isAdsLoaded, and reading the flag again would then
                        // ask for a load in the middle of the show.
                        if (!loaded) _interstitialAds?.Initialize();
                        break;
                    }
                case AdType.REWARDED:
                    {
                        bool loaded = _isRewardedAds != null && _isRewardedAds.isAdsLoaded;
                        OnLoaded?.Invoke(loaded);
                        if (!loaded) _isRewardedAds?.LoadRewarded();
                        break;
                    }
                // Banners end up here: they have no load state to query.
                default:
                    OnLoaded?.Invoke(false);
                    break;
            }
        }

        public override void AdsEvent(AdsEvents adsEvents, AdType adType, bool isLoadedAds)
        {
            var name = EventName(adsEvents, adType);
            // Events without a name skip the analytics but still reach the listeners below; an
            // interstitial's OnAdFailedToShow is one.
            if (name != null) (_library ??= QorAnalytics.Of(Services)).LogEvent(name);
            if (OnAdsEvent.Count > 0) OnAdsEvent.Invoke(adsEvents, adType, isLoadedAds);
        }

        /// <summary>The analytics name of a lifecycle event; none where the table has none.</summary>
        public static string? EventName(AdsEvents e, AdType t) => (t, e) switch
        {
            (AdType.REWARDED, AdsEvents.OnAdLoaded) => "rv_loaded",
            (AdType.REWARDED, AdsEvents.OnAdFailedToLoad) => "rv_fail",
            (AdType.REWARDED, AdsEvents.OnAdOpening) => "rv_start",
            (AdType.REWARDED, AdsEvents.OnAdFailedToShow) => "rv_fail_to_show",
            (AdType.REWARDED, AdsEvents.OnUserEarnedReward) => "rv_received",
            (AdType.REWARDED, AdsEvents.OnAdClosed) => "rv_closed",
            (AdType.INTERSTITIAL, AdsEvents.OnAdLoaded) => "interstitial_loaded",
            (AdType.INTERSTITIAL, AdsEvents.OnAdFailedToLoad) => "interstitial_fail",
            (AdType.INTERSTITIAL, AdsEvents.OnAdOpening) => "interstitial_start",
            (AdType.INTERSTITIAL, AdsEvents.OnAdClosed) => "interstitial_closed",
            (AdType.BANNER, AdsEvents.OnAdLoaded) => "banner_load",
            (AdType.BANNER, AdsEvents.OnAdFailedToLoad) => "banner_fail_to_loaded",
            (AdType.BANNER, AdsEvents.OnAdOpening) => "banner_open",
            (AdType.BANNER, AdsEvents.OnAdClosed) => "banner_closed",
            _ => null,
        };

        protected override void OnApplicationPause(bool paused) => Network.OnApplicationPause(paused);
    }

    /// <summary>
    /// The banner format has no separate show step: asking the network to load one, with its
    /// position and placement, is the whole request.
    /// </summary>
    public sealed class IsBannerAds : AdsInterface
    {
        public string bannerPlacementName = "DefaultBanner";
        public BannerPosition ironSourceBannerPosition = BannerPosition.BOTTOM;

        public override void RegisterEvents()
        {
            Network.BannerLoaded += OnLoaded;
            Network.BannerLoadFailed += OnLoadFailed;
        }

        protected override void UnregisterEvents()
        {
            Network.BannerLoaded -= OnLoaded;
            Network.BannerLoadFailed -= OnLoadFailed;
        }

        /// <summary>
        /// Report ends in analytics and listeners on the game's side, so it is queued rather than
        /// run on the network's thread.
        /// </summary>
        private void OnLoaded() => Queued(() => Report(AdsEvents.OnAdLoaded, AdType.BANNER, true));
        private void OnLoadFailed(AdError e) => Queued(() => Report(AdsEvents.OnAdFailedToLoad, AdType.BANNER, false));

        public override void Initialize() { }

        public override void ShowAds(Action<bool>? onComplete)
        {
            // Clears the earlier banner first, so that a repeated request replaces it instead of
            // adding to it.
            Network.DestroyBanner();
            Network.LoadBanner(AdBannerSize.SMART, ironSourceBannerPosition, bannerPlacementName);
            AdBannerSize.SMART.SetAdaptive(true);
        }
    }

    /// <summary>
    /// Interstitials are loaded ahead of time. isAdsLoaded turns true in OnReady and false on a
    /// failed load or a show request; the first load comes from a HasLoadAds query that found none,
    /// or from ShowAds itself.
    /// </summary>
    public sealed class IsInterstitialAds : AdsInterface
    {
        public override void RegisterEvents()
        {
            Network.InterstitialReady += OnReady;
            Network.InterstitialLoadFailed += OnLoadFailed;
            Network.InterstitialOpened += OnOpened;
            Network.InterstitialShowFailed += OnShowFailed;
            Network.InterstitialClosed += OnClosed;
        }

        protected override void UnregisterEvents()
        {
            Network.InterstitialReady -= OnReady;
            Network.InterstitialLoadFailed -= OnLoadFailed;
            Network.InterstitialOpened -= OnOpened;
            Network.InterstitialShowFailed -= OnShowFailed;
            Network.InterstitialClosed -= OnClosed;
        }

        private void OnReady() => Queued(() =>
        {
            Report(AdsEvents.OnAdLoaded, AdType.INTERSTITIAL, true);
            isAdsLoaded = true;
        });

        private void OnLoadFailed(AdError e) => Queued(() =>
        {
            // A failed load also settles a show request that is still open; with none open this
            // calls nobody.
            CompleteOnce(false);
            isAdsLoaded = false;
            Report(AdsEvents.OnAdFailedToLoad, AdType.INTERSTITIAL, false);
        });

        private void OnOpened() => Queued(() => Report(AdsEvents.OnAdOpening, AdType.INTERSTITIAL, false));

        private void OnShowFailed(AdError e) => Queued(() =>
        {
            CompleteOnce(false);
            Report(AdsEvents.OnAdFailedToShow, AdType.INTERSTITIAL, false);
        });

        private void OnClosed() => Queued(() =>
        {
            // A closed interstitial counts as shown. The completion runs before the report, so the
            // pacing clocks have already moved when listeners hear of the close.
            CompleteOnce(true);
            Report(AdsEvents.OnAdClosed, AdType.INTERSTITIAL, false);
            // Fetches the next advert straight away; queries answer false until OnReady arrives
            // for it.
            LoadInterstitialAd();
        });

        public override void Initialize() => LoadInterstitialAd();

        public void LoadInterstitialAd() => Network.LoadInterstitial();

        public override void ShowAds(Action<bool>? onComplete)
        {
            // Stored before the network is asked, because both the refusal below and the later
            // callbacks take the completion from this field.
            OnComplete = onComplete;
            // Readiness is asked twice on purpose: a load that is ready by the time the call
            // returns is shown now. Otherwise the caller gets false, and the load may still serve
            // a later request.
            if (!Network.IsInterstitialReady()) LoadInterstitialAd();
            if (Network.IsInterstitialReady()) Network.ShowInterstitial();
            else CompleteOnce(false);
            isAdsLoaded = false;
        }
    }

    /// <summary>
    /// Rewarded adverts are not requested here; the network announces when one is available. A
    /// request is answered true at the payout and false at the close, so a viewer who leaves early
    /// produces only the false.
    /// </summary>
    public sealed class IsRewardedAds : AdsInterface
    {
        public override void RegisterEvents()
        {
            Network.RewardedOpened += OnOpened;
            Network.RewardedClosed += OnClosed;
            Network.RewardedAvailable += OnAvailable;
            Network.RewardedUnavailable += OnUnavailable;
            Network.RewardedShowFailed += OnShowFailed;
            Network.Rewarded += OnRewarded;
        }

        protected override void UnregisterEvents()
        {
            Network.RewardedOpened -= OnOpened;
            Network.RewardedClosed -= OnClosed;
            Network.RewardedAvailable -= OnAvailable;
            Network.RewardedUnavailable -= OnUnavailable;
            Network.RewardedShowFailed -= OnShowFailed;
            Network.Rewarded -= OnRewarded;
        }

        private void OnOpened() => Queued(() => Report(AdsEvents.OnAdOpening, AdType.REWARDED, false));

        // The close is the advert's last word; a payout before it has already answered true.
        private void OnClosed() => Queued(() =>
        {
            CompleteOnce(false);
            Report(AdsEvents.OnAdClosed, AdType.REWARDED, false);
        });

        // Availability is a plain flag the network writes from its own thread.
        private void OnAvailable() => Volatile.Write(ref isAdsLoaded, true);
        private void OnUnavailable() => Volatile.Write(ref isAdsLoaded, false);

        private void OnShowFailed(AdError e) => Queued(() =>
        {
            // Ends the request here instead of waiting for a close.
            CompleteOnce(false);
            Report(AdsEvents.OnAdFailedToShow, AdType.REWARDED, false);
        });

        private void OnRewarded() => Queued(() =>
        {
            // Calls the completion without forgetting it, because OnClosed still has to make the
            // last call; with CompleteOnce here, the close would find nothing to answer.
            OnComplete?.Invoke(true);
            Report(AdsEvents.OnUserEarnedReward, AdType.REWARDED, false);
        });

        public override void Initialize() { }

        /// <summary>
        /// Starts no load: it copies the network's current availability into the flag, so the next
        /// HasLoadAds query sees it.
        /// </summary>
        public void LoadRewarded() => isAdsLoaded = Network.IsRewardedVideoAvailable();

        public override void ShowAds(Action<bool>? onComplete)
        {
            OnComplete = onComplete;
            if (!Network.IsRewardedVideoAvailable()) LoadRewarded();
            // Cleared before the show, not after it: OnAvailable writes this flag from the
            // network's thread, and a later clear could wipe out news of the next advert. The
            // decision below therefore asks the network and not the flag.
            isAdsLoaded = false;
            if (Network.IsRewardedVideoAvailable()) Network.ShowRewardedVideo();
            else CompleteOnce(false);
        }
    }
}
