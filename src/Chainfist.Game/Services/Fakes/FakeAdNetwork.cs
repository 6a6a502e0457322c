namespace Chainfist.Game.Services.Fakes;

/// <summary>
/// An ad network for tests: it does only what the test tells it. Callbacks are raised on a new worker
/// thread that has finished before the call returns, so what they queue is there for the next frame.
/// </summary>
public sealed class FakeAdNetwork : AdNetworkBase
{
    public readonly List<string> Calls = new();
    /// <summary>It stands in for the mediation network the adapter was written for.</summary>
    public override string Platform => "ironSource";
    public bool InterstitialReadyFlag;
    public bool RewardedAvailableFlag;
    public string? AppKey;
    public AdFormat[] Formats = Array.Empty<AdFormat>();
    public bool PauseGame;
    public bool? LastAppPause;
    public (AdBannerSize size, BannerPosition position, string placement)? LastBanner;
    /// <summary>Managed id of the thread that raised the latest callback.</summary>
    public int LastRaisingThreadId { get; private set; }

    public override void Init(string appKey, params AdFormat[] formats) { Calls.Add("Init"); AppKey = appKey; Formats = formats; }
    public override void SetNetworkStateTracking(bool enabled) => Calls.Add("SetNetworkStateTracking " + enabled);
    public override void ValidateIntegration() => Calls.Add("ValidateIntegration");
    public override void SetPauseGame(bool pause) { Calls.Add("SetPauseGame " + pause); PauseGame = pause; }
    public override void OnApplicationPause(bool paused) { Calls.Add("OnApplicationPause " + paused); LastAppPause = paused; }
    public override void DestroyBanner() => Calls.Add("DestroyBanner");
    public override void LoadBanner(AdBannerSize size, BannerPosition position, string placementName)
    {
        Calls.Add("LoadBanner " + placementName);
        LastBanner = (size, position, placementName);
    }
    public override void LoadInterstitial() => Calls.Add("LoadInterstitial");
    public override bool IsInterstitialReady() => InterstitialReadyFlag;
    public override void ShowInterstitial() { Calls.Add("ShowInterstitial"); InterstitialReadyFlag = false; }
    public override bool IsRewardedVideoAvailable() => RewardedAvailableFlag;
    public override void ShowRewardedVideo() { Calls.Add("ShowRewardedVideo"); RewardedAvailableFlag = false; }

    public int Count(string call) => Calls.Count(c => c == call);

    /// <summary>The network reports its start-up complete (on the calling thread, as the real one uses the main thread).</summary>
    public void CompleteInitialization() => RaiseInitializationCompleted();

    public void FireOnWorker(AdCallback which, AdError? error = null) => OnWorker(() => Raise(which, error));

    public void ImpressionOnWorker(AdImpression? impression) => OnWorker(() => RaiseImpression(impression));

    private void OnWorker(Action a)
    {
        var t = new Thread(() => { LastRaisingThreadId = Environment.CurrentManagedThreadId; a(); });
        t.Start();
        t.Join();
    }
}
