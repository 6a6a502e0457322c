namespace Chainfist.Game.Sdk.Analytics
{
    public enum EventType { Undefined = 0, Game = 1, Ad = 2, Level = 3, IAP = 4, Debug = 5 }

    public enum LevelEventType { Undefined = 0, Start = 1, Complete = 2, Fail = 3, Restart = 4, Abandon = 5 }

    /// <summary>An analytics event: a name and parameters in the order they were added.</summary>
    public abstract class QorEventBase
    {
        private EventType _eventType;

        protected QorEventBase() { eventParams = new OrderedDictionary<string, object?>(); }

        public EventType eventType { set => _eventType = value; }
        public string eventName { get; set; } = "";
        public OrderedDictionary<string, object?> eventParams { get; set; }

        /// <summary>Adds a parameter; an absent value adds nothing, an existing name is replaced only when asked.</summary>
        public void AddParam(string name, object? value, bool overrideExisting)
        {
            if (value == null) return;
            if (eventParams.ContainsKey(name))
            {
                if (overrideExisting) eventParams[name] = value;
                return;
            }
            eventParams.Add(name, value);
        }

        // The type has no reader in the game's code; tests look at it through this.
        internal EventType EventTypeForTests => _eventType;
    }

    public sealed class QorGameEvent : QorEventBase
    {
        public LevelEventType levelEventType;
    }

    /// <summary>The analytics library's authoring settings; nothing reads them at run time.</summary>
    public sealed class AnalyticsSetting
    {
        public static readonly string SETTINGS_ASSET_PATH = Path.Combine("Assets/QorAnalytics/Resources", "QorAnalyticsSettings.asset");
        public bool activeFirebaseDatabase;
    }
}
