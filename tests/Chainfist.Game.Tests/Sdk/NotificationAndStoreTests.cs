/*
 * Checks the reminder set when the player leaves, the JSON file that holds reminders, and the
 * store's update and review prompts. The reminder tests send pause, focus and quit events through
 * the runtime of an SdkWorld and read what its scheduler then holds, against a clock that stands
 * at 10:00 until a test moves it. The file tests use a scheduler alone and reopen its file with a
 * second one to stand for the next run. The store tests complete the fake store's operations by
 * hand, then step frames so that the waiting routines can go on.
 */
using Chainfist.Engine;
using Chainfist.Game.Sdk;
using Chainfist.Game.Sdk.Remote;
using Chainfist.Game.Sdk.Store;
using Chainfist.Game.Services;
using Chainfist.Game.Services.Fakes;

namespace Chainfist.Game.Tests.Sdk;

/// <summary>
/// xUnit builds a new instance for each test and disposes it afterwards, so every test starts with
/// its own world and an empty scheduler.
/// </summary>
public sealed class NotificationTests : IDisposable
{
    private readonly SdkWorld _w = new();
    public void Dispose() => _w.Dispose();

    private NotificationScheduler S => _w.Notifications;

    [Fact]
    public void LeavingAt10_SchedulesTheReminderFor1022_OnTheChannel()
    {
        _w.Step();
        _w.Rt.SendApplicationPause(true);
        var n = Assert.Single(S.Scheduled);
        // The clock reads 10:00 and the record's delay is 22 minutes, which gives 10:22.
        Assert.Equal(new DateTime(2026, 5, 4, 10, 22, 0), n.Notification.FireTime);
        Assert.Equal(("id_18", "icon_0"), (n.Channel, n.Notification.SmallIcon));
        Assert.Equal("Your fighter is waiting!", n.Notification.Title);
        var ch = Assert.Single(S.Channels);
        Assert.Equal(("id_18", "Per 18 Hours", "Generic notifications", 4, 0), (ch.Id, ch.Name, ch.Description, ch.Importance, ch.LockScreenVisibility));
        // The four flags are joined with "or", so a single one switched on fails the test.
        Assert.False(ch.EnableVibration || ch.EnableLights || ch.CanShowBadge || ch.CanBypassDnd);
    }

    [Fact]
    public void PauseThenResume_LeavesNothing()
    {
        _w.Step();
        _w.Rt.SendApplicationPause(true);
        _w.Rt.SendApplicationPause(false);
        Assert.Empty(S.All);
    }

    [Fact]
    public void DoublePause_LeavesOneReminder_FromTheSecondPause()
    {
        _w.Step();
        _w.Rt.SendApplicationPause(true);
        // The second pause comes at 10:05, so 10:05 plus 22 minutes gives 10:27. Finding a single
        // entry also shows that the first reminder, due at 10:22, was withdrawn.
        _w.Now = _w.Now.AddMinutes(5);
        _w.Rt.SendApplicationPause(true);
        Assert.Equal(new DateTime(2026, 5, 4, 10, 27, 0), Assert.Single(S.All).Notification.FireTime);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void NoDelay_IsDeliveredAndWithdrawnAtOnce(int minutes)
    {
        _w.Step();
        // The delay is changed on the live record after the first frame, so this also relies on
        // the minutes being read at the pause. With 0 the fire time equals the clock, and with -3
        // it would be 9:57.
        _w.Sdk.Notifications!.notificationData.remoteNotificationData.minutes = minutes;
        _w.Rt.SendApplicationPause(true);
        Assert.Empty(S.All);
    }

    [Fact]
    public void Quit_CountsAsLeaving_AFocusChangeAloneIsNoLeave()
    {
        // The host turns a window losing focus into an app pause; the focus event that comes with it is no second leave.
        _w.Step();
        _w.Rt.SendApplicationFocus(false);
        Assert.Empty(S.All);
        _w.Rt.SendApplicationQuit();
        Assert.Single(S.Scheduled);
    }

    [Fact]
    public void OneLeaveOfTheWindow_SchedulesOneReminderInOneWrite_AndOneReturnWithdrawsIt()
    {
        var dir = Directory.CreateTempSubdirectory("chainfist-leave-");
        SdkWorld? world = null;
        // The lambda looks up world when the scheduler asks for the time, not here. Nothing may
        // ask before the next statement has assigned it, or the call fails on null.
        var reminders = new NotificationScheduler(Path.Combine(dir.FullName, NotificationScheduler.FileName), () => world!.Now);
        // Passing services makes SdkWorld skip its own registrations, so all five services are set
        // here. The scheduler under test is therefore reminders, not w.Notifications.
        var w = world = new SdkWorld(services: rt =>
        {
            rt.Services.Set<IAnalyticsClient>(new FakeAnalyticsClient());
            rt.Services.Set<IRemoteConfigClient>(new FakeRemoteConfigClient());
            rt.Services.Set<IAdNetwork>(new FakeAdNetwork());
            rt.Services.Set<INotificationService>(reminders);
            rt.Services.Set<IStoreServices>(new FakeStore());
        });
        try
        {
            w.Step();
            // What the desktop host sends when its window loses focus, and when it gets it back.
            int writes = reminders.Writes;
            w.Rt.SendApplicationFocus(false);
            w.Rt.SendApplicationPause(true);
            var reminder = Assert.Single(reminders.Scheduled);
            // Ids go up with each send, so a reminder that was sent, cancelled and sent again
            // would not have id 1.
            Assert.Equal(1, reminder.Id); // one send
            Assert.Equal(2, reminders.Writes - writes); // the channel, the first time, and the reminder
            w.Rt.SendApplicationFocus(true);
            w.Rt.SendApplicationPause(false);
            Assert.Empty(reminders.All);

            // The counter is read again so that writes caused by the first leave and return are
            // not counted.
            writes = reminders.Writes;
            w.Rt.SendApplicationFocus(false);
            w.Rt.SendApplicationPause(true);
            Assert.Single(reminders.Scheduled);
            // The channel is already stored, so the second leave costs a write for the reminder
            // alone.
            Assert.Equal(1, reminders.Writes - writes);
            // A second scheduler on the same file sees the reminder too, which proves that it
            // reached the disk and not just memory.
            Assert.Single(new NotificationScheduler(Path.Combine(dir.FullName, NotificationScheduler.FileName), () => w.Now).Scheduled);
        }
        finally
        {
            w.Dispose();
            dir.Delete(true);
        }
    }

    [Fact]
    public void ARemoteRecord_TakesEffectAtTheNextScheduling()
    {
        // Boot lets the remote load announce its own records first. Announced later, they would
        // replace the record raised below.
        _w.Boot();
        _w.Rt.SendApplicationPause(true);
        StudioHelper.Of(_w.Rt.Services).OnRemoteNotificationDataLoad.Invoke(new NotificationData
        {
            remoteNotificationData = new RemoteNotificationData { title = "Back!", message = "Fight on", minutes = 90 },
        });
        // The reminder already set keeps its time. Only the next pause uses the new record: 10:00
        // plus 90 minutes gives 11:30.
        Assert.Equal(new DateTime(2026, 5, 4, 10, 22, 0), Assert.Single(S.All).Notification.FireTime);
        _w.Rt.SendApplicationPause(true);
        var n = Assert.Single(S.All).Notification;
        Assert.Equal(("Back!", "Fight on", new DateTime(2026, 5, 4, 11, 30, 0)), (n.Title, n.Text, n.FireTime));
    }

    [Fact]
    public void StartWithdrawsWhatAnEarlierRunLeft()
    {
        // The SDK objects are held back so that a reminder can already be in the scheduler when
        // they are created, as after an earlier run.
        var w = new SdkWorld(create: false);
        try
        {
            w.Notifications.SendNotification(new LocalNotification { FireTime = w.Now.AddHours(1) }, "id_18");
            w.Sdk = SdkSystem.Create(w.Rt.Services);
            w.Step();
            Assert.Empty(w.Notifications.All);
        }
        finally { w.Dispose(); }
    }
}

public sealed class NotificationFileTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("chainfist-notes-");
    /// <summary>
    /// The scheduler is not handed this runtime, yet its error about a corrupt file is looked up in
    /// this runtime's log, so the runtime must exist before the scheduler is made.
    /// </summary>
    private readonly Runtime _rt = new(1);
    /// <summary>
    /// This property hides the Path class inside the test class, hence the full name
    /// System.IO.Path.
    /// </summary>
    private string Path => System.IO.Path.Combine(_dir.FullName, NotificationScheduler.FileName);
    private static readonly DateTime Now = new(2026, 1, 1, 9, 0, 0);

    public void Dispose() { _rt.Dispose(); _dir.Delete(true); }

    [Fact]
    public void Scheduler_KeepsItsStateInTheFile_AcrossRuns()
    {
        var a = new NotificationScheduler(Path, () => Now);
        a.RegisterNotificationChannel(new NotificationChannel { Id = "id_18", Name = "Per 18 Hours" });
        int id = a.SendNotification(new LocalNotification { Title = "T", FireTime = Now.AddMinutes(22) }, "id_18");
        Assert.Equal(NotificationStatus.Scheduled, a.CheckScheduledNotificationStatus(id));
        // The same file is opened with the clock at 10:00. The reminder was due at 9:22, so it now
        // counts as delivered and appears in Shown.
        var b = new NotificationScheduler(Path, () => Now.AddHours(1));
        Assert.Equal(NotificationStatus.Delivered, b.CheckScheduledNotificationStatus(id));
        Assert.Equal("T", Assert.Single(b.Shown).Notification.Title);
        int next = b.SendNotification(new LocalNotification(), "id_18");
        // The last id is kept in the file. Were it to restart with each run, a new reminder could
        // take the id of an old one.
        Assert.True(next > id);
        b.CancelNotification(id);
        // A third scheduler reads the file again, so the cancellation must have been saved, and an
        // id no longer held gives Unknown.
        Assert.Equal(NotificationStatus.Unknown, new NotificationScheduler(Path).CheckScheduledNotificationStatus(id));
        // No temporary file may stay beside the real one after the saves.
        Assert.Empty(Directory.GetFiles(_dir.FullName, "*.tmp*"));
    }

    /// <summary>The file as players' profiles hold it: every name, order and omission as the runtime's own reflection writes it.</summary>
    private sealed class FileShape
    {
        /// <summary>
        /// The serializer follows the order of declaration, so moving or renaming a property here
        /// changes the expected text.
        /// </summary>
        public int LastId { get; set; }
        public List<NotificationChannel> Channels { get; set; } = new();
        public List<NotificationRecord> Notifications { get; set; } = new();
    }

    [Fact]
    public void TheFile_KeepsItsShape_NamesOrderAndOmittedNulls()
    {
        var channel = new NotificationChannel { Id = "id_18", Name = "Per 18 Hours", Importance = 4, VibrationPattern = new long[] { 0, 250 } };
        // The second channel and the second note set fewer members than the first ones, so the
        // text must show both written values and nulls left out.
        var quiet = new NotificationChannel { Id = "quiet" };
        var note = new LocalNotification { Title = "T", Text = "Come back", FireTime = Now.AddMinutes(22), RepeatInterval = TimeSpan.FromHours(18) };
        var plain = new LocalNotification { Title = "P", FireTime = Now.AddMinutes(5) };
        var s = new NotificationScheduler(Path, () => Now);
        s.RegisterNotificationChannel(channel);
        s.RegisterNotificationChannel(quiet);
        int a = s.SendNotification(note, "id_18");
        int b = s.SendNotification(plain, "quiet");
        var expected = new FileShape
        {
            LastId = b,
            Channels = { channel, quiet },
            Notifications = { new NotificationRecord { Id = a, Channel = "id_18", Notification = note }, new NotificationRecord { Id = b, Channel = "quiet", Notification = plain } },
        };
        // The whole text is compared, so a change in indentation, member order or number format
        // fails just as a lost value does.
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(expected, Reflection), File.ReadAllText(Path));
    }

    private static readonly System.Text.Json.JsonSerializerOptions Reflection = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
    };

    [Fact]
    public void CorruptFile_IsReported_AndTheSchedulerStartsEmpty()
    {
        File.WriteAllText(Path, "{\"Notifications\": [ oops");
        var s = new NotificationScheduler(Path, () => Now);
        Assert.Empty(s.All);
        Assert.Contains(_rt.LogSink.Errors, l => l.Message.Contains(Path));
        // A broken file must not block later saves: this send replaces it, and a new scheduler can
        // read the result.
        s.SendNotification(new LocalNotification { FireTime = Now.AddMinutes(1) }, "id_18");
        Assert.Single(new NotificationScheduler(Path, () => Now).Scheduled);
    }
}

/// <summary>
/// Operations of the fake store stay open until a test calls Complete, and the frames stepped after
/// that give the routines time to react.
/// </summary>
public sealed class StorePromptTests : IDisposable
{
    private readonly SdkWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void UpdateCheck_RunsOncePerRun_EvenWhenTheComponentIsMadeAgain()
    {
        _w.Step();
        Assert.Equal(1, _w.Sdk.UpdateCheck!.Views._userHomeViewCount);
        var client = Assert.Single(_w.Store.UpdateClients);
        Assert.True(_w.Rt.LogSink.Contains("In App Update"));
        // An answer of UpdateNotAvailable is still followed by StartUpdate. What holds the update
        // back is a failed request, as the next test shows.
        client.InfoRequests[0].Complete(new AppUpdateInfo(UpdateAvailability.UpdateNotAvailable, 0));
        _w.Step(2);
        var (_, options, op) = Assert.Single(client.Updates);
        Assert.Equal(new AppUpdateOptions(true, false), options);
        op.Complete(false, -2);
        _w.Step(2);

        // The second component comes after the first update has failed, so neither a new component
        // nor a failure may open another client in the same run.
        new SceneObject("Again").AddComponent<GoogleInAppUpdateManager>();
        _w.Step(3);
        Assert.Single(_w.Store.UpdateClients);
        Assert.Equal(1, _w.Rt.LogSink.Count("In App Update"));
    }

    [Fact]
    public void FailedInfoRequest_StartsNoUpdate()
    {
        _w.Step();
        var client = _w.Store.UpdateClients[0];
        // The request ends with error 3 and no result, so there is no info to start an update
        // with.
        client.InfoRequests[0].Complete(null, 3);
        _w.Step(3);
        Assert.Empty(client.Updates);
    }

    [Fact]
    public void Review_FailedFlowRequest_NeverLaunches()
    {
        _w.Step();
        StudioHelper.Of(_w.Rt.Services).AskForReview();
        Assert.True(_w.Rt.LogSink.Contains("Review Call"));
        var c = Assert.Single(_w.Store.ReviewClients);
        c.ReviewRequests[0].Complete(null, 5);
        _w.Step(3);
        Assert.Empty(c.Launches);
        Assert.Null(_w.Sdk.Review!._playReviewInfo);
    }

    [Fact]
    public void Review_TwoRequests_RunTwoRoutines_TheSecondReplacingTheFirstsState()
    {
        _w.Step();
        StudioHelper.Of(_w.Rt.Services).AskForReview();
        StudioHelper.Of(_w.Rt.Services).AskForReview();
        Assert.Equal(2, _w.Store.ReviewClients.Count);
        // The field already points to the second client, while the first request is still open on
        // the first client.
        Assert.Same(_w.Store.ReviewClients[1], _w.Sdk.Review!._reviewManager);
        var t1 = new ReviewTicket();
        var t2 = new ReviewTicket();
        _w.Store.ReviewClients[0].ReviewRequests[0].Complete(t1);
        _w.Step(2);
        Assert.Same(t1, _w.Sdk.Review._playReviewInfo);
        _w.Store.ReviewClients[1].ReviewRequests[0].Complete(t2);
        _w.Step(2);
        Assert.Same(t2, _w.Sdk.Review._playReviewInfo);
        // Launches are gathered from both clients in client order, so the check below covers the
        // tickets and their order, not which client launched which.
        var launches = _w.Store.ReviewClients.SelectMany(c => c.Launches).ToList();
        Assert.Equal(new[] { t1, t2 }, launches.Select(l => l.ticket));
        launches[0].op.Complete(true);
        _w.Step(2);
        Assert.Null(_w.Sdk.Review._playReviewInfo); // the first routine's end clears the shared slot
        launches[1].op.Complete(true);
        _w.Step(2);
        Assert.Null(_w.Sdk.Review._playReviewInfo);
    }

    [Fact]
    public void DesktopStore_AnswersLikeAStoreWithNothingToOffer()
    {
        var store = new DesktopStore();
        var info = store.CreateAppUpdateClient().GetAppUpdateInfo();
        Assert.True(info.IsSuccessful);
        Assert.Equal(UpdateAvailability.UpdateNotAvailable, info.Result!.UpdateAvailability);
        // The desktop store refuses the update at once: the operation is already done and carries
        // an error, so a waiting routine ends instead of hanging.
        var start = store.CreateAppUpdateClient().StartUpdate(info.Result, new AppUpdateOptions(true, false));
        Assert.True(start.IsDone);
        Assert.NotEqual(0, start.Error);
        var review = store.CreateReviewClient();
        var flow = review.RequestReviewFlow();
        Assert.True(flow.IsSuccessful);
        // Both review steps finish without a frame being stepped, so a review request on the
        // desktop passes straight through.
        Assert.True(review.LaunchReviewFlow(flow.Result!).IsDone);
    }
}
