using Chainfist.Desktop.Audio;
using Chainfist.Desktop.Cli;
using Chainfist.Desktop.Rendering;
using Chainfist.Desktop.Rendering3D;
using Chainfist.Engine;
using Chainfist.Game.Editor;
using Chainfist.Game.Shell.Settings;
using Raylib_cs;
using MouseCursor = Chainfist.Game.Shell.Utilities.MouseCursor;
using RColor = Raylib_cs.Color;

namespace Chainfist.Desktop.Host;

/// <summary>
/// The raylib window: feeds real time and the mouse into the runtime and draws its scene graph every frame
/// straight into the letterboxed portrait frame of the window (3D arena, then 2D sprites and lines, then the overlay).
/// </summary>
internal sealed class WindowHost : IDisposable
{
    public const string Title = "Chainfist";

    private readonly Runtime _rt;
    private readonly HostOptions _options;
    private readonly TextureCache _textures = new();
    private readonly FontSet _fonts;
    private readonly SpritePass _sprites;
    private readonly OverlayPass _overlay;
    private readonly FrameFaults _faults = new();
    private RaylibAudioBackend? _audio;
    private Letterbox _box;
    // The frame's place in the window's framebuffer, in GL's pixels (origin bottom-left).
    private int _frameX, _frameBottom, _framebufferWidth, _framebufferHeight;
    private bool _bars;
    private readonly InputPump _pump;
    private readonly FramePacer _pacer;
    // Held for the window's life: the window library calls into it.
    private readonly MouseButtonHook? _buttonHook;
    private readonly AppLifecycle _lifecycle;
    private readonly HostHooks _hooks;
    private readonly GameShell _shell;
    private readonly SettingsService _settings;
    private readonly KeyboardInput _keys;
    private bool _fullscreen;
    private WindowPlacement? _windowed;
    private readonly List<string> _keyNames = new();
    private readonly List<string> _scriptedKeys = new();
    private MouseCursor? _cursor;
    private bool _systemCursorHidden;

    private readonly RunFigures? _run;
    private readonly PassTimer? _passes = PassTimer.FromEnvironment();

    private WindowHost(Runtime rt, HostOptions options, RunFigures? run, HostHooks hooks, Task<(FontPixels? Regular, FontPixels? Bold)> fonts)
    {
        _run = run;
        _rt = rt;
        _options = options;
        _hooks = hooks;
        _fonts = new FontSet(fonts);
        _sprites = new SpritePass(_textures);
        _overlay = new OverlayPass(_textures, _fonts);
        _lifecycle = new AppLifecycle(rt);
        _shell = GameShell.Ensure(rt);
        _settings = _shell.Service;
        _keys = KeyboardInput.Of(rt);
        _pump = new InputPump(hooks.InputDevice ?? new RaylibInputDevice(), hooks.Pad ?? new RaylibPadReader())
        {
            Typed = rt.Services.Get<ITypedInput>() as TypedText,
        };
        _pacer = new FramePacer(options.FixedFrame ? 0 : options.MaxFps);
        if (hooks.InputDevice == null)
        {
            _buttonHook = MouseButtonHook.TryInstall(_pump.ButtonEdge);
            _pump.ButtonsHooked = _buttonHook != null;
            if (_buttonHook == null) Log.Info("Mouse buttons are polled about every millisecond; a click shorter than a poll can still be missed");
        }
    }

    public static RunResult Run(Runtime rt, HostOptions options, RunFigures? run = null, HostHooks? hooks = null)
    {
        if (DisplayProbe.WhyNoWindow() is string why)
        {
            Log.Error($"No window can open: {why}. --headless plays without one");
            return new RunResult(HostProgram.ExitFailure, 0, null, 0);
        }
        RaylibLog.Route();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        // No vsync: the frame waits for its time in the host, polling input meanwhile (see FramePacer).
        Raylib.SetConfigFlags(flags);
        var settings = GameShell.Ensure(rt).Service;
        var (w, h) = (options.WindowWidth, options.WindowHeight);
        var remembered = settings.Current.Window;
        if (!options.WindowSizeGiven && remembered != null) (w, h) = (remembered.Width, remembered.Height);
        // The monitor is known only once a window is open: a huge size opens at the default and is fitted after.
        bool huge = w > WindowFit.SafeOpeningSide || h > WindowFit.SafeOpeningSide;
        // The fonts are read and rasterised meanwhile: opening a window (a GL context) takes a while.
        var fonts = FontSet.Prepare();
        StartupTrace.Mark("opening the window");
        Raylib.InitWindow(huge ? HostOptions.DefaultWindowWidth : w, huge ? HostOptions.DefaultWindowHeight : h, Title);
        StartupTrace.Mark("window open");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (is a display available? --headless runs without one)");
            return new RunResult(HostProgram.ExitFailure, 0, null, 0);
        }
        // The place first, then the size: what fits depends on where the window's top sits.
        if (remembered != null) RestorePosition(remembered);
        var pos = Raylib.GetWindowPosition();
        var m = Monitor();
        var (fw, fh, fx) = WindowFit.AtPlace(w, h, (int)pos.X, (int)pos.Y, m.X, m.Y, m.Width, m.Height);
        if ((fw, fh) != (w, h)) Log.Warning($"The window size {w} x {h} does not fit below its top on the {m.Width} x {m.Height} monitor; it opens at {fw} x {fh}");
        if (huge || (fw, fh) != (w, h)) Raylib.SetWindowSize(fw, fh);
        if (fx != (int)pos.X) Raylib.SetWindowPosition(fx, (int)pos.Y);
        StartupTrace.Mark("window placed");
        using var host = new WindowHost(rt, options, run, hooks ?? HostHooks.None, fonts);
        StartupTrace.Mark("host made (fonts in textures)");
        return host.Loop();
    }

    /// <summary>Puts the window back where it was, if that place is still on one of the monitors.</summary>
    private static void RestorePosition(WindowPlacement p)
    {
        int monitors = Raylib.GetMonitorCount();
        for (int m = 0; m < monitors; m++)
        {
            var mp = Raylib.GetMonitorPosition(m);
            int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
            // The title bar's corner must be on the monitor, or the window could not be grabbed.
            if (p.X >= mp.X && p.Y >= mp.Y && p.X < mp.X + mw - 32 && p.Y < mp.Y + mh - 32)
            {
                Raylib.SetWindowPosition(p.X, p.Y);
                return;
            }
        }
    }

    private static (int X, int Y, int Width, int Height) Monitor()
    {
        int m = Raylib.GetCurrentMonitor();
        var p = Raylib.GetMonitorPosition(m);
        return ((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
    }

    /// <summary>
    /// Where the window is while windowed, in screen coordinates; never remembered at a size that would not fit
    /// below its top on its monitor, so the next run opens wholly on screen.
    /// </summary>
    private static WindowPlacement CurrentPlacement()
    {
        var pos = Raylib.GetWindowPosition();
        var m = Monitor();
        var (w, h, x) = WindowFit.AtPlace(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)pos.X, (int)pos.Y, m.X, m.Y, m.Width, m.Height);
        return new WindowPlacement(x, (int)pos.Y,
            Math.Clamp(w, WindowPlacement.MinSide, WindowPlacement.MaxSide),
            Math.Clamp(h, WindowPlacement.MinSide, WindowPlacement.MaxSide));
    }

    private void OnSettingsChanged(GameSettings s) => ApplyWindowMode(s.Fullscreen);

    /// <summary>Fullscreen is a borderless window over the whole monitor: no video-mode change, quick to leave.</summary>
    private void ApplyWindowMode(bool fullscreen)
    {
        if (fullscreen == _fullscreen) return;
        if (fullscreen) _windowed = CurrentPlacement();
        Raylib.ToggleBorderlessWindowed();
        _fullscreen = fullscreen;
        if (!fullscreen && _windowed != null)
        {
            Raylib.SetWindowSize(_windowed.Width, _windowed.Height);
            Raylib.SetWindowPosition(_windowed.X, _windowed.Y);
        }
    }

    private RunResult Loop()
    {
        // Esc pauses; the close button and the pause overlay's quit end the run.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The host paces the frames itself so that it can keep polling input while a frame waits.
        Raylib.SetTargetFPS(0);
        Raylib.SetWindowMinSize(135, 240);
        _settings.Changed += OnSettingsChanged;
        ApplyWindowMode(_settings.Current.Fullscreen);
        if (!_options.Mute)
        {
            _audio = RaylibAudioBackend.TryOpen();
            if (_audio != null) _rt.Audio.Backend = _audio;
        }
        UpdateViewport();
        StartupTrace.Mark("audio and viewport");
        HostProgram.LoadFirstScene(_rt, _options);
        StartupTrace.Mark("first scene loaded");
        _cursor = Editor.EditorHooks.CreateGameCursor();
        StartupTrace.Mark("cursor made");

        int frames = 0;
        string? shot = null;
        long steadyAlloc = 0;
        var stats = new RunStats(_passes);
        while (true)
        {
            if (Raylib.WindowShouldClose() || _shell.QuitRequested) break;
            bool last = _options.Frames != null && frames + 1 >= _options.Frames;

            long before = GC.GetAllocatedBytesForCurrentThread();
            UpdateViewport();
            FeedInput(frames);
            Editor.EditorHooks.SyncCursor(_rt, _cursor, ref _systemCursorHidden);
            bool wantShot = TakeScreenshotKey();
            long afterInput = GC.GetAllocatedBytesForCurrentThread();
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            _run?.BeforeStep();
            float dt = _pacer.FrameSeconds();
            try { _rt.Step(_options.FixedFrame ? HeadlessLoop.Step : dt); }
            catch (Exception ex) { _faults.Report(ex, "frame"); }
            _run?.AfterStep();
            if (frames == 0) StartupTrace.Mark("first step");
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            long afterStep = GC.GetAllocatedBytesForCurrentThread();
            // Edges that came while the frame stepped are kept for the next one (raylib keeps only the last state).
            _pump.PollAndSample();
            _audio?.Update();
            _passes?.Begin();
            DrawFrame();
            if (frames == 0) StartupTrace.Mark("first frame built");
            long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            string? f12 = null;
            if (wantShot) Present(Screenshots.NextPath(_options.ScreenshotsDirectory, DateTime.Now), ref f12);
            else Present(last && _options.ScreenshotPath != null ? _options.ScreenshotPath : null, ref shot);
            if (wantShot) _shell.Toast.Show(f12 != null ? "Screenshot saved to " + f12 : "The screenshot could not be saved (see the log)");
            _passes?.End(4);
            _passes?.Frame();
            _textures.EndFrame();
            stats.Times(t1 - t0, t2 - t1, System.Diagnostics.Stopwatch.GetTimestamp() - t2);
            // Presenting polled once; every poll from here to the next frame keeps its edges.
            _pump.Sample();
            if (!last) _pacer.Wait(_pump);
            long after = GC.GetAllocatedBytesForCurrentThread();
            // The host's own share of the frame (input, audio, drawing), once the first frames have warmed up;
            // a frame that saves a picture encodes it and is not a steady one.
            bool pictured = wantShot || (last && _options.ScreenshotPath != null);
            if (frames >= 30 && !pictured) steadyAlloc += (afterInput - before) + (after - afterStep);
            if (frames == 0) { stats.FirstFrameDrawn(); StartupTrace.Mark("first frame shown"); }
            RunStats.Frame();
            frames++;
            try { _hooks.AfterFrame?.Invoke(frames, _rt); }
            catch (Exception ex) { _faults.Report(ex, "host hook"); }
            if (last || (_run?.Finished ?? false)) break;
        }
        // Closed by the user: the last frame shown is drawn once more for the picture (a failed try on the last
        // frame is not repeated: it would fail the same way).
        bool lastFrameTried = _options.Frames != null && frames >= _options.Frames;
        if (_options.ScreenshotPath != null && shot == null && !lastFrameTried)
        {
            DrawFrame();
            Present(_options.ScreenshotPath, ref shot);
        }
        _rt.SendApplicationQuit();
        if (!_fullscreen) _settings.SetWindow(CurrentPlacement(), save: false);
        else if (_windowed != null) _settings.SetWindow(_windowed, save: false);
        _settings.Save();
        _settings.Changed -= OnSettingsChanged;
        if (_options.Stats && !HostProgram.WriteFigures(stats.ToJson(frames), Console.Out, Console.Error))
            return new RunResult(HostProgram.ExitFailure, frames, shot, steadyAlloc);
        if (_options.ScreenshotPath != null && shot == null)
        {
            // The picture was the point of the run: a script must see that it is missing.
            Log.Error($"No screenshot was written to '{_options.ScreenshotPath}'; the run ends with exit code {HostProgram.ExitFailure}");
            return new RunResult(HostProgram.ExitFailure, frames, null, steadyAlloc);
        }
        return new RunResult(HostProgram.ExitOk, frames, shot, steadyAlloc);
    }

    private bool _f12;

    private bool TakeScreenshotKey()
    {
        bool k = _f12;
        _f12 = false;
        return k;
    }

    private void UpdateViewport()
    {
        // The frame has as many pixels as the framebuffer gives the viewport, so a high-DPI display draws sharp.
        var dpi = Raylib.GetWindowScaleDPI();
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        _framebufferWidth = Raylib.GetRenderWidth();
        _framebufferHeight = Raylib.GetRenderHeight();
        float sx = sw > 0 && _framebufferWidth > 0 ? _framebufferWidth / (float)sw : dpi.X;
        float sy = sh > 0 && _framebufferHeight > 0 ? _framebufferHeight / (float)sh : dpi.Y;
        var box = Letterbox.Fit(sw, sh).WithPixelScale(sx, sy);
        (_frameX, _frameBottom, _bars) = box.FramebufferPlace(sx, sy, _framebufferWidth, _framebufferHeight);
        _box = box;
        _rt.Screen.Width = box.LogicalWidth;
        _rt.Screen.Height = box.LogicalHeight;
        _rt.Screen.Dpi = 96f * dpi.X;
    }

    private void FeedInput(int frame)
    {
        _keyNames.Clear();
        _pump.Flush(_box, _rt.Input, _keys, _keyNames);
        _scriptedKeys.Clear();
        _hooks.ScriptedKeys?.Invoke(frame, _scriptedKeys);
        for (int i = 0; i < _scriptedKeys.Count; i++)
        {
            _keys.Tap(_scriptedKeys[i]);
            _keyNames.Add(_scriptedKeys[i]);
        }
        // F12 is the host's: the picture is taken of the frame about to be drawn.
        for (int i = 0; i < _keyNames.Count; i++) if (_keyNames[i] == "F12") _f12 = true;

        _lifecycle.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
    }

    private void DrawFrame()
    {
        int w = _box.LogicalWidth, h = _box.LogicalHeight;
        // Drawn straight into the window's framebuffer, inside the letterbox: copying a finished frame
        // across costs a full-screen textured pass.
        Raylib.BeginDrawing();
        if (_bars) Raylib.ClearBackground(RColor.Black);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(_frameX, _frameBottom, w, h);
        Gpu.SetFrame(_frameX, _frameBottom, w, h, _bars);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Raylib.ClearBackground(ClearColor(_rt));
        _passes?.End(0);
        try { Renderer3D.Draw(_rt, w, h); }
        catch (Exception ex) { _faults.Report(ex, "3D pass"); }
        _passes?.End(1);
        Gpu.Begin2DState();
        try { _sprites.Draw(_rt, w, h); }
        catch (Exception ex) { _faults.Report(ex, "2D pass"); }
        _passes?.End(2);
        try { _overlay.Draw(_rt, w, h); }
        catch (Exception ex) { _faults.Report(ex, "overlay pass"); }
        Gpu.End2DState();
        Gpu.EndFrame();
        Rlgl.Viewport(0, 0, _framebufferWidth, _framebufferHeight);
        _passes?.End(3);
    }

    /// <summary>The background of the first camera (by depth) that clears with a colour; black without one.</summary>
    internal static RColor ClearColor(Runtime rt)
    {
        Camera? first = null;
        var cams = rt.Draw.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (!c.isActiveAndEnabled || c.clearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing) continue;
            if (first == null || c.depth < first.depth) first = c;
        }
        return first == null ? RColor.Black : Gpu.ToRay(first.backgroundColor.WithAlpha(1f));
    }

    private static void Present(string? screenshotPath, ref string? written)
    {
        if (screenshotPath != null) written = Capture(screenshotPath);
        Raylib.EndDrawing();
    }

    private static string? Capture(string path) => Screenshots.CaptureWindow(path);

    public void Dispose()
    {
        // Sounds stop while the device is open; the runtime, disposed after, finds a silent backend.
        _rt.Audio.Backend.Shutdown();
        _rt.Audio.Backend = NullAudioBackend.Instance;
        Renderer3D.Unload();
        _textures.UnloadAll();
        _fonts.Dispose();
        Raylib.CloseWindow();
    }
}
