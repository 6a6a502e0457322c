using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Chainfist.Engine;

namespace Chainfist.Game.Services;

public enum NotificationStatus { Unavailable = -1, Unknown = 0, Scheduled = 1, Delivered = 2 }

public sealed class NotificationChannel
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public string Description { get; set; } = "";
    /// <summary>The service's importance; 4 is high.</summary>
    public int Importance { get; set; }
    public bool CanBypassDnd { get; set; }
    public bool CanShowBadge { get; set; }
    public bool EnableLights { get; set; }
    public bool EnableVibration { get; set; }
    public long[]? VibrationPattern { get; set; }
    /// <summary>Lock-screen visibility; 0 is private.</summary>
    public int LockScreenVisibility { get; set; }
}

public sealed class LocalNotification
{
    public string Title { get; set; } = "";
    public string Text { get; set; } = "";
    public string SmallIcon { get; set; } = "";
    public string LargeIcon { get; set; } = "";
    /// <summary>Local time at which the service delivers it.</summary>
    public DateTime FireTime { get; set; }
    public int Style { get; set; }
    public int Number { get; set; }
    public bool ShouldAutoCancel { get; set; }
    public string Group { get; set; } = "";
    public string SortKey { get; set; } = "";
    public string IntentData { get; set; } = "";
    public TimeSpan? RepeatInterval { get; set; }
}

/// <summary>The device's local-notification service, as the reminder scheduler uses it.</summary>
public interface INotificationService
{
    void CancelAllNotifications();
    void RegisterNotificationChannel(NotificationChannel channel);
    /// <summary>Schedules <paramref name="notification"/> on a channel; returns its identifier.</summary>
    int SendNotification(LocalNotification notification, string channelId);
    NotificationStatus CheckScheduledNotificationStatus(int id);
    void CancelNotification(int id);
    void UpdateScheduledNotification(int id, LocalNotification notification, string channelId);
}

/// <summary>One notification as the scheduler keeps it.</summary>
public sealed class NotificationRecord
{
    public int Id { get; set; }
    public string Channel { get; set; } = "";
    public LocalNotification Notification { get; set; } = new();
}

/// <summary>
/// A notification scheduler that keeps its channels and notifications in memory and, given a path, in a
/// JSON file written atomically after every change (notifications.json in the profile folder); a call that
/// changes nothing writes nothing. A notification whose fire time is not in the future counts as delivered (shown).
/// </summary>
public partial class NotificationScheduler : INotificationService
{
    public const string FileName = "notifications.json";

    private readonly string? _path;
    private readonly Func<DateTime> _now;
    private State _state = new();

    public NotificationScheduler(string? path, Func<DateTime>? localNow = null)
    {
        _path = path;
        _now = localNow ?? (() => DateTime.Now);
        Load();
    }

    public IReadOnlyList<NotificationRecord> All => _state.Notifications;
    /// <summary>Times the file was written in this run.</summary>
    public int Writes { get; private set; }
    public IReadOnlyList<NotificationChannel> Channels => _state.Channels;
    public IEnumerable<NotificationRecord> Scheduled => _state.Notifications.Where(n => n.Notification.FireTime > _now());
    public IEnumerable<NotificationRecord> Shown => _state.Notifications.Where(n => n.Notification.FireTime <= _now());

    public void CancelAllNotifications()
    {
        if (_state.Notifications.Count == 0) return;
        _state.Notifications.Clear();
        Save();
    }

    public void RegisterNotificationChannel(NotificationChannel channel)
    {
        // Registered again at every scheduling, normally just as it was.
        var known = _state.Channels.Find(c => c.Id == channel.Id);
        if (known != null && JsonSerializer.Serialize(known, Json.NotificationChannel) == JsonSerializer.Serialize(channel, Json.NotificationChannel)) return;
        _state.Channels.RemoveAll(c => c.Id == channel.Id);
        _state.Channels.Add(channel);
        Save();
    }

    public int SendNotification(LocalNotification notification, string channelId)
    {
        int id = ++_state.LastId;
        _state.Notifications.Add(new NotificationRecord { Id = id, Channel = channelId, Notification = notification });
        Save();
        return id;
    }

    public NotificationStatus CheckScheduledNotificationStatus(int id)
    {
        var n = _state.Notifications.Find(x => x.Id == id);
        if (n == null) return NotificationStatus.Unknown;
        return n.Notification.FireTime > _now() ? NotificationStatus.Scheduled : NotificationStatus.Delivered;
    }

    public void CancelNotification(int id)
    {
        if (_state.Notifications.RemoveAll(x => x.Id == id) > 0) Save();
    }

    public void UpdateScheduledNotification(int id, LocalNotification notification, string channelId)
    {
        var n = _state.Notifications.Find(x => x.Id == id);
        if (n == null || n.Notification.FireTime <= _now()) return; // only a scheduled one can change
        if (ReferenceEquals(n.Notification, notification) && n.Channel == channelId) return;
        n.Notification = notification;
        n.Channel = channelId;
        Save();
    }

    /// <summary>
    /// The file's shape, worked out when the game is built: found by reflection instead, at the first save of every
    /// run (each balance run's child included), it cost tens of milliseconds.
    /// </summary>
    [JsonSourceGenerationOptions(WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
    [JsonSerializable(typeof(State))]
    [JsonSerializable(typeof(NotificationChannel))]
    private sealed partial class NotificationJson : JsonSerializerContext;

    private static NotificationJson Json => NotificationJson.Default;

    private sealed class State
    {
        public int LastId { get; set; }
        public List<NotificationChannel> Channels { get; set; } = new();
        public List<NotificationRecord> Notifications { get; set; } = new();
    }

    private void Load()
    {
        if (_path == null) return;
        AtomicFile.CleanStaleTemporaries(_path);
        if (!BoundedFile.Exists(_path)) return;
        try
        {
            var s = JsonSerializer.Deserialize(BoundedFile.ReadAllText(_path), Json.State);
            if (s == null) throw new JsonException("empty document");
            s.Channels ??= new();
            s.Notifications ??= new();
            s.Notifications.RemoveAll(n => n == null || n.Notification == null);
            // A channel or record with a hole in it would throw at every pause and be written back as it is.
            int dropped = s.Channels.RemoveAll(c => c == null || c.Id == null);
            foreach (var n in s.Notifications) n.Channel ??= "";
            if (dropped > 0) Log.Error($"Notifications file '{_path}': {dropped} channel entries without an id are dropped");
            _state = s;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"Notifications file '{_path}' could not be read ({ex.Message}); starting with no notifications");
        }
    }

    private void Save()
    {
        if (_path == null) return;
        try
        {
            AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(_state, Json.State));
            Writes++;
            _writeFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Said once: a full disk would otherwise repeat it at every pause.
            if (!_writeFailed) Log.Error($"Notifications file '{_path}' could not be written ({ex.Message}); reminders are kept for this run only");
            _writeFailed = true;
        }
    }

    private bool _writeFailed;

    public override string ToString() => string.Join("; ", _state.Notifications.Select(n =>
        $"{n.Id} {n.Notification.Title} @ {n.Notification.FireTime.ToString("s", CultureInfo.InvariantCulture)}"));
}
