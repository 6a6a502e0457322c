using System.Text;
using Cendrix;
using Chainfist.Desktop.Cli;
using Chainfist.Engine;
using Chainfist.Game.Scenes;
using Match3Editor;
using Raylib_cs;

namespace Chainfist.Desktop.Editor;

/// <summary>
/// What the editor and level-folder options set up before the first scene, and the game's own pointer in a window.
/// </summary>
internal static class EditorHooks
{
    public static void Prepare(Runtime rt, HostOptions options)
    {
        string? levels = options.LevelsDirectory == null ? null : Path.GetFullPath(options.LevelsDirectory);
        if (levels != null && !options.Editor)
        {
            if (!Directory.Exists(levels))
                Log.Error($"Level folder '{levels}' does not exist; the built-in levels are played");
            else if (LevelLoader.LoadFolder(levels).Count == 0)
                Log.Error($"Level folder '{levels}' holds no level the game can read; the built-in levels are played");
            else
            {
                LevelLoader.FolderSource = levels;
                // A player's folder is played from its first file.
                PuzzleScene.LevelIndex = 0;
                Log.Info($"Playing the levels of {levels}");
            }
        }
        if (options.Editor)
        {
            LevelEditorScene.StartFile = string.IsNullOrWhiteSpace(options.EditorFile) ? null : Path.GetFullPath(options.EditorFile);
            LevelEditorScene.Folder = levels;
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
