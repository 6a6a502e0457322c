using Chainfist.Engine;
using Chainfist.Game.Sdk.Remote;
using Chainfist.Game.Services;

namespace Chainfist.Game.Sdk.Ads
{
    /// <summary>
    /// A network manager: owns the pacing clocks (scaled game seconds) and serves the advert system.
    /// </summary>
    public abstract class AdsManager : Component
    {
        public float startTime;
        public float interstitialEndTime;
        public float rvEndTime;
        protected float bannerAdsShowTime;
        public float tempInterstitialGapTime;
        public float tempRvInterstitialGapTime;
        public RemoteAdsData remoteAdsData = new();
        public GameEvent<AdsEvents, AdType, bool> OnAdsEvent = new("OnAdsEvent");
        public bool isTestAds;
        public bool isInitializeAds;

        /// <summary>Delay from the network's readiness to the banner, set up with the scene.</summary>
        public float BannerAdsShowTime { get => bannerAdsShowTime; set => bannerAdsShowTime = value; }

        protected override void Start()
        {
            Log.Debug("ca");
            startTime = Time.time;
            interstitialEndTime = 0f;
            rvEndTime = 0f;
            tempInterstitialGapTime = 0f;
            tempRvInterstitialGapTime = 0f;
        }

        public abstract void SetTestAds(bool isTestAds);
        public abstract void InitializeAds();
        public abstract void ShowAds(AdType adType, Action<bool>? OnCompleteAds);
        public abstract void HasLoadAds(AdType adType, Action<bool>? OnLoaded);
        public abstract void AdsEvent(AdsEvents adsEvents, AdType adType, bool isLoadedAds);
    }

    /// <summary>
    /// One advert format of the network. It registers its network listeners when it starts, and moves every
    /// callback step that touches game state onto the main thread, since the network calls back from its own.
    /// </summary>
    public abstract class AdsInterface : Component
    {
        protected string _adUnitId = "";
        /// <summary>The completion of the latest show request, until its last call.</summary>
        protected Action<bool>? OnComplete;
        public bool isAdsLoaded;

        /// <summary>
        /// Calls the pending completion for the last time and forgets it. A network reports failures long after
        /// the advert they belong to has finished (a failed reload after a close); such a report must not run the
        /// caller's completion again, which would replay whatever followed it, such as a level's result screen.
        /// </summary>
        protected void CompleteOnce(bool shown)
        {
            var complete = OnComplete;
            OnComplete = null;
            complete?.Invoke(shown);
        }

        private IAdNetwork? _network;
        private Runtime? _rt;
        private bool _registered;

        /// <summary>The world's ad network; found on first use, so a request before the start still reaches it.</summary>
        protected IAdNetwork Network => _network ??= SdkServices.AdNetwork(Services);

        protected override void Start()
        {
            _rt = Runtime.Current;
            _network = SdkServices.AdNetwork(Services);
            RegisterEvents();
            _registered = true;
        }

        protected override void OnDestroy()
        {
            if (_registered) UnregisterEvents();
        }

        /// <summary>Moves a step that touches game state onto the main thread; it runs in the next frame.</summary>
        protected void Queued(Action step) => _rt?.MainThread.Enqueue(step);

        /// <summary>Reports a lifecycle event through the network manager, which logs it and tells the advert system.</summary>
        protected void Report(AdsEvents e, AdType t, bool loaded) => Services.Get<IsAdsManager>()?.AdsEvent(e, t, loaded);

        public abstract void RegisterEvents();
        protected abstract void UnregisterEvents();
        public abstract void Initialize();
        public abstract void ShowAds(Action<bool>? onComplete);
    }
}
