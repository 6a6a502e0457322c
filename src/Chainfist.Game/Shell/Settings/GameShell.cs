using Chainfist.Engine;
using Chainfist.Game.Editor;
using Chainfist.Game.Shell.Keys;

namespace Chainfist.Game.Shell.Settings;

/// <summary>
/// What makes the game a desktop game around whichever scene runs: the pause overlay, the settings panel,
/// the loading bar and short toasts, on one overlay canvas that survives scene changes, and the keys that
/// drive them (Esc or P pause, M mute, F11 window mode). The host reads <see cref="QuitRequested"/>.
/// </summary>
public sealed class GameShell : Component
{
    /// <summary>Above every canvas of the game.</summary>
    public const int CanvasOrder = 1000;

    public PauseMenu Pause = null!;
    public SettingsPanel Settings = null!;
    public LoadingBar Loading = null!;
    public Toast Toast = null!;
    public MenuFocus Focus = null!;
    public SettingsService Service = null!;
    public bool QuitRequested;
    private Runtime _rt = null!;

    /// <summary>Raised when the player asks to quit (pause overlay); the host closes the window.</summary>
    public GameEvent OnQuitRequested = new("OnQuitRequested");

    public static GameShell? Of(Runtime rt) => rt.Services.Get<GameShell>() is { } s && s.IsAlive() ? s : null;

    /// <summary>The shell of the runtime, built on first use (with in-memory settings when the host gave none).</summary>
    public static GameShell Ensure(Runtime rt)
    {
        var existing = Of(rt);
        if (existing != null) return existing;
        rt.MakeCurrent();
        var service = SettingsService.Of(rt) ?? SettingsService.InMemory(rt);
        var ui = new ShellUi();
        var root = SceneObject.CreateUI("Desktop shell");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = CanvasOrder;
        var shell = root.AddComponent<GameShell>();
        shell.Service = service;
        shell._rt = rt;
        shell.Loading = LoadingBar.Build(root.transform, ui);
        shell.Loading.Watch(rt.Scenes);
        shell.Pause = PauseMenu.Build(root.transform, ui, shell);
        shell.Settings = SettingsPanel.Build(root.transform, ui, service);
        shell.Toast = Toast.Build(root.transform, ui);
        shell.Focus = MenuFocus.Build();
        DontDestroyOnLoad(root);
        rt.Services.Set(shell);
        return shell;
    }

    /// <summary>Asks the host to end the run, as the window's close button does.</summary>
    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Info("Quit requested");
        OnQuitRequested.Invoke();
    }

    /// <summary>Opens the settings panel over whatever shows (the main menu's settings button calls this).</summary>
    public static void OpenSettings()
    {
        var rt = Runtime.Current ?? throw new InvalidOperationException("No runtime is current");
        Ensure(rt).Settings.Open();
    }

    protected override void Update()
    {
        var keys = KeyboardInput.Of(_rt);
        // While letters are typed into a text field (the level editor's name), P and M are letters, not shortcuts.
        bool letters = _rt.Services.Get<ITypedInput>() == null;
        // A pad's B is Esc and its Start is P.
        bool esc = keys.GetKeyDown("Escape") || keys.GetKeyDown(GameKeys.PadBack);
        if (esc || (letters && keys.GetKeyDown("P")) || keys.GetKeyDown(GameKeys.PadPause)) Back(fromP: !esc);
        if (letters && keys.GetKeyDown("M"))
        {
            Service.ToggleMute();
            Toast.Show(Service.Current.Muted ? "Sound off (M)" : "Sound on (M)");
        }
        if (keys.GetKeyDown("F11")) Service.ToggleFullscreen();
    }

    // After the frame's routines, so the bar shows the progress the loader reached this frame.
    protected override void LateUpdate()
    {
        var clock = _rt.Time;
        Loading.Tick(clock.UnscaledDeltaTime, clock.TimeScale);
        Toast.Tick(clock.UnscaledDeltaTime);
    }

    /// <summary>
    /// Esc steps back one level (confirmation, settings, then the pause overlay itself, else it pauses);
    /// P toggles pause, closing the settings on the way.
    /// </summary>
    private void Back(bool fromP)
    {
        if (Settings.IsOpen)
        {
            if (!fromP) { Settings.Back(); return; }
            bool overPause = Pause.IsPaused;
            Settings.Close();
            if (overPause) Pause.Resume();
            return;
        }
        if (Pause.IsConfirmingQuit && !fromP) { Pause.CancelQuit(); return; }
        // A question the scene itself asks is the nearest step back: Esc cancels it instead of pausing over it.
        if (!fromP && !Pause.IsPaused && _rt.Services.Get<ISceneQuestion>() is { IsAsking: true } question) { question.CancelQuestion(); return; }
        Pause.Toggle();
    }
}

/// <summary>A question a scene asks in its own panel (save over a file?); Esc answers it with its cancel.</summary>
public interface ISceneQuestion
{
    bool IsAsking { get; }
    void CancelQuestion();
}
