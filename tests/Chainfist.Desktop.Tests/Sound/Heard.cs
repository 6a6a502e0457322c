using System.Numerics;

namespace Chainfist.Desktop.Tests.Sound;

/// <summary>
/// A recording of the sound device, with the map from a moment of the test's clock to a place in it. The device
/// plays a sound a little after the game starts it (the mixer's buffers); <see cref="Latency"/> is that delay, found
/// from the first sound that breaks the silence.
/// </summary>
public sealed class Heard
{
    /// <summary>Louder than this is sound; the null sink is exactly 0 while nothing plays.</summary>
    public const float Audible = 1e-3f;

    public float[] Samples { get; }
    public int Rate { get; }
    /// <summary>When sample 0 was captured, in seconds of <see cref="Recording.Now"/>.</summary>
    public double StartedAt { get; }
    public double Latency { get; private set; }

    public Heard(float[] samples, int rate, double startedAt)
    {
        Samples = samples;
        Rate = rate;
        StartedAt = startedAt;
    }

    public double Seconds => Samples.Length / (double)Rate;

    /// <summary>The sample the device played <paramref name="seconds"/> after the game's moment <paramref name="clock"/>.</summary>
    public int At(double clock, double seconds = 0) => (int)Math.Round((clock - StartedAt + Latency + seconds) * Rate);

    public int Count(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>
    /// Sets the latency from a sound started at <paramref name="clock"/> in silence: the first audible sample after the
    /// moment it was started (less a little, as the recorder's clock is only known to a few milliseconds).
    /// </summary>
    public double Calibrate(double clock)
    {
        int from = Math.Max(0, (int)((clock - StartedAt - 0.03) * Rate));
        int first = -1;
        for (int i = from; i < Samples.Length; i++)
            if (MathF.Abs(Samples[i]) > Audible) { first = i; break; }
        if (first < 0) throw new InvalidOperationException($"nothing was heard after the first sound was started ({clock - StartedAt:0.000} s into {Seconds:0.0} s recorded)");
        Latency = first / (double)Rate - (clock - StartedAt);
        if (Latency is < -0.03 or > 0.6) throw new InvalidOperationException($"the first sound was heard {Latency * 1000:0} ms after it was started: not the sound that was meant");
        return Latency;
    }

    public double Rms(int start, int count)
    {
        (start, count) = Clip(start, count);
        if (count <= 0) return 0;
        double sum = 0;
        for (int i = start; i < start + count; i++) sum += Samples[i] * (double)Samples[i];
        return Math.Sqrt(sum / count);
    }

    /// <summary>The largest magnitude in a stretch.</summary>
    public double Peak(int start, int count)
    {
        (start, count) = Clip(start, count);
        double peak = 0;
        for (int i = start; i < start + count; i++) peak = Math.Max(peak, Math.Abs(Samples[i]));
        return peak;
    }

    /// <summary>The amplitude of one frequency over a stretch (Goertzel under a Hann window): a sine of amplitude a gives about a.</summary>
    public double Amplitude(int start, int count, double hz)
    {
        (start, count) = Clip(start, count);
        if (count <= 1) return 0;
        double w = 2 * Math.PI * hz / Rate, c = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0, window = 0;
        for (int i = 0; i < count; i++)
        {
            double h = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (count - 1));
            window += h;
            double s0 = Samples[start + i] * h + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        double re = s1 - s2 * Math.Cos(w), im = s2 * Math.Sin(w);
        return 2 * Math.Sqrt(re * re + im * im) / window;
    }

    /// <summary>The strongest frequency between <paramref name="lo"/> and <paramref name="hi"/> Hz, leaving out the bands given.</summary>
    public double Dominant(int start, int count, double lo, double hi, params (double lo, double hi)[] leaveOut)
    {
        bool Left(double f) { foreach (var b in leaveOut) if (f >= b.lo && f <= b.hi) return true; return false; }
        double best = lo, bestAmp = -1;
        for (double f = lo; f <= hi; f += 4)
        {
            if (Left(f)) continue;
            double a = Amplitude(start, count, f);
            if (a > bestAmp) { bestAmp = a; best = f; }
        }
        double fine = best;
        for (double f = best - 4; f <= best + 4; f += 0.5)
        {
            if (Left(f)) continue;
            double a = Amplitude(start, count, f);
            if (a > bestAmp) { bestAmp = a; fine = f; }
        }
        return fine;
    }

    /// <summary>The root-mean-square level of the part of a stretch between two frequencies (a Hann-windowed FFT).</summary>
    public double Band(int start, int count, double lo, double hi)
    {
        (start, count) = Clip(start, count);
        int n = 1;
        while (n < count) n <<= 1;
        var x = new Complex[n];
        double window = 0;
        for (int i = 0; i < count; i++)
        {
            double h = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Math.Max(1, count - 1));
            window += h * h;
            x[i] = Samples[start + i] * h;
        }
        Fft(x);
        double power = 0;
        for (int k = 1; k < n / 2; k++)
        {
            double f = k * (double)Rate / n;
            if (f >= lo && f <= hi) power += 2 * x[k].Magnitude * x[k].Magnitude;
        }
        return window > 0 ? Math.Sqrt(power / (n * window)) : 0;
    }

    private (int start, int count) Clip(int start, int count)
    {
        if (start < 0) { count += start; start = 0; }
        if (start + count > Samples.Length) count = Samples.Length - start;
        return (start, Math.Max(0, count));
    }

    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            var wl = new Complex(Math.Cos(ang), Math.Sin(ang));
            for (int i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * w;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    w *= wl;
                }
            }
        }
    }

    /// <summary>Writes the recording as a 16-bit mono WAV file, for a person to listen to.</summary>
    public void SaveWav(string path)
    {
        using var f = new BinaryWriter(File.Create(path));
        int bytes = Samples.Length * 2;
        f.Write("RIFF"u8); f.Write(36 + bytes); f.Write("WAVE"u8);
        f.Write("fmt "u8); f.Write(16); f.Write((short)1); f.Write((short)1); f.Write(Rate); f.Write(Rate * 2); f.Write((short)2); f.Write((short)16);
        f.Write("data"u8); f.Write(bytes);
        foreach (var s in Samples) f.Write((short)Math.Clamp(s * 32767f, -32768f, 32767f));
    }
}
