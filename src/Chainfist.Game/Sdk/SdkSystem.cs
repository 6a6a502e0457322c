using Chainfist.Engine;
using Chainfist.Game.Sdk.Ads;
using Chainfist.Game.Sdk.Analytics;
using Chainfist.Game.Sdk.Notifications;
using Chainfist.Game.Sdk.Remote;
using Chainfist.Game.Sdk.Store;
using Chainfist.Game.Services;

namespace Chainfist.Game.Sdk;

/// <summary>
/// The SDK objects of one run, made once at boot and kept across scene loads. <see cref="Create"/> builds
/// them with their editor values; the game then talks to them only through <see cref="StudioHelper"/>.
/// </summary>
public sealed class SdkSystem : Component
{
    public const string RootName = "SDK";
    public const string AdsKey = "ads_data";
    public const string NotificationKey = "notification_data";
    public const string AbTestKey = "ab_test_data";
    public const string AdsIntervalKey = "ads_interval";
    public const float BannerDelay = 1.5f;

    public AnalyticsManager? Analytics;
    public StudioFirebaseSdk? Firebase;
    public RemoteManager? Remote;
    public RemoteData? Records;
    public AdsCustomSystem? Ads;
    public IsAdsManager? Network;
    public IsBannerAds? Banner;
    public IsInterstitialAds? Interstitial;
    public IsRewardedAds? Rewarded;
    public HouseAdView? HouseAds;
    public NotificationManager? Notifications;
    public GoogleReviewManager? Review;
    public GoogleInAppUpdateManager? UpdateCheck;

    private static SdkSystem? _current;
    private static Runtime? _currentWorld;

    /// <summary>The SDK of the running world, if it was created.</summary>
    public static SdkSystem? Current => _current.IsAlive() && _currentWorld == Runtime.Current ? _current : null;

    /// <summary>
    /// Creates every SDK object in the scene that survives scene loads and returns them; a second call in
    /// the same world returns the first set. Call it once at boot, from the boot scene or its controller.
    /// Services already in <see cref="Runtime.Services"/> are used; the desktop stand-ins fill the gaps.
    /// </summary>
    public static SdkSystem Create()
    {
        var rt = Runtime.Current ?? throw new InvalidOperationException("The SDK needs a running world");
        if (Current is { } existing) return existing;
        // A new world: listeners left on the static events by an earlier world must not answer for this one.
        ResetStatics();

        var settings = SdkServices.Settings(rt);
        var root = new SceneObject(RootName);
        root.SetActive(false);
        var sdk = root.AddComponent<SdkSystem>();

        var analytics = new SceneObject("Analytics", root.transform);
        sdk.Analytics = analytics.AddComponent<AnalyticsManager>();
        sdk.Firebase = analytics.AddComponent<StudioFirebaseSdk>();

        var remote = new SceneObject("RemoteConfig", root.transform);
        sdk.Remote = remote.AddComponent<RemoteManager>();
        sdk.Remote.remoteValues.Add(new RemoteValue { RemoteDataTypeType = RemoteDataType.AdsDataType, remoteKey = AdsKey });
        sdk.Remote.remoteValues.Add(new RemoteValue { RemoteDataTypeType = RemoteDataType.NotificationDataType, remoteKey = NotificationKey });
        sdk.Remote.remoteValues.Add(new RemoteValue { RemoteDataTypeType = RemoteDataType.AbTestDataType, remoteKey = AbTestKey });
        sdk.Remote.remoteValues.Add(new RemoteValue { RemoteDataTypeType = RemoteDataType.AdsInterval, remoteKey = AdsIntervalKey });
        sdk.Records = remote.AddComponent<RemoteData>();
        sdk.Records.notificationData = DefaultNotification();

        var ads = new SceneObject("Ads", root.transform);
        sdk.Network = ads.AddComponent<IsAdsManager>();
        sdk.Network.BannerAdsShowTime = BannerDelay;
        sdk.Banner = ads.AddComponent<IsBannerAds>();
        sdk.Interstitial = ads.AddComponent<IsInterstitialAds>();
        sdk.Rewarded = ads.AddComponent<IsRewardedAds>();
        sdk.Network._bannerAds = sdk.Banner;
        sdk.Network._interstitialAds = sdk.Interstitial;
        sdk.Network._isRewardedAds = sdk.Rewarded;
        sdk.Ads = ads.AddComponent<AdsCustomSystem>();
        sdk.Ads.AdsManager = sdk.Network;
        sdk.Ads.isTestAds = false;
        sdk.Ads.isAdsEnable = false;

        if (SdkServices.AdNetwork(rt) is HouseAdNetwork house)
        {
            sdk.HouseAds = new SceneObject("HouseAds", root.transform).AddComponent<HouseAdView>();
            sdk.HouseAds.Network = house;
            sdk.HouseAds.AutoCloseSeconds = settings.AutoCloseAdSeconds;
            house.Display = sdk.HouseAds;
        }

        var notifications = new SceneObject("Notifications", root.transform);
        sdk.Notifications = notifications.AddComponent<NotificationManager>();
        sdk.Notifications.notificationData = DefaultNotification();

        var store = new SceneObject("Store", root.transform);
        sdk.Review = store.AddComponent<GoogleReviewManager>();
        sdk.UpdateCheck = store.AddComponent<GoogleInAppUpdateManager>();

        Objects.DontDestroyOnLoad(root);
        _current = sdk;
        _currentWorld = rt;
        root.SetActive(true);
        return sdk;
    }

    private static NotificationData DefaultNotification() => new()
    {
        remoteNotificationData = new RemoteNotificationData
        {
            title = "Your fighter is waiting!",
            message = "The next enemy is warming up. Come back and chain some punches.",
            minutes = 22,
        },
    };

    /// <summary>Empties the facade's events and the static slots, for a fresh world in the same process.</summary>
    internal static void ResetStatics()
    {
        StudioHelper.ResetListeners();
        QorAnalytics.ResetListeners();
        AnalyticsManager.Instance = null;
        RemoteManager.Instance = null;
        AdsSystemManager.Instance = null;
        IsAdsManager.Instance = null;
        GoogleReviewManager.Instance = null;
        GoogleInAppUpdateManager._userHomeViewCount = 0;
        _current = null;
        _currentWorld = null;
    }
}
