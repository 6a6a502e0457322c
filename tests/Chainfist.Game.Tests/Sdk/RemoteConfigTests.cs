/*
 * Checks how remote values travel from a client through RemoteManager to the SDK objects, and how
 * the file-based client reads its values. The first class fills the fake client's Server or Cached
 * values, boots an SdkWorld and then compares the announced records, the log and the fields of the
 * SDK objects. Values and fetch outcomes must be set before the boot, because the fetch runs
 * during it. The second class works on FileRemoteConfigClient directly, with a temporary file and
 * the order fetch, activate, read.
 */
using System.Text.Json;
using Chainfist.Engine;
using Chainfist.Game.Sdk;
using Chainfist.Game.Sdk.Remote;
using Chainfist.Game.Services;
using Chainfist.Game.Services.Fakes;

namespace Chainfist.Game.Tests.Sdk;

public sealed class RemoteConfigTests : IDisposable
{
    private readonly SdkWorld _w = new();
    /// <summary>
    /// Holds the records of all four events in the order they were raised, so an index here is a
    /// place in the announcement order.
    /// </summary>
    private readonly List<object> _announced = new();

    public RemoteConfigTests()
    {
        // The handlers are added before any frame is stepped, so no announcement can be missed.
        StudioHelper.Of(_w.Rt.Services).OnRemoteAdsDataLoad += d => _announced.Add(d);
        StudioHelper.Of(_w.Rt.Services).OnRemoteAbTestDataLoad += d => _announced.Add(d);
        StudioHelper.Of(_w.Rt.Services).OnRemoteNotificationDataLoad += d => _announced.Add(d);
        StudioHelper.Of(_w.Rt.Services).OnRemoteAdsIntervalLoad += d => _announced.Add(d);
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void EmptyObject_GivesTheFullDefaultRecord_PartialKeepsOtherDefaults()
    {
        var full = RemoteManager.Parse<AdsData>("{}")!.remoteAdsData;
        Assert.Equal((true, 60f, 120f, 30f), (full.adsEnable, full.firstGapTime, full.interstitialGapTime, full.rvInterstitialGapTime));
        // One member is given and the others keep their defaults of 60, 120 and 30. The unknown
        // member is ignored.
        var off = RemoteManager.Parse<AdsData>("{\"remoteAdsData\":{\"adsEnable\":false,\"unknown\":3}}")!.remoteAdsData;
        Assert.Equal((false, 60f, 120f, 30f), (off.adsEnable, off.firstGapTime, off.interstitialGapTime, off.rvInterstitialGapTime));
        // An explicit null for the inner record also gives the defaults, so callers can read its
        // members without a null check.
        var n = RemoteManager.Parse<NotificationData>("{\"remoteNotificationData\":null}")!.remoteNotificationData;
        Assert.Equal(("", "", 22), (n.title, n.message, n.minutes));
        // Empty text gives no record at all, unlike "{}", which gives one full of defaults.
        Assert.Null(RemoteManager.Parse<AdsData>(""));
    }

    /// <summary>
    /// The rows cover JSON of the wrong kind, text that is not JSON, and a member of the wrong
    /// type. ThrowsAny is used so that types derived from JsonException count as well.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    [InlineData("{\"remoteAdsData\":{\"firstGapTime\":\"soon\"}}")]
    public void TextThatIsNoRecord_Throws(string text) =>
        Assert.ThrowsAny<JsonException>(() => RemoteManager.Parse<AdsData>(text));

    [Fact]
    public void Load_ReplacesFetchedRecords_KeepsTheRest_AndAnnouncesAllFourInOrder()
    {
        // Taken before the boot, to show later that a key without a value leaves the very same
        // object in place.
        var sceneNotification = _w.Sdk.Records!.notificationData;
        _w.Remote.Server[SdkSystem.AdsKey] = "{\"remoteAdsData\":{\"adsEnable\":false}}";
        _w.Remote.Server[SdkSystem.AdsIntervalKey] = "{\"remoteAdsIntervalData\":{\"minimumAdsLevel\":3,\"interval\":2}}";
        // An empty value counts as no value: the record is still announced and no error stops the
        // others.
        _w.Remote.Server[SdkSystem.AbTestKey] = "";
        _w.Boot();
        Assert.Equal(new[] { typeof(AdsData), typeof(AbTestData), typeof(NotificationData), typeof(AdsInterval) }, _announced.Select(a => a.GetType()));
        Assert.False(((AdsData)_announced[0]).remoteAdsData.adsEnable);
        Assert.Same(sceneNotification, _announced[2]);
        Assert.Equal(3, ((AdsInterval)_announced[3]).remoteAdsIntervalData.minimumAdsLevel);
        // The ads object holds the announced instance itself, so later changes to that record
        // reach it.
        Assert.Same(_announced[3], _w.Sdk.Ads!.adsInterval);
        Assert.Equal(1, _w.Remote.Fetches);
        Assert.Equal(1, _w.Remote.Activations);
        Assert.Empty(_w.Remote.Defaults!);
        var log = _w.Rt.LogSink.Lines.Select(l => l.Message).ToList();
        int ready = log.IndexOf("RemoteConfig configured and ready!"), fetching = log.IndexOf("Fetching data..."),
            ok = log.IndexOf("Fetch completed successfully!"), all = log.IndexOf("All Load Data");
        // IndexOf gives -1 for a missing line. As ready must be at least 0 and each index must
        // exceed the one before, this proves that all four lines exist and come in order.
        Assert.True(ready >= 0 && ready < fetching && fetching < ok && ok < all, string.Join(" | ", log));
        Assert.Contains("get data, {\"remoteAdsData\":{\"adsEnable\":false}}", log);
    }

    [Fact]
    public void ABrokenRecord_IsNamedInTheLog_KeepsItsValues_AndTheOthersStillArrive()
    {
        var sceneAds = _w.Sdk.Records!.adsData;
        // The text breaks off after the colon, so parsing fails for this key alone.
        _w.Remote.Server[SdkSystem.AdsKey] = "{\"remoteAdsData\":";
        _w.Remote.Server[SdkSystem.NotificationKey] = "{\"remoteNotificationData\":{\"minutes\":5}}";
        _w.Boot();
        Assert.Contains(_w.Rt.LogSink.Errors, l => l.Message.Contains("'" + SdkSystem.AdsKey + "'"));
        // The failed parse must leave the old object, not a fresh one with defaults. It is still
        // announced, which is why four announcements are expected.
        Assert.Same(sceneAds, _w.Sdk.Records.adsData);
        Assert.Equal(4, _announced.Count);
        Assert.Equal(5, ((NotificationData)_announced[2]).remoteNotificationData.minutes);
        Assert.Equal(5, _w.Sdk.Notifications!.notificationData.remoteNotificationData.minutes);
    }

    /// <summary>
    /// A pending fetch logs success first because its task does complete. The status the client
    /// reports afterwards gives the second message.
    /// </summary>
    [Theory]
    [InlineData(FakeRemoteConfigClient.FetchOutcome.Throttled, "Fetch encountered an error.", "Fetch throttled until ")]
    [InlineData(FakeRemoteConfigClient.FetchOutcome.Failure, "Fetch encountered an error.", "Fetch failed for unknown reason")]
    [InlineData(FakeRemoteConfigClient.FetchOutcome.Pending, "Fetch completed successfully!", "Latest Fetch call still pending.")]
    public void UnsuccessfulFetch_StillAnnouncesWhatTheClientHolds(FakeRemoteConfigClient.FetchOutcome outcome, string first, string why)
    {
        _w.Remote.NextFetch = outcome;
        // The cached value is 5 and the server's is 99, so the 5 announced below shows that
        // nothing new was activated.
        _w.Remote.Cached = new Dictionary<string, string> { [SdkSystem.AdsKey] = "{\"remoteAdsData\":{\"firstGapTime\":5}}" };
        _w.Remote.Server[SdkSystem.AdsKey] = "{\"remoteAdsData\":{\"firstGapTime\":99}}";
        _w.Boot();
        var log = _w.Rt.LogSink.Lines.Select(l => l.Message).ToList();
        Assert.Contains(first, log);
        int all = log.IndexOf("All Load Data");
        int reason = log.FindIndex(m => m.StartsWith(why, StringComparison.Ordinal));
        // The reason is logged after the records were announced, so a failed fetch does not hold
        // them back.
        Assert.True(all >= 0 && reason > all, string.Join(" | ", log));
        Assert.Equal(5f, ((AdsData)_announced[0]).remoteAdsData.firstGapTime);
        Assert.Equal(0, _w.Remote.Activations);
        if (outcome == FakeRemoteConfigClient.FetchOutcome.Throttled)
            Assert.Contains("Fetch throttled until " + _w.Remote.ThrottleEnd, log);
    }

    [Fact]
    public void CancelledFetch_SaysSo()
    {
        _w.Remote.NextFetch = FakeRemoteConfigClient.FetchOutcome.Cancelled;
        // The start of Boot is repeated by hand because Boot waits for "All Load Data", while this
        // test waits for the cancel message.
        _w.Step();
        _w.Analytics.CompleteOnWorker();
        Assert.True(_w.Rt.StepUntil(() => _w.Rt.LogSink.Contains("Fetch canceled."), 20));
    }

    /// <summary>
    /// The rows fit one rule: the level is at least the minimum and a multiple of the interval.
    /// With minimum 3 and interval 2, level 2 is too low, 3 and 5 are not multiples, and 4 and 6
    /// pass. The only multiple of 0 is 0, so interval 0 passes level 0 and must not fail on a
    /// division. Every level is a multiple of -1, so there the minimum alone decides.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 1, false)]
    [InlineData(3, 2, 2, false)]
    [InlineData(3, 2, 3, false)]
    [InlineData(3, 2, 4, true)]
    [InlineData(3, 2, 5, false)]
    [InlineData(3, 2, 6, true)]
    [InlineData(0, 0, 0, true)]
    [InlineData(0, 0, 4, false)]
    [InlineData(2, 0, 7, false)]
    [InlineData(2, -1, 7, true)]
    [InlineData(2, -1, 1, false)]
    public void CheckLevel(int minimum, int interval, int level, bool passes) =>
        Assert.Equal(passes, new RemoteAdsIntervalData { minimumAdsLevel = minimum, interval = interval }.CheckLevel(level));

    [Fact]
    public void GetData_IsNoneUntilTheClientIsReady_AndUnknownTypesHaveNoKey()
    {
        // No frame has run yet, so the client is not ready and the answer is null rather than a
        // record of defaults.
        Assert.Null(_w.Sdk.Remote!.GetData(RemoteDataType.AdsDataType));
        // With its entry removed, the type has no key and gives an empty string, while the other
        // types still find theirs.
        _w.Sdk.Remote.remoteValues.RemoveAll(v => v.RemoteDataTypeType == RemoteDataType.AbTestDataType);
        Assert.Equal("", _w.Sdk.Remote.GetRemoteKey(RemoteDataType.AbTestDataType));
        Assert.Equal(SdkSystem.AdsKey, _w.Sdk.Remote.GetRemoteKey(RemoteDataType.AdsDataType));
    }
}

public sealed class RemoteConfigFileTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("chainfist-remote-");
    private readonly Runtime _rt = new(1);
    private string Path => System.IO.Path.Combine(_dir.FullName, FileRemoteConfigClient.FileName);

    public void Dispose() { _rt.Dispose(); _dir.Delete(true); }

    [Fact]
    public async Task File_TakesStringAndObjectValues_AfterFetchAndActivate()
    {
        // The first value is a nested object and the second a string that contains JSON. GetValue
        // must return both as text that Parse accepts. A gap of 0 differs from the default of 60,
        // so a value that was not read would show.
        File.WriteAllText(Path, "{\"ads_data\":{\"remoteAdsData\":{\"firstGapTime\":0}},\"ab_test_data\":\"{\\\"remoteAbTestData\\\":{\\\"isSawActive\\\":true}}\"}");
        var c = new FileRemoteConfigClient(Path);
        // The time limit turns a fetch that never ends into a failed test.
        await c.FetchAsync(TimeSpan.Zero).WaitAsync(TimeSpan.FromSeconds(5));
        // Fetched values stay hidden until they are activated.
        Assert.Equal("", c.GetValue("ads_data"));
        Assert.True(await c.ActivateAsync());
        Assert.Equal(0f, RemoteManager.Parse<AdsData>(c.GetValue("ads_data"))!.remoteAdsData.firstGapTime);
        Assert.True(RemoteManager.Parse<AbTestData>(c.GetValue("ab_test_data"))!.remoteAbTestData.isSawActive);
        Assert.Equal("", c.GetValue("missing"));
        Assert.Equal(LastFetchStatus.Success, c.Info.LastFetchStatus);
    }

    [Fact]
    public async Task NoFile_IsASuccessfulFetchWithNoValues()
    {
        var c = new FileRemoteConfigClient(Path);
        await c.FetchAsync(TimeSpan.Zero).WaitAsync(TimeSpan.FromSeconds(5));
        await c.ActivateAsync();
        Assert.Equal("", c.GetValue("ads_data"));
        Assert.Equal(LastFetchStatus.Success, c.Info.LastFetchStatus);
    }

    /// <summary>
    /// The second row is valid JSON, but an array has no keys to look up, so it must fail like
    /// broken text.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("[\"ads_data\"]")]
    public async Task BrokenFile_FailsTheFetch_NamingTheFile(string text)
    {
        File.WriteAllText(Path, text);
        var c = new FileRemoteConfigClient(Path);
        await Assert.ThrowsAnyAsync<RemoteConfigFileException>(() => c.FetchAsync(TimeSpan.Zero).WaitAsync(TimeSpan.FromSeconds(5)));
        // The failure must show in Info as well as in the exception, since the status is read
        // separately from the task.
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Error), (c.Info.LastFetchStatus, c.Info.LastFetchFailureReason));
        Assert.Contains(_rt.LogSink.Errors, l => l.Message.Contains(Path));
    }
}
