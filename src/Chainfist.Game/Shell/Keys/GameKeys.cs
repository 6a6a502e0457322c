using Chainfist.Engine;

namespace Chainfist.Game.Shell.Keys;

/// <summary>One key or pad button that steps a cursor or the focus by (dx, dy), y up.</summary>
public readonly record struct KeyStep(string Key, int Dx, int Dy)
{
    /// <summary>A letter, which types into a text field instead while one takes the keys.</summary>
    public bool IsLetter => Key.Length == 1 && char.IsLetter(Key[0]);
}

/// <summary>The game's keys and pad buttons, by what they do (the pause overlay, --help and README list them).</summary>
public static class GameKeys
{
    private static readonly KeyStep[] Straight =
    {
        new("Up", 0, 1), new("W", 0, 1), new("Keypad8", 0, 1), new("PadUp", 0, 1),
        new("Down", 0, -1), new("S", 0, -1), new("Keypad2", 0, -1), new("PadDown", 0, -1),
        new("Left", -1, 0), new("A", -1, 0), new("Keypad4", -1, 0), new("PadLeft", -1, 0),
        new("Right", 1, 0), new("D", 1, 0), new("Keypad6", 1, 0), new("PadRight", 1, 0),
    };

    /// <summary>The board cursor's moves: the four straight ones and the diagonals.</summary>
    public static readonly KeyStep[] BoardMoves = Concat(Straight, new KeyStep[]
    {
        new("Q", -1, 1), new("Keypad7", -1, 1), new("E", 1, 1), new("Keypad9", 1, 1),
        new("Z", -1, -1), new("Keypad1", -1, -1), new("C", 1, -1), new("Keypad3", 1, -1),
    });

    /// <summary>The menu focus's moves.</summary>
    public static readonly KeyStep[] MenuMoves = Straight;

    /// <summary>Held, they draw a chain from the cursor's piece; let go, the chain is released.</summary>
    public static readonly string[] Chain = { "Space", "Enter", "KeypadEnter", "PadA" };

    /// <summary>Press the focused button.</summary>
    public static readonly string[] Press = { "Enter", "KeypadEnter", "Space", "PadA" };

    /// <summary>The pad's answers to Esc and P.</summary>
    public const string PadBack = "PadB", PadPause = "PadStart";

    /// <summary>The keys in a few short lines, for the pause overlay.</summary>
    public static readonly string[] Help =
    {
        "Board: arrows or WASD move, Q E Z C go diagonally",
        "hold Space or Enter and move to chain, let go to clear",
        "Menus: arrows or Tab move, Enter presses, Esc backs out",
        "Pad: d-pad or stick, A chains and presses, B backs out, Start pauses",
    };

    public static bool AnyDown(KeyboardInput keys, string[] names, bool letters = true)
    {
        for (int i = 0; i < names.Length; i++)
            if ((letters || names[i] != "Space") && keys.GetKeyDown(names[i])) return true;
        return false;
    }

    public static bool AnyHeld(KeyboardInput keys, string[] names)
    {
        for (int i = 0; i < names.Length; i++) if (keys.GetKey(names[i])) return true;
        return false;
    }

    private static KeyStep[] Concat(KeyStep[] a, KeyStep[] b)
    {
        var all = new KeyStep[a.Length + b.Length];
        a.CopyTo(all, 0);
        b.CopyTo(all, a.Length);
        return all;
    }
}

/// <summary>
/// A direction held on keys or a pad: one step on the press, then, held, a step every <see cref="Interval"/> after
/// <see cref="Delay"/>. Keys held together add up (up and right is a diagonal), on real time so it repeats under pause.
/// </summary>
public sealed class RepeatingDirection
{
    public const float Delay = 0.35f, Interval = 0.11f;
    private float _held;

    public void Reset() => _held = 0f;

    /// <summary>The step to take this frame, (0, 0) for none. Letters are skipped while they type into a field.</summary>
    public (int dx, int dy) Next(KeyboardInput keys, KeyStep[] table, float unscaledDelta, bool letters = true)
    {
        int px = 0, py = 0, hx = 0, hy = 0;
        bool pressed = false;
        for (int i = 0; i < table.Length; i++)
        {
            var s = table[i];
            if (!letters && s.IsLetter) continue;
            if (keys.GetKeyDown(s.Key)) { px += s.Dx; py += s.Dy; pressed = true; }
            if (keys.GetKey(s.Key)) { hx += s.Dx; hy += s.Dy; }
        }
        if (pressed)
        {
            _held = 0f;
            return (Math.Sign(px), Math.Sign(py));
        }
        if (hx == 0 && hy == 0) { _held = 0f; return (0, 0); }
        _held += unscaledDelta;
        if (_held < Delay) return (0, 0);
        _held -= Interval;
        return (Math.Sign(hx), Math.Sign(hy));
    }
}

/// <summary>
/// Whether the player is on the keys (or a pad) or on the mouse: a key of ours switches to keys, a mouse move or
/// press back to the mouse. The board cursor and the menu focus show only on keys; the key that switches only
/// shows them, so nothing happens where the player cannot see.
/// </summary>
public sealed class KeyMode
{
    private readonly Runtime _rt;
    private int _frame = -1;
    private bool _wasActive;

    /// <summary>The last frame the board cursor held the keys (the menu focus leaves them to it).</summary>
    public int BoardFrame = -10;

    private KeyMode(Runtime rt) { _rt = rt; }

    public static KeyMode Of(Runtime rt) => rt.Services.GetOrAdd(rt, static r => new KeyMode(r));

    public bool Active { get; private set; }

    /// <summary>Leaves key mode on a mouse move or press; call each frame before reading keys.</summary>
    public void Sync()
    {
        if (_frame == _rt.FrameCount) return;
        _frame = _rt.FrameCount;
        var p = _rt.Input;
        if (p.MovedThisFrame || p.PressedThisFrame) Active = false;
        _wasActive = Active;
    }

    /// <summary>A key of ours was pressed: true when the keys were already in use, so it should act.</summary>
    public bool Use()
    {
        Sync();
        Active = true;
        return _wasActive;
    }

    /// <summary>True while the board cursor holds the keys, this frame or the last.</summary>
    public bool BoardHasKeys => _rt.FrameCount - BoardFrame <= 1;
}
