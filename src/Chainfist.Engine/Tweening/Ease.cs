/*
 * Holds the options tweens are set up with and the curves that turn raw progress into eased
 * progress. Easing.Evaluate is a pure function of its two arguments: it settles both ends first,
 * then picks a formula by ease. The back and elastic curves leave the 0…1 range on the way, so
 * callers must cope with results below 0 or above 1.
 */
namespace Chainfist.Engine.Tweening;

public enum Ease
{
    Unset, Linear, OutQuad, InQuad, InOutQuad, OutCubic, InCubic, InOutCubic, OutBack, InBack, InOutBack,
    InQuint, OutQuint, InOutQuint, OutSine, InSine, InOutSine, OutElastic, OutBounce,
}

public enum LoopType { Restart, Yoyo, Incremental }

/// <summary>Fast and FastBeyond360 interpolate Euler angles (shortest way / the full numeric way);
/// the Add modes rotate by the given angles about world or local axes.</summary>
public enum RotateMode { Fast, FastBeyond360, WorldAxisAdd, LocalAxisAdd }

public enum PathType { Linear, CatmullRom }

/// <summary>Easing curves: progress 0…1 in, eased progress out (exactly 0 and 1 at the ends).</summary>
public static class Easing
{
    /// <summary>
    /// With this value OutBack peaks about 10% past its goal, near t = 0.58.
    /// </summary>
    public const float BackOvershoot = 1.70158f;
    private const float C1 = BackOvershoot;
    private const float C2 = C1 * 1.525f;
    /// <summary>
    /// One more than C1, so that InBack ends on C3 - C1 = 1.
    /// </summary>
    private const float C3 = C1 + 1f;
    /// <summary>
    /// Gives OutElastic a sine period of 0.3 in t and starts it at sin(-π/2) = -1, which cancels
    /// the + 1.
    /// </summary>
    private const float C4 = 2f * MathF.PI / 3f;

    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: { if (t < 0.5f) return 4f * t * t * t; float u = -2f * t + 2f; return 1f - u * u * u / 2f; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = 1f - t; return 1f - u * u * u * u * u; }
            case Ease.InOutQuint: { if (t < 0.5f) return 16f * t * t * t * t * t; float u = -2f * t + 2f; return 1f - u * u * u * u * u / 2f; }
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InBack: return C3 * t * t * t - C1 * t * t;
            case Ease.OutBack: { float u = t - 1f; return 1f + C3 * u * u * u + C1 * u * u; }
            case Ease.InOutBack:
                return t < 0.5f
                    ? Sq(2f * t) * ((C2 + 1f) * 2f * t - C2) / 2f
                    : (Sq(2f * t - 2f) * ((C2 + 1f) * (t * 2f - 2f) + C2) + 2f) / 2f;
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * C4) + 1f;
            case Ease.OutBounce: return OutBounce(t);
            default: { float u = 1f - t; return 1f - u * u; } // OutQuad, also for Unset
        }
    }

    private static float Sq(float x) => x * x;

    private static float OutBounce(float t)
    {
        // n1 is d1 squared, so the first parabola reaches 1 just at t = 1 / d1, about 0.364. Each
        // later branch recentres t on its own bounce and adds that bounce's lowest height (0.75 at
        // t = 1.5 / d1), which makes neighbouring arcs meet at 1.
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
