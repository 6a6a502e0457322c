namespace Chainfist.Engine;

/// <summary>Seedable uniform random numbers for game logic.</summary>
public sealed class RandomSource
{
    private Random _random;
    public RandomSource(int seed) { _random = new Random(seed); Seed = seed; }
    public int Seed { get; private set; }
    public void Reseed(int seed) { _random = new Random(seed); Seed = seed; }

    /// <summary>Integer in [min, max); returns min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>Float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        // 2^24 + 1 evenly spaced steps so both ends are reachable.
        const int steps = 1 << 24;
        float t = _random.Next(steps + 1) / (float)steps;
        return min + (max - min) * t;
    }

    public float Value => Range(0f, 1f);
}

/// <summary>Static access to the current runtime's random numbers.</summary>
public static class Rand
{
    private static readonly RandomSource Fallback = new(12345);
    private static RandomSource Source => Runtime.Current?.Random ?? Fallback;

    public static int Range(int min, int max) => Source.Range(min, max);
    public static float Range(float min, float max) => Source.Range(min, max);
    public static float value => Source.Value;
    public static void InitState(int seed) => Source.Reseed(seed);
    public static System.Numerics.Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
