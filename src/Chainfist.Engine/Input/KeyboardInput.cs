namespace Chainfist.Engine;

/// <summary>
/// Key presses the host reports, by key name ("R", "T", "Space"…). A press reported between two frames
/// reads as down during the next frame only.
/// </summary>
public sealed class KeyboardInput
{
    private readonly Runtime _rt;
    private readonly Dictionary<string, int> _downFrame = new(StringComparer.OrdinalIgnoreCase);

    private KeyboardInput(Runtime rt) { _rt = rt; }

    public static KeyboardInput Of(Runtime rt)
    {
        var k = rt.Services.Get<KeyboardInput>();
        if (k == null) { k = new KeyboardInput(rt); rt.Services.Set(k); }
        return k;
    }

    /// <summary>Reports a press; it is seen by the next frame.</summary>
    public void Press(string key) => _downFrame[key] = _rt.FrameCount + 1;

    public bool GetKeyDown(string key) => _downFrame.TryGetValue(key, out int f) && f == _rt.FrameCount;
}
