namespace SDK.Scripts.Ads
{
    /// <summary>A remote record that must stay complete after parsing (an inner object given as null keeps its defaults).</summary>
    public interface IRemoteRecord
    {
        void FillDefaults();
    }

    public sealed class RemoteAdsData
    {
        public bool adsEnable = true;
        public float firstGapTime = 60f;
        public float interstitialGapTime = 120f;
        public float rvInterstitialGapTime = 30f;
    }

    public sealed class AdsData : IRemoteRecord
    {
        public RemoteAdsData remoteAdsData = new();
        public void FillDefaults() => remoteAdsData ??= new();
    }

    public sealed class RemoteNotificationData
    {
        public string title = "";
        public string message = "";
        public int minutes = 22;
    }

    public sealed class NotificationData : IRemoteRecord
    {
        public RemoteNotificationData remoteNotificationData = new();
        public void FillDefaults()
        {
            remoteNotificationData ??= new();
            remoteNotificationData.title ??= "";
            remoteNotificationData.message ??= "";
        }
    }

    public sealed class RemoteAbTestData
    {
        public bool isSawActive;
    }

    public sealed class AbTestData : IRemoteRecord
    {
        public RemoteAbTestData remoteAbTestData = new();
        public void FillDefaults() => remoteAbTestData ??= new();
    }

    public sealed class RemoteAdsIntervalData
    {
        public int minimumAdsLevel;
        public int interval;

        /// <summary>Whether <paramref name="level"/> qualifies: from the minimum on, every multiple of the interval.</summary>
        public bool CheckLevel(int level)
        {
            if (level < minimumAdsLevel) return false;
            if (interval == 0) return level == 0;
            return level % interval == 0;
        }
    }

    public sealed class AdsInterval : IRemoteRecord
    {
        public RemoteAdsIntervalData remoteAdsIntervalData = new();
        public void FillDefaults() => remoteAdsIntervalData ??= new();
    }
}
