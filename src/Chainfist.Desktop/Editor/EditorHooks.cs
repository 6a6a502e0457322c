using Chainfist.Desktop.Cli;
using Chainfist.Engine;
using Chainfist.Game.Editor;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Scenes;
using Chainfist.Game.Shell.Utilities;
using Raylib_cs;
using MouseCursor = Chainfist.Game.Shell.Utilities.MouseCursor;

namespace Chainfist.Desktop.Editor;

/// <summary>
/// What the editor and level-folder options set up before the first scene, and the game's own pointer in a window.
/// </summary>
internal static class EditorHooks
{
    /// <summary>
    /// The full path of the player's own level folder when this run plays it (it holds a level the game can read);
    /// null plays the built-in levels, after an error line saying why when a folder was named.
    /// </summary>
    public static string? PlayableFolder(HostOptions options)
    {
        if (options.LevelsDirectory == null || options.Editor) return null;
        var levels = Path.GetFullPath(options.LevelsDirectory);
        if (!Directory.Exists(levels))
            Log.Error($"Level folder '{levels}' does not exist; the built-in levels are played");
        else if (LevelLoader.FolderProblem(levels) is { } problem)
            Log.Error($"Level folder '{levels}' could not be read ({problem}); the built-in levels are played");
        else
        {
            // The board loads the folder again and names each bad file then; only a folder with nothing to play is
            // reported here.
            var problems = new List<string>();
            if (LevelLoader.LoadFolder(levels, problems, log: false).Count > 0) return levels;
            foreach (var p in problems) Log.Error(p);
            Log.Error($"Level folder '{levels}' holds no level the game can read; the built-in levels are played");
        }
        return null;
    }

    public static void Prepare(Runtime rt, HostOptions options) => Prepare(rt, options, PlayableFolder(options));

    public static void Prepare(Runtime rt, HostOptions options, string? playable)
    {
        string? levels = options.LevelsDirectory == null ? null : Path.GetFullPath(options.LevelsDirectory);
        rt.Services.Set(new LevelFolderChoice { FolderSource = playable });
        if (playable != null)
        {
            // A player's folder is played from its first file.
            rt.Services.Set(new PuzzleSceneOptions { LevelIndex = 0 });
            Log.Info($"Playing the levels of {playable}");
        }
        if (options.Editor)
        {
            rt.Services.Set(new LevelEditorSceneOptions
            {
                StartFile = string.IsNullOrWhiteSpace(options.EditorFile) ? null : Path.GetFullPath(options.EditorFile),
                Folder = levels,
            });
            if (!options.Headless) rt.Services.Set<ITypedInput>(new Host.TypedText());
        }
    }

    /// <summary>The game's pointer, on its own top canvas that survives scene changes.</summary>
    public static MouseCursor CreateGameCursor()
    {
        var cursor = MouseCursor.CreateOverlay();
        Objects.DontDestroyOnLoad(cursor.gameObject);
        return cursor;
    }

    /// <summary>
    /// Hides the system pointer over the window while a game cursor is drawn, and hides the game cursor while the
    /// pointer is outside the window (where the system one shows again).
    /// </summary>
    public static void SyncCursor(Runtime rt, MouseCursor? cursor, ref bool systemHidden)
    {
        bool want = rt.Services.Get<SystemCursor>()?.Hidden ?? false;
        if (want != systemHidden)
        {
            if (want) Raylib.HideCursor(); else Raylib.ShowCursor();
            systemHidden = want;
        }
        if (cursor.IsAlive())
        {
            var group = cursor!.GetComponent<CanvasGroup>();
            if (group != null) group.alpha = Raylib.IsCursorOnScreen() ? 1f : 0f;
        }
    }
}
