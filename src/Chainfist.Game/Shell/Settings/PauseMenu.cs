using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Shell.Keys;

namespace Chainfist.Game.Shell.Settings;

/// <summary>
/// The pause overlay: stops game time (time scale 0) and offers resume, settings and quit. Resuming gives back
/// the time scale that was in force, so a slow-motion fall goes on slow, and leaves the clock stopped while an
/// advert still holds it. Quit asks once more before it closes the program: a stray click must not end a run.
/// </summary>
public sealed class PauseMenu : Component
{
    public const string Title = "PAUSED";
    public const string QuitQuestion = "Quit the game?\nYour progress is saved.";

    private Runtime _rt = null!;
    private GameShell _shell = null!;
    public Button ResumeButton = null!, SettingsButton = null!, QuitButton = null!;
    public Button ConfirmQuitButton = null!, CancelQuitButton = null!;
    public SceneObject QuitConfirmation = null!;

    public bool IsConfirmingQuit => QuitConfirmation.activeSelf;

    public bool IsPaused { get; private set; }
    /// <summary>Raised with true when the overlay opens and false when play resumes.</summary>
    public GameEvent<bool> OnPauseChanged = new("OnPauseChanged");

    internal static PauseMenu Build(Transform parent, ShellUi ui, GameShell shell)
    {
        var root = ShellUi.Rect("Pause overlay", parent, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var menu = root.gameObject.AddComponent<PauseMenu>();
        menu._rt = Runtime.Current!;
        menu._shell = shell;
        ShellUi.Dim(root, ShellUi.Backdrop);
        var panel = ShellUi.Centered("Panel", root, 0, new Vector2(760, 860));
        ui.Panel(panel, ShellUi.PanelFill);
        ShellUi.Label(ShellUi.Centered("Title", panel, 300, new Vector2(700, 130)), Title, 96, ShellUi.TextLight, bold: true);
        var mid = new Vector2(0.5f, 0.5f);
        menu.ResumeButton = ui.Button("Resume", panel, mid, new Vector2(0, 120), new Vector2(560, 140), "RESUME", ShellUi.ButtonFill, menu.Resume);
        menu.SettingsButton = ui.Button("Settings", panel, mid, new Vector2(0, -60), new Vector2(560, 140), "SETTINGS", ShellUi.QuietFill, () => shell.Settings.Open());
        menu.QuitButton = ui.Button("Quit", panel, mid, new Vector2(0, -240), new Vector2(560, 140), "QUIT", ShellUi.QuietFill, menu.AskQuit);
        ShellUi.Label(ShellUi.Centered("Hint", panel, -360, new Vector2(700, 60)), "Esc or P to resume", 34, ShellUi.TextDim);
        // The keys and the pad, under the panel.
        for (int i = 0; i < GameKeys.Help.Length; i++)
            ShellUi.Label(ShellUi.Centered("Keys " + (i + 1), root, -480 - 46 * i, new Vector2(1060, 44)), GameKeys.Help[i], 29, ShellUi.TextLight);

        // Drawn last, over the keys' lines, and it takes the focus while it is up.
        (menu.QuitConfirmation, menu.ConfirmQuitButton, menu.CancelQuitButton) =
            ui.Confirmation("Quit confirmation", root, QuitQuestion, "QUIT", shell.RequestQuit, menu.CancelQuit, new Vector2(840, 560), 52f);
        root.gameObject.SetActive(false);
        return menu;
    }

    public void AskQuit() => ShellUi.Ask(_rt, QuitConfirmation, CancelQuitButton);

    public void CancelQuit() => ShellUi.Dismiss(_rt, QuitConfirmation, CancelQuitButton);

    public void Toggle()
    {
        if (IsPaused) Resume(); else Pause();
    }

    public void Pause()
    {
        if (IsPaused) return;
        IsPaused = true;
        _rt.Time.Hold(this);
        // A drag in progress ends here rather than going on under the overlay.
        _rt.Input.Cancel();
        gameObject.SetActive(true);
        OnPauseChanged.Invoke(true);
    }

    public void Resume()
    {
        if (!IsPaused) return;
        if (_shell.Settings.IsOpen) _shell.Settings.Close();
        IsPaused = false;
        CancelQuit();
        _rt.Time.Release(this);
        gameObject.SetActive(false);
        OnPauseChanged.Invoke(false);
    }
}
