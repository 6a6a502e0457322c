/*
 * Defines the remote records, their default values and the limits their fields must keep. Each
 * record wraps an inner data object whose names match the JSON, and the field initialisers are the
 * defaults for whatever the JSON leaves out. RemoteManager.Parse calls FillDefaults right after
 * deserialising, and RemoteData then calls CheckRanges. That order matters, because the range
 * checks use the inner objects and texts without testing for null.
 */
using System.Globalization;

namespace Chainfist.Game.Sdk.Remote
{
    /// <summary>A remote record that must stay complete after parsing (an inner object given as null keeps its defaults).</summary>
    public interface IRemoteRecord
    {
        /// <summary>
        /// Needed because an explicit null, as in {"remoteAdsData":null}, overwrites the
        /// initialiser, whereas a missing name does not.
        /// </summary>
        void FillDefaults();
        /// <summary>Puts each field outside its sane range back to its default, saying which in <paramref name="problems"/>.</summary>
        void CheckRanges(List<string> problems);
    }

    /// <summary>The range checks the remote records share: a bad field keeps its default and is named.</summary>
    internal static class RemoteRange
    {
        /// <summary>A day: longer gaps between adverts are a typing error, not a choice.</summary>
        public const float MaxGapSeconds = 86_400f;
        /// <summary>Thirty days ahead is as far as a reminder is worth scheduling.</summary>
        public const int MaxMinutes = 30 * 24 * 60;
        /// <summary>
        /// Upper limit for both the minimum level and the interval in RemoteAdsIntervalData.
        /// </summary>
        public const int MaxLevel = 100_000;
        public const int MaxTextLength = 200;

        /// <summary>
        /// Both limits are allowed values; NaN and the infinities are refused. For example, an
        /// interstitialGapTime of 90000 is above 86400, so 120 is returned and a problem is added.
        /// </summary>
        public static float Check(float value, float min, float max, float fallback, string field, List<string> problems)
        {
            if (float.IsFinite(value) && value >= min && value <= max) return value;
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"'{field}' is {value}, outside {min} to {max}; it keeps {fallback}"));
            return fallback;
        }

        /// <summary>
        /// Both limits are allowed values: with 1 to 43200 for minutes, 1 passes, while 0 is
        /// reported and replaced by 22.
        /// </summary>
        public static int Check(int value, int min, int max, int fallback, string field, List<string> problems)
        {
            if (value >= min && value <= max) return value;
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"'{field}' is {value}, outside {min} to {max}; it keeps {fallback}"));
            return fallback;
        }

        /// <summary>
        /// Unlike the number checks, this keeps the start of a long text instead of going back to a
        /// default: 250 characters become the first 200. The value must not be null.
        /// </summary>
        public static string Check(string value, string field, List<string> problems)
        {
            if (value.Length <= MaxTextLength) return value;
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"'{field}' is {value.Length} characters long, above {MaxTextLength}; it is cut to {MaxTextLength}"));
            return value[..MaxTextLength];
        }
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

        public void CheckRanges(List<string> problems)
        {
            // A fresh instance supplies the fallbacks, so changing an initialiser in RemoteAdsData
            // also changes what a bad value returns to.
            var d = new RemoteAdsData();
            var r = remoteAdsData;
            r.firstGapTime = RemoteRange.Check(r.firstGapTime, 0f, RemoteRange.MaxGapSeconds, d.firstGapTime, "firstGapTime", problems);
            r.interstitialGapTime = RemoteRange.Check(r.interstitialGapTime, 0f, RemoteRange.MaxGapSeconds, d.interstitialGapTime, "interstitialGapTime", problems);
            r.rvInterstitialGapTime = RemoteRange.Check(r.rvInterstitialGapTime, 0f, RemoteRange.MaxGapSeconds, d.rvInterstitialGapTime, "rvInterstitialGapTime", problems);
        }
    }

    public sealed class RemoteNotificationData
    {
        public string title = "";
        public string message = "";
        /// <summary>
        /// Minutes from leaving the game to the reminder; NotificationManager adds them to the
        /// local time.
        /// </summary>
        public int minutes = 22;
    }

    public sealed class NotificationData : IRemoteRecord
    {
        public RemoteNotificationData remoteNotificationData = new();
        public void FillDefaults()
        {
            // The inner object comes first, since the next two lines reach into it.
            remoteNotificationData ??= new();
            remoteNotificationData.title ??= "";
            remoteNotificationData.message ??= "";
        }

        public void CheckRanges(List<string> problems)
        {
            var r = remoteNotificationData;
            // At least 1, so the reminder's fire time lies after the moment of leaving.
            r.minutes = RemoteRange.Check(r.minutes, 1, RemoteRange.MaxMinutes, new RemoteNotificationData().minutes, "minutes", problems);
            r.title = RemoteRange.Check(r.title, "title", problems);
            r.message = RemoteRange.Check(r.message, "message", problems);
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
        /// <summary>
        /// The only field is a bool, which has no range to check.
        /// </summary>
        public void CheckRanges(List<string> problems) { }
    }

    public sealed class RemoteAdsIntervalData
    {
        public int minimumAdsLevel;
        public int interval;

        /// <summary>Whether <paramref name="level"/> qualifies: from the minimum on, every multiple of the interval.</summary>
        public bool CheckLevel(int level)
        {
            // Multiples are counted from zero, not from the minimum: with a minimum of 3 and an
            // interval of 5, levels 5, 10 and 15 qualify, but 3 and 8 do not.
            if (level < minimumAdsLevel) return false;
            // Zero is an allowed interval and the default, and the remainder below would throw
            // DivideByZeroException for it. Only level 0 then qualifies, and only if the minimum
            // is not above 0.
            if (interval == 0) return level == 0;
            return level % interval == 0;
        }
    }

    public sealed class AdsInterval : IRemoteRecord
    {
        public RemoteAdsIntervalData remoteAdsIntervalData = new();
        public void FillDefaults() => remoteAdsIntervalData ??= new();

        public void CheckRanges(List<string> problems)
        {
            // Both fallbacks are 0, the fields' initial value, so a negative interval ends up as
            // the zero case of CheckLevel.
            var r = remoteAdsIntervalData;
            r.minimumAdsLevel = RemoteRange.Check(r.minimumAdsLevel, 0, RemoteRange.MaxLevel, 0, "minimumAdsLevel", problems);
            r.interval = RemoteRange.Check(r.interval, 0, RemoteRange.MaxLevel, 0, "interval", problems);
        }
    }
}
