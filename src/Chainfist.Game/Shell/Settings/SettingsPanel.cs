/*
 * Builds the settings overlay and links its controls to the settings service in both directions. A
 * control never updates itself: it calls a service setter, the service raises its change event,
 * and Refresh copies the settings in force back onto the sliders, labels and buttons. VolumeSlider
 * reports values without saving while a drag runs and with saving on release, and closing the
 * panel saves whatever a cut-short drag left unwritten. Build has to run first, since it fills the
 * fields that the other methods use without null checks.
 */
using System.Globalization;
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Shell.SceneLoading;

namespace Chainfist.Game.Shell.Settings;

/// <summary>
/// The settings panel: music and sound volumes, mute, haptics, window mode, and a progress reset behind a
/// confirmation. Every change is applied and kept at once by the settings service.
/// </summary>
public sealed class SettingsPanel : Component
{
    public const string Title = "SETTINGS";
    public const string ConfirmText = "Reset all progress?\nThe game starts again at level 1.";
    public const float VolumeStep = 0.1f;

    private SettingsService _service = null!;
    public VolumeSlider Music = null!, Sound = null!;
    public Button MuteButton = null!, HapticsButton = null!, WindowButton = null!, ResetButton = null!, BackButton = null!;
    public Button ConfirmResetButton = null!, CancelResetButton = null!;
    public SceneObject Confirmation = null!;
    private Text _musicLabel = null!, _soundLabel = null!;

    public bool IsOpen => gameObject.activeSelf;
    public bool IsConfirming => Confirmation.activeSelf;
    /// <summary>Raised after the player confirmed a reset and the stored progress was cleared.</summary>
    public GameEvent OnProgressReset = new("OnProgressReset");

    internal static SettingsPanel Build(Transform parent, ShellUi ui, SettingsService service)
    {
        var root = ShellUi.Rect("Settings panel", parent, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var p = root.gameObject.AddComponent<SettingsPanel>();
        p._service = service;
        ShellUi.Dim(root, ShellUi.Backdrop);
        var panel = ShellUi.Centered("Panel", root, 0, new Vector2(920, 1480));
        ui.Panel(panel, ShellUi.PanelFill);
        ShellUi.Label(ShellUi.Centered("Title", panel, 620, new Vector2(860, 130)), Title, 92, ShellUi.TextLight, bold: true);

        var mid = new Vector2(0.5f, 0.5f);
        (p.Music, p._musicLabel) = VolumeRow(ui, panel, "Music", 440, (v, keep) => service.SetMusicVolume(v, keep));
        (p.Sound, p._soundLabel) = VolumeRow(ui, panel, "Sound", 280, (v, keep) => service.SetSoundVolume(v, keep));
        // Each action reads the service when pressed, not when built, so it flips the setting in
        // force even if something else changed it meanwhile.
        p.MuteButton = ToggleRow(ui, panel, "Mute (M)", 120, () => service.ToggleMute());
        p.HapticsButton = ToggleRow(ui, panel, "Haptics", -30, () => service.SetHaptics(!service.Current.Haptics));
        p.WindowButton = ToggleRow(ui, panel, "Window (F11)", -180, () => service.ToggleFullscreen());
        p.ResetButton = ui.Button("Reset progress", panel, mid, new Vector2(0, -360), new Vector2(720, 120), "RESET PROGRESS", ShellUi.DangerFill, p.AskReset, 48);
        p.BackButton = ui.Button("Back", panel, mid, new Vector2(0, -590), new Vector2(560, 140), "BACK", ShellUi.ButtonFill, p.Close);

        (p.Confirmation, p.ConfirmResetButton, p.CancelResetButton) =
            ui.Confirmation("Confirmation", root, ConfirmText, "RESET", p.ConfirmReset, p.CancelReset, new Vector2(840, 600));

        // The service raises this only when a setting really differs; OnDestroy takes the handler
        // off again.
        service.Changed += p.OnSettingsChanged;
        // Toggle buttons are built with empty labels and the bars without a value, so this first
        // pass gives them their content.
        p.Refresh();
        root.gameObject.SetActive(false);
        return p;
    }

    /// <summary>
    /// Builds one volume row. The step buttons capture the slider and read its value at press time,
    /// so they count from what the last Refresh showed; each press asks for a save, while the
    /// slider decides for itself when to.
    /// </summary>
    private static (VolumeSlider, Text) VolumeRow(ShellUi ui, RectTransform panel, string name, float y, Action<float, bool> set)
    {
        var mid = new Vector2(0.5f, 0.5f);
        var label = ShellUi.Label(ShellUi.Rect(name + " label", panel, mid, mid, mid, new Vector2(-250, y), new Vector2(340, 110)), name, 50, ShellUi.TextLight, TextAnchor.MiddleLeft);
        // Centred at 170 and 300 wide, the bar covers 20 to 320, which leaves 10 units to the down
        // button's edge at 10 and to the up button's at 330.
        var bar = ShellUi.Rect(name + " bar", panel, mid, mid, mid, new Vector2(170, y), new Vector2(300, 56));
        var slider = VolumeSlider.Build(ui, bar, set);
        ui.Button(name + " down", panel, mid, new Vector2(-40, y), new Vector2(100, 100), "-", ShellUi.QuietFill, () => set(Step(slider.Value, -VolumeStep), true), 64);
        ui.Button(name + " up", panel, mid, new Vector2(380, y), new Vector2(100, 100), "+", ShellUi.QuietFill, () => set(Step(slider.Value, VolumeStep), true), 64);
        return (slider, label);
    }

    /// <summary>One step up or down, landing on whole tenths so repeated presses reach 0 and 100% exactly.</summary>
    public static float Step(float value, float step) => Math.Clamp(MathF.Round((value + step) * 10f) / 10f, 0f, 1f);

    private static Button ToggleRow(ShellUi ui, RectTransform panel, string name, float y, Action toggle)
    {
        var mid = new Vector2(0.5f, 0.5f);
        ShellUi.Label(ShellUi.Rect(name + " label", panel, mid, mid, mid, new Vector2(-190, y), new Vector2(460, 110)), name, 50, ShellUi.TextLight, TextAnchor.MiddleLeft);
        return ui.Button(name, panel, mid, new Vector2(230, y), new Vector2(360, 110), "", ShellUi.QuietFill, toggle, 46);
    }

    private void OnSettingsChanged(GameSettings _) => Refresh();

    /// <summary>Shows the settings in force on every control.</summary>
    public void Refresh()
    {
        var s = _service.Current;
        // Setting Value only moves the fill and does not call back into the service, so a refresh
        // cannot start another change.
        Music.Value = s.MusicVolume;
        Sound.Value = s.SoundVolume;
        _musicLabel.text = "Music " + Percent(s.MusicVolume);
        _soundLabel.text = "Sound " + Percent(s.SoundVolume);
        SetToggle(MuteButton, s.Muted ? "MUTED" : "OFF", s.Muted);
        SetToggle(HapticsButton, s.Haptics ? "ON" : "OFF", s.Haptics);
        SetToggle(WindowButton, s.Fullscreen ? "FULLSCREEN" : "WINDOWED", s.Fullscreen);
    }

    /// <summary>
    /// Rounds before the cast, which would otherwise cut the fraction off: 0.996 shows as 100%, not
    /// 99%.
    /// </summary>
    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    private static void SetToggle(Button b, string text, bool on)
    {
        var label = ShellUi.LabelOf(b);
        if (label != null) label.text = text;
        if (b.targetGraphic != null) b.targetGraphic.color = on ? ShellUi.ButtonFill : ShellUi.QuietFill;
    }

    /// <summary>
    /// Brings the controls up to date and hides any leftover confirmation before showing the panel,
    /// so it always opens on the plain settings.
    /// </summary>
    public void Open()
    {
        Refresh();
        CancelReset();
        gameObject.SetActive(true);
    }

    public void Close()
    {
        // A drag that ended without a pointer release has applied its value but not written it;
        // this writes it, and does nothing when all is saved.
        _service.SaveIfChanged();
        CancelReset();
        gameObject.SetActive(false);
    }

    /// <summary>Esc: leaves the confirmation if it shows, else closes the panel.</summary>
    public void Back()
    {
        if (IsConfirming) CancelReset(); else Close();
    }

    public void AskReset() => ShellUi.Ask(Runtime.Current!, Confirmation, CancelResetButton);
    public void CancelReset() => ShellUi.Dismiss(Runtime.Current!, Confirmation, CancelResetButton);

    /// <summary>Clears the stored progress and, when the game scene runs, loads it afresh so the menu shows level 1.</summary>
    public void ConfirmReset()
    {
        CancelReset();
        _service.ResetProgress();
        GameShell.Of(Runtime.Current!)?.Toast.Show("Progress reset: you start again at level 1");
        OnProgressReset.Invoke();
        var loader = Services.Get<SceneLoader>();
        var rt = Runtime.Current!;
        // Without a live loader and a loaded game scene the reset is already complete, and the
        // panel simply stays open.
        if (loader.IsAlive() && rt.Scenes.IsRegistered(GameplaySceneName) && rt.Scenes.GetSceneByName(GameplaySceneName) != null)
        {
            var shell = GameShell.Of(rt);
            // Resuming releases the pause menu's hold on the clock and closes this panel if it is
            // open. The Close that follows covers a game that was not paused, and a second call is
            // harmless.
            if (shell != null && shell.Pause.IsPaused) shell.Pause.Resume();
            Close();
            loader!.LoadScene(GameplaySceneName, true);
        }
    }

    public const string GameplaySceneName = "GameplayScene";

    /// <summary>
    /// Without this the service would keep the destroyed panel referenced and go on refreshing its
    /// controls.
    /// </summary>
    protected override void OnDestroy() => _service.Changed -= OnSettingsChanged;
}

/// <summary>A volume bar: press or drag along it to set the value, shown as its fill.</summary>
public sealed class VolumeSlider : Component, IPointerDownHandler, IPointerUpHandler
{
    public Image Fill = null!;
    private Action<float, bool> _set = null!;
    /// <summary>
    /// True from a press on the bar until its release, or until Update finds the input no longer
    /// held.
    /// </summary>
    private bool _dragging;

    /// <summary>
    /// The fill amount is the only place the value is kept, so the bar cannot disagree with what it
    /// reports.
    /// </summary>
    public float Value
    {
        get => Fill.fillAmount;
        set => Fill.fillAmount = value;
    }

    internal static VolumeSlider Build(ShellUi ui, RectTransform bar, Action<float, bool> set)
    {
        var back = ui.Panel(bar, Color.FromHex("#0F1622"));
        back.raycastTarget = true;
        // Stretched to the bar and 12 units smaller, so 6 units of background show on each side: a
        // 300 wide bar has a 288 wide fill area.
        var fillRect = ShellUi.Rect("Fill", bar, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-12, -12));
        var fill = fillRect.gameObject.AddComponent<Image>();
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.color = ShellUi.ButtonFill;
        // Presses must land on the background, whose object carries the slider.
        fill.raycastTarget = false;
        var s = bar.gameObject.AddComponent<VolumeSlider>();
        s.Fill = fill;
        s._set = set;
        return s;
    }

    /// <summary>The value under a screen point: 0 at the bar's left end, 1 at its right.</summary>
    public float ValueAt(Vector2 screen)
    {
        var (x, _, w, _) = Fill.rectTransform.ScreenRect();
        // Measured on the fill area, so the bar's margins clamp to 0 or 1. With x at 100 and a
        // width of 200, a press at 150 gives 0.25; an area without width gives 0 instead of
        // dividing by zero.
        return w <= 0 ? 0f : Math.Clamp((screen.X - x) / w, 0f, 1f);
    }

    public void OnPointerDown(PointerEventData e) { _dragging = true; _set(Whole(ValueAt(e.position)), false); }
    // The file is written once, when the drag ends.
    public void OnPointerUp(PointerEventData e) { if (_dragging) _set(Whole(ValueAt(e.position)), true); _dragging = false; }

    /// <summary>
    /// Rounds to whole percents, so the stored value matches the label: 0.347 becomes 0.35.
    /// </summary>
    private static float Whole(float v) => MathF.Round(v * 100f) / 100f;

    /// <summary>
    /// Follows the drag by polling the input, so it continues when the pointer leaves the bar.
    /// </summary>
    protected override void Update()
    {
        var input = Runtime.Current!.Input;
        if (!_dragging) return;
        // The hold ended without a release reaching this bar, so the drag stops with its last
        // value applied but unsaved.
        if (!input.Held) { _dragging = false; return; }
        float v = Whole(ValueAt(input.Position));
        // Values move in steps of 0.01, so half a step tells a real move from float noise and a
        // still pointer sends nothing.
        if (MathF.Abs(v - Value) >= 0.005f) _set(v, false);
    }
}
