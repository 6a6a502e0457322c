using System.Globalization;
using System.Text;
using Chainfist.Engine;
using Chainfist.Game.Puzzle;

namespace Chainfist.Game.Editor
{
    /// <summary>
    /// A level's name as the editor takes it: a plain file name inside the chosen folder, never a path. The
    /// name comes from the keyboard, so anything that could leave the folder or hide in a listing is refused.
    /// </summary>
    public static class LevelFileName
    {
        public const int MaxLength = 64;
        public const string Extension = ".json";

        /// <summary>Null when the name is usable; otherwise the message to show.</summary>
        public static string? Problem(string? name)
        {
            if (string.IsNullOrWhiteSpace(name)) return "Type a name for the level first.";
            if (name.Length > MaxLength) return $"The name is {name.Length} characters long; at most {MaxLength} are allowed.";
            foreach (char c in name)
                if (char.IsControl(c)) return "The name may not contain control characters.";
            if (name.Contains('/') || name.Contains('\\')) return "The name may not contain \"/\" or \"\\\": it is a file name, not a path.";
            if (name.Contains("..", StringComparison.Ordinal)) return "The name may not contain \"..\".";
            if (name != name.Trim()) return "The name may not start or end with a space.";
            if (name.StartsWith('.')) return "The name may not start with a dot.";
            if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return "The name contains a character that no file name may hold.";
            // A level folder is shared between systems: what one of them cannot hold in a name is refused everywhere.
            int bad = name.IndexOfAny(NotPortable);
            // Quoted, so a colon or a question mark reads as the character it is, not as the sentence's own.
            if (bad >= 0) return $"The name may not contain {(name[bad] == '"' ? "'\"'" : $"\"{name[bad]}\"")}: some systems cannot hold it in a file name.";
            foreach (char c in name)
                if (IsInvisible(c)) return $"The name may not contain the invisible character U+{(int)c:X4}.";
            if (name.EndsWith('.')) return "The name may not end with a dot.";
            var stem = NameOf(name);
            int dot = stem.IndexOf('.');
            if (dot >= 0) stem = stem[..dot];
            if (IsReservedName(stem.TrimEnd(' '))) return $"\"{stem}\" is a device name on Windows and cannot name a file there.";
            return null;
        }

        private static readonly char[] NotPortable = { ':', '?', '*', '|', '<', '>', '"' };

        /// <summary>Zero-width and direction-changing characters: a name holding one reads as another name.</summary>
        private static bool IsInvisible(char c) =>
            c is '\u00AD' or '\u061C' or '\u180E' or '\uFEFF' or (>= '\u200B' and <= '\u200F') or (>= '\u202A' and <= '\u202E') or (>= '\u2060' and <= '\u2069')
            || char.GetUnicodeCategory(c) == UnicodeCategory.Format;

        private static bool IsReservedName(string stem)
        {
            var upper = stem.ToUpperInvariant();
            if (upper is "CON" or "PRN" or "AUX" or "NUL" or "CONIN$" or "CONOUT$") return true;
            // COM1…COM9 and LPT1…LPT9, with the superscript digits Windows also reserves.
            return upper.Length == 4 && (upper.StartsWith("COM", StringComparison.Ordinal) || upper.StartsWith("LPT", StringComparison.Ordinal))
                && upper[3] is (>= '1' and <= '9') or '\u00B9' or '\u00B2' or '\u00B3';
        }

        /// <summary>The file name for a usable level name: the name with ".json" added unless it has it.</summary>
        public static string FileName(string name) =>
            name.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) ? name : name + Extension;

        /// <summary>The level name shown for a file: its name without ".json".</summary>
        public static string NameOf(string fileName) =>
            fileName.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) ? fileName[..^Extension.Length] : fileName;

        /// <summary>
        /// The full path for a name inside <paramref name="folder"/>, or null with a message. The resolved path is
        /// checked to lie directly in the folder as a second guard behind <see cref="Problem"/>.
        /// </summary>
        public static string? PathIn(string folder, string name, out string? problem)
        {
            problem = Problem(name);
            if (problem != null) return null;
            var dir = Path.GetFullPath(folder);
            if (string.Equals(Path.GetPathRoot(dir), dir, StringComparison.Ordinal))
            {
                problem = $"Levels are not saved into the top folder '{dir}' of the disk: choose a folder of your own with --levels-dir.";
                return null;
            }
            var full = Path.GetFullPath(Path.Combine(dir, FileName(name)));
            if (!string.Equals(Path.GetDirectoryName(full), dir.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
            {
                problem = "The name does not stay inside the level folder.";
                return null;
            }
            return full;
        }
    }

    public enum SaveOutcome { Saved, Exists, Refused, Failed }

    /// <summary>What a save did, with the message the editor shows.</summary>
    public readonly record struct SaveResult(SaveOutcome Outcome, string Message, string? Path);

    /// <summary>Level files in the layout the game's loader reads: {"ROW":c,"COL":r,"types":[{"myType":k},…]}.</summary>
    public static class LevelFiles
    {
        public static string ToJson(M3LevelData level)
        {
            var sb = new StringBuilder();
            sb.Append("{\n");
            sb.Append("  \"ROW\": ").Append(level.ROW.ToString(CultureInfo.InvariantCulture)).Append(",\n");
            sb.Append("  \"COL\": ").Append(level.COL.ToString(CultureInfo.InvariantCulture)).Append(",\n");
            sb.Append("  \"types\": [");
            for (int k = 0; k < level.types.Count; k++)
            {
                // One board row per line, bottom row first, as the cells are ordered.
                if (level.ROW > 0 && k % level.ROW == 0) sb.Append("\n    ");
                sb.Append("{\"myType\": ").Append(((int)level.types[k].myType).ToString(CultureInfo.InvariantCulture)).Append('}');
                if (k < level.types.Count - 1) sb.Append(level.ROW > 0 && (k + 1) % level.ROW == 0 ? "," : ", ");
            }
            sb.Append("\n  ]\n}\n");
            return sb.ToString();
        }

        /// <summary>
        /// Writes the level atomically under its name in the folder. An existing file is replaced only with
        /// <paramref name="overwrite"/>; otherwise the answer is <see cref="SaveOutcome.Exists"/> and nothing is written.
        /// </summary>
        public static SaveResult Save(string folder, string name, M3LevelData level, bool overwrite)
        {
            var path = LevelFileName.PathIn(folder, name, out var problem);
            if (path == null) return new SaveResult(SaveOutcome.Refused, problem!, null);
            var fileName = Path.GetFileName(path);
            if (!overwrite && File.Exists(path))
                return new SaveResult(SaveOutcome.Exists, $"'{fileName}' already exists. Overwrite it?", path);

            string? tmp = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // An unguessable name created only if it is new: a link planted in the folder is never followed.
                tmp = Path.Combine(Path.GetDirectoryName(path)!, $".{fileName}.tmp-{Environment.ProcessId}-{Path.GetRandomFileName().Replace(".", "", StringComparison.Ordinal)}");
                var bytes = new UTF8Encoding(false).GetBytes(ToJson(level));
                using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
                {
                    fs.Write(bytes, 0, bytes.Length);
                    fs.Flush(flushToDisk: true);
                }
                try
                {
                    // Without leave to overwrite, a file that appeared since the check above still wins.
                    File.Move(tmp, path, overwrite);
                }
                catch (IOException) when (!overwrite && File.Exists(path))
                {
                    File.Delete(tmp);
                    return new SaveResult(SaveOutcome.Exists, $"'{fileName}' already exists. Overwrite it?", path);
                }
                tmp = null;
                Log.Info($"Level saved to {path}");
                // A board in the making may be saved, but its author hears at once that the game will leave it out.
                var unplayable = LevelLoader.Unplayable(level.types, level.ROW, level.COL);
                return new SaveResult(SaveOutcome.Saved, unplayable == null
                    ? $"Saved '{fileName}' ({level.ROW} x {level.COL})."
                    : $"Saved '{fileName}' ({level.ROW} x {level.COL}), but the game will not play it: {unplayable.Replace("; it is left out", "", StringComparison.Ordinal)}.", path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Level file '{path}' could not be written: {ex.Message}");
                return new SaveResult(SaveOutcome.Failed, $"'{fileName}' could not be written: {ex.Message}", path);
            }
            finally
            {
                if (tmp != null) { try { File.Delete(tmp); } catch (IOException) { } }
            }
        }

        /// <summary>Reads a level file with the game's own parser; null with a message naming the file and the fault.</summary>
        public static M3LevelData? Load(string path, out string? error)
        {
            string text;
            try { text = BoundedFile.ReadAllText(path, LevelLoader.MaxFileBytes); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error = $"Level file '{Path.GetFileName(path)}' could not be read: {ex.Message}";
                return null;
            }
            return LevelLoader.Parse(Path.GetFileName(path), text, out error);
        }
    }
}
