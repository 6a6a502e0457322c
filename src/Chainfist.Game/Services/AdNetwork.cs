/*
 * Defines the contract between the game and an advert network, and a base class that delivers the
 * network's callbacks. An implementation derives from AdNetworkBase, overrides the commands, and
 * reports back through Raise, RaiseInitializationCompleted or RaiseImpression. Those pass the
 * matching event to Safe, which calls its listeners one by one on the calling thread and logs what
 * they throw. Commands return no outcome, so callers learn results from the events or by asking
 * whether an advert is ready.
 */
using Chainfist.Engine;

namespace Chainfist.Game.Services;

public enum AdFormat { REWARDED_VIDEO, INTERSTITIAL, BANNER }

/// <summary>Where a banner sits; the numbers are the network's.</summary>
public enum BannerPosition { TOP = 1, BOTTOM = 2 }

/// <summary>A banner size. The smart size's adaptive switch is shared by every later banner load.</summary>
public sealed class AdBannerSize
{
    /// <summary>
    /// One shared instance with a private constructor, so a SetAdaptive call made anywhere is seen
    /// by all code holding SMART.
    /// </summary>
    public static readonly AdBannerSize SMART = new("SMART");
    public string Description { get; }
    public bool IsAdaptive { get; private set; }
    private AdBannerSize(string description) { Description = description; }
    public void SetAdaptive(bool adaptive) => IsAdaptive = adaptive;
}

public sealed record AdError(int Code, string Description);

/// <summary>One impression as the network reports it; revenues may be absent.</summary>
public sealed record AdImpression(string? AdNetwork, string? AdUnit, string? InstanceName, double? Revenue, double? LifetimeRevenue);

/// <summary>Every callback the network may deliver, for scripting them in tests and hosts.</summary>
public enum AdCallback
{
    /// <summary>
    /// Covers the per-format events only; initialisation and impressions have their own raise
    /// helpers. A new member needs an event, a case in Raise and an entry in ListenerCount, because
    /// Raise silently ignores a value it has no case for.
    /// </summary>
    BannerLoaded, BannerLoadFailed, BannerClicked, BannerScreenPresented, BannerScreenDismissed, BannerLeftApplication,
    InterstitialReady, InterstitialLoadFailed, InterstitialOpened, InterstitialClicked, InterstitialShowSucceeded, InterstitialShowFailed, InterstitialClosed,
    RewardedOpened, RewardedClosed, RewardedAvailable, RewardedUnavailable, RewardedShowFailed, Rewarded, RewardedClicked,
}

/// <summary>
/// The ad-mediation network. Its per-format callbacks and impressions may arrive on any thread;
/// the initialisation completion arrives on the main thread.
/// </summary>
public interface IAdNetwork
{
    /// <summary>The platform its impressions are reported under ("ad_platform").</summary>
    string Platform { get; }
    /// <summary>
    /// The argument may be null, so listeners must check it before reading revenue or names.
    /// </summary>
    event Action<AdImpression?>? ImpressionDataReady;
    event Action? InitializationCompleted;
    event Action? BannerLoaded;
    event Action<AdError>? BannerLoadFailed;
    event Action? BannerClicked, BannerScreenPresented, BannerScreenDismissed, BannerLeftApplication;
    event Action? InterstitialReady;
    event Action<AdError>? InterstitialLoadFailed;
    event Action? InterstitialOpened, InterstitialClicked, InterstitialShowSucceeded;
    event Action<AdError>? InterstitialShowFailed;
    event Action? InterstitialClosed;
    event Action? RewardedOpened, RewardedClosed, RewardedAvailable, RewardedUnavailable;
    event Action<AdError>? RewardedShowFailed;
    event Action? Rewarded, RewardedClicked;

    /// <summary>
    /// The formats are a params list, so a call that names none passes an empty array, not null.
    /// </summary>
    void Init(string appKey, params AdFormat[] formats);
    void SetNetworkStateTracking(bool enabled);
    void ValidateIntegration();
    /// <summary>Whether the network stops the game's clock while an advert covers it.</summary>
    void SetPauseGame(bool pause);
    void OnApplicationPause(bool paused);
    void DestroyBanner();
    void LoadBanner(AdBannerSize size, BannerPosition position, string placementName);
    void LoadInterstitial();
    bool IsInterstitialReady();
    /// <summary>
    /// Returns nothing: whether the advert appeared is reported by InterstitialShowSucceeded or
    /// InterstitialShowFailed, and its end by InterstitialClosed.
    /// </summary>
    void ShowInterstitial();
    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo();
}

/// <summary>The events of <see cref="IAdNetwork"/> with helpers that raise them, isolating listener faults.</summary>
public abstract class AdNetworkBase : IAdNetwork
{
    public abstract string Platform { get; }
    /// <summary>
    /// Only this class can invoke its events, since C# bars derived classes from raising inherited
    /// ones. That is why subclasses go through the protected Raise helpers.
    /// </summary>
    public event Action<AdImpression?>? ImpressionDataReady;
    public event Action? InitializationCompleted;
    public event Action? BannerLoaded;
    public event Action<AdError>? BannerLoadFailed;
    public event Action? BannerClicked, BannerScreenPresented, BannerScreenDismissed, BannerLeftApplication;
    public event Action? InterstitialReady;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action? InterstitialOpened, InterstitialClicked, InterstitialShowSucceeded;
    public event Action<AdError>? InterstitialShowFailed;
    public event Action? InterstitialClosed;
    public event Action? RewardedOpened, RewardedClosed, RewardedAvailable, RewardedUnavailable;
    public event Action<AdError>? RewardedShowFailed;
    public event Action? Rewarded, RewardedClicked;

    public abstract void Init(string appKey, params AdFormat[] formats);
    public abstract void SetNetworkStateTracking(bool enabled);
    public abstract void ValidateIntegration();
    public abstract void SetPauseGame(bool pause);
    public abstract void OnApplicationPause(bool paused);
    public abstract void DestroyBanner();
    public abstract void LoadBanner(AdBannerSize size, BannerPosition position, string placementName);
    public abstract void LoadInterstitial();
    public abstract bool IsInterstitialReady();
    public abstract void ShowInterstitial();
    public abstract bool IsRewardedVideoAvailable();
    public abstract void ShowRewardedVideo();

    /// <summary>Number of listeners on every per-format callback together (for leak checks).</summary>
    public int ListenerCount
    {
        // Impression and initialisation listeners are left out, so a zero here does not prove that
        // those two events are empty.
        get
        {
            int n = 0;
            // An event without listeners is a null delegate and adds 0. A handler added twice
            // counts twice: two on BannerLoaded and one on RewardedClosed give 3.
            foreach (var d in new Delegate?[] { BannerLoaded, BannerLoadFailed, BannerClicked, BannerScreenPresented, BannerScreenDismissed, BannerLeftApplication,
                InterstitialReady, InterstitialLoadFailed, InterstitialOpened, InterstitialClicked, InterstitialShowSucceeded, InterstitialShowFailed, InterstitialClosed,
                RewardedOpened, RewardedClosed, RewardedAvailable, RewardedUnavailable, RewardedShowFailed, Rewarded, RewardedClicked })
                n += d?.GetInvocationList().Length ?? 0;
            return n;
        }
    }

    /// <summary>Raises one callback on the calling thread.</summary>
    protected void Raise(AdCallback which, AdError? error = null)
    {
        // Failure events always carry a non-null error: when the caller gives none, listeners
        // receive code 0 with an empty description. For callbacks without an argument, a given
        // error is ignored.
        var e = error ?? new AdError(0, "");
        // Each case reads its event once and hands that delegate to Safe. Delegates are immutable,
        // so listeners added or removed during delivery take effect from the next raise; one
        // removed midway may still be called this time.
        switch (which)
        {
            case AdCallback.BannerLoaded: Safe(BannerLoaded); break;
            case AdCallback.BannerLoadFailed: Safe(BannerLoadFailed, e); break;
            case AdCallback.BannerClicked: Safe(BannerClicked); break;
            case AdCallback.BannerScreenPresented: Safe(BannerScreenPresented); break;
            case AdCallback.BannerScreenDismissed: Safe(BannerScreenDismissed); break;
            case AdCallback.BannerLeftApplication: Safe(BannerLeftApplication); break;
            case AdCallback.InterstitialReady: Safe(InterstitialReady); break;
            case AdCallback.InterstitialLoadFailed: Safe(InterstitialLoadFailed, e); break;
            case AdCallback.InterstitialOpened: Safe(InterstitialOpened); break;
            case AdCallback.InterstitialClicked: Safe(InterstitialClicked); break;
            case AdCallback.InterstitialShowSucceeded: Safe(InterstitialShowSucceeded); break;
            case AdCallback.InterstitialShowFailed: Safe(InterstitialShowFailed, e); break;
            case AdCallback.InterstitialClosed: Safe(InterstitialClosed); break;
            case AdCallback.RewardedOpened: Safe(RewardedOpened); break;
            case AdCallback.RewardedClosed: Safe(RewardedClosed); break;
            case AdCallback.RewardedAvailable: Safe(RewardedAvailable); break;
            case AdCallback.RewardedUnavailable: Safe(RewardedUnavailable); break;
            case AdCallback.RewardedShowFailed: Safe(RewardedShowFailed, e); break;
            case AdCallback.Rewarded: Safe(Rewarded); break;
            case AdCallback.RewardedClicked: Safe(RewardedClicked); break;
        }
    }

    protected void RaiseInitializationCompleted() => Safe(InitializationCompleted);
    /// <summary>
    /// A null impression is passed on to the listeners rather than dropped.
    /// </summary>
    protected void RaiseImpression(AdImpression? impression) => Safe(ImpressionDataReady, impression);

    private static void Safe(Action? d)
    {
        if (d == null) return;
        // Invoking the combined delegate directly would stop at the first exception and skip the
        // remaining listeners. Walking the list gives each its own try: if the second of three
        // throws, the third still runs.
        foreach (Action a in d.GetInvocationList())
        {
            // The exception is logged and goes no further, so the network code that raised the
            // callback never sees a listener's failure.
            try { a(); } catch (Exception ex) { Log.Exception(ex, "ad network callback"); }
        }
    }

    /// <summary>
    /// Same delivery for events with an argument; every listener receives the same arg instance
    /// when T is a reference type, as AdError and AdImpression are.
    /// </summary>
    private static void Safe<T>(Action<T>? d, T arg)
    {
        if (d == null) return;
        foreach (Action<T> a in d.GetInvocationList())
        {
            try { a(arg); } catch (Exception ex) { Log.Exception(ex, "ad network callback"); }
        }
    }
}
