/*
 * Exercises the route from level reports and named events to the analytics client, then the
 * desktop client that writes events to a file. Most tests share one SdkWorld and advance it by
 * hand with Step. The dependency check is answered on a worker thread and takes effect only in a
 * later Step, and events sent before that are lost, so tests that expect events call Ready first.
 * The remaining tests check a single event object or the file client directly, with no frames
 * involved.
 */
using System.Text.Json;
using Chainfist.Game.Sdk;
using Chainfist.Game.Sdk.Analytics;
using Chainfist.Game.Services;

namespace Chainfist.Game.Tests.Sdk;

public sealed class AnalyticsTests : IDisposable
{
    private readonly SdkWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The order matters: one frame runs before the check is answered, and another lets the main
    /// thread pick the answer up. Clear comes last so that Assert.Single and Assert.Empty count
    /// only what the test itself sends.
    /// </summary>
    private void Ready()
    {
        _w.Step();
        _w.Analytics.CompleteOnWorker();
        _w.Step();
        _w.Analytics.Clear();
    }

    [Fact]
    public void LevelComplete_ReachesTheService_WithTwoIntegerParameters()
    {
        Ready();
        StudioHelper.Of(_w.Rt.Services).LevelProgression(LevelProgressionType.LevelComplete, 7, 1, 0);
        var (name, ps) = Assert.Single(_w.Analytics.Logged);
        Assert.Equal("level_complete", name);
        // The score of 0 passed above adds no third parameter, and the int arguments 7 and 1
        // arrive widened to long.
        Assert.Equal(new[] { AnalyticsParameter.Of("levelNum", 7L), AnalyticsParameter.Of("levelAttempt", 1L) }, ps);
    }

    [Fact]
    public void LevelStart_LogsTheLevel_AndRestartSendsNothing()
    {
        Ready();
        // A restart is accepted without error but must leave the client untouched; the start sent
        // next proves that the route was open all along.
        StudioHelper.Of(_w.Rt.Services).LevelProgression(LevelProgressionType.LevelRestart, 3, 1, 0);
        Assert.Empty(_w.Analytics.Logged);
        StudioHelper.Of(_w.Rt.Services).LevelProgression(LevelProgressionType.LevelStart, 12, 1, 0);
        Assert.Equal(new[] { "level_start" }, _w.Events);
        Assert.Contains(_w.Rt.LogSink.Lines, l => l.Message == "12");
        Assert.True(_w.Rt.LogSink.Contains("firebase event  level_start"));
        Assert.True(_w.Rt.LogSink.Contains("is in ,True"));
    }

    [Fact]
    public void LevelFail_WithScore_AddsUserScore()
    {
        Ready();
        // A score of 5 adds a third parameter after level and attempt. Names and values are
        // compared as sequences, so their order is part of what is checked.
        QorAnalytics.Of(_w.Rt.Services).LevelFail(3, 2, 5);
        var (name, ps) = Assert.Single(_w.Analytics.Logged);
        Assert.Equal("level_fail", name);
        Assert.Equal(new[] { "levelNum", "levelAttempt", "userScore" }, ps.Select(p => p.Name));
        Assert.Equal(new object[] { 3L, 2L, 5L }, ps.Select(p => p.Value));
    }

    [Fact]
    public void Parameters_OnlyTextIntegersAndDoublesSurvive_InOrder()
    {
        Ready();
        // Kept and dropped values alternate, so the result shows that filtering preserves
        // insertion order. The bool, the float and the null vanish, and 1.5f is not promoted to
        // double. The int -3 becomes -3L, while 1L << 40 (1,099,511,627,776) is too large for an
        // int and would expose any narrowing.
        var map = new OrderedDictionary<string, object?>
        {
            ["flag"] = true,
            ["text"] = "a",
            ["single"] = 1.5f,
            ["int"] = -3,
            ["absent"] = null,
            ["long"] = 1L << 40,
            ["double"] = 0.25,
        };
        QorAnalytics.Of(_w.Rt.Services).LogEvent("mixed", map);
        var ps = Assert.Single(_w.Analytics.Logged).parameters;
        Assert.Equal(new[]
        {
            AnalyticsParameter.Of("text", "a"), AnalyticsParameter.Of("int", -3L), AnalyticsParameter.Of("long", 1L << 40), AnalyticsParameter.Of("double", 0.25),
        }, ps);
    }

    [Fact]
    public void AddParam_KeepsOrReplaces_AndIgnoresAbsentValues()
    {
        var e = new QorGameEvent();
        // The last argument decides what happens to a key that already exists: with false the
        // first value, 1, survives the 2, and with true the 3 replaces it. A null value is ignored
        // even with true, so "b" never becomes a key.
        e.AddParam("a", 1, false);
        e.AddParam("a", 2, false);
        e.AddParam("b", null, true);
        Assert.Equal(1, e.eventParams["a"]);
        e.AddParam("a", 3, true);
        Assert.Equal(3, e.eventParams["a"]);
        Assert.False(e.eventParams.ContainsKey("b"));
    }

    [Fact]
    public void PlainEvent_NameIsLowerCasedByTheBridge_AndTheMapIsCopied()
    {
        Ready();
        var map = new OrderedDictionary<string, object?> { ["x"] = "1" };
        QorGameEvent? seen = null;
        // Held in a local so that the same delegate instance can be removed below. It is removed
        // before CustomEvent runs, which leaves the first event in seen for the asserts.
        QorEventDelegate spy = ev => seen = ev;
        QorAnalytics.Of(_w.Rt.Services).AddOnLogEvent(spy);
        _w.Sdk.Analytics!.LogEvent("Shop_Open", map);
        QorAnalytics.Of(_w.Rt.Services).RemoveOnLogEvent(spy);
        Assert.Equal("shop_open", seen!.eventName);
        // The event owns its own map, so a caller may go on changing the one it passed in without
        // altering what listeners hold.
        Assert.NotSame(map, seen.eventParams);
        Assert.Equal(EventType.Undefined, seen.EventTypeForTests);
        _w.Sdk.Analytics.CustomEvent();
        Assert.Equal(new[] { "shop_open", "testevent" }, _w.Events);
        Assert.Equal(AnalyticsParameter.Of("data", ""), Assert.Single(_w.Analytics.Logged[1].parameters));
    }

    [Fact]
    public void EventsBeforeTheDependencyCheck_AreDropped_NotQueued()
    {
        _w.Step();
        // Sent after the first frame but before the check is answered. Three more frames then pass
        // with nothing logged, which rules out a queue that is emptied on readiness. The later
        // asserts show that start-up did succeed, so a failed check cannot be what kept the list
        // empty.
        StudioHelper.Of(_w.Rt.Services).LevelProgression(LevelProgressionType.LevelStart, 1, 1, 0);
        _w.Analytics.CompleteOnWorker();
        _w.Step(3);
        Assert.Empty(_w.Analytics.Logged);
        Assert.True(_w.Sdk.Firebase!.IsInitialized());
        Assert.True(_w.Analytics.CollectionEnabled);
        Assert.True(_w.Analytics.DefaultAppCreated);
        Assert.Equal(AnalyticsLogLevel.Debug, _w.Analytics.LogLevel);
        Assert.True(_w.Rt.LogSink.Contains("depAvailable"));
    }

    [Fact]
    public void Readiness_IsRaisedOnTheMainThread_InTheNextFrame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var raisedOn = new List<int>();
        _w.Step();
        // Subscribed before the check is answered, so the notification cannot be missed.
        _w.Sdk.Analytics!.OnFirebaseInitialized += () => raisedOn.Add(Environment.CurrentManagedThreadId);
        _w.Analytics.CompleteOnWorker();
        Assert.NotEqual(mainThread, _w.Analytics.CompletingThreadId);
        // The worker has already answered, yet nothing is raised until the next Step. Handlers can
        // therefore touch main-thread state without locking.
        Assert.Empty(raisedOn);
        _w.Step();
        Assert.Equal(new[] { mainThread }, raisedOn);
        Assert.True(_w.Rt.StepUntil(() => _w.Rt.LogSink.Contains("Fetching data..."), 5));
    }

    [Theory]
    [InlineData(DependencyStatus.UnavailableMissing)]
    [InlineData(DependencyStatus.UnavailableUpdating)]
    public void FailedDependencyCheck_LogsTheStatus_AndLeavesEverythingOff(DependencyStatus status)
    {
        _w.Step();
        _w.Analytics.CompleteOnWorker(status);
        _w.Step(5);
        StudioHelper.Of(_w.Rt.Services).LevelProgression(LevelProgressionType.LevelStart, 1, 1, 0);
        Assert.Empty(_w.Analytics.Logged);
        Assert.Contains(_w.Rt.LogSink.Errors, l => l.Message == "Firebase: Could not resolve all Firebase dependencies: " + status);
        // Collection reads as enabled even after a failed check, so this flag alone does not mean
        // that events get through.
        Assert.True(_w.Analytics.CollectionEnabled);
        // No remote config fetch starts either, since the fetch follows a successful check.
        Assert.Equal(0, _w.Remote.Fetches);
        Assert.False(_w.Sdk.Firebase!.IsInitialized());
    }

    [Fact]
    public void DesktopClient_AppendsTypedJsonLines_OnlyWhileCollecting()
    {
        var dir = Directory.CreateTempSubdirectory("chainfist-analytics-");
        try
        {
            var path = Path.Combine(dir.FullName, FileAnalyticsClient.FileName);
            var client = new FileAnalyticsClient(path);
            // Logged while collection is still off: no file is created, and the count of two lines
            // below shows that the event was not kept back for later.
            client.LogEvent("before", Array.Empty<AnalyticsParameter>());
            Assert.False(File.Exists(path));
            client.SetAnalyticsCollectionEnabled(true);
            client.LogEvent("level_start", new[] { AnalyticsParameter.Of("levelNum", 4L), AnalyticsParameter.Of("levelAttempt", 1L) });
            client.LogEvent("ad_impression", new[] { AnalyticsParameter.Of("ad_platform", "ironSource"), AnalyticsParameter.Of("value", 0.0021) });
            var lines = File.ReadAllLines(path);
            Assert.Equal(2, lines.Length);
            // Each line is a complete JSON document. Its params form an array, so parameter order
            // survives, and every entry carries a type tag beside its value: "integer", "text" or
            // "double".
            using var first = JsonDocument.Parse(lines[0]);
            Assert.Equal("level_start", first.RootElement.GetProperty("name").GetString());
            Assert.True(DateTime.TryParse(first.RootElement.GetProperty("time").GetString(), out _));
            var p = first.RootElement.GetProperty("params");
            Assert.Equal("levelNum", p[0].GetProperty("name").GetString());
            Assert.Equal("integer", p[0].GetProperty("type").GetString());
            Assert.Equal(JsonValueKind.Number, p[0].GetProperty("value").ValueKind);
            Assert.Equal(4, p[0].GetProperty("value").GetInt64());
            using var second = JsonDocument.Parse(lines[1]);
            var q = second.RootElement.GetProperty("params");
            Assert.Equal(("text", "ironSource"), (q[0].GetProperty("type").GetString(), q[0].GetProperty("value").GetString()));
            Assert.Equal(("double", 0.0021), (q[1].GetProperty("type").GetString(), q[1].GetProperty("value").GetDouble()));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public async Task DesktopClient_DependencyCheck_AnswersAvailable()
    {
        // A client without a path must still answer the check. WaitAsync turns a check that never
        // finishes into a TimeoutException after five seconds, where a plain await would hang the
        // run.
        var client = new FileAnalyticsClient(null);
        Assert.Equal(DependencyStatus.Available, await client.CheckAndFixDependenciesAsync().WaitAsync(TimeSpan.FromSeconds(5)));
    }
}
