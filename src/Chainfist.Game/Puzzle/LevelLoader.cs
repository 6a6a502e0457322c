using System.Text.Json;
using Chainfist.Engine;

namespace Chainfist.Game.Puzzle
{
    /// <summary>A folder of levels chosen for a world's run (a player's own), kept in its services; none plays the shipped ones.</summary>
    public sealed class LevelFolderChoice
    {
        public string? FolderSource;
    }

    /// <summary>
    /// Reads level assets from JSON files ({"ROW":c,"COL":r,"types":[{"myType":k},…]}, a cell may also be a bare
    /// number). A malformed file is reported with its name and what is wrong, and skipped.
    /// </summary>
    public static class LevelLoader
    {
        /// <summary>
        /// The largest side a level may have. A board this size plays at full speed; the editor's grid stops here too.
        /// </summary>
        public const int MaxSide = 16;

        public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Content", "Levels");

        /// <summary>Null when the folder's entries can be listed, else why not.</summary>
        public static string? FolderProblem(string folder)
        {
            try
            {
                using var e = Directory.EnumerateFileSystemEntries(folder, "*", new EnumerationOptions { IgnoreInaccessible = false }).GetEnumerator();
                e.MoveNext();
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return ex.Message; }
        }

        /// <summary>Every *.json level in the folder, in file-name order; broken files are logged and left out.</summary>
        public static List<M3LevelData> LoadFolder(string? folder = null, List<string>? problems = null) => LoadFolder(folder, problems, log: true);

        /// <summary>As above; with <paramref name="log"/> false the problems are only collected (a look before the real load).</summary>
        public static List<M3LevelData> LoadFolder(string? folder, List<string>? problems, bool log)
        {
            folder ??= DefaultFolder;
            var levels = new List<M3LevelData>();
            if (!Directory.Exists(folder))
            {
                Report(problems, $"Level folder '{folder}' does not exist", log);
                return levels;
            }
            string[] files;
            try
            {
                // "level.JSON" is as much a level file as "level.json"; a folder so named is reported, not passed over.
                files = Directory.GetFileSystemEntries(folder, "*.json", new EnumerationOptions { MatchCasing = MatchCasing.CaseInsensitive, IgnoreInaccessible = false });
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Report(problems, $"Level folder '{folder}' could not be read ({ex.Message})", log);
                return levels;
            }
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files)
            {
                string text;
                try { text = BoundedFile.ReadAllText(file, MaxFileBytes); }
                catch (Exception ex)
                {
                    Report(problems, $"Level file '{Path.GetFileName(file)}' could not be read: {ex.Message}", log);
                    continue;
                }
                var level = Parse(Path.GetFileName(file), text, out var error);
                if (level == null) { Report(problems, error!, log); continue; }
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
                var unplayable = Unplayable(cells, row, col);
                if (unplayable != null)
                {
                    error = $"Level file '{fileName}': {unplayable}";
                    return null;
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
                error = whole ? $"'{key}' is {el.GetRawText()}; it must be 1 to {MaxSide}" : $"'{key}' is missing or not a whole number";
                return false;
            }
            if (value < 1 || value > MaxSide)
            {
                error = $"'{key}' is {value}; it must be 1 to {MaxSide}";
                return false;
            }
            return true;
        }

        /// <summary>A level of the largest board, written out in full, is about 20 KB; anything far bigger is not a level.</summary>
        public const int MaxFileBytes = 1024 * 1024;

        /// <summary>
        /// Why no rearrangement of the board's pieces can be sure to give a chain of two, or null when one can:
        /// two touching cells must hold element pieces (stones and crates never join a chain), and some kind must
        /// be there twice, which five element pieces of four kinds always are, and fewer only when the level
        /// fixes a repeat.
        /// </summary>
        public static string? Unplayable(IReadOnlyList<Cell> cells, int row, int col)
        {
            // Cells run along ROW first (ROW is the number of columns).
            int columns = row, rows = col;
            bool touching = false;
            int elements = 0;
            Span<int> fixedKinds = stackalloc int[5];
            for (int i = 0; i < cells.Count; i++)
            {
                var t = cells[i].myType;
                if (!CanHoldElement(t)) continue;
                elements++;
                if (DotTypes.IsElement(t)) fixedKinds[(int)t]++;
                int c = i % columns, r = i / columns;
                if (touching) continue;
                for (int dr = 0; dr <= 1 && !touching; dr++)
                    for (int dc = -1; dc <= 1; dc++)
                    {
                        if (dr == 0 && dc <= 0) continue;
                        int cc = c + dc, rr = r + dr;
                        if (cc < 0 || cc >= columns || rr >= rows) continue;
                        if (CanHoldElement(cells[rr * columns + cc].myType)) { touching = true; break; }
                    }
            }
            if (!touching)
                return elements == 0
                    ? "the board holds no element piece (only stones and crates), so no chain can ever be made; it is left out"
                    : "no two element pieces touch, so no chain can ever be made; it is left out";
            if (elements > 4) return null;
            for (int k = 1; k <= 4; k++) if (fixedKinds[k] >= 2) return null;
            return $"its {elements} element pieces may all be of different kinds, and then no shuffle can make a chain; it is left out";
        }

        private static bool CanHoldElement(DotType t) => t == DotType.EMPTY || DotTypes.IsElement(t);

        /// <summary>The board played when no level file could be loaded: 6 x 6, every kind drawn at random.</summary>
        public static M3LevelData DefaultLevel()
        {
            var cells = new List<Cell>(36);
            for (int i = 0; i < 36; i++) cells.Add(new Cell(DotType.EMPTY));
            var level = new M3LevelData { name = "default" };
            level.SetData(cells, 6, 6);
            return level;
        }

        private static void Report(List<string>? problems, string message, bool log)
        {
            // The game scene loads the folder again for every level: each fault is said once a run.
            var said = Runtime.Current?.Services.GetOrAdd(0, static _ => new ReportedLevelProblems());
            if (log && (said == null || said.Messages.Add(message))) Log.Error(message);
            problems?.Add(message);
        }
    }

    /// <summary>The level-file faults already logged in this runtime.</summary>
    internal sealed class ReportedLevelProblems
    {
        public readonly HashSet<string> Messages = new(StringComparer.Ordinal);
    }
}
