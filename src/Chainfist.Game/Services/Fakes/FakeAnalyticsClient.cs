namespace Chainfist.Game.Services.Fakes;

/// <summary>
/// Analytics for tests: the dependency check stays pending until the test completes it, on a worker
/// thread that has finished (joined) before <see cref="CompleteOnWorker"/> returns.
/// </summary>
public sealed class FakeAnalyticsClient : IAnalyticsClient
{
    private TaskCompletionSource<DependencyStatus> _check = new();
    private readonly object _gate = new();
    private readonly List<(string name, AnalyticsParameter[] parameters)> _logged = new();

    public bool CollectionEnabled { get; private set; }
    public bool DefaultAppCreated { get; private set; }
    public AnalyticsLogLevel? LogLevel { get; private set; }
    public int ChecksStarted { get; private set; }
    /// <summary>Managed id of the thread that completed the check.</summary>
    public int CompletingThreadId { get; private set; }

    public IReadOnlyList<(string name, AnalyticsParameter[] parameters)> Logged { get { lock (_gate) return _logged.ToArray(); } }
    public IReadOnlyList<string> Names { get { lock (_gate) return _logged.Select(e => e.name).ToArray(); } }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        ChecksStarted++;
        return _check.Task;
    }

    /// <summary>Completes the pending check with <paramref name="status"/> on a new thread and waits for it.</summary>
    public void CompleteOnWorker(DependencyStatus status = DependencyStatus.Available)
    {
        var t = new Thread(() =>
        {
            CompletingThreadId = Environment.CurrentManagedThreadId;
            _check.TrySetResult(status);
        });
        t.Start();
        t.Join();
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;
    public void EnsureDefaultApp() => DefaultAppCreated = true;
    public void SetLogLevel(AnalyticsLogLevel level) => LogLevel = level;

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        lock (_gate) _logged.Add((name, parameters.ToArray()));
    }

    public void Clear() { lock (_gate) _logged.Clear(); }
}
