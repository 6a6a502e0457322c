/*
 * Drives InputPump by hand with a fake mouse, keyboard and pad, and checks what a real Runtime
 * then sees. A test sets the fake's state, calls Sample once for each poll it imitates, and calls
 * Frame, which flushes the gathered input into the runtime and steps it once. Several polls may
 * come before one frame, which is how presses shorter than a frame are produced. The mouse tests
 * build or load real UI and click it through window coordinates, so the letterbox mapping is
 * covered as well.
 */
using System.Numerics;
using Chainfist.Desktop.Host;
using Chainfist.Engine;
using Chainfist.Game.Editor;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Scenes;

namespace Chainfist.Desktop.Tests;

/// <summary>A window's input polled by hand: what raylib would report at each poll.</summary>
internal sealed class FakeInputDevice : IInputDevice
{
    public Vector2 Mouse;
    public bool Button;
    /// <summary>
    /// Queues give each press or character out once, and 0 when nothing is left.
    /// </summary>
    public readonly Queue<int> Keys = new(), Chars = new();
    /// <summary>
    /// States, unlike the queues: a key stays down or repeating at each poll until the test removes
    /// it.
    /// </summary>
    public readonly HashSet<int> Down = new(), Repeated = new();
    public void Poll() { }
    public Vector2 MousePosition => Mouse;
    public bool LeftButtonDown => Button;
    public int NextKeyPressed() => Keys.Count > 0 ? Keys.Dequeue() : 0;
    public int NextCharPressed() => Chars.Count > 0 ? Chars.Dequeue() : 0;
    public bool IsKeyDown(int key) => Down.Contains(key);
    public bool IsKeyRepeated(int key) => Repeated.Contains(key);
}

internal sealed class FakePad : IPadReader
{
    public PadButtons Buttons;
    public Vector2 Stick;
    public PadButtons Read(out Vector2 stick) { stick = Stick; return Buttons; }
}

/// <summary>The host's input model: raw polls in, the runtime's pointer and key edges out, frame by frame.</summary>
public sealed class InputPumpTests : IDisposable
{
    /// <summary>
    /// raylib's key codes. The runtime's side knows the same key by name, as in GetKey("Space").
    /// </summary>
    private const int Space = 32, Backspace = 259;
    private readonly Runtime _rt = new(seed: 3);
    private readonly FakeInputDevice _dev = new();
    private readonly FakePad _pad = new();
    private readonly InputPump _pump;
    private readonly Letterbox _box = Letterbox.Fit(540, 960);
    private readonly List<string> _names = new();

    public InputPumpTests()
    {
        // SceneObject.CreateUI and the other static engine calls below are given no runtime, so
        // this one is made current first.
        _rt.MakeCurrent();
        // The screen takes the letterbox's logical size, so that rectangles from ScreenRect and
        // pointer positions from the pump share one coordinate system.
        _rt.Screen.Width = _box.LogicalWidth;
        _rt.Screen.Height = _box.LogicalHeight;
        _pump = new InputPump(_dev, _pad);
    }

    public void Dispose()
    {
        // The lists are copied because destroying a root would change the collection being walked.
        foreach (var s in _rt.Scenes.LoadedScenes.ToList())
            foreach (var root in s.Roots.ToList()) Objects.DestroyImmediate(root);
        _rt.Dispose();
    }

    private KeyboardInput Keys => KeyboardInput.Of(_rt);

    /// <summary>
    /// Flush comes before Step, so the input sampled since the last frame is seen by this step and
    /// not by the next one.
    /// </summary>
    private void Frame()
    {
        _pump.Flush(_box, _rt.Input, Keys, _names);
        _rt.Step(1 / 60f);
    }

    /// <summary>
    /// The fake mouse reports window pixels with y down, while UI rectangles are logical with y up:
    /// a logical (270, 860) becomes (270, 100) in this window.
    /// </summary>
    private Vector2 Window(Vector2 logical) => _box.LogicalToWindow(logical);

    private static Vector2 Centre(SceneObject o)
    {
        var (x, y, w, h) = o.rectTransform!.ScreenRect();
        return new Vector2(x + w / 2, y + h / 2);
    }

    private Button MakeButton(out int[] clicks)
    {
        var root = SceneObject.CreateUI("Canvas");
        root.AddComponent<Canvas>();
        var o = SceneObject.CreateUI("Button", root.transform);
        o.rectTransform!.sizeDelta = new Vector2(300, 200);
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        // A lambda cannot capture an out parameter, so the count lives in a one-element array that
        // the handler and the caller share.
        var n = new int[1];
        b.onClick += () => n[0]++;
        clicks = n;
        _rt.Step(1 / 60f);
        return b;
    }

    [Theory]
    [InlineData(false)] // polled: the press seen at one poll, the release at the next, both before the frame
    [InlineData(true)]  // hooked: press and release delivered within one poll
    public void A_click_pressed_and_released_between_two_frames_is_one_click(bool hooked)
    {
        var b = MakeButton(out var clicks);
        _dev.Mouse = Window(Centre(b.gameObject));
        _pump.ButtonsHooked = hooked;
        if (hooked)
        {
            // In hooked mode the edges come only through ButtonEdge. The fake's Button stays
            // false, so Sample itself sees no press.
            _pump.ButtonEdge(true);
            _pump.ButtonEdge(false);
            _pump.Sample();
        }
        else
        {
            _dev.Button = true; _pump.Sample();
            _dev.Button = false; _pump.Sample();
        }
        Frame();
        Assert.Equal(1, clicks[0]);
        Assert.False(_rt.Input.Held);
        // A second frame without new input must not deliver the same click again.
        Frame();
        Assert.Equal(1, clicks[0]);
    }

    [Fact]
    public void A_swatch_clicked_and_then_a_cell_clicked_within_one_frame_paints_with_the_new_kind()
    {
        var dir = Path.Combine(Path.GetTempPath(), "chainfist-pump-" + Guid.NewGuid().ToString("N"));
        // The scene options are registered before the scene is loaded, so that they are there when
        // it starts up.
        _rt.Services.Set(new LevelEditorSceneOptions { Folder = dir });
        SceneCatalog.RegisterAll(_rt);
        _rt.Scenes.LoadScene(LevelEditorScene.Name);
        _rt.StepFrames(2);
        LevelEditor ed = null!;
        foreach (var o in _rt.Scenes.GetActiveScene()!.GetRootGameObjects()) ed ??= o.GetComponentInChildren<LevelEditor>(true)!;
        SceneObject swatch = null!;
        foreach (var o in _rt.Scenes.GetActiveScene()!.GetRootGameObjects())
            foreach (var btn in o.GetComponentsInChildren<Button>(true))
                if (btn.gameObject.name == $"Kind {DotType.WATER}") swatch = btn.gameObject;
        var cell = ed.view!.WorldToScreenPoint(ed.board!.allCells[2, 1].position);

        _pump.ButtonsHooked = true;
        _dev.Mouse = Window(Centre(swatch));
        _pump.ButtonEdge(true); _pump.ButtonEdge(false);
        // The mouse moves between the clicks without a Sample, so each edge has to keep the
        // position it happened at. If both used the last position, the swatch would never be
        // clicked and the cell would not turn to water.
        _dev.Mouse = Window(new Vector2(cell.X, cell.Y));
        _pump.ButtonEdge(true); _pump.ButtonEdge(false);
        Frame();

        Assert.Equal(DotType.WATER, ed.board.cellType);
        Assert.Equal(DotType.WATER, ed.board.allCells[2, 1].myType);
    }

    [Fact]
    public void Four_backspace_taps_delete_four_characters_and_typing_keeps_its_order()
    {
        var typed = new TypedText();
        _pump.Typed = typed;
        var into = new System.Text.StringBuilder();
        // Each tap is pressed and released between two polls: raylib's queue keeps the press, its state shows it up.
        for (int i = 0; i < 4; i++)
        {
            // The key is queued but never put into Down, so only the queue can tell of the tap.
            _dev.Keys.Enqueue(Backspace);
            _pump.Sample();
            Frame();
        }
        Assert.Equal(4, typed.ReadBackspaces());

        // "ab", a backspace and "c" arrive at separate polls. The backspace takes the b away,
        // which gives "ac", and is used up by that, so none is left to count. The four taps before
        // had no fresh character to delete and were therefore handed on as a count.
        foreach (var c in "ab") _dev.Chars.Enqueue(c);
        _pump.Sample();
        _dev.Keys.Enqueue(Backspace);
        _pump.Sample();
        _dev.Chars.Enqueue('c');
        _pump.Sample();
        typed.ReadTyped(into);
        Assert.Equal("ac", into.ToString());
        Assert.Equal(0, typed.ReadBackspaces());

        // Held down, the system's repeat deletes on.
        _dev.Keys.Enqueue(Backspace); _dev.Down.Add(Backspace); _pump.Sample();
        // Repeated stays set over both polls: one press and two repeats make 3.
        _dev.Repeated.Add(Backspace); _pump.Sample(); _pump.Sample();
        Assert.Equal(3, typed.ReadBackspaces());
    }

    [Fact]
    public void A_held_key_reads_down_held_and_up_on_its_frames_and_a_tap_within_a_poll_reads_down_and_up_at_once()
    {
        _dev.Keys.Enqueue(Space); _dev.Down.Add(Space); _pump.Sample();
        Frame();
        Assert.True(Keys.GetKeyDown("Space") && Keys.GetKey("Space") && !Keys.GetKeyUp("Space"));
        // No new press is queued and the key is still down, so the next frame must read held
        // without a second down edge.
        _pump.Sample();
        Frame();
        Assert.True(!Keys.GetKeyDown("Space") && Keys.GetKey("Space"));
        _dev.Down.Remove(Space); _pump.Sample();
        Frame();
        Assert.True(Keys.GetKeyUp("Space") && !Keys.GetKey("Space"));

        // Queued but not down at the poll: both edges fall into one frame, and GetKey already
        // reads false.
        _dev.Keys.Enqueue(Space); _pump.Sample();
        Frame();
        Assert.True(Keys.GetKeyDown("Space") && Keys.GetKeyUp("Space") && !Keys.GetKey("Space"));
        Assert.Contains("Space", _names);
    }

    [Theory]
    // stick x over several polls → whether PadRight is held after each
    [InlineData(new[] { 0.6f, 0.4f, 0.2f }, new[] { true, true, false })]
    [InlineData(new[] { 0.4f, 0.55f, 0.35f, 0.25f }, new[] { false, true, true, false })]
    public void The_stick_presses_a_direction_past_half_way_and_lets_go_under_a_third(float[] xs, bool[] held)
    {
        for (int i = 0; i < xs.Length; i++)
        {
            _pad.Stick = new Vector2(xs[i], 0f);
            _pump.Sample();
            Frame();
            // The threshold depends on the state: 0.4 keeps a direction held after 0.6, but does
            // not press it from rest. In the second row 0.55 presses, 0.35 still holds and 0.25
            // lets go.
            Assert.Equal(held[i], Keys.GetKey("PadRight"));
        }
    }

    [Fact]
    public void Pad_buttons_arrive_as_named_presses_and_releases()
    {
        _pad.Buttons = PadButtons.A | PadButtons.Up;
        _pump.Sample();
        Frame();
        Assert.True(Keys.GetKeyDown("PadA") && Keys.GetKeyDown("PadUp"));
        // Only A leaves the flags, so A gets an up edge while Up stays held.
        _pad.Buttons = PadButtons.Up;
        _pump.Sample();
        Frame();
        Assert.True(Keys.GetKeyUp("PadA") && Keys.GetKey("PadUp") && !Keys.GetKey("PadA"));
    }
}
