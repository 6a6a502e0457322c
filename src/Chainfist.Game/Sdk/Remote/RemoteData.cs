/*
 * Turns the texts loaded by RemoteManager into typed records and passes them to the rest of the
 * game. When the manager announces a load, each record is parsed, range-checked and stored, then
 * the four are announced one after another through the facade. A record that is missing or
 * unreadable leaves the one already held in place, and that one is announced instead.
 */
using Chainfist.Engine;

namespace Chainfist.Game.Sdk.Remote
{
    /// <summary>Holds the four remote records (the scene's until remote ones arrive) and announces them through the facade.</summary>
    public sealed class RemoteData : Component
    {
        public AdsData adsData = new();
        public AbTestData AbTestData = new();
        public NotificationData notificationData = new();
        public AdsInterval AdsInterval = new();

        private RemoteManager? _manager;

        protected override void Start()
        {
            _manager = Services.Get<RemoteManager>();
            if (_manager != null) _manager.OnRemoteDataLoad += OnRemoteDataLoad;
        }

        protected override void OnDestroy()
        {
            // The manager may have been destroyed first, so it is touched only while still alive.
            if (_manager.IsAlive()) _manager!.OnRemoteDataLoad -= OnRemoteDataLoad;
        }

        /// <summary>
        /// The four fields are assigned before the first announcement, so a listener that looks at
        /// another record here finds the new one, not a mix of old and new.
        /// </summary>
        public void OnRemoteDataLoad()
        {
            var m = Services.Get<RemoteManager>();
            if (m == null) return;
            // A record that does not parse keeps the record in force; the others are still read and announced.
            adsData = Read<AdsData>(m, RemoteDataType.AdsDataType) ?? adsData;
            AbTestData = Read<AbTestData>(m, RemoteDataType.AbTestDataType) ?? AbTestData;
            notificationData = Read<NotificationData>(m, RemoteDataType.NotificationDataType) ?? notificationData;
            AdsInterval = Read<AdsInterval>(m, RemoteDataType.AdsInterval) ?? AdsInterval;

            if (StudioHelper.Of(Services).OnRemoteAdsDataLoad.Count > 0) StudioHelper.Of(Services).OnRemoteAdsDataLoad.Invoke(adsData);
            if (StudioHelper.Of(Services).OnRemoteAbTestDataLoad.Count > 0) StudioHelper.Of(Services).OnRemoteAbTestDataLoad.Invoke(AbTestData);
            if (StudioHelper.Of(Services).OnRemoteNotificationDataLoad.Count > 0) StudioHelper.Of(Services).OnRemoteNotificationDataLoad.Invoke(notificationData);
            if (StudioHelper.Of(Services).OnRemoteAdsIntervalLoad.Count > 0) StudioHelper.Of(Services).OnRemoteAdsIntervalLoad.Invoke(AdsInterval);
        }

        /// <summary>
        /// Gives null for an empty text or invalid JSON, which makes the caller keep its current
        /// record. A value out of range does not reject the record: CheckRanges corrects that
        /// field, the problem is logged and the other fields are used as sent.
        /// </summary>
        private static T? Read<T>(RemoteManager m, RemoteDataType type) where T : class, IRemoteRecord
        {
            T? record;
            // Only JSON errors are caught, and per record, so one bad text does not stop the next
            // from being read.
            try { record = m.GetRemoteData<T>(type); }
            catch (System.Text.Json.JsonException ex)
            {
                Log.Error($"Remote record '{m.GetRemoteKey(type)}' is not valid JSON ({ex.Message}); keeping its current values");
                return null;
            }
            if (record == null) return null;
            var problems = new List<string>();
            record.CheckRanges(problems);
            foreach (var p in problems) Log.Error($"Remote record '{m.GetRemoteKey(type)}': {p}");
            return record;
        }
    }
}
