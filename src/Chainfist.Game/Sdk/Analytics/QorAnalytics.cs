using Chainfist.Engine;

namespace Chainfist.Game.Sdk.Analytics
{
    public delegate void QorEventDelegate(QorGameEvent gameEvent);

    /// <summary>
    /// The maker's small analytics library: builds level and plain events and hands them to its listener.
    /// One per world, kept in its services (<see cref="Of"/>); a caller on another thread keeps the one it
    /// was given on the main thread.
    /// </summary>
    public sealed class QorAnalytics
    {
        // A plain delegate field changed only by compare-and-swap: the service adds its listener from a
        // worker thread while the main thread (and the ad network's thread) raise events.
        private QorEventDelegate? _onLogEvent;

        /// <summary>The library of the world whose services these are (main thread).</summary>
        public static QorAnalytics Of(ServiceRegistry services) => services.GetOrAdd(0, static _ => new QorAnalytics());

        public void AddOnLogEvent(QorEventDelegate listener)
        {
            QorEventDelegate? seen, next;
            do { seen = _onLogEvent; next = (QorEventDelegate)Delegate.Combine(seen, listener); }
            while (Interlocked.CompareExchange(ref _onLogEvent, next, seen) != seen);
        }

        public void RemoveOnLogEvent(QorEventDelegate listener)
        {
            QorEventDelegate? seen, next;
            do { seen = _onLogEvent; next = (QorEventDelegate?)Delegate.Remove(seen, listener); }
            while (Interlocked.CompareExchange(ref _onLogEvent, next, seen) != seen);
        }

        internal int ListenerCount => Volatile.Read(ref _onLogEvent)?.GetInvocationList().Length ?? 0;

        public void LevelStart(int level, int attempt, int? score = null) => LogLevel("level_start", LevelEventType.Start, level, attempt, score);
        public void LevelComplete(int level, int attempt, int? score = null) => LogLevel("level_complete", LevelEventType.Complete, level, attempt, score);
        public void LevelFail(int level, int attempt, int? score = null) => LogLevel("level_fail", LevelEventType.Fail, level, attempt, score);

        private void LogLevel(string name, LevelEventType type, int level, int attempt, int? score)
        {
            var e = new QorGameEvent { eventName = name, eventType = EventType.Level, levelEventType = type };
            e.AddParam("levelNum", level, false);
            e.AddParam("levelAttempt", attempt, false);
            e.AddParam("userScore", score, false);
            LogEvent(e);
        }

        public void LogEvent(string evName, OrderedDictionary<string, object?>? args = null)
        {
            var e = new QorGameEvent { eventName = evName };
            e.eventParams = args == null ? new OrderedDictionary<string, object?>() : new OrderedDictionary<string, object?>(args);
            LogEvent(e);
        }

        public void LogEvent(QorGameEvent gameEvent)
        {
            var listeners = Volatile.Read(ref _onLogEvent);
            if (listeners == null) return;
            foreach (QorEventDelegate d in listeners.GetInvocationList())
            {
                try { d(gameEvent); } catch (Exception ex) { Log.Exception(ex, "listener of QorAnalytics.OnLogEvent"); }
            }
        }

        public void StoreUserData() { }
    }
}
