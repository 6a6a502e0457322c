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
/// Services add themselves to its events when they start; a report nobody listens to is dropped, and an
/// advert request nobody serves answers false at once, so the game never waits on a missing service.
/// Everything here runs on the main thread.
/// </summary>
public static class StudioHelper
{
    public static GameEvent<LevelProgressionType, SDKLevelInfo> OnProgressionEvent = new("OnProgressionEvent");
    public static GameEvent<string, OrderedDictionary<string, object?>> OnLogEvent = new("OnLogEvent");
    public static GameEvent OnReview = new("OnReview");
    public static bool EditorAdsEnabled;
    public static GameEvent<AdType, bool> OnAdLoaded = new("OnAdLoaded");
    public static GameEvent<AdType> OnAdFailedToLoad = new("OnAdFailedToLoad");
    public static GameEvent<AdType> OnAdOpening = new("OnAdOpening");
    public static GameEvent<AdType> OnAdFailedToShow = new("OnAdFailedToShow");
    public static GameEvent<AdType> OnUserEarnedReward = new("OnUserEarnedReward");
    public static GameEvent<AdType> OnAdClosed = new("OnAdClosed");
    public static GameEvent<AdsData> OnRemoteAdsDataLoad = new("OnRemoteAdsDataLoad");
    public static GameEvent<AbTestData> OnRemoteAbTestDataLoad = new("OnRemoteAbTestDataLoad");
    public static GameEvent<AdsInterval> OnRemoteAdsIntervalLoad = new("OnRemoteAdsIntervalLoad");
    public static GameEvent<NotificationData> OnRemoteNotificationDataLoad = new("OnRemoteNotificationDataLoad");
    public static bool isLoadAds;
    private static readonly GameEvent<AdType, string, Action<bool>> OnRequestAd = new("OnRequestAd");
    private static readonly GameEvent<AdType, Action<bool>> OnRequestLoadAds = new("OnRequestLoadAds");
    private static readonly GameEvent OnAdsDisplayEvent = new("OnAdsDisplayEvent");

    // Adding and removing the private listeners is atomic, whatever thread does it.
    private static readonly object Gate = new();

    public static void AddOnRequestAd(Action<AdType, string, Action<bool>> listener) { lock (Gate) OnRequestAd.AddListener(listener); }
    public static void RemoveOnRequestAd(Action<AdType, string, Action<bool>> listener) { lock (Gate) OnRequestAd.RemoveListener(listener); }
    public static void AddOnRequestLoadAds(Action<AdType, Action<bool>> listener) { lock (Gate) OnRequestLoadAds.AddListener(listener); }
    public static void RemoveOnRequestLoadAds(Action<AdType, Action<bool>> listener) { lock (Gate) OnRequestLoadAds.RemoveListener(listener); }
    public static void AddOnAdsDisplayEvent(Action listener) { lock (Gate) OnAdsDisplayEvent.AddListener(listener); }
    public static void RemoveOnAdsDisplayEvent(Action listener) { lock (Gate) OnAdsDisplayEvent.RemoveListener(listener); }

    /// <summary>Reports an event with one text parameter "data"; name and text are lower-cased.</summary>
    public static void LogEvent(string eventName, string data)
    {
        var map = new OrderedDictionary<string, object?> { ["data"] = (data ?? "").ToLowerInvariant() };
        LogEvent(eventName.ToLowerInvariant(), map);
    }

    private static void LogEvent(string eventName, OrderedDictionary<string, object?> data)
    {
        if (OnLogEvent.Count > 0) OnLogEvent.Invoke(eventName, data);
    }

    public static void LevelProgression(LevelProgressionType levelProgressionType, int level, int totalAttempt, int score)
    {
        var info = new SDKLevelInfo { level = level, attempt = totalAttempt, score = score };
        if (OnProgressionEvent.Count > 0) OnProgressionEvent.Invoke(levelProgressionType, info);
    }

    public static void AskForReview()
    {
        if (OnReview.Count > 0) OnReview.Invoke();
    }

    private static void AdsEventLog(AdType adType, string adsPlacement)
    {
        string name = ("ad_" + adType + "_" + adsPlacement).ToLowerInvariant();
        LogEvent(name, new OrderedDictionary<string, object?>());
    }

    /// <summary>Whether an advert of <paramref name="adType"/> can be shown now. Listeners answer within the call.</summary>
    public static bool HasLoadAds(AdType adType)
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
    public static void ShowAds(AdType adType, Action<bool>? onComplete, Action<bool>? _hasLoad, AdsPlacement adsPlacement)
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
    public static void AdsEvent(AdsEvents adsEvents, AdType adType, bool isLoadedAds)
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

    /// <summary>Empties every event, for a fresh world in the same process (tests, a host restarting the game).</summary>
    internal static void ResetListeners()
    {
        lock (Gate)
        {
            OnRequestAd.RemoveAllListeners();
            OnRequestLoadAds.RemoveAllListeners();
            OnAdsDisplayEvent.RemoveAllListeners();
        }
        OnProgressionEvent.RemoveAllListeners();
        OnLogEvent.RemoveAllListeners();
        OnReview.RemoveAllListeners();
        OnAdLoaded.RemoveAllListeners();
        OnAdFailedToLoad.RemoveAllListeners();
        OnAdOpening.RemoveAllListeners();
        OnAdFailedToShow.RemoveAllListeners();
        OnUserEarnedReward.RemoveAllListeners();
        OnAdClosed.RemoveAllListeners();
        OnRemoteAdsDataLoad.RemoveAllListeners();
        OnRemoteAbTestDataLoad.RemoveAllListeners();
        OnRemoteAdsIntervalLoad.RemoveAllListeners();
        OnRemoteNotificationDataLoad.RemoveAllListeners();
    }
}
