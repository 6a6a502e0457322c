using System.Globalization;
using System.Text;
using System.Text.Json;
using Chainfist.Engine;

namespace Chainfist.Game.Services;

/// <summary>Outcome of the analytics client's dependency check.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

public enum AnalyticsLogLevel { Verbose, Debug, Info, Warning, Error, Assert }

public enum AnalyticsParameterKind { Text, Integer, Double }

/// <summary>One typed parameter of a logged event.</summary>
public readonly record struct AnalyticsParameter(string Name, AnalyticsParameterKind Kind, string? Text, long Integer, double Double)
{
    public static AnalyticsParameter Of(string name, string value) => new(name, AnalyticsParameterKind.Text, value, 0, 0);
    public static AnalyticsParameter Of(string name, long value) => new(name, AnalyticsParameterKind.Integer, null, value, 0);
    public static AnalyticsParameter Of(string name, double value) => new(name, AnalyticsParameterKind.Double, null, 0, value);

    public object Value => Kind switch
    {
        AnalyticsParameterKind.Text => Text ?? "",
        AnalyticsParameterKind.Integer => Integer,
        _ => Double,
    };
}

/// <summary>The analytics service as the game's bridge sees it. Logging is safe from any thread.</summary>
public interface IAnalyticsClient
{
    /// <summary>Checks (and where it can, fixes) what the service needs; completes on a worker thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    void SetAnalyticsCollectionEnabled(bool enabled);
    /// <summary>Creates the service's default app instance if there is none yet.</summary>
    void EnsureDefaultApp();
    void SetLogLevel(AnalyticsLogLevel level);
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
}

/// <summary>
/// Desktop analytics: events are appended, one JSON object a line, to analytics.jsonl in the profile folder:
/// {"time":"…UTC…","name":"level_start","params":[{"name":"levelNum","type":"integer","value":3},…]}.
/// </summary>
public sealed class FileAnalyticsClient : IAnalyticsClient
{
    public const string FileName = "analytics.jsonl";

    private readonly string? _path;
    private readonly object _gate = new();
    private volatile bool _collecting;
    private bool _writeFailed;

    public FileAnalyticsClient(string? path) { _path = path; }

    public string? Path => _path;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
        // Nothing to install on the desktop; the answer still comes from a worker, as the phone's does.
        Task.Run(() => DependencyStatus.Available);

    public void SetAnalyticsCollectionEnabled(bool enabled) => _collecting = enabled;
    public void EnsureDefaultApp() { }
    public void SetLogLevel(AnalyticsLogLevel level) { }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        if (!_collecting || _path == null) return;
        var line = Format(DateTime.UtcNow, name, parameters);
        lock (_gate)
        {
            try { AtomicFile.AppendLine(_path, line); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // One report is enough; the game goes on without analytics.
                if (!_writeFailed) Log.Error($"Analytics file '{_path}' could not be written ({ex.Message}); events are not kept");
                _writeFailed = true;
            }
        }
    }

    /// <summary>One line of the log.</summary>
    public static string Format(DateTime utc, string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToString("o", CultureInfo.InvariantCulture));
            w.WriteString("name", name);
            w.WriteStartArray("params");
            foreach (var p in parameters)
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                switch (p.Kind)
                {
                    case AnalyticsParameterKind.Text:
                        w.WriteString("type", "text");
                        w.WriteString("value", p.Text ?? "");
                        break;
                    case AnalyticsParameterKind.Integer:
                        w.WriteString("type", "integer");
                        w.WriteNumber("value", p.Integer);
                        break;
                    default:
                        w.WriteString("type", "double");
                        // JSON has no NaN or infinity; such a value is kept as its text.
                        if (double.IsFinite(p.Double)) w.WriteNumber("value", p.Double);
                        else w.WriteString("value", p.Double.ToString(CultureInfo.InvariantCulture));
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
