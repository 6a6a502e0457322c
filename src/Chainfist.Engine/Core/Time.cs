namespace Chainfist.Engine;

/// <summary>The runtime's clocks. Scaled time drives game logic; unscaled time ignores the time scale.</summary>
public sealed class GameClock
{
    private float _timeScale = 1f;

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float Time { get; internal set; }
    public float UnscaledTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = 1f / 50f;
    /// <summary>Longest real frame fed into the simulation; a stall becomes a slow frame, not a leap.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public int FrameCount { get; internal set; }
    public float FixedTime { get; internal set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>0 while anything holds the clock; a scale set meanwhile takes effect when the last hold ends.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            float v = value < 0f || float.IsNaN(value) ? 0f : value;
            if (_holds.Count > 0) _scaleAfterHolds = v;
            else _timeScale = v;
        }
    }

    // Stoppers of game time that do not know of each other (the pause overlay, an advert) each hold the
    // clock: saving and restoring the scale one by one would let one of them start time under the other.
    private readonly List<object> _holds = new(4);
    private float _scaleAfterHolds = 1f;

    /// <summary>Whether anything holds the clock still.</summary>
    public bool Held => _holds.Count > 0;

    /// <summary>Stops game time until <paramref name="holder"/> lets go (holding twice is holding once).</summary>
    public void Hold(object holder)
    {
        if (_holds.Contains(holder)) return;
        if (_holds.Count == 0) _scaleAfterHolds = _timeScale;
        _holds.Add(holder);
        _timeScale = 0f;
    }

    /// <summary>Lets go of a hold; the last one to go gives back the scale in force before, or set since.</summary>
    public void Release(object holder)
    {
        if (!_holds.Remove(holder) || _holds.Count > 0) return;
        _timeScale = _scaleAfterHolds;
    }
}

/// <summary>Static access to the current runtime's clock.</summary>
public static class Time
{
    private static GameClock Clock => Runtime.Current?.Time ?? throw new InvalidOperationException("No runtime is current");
    public static float deltaTime
    {
        // Read by most components every frame: the current runtime is looked up once, not twice.
        get { var c = Clock; return c.InFixedStep ? c.FixedDeltaTime : c.DeltaTime; }
    }
    public static float unscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float time => Clock.Time;
    public static float unscaledTime => Clock.UnscaledTime;
    public static float fixedDeltaTime { get => Clock.FixedDeltaTime; set => Clock.FixedDeltaTime = value; }
    public static float timeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
    public static int frameCount => Clock.FrameCount;
}
