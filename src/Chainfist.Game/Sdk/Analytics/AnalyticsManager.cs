/*
 * Forwards game progress and named events to the analytics library and tells other components when
 * analytics is ready. It listens to the facade's two events from Start until OnDestroy, and a
 * progression report is sent on by its type as a level start, complete or fail. StudioFirebaseSdk
 * raises OnFirebaseInitialized through the static Instance, and RemoteManager waits for it before
 * it loads remote values.
 */
using System.Globalization;
using Chainfist.Engine;

namespace Chainfist.Game.Sdk.Analytics
{
    /// <summary>Turns the facade's progress reports and events into the analytics library's events.</summary>
    public sealed class AnalyticsManager : Component
    {
        /// <summary>
        /// Set in Awake so that another component can find it from its own Start, as RemoteManager
        /// does to subscribe.
        /// </summary>
        public static AnalyticsManager? Instance;

        /// <summary>Raised on the main thread once the analytics service is ready.</summary>
        public GameEvent OnFirebaseInitialized = new("OnFirebaseInitialized");

        protected override void Awake() => Instance = this;

        protected override void Start()
        {
            StudioHelper.OnProgressionEvent += ProgressionEvent;
            StudioHelper.OnLogEvent += LogEvent;
        }

        protected override void OnDestroy()
        {
            StudioHelper.OnProgressionEvent -= ProgressionEvent;
            StudioHelper.OnLogEvent -= LogEvent;
        }

        public void ProgressionEvent(LevelProgressionType levelProgressionType, SDKLevelInfo info)
        {
            // Types without a case here are ignored and send no event.
            switch (levelProgressionType)
            {
                case LevelProgressionType.LevelStart: LevelStart(info); break;
                case LevelProgressionType.LevelComplete: LevelComplete(info); break;
                case LevelProgressionType.LevelFail: LevelFail(info); break;
            }
        }

        /// <summary>
        /// Names are lower-cased by invariant rules, so "testEvent" goes out as "testevent"
        /// whatever the player's language; parameter names keep their case.
        /// </summary>
        public void LogEvent(string eventName, OrderedDictionary<string, object?> args) =>
            QorAnalytics.LogEvent(eventName.ToLowerInvariant(), args);

        public void LevelStart(SDKLevelInfo info)
        {
            Log.Debug(info.level.ToString(CultureInfo.InvariantCulture));
            QorAnalytics.LevelStart(info.level, info.attempt);
        }

        public void LevelComplete(SDKLevelInfo info) => QorAnalytics.LevelComplete(info.level, info.attempt);

        public void LevelFail(SDKLevelInfo info) => QorAnalytics.LevelFail(info.level, info.attempt);

        /// <summary>A test hook for a control in the scene.</summary>
        public void CustomEvent() => StudioHelper.LogEvent("testEvent", "");
    }
}
