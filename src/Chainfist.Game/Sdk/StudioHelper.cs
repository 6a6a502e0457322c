using Chainfist.Engine;
using Chainfist.Game.Sdk.Remote;

namespace Chainfist.Game.Sdk;

public enum LevelProgressionType { LevelStart = 0, LevelComplete = 1, LevelFail = 2, LevelRestart = 3 }

/// <summary>Advert formats; the lower-case names appear in analytics event names.</summary>
public enum AdType { NONE = 0, REWARDED = 1, INTERSTITIAL = 2, BANNER = 3 }

public enum AdsEvents { OnAdLoaded = 0, OnAdFailedToLoad = 1, OnAdOpening = 2, OnAdFailedToShow = 3, OnUserEarnedReward = 4, OnAdClosed = 5 }

/// <summary>Where an advert is asked for; the lower-case name is the placement key.</summary>
public enum AdsPlacement { NONE = 0, BackToLobby = 1, GoToLobby = 2, MatchEnd = 3, MatchRestart = 4, MatchWin = 5 }

/// <summary>One progress report, made afresh for every call.</summary>
public sealed class SDKLevelInfo
{
    public int level;
    public int attempt;
    public int score;
}

/// <summary>
/// The game's one door to the SDK services: progress reports, analytics events and advert requests.
/// One per world, kept in its services (<see cref="Of"/>). Services add themselves to its events when they
/// start; a report nobody listens to is dropped, and an advert request nobody serves answers false at once, so
/// the game never waits on a missing service. Everything here runs on the main thread.
/// </summary>
public sealed class StudioHelper
{
    public GameEvent<LevelProgressionType, SDKLevelInfo> OnProgressionEvent = new("OnProgressionEvent");
    public GameEvent<string, OrderedDictionary<string, object?>> OnLogEvent = new("OnLogEvent");
    public GameEvent OnReview = new("OnReview");
    public bool EditorAdsEnabled;
    public GameEvent<AdType, bool> OnAdLoaded = new("OnAdLoaded");
    public GameEvent<AdType> OnAdFailedToLoad = new("OnAdFailedToLoad");
    public GameEvent<AdType> OnAdOpening = new("OnAdOpening");
    public GameEvent<AdType> OnAdFailedToShow = new("OnAdFailedToShow");
    public GameEvent<AdType> OnUserEarnedReward = new("OnUserEarnedReward");
    public GameEvent<AdType> OnAdClosed = new("OnAdClosed");
    public GameEvent<AdsData> OnRemoteAdsDataLoad = new("OnRemoteAdsDataLoad");
    public GameEvent<AbTestData> OnRemoteAbTestDataLoad = new("OnRemoteAbTestDataLoad");
    public GameEvent<AdsInterval> OnRemoteAdsIntervalLoad = new("OnRemoteAdsIntervalLoad");
    public GameEvent<NotificationData> OnRemoteNotificationDataLoad = new("OnRemoteNotificationDataLoad");
    public bool isLoadAds;
    private readonly GameEvent<AdType, string, Action<bool>> OnRequestAd = new("OnRequestAd");
    private readonly GameEvent<AdType, Action<bool>> OnRequestLoadAds = new("OnRequestLoadAds");
    private readonly GameEvent OnAdsDisplayEvent = new("OnAdsDisplayEvent");

    // Adding and removing the private listeners is atomic, whatever thread does it.
    private readonly object _gate = new();

    /// <summary>The facade of the world whose services these are, made the first time it is asked for.</summary>
    public static StudioHelper Of(ServiceRegistry services) => services.GetOrAdd(0, static _ => new StudioHelper());

    public void AddOnRequestAd(Action<AdType, string, Action<bool>> listener) { lock (_gate) OnRequestAd.AddListener(listener); }
    public void RemoveOnRequestAd(Action<AdType, string, Action<bool>> listener) { lock (_gate) OnRequestAd.RemoveListener(listener); }
    public void AddOnRequestLoadAds(Action<AdType, Action<bool>> listener) { lock (_gate) OnRequestLoadAds.AddListener(listener); }
    public void RemoveOnRequestLoadAds(Action<AdType, Action<bool>> listener) { lock (_gate) OnRequestLoadAds.RemoveListener(listener); }
    public void AddOnAdsDisplayEvent(Action listener) { lock (_gate) OnAdsDisplayEvent.AddListener(listener); }
    public void RemoveOnAdsDisplayEvent(Action listener) { lock (_gate) OnAdsDisplayEvent.RemoveListener(listener); }

    /// <summary>Reports an event with one text parameter "data"; name and text are lower-cased.</summary>
    public void LogEvent(string eventName, string data)
    {
        var map = new OrderedDictionary<string, object?> { ["data"] = (data ?? "").ToLowerInvariant() };
        LogEvent(eventName.ToLowerInvariant(), map);
    }

    private void LogEvent(string eventName, OrderedDictionary<string, object?> data)
    {
        if (OnLogEvent.Count > 0) OnLogEvent.Invoke(eventName, data);
    }

    public void LevelProgression(LevelProgressionType levelProgressionType, int level, int totalAttempt, int score)
    {
        var info = new SDKLevelInfo { level = level, attempt = totalAttempt, score = score };
        if (OnProgressionEvent.Count > 0) OnProgressionEvent.Invoke(levelProgressionType, info);
    }

    public void AskForReview()
    {
        if (OnReview.Count > 0) OnReview.Invoke();
    }

    private void AdsEventLog(AdType adType, string adsPlacement)
    {
        string name = ("ad_" + adType + "_" + adsPlacement).ToLowerInvariant();
        LogEvent(name, new OrderedDictionary<string, object?>());
    }

    /// <summary>Whether an advert of <paramref name="adType"/> can be shown now. Listeners answer within the call.</summary>
    public bool HasLoadAds(AdType adType)
    {
        bool answer = false;
        if (OnRequestLoadAds.Count == 0) return false;
        OnRequestLoadAds.Invoke(adType, loaded => answer = loaded);
        return answer;
    }

    /// <summary>
    /// Asks for an advert. Refused at once: <paramref name="_hasLoad"/>(false) then <paramref name="onComplete"/>(false).
    /// Served: <paramref name="onComplete"/> runs every time the advert system completes the request, after a
    /// true completion has been reported to analytics.
    /// </summary>
    public void ShowAds(AdType adType, Action<bool>? onComplete, Action<bool>? _hasLoad, AdsPlacement adsPlacement)
    {
        if (HasLoadAds(adType))
        {
            string placement = adsPlacement.ToString().ToLowerInvariant();
            if (OnRequestAd.Count > 0)
            {
                OnRequestAd.Invoke(adType, placement, shown =>
                {
                    if (shown) AdsEventLog(adType, placement);
                    onComplete?.Invoke(shown);
                });
            }
            return;
        }
        _hasLoad?.Invoke(false);
        onComplete?.Invoke(false);
    }

    /// <summary>Fans an advert lifecycle event out to the public advert events.</summary>
    public void AdsEvent(AdsEvents adsEvents, AdType adType, bool isLoadedAds)
    {
        switch (adsEvents)
        {
            case AdsEvents.OnAdLoaded: if (OnAdLoaded.Count > 0) OnAdLoaded.Invoke(adType, isLoadedAds); break;
            case AdsEvents.OnAdFailedToLoad: if (OnAdFailedToLoad.Count > 0) OnAdFailedToLoad.Invoke(adType); break;
            case AdsEvents.OnAdOpening: if (OnAdOpening.Count > 0) OnAdOpening.Invoke(adType); break;
            case AdsEvents.OnAdFailedToShow: if (OnAdFailedToShow.Count > 0) OnAdFailedToShow.Invoke(adType); break;
            case AdsEvents.OnUserEarnedReward: if (OnUserEarnedReward.Count > 0) OnUserEarnedReward.Invoke(adType); break;
            case AdsEvents.OnAdClosed: if (OnAdClosed.Count > 0) OnAdClosed.Invoke(adType); break;
        }
    }
}
