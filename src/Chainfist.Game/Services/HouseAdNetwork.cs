using System.Collections.Concurrent;
using Chainfist.Engine;

namespace Chainfist.Game.Services;

/// <summary>What draws the house network's adverts in the game window (main thread only).</summary>
public interface IHouseAdDisplay
{
    bool CardShowing { get; }
    /// <summary>Covers the window with the house card until its close button (or the auto-close) calls <paramref name="onClosed"/>.</summary>
    void ShowCard(bool rewarded, bool pauseGame, Action onClosed);
    void ShowBanner(BannerPosition position);
    void HideBanner();
}

/// <summary>
/// The desktop's ad network: it serves our own house adverts. Start-up and loads take a short while of
/// real time (counted by <see cref="Tick"/>); per-format callbacks come from the network's own thread,
/// one after another, as a real network's do; the initialisation completion comes on the main thread.
/// </summary>
public sealed class HouseAdNetwork : AdNetworkBase
{
    public const float InitDelay = 0.5f;
    public const float InterstitialLoadDelay = 1.0f;
    public const float RewardedLoadDelay = 1.5f;
    public const float BannerLoadDelay = 0.5f;
    /// <summary>Our own cards earn nothing, and say so under their own name.</summary>
    public const double RevenuePerImpression = 0;
    public const string PlatformName = "house";

    // The network's own callback queue, as an SDK's thread: off the main thread, one callback after another.
    private readonly CallbackThread _callbacks = new("house ad network");
    private readonly List<(float at, Action action)> _timers = new();
    private float _clock;
    private bool _initialized, _loadingInterstitial, _interstitialReady, _loadingRewarded;
    private volatile bool _rewardedAvailable;
    private bool _pauseGame;
    private int _bannerLoad;

    public override string Platform => PlatformName;
    public IHouseAdDisplay? Display { get; set; }
    public bool Initialized => _initialized;
    public bool NetworkStateTracking { get; private set; }
    public int InitCount { get; private set; }

    public override void Init(string appKey, params AdFormat[] formats)
    {
        InitCount++;
        if (string.IsNullOrEmpty(appKey))
            Log.Info($"House ad network: no app key set ({SdkSettings.AppKeyVariable} or {SdkSettings.AdSettingsFile}); serving house adverts only");
        else if (!SdkSettings.IsWellFormedAppKey(appKey))
            Log.Error($"House ad network: app key {SdkSettings.Mask(appKey)} is not nine lowercase hexadecimal digits; serving house adverts only");
        else
            Log.Info($"House ad network: starting with app key {SdkSettings.Mask(appKey)}");
        After(InitDelay, () =>
        {
            _initialized = true;
            RaiseInitializationCompleted();
            if (Array.IndexOf(formats, AdFormat.REWARDED_VIDEO) >= 0) LoadRewardedVideo();
        });
    }

    public override void SetNetworkStateTracking(bool enabled) => NetworkStateTracking = enabled;
    public override void ValidateIntegration() => Log.Info("House ad network: integration valid");
    public override void SetPauseGame(bool pause) => _pauseGame = pause;
    public override void OnApplicationPause(bool paused) { }

    public override void DestroyBanner()
    {
        _bannerLoad++;
        Display?.HideBanner();
    }

    public override void LoadBanner(AdBannerSize size, BannerPosition position, string placementName)
    {
        if (!_initialized) { Deliver(AdCallback.BannerLoadFailed, new AdError(508, "not initialised")); return; }
        int load = ++_bannerLoad;
        After(BannerLoadDelay, () =>
        {
            if (load != _bannerLoad) return; // destroyed or replaced meanwhile
            if (Display == null) { Deliver(AdCallback.BannerLoadFailed, new AdError(606, "nowhere to draw")); return; }
            Display.ShowBanner(position);
            Deliver(AdCallback.BannerLoaded);
        });
    }

    public override void LoadInterstitial()
    {
        if (!_initialized) { Deliver(AdCallback.InterstitialLoadFailed, new AdError(508, "not initialised")); return; }
        if (_interstitialReady) { Deliver(AdCallback.InterstitialReady); return; }
        if (_loadingInterstitial) return;
        _loadingInterstitial = true;
        After(InterstitialLoadDelay, () =>
        {
            _loadingInterstitial = false;
            _interstitialReady = true;
            Deliver(AdCallback.InterstitialReady);
        });
    }

    public override bool IsInterstitialReady() => _interstitialReady;

    public override void ShowInterstitial()
    {
        if (!_interstitialReady || Display == null || Display.CardShowing)
        {
            Deliver(AdCallback.InterstitialShowFailed, new AdError(509, "no advert to show"));
            return;
        }
        _interstitialReady = false;
        Display.ShowCard(false, _pauseGame, () => Deliver(AdCallback.InterstitialClosed));
        Deliver(AdCallback.InterstitialOpened);
        Deliver(AdCallback.InterstitialShowSucceeded);
        DeliverImpression("interstitial");
    }

    public override bool IsRewardedVideoAvailable() => _rewardedAvailable;

    public override void ShowRewardedVideo()
    {
        if (!_rewardedAvailable || Display == null || Display.CardShowing)
        {
            Deliver(AdCallback.RewardedShowFailed, new AdError(509, "no advert to show"));
            return;
        }
        _rewardedAvailable = false;
        Deliver(AdCallback.RewardedUnavailable);
        Display.ShowCard(true, _pauseGame, () =>
        {
            Deliver(AdCallback.Rewarded);
            Deliver(AdCallback.RewardedClosed);
            LoadRewardedVideo();
        });
        Deliver(AdCallback.RewardedOpened);
        DeliverImpression("rewarded_video");
    }

    private void LoadRewardedVideo()
    {
        if (_rewardedAvailable || _loadingRewarded) return;
        _loadingRewarded = true;
        After(RewardedLoadDelay, () =>
        {
            _loadingRewarded = false;
            _rewardedAvailable = true;
            Deliver(AdCallback.RewardedAvailable);
        });
    }

    private void DeliverImpression(string unit)
    {
        var imp = new AdImpression(PlatformName, unit, "house_card", RevenuePerImpression, RevenuePerImpression);
        _callbacks.Post(() => RaiseImpression(imp));
    }

    /// <summary>Advances the network's own clock by real seconds; runs what fell due, on the calling (main) thread.</summary>
    public void Tick(float unscaledDelta)
    {
        _clock += unscaledDelta;
        for (int i = 0; i < _timers.Count; i++)
        {
            if (_timers[i].at > _clock) continue;
            var a = _timers[i].action;
            _timers.RemoveAt(i--);
            try { a(); } catch (Exception ex) { Log.Exception(ex, "house ad network timer"); }
        }
    }

    /// <summary>Waits until every callback posted so far has been delivered (tests and shutdown).</summary>
    public bool Flush(int timeoutMs = 5000) => _callbacks.Flush(timeoutMs);

    private void After(float seconds, Action a) => _timers.Add((_clock + seconds, a));
    private void Deliver(AdCallback which, AdError? error = null) => _callbacks.Post(() => Raise(which, error));
}

/// <summary>
/// Runs posted work in order off the calling thread, as an SDK's callback thread does. It borrows a pool
/// thread only while work is waiting, so a world that goes away leaves no thread behind.
/// </summary>
public sealed class CallbackThread
{
    private readonly ConcurrentQueue<Action> _work = new();
    private readonly string _name;
    private int _draining;
    private volatile bool _closed;

    public CallbackThread(string name) { _name = name; }

    public void Post(Action a)
    {
        if (_closed) return; // shut down: nothing more is delivered
        _work.Enqueue(a);
        if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0) ThreadPool.UnsafeQueueUserWorkItem(static s => ((CallbackThread)s!).Drain(), this);
    }

    public bool Flush(int timeoutMs)
    {
        // Not disposed here: after a timeout the queue may still set it.
        var done = new ManualResetEventSlim();
        Post(done.Set);
        return done.Wait(timeoutMs);
    }

    private void Drain()
    {
        while (true)
        {
            while (_work.TryDequeue(out var a))
            {
                try { a(); } catch (Exception ex) { Log.Exception(ex, _name + " callback"); }
            }
            Volatile.Write(ref _draining, 0);
            // Work posted between the last look and the release is taken by this drain or by the poster's.
            if (_work.IsEmpty || Interlocked.CompareExchange(ref _draining, 1, 0) != 0) return;
        }
    }

    /// <summary>Delivers nothing posted from now on.</summary>
    public void Close() => _closed = true;
}
