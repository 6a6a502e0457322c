using Chainfist.Engine;
using Chainfist.Game.Sdk;
using Chainfist.Game.Services;
using Chainfist.Game.Services.Fakes;

namespace Chainfist.Game.Tests.Sdk;

/// <summary>A world with the SDK objects built on scriptable fakes (or on given services).</summary>
public sealed class SdkWorld : IDisposable
{
    public readonly Runtime Rt;
    public readonly FakeAnalyticsClient Analytics = new();
    public readonly FakeRemoteConfigClient Remote = new();
    public readonly FakeAdNetwork Network = new();
    public readonly NotificationScheduler Notifications;
    public readonly FakeStore Store = new();
    public DateTime Now = new(2026, 5, 4, 10, 0, 0);
    public SdkSystem Sdk = null!;

    public SdkWorld(bool create = true, Action<Runtime>? services = null)
    {
        Rt = new Runtime(7);
        Rt.MakeCurrent();
        Notifications = new NotificationScheduler(null, () => Now);
        if (services != null) services(Rt);
        else
        {
            Rt.Services.Set<IAnalyticsClient>(Analytics);
            Rt.Services.Set<IRemoteConfigClient>(Remote);
            Rt.Services.Set<IAdNetwork>(Network);
            Rt.Services.Set<INotificationService>(Notifications);
            Rt.Services.Set<IStoreServices>(Store);
        }
        if (create) { Sdk = SdkSystem.Create(Rt.Services); Sdk.Notifications!.LocalNow = () => Now; }
    }

    /// <summary>Seconds per frame; a power of two keeps the clocks exact for boundary tests.</summary>
    public float Dt = 1f / 60f;

    public void Step(int frames = 1) => Rt.StepFrames(frames, Dt);

    /// <summary>Analytics ready on a worker, remote values fetched and announced: the usual start of a run.</summary>
    public void Boot(string? adsJson = null)
    {
        if (adsJson != null) Remote.Server[SdkSystem.AdsKey] = adsJson;
        Step();
        Analytics.CompleteOnWorker();
        Assert.True(Rt.StepUntil(() => Rt.LogSink.Contains("All Load Data"), 20, Dt), "remote values never loaded");
    }

    /// <summary>Boots with the given gaps and brings the network up.</summary>
    public void BootWithNetwork(string adsJson = "{\"remoteAdsData\":{\"firstGapTime\":0}}")
    {
        Boot(adsJson);
        Assert.Equal(1, Network.Count("Init"));
        Network.CompleteInitialization();
        Assert.True(Sdk.Network!.isInitializeAds);
    }

    /// <summary>Makes an interstitial loaded as the network would report it.</summary>
    public void LoadInterstitial()
    {
        Network.InterstitialReadyFlag = true;
        Network.FireOnWorker(AdCallback.InterstitialReady);
        Step();
        Assert.True(Sdk.Interstitial!.isAdsLoaded);
    }

    public IReadOnlyList<string> Events => Analytics.Names;

    public void Dispose()
    {
        Rt.Dispose();
    }
}
