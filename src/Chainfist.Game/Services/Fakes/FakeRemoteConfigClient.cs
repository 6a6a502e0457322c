namespace Chainfist.Game.Services.Fakes;

/// <summary>
/// Remote configuration for tests: values and the outcome of the next fetch are scripted; every step
/// completes at once, so the game's continuations run on the frame after the call.
/// </summary>
public sealed class FakeRemoteConfigClient : IRemoteConfigClient
{
    public enum FetchOutcome { Success, Failure, Throttled, Pending, Cancelled }

    private Dictionary<string, string> _active = new();

    /// <summary>What the server holds; a successful fetch and activation make it current.</summary>
    public Dictionary<string, string> Server { get; } = new();
    public FetchOutcome NextFetch { get; set; } = FetchOutcome.Success;
    public DateTime ThrottleEnd { get; set; } = new(2030, 1, 2, 3, 4, 5);
    public int Fetches { get; private set; }
    public int Activations { get; private set; }
    public IReadOnlyDictionary<string, string>? Defaults { get; private set; }
    public RemoteConfigInfo Info { get; private set; } = new(LastFetchStatus.Success, FetchFailureReason.Invalid, DateTime.MinValue);
    /// <summary>Values the client already holds from an earlier run (what a failed fetch still offers).</summary>
    public Dictionary<string, string> Cached { set => _active = new Dictionary<string, string>(value); }

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, string> defaults)
    {
        Defaults = new Dictionary<string, string>(defaults);
        return Task.CompletedTask;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        Fetches++;
        switch (NextFetch)
        {
            case FetchOutcome.Success:
                Info = new RemoteConfigInfo(LastFetchStatus.Success, FetchFailureReason.Invalid, DateTime.MinValue);
                return Task.CompletedTask;
            case FetchOutcome.Throttled:
                Info = new RemoteConfigInfo(LastFetchStatus.Failure, FetchFailureReason.Throttled, ThrottleEnd);
                return Task.FromException(new InvalidOperationException("throttled"));
            case FetchOutcome.Failure:
                Info = new RemoteConfigInfo(LastFetchStatus.Failure, FetchFailureReason.Error, DateTime.MinValue);
                return Task.FromException(new InvalidOperationException("fetch failed"));
            case FetchOutcome.Pending:
                Info = new RemoteConfigInfo(LastFetchStatus.Pending, FetchFailureReason.Invalid, DateTime.MinValue);
                return Task.CompletedTask;
            default:
                return Task.FromCanceled(new CancellationToken(true));
        }
    }

    public Task<bool> ActivateAsync()
    {
        Activations++;
        _active = new Dictionary<string, string>(Server);
        return Task.FromResult(true);
    }

    public string GetValue(string key) => _active.TryGetValue(key, out var v) ? v : "";
}
