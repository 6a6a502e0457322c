using System.Numerics;
using Chainfist.Desktop.Audio;
using Chainfist.Desktop.Cli;
using Chainfist.Desktop.Rendering;
using Chainfist.Desktop.Rendering3D;
using Chainfist.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Chainfist.Desktop.Host;

/// <summary>
/// The raylib window: feeds real time and the mouse into the runtime and draws its scene graph every frame
/// into a portrait target (3D arena, then 2D sprites and lines, then the overlay), letterboxed in the window.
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
    private RenderTexture2D _target;
    private bool _hasTarget;
    private Letterbox _box;
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private bool _focused = true, _minimized;
    private MouseCursor? _cursor;
    private bool _systemCursorHidden;

    private readonly RunFigures? _run;

    private WindowHost(Runtime rt, HostOptions options, RunFigures? run)
    {
        _run = run;
        _rt = rt;
        _options = options;
        _fonts = new FontSet();
        _sprites = new SpritePass(_textures);
        _overlay = new OverlayPass(_textures, _fonts);
    }

    public static RunResult Run(Runtime rt, HostOptions options, RunFigures? run = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (is a display available? --headless runs without one)");
            return new RunResult(HostProgram.ExitFailure, 0, null, 0);
        }
        using var host = new WindowHost(rt, options, run);
        return host.Loop();
    }

    private RunResult Loop()
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        // A fixed-frame run need not wait for the clock: it is the same run however fast it goes.
        Raylib.SetTargetFPS(_options.FixedFrame ? 0 : 60);
        Raylib.SetWindowMinSize(135, 240);
        if (!_options.Mute)
        {
            _audio = RaylibAudioBackend.TryOpen();
            if (_audio != null) _rt.Audio.Backend = _audio;
        }
        UpdateViewport();
        HostProgram.LoadFirstScene(_rt, _options);
        _cursor = Editor.EditorHooks.CreateGameCursor();

        int frames = 0;
        string? shot = null;
        long steadyAlloc = 0;
        while (true)
        {
            if (Raylib.WindowShouldClose() || Raylib.IsKeyPressed(KeyboardKey.Escape)) break;
            bool last = _options.Frames != null && frames + 1 >= _options.Frames;

            long before = GC.GetAllocatedBytesForCurrentThread();
            UpdateViewport();
            FeedInput();
            Editor.EditorHooks.SyncCursor(_rt, _cursor, ref _systemCursorHidden);
            long afterInput = GC.GetAllocatedBytesForCurrentThread();
            _run?.BeforeStep();
            try { _rt.Step(_options.FixedFrame ? HeadlessLoop.Step : Raylib.GetFrameTime()); }
            catch (Exception ex) { _faults.Report(ex, "frame"); }
            _run?.AfterStep();
            long afterStep = GC.GetAllocatedBytesForCurrentThread();
            _audio?.Update();
            DrawFrame();
            Present(last && _options.ScreenshotPath != null ? _options.ScreenshotPath : null, ref shot);
            _textures.EndFrame();
            long after = GC.GetAllocatedBytesForCurrentThread();
            // The host's own share of the frame (input, audio, drawing), once the first frames have warmed up.
            if (frames >= 30) steadyAlloc += (afterInput - before) + (after - afterStep);
            frames++;
            if (last || (_run?.Finished ?? false)) break;
        }
        // Closed by the user: the last frame shown is drawn once more for the picture.
        if (_options.ScreenshotPath != null && shot == null)
        {
            DrawFrame();
            Present(_options.ScreenshotPath, ref shot);
        }
        _rt.SendApplicationQuit();
        return new RunResult(HostProgram.ExitOk, frames, shot, steadyAlloc);
    }

    private void UpdateViewport()
    {
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (!_hasTarget || box.LogicalWidth != _box.LogicalWidth || box.LogicalHeight != _box.LogicalHeight)
        {
            if (_hasTarget) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(box.LogicalWidth, box.LogicalHeight);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _hasTarget = true;
        }
        _box = box;
        _rt.Screen.Width = box.LogicalWidth;
        _rt.Screen.Height = box.LogicalHeight;
    }

    private void FeedInput()
    {
        var input = _rt.Input;
        var p = _box.WindowToLogical(Raylib.GetMousePosition());
        if (p != _lastPointer) { input.Move(p); _lastPointer = p; }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.Down(p);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.Up(p);
        FeedKeys();

        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            // A press must not stay held while the window cannot see the release.
            if (!focused) input.Cancel();
            _rt.SendApplicationFocus(focused);
        }
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            _rt.SendApplicationPause(minimized);
        }
    }

    // Letter keys reach the game by name (the fighter viewer's R and T); no allocation unless one is pressed.
    private void FeedKeys()
    {
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (key >= (int)KeyboardKey.A && key <= (int)KeyboardKey.Z)
                KeyboardInput.Of(_rt).Press(KeyNames[key - (int)KeyboardKey.A]);
            else if (key == (int)KeyboardKey.Space) KeyboardInput.Of(_rt).Press("Space");
        }
    }

    private static readonly string[] KeyNames = BuildKeyNames();
    private static string[] BuildKeyNames()
    {
        var n = new string[26];
        for (int i = 0; i < 26; i++) n[i] = ((char)('A' + i)).ToString();
        return n;
    }

    private void DrawFrame()
    {
        int w = _box.LogicalWidth, h = _box.LogicalHeight;
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(ClearColor());
        try { Renderer3D.Draw(_rt, w, h); }
        catch (Exception ex) { _faults.Report(ex, "3D pass"); }
        Gpu.Begin2DState();
        try { _sprites.Draw(_rt, w, h); }
        catch (Exception ex) { _faults.Report(ex, "2D pass"); }
        try { _overlay.Draw(_rt, w, h); }
        catch (Exception ex) { _faults.Report(ex, "overlay pass"); }
        Gpu.End2DState();
        Raylib.EndTextureMode();
    }

    /// <summary>The background of the first camera (by depth) that clears with a colour; black without one.</summary>
    private RColor ClearColor()
    {
        Camera? first = null;
        var cams = _rt.Draw.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (!c.isActiveAndEnabled || c.clearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing) continue;
            if (first == null || c.depth < first.depth) first = c;
        }
        return first == null ? RColor.Black : Gpu.ToRay(first.backgroundColor.WithAlpha(1f));
    }

    private void Present(string? screenshotPath, ref string? written)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
        var src = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
        var dst = new Rectangle(_box.X, _box.Y, _box.Width, _box.Height);
        Raylib.DrawTexturePro(_target.Texture, src, dst, Vector2.Zero, 0f, RColor.White);
        if (screenshotPath != null) written = Capture(screenshotPath);
        Raylib.EndDrawing();
    }

    /// <summary>Writes the window's framebuffer as it is about to be shown.</summary>
    private static string? Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex)
        {
            Log.Error($"Screenshot '{full}' could not be written: {ex.Message}");
            return null;
        }
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok) { Log.Error($"Screenshot '{full}' could not be written"); return null; }
        Log.Info($"Screenshot written to {full}");
        return full;
    }

    public void Dispose()
    {
        // Sounds stop while the device is open; the runtime, disposed after, finds a silent backend.
        _rt.Audio.Backend.Shutdown();
        _rt.Audio.Backend = NullAudioBackend.Instance;
        Renderer3D.Unload();
        _textures.UnloadAll();
        _fonts.Dispose();
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        Raylib.CloseWindow();
    }
}
