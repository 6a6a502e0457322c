using Chainfist.Engine;

public enum LevelProgressionType { LevelStart = 0, LevelComplete = 1, LevelFail = 2, LevelRestart = 3 }

public enum AdType { NONE = 0, REWARDED = 1, INTERSTITIAL = 2, BANNER = 3 }

public enum AdsPlacement { NONE = 0, BackToLobby = 1, GoToLobby = 2, MatchEnd = 3, MatchRestart = 4, MatchWin = 5, DeadWood = 6 }

/// <summary>One progress report, made afresh for every call.</summary>
public sealed class SDKLevelInfo
{
    public int level;
    public int attempt;
    public int score;
}

/// <summary>
/// The game's one door to the SDK services: progress reports and advert requests. Services add themselves to
/// its events; a request that nobody serves answers false at once, so the game never waits on a missing service.
/// </summary>
public static class StudioHelper
{
    public static GameEvent<LevelProgressionType, SDKLevelInfo> OnProgressionEvent = new("OnProgressionEvent");

    private static GameEvent<AdType, string, Action<bool>> OnRequestAd = new("OnRequestAd");
    private static GameEvent<AdType, Action<bool>> OnRequestLoadAds = new("OnRequestLoadAds");

    public static void AddOnRequestAd(Action<AdType, string, Action<bool>> a) => OnRequestAd.AddListener(a);
    public static void RemoveOnRequestAd(Action<AdType, string, Action<bool>> a) => OnRequestAd.RemoveListener(a);
    public static void AddOnRequestLoadAds(Action<AdType, Action<bool>> a) => OnRequestLoadAds.AddListener(a);
    public static void RemoveOnRequestLoadAds(Action<AdType, Action<bool>> a) => OnRequestLoadAds.RemoveListener(a);

    public static void LevelProgression(LevelProgressionType levelProgressionType, int level, int totalAttempt, int score)
    {
        var info = new SDKLevelInfo { level = level, attempt = totalAttempt, score = score };
        if (OnProgressionEvent.Count > 0) OnProgressionEvent.Invoke(levelProgressionType, info);
    }

    public static bool HasLoadAds(AdType adType)
    {
        bool answer = false;
        if (OnRequestLoadAds.Count == 0) return false;
        OnRequestLoadAds.Invoke(adType, b => answer = b);
        return answer;
    }

    public static void ShowAds(AdType adType, Action<bool>? onComplete, Action<bool>? _hasLoad, AdsPlacement adsPlacement)
    {
        if (HasLoadAds(adType))
        {
            string key = adsPlacement.ToString().ToLowerInvariant();
            if (OnRequestAd.Count > 0) OnRequestAd.Invoke(adType, key, b => onComplete?.Invoke(b));
            return;
        }
        _hasLoad?.Invoke(false);
        onComplete?.Invoke(false);
    }
}
