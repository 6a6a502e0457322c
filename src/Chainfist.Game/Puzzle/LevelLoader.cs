using System.Text.Json;
using Chainfist.Engine;
using Match3Editor;

namespace Cendrix
{
    /// <summary>
    /// Reads level assets from JSON files ({"ROW":c,"COL":r,"types":[{"myType":k},…]}, a cell may also be a bare
    /// number). A malformed file is reported with its name and what is wrong, and skipped.
    /// </summary>
    public static class LevelLoader
    {
        public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Content", "Levels");

        /// <summary>A folder of levels chosen for this run (a player's own); null plays the shipped ones.</summary>
        public static string? FolderSource;

        /// <summary>Every *.json level in the folder, in file-name order; broken files are logged and left out.</summary>
        public static List<M3LevelData> LoadFolder(string? folder = null, List<string>? problems = null)
        {
            folder ??= FolderSource ?? DefaultFolder;
            var levels = new List<M3LevelData>();
            if (!Directory.Exists(folder))
            {
                Report(problems, $"Level folder '{folder}' does not exist");
                return levels;
            }
            var files = Directory.GetFiles(folder, "*.json");
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files)
            {
                string text;
                try { text = File.ReadAllText(file); }
                catch (Exception ex)
                {
                    Report(problems, $"Level file '{Path.GetFileName(file)}' could not be read: {ex.Message}");
                    continue;
                }
                var level = Parse(Path.GetFileName(file), text, out var error);
                if (level == null) { Report(problems, error!); continue; }
                levels.Add(level);
            }
            return levels;
        }

        /// <summary>Parses one level; null with a message naming the file and the fault.</summary>
        public static M3LevelData? Parse(string fileName, string json, out string? error)
        {
            error = null;
            JsonDocument doc;
            try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
            catch (JsonException ex)
            {
                error = $"Level file '{fileName}': bad JSON ({ex.Message})";
                return null;
            }
            using (doc)
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) { error = $"Level file '{fileName}': the top level is not an object"; return null; }
                if (!ReadSize(root, "ROW", out int row, out var e1)) { error = $"Level file '{fileName}': {e1}"; return null; }
                if (!ReadSize(root, "COL", out int col, out var e2)) { error = $"Level file '{fileName}': {e2}"; return null; }
                if (!root.TryGetProperty("types", out var types) || types.ValueKind != JsonValueKind.Array)
                {
                    error = $"Level file '{fileName}': 'types' is missing or not a list";
                    return null;
                }
                int count = types.GetArrayLength();
                if (count != row * col)
                {
                    error = $"Level file '{fileName}': 'types' has {count} cells but ROW x COL is {row} x {col} = {row * col}";
                    return null;
                }
                var cells = new List<Cell>(count);
                int k = 0;
                foreach (var item in types.EnumerateArray())
                {
                    JsonElement kindEl = item;
                    if (item.ValueKind == JsonValueKind.Object && !item.TryGetProperty("myType", out kindEl))
                    {
                        error = $"Level file '{fileName}': cell {k} has no 'myType'";
                        return null;
                    }
                    if (kindEl.ValueKind != JsonValueKind.Number || !kindEl.TryGetInt32(out int kind))
                    {
                        error = $"Level file '{fileName}': cell {k} has a kind that is not a whole number";
                        return null;
                    }
                    if (kind < 0 || kind > 6)
                    {
                        error = $"Level file '{fileName}': cell {k} has kind {kind}, above 6 or below 0";
                        return null;
                    }
                    cells.Add(new Cell((DotType)kind));
                    k++;
                }
                var level = new M3LevelData { name = Path.GetFileNameWithoutExtension(fileName) };
                level.SetData(cells, row, col);
                return level;
            }
        }

        private static bool ReadSize(JsonElement root, string key, out int value, out string? error)
        {
            value = 0; error = null;
            if (!root.TryGetProperty(key, out var el) || el.ValueKind != JsonValueKind.Number || !el.TryGetInt32(out value))
            {
                // A whole number too big for an int is still a whole number: say which one, not that it is missing.
                bool whole = el.ValueKind == JsonValueKind.Number && el.TryGetDecimal(out var big) && decimal.Truncate(big) == big;
                error = whole ? $"'{key}' is {el.GetRawText()}; it must be 1 to 255" : $"'{key}' is missing or not a whole number";
                return false;
            }
            if (value < 1 || value > 255)
            {
                error = $"'{key}' is {value}; it must be 1 to 255";
                return false;
            }
            return true;
        }

        /// <summary>The board played when no level file could be loaded: 6 x 6, every kind drawn at random.</summary>
        public static M3LevelData DefaultLevel()
        {
            var cells = new List<Cell>(36);
            for (int i = 0; i < 36; i++) cells.Add(new Cell(DotType.EMPTY));
            var level = new M3LevelData { name = "default" };
            level.SetData(cells, 6, 6);
            return level;
        }

        private static void Report(List<string>? problems, string message)
        {
            Log.Error(message);
            problems?.Add(message);
        }
    }
}
