using System.Globalization;
using Chainfist.Engine;

namespace Chainfist.Game.Sdk.Analytics
{
    /// <summary>Turns the facade's progress reports and events into the analytics library's events.</summary>
    public sealed class AnalyticsManager : Component
    {
        /// <summary>Raised on the main thread once the analytics service is ready.</summary>
        public GameEvent OnFirebaseInitialized = new("OnFirebaseInitialized");

        private QorAnalytics? _library;
        private QorAnalytics Library => _library ??= QorAnalytics.Of(Services);

        protected override void Awake() => Services.Set(this);

        protected override void Start()
        {
            StudioHelper.Of(Services).OnProgressionEvent += ProgressionEvent;
            StudioHelper.Of(Services).OnLogEvent += LogEvent;
        }

        protected override void OnDestroy()
        {
            StudioHelper.Of(Services).OnProgressionEvent -= ProgressionEvent;
            StudioHelper.Of(Services).OnLogEvent -= LogEvent;
            Services.Release(this);
        }

        public void ProgressionEvent(LevelProgressionType levelProgressionType, SDKLevelInfo info)
        {
            switch (levelProgressionType)
            {
                case LevelProgressionType.LevelStart: LevelStart(info); break;
                case LevelProgressionType.LevelComplete: LevelComplete(info); break;
                case LevelProgressionType.LevelFail: LevelFail(info); break;
            }
        }

        public void LogEvent(string eventName, OrderedDictionary<string, object?> args) =>
            Library.LogEvent(eventName.ToLowerInvariant(), args);

        public void LevelStart(SDKLevelInfo info)
        {
            Log.Debug(info.level.ToString(CultureInfo.InvariantCulture));
            Library.LevelStart(info.level, info.attempt);
        }

        public void LevelComplete(SDKLevelInfo info) => Library.LevelComplete(info.level, info.attempt);

        public void LevelFail(SDKLevelInfo info) => Library.LevelFail(info.level, info.attempt);

        /// <summary>A test hook for a control in the scene.</summary>
        public void CustomEvent() => StudioHelper.Of(Services).LogEvent("testEvent", "");
    }
}
