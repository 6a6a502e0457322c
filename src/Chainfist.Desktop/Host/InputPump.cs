using System.Numerics;
using System.Text;
using Chainfist.Engine;
using Chainfist.Game.Editor;
using Raylib_cs;

namespace Chainfist.Desktop.Host;

/// <summary>What the window's input reports at one poll: raylib's calls, behind a seam for tests.</summary>
internal interface IInputDevice
{
    /// <summary>Takes in the window system's pending events; the state below is then as of this poll.</summary>
    void Poll();
    /// <summary>The mouse in window pixels, origin top-left.</summary>
    Vector2 MousePosition { get; }
    bool LeftButtonDown { get; }
    /// <summary>The next key pressed since the last poll (raylib's key code), 0 when none is left.</summary>
    int NextKeyPressed();
    /// <summary>The next character typed since the last poll, 0 when none is left.</summary>
    int NextCharPressed();
    bool IsKeyDown(int key);
    /// <summary>The system's key repeat fired for a held key since the last poll.</summary>
    bool IsKeyRepeated(int key);
}

/// <summary>A game pad's buttons, the left stick read as directions.</summary>
[Flags]
internal enum PadButtons
{
    None = 0, Up = 1, Down = 2, Left = 4, Right = 8, A = 16, B = 32, Start = 64,
}

/// <summary>Reads the first game pad; none attached reads as nothing pressed.</summary>
internal interface IPadReader
{
    /// <summary>The buttons held now (d-pad and face buttons), and the left stick (x right, y down, each −1…1).</summary>
    PadButtons Read(out Vector2 stick);
}

internal sealed class RaylibInputDevice : IInputDevice
{
    public void Poll() => Raylib.PollInputEvents();
    public Vector2 MousePosition => Raylib.GetMousePosition();
    public bool LeftButtonDown => Raylib.IsMouseButtonDown(MouseButton.Left);
    public int NextKeyPressed() => Raylib.GetKeyPressed();
    public int NextCharPressed() => Raylib.GetCharPressed();
    public bool IsKeyDown(int key) => Raylib.IsKeyDown((KeyboardKey)key);
    public bool IsKeyRepeated(int key) => Raylib.IsKeyPressedRepeat((KeyboardKey)key);
}

internal sealed class RaylibPadReader : IPadReader
{
    public PadButtons Read(out Vector2 stick)
    {
        stick = Vector2.Zero;
        if (!Raylib.IsGamepadAvailable(0)) return PadButtons.None;
        var b = PadButtons.None;
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp)) b |= PadButtons.Up;
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown)) b |= PadButtons.Down;
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft)) b |= PadButtons.Left;
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight)) b |= PadButtons.Right;
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown)) b |= PadButtons.A;
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight)) b |= PadButtons.B;
        if (Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight)) b |= PadButtons.Start;
        stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        return b;
    }
}

/// <summary>Characters typed and backspaces pressed, kept in the order they came until the level editor reads them.</summary>
internal sealed class TypedText : ITypedInput
{
    private readonly StringBuilder _typed = new(64);
    private int _backspaces;

    public void Type(int codePoint)
    {
        if (codePoint < 0x20 || codePoint > 0x10FFFF || (codePoint >= 0xD800 && codePoint <= 0xDFFF)) return;
        if (codePoint < 0x10000) _typed.Append((char)codePoint);
        else
        {
            int v = codePoint - 0x10000;
            _typed.Append((char)(0xD800 + (v >> 10))).Append((char)(0xDC00 + (v & 0x3FF)));
        }
    }

    /// <summary>Takes back the last character typed and not yet read, else counts one backspace for the text read before.</summary>
    public void Backspace()
    {
        if (_typed.Length == 0) { _backspaces++; return; }
        int cut = _typed.Length >= 2 && char.IsLowSurrogate(_typed[^1]) ? 2 : 1;
        _typed.Length -= cut;
    }

    public void ReadTyped(StringBuilder into) { into.Append(_typed); _typed.Clear(); }
    public int ReadBackspaces() { int n = _backspaces; _backspaces = 0; return n; }
}

/// <summary>
/// Keeps every input edge between two frames. raylib's per-frame button state loses a click whose press and
/// release both fall between two polls, so the host polls about every millisecond while a frame waits for its
/// time and <see cref="Sample"/> notes each change; <see cref="Flush"/> hands them, in order, to the runtime's
/// pointer and key models before the frame steps. A press and a release seen in one poll still make a click.
/// </summary>
internal sealed class InputPump
{
    private enum Kind : byte { Move, Down, Up, KeyDown, KeyUp }
    private struct Edge { public Kind Kind; public Vector2 Position; public string? Key; }

    public const float StickPress = 0.5f, StickRelease = 0.3f;
    private const int Backspace = (int)KeyboardKey.Backspace;

    private readonly IInputDevice _device;
    private readonly IPadReader _pad;
    // Room for far more edges than a hand makes in a frame; past it, further moves are dropped, never buttons.
    private readonly Edge[] _edges = new Edge[512];
    private int _count;
    private readonly int[] _heldKeys = new int[64];
    private int _heldCount;
    private bool _button;
    private Vector2 _mouse = new(float.NaN, float.NaN), _sentMouse = new(float.NaN, float.NaN);
    private PadButtons _padHeld;

    /// <summary>Where typed characters go (the level editor's name field), or none.</summary>
    public TypedText? Typed { get; set; }

    public InputPump(IInputDevice device, IPadReader pad)
    {
        _device = device;
        _pad = pad;
    }

    /// <summary>True when <see cref="ButtonEdge"/> is told of every button event, so the polled state is not needed.</summary>
    public bool ButtonsHooked { get; set; }

    /// <summary>A press (true) or release of the left button, as the window system delivers it.</summary>
    public void ButtonEdge(bool down)
    {
        var m = _device.MousePosition;
        Add(Kind.Move, m, null);
        Add(down ? Kind.Down : Kind.Up, m, null);
        _button = down;
    }

    /// <summary>Polls the window system and notes what changed.</summary>
    public void PollAndSample()
    {
        _device.Poll();
        Sample();
    }

    /// <summary>Notes what changed since the last sample; call after every poll.</summary>
    public void Sample()
    {
        var m = _device.MousePosition;
        bool b = _device.LeftButtonDown;
        if (!ButtonsHooked && b != _button)
        {
            Add(Kind.Move, m, null);
            Add(b ? Kind.Down : Kind.Up, m, null);
            _button = b;
        }
        _mouse = m;

        // Keys held before this poll that are up now were released before anything pressed in it.
        for (int i = _heldCount - 1; i >= 0; i--)
        {
            int k = _heldKeys[i];
            if (!_device.IsKeyDown(k))
            {
                AddKey(Kind.KeyUp, k);
                _heldKeys[i] = _heldKeys[--_heldCount];
            }
            else if (k == Backspace && _device.IsKeyRepeated(k)) Typed?.Backspace();
        }
        for (int k = _device.NextKeyPressed(); k != 0; k = _device.NextKeyPressed())
        {
            AddKey(Kind.KeyDown, k);
            if (k == Backspace) Typed?.Backspace();
            // Pressed and released within this poll: a tap.
            if (!_device.IsKeyDown(k)) AddKey(Kind.KeyUp, k);
            else if (!IsHeld(k) && _heldCount < _heldKeys.Length) _heldKeys[_heldCount++] = k;
        }
        for (int c = _device.NextCharPressed(); c != 0; c = _device.NextCharPressed()) Typed?.Type(c);

        var pad = _pad.Read(out var stick) | StickDirections(stick, _padHeld);
        if (pad != _padHeld)
        {
            var changed = pad ^ _padHeld;
            for (int bit = 1; bit <= (int)PadButtons.Start; bit <<= 1)
            {
                if (((int)changed & bit) == 0) continue;
                Add(((int)pad & bit) != 0 ? Kind.KeyDown : Kind.KeyUp, default, PadName((PadButtons)bit));
            }
            _padHeld = pad;
        }
    }

    /// <summary>Hands the edges noted since the last flush to the runtime, then the pointer's latest place.</summary>
    public void Flush(Letterbox box, PointerInput pointer, KeyboardInput keys, List<string> pressedNames)
    {
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _edges[i];
            switch (e.Kind)
            {
                case Kind.Move: MoveTo(box, pointer, e.Position); break;
                case Kind.Down: pointer.Down(box.WindowToLogical(e.Position)); break;
                case Kind.Up: pointer.Up(box.WindowToLogical(e.Position)); break;
                case Kind.KeyDown: pressedNames.Add(e.Key!); keys.Press(e.Key!); break;
                case Kind.KeyUp: keys.Release(e.Key!); break;
            }
            e.Key = null;
        }
        _count = 0;
        if (!float.IsNaN(_mouse.X)) MoveTo(box, pointer, _mouse);
    }

    private void MoveTo(Letterbox box, PointerInput pointer, Vector2 window)
    {
        if (window == _sentMouse) return;
        _sentMouse = window;
        pointer.Move(box.WindowToLogical(window));
    }

    private bool IsHeld(int key)
    {
        for (int i = 0; i < _heldCount; i++) if (_heldKeys[i] == key) return true;
        return false;
    }

    private void AddKey(Kind kind, int key)
    {
        var name = HostKeys.Name((KeyboardKey)key);
        if (name != null) Add(kind, default, name);
    }

    private void Add(Kind kind, Vector2 pos, string? key)
    {
        if (_count == _edges.Length)
        {
            if (kind == Kind.Move) return;
            // Full of moves: the oldest edge gives way so presses and releases keep their order.
            Array.Copy(_edges, 1, _edges, 0, _count - 1);
            _count--;
        }
        _edges[_count++] = new Edge { Kind = kind, Position = pos, Key = key };
    }

    /// <summary>The stick as d-pad directions, pressed past half way and let go under a third (so it does not flicker).</summary>
    // Bit tests rather than HasFlag, which boxes in an unoptimised build.
    public static PadButtons StickDirections(Vector2 stick, PadButtons held)
    {
        var d = PadButtons.None;
        if (stick.Y < -((held & PadButtons.Up) != 0 ? StickRelease : StickPress)) d |= PadButtons.Up;
        if (stick.Y > ((held & PadButtons.Down) != 0 ? StickRelease : StickPress)) d |= PadButtons.Down;
        if (stick.X < -((held & PadButtons.Left) != 0 ? StickRelease : StickPress)) d |= PadButtons.Left;
        if (stick.X > ((held & PadButtons.Right) != 0 ? StickRelease : StickPress)) d |= PadButtons.Right;
        return d;
    }

    public static string PadName(PadButtons b) => b switch
    {
        PadButtons.Up => "PadUp",
        PadButtons.Down => "PadDown",
        PadButtons.Left => "PadLeft",
        PadButtons.Right => "PadRight",
        PadButtons.A => "PadA",
        PadButtons.B => "PadB",
        _ => "PadStart",
    };
}

/// <summary>
/// Holds each frame to its share of a second, polling input about every millisecond while it waits, and
/// measures the time between frames for the runtime's step.
/// </summary>
internal sealed class FramePacer
{
    private readonly long _period;
    private long _deadline, _lastFrame = -1;
    // Under this much time left the wait spins (polling) instead of sleeping: a sleep can overshoot by a millisecond.
    private static readonly long SpinTicks = System.Diagnostics.Stopwatch.Frequency * 15 / 10_000;

    public FramePacer(int maxFps) { _period = maxFps > 0 ? System.Diagnostics.Stopwatch.Frequency / maxFps : 0; }

    /// <summary>Seconds since the previous frame began (1/60 s for the first).</summary>
    public float FrameSeconds()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        float dt = _lastFrame < 0 ? 1f / 60f : (float)((now - _lastFrame) / (double)System.Diagnostics.Stopwatch.Frequency);
        _lastFrame = now;
        return dt;
    }

    public void Wait(InputPump pump)
    {
        if (_period == 0) return;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        // The first frame, or late by more than a frame (a stall): count again from now rather than rushing to catch up.
        if (_deadline == 0 || now - _deadline > _period) _deadline = now;
        _deadline += _period;
        while (true)
        {
            now = System.Diagnostics.Stopwatch.GetTimestamp();
            long left = _deadline - now;
            if (left <= 0) return;
            if (left > SpinTicks) Thread.Sleep(1); else Thread.Yield();
            pump.PollAndSample();
        }
    }
}
