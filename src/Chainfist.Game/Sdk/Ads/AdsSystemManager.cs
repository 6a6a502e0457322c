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
        public AdsManager? AdsManager;
        public bool isTestAds;
        public bool isAdsEnable;

        private Action<AdType, string, Action<bool>>? _requestHandler;
        private Action<AdType, Action<bool>>? _loadHandler;

        protected override void Awake() => Services.Set(this);

        protected override void Start()
        {
            // Bound through the overridable handler, so a variant's override is the one registered.
            _requestHandler = StudiosHelperOnOnRequestAd;
            _loadHandler = OnRequestLoadAds;
            StudioHelper.Of(Services).AddOnRequestAd(_requestHandler);
            StudioHelper.Of(Services).AddOnRequestLoadAds(_loadHandler);
            StudioHelper.Of(Services).OnRemoteAdsDataLoad += OnDataLoad;
        }

        protected override void OnDestroy()
        {
            if (_requestHandler != null) StudioHelper.Of(Services).RemoveOnRequestAd(_requestHandler);
            if (_loadHandler != null) StudioHelper.Of(Services).RemoveOnRequestLoadAds(_loadHandler);
            StudioHelper.Of(Services).OnRemoteAdsDataLoad -= OnDataLoad;
            Services.Release(this);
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

        public void OnAdsEvent(AdsEvents adsEvents, AdType adType, bool isLoadedAds) => StudioHelper.Of(Services).AdsEvent(adsEvents, adType, isLoadedAds);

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

    /// <summary>
    /// The scene's advert system: also keeps the remote level-interval record. Its requests are the base's,
    /// with no level rule applied, so it inherits the request handler rather than restating it.
    /// </summary>
    public sealed class AdsCustomSystem : AdsSystemManager
    {
        public AdsInterval? adsInterval;

        protected override void Start()
        {
            base.Start();
            StudioHelper.Of(Services).OnRemoteAdsIntervalLoad += OnRemoteAdsIntervalLoad;
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            StudioHelper.Of(Services).OnRemoteAdsIntervalLoad -= OnRemoteAdsIntervalLoad;
        }

        public void OnRemoteAdsIntervalLoad(AdsInterval _adsInterval)
        {
            Log.Info("ads interval");
            adsInterval = _adsInterval;
        }
    }
}
