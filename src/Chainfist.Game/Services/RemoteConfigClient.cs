using System.Text.Json;
using Chainfist.Engine;

namespace Chainfist.Game.Services;

public enum LastFetchStatus { Success, Failure, Pending }

public enum FetchFailureReason { Invalid, Throttled, Error }

/// <summary>What the client knows about its last fetch.</summary>
public readonly record struct RemoteConfigInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason, DateTime ThrottledEndTime);

/// <summary>The remote-configuration service as remote records see it. Values are JSON texts by key.</summary>
public interface IRemoteConfigClient
{
    Task SetDefaultsAsync(IReadOnlyDictionary<string, string> defaults);
    Task FetchAsync(TimeSpan cacheExpiration);
    /// <summary>Makes the last fetched values current; true when something changed.</summary>
    Task<bool> ActivateAsync();
    /// <summary>The current text of a key; the empty string for a key the service does not hold.</summary>
    string GetValue(string key);
    RemoteConfigInfo Info { get; }
}

/// <summary>
/// Desktop remote configuration: remote-config.json in the profile folder, an object from key to the
/// record's JSON text (a JSON string holding the text, or the record itself as a nested object).
/// An absent file is a successful fetch with no values; a broken one is a failed fetch.
/// </summary>
public sealed class FileRemoteConfigClient : IRemoteConfigClient
{
    public const string FileName = "remote-config.json";

    private readonly string? _path;
    private readonly object _gate = new();
    private Dictionary<string, string> _defaults = new();
    private Dictionary<string, string>? _fetched;
    private Dictionary<string, string> _active = new();
    private RemoteConfigInfo _info = new(LastFetchStatus.Success, FetchFailureReason.Invalid, DateTime.MinValue);

    public FileRemoteConfigClient(string? path) { _path = path; }

    public RemoteConfigInfo Info { get { lock (_gate) return _info; } }

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, string> defaults)
    {
        lock (_gate) _defaults = new Dictionary<string, string>(defaults);
        return Task.CompletedTask;
    }

    public Task FetchAsync(TimeSpan cacheExpiration) => Task.Run(() =>
    {
        lock (_gate) _info = _info with { LastFetchStatus = LastFetchStatus.Pending };
        try
        {
            var values = Read(_path);
            lock (_gate)
            {
                _fetched = values;
                _info = new RemoteConfigInfo(LastFetchStatus.Success, FetchFailureReason.Invalid, DateTime.MinValue);
            }
        }
        catch (RemoteConfigFileException ex)
        {
            Log.Error(ex.Message);
            lock (_gate) _info = new RemoteConfigInfo(LastFetchStatus.Failure, FetchFailureReason.Error, DateTime.MinValue);
            throw;
        }
    });

    public Task<bool> ActivateAsync()
    {
        lock (_gate)
        {
            if (_fetched == null) return Task.FromResult(false);
            _active = _fetched;
            _fetched = null;
            return Task.FromResult(true);
        }
    }

    public string GetValue(string key)
    {
        lock (_gate)
        {
            if (_active.TryGetValue(key, out var v)) return v;
            return _defaults.TryGetValue(key, out var d) ? d : "";
        }
    }

    /// <summary>Reads the file's keys and texts; no file gives no values.</summary>
    public static Dictionary<string, string> Read(string? path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (path == null || !BoundedFile.Exists(path)) return values;
        string text;
        try { text = BoundedFile.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new RemoteConfigFileException($"Remote configuration '{path}' could not be read ({ex.Message}); no remote values this run");
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new RemoteConfigFileException($"Remote configuration '{path}' must hold a JSON object of key to record; no remote values this run");
            foreach (var p in doc.RootElement.EnumerateObject())
                values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.GetRawText();
        }
        catch (JsonException ex)
        {
            throw new RemoteConfigFileException($"Remote configuration '{path}' is not valid JSON ({ex.Message}); no remote values this run");
        }
        return values;
    }
}

public sealed class RemoteConfigFileException(string message) : Exception(message);
