using Chainfist.Engine;
using Chainfist.Game.Fight.Hud;
using Chainfist.Game.Shell.Haptics;

namespace Chainfist.Game.Shell.Settings;

/// <summary>
/// The settings in force: every change is applied to the runtime at once (mixer volumes, haptics gate) and
/// written to the profile folder at once. The host listens to <see cref="Changed"/> for what only it can do
/// (the window mode). Found through the runtime's services.
/// </summary>
public sealed class SettingsService
{
    private readonly Runtime _rt;
    private readonly GatedHaptics _haptics;

    public GameSettings Current { get; private set; }
    /// <summary>The file the settings are kept in; null keeps them for this run only.</summary>
    public string? FilePath { get; }
    /// <summary>Raised after every change, with the settings now in force.</summary>
    public GameEvent<GameSettings> Changed = new("Settings.Changed");
    /// <summary>How many times the file was written (tests and the bench read it).</summary>
    public int WriteCount { get; private set; }

    /// <summary>Progress keys of the preference store, cleared by a reset.</summary>
    public static readonly string[] ProgressKeys = { "CurrentLevel", "GameplayLevel", "TutorialIndex",
        FirstTimeHelp.SuperReadyKey, FirstTimeHelp.CrateKey, FirstTimeHelp.StoneKey };

    /// <summary>
    /// Why the file is never written this session (it exists but could not be read or moved aside), or null.
    /// Changes still hold in memory.
    /// </summary>
    public string? ReadOnlyReason { get; }
    private bool _writeFailureSaid;

    private SettingsService(Runtime rt, string? path, GameSettings initial, string? readOnlyReason = null)
    {
        ReadOnlyReason = readOnlyReason;
        _rt = rt;
        FilePath = path == null ? null : Path.GetFullPath(path);
        Current = initial;
        // Haptics go through a gate so the setting holds wherever the game sends a pulse.
        var inner = rt.Services.Get<IHapticsDevice>();
        _haptics = inner as GatedHaptics ?? new GatedHaptics(inner ?? new RecordingHaptics());
        rt.Services.Set<IHapticsDevice>(_haptics);
        rt.Services.Set(this);
        ApplyToRuntime();
    }

    /// <summary>Loads the settings of a profile folder (defaults when missing or bad) and applies them.</summary>
    public static SettingsService Open(Runtime rt, string profileDirectory)
    {
        var path = Path.Combine(profileDirectory, GameSettings.FileName);
        var settings = GameSettings.Load(path, out var leftAlone);
        return new SettingsService(rt, path, settings, leftAlone);
    }

    /// <summary>Settings that are never written, for tests and tools.</summary>
    public static SettingsService InMemory(Runtime rt, GameSettings? initial = null) => new(rt, null, initial ?? GameSettings.Defaults);

    public static SettingsService? Of(Runtime rt) => rt.Services.Get<SettingsService>();

    public IHapticsDevice Haptics => _haptics;

    /// <summary>Sets the music volume; <paramref name="persist"/> false applies it without writing (mid-drag).</summary>
    public void SetMusicVolume(float v, bool persist = true) => Update(Current with { MusicVolume = Clamp01(v) }, persist);
    public void SetSoundVolume(float v, bool persist = true) => Update(Current with { SoundVolume = Clamp01(v) }, persist);
    public void SetMuted(bool muted) => Update(Current with { Muted = muted });
    public void ToggleMute() => SetMuted(!Current.Muted);
    public void SetHaptics(bool on) => Update(Current with { Haptics = on });
    public void SetFullscreen(bool on) => Update(Current with { Fullscreen = on });
    public void ToggleFullscreen() => SetFullscreen(!Current.Fullscreen);

    /// <summary>Remembers the windowed placement; written with the next save (the host saves it on exit).</summary>
    public void SetWindow(WindowPlacement? placement, bool save)
    {
        if (Current.Window == placement) return;
        Current = Current with { Window = placement };
        if (save) Save();
    }

    /// <summary>Forgets the stored progress: the next level is the first again and the tutorial shows again.</summary>
    public void ResetProgress()
    {
        // One write for every key: a crash halfway would leave a level number without its level.
        using (_rt.Prefs.Batch())
            foreach (var key in ProgressKeys) _rt.Prefs.DeleteKey(key);
        Log.Info("Progress reset: the next game starts at level 1");
    }

    public void Update(GameSettings next, bool persist = true)
    {
        if (next == Current)
        {
            if (persist && _unsaved) Save();
            return;
        }
        Current = next;
        ApplyToRuntime();
        if (persist) Save(); else _unsaved = true;
        Changed.Invoke(next);
    }

    private bool _unsaved;

    /// <summary>Writes a change that was applied without writing (a drag cut short).</summary>
    public void SaveIfChanged() { if (_unsaved) Save(); }

    private void ApplyToRuntime()
    {
        var audio = _rt.Audio;
        audio.MasterVolume = Current.Muted ? 0f : 1f;
        audio.MusicVolume = Current.MusicVolume;
        audio.SoundVolume = Current.SoundVolume;
        _haptics.Enabled = Current.Haptics;
    }

    public void Save()
    {
        _unsaved = false;
        // What could not be read may still hold the player's choices: it is never written over.
        if (FilePath == null || ReadOnlyReason != null) return;
        try
        {
            Current.Save(FilePath);
            WriteCount++;
            _unsaved = false;
        }
        catch (Exception ex)
        {
            // The game goes on with the settings in force; only their keeping failed. Said once: every slider
            // release would repeat it.
            if (_writeFailureSaid) { Log.Debug($"Settings file '{FilePath}' could not be written again ({ex.Message})"); return; }
            _writeFailureSaid = true;
            Log.Error($"Settings file '{FilePath}' could not be written ({ex.Message}); the change holds for this session only");
        }
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}

/// <summary>Passes haptic pulses on only while the player wants them.</summary>
public sealed class GatedHaptics : IHapticsDevice
{
    public IHapticsDevice Inner { get; }
    public bool Enabled { get; set; } = true;
    public int Dropped { get; private set; }

    public GatedHaptics(IHapticsDevice inner) { Inner = inner; }

    public void LightImpact() { if (Enabled) Inner.LightImpact(); else Dropped++; }
    public void MediumImpact() { if (Enabled) Inner.MediumImpact(); else Dropped++; }
    public void Selection() { if (Enabled) Inner.Selection(); else Dropped++; }
}
