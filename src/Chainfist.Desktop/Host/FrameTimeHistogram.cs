using System.Numerics;

namespace Chainfist.Desktop.Host;

/// <summary>
/// Frame times in a fixed block of counters, for percentiles over runs of any length: values below 64 are
/// counted exactly, larger ones in 64 buckets per power of two (under 1.6 % apart), so a run of millions of
/// frames holds the same 30 KB as a run of ten.
/// </summary>
internal sealed class FrameTimeHistogram
{
    private const int SubBits = 6;
    private const int Sub = 1 << SubBits;
    private readonly long[] _counts = new long[(64 - SubBits + 1) * Sub];

    public long Count { get; private set; }

    public void Add(long value)
    {
        if (value < 0) value = 0;
        _counts[Index(value)]++;
        Count++;
    }

    private static int Index(long v)
    {
        if (v < Sub) return (int)v;
        int shift = 63 - BitOperations.LeadingZeroCount((ulong)v) - SubBits;
        return ((shift + 1) << SubBits) + (int)((v >> shift) & (Sub - 1));
    }

    /// <summary>The middle of a bucket: exact below 64, within half a bucket above.</summary>
    private static long Value(int index)
    {
        if (index < Sub) return index;
        int shift = (index >> SubBits) - 1;
        long low = (long)(Sub + (index & (Sub - 1))) << shift;
        return low + ((1L << shift) >> 1);
    }

    /// <summary>The value that <paramref name="q"/> of the frames are at or below (the q-th of them in sorted order).</summary>
    public long Percentile(double q)
    {
        if (Count == 0) return 0;
        long rank = Math.Min(Count - 1, (long)(q * Count));
        long seen = 0;
        for (int i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen > rank) return Value(i);
        }
        return Value(_counts.Length - 1);
    }
}
