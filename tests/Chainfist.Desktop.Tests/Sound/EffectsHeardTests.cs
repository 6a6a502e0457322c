using System.Globalization;
using Chainfist.Desktop.Cli;
using Chainfist.Engine;
using Chainfist.Game.Shell.Autoplay;
using Chainfist.Game.Shell.Settings;
using Xunit.Abstractions;

namespace Chainfist.Desktop.Tests.Sound;

/// <summary>
/// The game's effects through the real device with the music turned down to 0: a chain drawn slowly by the autoplay
/// bot (through the pointer, as a mouse would), its release, and the blows that follow. One window session, recorded
/// once and looked at by each test.
/// </summary>
[Collection(SoundDeviceCollection.Name)]
public sealed class EffectsHeardTests(PulseSink sink, ITestOutputHelper output)
{
    // The chain's own sound and the joining piece's ripple share one clip; the caller's volume tells them apart.
    private const string Select = "puzzle_SELECT";
    private const float ChainVolume = 0.35f, RippleVolume = 0.5f, RipplePitch = 0.3f;
    // The clear's flips share their clip with the turn callouts' pop; the flips are the quieter ones.
    private const float FlipVolume = 0.4f;
    // The clip is a 2.4 kHz blip gliding up to 2.5 kHz; early in a blip it is near 2.43 kHz times its pitch.
    private const double SelectHz = 2430;

    private SoundSession Session => sink.Session("effects", () =>
    {
        var dir = SoundProfiles.Make(sink, musicVolume: 0f, soundVolume: 1f);
        var options = new HostOptions { Autoplay = "longest", Seed = 7, ProfileDirectory = dir, Frames = 60 * 60 };
        return SoundSession.Run(sink, options, TimeSpan.FromSeconds(45),
            new Step("bot drags slowly", (rt, _) => Objects.FindObjectOfType<AutoplayBot>() != null, (rt, _) =>
            {
                var bot = Objects.FindObjectOfType<AutoplayBot>()!;
                // A piece every 0.45 s: each piece's sounds have died away before the next one joins.
                bot.StepInterval = 0.45f;
                bot.ThinkTime = 0.8f;
            }),
            new Step("sound at half", (_, s) => ChainJoins(s).Count >= 3 && SoundSession.Now - ChainJoins(s)[^1].At > 0.3,
                (rt, _) => SettingsService.Of(rt)!.SetSoundVolume(0.5f)),
            new Step("blows landed", (_, s) => s.Of("fight_HIT").Any() && SoundSession.Now - s.Of("fight_HIT").First().At > 2.5, (_, _) => { }));
    }, s => Calibrate(s, p => p.Clip != "fight_BGMUSIC" && p.Clip != "fight_LEVEL_COMPLETE_BGMUSIC"));

    private static List<Played> ChainJoins(SoundSession s)
    {
        var release = Flips(s).FirstOrDefault()?.At ?? double.MaxValue;
        return s.Played.Where(p => p.Clip == Select && p.Volume == ChainVolume && p.At < release).ToList();
    }

    private static IEnumerable<Played> Flips(SoundSession s) => s.Played.Where(p => p.Clip == "puzzle_REVEAL" && p.Volume == FlipVolume);

    internal static SoundSession Calibrate(SoundSession s, Func<Played, bool> audible)
    {
        var first = s.Played.First(audible);
        s.Heard.Calibrate(first.At);
        return s;
    }

    private void Describe(SoundSession s)
    {
        output.WriteLine($"recorded {s.Heard.Seconds:0.0} s, latency {s.Heard.Latency * 1000:0} ms");
        output.WriteLine(s.Log);
        var t0 = s.Started;
        foreach (var p in s.Played) output.WriteLine($"{p.At - t0,7:0.000}  {p.Clip,-28} vol {p.Volume:0.00} pitch {p.Pitch:0.000}");
    }

    /// <summary>The ripple's tone at its loudest near the moment it was started (the mixer starts a sound on its next period).</summary>
    private static double RippleLevel(Heard h, Played join) =>
        Enumerable.Range(-2, 6).Max(k => h.Amplitude(h.At(join.At, k * 0.02), h.Count(0.04), SelectHz * RipplePitch));

    [SoundFact]
    public void A_chain_being_drawn_plays_a_selection_sound_whose_pitch_rises_piece_by_piece()
    {
        var s = Session;
        Describe(s);
        var h = s.Heard;
        var joins = ChainJoins(s);
        Assert.True(joins.Count >= 5, $"the bot's chain had {joins.Count} pieces; the test needs five");
        double ripple = SelectHz * RipplePitch;
        var measured = new List<(int piece, double expected, double heard)>();
        for (int n = 0; n < joins.Count; n++)
        {
            double expected = SelectHz * joins[n].Pitch;
            // Where the chain's own tone falls on the ripple's, the two cannot be told apart.
            if (Math.Abs(expected - ripple) < 90) continue;
            // The blip is short at high pitches: its first 50 ms, leaving out the ripple's tone (as wide as a 50 ms window
            // spreads it) and its overtone, a sixth as strong.
            double heard = h.Dominant(h.At(joins[n].At, 0.01), h.Count(0.05), 250, 2600, (ripple - 60, ripple + 60), (2 * ripple - 40, 2 * ripple + 80));
            measured.Add((n + 1, expected, heard));
            output.WriteLine($"piece {n + 1}: pitch {joins[n].Pitch:0.000}, expected {expected:0} Hz, heard {heard:0} Hz; ripple {RippleLevel(h, joins[n]):0.000}");
        }
        Assert.True(measured.Count >= 4);
        foreach (var m in measured)
            Assert.True(Math.Abs(m.heard - m.expected) < m.expected * 0.04, $"piece {m.piece}: heard {m.heard:0} Hz, expected {m.expected:0} Hz");
        for (int i = 1; i < measured.Count; i++)
            Assert.True(measured[i].heard > measured[i - 1].heard + 80, $"piece {measured[i].piece} ({measured[i].heard:0} Hz) does not rise above piece {measured[i - 1].piece} ({measured[i - 1].heard:0} Hz)");
        // Every piece's ripple is heard with it, at its own fixed pitch.
        foreach (var j in joins) Assert.True(RippleLevel(h, j) > 0.03, $"no ripple heard with the piece at {j.At - s.Started:0.000} s");
    }

    [SoundFact]
    public void The_sound_volume_scales_the_effects_as_they_play()
    {
        var s = Session;
        var h = s.Heard;
        double half = s.Marks["sound at half"];
        // The ripple is the same sound on every piece; the third piece's own tone falls on it and is left out.
        var joins = ChainJoins(s).Where(j => Math.Abs(j.Pitch - RipplePitch) > 0.01).ToList();
        var before = joins.Where(j => j.At < half).Select(j => RippleLevel(h, j)).ToList();
        var after = joins.Where(j => j.At > half).Select(j => RippleLevel(h, j)).ToList();
        output.WriteLine($"ripple at sound volume 1: {string.Join(", ", before.Select(v => v.ToString("0.000", CultureInfo.InvariantCulture)))}; at 0.5: {string.Join(", ", after.Select(v => v.ToString("0.000", CultureInfo.InvariantCulture)))}");
        Assert.NotEmpty(before);
        Assert.NotEmpty(after);
        double ratio = after.Average() / before.Average();
        Assert.InRange(ratio, 0.4, 0.6);
    }

    [SoundFact]
    public void Music_volume_0_leaves_silence_under_the_effects()
    {
        var s = Session;
        var h = s.Heard;
        var music = s.Of("fight_BGMUSIC").First();
        var first = s.Played.First(p => p.Clip != "fight_BGMUSIC");
        Assert.True(first.At - music.At > 1, "the music had not been playing for a second before the first effect");
        // The mixer plays the music all along; the device hears nothing of it.
        double peak = h.Peak(h.At(music.At, 0.1), h.At(first.At, -0.05) - h.At(music.At, 0.1));
        output.WriteLine($"music 'playing' for {first.At - music.At:0.0} s at volume 0: peak {peak:0.00000}");
        Assert.True(peak < Heard.Audible, $"the music is heard at volume 0 (peak {peak:0.0000})");
    }

    /// <summary>
    /// The first tone of an effect at the pitch it was played at: the chain's blip, the flip's rising triangle, the
    /// collect's bell, the impact's falling thud.
    /// </summary>
    internal static double FirstTone(Played p) => p.Clip switch
    {
        "puzzle_SELECT" => SelectHz * p.Pitch,
        "puzzle_REVEAL" => 700 * p.Pitch * (1 + 0.1 * p.Pitch),
        "puzzle_COLLECT" => 1319 * p.Pitch,
        "fight_HIT" => 120 * p.Pitch,
        _ => throw new ArgumentException($"no known first tone for {p.Clip}"),
    };

    /// <summary>
    /// The flip's rising sweep where it starts: it glides from 700 Hz times its pitch up an octave, quickly at high
    /// pitches, so it is looked for in short windows over its first part.
    /// </summary>
    private static double SweepStart(Heard h, Played p) =>
        Enumerable.Range(-1, 5).Max(k => Enumerable.Range(0, 8).Max(j => h.Amplitude(h.At(p.At, k * 0.015), h.Count(0.02), 700 * p.Pitch * (1 + 0.05 * j))));

    [SoundFact]
    public void A_release_plays_the_clear_sounds_and_the_blows_impacts_each_at_its_own_pitch()
    {
        var s = Session;
        var h = s.Heard;
        int pieces = ChainJoins(s).Count;
        var release = s.Played.Where(p => p.Clip is "puzzle_COLLECT" or "fight_HIT" || (p.Clip == "puzzle_REVEAL" && p.Volume == FlipVolume)).ToList();
        Assert.Equal(pieces, release.Count(p => p.Clip == "puzzle_REVEAL"));
        Assert.Equal(pieces, release.Count(p => p.Clip == "puzzle_COLLECT"));
        Assert.Contains(release, p => p.Clip == "fight_HIT");
        foreach (var p in release)
        {
            double f = FirstTone(p);
            double before = h.Amplitude(h.At(p.At, -0.06), h.Count(0.04), f);
            double after = p.Clip == "puzzle_REVEAL" ? SweepStart(h, p) : Math.Max(h.Amplitude(h.At(p.At), h.Count(0.04), f), h.Amplitude(h.At(p.At, 0.02), h.Count(0.04), f));
            output.WriteLine($"{p.At - s.Started:0.000} s {p.Clip} at pitch {p.Pitch:0.00}: {f:0} Hz before {before:0.000}, after {after:0.000}");
            // A flip sweeps up through the next one's first tone, which so may sound before the next flip starts: a
            // flip is only asked to be heard at its pitch, the other sounds to start there too.
            Assert.True(after > 0.01 && (p.Clip == "puzzle_REVEAL" || after > 2 * before), $"{p.Clip} at pitch {p.Pitch:0.00} ({p.At - s.Started:0.000} s): {f:0} Hz is {before:0.000} before and {after:0.000} after");
        }
    }
}

/// <summary>Profile folders for sound sessions, with the volumes a player set before starting; removed with the sink.</summary>
internal static class SoundProfiles
{
    public static string Make(PulseSink sink, float musicVolume, float soundVolume)
    {
        var dir = sink.TempFolder("profile");
        File.WriteAllText(Path.Combine(dir, GameSettings.FileName),
            FormattableString.Invariant($"{{\"musicVolume\":{musicVolume},\"soundVolume\":{soundVolume}}}"));
        return dir;
    }
}
