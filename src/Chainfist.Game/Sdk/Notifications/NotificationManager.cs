using Chainfist.Engine;
using Chainfist.Game.Sdk.Remote;
using Chainfist.Game.Services;

namespace Chainfist.Game.Sdk.Notifications;

/// <summary>Schedules one reminder whenever the player leaves the game and withdraws it on return.</summary>
public sealed class NotificationManager : Component
{
    public const string ChannelId = "id_18";

    public NotificationData notificationData = new();

    private INotificationService? _service;
    /// <summary>The local clock used for fire times; replaceable for tests.</summary>
    public Func<DateTime> LocalNow = () => DateTime.Now;

    private INotificationService Service => _service ??= SdkServices.Notifications(Runtime.Current!);

    protected override void Start()
    {
        _service = SdkServices.Notifications(Runtime.Current!);
        StudioHelper.OnRemoteNotificationDataLoad += OnRemoteDataLoad;
        Service.CancelAllNotifications();
    }

    protected override void OnDestroy() => StudioHelper.OnRemoteNotificationDataLoad -= OnRemoteDataLoad;

    public void OnRemoteDataLoad(NotificationData _notificationData) => notificationData = _notificationData;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) InitializeNotification();
        else
        {
            InitializeNotification();
            Service.CancelAllNotifications();
        }
    }

    // Focus is not listened to: the desktop host already turns a window losing focus into an app pause, as a
    // phone does when the app goes to the background, and one leave must schedule one reminder, not two.

    protected override void OnApplicationQuit() => InitializeNotification();

    public void InitializeNotification()
    {
        Service.CancelAllNotifications();
        Service.RegisterNotificationChannel(new NotificationChannel
        {
            Id = ChannelId,
            Name = "Per 18 Hours",
            Description = "Generic notifications",
            Importance = 4,
            CanBypassDnd = false,
            CanShowBadge = false,
            EnableLights = false,
            EnableVibration = false,
            VibrationPattern = null,
            LockScreenVisibility = 0,
        });
        var data = notificationData.remoteNotificationData;
        var notification = new LocalNotification
        {
            Title = data.title,
            Text = data.message,
            SmallIcon = "icon_0",
            FireTime = LocalNow().AddMinutes(data.minutes),
        };
        NotificationSend(notification, ChannelId);
    }

    public void NotificationSend(LocalNotification notification, string channelID)
    {
        int id = Service.SendNotification(notification, channelID);
        switch (Service.CheckScheduledNotificationStatus(id))
        {
            case NotificationStatus.Delivered: Service.CancelNotification(id); break;
            case NotificationStatus.Scheduled: Service.UpdateScheduledNotification(id, notification, channelID); break;
        }
    }
}
