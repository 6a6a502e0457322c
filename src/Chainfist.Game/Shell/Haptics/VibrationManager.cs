using Chainfist.Engine;

namespace Chainfist.Game.Shell.Haptics;

/// <summary>What a phone's haptics library offers; the desktop records the pulses.</summary>
public interface IHapticsDevice
{
    void LightImpact();
    void MediumImpact();
    void Selection();
}

public enum HapticPulse { Light, Medium, Selection }

/// <summary>The desktop's haptics: every pulse is kept with the game time it was sent at.</summary>
public sealed class RecordingHaptics : IHapticsDevice
{
    // Sized to its limit at once: growing it pulse by pulse would allocate in the middle of play.
    public readonly List<(HapticPulse pulse, float time)> Pulses = new(DefaultLimit);
    public int Limit = DefaultLimit;
    private const int DefaultLimit = 4096;

    private void Add(HapticPulse p)
    {
        if (Pulses.Count >= Limit) Pulses.RemoveRange(0, Limit / 2);
        Pulses.Add((p, Runtime.Current?.Time.Time ?? 0f));
    }

    public void LightImpact() => Add(HapticPulse.Light);
    public void MediumImpact() => Add(HapticPulse.Medium);
    public void Selection() => Add(HapticPulse.Selection);

    public int Count(HapticPulse p)
    {
        int n = 0;
        foreach (var x in Pulses) if (x.pulse == p) n++;
        return n;
    }
}

/// <summary>Light and medium haptic pulses, at most one per <see cref="DelayBetweenVibration"/> milliseconds.</summary>
public sealed class VibrationManager : Component
{
    public float DelayBetweenVibration = 100f;
    public float LastVibrationStartedAt = -1f;

    /// <summary>The device pulses go to: the host's, or a recorder of our own.</summary>
    public IHapticsDevice? Device;

    protected override void Awake()
    {
        if (!Services.Claim(this)) { Destroy(gameObject); return; }
        Device ??= Services.Get<IHapticsDevice>() ?? new RecordingHaptics();
    }

    protected override void OnDestroy()
    {
        Services.Release(this);
    }

    private static float NowMs => Time.time * 1000f;

    private bool Throttle()
    {
        float now = NowMs;
        if (LastVibrationStartedAt == -1f) { LastVibrationStartedAt = now; return true; }
        return now - LastVibrationStartedAt > DelayBetweenVibration;
    }

    public void PlayHapticLight()
    {
        if (!Throttle()) return;
        Device?.LightImpact();
        LastVibrationStartedAt = NowMs;
    }

    public void PlayHapticMedium()
    {
        if (!Throttle()) return;
        Device?.MediumImpact();
        LastVibrationStartedAt = NowMs;
    }

    public void PlayHapticLightForced()
    {
        Device?.LightImpact();
        LastVibrationStartedAt = NowMs;
    }

    public void PlayHapticMediumForced()
    {
        Device?.MediumImpact();
        LastVibrationStartedAt = NowMs;
    }
}
