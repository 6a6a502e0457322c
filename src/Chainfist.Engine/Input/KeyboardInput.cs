namespace Chainfist.Engine;

/// <summary>
/// Named buttons the host reports: keyboard keys by name ("R", "Space", "Escape", "Keypad7"…) and a game pad's
/// buttons ("PadA", "PadUp"…). Presses and releases reported between two frames are seen by the next frame, in
/// the order they came: a key tapped within one frame reads as down and up in that frame, and not held after it.
/// </summary>
public sealed class KeyboardInput
{
    private readonly Runtime _rt;
    private readonly Dictionary<string, int> _downFrame = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, int> _upFrame = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _held = new(StringComparer.OrdinalIgnoreCase);
    private int _anyDownFrame = -1;

    private KeyboardInput(Runtime rt) { _rt = rt; }

    public static KeyboardInput Of(Runtime rt) => rt.Services.GetOrAdd(rt, static r => new KeyboardInput(r));

    /// <summary>Reports a press; it is seen by the next frame, and the key is held until its release.</summary>
    public void Press(string key)
    {
        _downFrame[key] = _rt.FrameCount + 1;
        _anyDownFrame = _rt.FrameCount + 1;
        _held.Add(key);
    }

    /// <summary>Reports a release; it is seen by the next frame.</summary>
    public void Release(string key)
    {
        if (!_held.Remove(key)) return;
        _upFrame[key] = _rt.FrameCount + 1;
    }

    /// <summary>A press and its release, as a tap or a scripted key.</summary>
    public void Tap(string key) { Press(key); Release(key); }

    /// <summary>Releases every held key, as when the window can no longer see them.</summary>
    public void ReleaseAll()
    {
        foreach (var k in _held) _upFrame[k] = _rt.FrameCount + 1;
        _held.Clear();
    }

    /// <summary>Pressed this frame (even if released again within it).</summary>
    public bool GetKeyDown(string key) => _downFrame.TryGetValue(key, out int f) && f == _rt.FrameCount;

    /// <summary>Released this frame.</summary>
    public bool GetKeyUp(string key) => _upFrame.TryGetValue(key, out int f) && f == _rt.FrameCount;

    /// <summary>Held down now.</summary>
    public bool GetKey(string key) => _held.Contains(key);

    /// <summary>Some key or pad button was pressed this frame.</summary>
    public bool AnyKeyDown => _anyDownFrame == _rt.FrameCount;
}
