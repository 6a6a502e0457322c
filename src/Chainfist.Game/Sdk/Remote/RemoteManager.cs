/*
 * Loads remote configuration and keeps its texts for RemoteData to parse. The path starts with the
 * analytics readiness event: InitializeFirebase sets empty defaults, FetchDataAsync fetches,
 * FetchComplete activates what arrived, and AllDataLoaded copies the texts into remoteValues and
 * raises OnRemoteDataLoad. Each step is started from the main-thread callback of the one before,
 * so the entries are changed there and not on a service thread. Listeners then call GetRemoteData,
 * which works from the copied text and not from the client.
 */
using System.Text.Json;
using Chainfist.Engine;
using Chainfist.Game.Sdk.Analytics;
using Chainfist.Game.Services;

namespace Chainfist.Game.Sdk.Remote;

public enum RemoteDataType { AdsDataType = 0, NotificationDataType = 1, AbTestDataType = 2, AdsInterval = 3 }

/// <summary>One configured remote entry: which record, its key with the service, and its last text.</summary>
public sealed class RemoteValue
{
    public RemoteDataType RemoteDataTypeType;
    public string remoteDataString = "";
    public string remoteKey = "";
}

/// <summary>
/// Starts remote configuration once analytics is ready, fetches and activates the values once per run,
/// copies each configured key's JSON text into its entry and announces the load.
/// </summary>
public class RemoteManager : Component
{
    public static RemoteManager? Instance;

    protected bool isFirebaseInitialized;
    /// <summary>
    /// Should hold one entry per type: lookups take the first match, so a second entry of the same
    /// type would get the value of the first one's key.
    /// </summary>
    public List<RemoteValue> remoteValues = new();
    public GameEvent OnRemoteDataLoad = new("OnRemoteDataLoad");

    private IRemoteConfigClient? _client;
    private Runtime? _rt;
    private AnalyticsManager? _analytics;

    /// <summary>
    /// The records keep their data in public fields, which System.Text.Json skips by default;
    /// without this setting they would parse without error but keep their defaults.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public bool IsFirebaseInitialized => isFirebaseInitialized;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        _rt = Runtime.Current;
        _analytics = AnalyticsManager.Instance;
        if (_analytics != null) _analytics.OnFirebaseInitialized += OnFirebaseInitialized;
    }

    protected override void OnDestroy()
    {
        if (_analytics.IsAlive()) _analytics!.OnFirebaseInitialized -= OnFirebaseInitialized;
    }

    /// <summary>
    /// Created on first use; the fallback to the current runtime covers a call made before Start
    /// has stored one.
    /// </summary>
    private IRemoteConfigClient Client => _client ??= SdkServices.RemoteConfig(_rt ?? Runtime.Current!);

    public void OnFirebaseInitialized() => InitializeFirebase();

    public void InitializeFirebase()
    {
        var rt = _rt ?? Runtime.Current!;
        SdkServices.OnMainThread(rt, Client.SetDefaultsAsync(new Dictionary<string, string>()), _ =>
        {
            Log.Info("RemoteConfig configured and ready!");
            // Must be set before the fetch, since GetData returns null until it is, and the
            // entries would then be filled with empty texts.
            isFirebaseInitialized = true;
            FetchDataAsync();
        });
    }

    public void FetchDataAsync()
    {
        Log.Info("Fetching data...");
        SdkServices.OnMainThread(_rt ?? Runtime.Current!, Client.FetchAsync(TimeSpan.Zero), FetchComplete);
    }

    /// <summary>Fetches again if the client is ready; nothing in the game calls it.</summary>
    public void FetchFireBase()
    {
        if (isFirebaseInitialized) FetchDataAsync();
    }

    public void FetchComplete(Task fetchTask)
    {
        // These branches only log; what happens next depends on the client's own fetch status
        // below. Reading Exception marks it as observed, so it is not reported later as an
        // unobserved task exception.
        if (fetchTask.IsCanceled) Log.Info("Fetch canceled.");
        else if (fetchTask.IsFaulted) { _ = fetchTask.Exception; Log.Info("Fetch encountered an error."); }
        else if (fetchTask.IsCompleted) Log.Info("Fetch completed successfully!");

        var info = Client.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                // The values are read only after activation has finished, so that the entries
                // receive the newly fetched texts.
                SdkServices.OnMainThread(_rt ?? Runtime.Current!, Client.ActivateAsync(), _ => AllDataLoaded());
                break;
            case LastFetchStatus.Failure:
                // A failed fetch still announces the load, so listeners get their records from
                // whatever values the client holds.
                AllDataLoaded();
                switch (info.LastFetchFailureReason)
                {
                    case FetchFailureReason.Throttled: Log.Info("Fetch throttled until " + info.ThrottledEndTime); break;
                    case FetchFailureReason.Error: Log.Info("Fetch failed for unknown reason"); break;
                }
                break;
            case LastFetchStatus.Pending:
                AllDataLoaded();
                Log.Info("Latest Fetch call still pending.");
                break;
        }
    }

    public void AllDataLoaded()
    {
        // A null becomes an empty text, which Parse later reads as "no record".
        foreach (var entry in remoteValues) entry.remoteDataString = GetData(entry.RemoteDataTypeType) ?? "";
        Log.Info("All Load Data");
        OnRemoteDataLoad.Invoke();
    }

    public string? GetData(RemoteDataType remoteDataType)
    {
        if (!isFirebaseInitialized) return null;
        return Client.GetValue(GetRemoteKey(remoteDataType));
    }

    public string GetRemoteKey(RemoteDataType remoteDataType) => Find(remoteDataType)?.remoteKey ?? "";

    /// <summary>Parses the entry's text into a new record; none for an empty text. Text that is not a JSON object throws.</summary>
    public T? GetRemoteData<T>(RemoteDataType remoteDataType) where T : class, IRemoteRecord
    {
        var entry = Find(remoteDataType);
        var text = entry?.remoteDataString ?? "";
        Log.Debug($"get data, {text}");
        return Parse<T>(text);
    }

    /// <summary>
    /// Fields absent from the JSON keep their initial values, so {} gives a record full of
    /// defaults. The caller still has to run CheckRanges, because only nulls are repaired here.
    /// </summary>
    public static T? Parse<T>(string? text) where T : class, IRemoteRecord
    {
        if (string.IsNullOrEmpty(text)) return null;
        // The root is checked first so that a text such as [1] or null fails with a message naming
        // what was found. It throws JsonException, the type RemoteData catches to keep its current
        // record.
        using (var doc = JsonDocument.Parse(text))
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException($"expected a JSON object, found {doc.RootElement.ValueKind}");
        }
        var record = JsonSerializer.Deserialize<T>(text, Json) ?? throw new JsonException("empty record");
        record.FillDefaults();
        return record;
    }

    private RemoteValue? Find(RemoteDataType type)
    {
        foreach (var v in remoteValues) if (v.RemoteDataTypeType == type) return v;
        return null;
    }
}
