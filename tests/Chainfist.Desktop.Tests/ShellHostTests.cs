using System.Numerics;
using Chainfist.Desktop.Cli;
using Chainfist.Desktop.Host;
using Chainfist.Engine;
using Chainfist.Game.Shell.Settings;
using Raylib_cs;
using Xunit.Abstractions;

namespace Chainfist.Desktop.Tests;

/// <summary>Records the app events the runtime sends to components.</summary>
public sealed class AppEventProbe : Component
{
    public readonly List<string> Events = new();
    protected override void OnApplicationPause(bool paused) => Events.Add(paused ? "pause" : "resume");
    protected override void OnApplicationFocus(bool focused) => Events.Add(focused ? "focus" : "blur");
}

public sealed class AppLifecycleTests : IDisposable
{
    private readonly Runtime _rt = new(1);
    private readonly AppEventProbe _probe;
    private readonly GameShell _shell;
    private readonly AppLifecycle _life;

    public AppLifecycleTests()
    {
        _shell = GameShell.Ensure(_rt);
        _probe = new SceneObject("probe").AddComponent<AppEventProbe>();
        _life = new AppLifecycle(_rt);
        _rt.Step(1 / 60f);
    }

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void Losing_focus_sends_app_pause_once_pauses_the_game_and_silences_the_mixer()
    {
        _life.Update(focused: true, minimized: false);
        _life.Update(focused: true, minimized: false);
        Assert.Empty(_probe.Events);

        _life.Update(focused: false, minimized: false);
        Assert.Equal(new[] { "blur", "pause" }, _probe.Events);
        Assert.True(_shell.Pause.IsPaused);
        Assert.Equal(0f, _rt.Time.TimeScale);
        Assert.True(_rt.Audio.Paused);

        // Minimised as well, then restored but still without focus: no second pause, no early resume.
        _life.Update(focused: false, minimized: true);
        _life.Update(focused: false, minimized: false);
        Assert.Equal(new[] { "blur", "pause" }, _probe.Events);

        _life.Update(focused: true, minimized: false);
        Assert.Equal(new[] { "blur", "pause", "focus", "resume" }, _probe.Events);
        Assert.False(_rt.Audio.Paused);
        // The overlay waits for the player.
        Assert.True(_shell.Pause.IsPaused);
    }

    [Fact]
    public void A_window_that_gets_its_focus_late_does_not_open_paused()
    {
        var life = new AppLifecycle(_rt);
        life.Update(focused: false, minimized: false);
        life.Update(focused: false, minimized: false);
        Assert.Empty(_probe.Events);
        Assert.False(_shell.Pause.IsPaused);
        life.Update(focused: true, minimized: false);
        life.Update(focused: false, minimized: false);
        Assert.Equal(new[] { "blur", "pause" }, _probe.Events);
    }

    [Fact]
    public void Minimising_with_focus_kept_still_pauses_and_restoring_resumes()
    {
        _life.Update(focused: true, minimized: true);
        Assert.Equal(new[] { "pause" }, _probe.Events);
        Assert.True(_shell.Pause.IsPaused);
        _life.Update(focused: true, minimized: false);
        Assert.Equal(new[] { "pause", "resume" }, _probe.Events);
    }

    [Fact]
    public void A_press_held_when_focus_goes_is_released()
    {
        _life.Update(focused: true, minimized: false);
        _rt.Input.Down(100, 100);
        _rt.Step(1 / 60f);
        Assert.True(_rt.Input.Held);
        _life.Update(focused: false, minimized: false);
        _rt.Step(1 / 60f);
        Assert.False(_rt.Input.Held);
    }
}

/// <summary>After any resize (and at any pixel scale) a click lands on what is drawn under it.</summary>
public sealed class LetterboxHitTests : IDisposable
{
    private readonly Runtime _rt = new(1);
    public void Dispose() => _rt.Dispose();

    [Theory]
    [InlineData(540, 960, 1f)]
    [InlineData(1000, 700, 1f)]   // landscape: bars at the sides
    [InlineData(400, 1300, 1f)]   // tall: bars above and below
    [InlineData(777, 1111, 1f)]   // odd sizes
    [InlineData(540, 960, 2f)]    // high-DPI: twice the pixels
    [InlineData(1280, 1024, 1.5f)]
    public void Overlay_buttons_and_the_pause_panel_answer_where_they_are_drawn(int ww, int wh, float dpi)
    {
        var shell = GameShell.Ensure(_rt);
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var rect = SceneObject.CreateUI("Corner button", canvas.transform).rectTransform!;
        // Bottom-right corner of the reference canvas, 200 × 120 units.
        rect.anchorMin = rect.anchorMax = new Vector2(1, 0);
        rect.pivot = new Vector2(1, 0);
        rect.anchoredPosition = new Vector2(-20, 20);
        rect.sizeDelta = new Vector2(200, 120);
        rect.gameObject.AddComponent<Chainfist.Engine.Image>();
        int clicks = 0;
        rect.gameObject.AddComponent<Button>().onClick += () => clicks++;

        // Start at the default size, then resize: the host refits the box and the screen every frame.
        var box = Letterbox.Fit(540, 960);
        Apply(box);
        box = Letterbox.Fit(ww, wh).WithPixelScale(dpi, dpi);
        Apply(box);
        Assert.Equal(box.Width * dpi, box.LogicalWidth, 0);

        var (x, y, w, h) = rect.ScreenRect();
        // Just inside each corner of the drawn button, then just outside it.
        var inside = new[] { new Vector2(x + 2, y + 2), new Vector2(x + w - 2, y + h - 2), new Vector2(x + w / 2, y + h / 2) };
        foreach (var p in inside) ClickWindow(box, box.LogicalToWindow(p));
        Assert.Equal(inside.Length, clicks);
        ClickWindow(box, box.LogicalToWindow(new Vector2(x - 3 * dpi, y + h / 2)));
        ClickWindow(box, box.LogicalToWindow(new Vector2(x + w / 2, y + h + 3 * dpi)));
        Assert.Equal(inside.Length, clicks);

        // The window point of the drawn pixel comes back to the same logical point.
        var back = box.WindowToLogical(box.LogicalToWindow(new Vector2(x, y)));
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);

        shell.Pause.Pause();
        _rt.Step(1 / 60f);
        var (rx, ry, rw, rh) = ((RectTransform)shell.Pause.ResumeButton.transform).ScreenRect();
        ClickWindow(box, box.LogicalToWindow(new Vector2(rx + rw / 2, ry + rh / 2)));
        Assert.False(shell.Pause.IsPaused);
    }

    private void Apply(Letterbox box)
    {
        _rt.Screen.Width = box.LogicalWidth;
        _rt.Screen.Height = box.LogicalHeight;
        _rt.Step(1 / 60f);
    }

    /// <summary>What the host does with a mouse click at a window point.</summary>
    private void ClickWindow(Letterbox box, Vector2 window)
    {
        var p = box.WindowToLogical(window);
        _rt.Input.Move(p);
        _rt.Input.Down(p);
        _rt.Step(1 / 60f);
        _rt.Input.Up(p);
        _rt.Step(1 / 60f);
    }
}

/// <summary>The real window under a display, driven by scripted keys.</summary>
public sealed class ShellWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "chainfist-shell-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private HostOptions Options(int frames) => new() { Frames = frames, ProfileDirectory = _dir, Seed = 1, Mute = true };

    private static HostHooks Keys(params (int frame, string key)[] presses) => new()
    {
        ScriptedKeys = (frame, list) => { foreach (var (f, k) in presses) if (f == frame) list.Add(k); },
    };

    [DisplayFact]
    public void F12_writes_a_png_into_the_profiles_screenshots_folder_and_a_toast_says_where()
    {
        string? toast = null;
        var hooks = Keys((10, "F12")) with
        {
            AfterFrame = (n, rt) => { var s = GameShell.Of(rt)!; if (s.Toast.Showing) toast ??= s.Toast.Current; },
        };
        var result = HostProgram.Run(Options(30), hooks);
        Assert.Equal(0, result.ExitCode);

        var shots = Directory.GetFiles(Path.Combine(_dir, "screenshots"));
        var shot = Assert.Single(shots);
        Assert.Matches(@"chainfist-\d{8}-\d{6}\.png$", shot);
        var bytes = File.ReadAllBytes(shot);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        var image = Raylib.LoadImage(shot);
        try { Assert.Equal((540, 960), (image.Width, image.Height)); }
        finally { Raylib.UnloadImage(image); }
        Assert.Equal("Screenshot saved to " + Path.GetFullPath(shot), toast);
        output.WriteLine(toast);
    }

    [DisplayFact]
    public void Esc_pauses_instead_of_closing_and_quit_on_the_overlay_ends_the_run()
    {
        float scaleWhilePaused = -1;
        bool pausedAt20 = false;
        var hooks = Keys((5, "Escape")) with
        {
            AfterFrame = (n, rt) =>
            {
                var shell = GameShell.Of(rt)!;
                if (n == 20) { pausedAt20 = shell.Pause.IsPaused; scaleWhilePaused = rt.Time.TimeScale; shell.Pause.QuitButton.Press(); }
            },
        };
        var result = HostProgram.Run(Options(200), hooks);
        Assert.Equal(0, result.ExitCode);
        Assert.True(pausedAt20);
        Assert.Equal(0f, scaleWhilePaused);
        Assert.Equal(20, result.Frames);
    }

    [DisplayFact]
    public void F11_goes_fullscreen_and_back_to_the_same_window_and_the_choice_is_kept()
    {
        var sizes = new Dictionary<int, (int, int)>();
        var hooks = Keys((5, "F11"), (25, "F11")) with { AfterFrame = (n, _) => sizes[n] = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) };
        var result = HostProgram.Run(Options(40) with { WindowWidth = 600, WindowHeight = 900, WindowSizeGiven = true }, hooks);
        Assert.Equal(0, result.ExitCode);
        output.WriteLine($"sizes: before {sizes[5]}, fullscreen {sizes[20]}, after {sizes[39]}");
        Assert.Equal((600, 900), sizes[5]);
        Assert.NotEqual((600, 900), sizes[20]); // the monitor's size
        Assert.Equal((600, 900), sizes[39]);
        var kept = GameSettings.Load(Path.Combine(_dir, GameSettings.FileName));
        Assert.False(kept.Fullscreen);
        Assert.Equal((600, 900), (kept.Window!.Width, kept.Window.Height));

        // Left fullscreen at exit: the next run opens fullscreen, and remembers the windowed size under it.
        HostProgram.Run(Options(15) with { WindowWidth = 600, WindowHeight = 900, WindowSizeGiven = true }, Keys((5, "F11")));
        kept = GameSettings.Load(Path.Combine(_dir, GameSettings.FileName));
        Assert.True(kept.Fullscreen);
        Assert.Equal((600, 900), (kept.Window!.Width, kept.Window.Height));
    }

    [DisplayFact]
    public void The_window_size_is_remembered_for_the_next_run_unless_the_command_line_gives_one()
    {
        var first = HostProgram.Run(Options(5) with { WindowWidth = 600, WindowHeight = 900, WindowSizeGiven = true });
        Assert.Equal(0, first.ExitCode);
        var saved = GameSettings.Load(Path.Combine(_dir, GameSettings.FileName)).Window;
        Assert.NotNull(saved);
        Assert.Equal((600, 900), (saved!.Width, saved.Height));

        (int, int) seen = default;
        var hooks = new HostHooks { AfterFrame = (n, _) => seen = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) };
        HostProgram.Run(Options(5), hooks);
        Assert.Equal((600, 900), seen);
        HostProgram.Run(Options(5) with { WindowWidth = 540, WindowHeight = 960, WindowSizeGiven = true }, hooks);
        Assert.Equal((540, 960), seen);
    }

    /// <summary>Runs the showcase in a window, opens the overlay by script and returns the last frame's picture.</summary>
    private string Picture(string name, int w, int h, HostHooks hooks)
    {
        var shot = Path.Combine(_dir, name + ".png");
        var result = HostProgram.Run(Options(40) with { ScreenshotPath = shot, WindowWidth = w, WindowHeight = h, WindowSizeGiven = true }, hooks);
        Assert.Equal(Path.GetFullPath(shot), result.ScreenshotWritten);
        // CHAINFIST_KEEP_SHOTS=<folder> keeps the pictures for a person to look at.
        var keep = Environment.GetEnvironmentVariable("CHAINFIST_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep)) { Directory.CreateDirectory(keep); File.Copy(shot, Path.Combine(keep, name + ".png"), true); }
        return shot;
    }

    private static (int r, int g, int b) Pixel(Raylib_cs.Image image, int x, int y)
    {
        var c = Raylib.GetImageColor(image, x, y);
        return (c.R, c.G, c.B);
    }

    [DisplayFact]
    public void The_pause_overlay_and_the_settings_panel_draw_over_the_game_in_a_resized_window()
    {
        // 700 × 960: the game between 80 px bars; the panels centred in the game, not in the window.
        var pause = Picture("pause-overlay", 700, 960, Keys((5, "Escape")));
        var settings = Picture("settings-panel", 700, 960, Keys((5, "P")) with
        {
            AfterFrame = (n, rt) => { if (n == 10) GameShell.Of(rt)!.Pause.SettingsButton.Press(); },
        });
        foreach (var (file, panelHalfHeight, besideButtons) in new[] { (pause, 430, 175), (settings, 740, 127) })
        {
            var image = Raylib.LoadImage(file);
            try
            {
                // An unreadable file gives an empty image, whose pixels must not be read.
                Assert.True(image.Width > 0 && image.Height > 0, $"{file} could not be read back");
                Assert.Equal((0, 0, 0), Pixel(image, 20, 480));   // left bar untouched
                Assert.Equal((0, 0, 0), Pixel(image, 690, 480));  // right bar untouched
                var panel = Chainfist.Engine.Color.FromHex("#1E2A3A");
                var expected = ((int)MathF.Round(panel.r * 255), (int)MathF.Round(panel.g * 255), (int)MathF.Round(panel.b * 255));
                // Inside the panel beside its buttons, and the dimmed game outside the panel's top.
                var inside = Pixel(image, besideButtons, 480);
                Assert.True(Near(inside, expected, 6), $"{Path.GetFileName(file)}: panel pixel {inside}, expected {expected}");
                int aboveY = 480 - (int)(panelHalfHeight * 0.5f) - 12;
                var dimmed = Pixel(image, 350, aboveY);
                Assert.True(dimmed.r + dimmed.g + dimmed.b < 3 * 40, $"{Path.GetFileName(file)}: above the panel {dimmed} is not dimmed");
            }
            finally { Raylib.UnloadImage(image); }
        }
    }

    private static bool Near((int r, int g, int b) a, (int r, int g, int b) b, int tol) =>
        Math.Abs(a.r - b.r) <= tol && Math.Abs(a.g - b.g) <= tol && Math.Abs(a.b - b.b) <= tol;
}
