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

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }
}

/// <summary>Static access to the current runtime's clock.</summary>
public static class Time
{
    private static GameClock Clock => Runtime.Current?.Time ?? throw new InvalidOperationException("No runtime is current");
    public static float deltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : Clock.DeltaTime;
    public static float unscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float time => Clock.Time;
    public static float unscaledTime => Clock.UnscaledTime;
    public static float fixedDeltaTime { get => Clock.FixedDeltaTime; set => Clock.FixedDeltaTime = value; }
    public static float timeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
    public static int frameCount => Clock.FrameCount;
}
