/*
 * Checks the player's settings from the file on disk up to the overlay on screen. The persistence
 * tests open SettingsService on a scratch folder and look at what is written, what a damaged or
 * unreadable file leads to and how many error lines appear. The apply tests use an in-memory
 * service and check that a change reaches audio and haptics. The overlay tests build the GameShell
 * and drive it with simulated keys and pointer presses, stepping a frame after each one because
 * input takes effect when a frame runs.
 */
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Editor;
using Chainfist.Game.Services;
using Chainfist.Game.Shell.Haptics;
using Chainfist.Game.Shell.Settings;

namespace Chainfist.Game.Tests.Shell;

/// <summary>A scratch profile folder, removed afterwards.</summary>
internal sealed class TempProfile : IDisposable
{
    /// <summary>
    /// The fresh GUID gives each instance a folder of its own, so tests running side by side cannot
    /// touch each other's files.
    /// </summary>
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "chainfist-settings-" + Guid.NewGuid().ToString("N"));
    public string SettingsFile => Path.Combine(Dir, GameSettings.FileName);
    public TempProfile() { Directory.CreateDirectory(Dir); }
    /// <summary>
    /// Only an IOException is swallowed: a file still in use leaves a stray folder behind instead
    /// of failing a test that has passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Dir, true); } catch (IOException) { } }
}

/// <summary>
/// The runtimes are opened with using inside the test bodies, so they are gone before the profile
/// folder is deleted. Each theory case gets a new instance and with it an empty folder.
/// </summary>
public sealed class SettingsPersistenceTests : IDisposable
{
    private readonly TempProfile _profile = new();
    public void Dispose() => _profile.Dispose();

    [Fact]
    public void Changes_are_written_at_once_and_read_back_by_the_next_run()
    {
        // The first run is closed before the second opens the same folder, so the values read back
        // can only have come from the file.
        using (var rt = new Runtime(1))
        {
            var s = SettingsService.Open(rt, _profile.Dir);
            Assert.Equal(GameSettings.Defaults, s.Current);
            Assert.False(File.Exists(_profile.SettingsFile)); // nothing written until something changes
            s.SetMusicVolume(0.25f);
            s.SetSoundVolume(0.5f);
            s.SetMuted(true);
            s.SetHaptics(false);
            s.SetFullscreen(true);
            s.SetWindow(new WindowPlacement(40, 50, 600, 1000), save: true);
            // Six setter calls give six writes: changes are not gathered up. SetWindow counts
            // among them because it was asked to save.
            Assert.Equal(6, s.WriteCount);
            // Every write went through a temporary file that was renamed over the target.
            Assert.Empty(Directory.GetFiles(_profile.Dir, "*.tmp-*"));
        }
        using (var rt = new Runtime(2))
        {
            var s = SettingsService.Open(rt, _profile.Dir).Current;
            // The whole settings object is compared by value, so a single field lost on the way to
            // disk and back fails here.
            Assert.Equal(new GameSettings { MusicVolume = 0.25f, SoundVolume = 0.5f, Muted = true, Haptics = false, Fullscreen = true, Window = new WindowPlacement(40, 50, 600, 1000) }, s);
            Assert.Empty(rt.LogSink.Errors);
            // And they are in force before anything plays.
            Assert.Equal(0f, rt.Audio.MasterVolume);
            // Muting takes only the master volume to 0. The music group keeps its 0.25, so
            // unmuting can bring the old level back.
            Assert.Equal(0.25f, rt.Audio.MusicVolume);
        }
    }

    /// <summary>
    /// A null badKey marks content that is unusable as a whole; the other cases parse but hold one
    /// bad value. They cover wrong types, numbers beyond either end of 0 to 1, a window with
    /// missing fields, and a window refused for a width of 5 although all four numbers are there.
    /// Each keyed case also carries soundVolume 0.4, to show that a good neighbour survives.
    /// </summary>
    [Theory]
    [InlineData("not json at all {", null, "is not valid JSON")]
    [InlineData("[1, 2]", null, "does not hold a JSON object")]
    [InlineData("", null, "is not valid JSON")]
    [InlineData("{\"musicVolume\": \"loud\", \"soundVolume\": 0.4}", "musicVolume", "must be a number from 0 to 1")]
    [InlineData("{\"musicVolume\": 3, \"soundVolume\": 0.4}", "musicVolume", "must be a number from 0 to 1")]
    [InlineData("{\"musicVolume\": -0.5, \"soundVolume\": 0.4}", "musicVolume", "must be a number from 0 to 1")]
    [InlineData("{\"muted\": 1, \"soundVolume\": 0.4}", "muted", "must be true or false")]
    [InlineData("{\"haptics\": \"yes\", \"soundVolume\": 0.4}", "haptics", "must be true or false")]
    [InlineData("{\"window\": {\"x\": 1}, \"soundVolume\": 0.4}", "window", "malformed")]
    [InlineData("{\"window\": {\"x\": 0, \"y\": 0, \"width\": 5, \"height\": 900}, \"soundVolume\": 0.4}", "window", "malformed")]
    public void A_corrupt_file_gives_defaults_and_names_the_file_and_the_key(string content, string? badKey, string reason)
    {
        File.WriteAllText(_profile.SettingsFile, content);
        using var rt = new Runtime(1);
        var s = SettingsService.Open(rt, _profile.Dir).Current;
        // One damaged file must give exactly one error line, and that line has to carry the full
        // path as well as the reason.
        var error = Assert.Single(rt.LogSink.Errors).Message;
        Assert.Contains(Path.GetFullPath(_profile.SettingsFile), error);
        Assert.Contains(reason, error);
        if (badKey == null)
        {
            Assert.Equal(GameSettings.Defaults, s);
            // The file that does not parse is moved aside whole, and the line names the copy.
            var aside = Assert.Single(Directory.GetFiles(_profile.Dir, GameSettings.FileName + ".corrupt-*"));
            Assert.Equal(content, File.ReadAllText(aside));
            Assert.Contains($"kept as '{aside}'", error);
            return;
        }
        Assert.Contains($"key '{badKey}'", error);
        // Only the bad key falls back; the good one next to it is kept.
        Assert.Equal(0.4f, s.SoundVolume);
        // In each keyed case these keys are either the bad one or absent, and both lead to the
        // default.
        Assert.Equal(GameSettings.Defaults.MusicVolume, s.MusicVolume);
        Assert.Equal(GameSettings.Defaults.Muted, s.Muted);
        Assert.Equal(GameSettings.Defaults.Haptics, s.Haptics);
        Assert.Null(s.Window);
    }

    /// <summary>
    /// A file cut short mid-write (a crash, a full disk): the player's volumes are still in it, so it is kept
    /// aside before the next save writes the defaults in its place.
    /// </summary>
    [Fact]
    public void A_truncated_file_is_kept_aside_before_anything_writes_over_it()
    {
        // The text breaks off inside the word true, so it does not parse even though both volumes
        // before it are complete.
        const string truncated = "{\"musicVolume\": 0.3, \"soundVolume\": 0.2, \"muted\": tr";
        File.WriteAllText(_profile.SettingsFile, truncated);
        using var rt = new Runtime(1);
        var s = SettingsService.Open(rt, _profile.Dir);
        // This save writes to the same path. Had Open not moved the broken file away first, the
        // player's volumes would be overwritten here.
        s.SetWindow(new WindowPlacement(10, 20, 540, 960), save: true);

        var aside = Assert.Single(Directory.GetFiles(_profile.Dir, GameSettings.FileName + ".corrupt-*"));
        Assert.Equal(truncated, File.ReadAllText(aside));
        // Loading the target again shows that it now holds valid JSON with the new window. The
        // save adds no second error line, as the Single below requires.
        Assert.Equal(new WindowPlacement(10, 20, 540, 960), GameSettings.Load(_profile.SettingsFile).Window);
        var error = Assert.Single(rt.LogSink.Errors).Message;
        Assert.Contains($"'{Path.GetFullPath(_profile.SettingsFile)}' is not valid JSON", error);
        Assert.EndsWith($"The old file is kept as '{aside}'", error);
    }

    /// <summary>
    /// Something that is not a readable file where the settings belong: one line says what the game does
    /// (defaults, changes for this session only, the path left alone), and no write is tried on top of it.
    /// </summary>
    [Fact]
    public void A_file_that_cannot_be_read_keeps_changes_for_the_session_in_one_line_and_is_left_alone()
    {
        // A folder at the settings path makes reading fail without any change to file permissions.
        // The file inside it would reveal a later deletion or replacement.
        Directory.CreateDirectory(_profile.SettingsFile);
        File.WriteAllText(Path.Combine(_profile.SettingsFile, "inside"), "kept");
        using var rt = new Runtime(1);
        var s = SettingsService.Open(rt, _profile.Dir);
        Assert.NotNull(s.ReadOnlyReason);
        s.SetSoundVolume(0.3f);
        s.SetMuted(true);
        // Even an explicit save is not tried in this state: WriteCount stays 0 below, while the
        // new sound volume still holds in Current and in the audio.
        s.SetWindow(new WindowPlacement(0, 0, 540, 960), save: true);

        Assert.Equal(0.3f, s.Current.SoundVolume);
        Assert.Equal(0.3f, rt.Audio.SoundVolume);
        var error = Assert.Single(rt.LogSink.Errors).Message;
        Assert.Contains("could not be read (it is a folder, not a regular file)", error);
        Assert.EndsWith("using default settings, changes hold for this session only and the file is left as it is", error);
        Assert.Equal(0, s.WriteCount);
        Assert.Equal(new[] { "inside" }, Directory.GetFileSystemEntries(_profile.SettingsFile).Select(Path.GetFileName));
    }

    [Fact]
    public void A_file_that_cannot_be_written_keeps_the_change_for_the_session_and_says_so_once()
    {
        File.WriteAllText(_profile.SettingsFile, "{\"musicVolume\": 0.3}");
        using var rt = new Runtime(1);
        var s = SettingsService.Open(rt, _profile.Dir);
        // Read fine, then a folder takes the file's place: the rename cannot replace it.
        File.Delete(_profile.SettingsFile);
        Directory.CreateDirectory(_profile.SettingsFile);
        // Three changes meet a target that cannot be replaced, yet only one error line may be
        // logged. The last volume set, 0.4, still holds in Current and in the audio.
        s.SetSoundVolume(0.3f);
        s.SetSoundVolume(0.4f);
        s.SetMuted(true);

        Assert.Equal(0.4f, s.Current.SoundVolume);
        Assert.Equal(0.4f, rt.Audio.SoundVolume);
        var error = Assert.Single(rt.LogSink.Errors).Message;
        Assert.Contains("could not be written", error);
        Assert.Contains(GameSettings.FileName, error);
    }
}

public sealed class SettingsApplyTests : IDisposable
{
    private readonly Runtime _rt = new(1);
    private readonly SettingsService _s;

    /// <summary>
    /// The service needs the runtime, which its field initializer has already created by the time
    /// this constructor body runs. InMemory needs no profile folder.
    /// </summary>
    public SettingsApplyTests() { _s = SettingsService.InMemory(_rt); }
    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The source's own volume of 0.8 is the base for the sums in the volume test. isMusic decides
    /// which group volume applies, and looping keeps the source playing. The samples are all zero
    /// because only EffectiveVolume is read.
    /// </summary>
    private static AudioSource Playing(bool music)
    {
        var src = new SceneObject(music ? "music" : "sfx").AddComponent<AudioSource>();
        src.clip = new AudioClip(music ? "tune" : "hit", new float[44100]) { isMusic = music };
        src.volume = 0.8f;
        src.loop = true;
        src.Play();
        return src;
    }

    [Fact]
    public void Volumes_and_mute_reach_playing_sounds_at_once_each_in_its_own_group()
    {
        var music = Playing(music: true);
        var sfx = Playing(music: false);
        // The effective volume is the source's volume times its group's: 0.8 × 0.5 = 0.4 for music
        // and 0.8 × 0.25 = 0.2 for sound, each leaving the other alone. Muting forces both to 0
        // and the second toggle restores 0.2. No frame is stepped in between, so the changes have
        // to act on sounds already playing.
        _s.SetMusicVolume(0.5f);
        Assert.Equal(0.4f, music.EffectiveVolume, 3);
        Assert.Equal(0.8f, sfx.EffectiveVolume, 3);
        _s.SetSoundVolume(0.25f);
        Assert.Equal(0.4f, music.EffectiveVolume, 3);
        Assert.Equal(0.2f, sfx.EffectiveVolume, 3);
        _s.ToggleMute();
        Assert.Equal(0f, music.EffectiveVolume);
        Assert.Equal(0f, sfx.EffectiveVolume);
        _s.ToggleMute();
        Assert.Equal(0.2f, sfx.EffectiveVolume, 3);
    }

    [Fact]
    public void Haptics_off_stops_the_pulses_of_the_games_vibration_manager()
    {
        var vib = new SceneObject("Haptics").AddComponent<VibrationManager>();
        try
        {
            _rt.Step(1 / 60f);
            // The manager's device is a gate wrapped around a recorder, so Pulses holds only what
            // the gate let through. The casts fail if that nesting changes.
            var recorder = (RecordingHaptics)((GatedHaptics)vib.Device!).Inner;
            vib.PlayHapticMediumForced();
            Assert.Single(recorder.Pulses);
            // The forced calls do not override the player's setting: two of them leave the count
            // at 1, and it reaches 2 only after haptics are switched back on.
            _s.SetHaptics(false);
            vib.PlayHapticMediumForced();
            vib.PlayHapticLightForced();
            Assert.Single(recorder.Pulses);
            _s.SetHaptics(true);
            vib.PlayHapticLightForced();
            Assert.Equal(2, recorder.Pulses.Count);
        }
        finally
        {
            // The manager keeps the first instance in a static slot: free it for the tests that follow.
            Component.Destroy(vib.gameObject);
            _rt.Step(1 / 60f);
        }
    }

    /// <summary>
    /// The sum is rounded to the nearest tenth and held within 0 to 1: 0.33 + 0.1 = 0.43 lands on
    /// 0.4, 0.95 + 0.1 = 1.05 on 1, and 0.04 - 0.1 = -0.06 on 0.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 0.1f, 0.8f)]
    [InlineData(0.95f, 0.1f, 1f)]
    [InlineData(0.1f, -0.1f, 0f)]
    [InlineData(0.04f, -0.1f, 0f)]
    [InlineData(0.33f, 0.1f, 0.4f)]
    public void Volume_steps_land_on_tenths_inside_the_range(float from, float step, float expected) =>
        Assert.Equal(expected, SettingsPanel.Step(from, step), 4);
}

/// <summary>The shell's overlay on a 540 × 960 screen, driven by keys and by pointer clicks where the buttons are drawn.</summary>
public sealed class PauseAndSettingsOverlayTests : IDisposable
{
    private readonly Runtime _rt = new(1);
    private readonly GameShell _shell;

    public PauseAndSettingsOverlayTests()
    {
        // The store is swapped before Ensure builds the shell, so the shell starts out with the
        // in-memory one.
        _rt.Prefs = PreferenceStore.InMemory();
        _shell = GameShell.Ensure(_rt);
        _rt.Step(1 / 60f);
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Adds up the same frames on both clocks, so a pause shows as Scaled standing still while
    /// Unscaled grows. Ring is reached by name through Invoke.
    /// </summary>
    private sealed class Ticker : Component
    {
        public float Scaled, Unscaled;
        public int Calls;
        protected override void Update() { Scaled += Time.deltaTime; Unscaled += Time.unscaledDeltaTime; }
        public void Ring() => Calls++;
    }

    /// <summary>
    /// Steps one frame after the press, so a caller can check the effect as soon as this returns.
    /// </summary>
    private void Key(string name)
    {
        KeyboardInput.Of(_rt).Press(name);
        _rt.Step(1 / 60f);
    }

    /// <summary>
    /// Presses and releases at the centre of the target's drawn rectangle, in separate frames. The
    /// position decides what is hit, not the object passed in, so something lying on top takes the
    /// click. The target must be a UI object, or the cast throws.
    /// </summary>
    private void Click(Component target)
    {
        var (x, y, w, h) = ((RectTransform)target.transform).ScreenRect();
        var c = new Vector2(x + w / 2, y + h / 2);
        _rt.Input.Down(c);
        _rt.Step(1 / 60f);
        _rt.Input.Up(c);
        _rt.Step(1 / 60f);
    }

    [Fact]
    public void Pause_stops_game_time_and_delayed_calls_and_resume_gives_back_the_time_scale()
    {
        var t = new SceneObject("t").AddComponent<Ticker>();
        _rt.Time.TimeScale = 0.5f; // slow motion after a fall
        t.Invoke(nameof(Ticker.Ring), 1f);
        // The delay counts game time: one second stepped at half speed is only 0.5, so Ring is not
        // due yet.
        _rt.StepSeconds(1f);
        Assert.Equal(0, t.Calls);

        Key("Escape");
        Assert.True(_shell.Pause.IsPaused);
        Assert.True(_shell.Pause.gameObject.activeInHierarchy);
        Assert.Equal(0f, _rt.Time.TimeScale);
        float scaled = t.Scaled, unscaled = t.Unscaled, gameTime = _rt.Time.Time;
        _rt.StepSeconds(5f);
        Assert.Equal(scaled, t.Scaled);
        Assert.Equal(gameTime, _rt.Time.Time);
        // Five seconds are stepped; the margin of 0.1 leaves room for whole frames not adding up
        // exactly.
        Assert.True(t.Unscaled > unscaled + 4.9f);
        Assert.Equal(0, t.Calls);

        Click(_shell.Pause.ResumeButton);
        Assert.False(_shell.Pause.IsPaused);
        Assert.False(_shell.Pause.gameObject.activeInHierarchy);
        Assert.Equal(0.5f, _rt.Time.TimeScale);
        // About 0.5 s of the delay had passed before the pause. Another 1.1 s at half speed adds
        // 0.55, which takes it past 1, so the call comes once.
        _rt.StepSeconds(1.1f);
        Assert.Equal(1, t.Calls);
    }

    // A: the advert card shows (it stops the game), a: it closes; P: the pause overlay opens, p: it closes.
    [Theory]
    [InlineData("APap")]
    [InlineData("APpa")]
    [InlineData("PApa")]
    [InlineData("PAap")]
    public void An_advert_and_the_pause_overlay_in_any_order_keep_the_game_stopped_until_both_are_gone(string steps)
    {
        var ads = new SceneObject("ads").AddComponent<HouseAdView>();
        _rt.Time.TimeScale = 0.5f; // slow motion after a fall, to come back at the end
        for (int i = 0; i < steps.Length; i++)
        {
            switch (steps[i])
            {
                case 'A': ads.ShowCard(rewarded: false, pauseGame: true, () => { }); break;
                case 'a': ads.Close(); break;
                case 'P': Key("Escape"); break;
                // Opening and closing send the same key, because Escape toggles the overlay, also
                // while the advert card is showing.
                case 'p': Key("Escape"); break;
            }
            // In "APap" the advert closes while the pause overlay is still open, so the scale must
            // stay 0 until the final step gives back 0.5. If each of the two simply restored the
            // scale it found on opening, that early close would set the game running under the
            // overlay. The half second after each step catches a restore that comes late.
            _rt.StepSeconds(0.5f);
            bool last = i == steps.Length - 1;
            Assert.True(last ? _rt.Time.TimeScale == 0.5f : _rt.Time.TimeScale == 0f, $"after '{steps[..(i + 1)]}' the time scale is {_rt.Time.TimeScale}");
        }
        Assert.False(_shell.Pause.IsPaused);
        Assert.False(ads.CardShowing);
    }

    [Fact]
    public void A_time_scale_the_game_sets_while_paused_takes_effect_on_resume()
    {
        Key("Escape");
        // The assignment is remembered while reading still gives 0. Resuming then applies this
        // 0.5, not the scale in force before the pause.
        _rt.Time.TimeScale = 0.5f; // the fight's slow motion starting under the overlay
        Assert.Equal(0f, _rt.Time.TimeScale);
        Key("Escape");
        Assert.Equal(0.5f, _rt.Time.TimeScale);
    }

    /// <summary>
    /// The mixed pair shows that both keys work one shared toggle.
    /// </summary>
    [Theory]
    [InlineData("Escape", "Escape")]
    [InlineData("P", "P")]
    [InlineData("Escape", "P")]
    public void Esc_or_P_opens_the_pause_overlay_and_either_closes_it(string open, string close)
    {
        Key(open);
        Assert.True(_shell.Pause.IsPaused);
        Key(close);
        Assert.False(_shell.Pause.IsPaused);
        Assert.Equal(1f, _rt.Time.TimeScale);
    }

    [Fact]
    public void While_letters_are_typed_into_a_field_P_and_M_type_and_Esc_still_pauses()
    {
        // Registering a typed-input service is what marks text entry as active; otherwise P and M
        // are pressed just as in the tests where they pause and mute.
        _rt.Services.Set<ITypedInput>(new QueuedTypedInput());
        Key("P");
        Key("M");
        Assert.False(_shell.Pause.IsPaused);
        Assert.False(_shell.Service.Current.Muted);
        Key("Escape");
        Assert.True(_shell.Pause.IsPaused);
    }

    [Fact]
    public void The_overlay_swallows_touches_meant_for_the_game_below()
    {
        var canvas = SceneObject.CreateUI("Game canvas");
        canvas.AddComponent<Canvas>();
        var rect = SceneObject.CreateUI("Game button", canvas.transform).rectTransform!;
        rect.sizeDelta = new Vector2(400, 200);
        rect.gameObject.AddComponent<Image>();
        var b = rect.gameObject.AddComponent<Button>();
        int pressed = 0;
        b.onClick += () => pressed++;
        _rt.Step(1 / 60f);
        // This first click shows that the button can be reached with nothing on top, so the
        // unchanged count after P is down to the overlay.
        Click(b);
        Assert.Equal(1, pressed);
        Key("P");
        Click(b);
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void Settings_from_the_pause_overlay_change_things_and_Esc_steps_back_one_level()
    {
        var s = _shell.Service;
        // Settings are opened on top of the pause overlay, making two levels. At the end the first
        // Escape closes only the settings and the second resumes the game.
        Key("Escape");
        Click(_shell.Pause.SettingsButton);
        Assert.True(_shell.Settings.IsOpen);

        Click(_shell.Settings.MuteButton);
        Assert.True(s.Current.Muted);
        Assert.Equal("MUTED", ShellUi.LabelOf(_shell.Settings.MuteButton)!.text);
        Click(_shell.Settings.HapticsButton);
        Assert.False(s.Current.Haptics);
        Click(_shell.Settings.WindowButton);
        Assert.True(s.Current.Fullscreen);

        // A press on the music bar sets the volume where it lands.
        var (x, y, w, h) = _shell.Settings.Music.Fill.rectTransform.ScreenRect();
        // The bar's bounds are read once, before the press, and used again for the drag, so a
        // quarter and three quarters are fractions of the same width.
        var at = new Vector2(x + w * 0.25f, y + h / 2);
        _rt.Input.Down(at);
        _rt.Step(1 / 60f);
        // Dragged on to three quarters, then released.
        _rt.Input.Move(new Vector2(x + w * 0.75f, y + h / 2));
        _rt.Step(1 / 60f);
        // Checked before the release: the volume follows the pointer during the drag and does not
        // wait for the button to come up.
        Assert.Equal(0.75f, s.Current.MusicVolume, 2);
        _rt.Input.Up(new Vector2(x + w * 0.75f, y + h / 2));
        _rt.Step(1 / 60f);
        Assert.Equal(0.75f, _shell.Settings.Music.Value, 2);

        Key("Escape");
        Assert.False(_shell.Settings.IsOpen);
        Assert.True(_shell.Pause.IsPaused);
        Key("Escape");
        Assert.False(_shell.Pause.IsPaused);
    }

    [Fact]
    public void M_mutes_and_unmutes_with_a_toast_that_fades_on_real_time_even_while_paused()
    {
        Key("P");
        Key("M");
        Assert.True(_shell.Service.Current.Muted);
        Assert.Equal(0f, _rt.Audio.MasterVolume);
        Assert.True(_shell.Toast.Showing);
        Assert.Equal("Sound off (M)", _shell.Toast.Current);
        // The game is paused and its time scale is 0, so the toast can only run out on unscaled
        // time.
        _rt.StepSeconds(Toast.ShowSeconds + 0.1f);
        Assert.False(_shell.Toast.Showing);
        Key("M");
        Assert.False(_shell.Service.Current.Muted);
        Assert.Equal(1f, _rt.Audio.MasterVolume);
    }

    [Fact]
    public void Reset_progress_needs_the_confirmation_and_clears_only_progress()
    {
        // Three progress keys and one unrelated entry, so the test can tell a targeted reset from
        // one that wipes the whole store.
        _rt.Prefs.SetInt("CurrentLevel", 4);
        _rt.Prefs.SetInt("GameplayLevel", 12);
        _rt.Prefs.SetInt("TutorialIndex", 1);
        _rt.Prefs.SetString("SomethingElse", "kept");
        // OpenSettings is static and finds the shell without being handed it. The panel opens here
        // without the pause overlay underneath.
        GameShell.OpenSettings();
        _rt.Step(1 / 60f);
        Assert.True(_shell.Settings.IsOpen);

        Click(_shell.Settings.ResetButton);
        Assert.True(_shell.Settings.IsConfirming);
        Click(_shell.Settings.CancelResetButton);
        Assert.False(_shell.Settings.IsConfirming);
        Assert.Equal(4, _rt.Prefs.GetInt("CurrentLevel"));

        Click(_shell.Settings.ResetButton);
        Key("Escape"); // Esc leaves the question, not the panel
        Assert.False(_shell.Settings.IsConfirming);
        Assert.True(_shell.Settings.IsOpen);
        Assert.Equal(12, _rt.Prefs.GetInt("GameplayLevel"));

        Click(_shell.Settings.ResetButton);
        Click(_shell.Settings.ConfirmResetButton);
        // The keys have to be gone, not merely set to 0, while the unrelated entry keeps its
        // value.
        Assert.False(_rt.Prefs.HasKey("CurrentLevel"));
        Assert.False(_rt.Prefs.HasKey("GameplayLevel"));
        Assert.False(_rt.Prefs.HasKey("TutorialIndex"));
        Assert.Equal("kept", _rt.Prefs.GetString("SomethingElse"));
        Assert.Contains("level 1", _shell.Toast.Current);
    }

    [Fact]
    public void Quit_on_the_pause_overlay_asks_first_then_asks_the_host_to_close()
    {
        int asked = 0;
        // The test plays the host: confirming only sets QuitRequested and raises this event, and
        // closing is left to whoever listens.
        _shell.OnQuitRequested += () => asked++;
        Key("Escape");
        Click(_shell.Pause.QuitButton);
        Assert.True(_shell.Pause.IsConfirmingQuit);
        Assert.False(_shell.QuitRequested);
        // Cancel and Esc both step back to the overlay, still paused.
        Click(_shell.Pause.CancelQuitButton);
        Assert.False(_shell.Pause.IsConfirmingQuit);
        Click(_shell.Pause.QuitButton);
        Key("Escape");
        Assert.False(_shell.Pause.IsConfirmingQuit);
        Assert.True(_shell.Pause.IsPaused);
        Assert.False(_shell.QuitRequested);

        Click(_shell.Pause.QuitButton);
        Click(_shell.Pause.ConfirmQuitButton);
        Assert.True(_shell.QuitRequested);
        // The question was opened three times but confirmed once, so a count of 1 also shows that
        // Cancel and Escape raised nothing.
        Assert.Equal(1, asked);
    }

    [Fact]
    public void The_shell_survives_scene_changes()
    {
        _rt.Scenes.Register("A", s => { _ = new SceneObject("a"); });
        _rt.Scenes.LoadScene("A");
        _rt.Step(1 / 60f);
        Assert.True(_shell.IsAlive());
        // Ensure has to hand back the existing shell, not build a second one. The key press after
        // it shows that the surviving shell still reacts to input.
        Assert.Same(_shell, GameShell.Ensure(_rt));
        Key("P");
        Assert.True(_shell.Pause.IsPaused);
    }
}
