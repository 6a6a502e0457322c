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
        rect.gameObject.AddComponent<Engine.Image>();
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

/// <summary>
/// The real window under a display, driven by scripted keys. Each test is one or two window sessions doing
/// several things, as opening and closing many windows in one process is itself a risk under a virtual display.
/// </summary>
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

    private static (int r, int g, int b) Pixel(Raylib_cs.Image image, int x, int y)
    {
        var c = Raylib.GetImageColor(image, x, y);
        return (c.R, c.G, c.B);
    }

    private static bool Near((int r, int g, int b) a, (int r, int g, int b) b, int tol) =>
        Math.Abs(a.r - b.r) <= tol && Math.Abs(a.g - b.g) <= tol && Math.Abs(a.b - b.b) <= tol;

    [DisplayFact]
    public void F12_pictures_of_the_pause_overlay_and_the_settings_panel_in_a_resized_window_then_quit_from_the_overlay()
    {
        // 700 × 960: the game between 80 px bars; the panels centred in the game, not in the window.
        var toasts = new List<string>();
        float scaleWhilePaused = -1;
        var hooks = Keys((60, "Escape"), (70, "F12"), (85, "F12")) with
        {
            AfterFrame = (n, rt) =>
            {
                var shell = GameShell.Of(rt)!;
                if (shell.Toast.Showing && !toasts.Contains(shell.Toast.Current)) toasts.Add(shell.Toast.Current);
                if (n == 65) scaleWhilePaused = rt.Time.TimeScale;
                if (n == 75) shell.Pause.SettingsButton.Press();
                if (n == 95) { shell.Settings.Close(); shell.Pause.QuitButton.Press(); shell.Pause.ConfirmQuitButton.Press(); }
            },
        };
        // Fixed frames: the boot load is over by frame 60 however fast the machine draws.
        var result = HostProgram.Run(Options(300) with { WindowWidth = 700, WindowHeight = 960, WindowSizeGiven = true, FixedFrame = true }, hooks);
        Assert.Equal(0, result.ExitCode);
        // Esc paused the game instead of closing the window; quit on the overlay ended the run at once.
        Assert.Equal(0f, scaleWhilePaused);
        Assert.Equal(95, result.Frames);

        var files = Directory.GetFiles(Path.Combine(_dir, "screenshots"));
        Assert.Equal(2, files.Length);
        foreach (var f in files) Assert.Matches(@"chainfist-\d{8}-\d{6}(-2)?\.png$", f);
        // One toast per picture, naming it; in the order they were taken.
        Assert.Equal(2, toasts.Count);
        var shots = toasts.Select(t => t.Replace("Screenshot saved to ", "")).ToArray();
        Assert.Equal(files.Select(Path.GetFullPath).OrderBy(f => f), shots.OrderBy(f => f));
        foreach (var t in toasts) output.WriteLine(t);

        var keep = Environment.GetEnvironmentVariable("CHAINFIST_KEEP_SHOTS");
        var names = new[] { "pause-overlay", "settings-panel" };
        for (int i = 0; i < 2; i++)
        {
            var bytes = File.ReadAllBytes(shots[i]);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
            // CHAINFIST_KEEP_SHOTS=<folder> keeps the pictures for a person to look at.
            if (!string.IsNullOrEmpty(keep)) { Directory.CreateDirectory(keep); File.Copy(shots[i], Path.Combine(keep, names[i] + ".png"), true); }
            var image = Raylib.LoadImage(shots[i]);
            try
            {
                // An unreadable file gives an empty image, whose pixels must not be read.
                Assert.Equal((700, 960), (image.Width, image.Height));
                Assert.Equal((0, 0, 0), Pixel(image, 20, 480));   // left bar untouched
                Assert.Equal((0, 0, 0), Pixel(image, 690, 480));  // right bar untouched
                var panel = Engine.Color.FromHex("#1E2A3A");
                var expected = ((int)MathF.Round(panel.r * 255), (int)MathF.Round(panel.g * 255), (int)MathF.Round(panel.b * 255));
                // Inside the panel beside its buttons, and the dimmed game above the panel's top.
                var (besideButtons, panelHalfHeight) = i == 0 ? (175, 430) : (127, 740);
                var inside = Pixel(image, besideButtons, 480);
                Assert.True(Near(inside, expected, 6), $"{names[i]}: panel pixel {inside}, expected {expected}");
                var dimmed = Pixel(image, 350, 480 - (int)(panelHalfHeight * 0.5f) - 12);
                output.WriteLine($"{names[i]}: panel {inside}, above the panel {dimmed}");
                Assert.True(dimmed.r + dimmed.g + dimmed.b < 3 * 80, $"{names[i]}: above the panel {dimmed} is not dimmed");
            }
            finally { Raylib.UnloadImage(image); }
        }
    }

    [DisplayFact]
    public void F11_goes_fullscreen_and_back_and_the_window_size_is_remembered_for_the_next_run()
    {
        var sizes = new Dictionary<int, (int, int)>();
        var hooks = Keys((5, "F11"), (25, "F11")) with { AfterFrame = (n, _) => sizes[n] = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) };
        var first = HostProgram.Run(Options(40) with { WindowWidth = 600, WindowHeight = 900, WindowSizeGiven = true }, hooks);
        Assert.Equal(0, first.ExitCode);
        output.WriteLine($"sizes: before {sizes[5]}, fullscreen {sizes[20]}, after {sizes[39]}");
        Assert.Equal((600, 900), sizes[5]);
        Assert.NotEqual((600, 900), sizes[20]); // the monitor's size
        Assert.Equal((600, 900), sizes[39]);
        var kept = GameSettings.Load(Path.Combine(_dir, GameSettings.FileName));
        Assert.False(kept.Fullscreen);
        Assert.Equal((600, 900), (kept.Window!.Width, kept.Window.Height));

        // No --window: the size of the last run.
        (int, int) seen = default;
        HostProgram.Run(Options(5), new HostHooks { AfterFrame = (n, _) => seen = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) });
        Assert.Equal((600, 900), seen);
    }
    [DisplayFact]
    public void A_window_larger_than_the_monitor_opens_wholly_on_it_and_is_never_remembered_larger()
    {
        (int x, int y, int w, int h) seen = default, monitor = default;
        var hooks = new HostHooks
        {
            AfterFrame = (n, _) =>
            {
                var p = Raylib.GetWindowPosition();
                seen = ((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                int m = Raylib.GetCurrentMonitor();
                var mp = Raylib.GetMonitorPosition(m);
                monitor = ((int)mp.X, (int)mp.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            },
        };
        // The whole window, not only its size, must be on the monitor: its top sits below the monitor's top.
        void AssertOnMonitor(string what, (int x, int y, int w, int h) r) =>
            Assert.True(r.x >= monitor.x && r.y >= monitor.y && r.x + r.w <= monitor.x + monitor.w && r.y + r.h <= monitor.y + monitor.h,
                $"{what} {r} runs off the {monitor} monitor");

        var run = HostProgram.Run(Options(5) with { WindowWidth = 16384, WindowHeight = 16384, WindowSizeGiven = true }, hooks);
        Assert.Equal(0, run.ExitCode);
        output.WriteLine($"monitor {monitor}, window {seen}");
        AssertOnMonitor("window", seen);
        Assert.True(seen.h > monitor.h * 3 / 4, $"window {seen} was shrunk far more than the monitor needs");
        var kept = GameSettings.Load(Path.Combine(_dir, GameSettings.FileName)).Window!;
        AssertOnMonitor("remembered", (kept.X, kept.Y, kept.Width, kept.Height));

        // A size remembered larger by an older build, low on the screen, opens fitted below its top as well.
        File.WriteAllText(Path.Combine(_dir, GameSettings.FileName), "{\"window\": {\"x\": 100, \"y\": 200, \"width\": 9000, \"height\": 16000}}");
        HostProgram.Run(Options(5), hooks);
        output.WriteLine($"remembered low: window {seen}");
        AssertOnMonitor("window", seen);
        Assert.Equal(200, seen.y);
    }

    [DisplayFact]
    public void A_screenshot_that_cannot_be_written_ends_the_run_with_a_failing_exit_code()
    {
        Directory.CreateDirectory(_dir);
        var blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "not a folder");
        var shot = Path.Combine(blocker, "shot.png");
        var lines = new MemoryLogSink();
        Log.AddSink(lines);
        try
        {
            var run = HostProgram.Run(Options(3) with { ScreenshotPath = shot });
            Assert.Equal(HostProgram.ExitFailure, run.ExitCode);
            Assert.Null(run.ScreenshotWritten);
            Assert.Contains(lines.Errors, l => l.Message == $"No screenshot was written to '{shot}'; the run ends with exit code 1");
        }
        finally { Log.RemoveSink(lines); }
    }
}
