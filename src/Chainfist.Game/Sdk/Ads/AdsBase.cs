using Chainfist.Engine;
using Chainfist.Game.Sdk.Remote;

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

    /// <summary>One advert format of the network.</summary>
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

        public abstract void RegisterEvents();
        public abstract void Initialize();
        public abstract void ShowAds(Action<bool>? onComplete);
    }
}
