using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Chainfist.Engine;

/// <summary>
/// String keys to ints, floats and strings, kept in one JSON file. Every write reaches the disk at once
/// through a temporary file that is flushed and renamed over the old one, so a crash leaves either the
/// old file or the new one. A corrupt file is moved aside, named in an error line, and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, string> _strings = new();
    private readonly object _gate = new();

    /// <summary>The file behind the store, or null for an in-memory store.</summary>
    public string? Path { get; }
    /// <summary>Where a corrupt file was moved, if one was found at load.</summary>
    public string? QuarantinedPath { get; private set; }
    public int WriteCount { get; private set; }
    /// <summary>
    /// Why the file is left alone this session (it exists but could not be read), or null. Changes are still
    /// kept and read back in memory.
    /// </summary>
    public string? ReadOnlyReason { get; private set; }
    private bool _writeFailed;

    private PreferenceStore(string? path) { Path = path; }

    public static PreferenceStore InMemory() => new(null);

    public static PreferenceStore Open(string path)
    {
        var store = new PreferenceStore(System.IO.Path.GetFullPath(path));
        store.Load();
        return store;
    }

    private void Load()
    {
        var path = Path!;
        AtomicFile.CleanStaleTemporaries(path);
        if (!BoundedFile.Exists(path)) return;
        string text;
        try { text = BoundedFile.ReadAllText(path); }
        catch (Exception ex)
        {
            // What cannot be read may still hold the player's progress: it is never written over.
            ReadOnlyReason = ex.Message;
            Log.Error($"Preferences file '{path}' could not be read ({ex.Message}); progress is kept for this session only and the file is left as it is");
            return;
        }
        JsonObject? root;
        var duplicates = new List<string>();
        try { root = JsonTree.Parse(text, duplicates) as JsonObject; }
        catch (JsonException ex) { Quarantine(path, $"is not valid JSON ({ex.Message})"); return; }
        if (root == null) { Quarantine(path, "does not hold a JSON object"); return; }

        bool anyBad = false;
        foreach (var key in duplicates)
        {
            Log.Error($"Preferences file '{path}': key '{key}' is given more than once; the last one is kept");
            anyBad = true;
        }
        foreach (var (key, node) in root)
        {
            if (node is not JsonObject entry || entry["t"] is not JsonValue tv || !tv.TryGetValue(out string? type) || entry["v"] is not JsonValue v)
            {
                Log.Error($"Preferences file '{path}': key '{key}' is malformed; it keeps its default");
                anyBad = true;
                continue;
            }
            bool ok = type switch
            {
                "int" => v.TryGetValue(out int i) && Put(_ints, key, i),
                "float" => TryFloat(v, out float f) && Put(_floats, key, f),
                "string" => v.TryGetValue(out string? s) && s != null && Put(_strings, key, s),
                _ => false,
            };
            if (!ok)
            {
                Log.Error($"Preferences file '{path}': key '{key}' has a bad {type} value; it keeps its default");
                anyBad = true;
            }
        }
        if (anyBad) Backup(path, "partly malformed");
    }

    private static bool TryFloat(JsonValue v, out float f)
    {
        if (v.TryGetValue(out double d)) { f = (float)d; return true; }
        if (v.TryGetValue(out string? s) && s is "NaN" or "Infinity" or "-Infinity")
        {
            f = float.Parse(s, CultureInfo.InvariantCulture);
            return true;
        }
        f = 0;
        return false;
    }

    private static bool Put<T>(Dictionary<string, T> d, string key, T value) { d[key] = value; return true; }

    private void Quarantine(string path, string why)
    {
        var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: true);
            QuarantinedPath = aside;
            Log.Error($"Preferences file '{path}' {why}; using defaults. The old file is kept as '{aside}'");
        }
        catch (Exception ex)
        {
            Log.Error($"Preferences file '{path}' {why}; using defaults. It could not be moved aside ({ex.Message})");
        }
    }

    private void Backup(string path, string why)
    {
        var copy = path + ".bak-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try { File.Copy(path, copy, overwrite: true); QuarantinedPath = copy; Log.Error($"Preferences file '{path}' is {why}; a copy is kept as '{copy}'"); }
        catch { /* best effort */ }
    }

    public int GetInt(string key, int defaultValue = 0) { lock (_gate) return _ints.TryGetValue(key, out var v) ? v : defaultValue; }
    public float GetFloat(string key, float defaultValue = 0f) { lock (_gate) return _floats.TryGetValue(key, out var v) ? v : defaultValue; }
    public string GetString(string key, string defaultValue = "") { lock (_gate) return _strings.TryGetValue(key, out var v) ? v : defaultValue; }

    public bool HasKey(string key) { lock (_gate) return _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key); }

    public void SetInt(string key, int value) { lock (_gate) { RemoveKey(key); _ints[key] = value; Write(); } }
    public void SetFloat(string key, float value) { lock (_gate) { RemoveKey(key); _floats[key] = value; Write(); } }
    public void SetString(string key, string value) { lock (_gate) { RemoveKey(key); _strings[key] = value ?? ""; Write(); } }

    public void DeleteKey(string key) { lock (_gate) { if (RemoveKey(key)) Write(); } }
    public void DeleteAll() { lock (_gate) { _ints.Clear(); _floats.Clear(); _strings.Clear(); Write(); } }

    private int _batchDepth;
    private bool _batchDirty;

    /// <summary>
    /// Groups several changes into one durable write: inside the batch every change is read back at once,
    /// and the file is written once when the batch ends, so a crash keeps all of the changes or none.
    /// </summary>
    public IDisposable Batch()
    {
        lock (_gate) _batchDepth++;
        return new BatchScope(this);
    }

    private sealed class BatchScope(PreferenceStore store) : IDisposable
    {
        private bool _ended;
        public void Dispose()
        {
            if (_ended) return;
            _ended = true;
            store.EndBatch();
        }
    }

    private void EndBatch()
    {
        lock (_gate)
        {
            if (--_batchDepth > 0 || !_batchDirty) return;
            _batchDirty = false;
            Write();
        }
    }

    /// <summary>Writes are already durable; kept for callers that expect an explicit save.</summary>
    public void Save() { lock (_gate) Write(); }

    private bool RemoveKey(string key) => _ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key);

    public IReadOnlyDictionary<string, object> Snapshot()
    {
        lock (_gate)
        {
            var d = new SortedDictionary<string, object>(StringComparer.Ordinal);
            foreach (var (k, v) in _ints) d[k] = v;
            foreach (var (k, v) in _floats) d[k] = v;
            foreach (var (k, v) in _strings) d[k] = v;
            return d;
        }
    }

    private void Write()
    {
        if (_batchDepth > 0) { _batchDirty = true; return; }
        WriteCount++;
        if (Path == null || ReadOnlyReason != null) return;
        var root = new JsonObject();
        foreach (var (k, v) in _ints.OrderBy(p => p.Key, StringComparer.Ordinal)) root[k] = new JsonObject { ["t"] = "int", ["v"] = v };
        foreach (var (k, v) in _floats.OrderBy(p => p.Key, StringComparer.Ordinal))
            root[k] = new JsonObject { ["t"] = "float", ["v"] = float.IsFinite(v) ? JsonValue.Create(v) : JsonValue.Create(v.ToString(CultureInfo.InvariantCulture)) };
        foreach (var (k, v) in _strings.OrderBy(p => p.Key, StringComparer.Ordinal)) root[k] = new JsonObject { ["t"] = "string", ["v"] = v };
        try
        {
            AtomicFile.WriteAllText(Path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            if (_writeFailed) Log.Info($"Preferences file '{Path}' is written again");
            _writeFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The file keeps the last good write; the change holds in memory and the next write tries again.
            if (!_writeFailed) Log.Error($"Preferences file '{Path}' could not be written ({ex.Message}); it keeps the last saved progress and the game goes on");
            _writeFailed = true;
        }
    }
}

/// <summary>Durable whole-file writes: temporary file, flush to disk, rename over the target.</summary>
public static class AtomicFile
{
    private const string TempMarker = ".tmp-";

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = TemporaryFor(path);
        try
        {
            // A fresh name that nobody can guess, created only if it does not exist: a planted link is never followed.
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            // A full disk leaves a cut or empty temporary: it goes, the target keeps its last good content.
            try { File.Delete(tmp); } catch { /* nothing more to do */ }
            throw;
        }
    }

    /// <summary>A temporary beside <paramref name="path"/>: its name carries this process's id and random letters.</summary>
    public static string TemporaryFor(string path) =>
        path + TempMarker + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Path.GetRandomFileName().Replace(".", "", StringComparison.Ordinal);

    /// <summary>
    /// Removes temporaries of <paramref name="path"/> left by a process that has ended; a running game's are its own.
    /// </summary>
    public static void CleanStaleTemporaries(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path)!;
            if (!Directory.Exists(dir)) return;
            foreach (var f in Directory.GetFiles(dir, Path.GetFileName(path) + TempMarker + "*"))
                if (!OwnerAlive(Path.GetFileName(f)[(Path.GetFileName(path).Length + TempMarker.Length)..]))
                    File.Delete(f);
        }
        catch { /* a leftover temporary is harmless */ }
    }

    private static bool OwnerAlive(string suffix)
    {
        int dash = suffix.IndexOf('-');
        if (!int.TryParse(dash < 0 ? suffix : suffix[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) return false;
        if (pid == Environment.ProcessId) return false;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>
    /// Appends one whole line, flushed, for logs that grow (analytics). A write that fails part-way (a full disk)
    /// is cut back, so the file never holds half a line; a file left without its last newline gets one first,
    /// so the next line starts on a line of its own.
    /// </summary>
    public static void AppendLine(string path, string line)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        // A FIFO or a device in the file's place cannot be appended to and cut back: say what it is, leave it be.
        if (BoundedFile.KindOf(path) is string kind) throw new IOException($"it is {kind}, not a regular file");
        // Unbuffered, so a failed write is cut back here and never flushed again when the stream closes.
        using var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 0);
        AppendLine(fs, line);
    }

    internal static void AppendLine(Stream fs, string line)
    {
        long start = fs.Seek(0, SeekOrigin.End);
        bool needsBreak = false;
        if (start > 0)
        {
            fs.Seek(-1, SeekOrigin.End);
            needsBreak = fs.ReadByte() != '\n';
            fs.Seek(0, SeekOrigin.End);
        }
        var bytes = new UTF8Encoding(false).GetBytes((needsBreak ? "\n" : "") + line + "\n");
        try
        {
            fs.Write(bytes, 0, bytes.Length);
            if (fs is FileStream f) f.Flush(flushToDisk: true); else fs.Flush();
        }
        catch
        {
            try { fs.SetLength(start); } catch { /* the newline rule above mends it on the next append */ }
            throw;
        }
    }
}

/// <summary>Static access to the current runtime's preference store.</summary>
public static class Prefs
{
    private static PreferenceStore S => Runtime.Current?.Prefs ?? throw new InvalidOperationException("No runtime is current");
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
    /// <summary>Several changes as one durable write; see <see cref="PreferenceStore.Batch"/>.</summary>
    public static IDisposable Batch() => S.Batch();
}
