/*
 * Brings up the analytics client and becomes the listener that passes library events to it. Start
 * asks the client to check its dependencies; the answer is handled off the main thread, where the
 * client is set up, readiness is queued to the main thread and the listener is added. From then on
 * each event's parameters are converted by ToParameters and logged. The state shared between the
 * threads is held in the fields, with the two flags volatile.
 */
using Chainfist.Engine;
using Chainfist.Game.Services;

namespace Chainfist.Game.Sdk.Analytics;

/// <summary>Starts the analytics service and logs the analytics library's events with it, parameters typed.</summary>
public sealed class StudioFirebaseSdk : Component
{
    /// <summary>
    /// Written where the dependency answer is handled and read where events are raised, hence
    /// volatile.
    /// </summary>
    private volatile bool _isInitialized;
    /// <summary>
    /// Lets a dependency answer that arrives after OnDestroy see that no listener should be added.
    /// </summary>
    private volatile bool _gone;
    private IAnalyticsClient? _client;
    /// <summary>
    /// Stays null until the listener is about to be added, which tells OnDestroy whether there is
    /// one to remove.
    /// </summary>
    private QorEventDelegate? _listener;

    public bool IsInitialized() => _isInitialized;

    protected override void Start() => OnInitialize();

    protected override void OnDestroy()
    {
        _gone = true;
        if (_listener != null) QorAnalytics.RemoveOnLogEvent(_listener);
    }

    public void OnInitialize()
    {
        var rt = Runtime.Current ?? throw new InvalidOperationException("StudioFirebaseSdk needs a running world");
        var client = _client = SdkServices.Analytics(rt);
        // The answer arrives on the service's thread and is handled there.
        client.CheckAndFixDependenciesAsync().ContinueWith(t => DependenciesChecked(t, client, rt),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void DependenciesChecked(Task<DependencyStatus> task, IAnalyticsClient client, Runtime rt)
    {
        client.SetAnalyticsCollectionEnabled(true);
        // Result would rethrow the exception of a failed or cancelled check, so it is read only
        // after success; the other outcomes count as UnavailableOther and end in the error branch.
        var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
        if (status != DependencyStatus.Available)
        {
            Log.Error($"Firebase: Could not resolve all Firebase dependencies: {status}");
            return;
        }
        Log.Debug("dep" + status);
        client.EnsureDefaultApp();
        client.SetLogLevel(AnalyticsLogLevel.Debug);
        // Set before the readiness event is queued, so a handler of that event already sees
        // IsInitialized() return true.
        _isInitialized = true;
        // Listeners of the readiness event live on the main thread; raise it there, not beside them.
        rt.MainThread.Enqueue(() =>
        {
            var manager = AnalyticsManager.Instance;
            if (manager != null && manager.OnFirebaseInitialized.Count > 0) manager.OnFirebaseInitialized.Invoke();
        });
        if (_gone) return;
        _listener = QorAnalyticsOnOnLogEvent;
        QorAnalytics.AddOnLogEvent(_listener);
    }

    /// <summary>
    /// Runs on whichever thread raised the event, because the library calls its listeners directly.
    /// </summary>
    public void QorAnalyticsOnOnLogEvent(QorGameEvent eventData)
    {
        Log.Debug("is in ," + (_isInitialized ? "True" : "False"));
        Log.Debug("firebase event  " + eventData.eventName);
        if (!_isInitialized || _client == null) return;
        _client.LogEvent(eventData.eventName, ToParameters(eventData.eventParams));
    }

    /// <summary>Text, 64-bit and 32-bit integers and doubles become the service's parameters; anything else is dropped.</summary>
    public static List<AnalyticsParameter> ToParameters(OrderedDictionary<string, object?>? map)
    {
        var list = new List<AnalyticsParameter>();
        if (map == null) return list;
        foreach (var (name, value) in map)
        {
            switch (value)
            {
                case null: break;
                case string s: list.Add(AnalyticsParameter.Of(name, s)); break;
                case long l: list.Add(AnalyticsParameter.Of(name, l)); break;
                case double d: list.Add(AnalyticsParameter.Of(name, d)); break;
                // Widened because the service's integers are 64-bit: a level number 7 is sent as
                // 7L. A bool or float value matches no case and is left out, while the parameters
                // around it are still sent.
                case int i: list.Add(AnalyticsParameter.Of(name, (long)i)); break;
            }
        }
        return list;
    }
}
