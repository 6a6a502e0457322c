using System.Globalization;
using Chainfist.Desktop.Cli;
using Chainfist.Engine;
using Chainfist.Game.Sdk;
using Chainfist.Game.Shell.Autoplay;
using Chainfist.Game.Shell.Settings;
using Chainfist.Game.Shell.Sound;
using Xunit.Abstractions;
using AudioType = Chainfist.Game.Shell.Sound.AudioType;

namespace Chainfist.Desktop.Tests.Sound;

/// <summary>
/// The music through the real device with the sound volume at 0, while the autoplay bot plays a chain: then mute by
/// the M key and by the settings panel, the music volume halved and restored, the window losing its focus and getting
/// it back, and an advert shown and closed. One window session, recorded once and looked at by each test.
/// </summary>
[Collection(SoundDeviceCollection.Name)]
public sealed class MusicHeardTests(PulseSink sink, ITestOutputHelper output)
{
    private const string Music = "fight_BGMUSIC";
    // The mixer's period, by which a change can come late; and two frames at 60 fps.
    private const double MixerPeriod = 0.03, TwoFrames = 2 / 60.0;

    private SoundSession Session => sink.Session("music", () =>
    {
        var dir = SoundProfiles.Make(sink, musicVolume: 1f, soundVolume: 0f);
        var options = new HostOptions { Autoplay = "longest", Seed = 7, ProfileDirectory = dir, Frames = 60 * 90 };
        X11Focus? focus = null;
        try
        {
            return SoundSession.Run(sink, options, TimeSpan.FromSeconds(60),
                // One chain is enough: the bot stops there, so no result screen or new level comes in the middle.
                new Step("blows landed", (_, s) => s.Of("fight_HIT").Any() && SoundSession.Now - s.Of("fight_HIT").First().At > 1,
                    (_, _) => Objects.FindObjectOfType<AutoplayBot>()!.enabled = false),
                new Step("muted by M", (_, s) => s.Since("blows landed") > 0.5, (_, s) => s.Press("M", "muted by M")),
                new Step("unmuted by M", (_, s) => s.Since("muted by M") > 0.6, (_, s) => s.Press("M", "unmuted by M")),
                new Step("settings open", (_, s) => s.Since("unmuted by M") > 0.6, (rt, _) => GameShell.Of(rt)!.Settings.Open()),
                new Step("muted by setting", (_, s) => s.Since("settings open") > 0.3, (rt, _) => GameShell.Of(rt)!.Settings.MuteButton.Press()),
                new Step("unmuted by setting", (_, s) => s.Since("muted by setting") > 0.6, (rt, _) => GameShell.Of(rt)!.Settings.MuteButton.Press()),
                new Step("settings closed", (_, s) => s.Since("unmuted by setting") > 0.3, (rt, _) => GameShell.Of(rt)!.Settings.Close()),
                new Step("music at half", (_, s) => s.Since("settings closed") > 0.4, (rt, _) => SettingsService.Of(rt)!.SetMusicVolume(0.5f)),
                new Step("music at full", (_, s) => s.Since("music at half") > 0.5, (rt, _) => SettingsService.Of(rt)!.SetMusicVolume(1f)),
                new Step("music at half again", (_, s) => s.Since("music at full") > 0.5, (rt, _) => SettingsService.Of(rt)!.SetMusicVolume(0.5f)),
                new Step("music at full again", (_, s) => s.Since("music at half again") > 0.5, (rt, _) => SettingsService.Of(rt)!.SetMusicVolume(1f)),
                                new Step("focus lost", (_, s) => s.Since("music at full again") > 0.5, (_, _) =>
                {
                    (focus = new X11Focus()).Take();
                }),
                // The frame the window first reads as unfocused, or focused again: the game reacts to it in that frame.
                new Step("game backgrounded", (_, _) => !Raylib_cs.Raylib.IsWindowFocused(), (_, _) => { }),
                new Step("focus back", (_, s) => s.Since("game backgrounded") > 0.6, (_, _) => focus!.GiveBack()),
                new Step("game foregrounded", (_, _) => Raylib_cs.Raylib.IsWindowFocused(), (_, _) => { }),
                new Step("resumed", (_, s) => s.Since("game foregrounded") > 0.5, (rt, _) =>
                {
                    GameShell.Of(rt)!.Pause.Resume();
                }),
                new Step("advert asked", (_, s) => s.Since("resumed") > 0.6,
                    (rt, _) => StudioHelper.Of(rt.Services).ShowAds(AdType.REWARDED, null, null, AdsPlacement.NONE)),
                new Step("advert shown", (rt, _) => SdkSystem.Of(rt.Services)?.HouseAds?.CardShowing == true, (_, _) => { }),
                new Step("advert closed", (_, s) => s.Since("advert shown") > 0.6,
                    (rt, _) => SdkSystem.Of(rt.Services)!.HouseAds!.CloseButton!.Press()),
                new Step("end", (_, s) => s.Since("advert closed") > 1.6, (_, _) => { }));
        }
        finally { focus?.Dispose(); }
    }, s => EffectsHeardTests.Calibrate(s, p => p.Clip == Music));

    private void Describe(SoundSession s)
    {
        output.WriteLine($"recorded {s.Heard.Seconds:0.0} s, latency {s.Heard.Latency * 1000:0} ms");
        output.WriteLine(s.Log);
        foreach (var p in s.Stopped) output.WriteLine($"{p.At - s.Started,7:0.000}  stop {p.Clip,-28}");
        foreach (var p in s.Played) output.WriteLine($"{p.At - s.Started,7:0.000}  {p.Clip,-28} vol {p.Volume:0.00} pitch {p.Pitch:0.000}");
    }

    /// <summary>The music's level over a stretch: root-mean-square, which halves when the volume does.</summary>
    private static double Level(Heard h, double clock, double from, double length) => h.Rms(h.At(clock, from), h.Count(length));

    /// <summary>Silent from two frames after a moment (and the mixer's period) up to another moment.</summary>
    private static void AssertSilent(SoundSession s, string what, double from, double until)
    {
        var h = s.Heard;
        int a = h.At(s.FrameAfter(from, 2), MixerPeriod), b = h.At(until, -MixerPeriod);
        Assert.True(b - a > h.Count(0.2), $"{what}: too short a stretch to listen to");
        int first = -1, last = -1;
        for (int i = a; i < b; i++)
            if (MathF.Abs(h.Samples[i]) > Heard.Audible) { if (first < 0) first = i; last = i; }
        Assert.True(first < 0, $"{what}: heard sound from {(first - h.At(from)) / (double)h.Rate * 1000:0} to {(last - h.At(from)) / (double)h.Rate * 1000:0} ms " +
                               $"after the change (silence was due from {(a - h.At(from)) / (double)h.Rate * 1000:0} ms to {(b - h.At(from)) / (double)h.Rate * 1000:0} ms)");
    }

    /// <summary>The music heard for a quarter of a second after a moment (allowing two frames and the mixer's period), or before it.</summary>
    private static void AssertMusic(Heard h, string what, double at, bool before = false)
    {
        double level = before ? Level(h, at, -0.26, 0.25) : Level(h, at, TwoFrames + MixerPeriod, 0.25);
        Assert.True(level > 0.005, $"{what}: the music is not heard (level {level:0.0000})");
    }

    [SoundFact]
    public void Sound_volume_0_silences_a_whole_chain_its_clear_and_its_blows_and_the_music_plays_on_under_them()
    {
        var s = Session;
        Describe(s);
        var music = s.Of(Music).First();
        double end = s.Marks["blows landed"];
        var effects = s.Played.Where(p => p.At > music.At && p.At < end && p.Clip != Music).ToList();
        Assert.Contains(effects, p => p.Clip == "puzzle_SELECT");
        Assert.Contains(effects, p => p.Clip == "fight_HIT");
        // Heard against the clip itself, every tenth of a second from the chain's first piece to its last blow is the
        // music alone at its own level: nothing of the effects is added, and the music never drops under them.
        double level = MusicAlone;
        var gains = new List<double>();
        for (double t = effects[0].At; t < end - 0.1; t += 0.1) gains.Add(Gain(s, t, 0, 0.1));
        output.WriteLine($"{effects.Count} effects over {gains.Count / 10.0:0.0} s: the music's gain from {gains.Min():0.000} to {gains.Max():0.000} (alone: {level:0.000})");
        Assert.InRange(gains.Min(), level * 0.8, level * 1.2);
        Assert.InRange(gains.Max(), level * 0.8, level * 1.2);
    }

    [SoundTheory]
    [InlineData("the M key", "muted by M", "unmuted by M")]
    [InlineData("the settings panel's Mute", "muted by setting", "unmuted by setting")]
    public void Mute_silences_within_two_frames_and_unmute_brings_the_music_back(string how, string muted, string unmuted)
    {
        var s = Session;
        var h = s.Heard;
        double on = s.Marks[muted], off = s.Marks[unmuted];
        output.WriteLine($"{how}: level before {Level(h, on, -0.2, 0.19):0.0000}, while muted {Level(h, on, 0.07, off - on - 0.08):0.00000}, after {Level(h, off, 0.07, 0.25):0.0000}");
        AssertGap(s, how, muted, muted, unmuted, unmuted);
    }

    /// <summary>
    /// The music's level in a stretch against the level of the same stretch of the clip itself, so the music's own rise
    /// and fall between notes cancels out. The music started with the session's first sound, which set the
    /// recording's latency: it starts at that sample.
    /// </summary>
    private static double Gain(SoundSession s, double clock, double from, double length) =>
        Gain(s.Heard, s.Heard.At(s.Of(Music).First().At), s.Heard.At(clock, from), s.Heard.Count(length));

    // The theme as the game makes it, synthesised once for every stretch measured against it.
    private static readonly Lazy<AudioClip> Theme = new(() => SoundSynth.Fight(new ServiceRegistry(), AudioType.BGMUSIC));

    /// <summary>The level of a stretch of the recording against the clip's, the clip's first sample heard at <paramref name="clipStart"/>.</summary>
    private static double Gain(Heard h, int clipStart, int start, int count)
    {
        var clip = Theme.Value;
        int a = (int)((start - clipStart) / (double)h.Rate * clip.frequency), n = (int)(count / (double)h.Rate * clip.frequency);
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            double v = clip.Samples[((a + i) % clip.Samples.Length + clip.Samples.Length) % clip.Samples.Length];
            sum += v * v;
        }
        return h.Rms(start, count) / Math.Sqrt(sum / n);
    }

    /// <summary>The music alone at its level: 0.35 in the sound table, centred (1/√2 to each side, which the recorder's mono mix keeps).</summary>
    private static readonly double MusicAlone = 0.35 / Math.Sqrt(2);

    /// <summary>The first and last audible samples of a stretch.</summary>
    private static (int first, int last) Audible(Heard h, int from, int to)
    {
        int first = -1, last = -1;
        for (int i = Math.Max(0, from); i < Math.Min(to, h.Samples.Length); i++)
            if (MathF.Abs(h.Samples[i]) > Heard.Audible) { if (first < 0) first = i; last = i; }
        return (first, last);
    }

    /// <summary>The music's gain in tenths of a second over the second after <paramref name="start"/>, read as the clip from <paramref name="clipStart"/>.</summary>
    private static List<double> GainsOverASecond(Heard h, int clipStart, int start) =>
        Enumerable.Range(0, 10).Select(k => Gain(h, clipStart, start + h.Count(0.1 * k), h.Count(0.1))).ToList();

    [SoundFact]
    public void The_music_volume_scales_the_music_as_it_plays()
    {
        var s = Session;
        var changes = new[] { ("music at half", 0.5), ("music at full", 1.0), ("music at half again", 0.5), ("music at full again", 1.0) };
        var gains = changes.Select(c => (volume: c.Item2, before: Gain(s, s.Marks[c.Item1], -0.32, 0.3), after: Gain(s, s.Marks[c.Item1], 2 * MixerPeriod, 0.3))).ToList();
        foreach (var g in gains) output.WriteLine($"to {g.volume}: gain {g.before:0.000} before, {g.after:0.000} after");
        // The device plays the clip at its table volume times the music volume; each change scales it at once.
        foreach (var g in gains)
        {
            // The level against the clip is read within a fifth, as the mix under the effects is: on a loaded machine the
            // recorder can drop a few milliseconds, which shifts the clip it is read against; the ratio is the sharp check.
            double expected = MusicAlone * g.volume;
            Assert.InRange(g.after, expected * 0.8, expected * 1.2);
            Assert.InRange(g.after / g.before, g.volume == 1 ? 1.8 : 0.45, g.volume == 1 ? 2.2 : 0.55);
        }
    }

    /// <summary>The music before a moment, silence over a stretch, and the music again after another moment.</summary>
    private static void AssertGap(SoundSession s, string what, string musicBefore, string silentFrom, string silentUntil, string musicAfter)
    {
        AssertMusic(s.Heard, "before " + what, s.Marks[musicBefore], before: true);
        AssertSilent(s, "during " + what, s.Marks[silentFrom], s.Marks[silentUntil]);
        AssertMusic(s.Heard, "after " + what, s.Marks[musicAfter]);
    }

    /// <summary>
    /// Every tenth of the second after <paramref name="start"/> is the music alone, read as the clip heard from about
    /// <paramref name="clipStart"/>: the exact sample is searched for within 50 ms, as a restart's moment is only known
    /// to the mixer's period.
    /// </summary>
    private void AssertClipFrom(Heard h, string what, int clipStart, int start)
    {
        double Off(List<double> g) => g.Max(v => Math.Abs(v - MusicAlone));
        var gains = Enumerable.Range(-50, 101).Select(ms => GainsOverASecond(h, clipStart + h.Count(ms / 1000.0), start)).MinBy(Off)!;
        output.WriteLine($"{what}: the music's gain {string.Join(", ", gains.Select(g => g.ToString("0.000", CultureInfo.InvariantCulture)))}");
        foreach (var g in gains) Assert.InRange(g, MusicAlone * 0.8, MusicAlone * 1.2);
    }

    [SoundFact]
    public void Losing_the_window_focus_silences_the_game_and_getting_it_back_brings_the_music_back_from_where_it_was()
    {
        var s = Session;
        var h = s.Heard;
        AssertGap(s, "the focus loss", "focus lost", "game backgrounded", "focus back", "game foregrounded");
        // Read as the clip shifted by the silence, the next second is the music at its level: a music started again
        // from its first bar would not match.
        var (_, lastBefore) = Audible(h, h.At(s.Marks["focus lost"], -0.2), h.At(s.Marks["game foregrounded"], -0.1));
        var (firstAfter, _) = Audible(h, lastBefore + 1, h.At(s.Marks["game foregrounded"], 0.3));
        AssertClipFrom(h, $"after {(firstAfter - lastBefore) * 1000.0 / h.Rate:0} ms of silence", h.At(s.Of(Music).First().At) + (firstAfter - lastBefore), firstAfter + h.Count(0.03));
        // The pause overlay waits for the player and the music plays under it; resuming the game keeps it playing.
        AssertMusic(h, "after resuming", s.Marks["resumed"]);
    }

    [SoundFact]
    public void An_advert_stops_the_games_sound_and_its_close_brings_the_music_back_from_its_first_bar()
    {
        var s = Session;
        var h = s.Heard;
        AssertGap(s, "the advert", "advert asked", "advert asked", "advert closed", "advert closed");
        // Resuming all the game's sounds starts the music again from its beginning (once for each time the advert
        // reports its end, which may be twice).
        var restart = s.Of(Music).Last(p => p.At > s.Marks["advert closed"] - 0.05);
        AssertClipFrom(h, "after the advert", h.At(restart.At), h.At(restart.At, 0.08));
    }
}
