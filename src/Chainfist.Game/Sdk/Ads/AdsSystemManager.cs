using Chainfist.Engine;
using Chainfist.Game.Sdk.Remote;
using AudioManager = Chainfist.Game.Shell.Sound.AudioManager;

namespace Chainfist.Game.Sdk.Ads
{
    /// <summary>
    /// The advert system's front: answers the facade's load queries and requests, applies the pacing rule,
    /// silences the game's sounds around an advert and relays the network's lifecycle events to the facade.
    /// </summary>
    public class AdsSystemManager : Component
    {
        public static AdsSystemManager? Instance;

        public AdsManager? AdsManager;
        public bool isTestAds;
        public bool isAdsEnable;

        private Action<AdType, string, Action<bool>>? _requestHandler;
        private Action<AdType, Action<bool>>? _loadHandler;

        protected override void Awake() => Instance = this;

        protected override void Start()
        {
            // Bound through the overridable handler, so a variant's override is the one registered.
            _requestHandler = StudiosHelperOnOnRequestAd;
            _loadHandler = OnRequestLoadAds;
            StudioHelper.AddOnRequestAd(_requestHandler);
            StudioHelper.AddOnRequestLoadAds(_loadHandler);
            StudioHelper.OnRemoteAdsDataLoad += OnDataLoad;
        }

        protected override void OnDestroy()
        {
            if (_requestHandler != null) StudioHelper.RemoveOnRequestAd(_requestHandler);
            if (_loadHandler != null) StudioHelper.RemoveOnRequestLoadAds(_loadHandler);
            StudioHelper.OnRemoteAdsDataLoad -= OnDataLoad;
        }

        public virtual void StudiosHelperOnOnRequestAd(AdType adType, string placement, Action<bool> OnCompleteAds)
        {
            if (isAdsEnable && AdsManager != null && (adType != AdType.INTERSTITIAL || CheckInterstitialTimeToShow()))
            {
                Services.Get<AudioManager>()?.StopAll();
                AdsManager.ShowAds(adType, shown =>
                {
                    Services.Get<AudioManager>()?.ResumeAll();
                    OnCompleteAds?.Invoke(shown);
                });
                return;
            }
            OnCompleteAds?.Invoke(false);
        }

        public void OnRequestLoadAds(AdType adType, Action<bool> onLoaded)
        {
            if (AdsManager == null) { onLoaded?.Invoke(false); return; }
            if (!AdsManager.isInitializeAds) Initialize();
            if (adType == AdType.INTERSTITIAL && !CheckInterstitialTimeToShow())
            {
                onLoaded?.Invoke(false);
                return;
            }
            AdsManager.HasLoadAds(adType, onLoaded);
        }

        public void OnDataLoad(AdsData adsData)
        {
            Log.Info("Data Load");
            if (AdsManager != null) AdsManager.remoteAdsData = adsData.remoteAdsData;
            if (adsData.remoteAdsData.adsEnable) Initialize();
            isAdsEnable = adsData.remoteAdsData.adsEnable;
        }

        public void OnAdsEvent(AdsEvents adsEvents, AdType adType, bool isLoadedAds) => StudioHelper.AdsEvent(adsEvents, adType, isLoadedAds);

        public void Initialize()
        {
            Log.Info("Init");
            if (AdsManager == null) return;
            AdsManager.SetTestAds(isTestAds);
            AdsManager.InitializeAds();
            AdsManager.OnAdsEvent += OnAdsEvent;
        }

        /// <summary>The pacing rule: past the first gap since start and past the gap the latest advert set.</summary>
        public bool CheckInterstitialTimeToShow()
        {
            var m = AdsManager;
            if (m == null) return false;
            float now = Time.time;
            var d = m.remoteAdsData;
            return now - m.startTime > d.firstGapTime
                && now - m.interstitialEndTime > m.tempInterstitialGapTime
                && now - m.rvEndTime > m.tempRvInterstitialGapTime;
        }
    }

    /// <summary>The scene's advert system: also keeps the remote level-interval record.</summary>
    public sealed class AdsCustomSystem : AdsSystemManager
    {
        public AdsInterval? adsInterval;

        protected override void Start()
        {
            base.Start();
            StudioHelper.OnRemoteAdsIntervalLoad += OnRemoteAdsIntervalLoad;
        }

        public override void StudiosHelperOnOnRequestAd(AdType adType, string placement, Action<bool> OnCompleteAds) =>
            base.StudiosHelperOnOnRequestAd(adType, placement, OnCompleteAds);

        protected override void OnDestroy()
        {
            base.OnDestroy();
            StudioHelper.OnRemoteAdsIntervalLoad -= OnRemoteAdsIntervalLoad;
        }

        public void OnRemoteAdsIntervalLoad(AdsInterval _adsInterval)
        {
            Log.Info("ads interval");
            adsInterval = _adsInterval;
        }
    }
}
