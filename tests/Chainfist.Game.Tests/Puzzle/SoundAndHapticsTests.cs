/*
 * Checks the two sound players, the synthesised clips and the haptic throttle, using a Runtime
 * whose clock is stepped by hand where time matters. Classes that create scene objects make their
 * runtime current in the constructor, before a test builds anything, and dispose of it afterwards.
 * Played sounds are judged by the state of their sources and by the audio History. The synthesis
 * tests need just a ServiceRegistry and read length, loudness and loop point from the samples.
 */
using Chainfist.Engine;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Scenes;
using Chainfist.Game.Shell.Haptics;
using Chainfist.Game.Shell.Sound;
using AudioType = Chainfist.Game.Shell.Sound.AudioType;
using PuzzleAudio = Chainfist.Game.Puzzle.AudioManager;
using PuzzleKind = Chainfist.Game.Puzzle.AudioType;

namespace Chainfist.Game.Tests.Puzzle;

public sealed class PuzzleSoundPlayerTests : IDisposable
{
    private readonly Runtime _rt = new(61);
    public PuzzleSoundPlayerTests() { _rt.MakeCurrent(); }
    public void Dispose()
    {
        // Both ToList calls take a copy, so destroying roots cannot disturb the collections being
        // walked. The step runs one more frame between the destroy calls and the runtime's own
        // disposal.
        foreach (var s in _rt.Scenes.LoadedScenes.Append(_rt.Scenes.Persistent).ToList())
            foreach (var root in s.Roots.ToList()) Objects.Destroy(root);
        _rt.Step(1 / 60f);
        _rt.Dispose();
    }

    /// <summary>
    /// Builds a player with two SELECT rows: the first has the SELECT clip and selectSources
    /// sources, the second the COLLECT clip and no sources. A play that reached the second row
    /// could be told by its clip.
    /// </summary>
    private static PuzzleAudio Player(int selectSources)
    {
        var obj = new SceneObject("PuzzleSounds");
        var p = obj.AddComponent<PuzzleAudio>();
        var row = new Chainfist.Game.Puzzle.AudioData { AudioType = PuzzleKind.SELECT, AudioClip = SoundSynth.Puzzle(p.Services, PuzzleKind.SELECT) };
        for (int i = 0; i < selectSources; i++) row.AudioSources.Add(new SceneObject("S" + i, obj.transform).AddComponent<AudioSource>());
        p.m_AudioDataList.Add(row);
        // A second row of the same kind is never used: the first row wins.
        p.m_AudioDataList.Add(new Chainfist.Game.Puzzle.AudioData { AudioType = PuzzleKind.SELECT, AudioClip = SoundSynth.Puzzle(p.Services, PuzzleKind.COLLECT) });
        return p;
    }

    [Fact]
    public void TwoSources_RippleAndChainSoundTogether_AThirdInterruptsOne()
    {
        // With two sources the first two plays run side by side. The third finds both busy and
        // takes one over, so the playing count stays at 2; which one gives way is left open.
        var p = Player(2);
        var sources = p.m_AudioDataList[0].AudioSources;
        p.Play(PuzzleKind.SELECT, 0.5f, false, 0.3f);
        p.Play(PuzzleKind.SELECT, 0.35f, false, 0.1667f);
        Assert.All(sources, s => Assert.True(s.isPlaying));
        Assert.Equal((0.5f, 0.3f), (sources[0].volume, sources[0].pitch));
        Assert.Equal(0.35f, sources[1].volume, 3);
        p.Play(PuzzleKind.SELECT, 0.9f, false, 1.5f);
        Assert.Single(sources, s => s.volume == 0.9f && s.pitch == 1.5f);
        Assert.Equal(2, _rt.Audio.PlayingCount);
        Assert.All(_rt.Audio.History, h => Assert.Equal("puzzle_SELECT", h.clip));
    }

    [Fact]
    public void NoneAndKindsWithoutARow_PlayNothing_StopStopsEverySource()
    {
        // NONE and FIRE have no row here, so playing either, or stopping NONE, leaves the History
        // empty. The two SELECT plays then occupy both sources, and one Stop must silence the
        // pair.
        var p = Player(2);
        p.Play(PuzzleKind.NONE, 1f, false, 1f);
        p.Play(PuzzleKind.FIRE, 1f, false, 1f);
        p.Stop(PuzzleKind.NONE);
        Assert.Empty(_rt.Audio.History);
        p.Play(PuzzleKind.SELECT, 1f, true, 1f);
        p.Play(PuzzleKind.SELECT, 1f, true, 1f);
        p.Stop(PuzzleKind.SELECT);
        Assert.Equal(0, _rt.Audio.PlayingCount);
    }

    [Fact]
    public void FirstPlayerSurvivesSceneLoads_LaterCopiesRemoveThemselves()
    {
        SceneCatalog.RegisterAll(_rt);
        _rt.Scenes.LoadScene("Puzzle");
        _rt.StepFrames(2);
        var first = _rt.Services.Get<PuzzleAudio>();
        Assert.NotNull(first);
        _rt.Scenes.LoadScene("Puzzle");
        // The second load brings the scene's own copies again, and five frames give them time to
        // remove themselves.
        _rt.StepFrames(5);
        Assert.Same(first, _rt.Services.Get<PuzzleAudio>());
        Assert.Single(_rt.AllComponents<PuzzleAudio>());
        Assert.Single(_rt.AllComponents<VibrationManager>());
        Assert.Single(_rt.AllComponents<MatchGameManager>());
        Assert.NotNull(_rt.Services.Get<MatchGameManager>());
    }
}

public sealed class FightSoundPlayerTests : IDisposable
{
    private readonly Runtime _rt = new(62);
    public FightSoundPlayerTests() { _rt.MakeCurrent(); }
    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// HIT takes AudioSource_0; CLICK comes while that plays and makes AudioSource_1. After 3
    /// seconds, longer than either clip, the next CLICK gets the first source back. Its pitch is
    /// still the earlier caller's 1.4, so a reused source is not reset and a caller that cares must
    /// set the pitch itself.
    /// </summary>
    [Fact]
    public void Pool_GrowsOnlyWhenAllAreBusy_NamedByChildCount_AndKeepsACallersPitch()
    {
        var m = PuzzleSoundTables.BuildFightSoundPlayer(_rt.Services);
        var a = m.Play(AudioType.HIT);
        Assert.Equal("AudioSource_0", a!.gameObject.name);
        _rt.Step(1 / 60f);
        Assert.True(a.isPlaying);
        a.pitch = 1.4f;
        var b = m.Play(AudioType.CLICK);
        Assert.Equal("AudioSource_1", b!.gameObject.name);
        _rt.StepSeconds(3f);
        var c = m.Play(AudioType.CLICK);
        Assert.Same(a, c);
        _rt.Step(1 / 60f);
        Assert.Equal(1.4f, c!.pitch);
        Assert.Null(m.Play(AudioType.NONE));
        Assert.Null(m.GetAudioData(AudioType.NONE));
    }

    /// <summary>
    /// The source starts on the next step, not inside Play, which leaves the caller a gap to set it
    /// up. The History shows 1.7, so the pitch is taken when the sound begins.
    /// </summary>
    [Fact]
    public void APlay_ReturnsItsSourceBeforeItSounds_SoTheCallersSetUpIsHeard()
    {
        var m = PuzzleSoundTables.BuildFightSoundPlayer(_rt.Services);
        var hit = m.Play(AudioType.HIT)!;
        Assert.False(hit.isPlaying);
        hit.pitch = 1.7f;
        _rt.Step(1 / 60f);
        Assert.True(hit.isPlaying);
        Assert.Equal(("fight_HIT", 1.7f), (_rt.Audio.History[^1].clip, _rt.Audio.History[^1].pitch));
    }

    /// <summary>
    /// A source that is handed out but not yet started still has isPlaying false, so the pool must
    /// count a pending play as busy. Otherwise the second call would get the first source again and
    /// the HIT would be lost.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 0.4f)]
    public void PlaysAskedForTogether_TakeTheirOwnSources_AndAreAllHeard(float first, float second)
    {
        var m = PuzzleSoundTables.BuildFightSoundPlayer(_rt.Services);
        var x = m.Play(AudioType.HIT, first)!;
        var y = m.Play(AudioType.CLICK, second)!;
        Assert.NotSame(x, y);
        Assert.False(x.isPlaying);
        _rt.StepSeconds(second + 0.05f);
        Assert.Same(m.GetAudioData(AudioType.HIT)!.AudioClip, x.clip);
        Assert.Same(m.GetAudioData(AudioType.CLICK)!.AudioClip, y.clip);
        Assert.Equal(2, _rt.Audio.History.Count);
        // Once both have been heard, the pool hands out the first idle one again.
        _rt.StepSeconds(3f);
        Assert.Same(x, m.GetAudioSource());
    }

    /// <summary>
    /// After 2 seconds the music still runs and the hit has ended, but StopAll leaves the clips on
    /// their sources and ResumeAll works from those. The music starts again from time 0 with its
    /// loop on, and the finished hit sounds once more. Stop with a clip goes further and clears
    /// both clip and loop.
    /// </summary>
    [Fact]
    public void StopAll_ThenResumeAll_RestartsMusicAndReplaysHeldOneShots()
    {
        var m = PuzzleSoundTables.BuildFightSoundPlayer(_rt.Services);
        var music = m.Play(AudioType.BGMUSIC)!;
        var hit = m.Play(AudioType.HIT)!;
        _rt.StepSeconds(2f);
        Assert.True(music.isPlaying);
        Assert.False(hit.isPlaying);
        m.StopAll();
        Assert.False(music.isPlaying);
        Assert.NotNull(music.clip);
        m.ResumeAll();
        Assert.True(music.isPlaying);
        Assert.True(music.loop);
        Assert.Equal(0f, music.time, 3);
        Assert.True(hit.isPlaying);
        m.Stop(music.clip);
        Assert.Null(music.clip);
        Assert.False(music.loop);
        Assert.Same(m.GetAudioSource(AudioType.HIT), hit);
    }
}

public sealed class SynthesisedSoundTests
{
    /// <summary>
    /// Root mean square as a measure of loudness: a steady 0.5 gives 0.5. Average throws on an
    /// empty array, so a clip with no samples fails as well.
    /// </summary>
    private static double Rms(float[] s) => Math.Sqrt(s.Select(x => (double)x * x).Average());

    /// <summary>
    /// Read from the enum, so a kind added later is tested without a new row. NONE is left out
    /// because it is meant to be silent.
    /// </summary>
    public static IEnumerable<object[]> PuzzleKinds() =>
        Enum.GetValues<PuzzleKind>().Where(k => k != PuzzleKind.NONE).Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(PuzzleKinds))]
    public void EveryPuzzleSound_IsAudibleAndShort(PuzzleKind kind)
    {
        var clip = SoundSynth.Puzzle(new ServiceRegistry(), kind);
        Assert.InRange(clip.length, 0.05f, 3f);
        Assert.True(Rms(clip.Samples) > 0.02, $"{kind} is silent");
        Assert.True(clip.Samples.All(x => MathF.Abs(x) <= 1f));
    }

    [Theory]
    [InlineData(AudioType.CLICK, 0.03f, 1f)]
    [InlineData(AudioType.HIT, 0.05f, 1.5f)]
    [InlineData(AudioType.LEVEL_COMPLETE, 0.5f, 6f)]
    [InlineData(AudioType.LEVEL_FAILED, 0.5f, 6f)]
    [InlineData(AudioType.LEVEL_COMPLETE_BGMUSIC, 8f, 120f)]
    [InlineData(AudioType.BGMUSIC, 30f, 120f)]
    public void EveryFightSound_IsAudible_MusicLongEnoughAndSeamless(AudioType kind, float min, float max)
    {
        var services = new ServiceRegistry();
        var clip = SoundSynth.Fight(services, kind);
        Assert.InRange(clip.length, min, max);
        Assert.True(Rms(clip.Samples) > 0.02, $"{kind} is silent");
        // Both music tracks loop, so the player's row for the kind must have Loop set as well as
        // the samples joining up. Single fails if the kind has no row or two.
        if (kind is AudioType.BGMUSIC or AudioType.LEVEL_COMPLETE_BGMUSIC)
        {
            // The loop point must not click: the last sample leads smoothly into the first.
            var s = clip.Samples;
            Assert.True(MathF.Abs(s[^1] - s[0]) < 0.1f);
            var row = PuzzleSoundTables.BuildFightSoundPlayerRows(services).Single(r => r.AudioType == kind);
            Assert.True(row.Loop);
        }
    }
}

public sealed class HapticsTests : IDisposable
{
    private readonly Runtime _rt = new(63);
    public HapticsTests() { _rt.MakeCurrent(); }
    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// A pulse goes out when more than DelayBetweenVibration milliseconds have passed since the
    /// last one sent, whatever its strength. Dropped pulses do not move the window: after the drops
    /// at 62.5 and 125 the reference is still 0, so 126.95 passes. The pulse at clock 0 is sent
    /// too, so a fresh player must not act as if it had just pulsed.
    /// </summary>
    [Fact]
    public void Throttle_DropsPulsesNotMoreThanTheGapAfterTheLast_LightAndMediumShareIt()
    {
        var v = new SceneObject("Haptics").AddComponent<VibrationManager>();
        var rec = (RecordingHaptics)v.Device!;
        // Binary fractions of a second keep the game clock exact, so the boundary itself is tested.
        v.DelayBetweenVibration = 125f;
        v.PlayHapticLight();                       // 0 ms: sent
        _rt.Step(0.0625f); v.PlayHapticMedium();   // 62.5: dropped
        _rt.Step(0.0625f); v.PlayHapticLight();    // 125: not greater than 125, dropped
        _rt.Step(1 / 512f); v.PlayHapticMedium();  // 126.95: sent
        _rt.Step(0.125f); v.PlayHapticLight();     // exactly 125 after: dropped
        _rt.Step(1 / 512f); v.PlayHapticLight();   // sent
        // Recorded times are in seconds, while LastVibrationStartedAt is in milliseconds. As 1/512
        // is 0.001953125, the second pulse falls at 0.125 plus that, and the third at twice the
        // second.
        Assert.Equal(new[] { (HapticPulse.Light, 0f), (HapticPulse.Medium, 0.126953125f), (HapticPulse.Light, 0.25390625f) }, rec.Pulses);

        v.PlayHapticMediumForced();                // forced: always sent, restarts the window
        _rt.Step(0.0625f); v.PlayHapticLight();
        Assert.Equal(4, rec.Pulses.Count);
        Assert.Equal(0.25390625f * 1000f, v.LastVibrationStartedAt);
    }

    [Fact]
    public void SecondHapticPlayer_DestroysItself()
    {
        var a = new SceneObject("A").AddComponent<VibrationManager>();
        var b = new SceneObject("B").AddComponent<VibrationManager>();
        _rt.Step(1 / 60f);
        Assert.Same(a, _rt.Services.Get<VibrationManager>());
        Assert.False(b.IsAlive());
    }
}

/// <summary>Every sound's recipe promises the length it makes: the engine plays the length long before the samples exist.</summary>
public sealed class SoundRecipeTests
{
    /// <summary>
    /// Puts two enums into one string column, such as "puzzle FIRE" and "fight HIT", which the test
    /// splits at the space. NONE stays in: its length must match as well, but its samples must be
    /// silent.
    /// </summary>
    public static TheoryData<string> Kinds()
    {
        var d = new TheoryData<string>();
        foreach (var k in Enum.GetValues<PuzzleKind>()) d.Add("puzzle " + k);
        foreach (var k in Enum.GetValues<AudioType>()) d.Add("fight " + k);
        return d;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_samples_made_are_as_long_as_the_clip_said_and_not_silent(string kind)
    {
        var parts = kind.Split(' ');
        var services = new ServiceRegistry();
        var clip = parts[0] == "puzzle" ? SoundSynth.Puzzle(services, Enum.Parse<PuzzleKind>(parts[1])) : SoundSynth.Fight(services, Enum.Parse<AudioType>(parts[1]));
        // Taken before Samples is touched, because the length under test is the one known before
        // the samples are made.
        int promised = clip.samples;
        var samples = clip.Samples;
        Assert.Equal(promised, samples.Length);
        bool none = parts[1] == "NONE";
        Assert.Equal(!none, samples.Any(s => MathF.Abs(s) > 0.01f));
    }
}
