using Chainfist.Engine;
using Chainfist.Game.Shell.Utilities;

namespace Chainfist.Game.Shell.Sound;

/// <summary>
/// Every sound of both sound tables as a recipe of mono PCM, made once per world and shared by every scene
/// load. The chain sounds are pitched high on purpose: the board plays them slowed down and rising.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 44100;
    public const int MusicRate = 22050;

    // The win jingle's chords and the theme's (Am F C G), as MIDI notes.
    private static readonly int[][] WinChords = { new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 }, new[] { 48, 52, 55 } };
    private static readonly int[][] ThemeChords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
    // The level's end: rising when won, falling when lost.
    private static readonly int[] WonNotes = { 72, 76, 79, 84 };
    private static readonly int[] LostNotes = { 67, 65, 62, 59 };

    public static AudioClip Puzzle(ServiceRegistry services, Puzzle.AudioType kind) => Get(services, "puzzle_" + kind, () => MakePuzzle(kind));
    public static AudioClip Fight(ServiceRegistry services, AudioType kind) => Get(services, "fight_" + kind, () => MakeFight(kind));

    /// <summary>A sound's length and how to make its samples: the clip knows its length before any is made.</summary>
    private readonly record struct Recipe(int Frames, int Rate, Func<float[]> Make);

    /// <summary>
    /// The clip of a recipe, made once. Its samples are synthesised only when something is to be heard: ahead,
    /// on a worker, when the runtime has an audio device; a run without one (headless play, the tests) keeps
    /// only their length, which is all the engine's model of what plays needs.
    /// </summary>
    private static AudioClip Get(ServiceRegistry services, string name, Func<Recipe> recipe) => WorldCache.Of(services).Get(name, () =>
    {
        var r = recipe();
        bool music = name == "fight_BGMUSIC" || name == "fight_LEVEL_COMPLETE_BGMUSIC";
        var clip = new AudioClip(name, r.Frames, r.Make, r.Rate, 1) { isMusic = music };
        if (Runtime.Current?.Audio.Audible == true) clip.MakeAhead();
        return clip;
    });

    // ---- building blocks ------------------------------------------------------------

    private static int Frames(float seconds, int rate) => Math.Max(1, (int)(seconds * rate));

    /// <summary>A sound of the given length at the sound rate, its buffer filled by <paramref name="fill"/>.</summary>
    private static Recipe Sound(float seconds, Func<float[], float[]> fill)
    {
        int frames = Frames(seconds, Rate);
        return new Recipe(frames, Rate, () => fill(new float[frames]));
    }

    private enum Wave { Sine, Triangle, Soft }

    private static float Osc(Wave w, double phase)
    {
        double p = phase - Math.Floor(phase);
        switch (w)
        {
            case Wave.Triangle: return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
            case Wave.Soft: return (float)(Math.Sin(p * 2 * Math.PI) * 0.8 + Math.Sin(p * 4 * Math.PI) * 0.15 + Math.Sin(p * 6 * Math.PI) * 0.05);
            default: return (float)Math.Sin(p * 2 * Math.PI);
        }
    }

    /// <summary>Adds a note: frequency gliding from f0 to f1, attack then exponential decay, wrapping at the end when asked.</summary>
    private static void Note(float[] buf, int rate, float start, float dur, float f0, float f1, float vol, Wave w,
        float attack = 0.005f, float decay = 6f, bool wrap = false, float release = 0.02f)
    {
        int s0 = (int)(start * rate);
        int n = (int)(dur * rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float f = f0 + (f1 - f0) * (i / (float)n);
            phase += f / rate;
            float env = t < attack ? t / attack : MathF.Exp(-(t - attack) * decay);
            float tail = dur - t;
            if (tail < release) env *= tail / release;
            int idx = s0 + i;
            if (wrap) idx %= buf.Length;
            else if (idx >= buf.Length) break;
            buf[idx] += Osc(w, phase) * env * vol;
        }
    }

    /// <summary>Adds filtered noise with a rise-and-fall envelope.</summary>
    private static void Noise(float[] buf, int rate, float start, float dur, float vol, float smooth, int seed, float attack = 0.01f, float decay = 5f)
    {
        var rng = new Random(seed);
        int s0 = (int)(start * rate);
        int n = (int)(dur * rate);
        float lp = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / (float)rate;
            float x = (float)(rng.NextDouble() * 2 - 1);
            lp += (x - lp) * smooth;
            float env = t < attack ? t / attack : MathF.Exp(-(t - attack) * decay);
            float tail = dur - t;
            if (tail < 0.02f) env *= tail / 0.02f;
            buf[s0 + i] += lp * env * vol;
        }
    }

    private static float[] Normalise(float[] buf, float peak = 0.8f)
    {
        float max = 1e-6f;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        float k = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
        return buf;
    }

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    // ---- the puzzle's table -------------------------------------------------------------

    private static Recipe MakePuzzle(Puzzle.AudioType kind)
    {
        switch (kind)
        {
            case Game.Puzzle.AudioType.SELECT:
                // 2.4 kHz blip: heard at 0.17 to 0.8 of its speed, a soft drop of 400 Hz to 1.9 kHz.
                return Sound(0.07f, b =>
                {
                    Note(b, Rate, 0, 0.07f, 2400, 2500, 1f, Wave.Sine, 0.003f, 40f);
                    Note(b, Rate, 0, 0.07f, 4800, 5000, 0.15f, Wave.Sine, 0.003f, 60f);
                    return Normalise(b, 0.7f);
                });
            case Game.Puzzle.AudioType.REVEAL:
                return Sound(0.2f, b =>
                {
                    Note(b, Rate, 0, 0.2f, 700, 1400, 1f, Wave.Triangle, 0.01f, 10f);
                    return Normalise(b, 0.5f);
                });
            case Game.Puzzle.AudioType.COLLECT:
                return Sound(0.35f, b =>
                {
                    Note(b, Rate, 0, 0.3f, 1319, 1319, 0.8f, Wave.Sine, 0.002f, 12f);
                    Note(b, Rate, 0.06f, 0.29f, 1976, 1976, 0.8f, Wave.Sine, 0.002f, 10f);
                    Note(b, Rate, 0.06f, 0.29f, 1976 * 2.76f, 1976 * 2.76f, 0.12f, Wave.Sine, 0.002f, 25f);
                    return Normalise(b, 0.6f);
                });
            case Game.Puzzle.AudioType.FIRE:
                return Sound(1.0f, b =>
                {
                    Noise(b, Rate, 0, 1.0f, 1f, 0.25f, 11, 0.02f, 3f);
                    Note(b, Rate, 0, 0.9f, 220, 70, 0.6f, Wave.Soft, 0.01f, 3f);
                    var rng = new Random(5);
                    for (int i = 0; i < 14; i++) Noise(b, Rate, (float)rng.NextDouble() * 0.8f, 0.03f, 0.7f, 0.9f, 100 + i, 0.001f, 60f);
                    return Normalise(b);
                });
            case Game.Puzzle.AudioType.WATER:
                return Sound(1.0f, b =>
                {
                    var rng = new Random(7);
                    for (int i = 0; i < 12; i++)
                    {
                        float f = 400 + (float)rng.NextDouble() * 500;
                        Note(b, Rate, i * 0.065f, 0.12f, f, f * 1.9f, 0.7f, Wave.Sine, 0.004f, 18f);
                    }
                    Noise(b, Rate, 0, 1.0f, 0.35f, 0.08f, 3, 0.1f, 2.5f);
                    return Normalise(b);
                });
            case Game.Puzzle.AudioType.EARTH:
                // Played at 0.35 speed: a deep rumble of about a second and a half.
                return Sound(0.55f, b =>
                {
                    Note(b, Rate, 0, 0.55f, 190, 120, 1f, Wave.Soft, 0.005f, 4f);
                    Noise(b, Rate, 0, 0.55f, 0.8f, 0.05f, 9, 0.005f, 4f);
                    return Normalise(b);
                });
            case Game.Puzzle.AudioType.AIR:
                return Sound(1.0f, b =>
                {
                    Noise(b, Rate, 0, 1.0f, 1f, 0.5f, 21, 0.35f, 3f);
                    Note(b, Rate, 0, 1.0f, 600, 1200, 0.15f, Wave.Sine, 0.3f, 3f);
                    return Normalise(b, 0.6f);
                });
            case Game.Puzzle.AudioType.POWER_CHARGE:
                return Sound(1.0f, b =>
                {
                    Note(b, Rate, 0, 1.0f, 200, 800, 0.8f, Wave.Triangle, 0.3f, 0.5f);
                    Note(b, Rate, 0, 1.0f, 300, 1200, 0.3f, Wave.Sine, 0.3f, 0.5f);
                    for (int i = 0; i < b.Length; i++) b[i] *= 0.75f + 0.25f * MathF.Sin(i / (float)Rate * 2 * MathF.PI * 12f);
                    return Normalise(b, 0.6f);
                });
            default:
                return Sound(0f, b => b);
        }
    }

    // ---- the fight's table ---------------------------------------------------------------

    private static Recipe MakeFight(AudioType kind)
    {
        switch (kind)
        {
            case AudioType.CLICK:
                return Sound(0.05f, b =>
                {
                    Note(b, Rate, 0, 0.05f, 1800, 1200, 1f, Wave.Sine, 0.001f, 60f);
                    return Normalise(b, 0.5f);
                });
            case AudioType.HIT:
                return Sound(0.3f, b =>
                {
                    Note(b, Rate, 0, 0.3f, 140, 45, 1f, Wave.Sine, 0.002f, 9f);
                    Noise(b, Rate, 0, 0.12f, 0.8f, 0.35f, 2, 0.001f, 30f);
                    return Normalise(b, 0.9f);
                });
            case AudioType.LEVEL_COMPLETE:
                return Sound(1.8f, b =>
                {
                    var notes = WonNotes;
                    for (int i = 0; i < notes.Length; i++)
                        Note(b, Rate, i * 0.14f, 1.8f - i * 0.14f, Midi(notes[i]), Midi(notes[i]), 0.6f, Wave.Soft, 0.005f, 2.5f);
                    Note(b, Rate, 0.56f, 1.2f, Midi(88), Midi(88), 0.3f, Wave.Sine, 0.01f, 2f);
                    return Normalise(b);
                });
            case AudioType.LEVEL_FAILED:
                return Sound(1.6f, b =>
                {
                    var notes = LostNotes;
                    for (int i = 0; i < notes.Length; i++)
                        Note(b, Rate, i * 0.3f, 1.6f - i * 0.3f, Midi(notes[i]), Midi(notes[i]) * 0.99f, 0.6f, Wave.Triangle, 0.02f, 3f);
                    return Normalise(b, 0.6f);
                });
            case AudioType.LEVEL_COMPLETE_BGMUSIC:
                return Music(WinChords, 100f, 2, 0.8f);
            case AudioType.BGMUSIC:
                // Am F C G, four times round: 16 bars at 120 bpm, 32 s, seamless.
                return Music(ThemeChords, 120f, 4, 1f);
            default:
                return Sound(0f, b => b);
        }
    }

    /// <summary>A looping piece: soft pads, a plucked arpeggio, a bass and a gentle pulse over a chord cycle.</summary>
    private static Recipe Music(int[][] chords, float bpm, int cycles, float drums)
    {
        float bar = 60f / bpm * 4;
        int frames = (int)(chords.Length * cycles * bar * MusicRate);
        return new Recipe(frames, MusicRate, () => MakeMusic(new float[frames], chords, bpm, cycles, drums));
    }

    private static float[] MakeMusic(float[] b, int[][] chords, float bpm, int cycles, float drums)
    {
        int rate = MusicRate;
        float beat = 60f / bpm;
        float bar = beat * 4;
        int bars = chords.Length * cycles;
        int[] arpOrder = { 0, 1, 2, 1, 2, 0, 1, 2 };
        for (int k = 0; k < bars; k++)
        {
            var chord = chords[k % chords.Length];
            float t0 = k * bar;
            foreach (var n in chord)
            {
                Note(b, rate, t0, bar + 0.4f, Midi(n), Midi(n), 0.16f, Wave.Soft, 0.35f, 0.6f, wrap: true, release: 0.4f);
                Note(b, rate, t0, bar + 0.4f, Midi(n) * 1.003f, Midi(n) * 1.003f, 0.08f, Wave.Sine, 0.35f, 0.6f, wrap: true, release: 0.4f);
            }
            // The arpeggio climbs an octave on the second half of each cycle.
            int lift = (k / chords.Length) % 2 == 1 ? 12 : 0;
            for (int i = 0; i < 8; i++)
            {
                int n = chord[arpOrder[i]] + 12 + lift;
                Note(b, rate, t0 + i * beat / 2, beat * 0.9f, Midi(n), Midi(n), 0.12f, Wave.Sine, 0.004f, 5f, wrap: true);
            }
            Note(b, rate, t0, beat * 1.8f, Midi(chord[0] - 12), Midi(chord[0] - 12), 0.3f, Wave.Soft, 0.01f, 1.5f, wrap: true);
            Note(b, rate, t0 + 2 * beat, beat * 1.8f, Midi(chord[0] - 12), Midi(chord[0] - 12), 0.25f, Wave.Soft, 0.01f, 1.5f, wrap: true);
            if (drums > 0)
            {
                for (int i = 0; i < 4; i += 2) Note(b, rate, t0 + i * beat, 0.25f, 110, 45, 0.35f * drums, Wave.Sine, 0.002f, 14f, wrap: true);
                for (int i = 0; i < 4; i++) Noise(b, rate, t0 + i * beat + beat / 2, 0.05f, 0.05f * drums, 0.9f, k * 4 + i, 0.001f, 70f);
            }
        }
        return Normalise(b, 0.6f);
    }
}
