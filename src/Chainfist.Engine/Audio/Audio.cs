namespace Chainfist.Engine;

/// <summary>Mono or stereo PCM in floats (−1…1), made by code.</summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private Func<float[]>? _make;
    private Task<float[]>? _making;
    private readonly object _gate = new();
    private readonly int _frames;
    public readonly int channels;
    public readonly int frequency;
    public string name;
    /// <summary>Music follows the mixer's music volume; every other clip follows its sound volume.</summary>
    public bool isMusic;
    public object? BackendHandle;

    public AudioClip(string name, float[] samples, int frequency = 44100, int channels = 1)
        : this(name, samples.Length / Math.Max(1, channels), frequency, channels)
    {
        _samples = samples;
    }

    /// <summary>
    /// A clip whose PCM is made by <paramref name="make"/> only when something reads <see cref="Samples"/>: its
    /// length is known at once, so the engine's model of what plays needs no samples, and a run that plays
    /// nothing aloud never synthesises them.
    /// </summary>
    /// <param name="frames">Samples per channel that <paramref name="make"/> returns.</param>
    public AudioClip(string name, int frames, Func<float[]> make, int frequency = 44100, int channels = 1)
        : this(name, frames, frequency, channels)
    {
        _make = make;
    }

    private AudioClip(string name, int frames, int frequency, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        this.name = name; _frames = frames; this.frequency = frequency; this.channels = channels;
    }

    /// <summary>The PCM, interleaved; made on first read (or waited for, when <see cref="MakeAhead"/> began it).</summary>
    public float[] Samples
    {
        get
        {
            var s = Volatile.Read(ref _samples);
            if (s != null) return s;
            Task<float[]>? making;
            lock (_gate)
            {
                if (_samples != null) return _samples;
                making = _making;
                if (making == null) return Store(_make!());
            }
            var made = making.GetAwaiter().GetResult();
            lock (_gate) return _samples ?? Store(made);
        }
    }

    /// <summary>True once the PCM is there to read without waiting.</summary>
    public bool SamplesReady => Volatile.Read(ref _samples) != null || (_making?.IsCompletedSuccessfully ?? false);

    /// <summary>Starts making the PCM on a worker thread, so the first play need not wait for it.</summary>
    public void MakeAhead()
    {
        lock (_gate)
        {
            if (_samples != null || _making != null) return;
            var make = _make!;
            _making = Task.Run(make);
        }
    }

    private float[] Store(float[] made)
    {
        if (made.Length != _frames * channels)
            throw new InvalidOperationException($"Clip '{name}' was made with {made.Length} samples; its recipe promised {_frames * channels}");
        _make = null;
        _making = null;
        Volatile.Write(ref _samples, made);
        return made;
    }

    public int samples => _frames;
    /// <summary>Length in seconds at pitch 1.</summary>
    public float length => samples / (float)frequency;
}

/// <summary>Plays clips for real. The engine keeps its own model of what is playing; a backend mirrors it.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    /// <summary>Volume, pitch or the master settings changed while playing.</summary>
    void Refresh(AudioSource source);
    /// <summary>The mixer paused (the app went to the background): hold the source where it is.</summary>
    void Pause(AudioSource source) => Stop(source);
    /// <summary>The mixer resumed: go on from where <see cref="Pause"/> held the source.</summary>
    void Resume(AudioSource source) => Play(source);
    void Shutdown();
}

public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void Refresh(AudioSource source) { }
    public void Shutdown() { }
}

/// <summary>The mixer: master volume and pause, the backend, and the sources that are playing.</summary>
public sealed class AudioSystem
{
    private readonly Runtime _rt;
    private readonly List<AudioSource> _playing = new();
    private float _masterVolume = 1f;
    private float _musicVolume = 1f;
    private float _soundVolume = 1f;

    public IAudioBackend Backend { get; set; } = NullAudioBackend.Instance;

    /// <summary>A backend plays the sounds aloud: without one, clips need their length but never their samples.</summary>
    public bool Audible => Backend is not NullAudioBackend;
    public float MasterVolume { get => _masterVolume; set { _masterVolume = Clamp01(value); RefreshAll(); } }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>The mixer's factor for a clip: master times its group's volume.</summary>
    public float GainFor(AudioClip? clip) => _masterVolume * (clip != null && clip.isMusic ? _musicVolume : _soundVolume);
    /// <summary>Scales clips marked as music (the player's music setting).</summary>
    public float MusicVolume { get => _musicVolume; set { _musicVolume = Clamp01(value); RefreshAll(); } }
    /// <summary>Scales every clip that is not music (the player's sound setting).</summary>
    public float SoundVolume { get => _soundVolume; set { _soundVolume = Clamp01(value); RefreshAll(); } }
    public bool Paused { get; private set; }
    public int PlayingCount => _playing.Count;
    /// <summary>Every Play call, in order, with the clip's name, volume and pitch: tests read what was heard.</summary>
    // Sized to its limit at once: growing it as sounds play would allocate in the middle of play.
    public List<(string clip, float volume, float pitch, int frame)> History { get; } = new(DefaultHistoryLimit);
    public int HistoryLimit { get; set; } = DefaultHistoryLimit;
    private const int DefaultHistoryLimit = 4096;

    internal AudioSystem(Runtime rt) { _rt = rt; }

    // The sources' clock: unscaled time that stands still while the mixer is paused, so a sound held by the pause
    // goes on from where it was, in this model as on the device.
    private double _pausedAt, _pausedFor;
    internal double Now => (Paused ? _pausedAt : _rt.Time.UnscaledTime) - _pausedFor;

    internal void Started(AudioSource s)
    {
        if (!_playing.Contains(s)) _playing.Add(s);
        if (History.Count >= HistoryLimit) History.RemoveRange(0, HistoryLimit / 2);
        History.Add((s.clip?.name ?? "", s.volume, s.pitch, _rt.Time.FrameCount));
        if (!Paused) BackendPlay(s);
    }

    internal void Stopped(AudioSource s)
    {
        _playing.Remove(s);
        BackendStop(s);
    }

    internal void Refresh(AudioSource s) { if (_playing.Contains(s)) BackendRefresh(s); }

    private void RefreshAll() { foreach (var s in _playing) Refresh(s); }

    public void SetPaused(bool paused)
    {
        if (Paused == paused) return;
        if (paused) _pausedAt = _rt.Time.UnscaledTime;
        else _pausedFor += _rt.Time.UnscaledTime - _pausedAt;
        Paused = paused;
        foreach (var s in _playing) Safe(() => { if (paused) Backend.Pause(s); else Backend.Resume(s); });
    }

    /// <summary>Drops sources whose clip has run out (at their pitch) so is-playing agrees with the clock.</summary>
    internal void Tick()
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (s.IsAliveAndPlaying()) continue;
            _playing.RemoveAt(i);
            s.MarkStopped();
            BackendStop(s);
        }
    }

    internal void Shutdown() => Safe(() => Backend.Shutdown());

    // Plain methods rather than lambdas: a lambda capturing the loop's source allocates on every pass of Tick.
    private void BackendPlay(AudioSource s)
    {
        try { Backend.Play(s); } catch (Exception ex) { Log.Exception(ex, "audio backend"); }
    }

    private void BackendStop(AudioSource s)
    {
        try { Backend.Stop(s); } catch (Exception ex) { Log.Exception(ex, "audio backend"); }
    }

    // Volume and pitch are set on every sound the game plays.
    private void BackendRefresh(AudioSource s)
    {
        try { Backend.Refresh(s); } catch (Exception ex) { Log.Exception(ex, "audio backend"); }
    }

    private static void Safe(Action a)
    {
        try { a(); } catch (Exception ex) { Log.Exception(ex, "audio backend"); }
    }
}

/// <summary>
/// Plays one clip at a time with volume, pitch and loop. Whether it is playing follows the engine's
/// unscaled clock (clip length ÷ pitch), so a run without a sound device behaves like one with it.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    public bool loop;
    public bool playOnAwake;
    public bool mute;
    private bool _playing;
    private double _startedAt;
    private double _offset;
    /// <summary>The backend's voice for this source.</summary>
    public object? BackendHandle;

    public float volume { get => _volume; set { _volume = Math.Clamp(value, 0f, 1f); Audio?.Refresh(this); } }
    public float pitch { get => _pitch; set { _pitch = value; Audio?.Refresh(this); } }
    /// <summary>Volume after mute and the master volume.</summary>
    public float EffectiveVolume => mute ? 0f : _volume * (Audio?.GainFor(clip) ?? 1f);
    private AudioSystem? Audio => gameObject?.Runtime?.Audio;

    public bool isPlaying => IsAliveAndPlaying();

    /// <summary>Seconds into the clip (at pitch 1), wrapping when looping.</summary>
    public float time
    {
        get
        {
            if (!_playing || clip == null || Audio == null) return 0f;
            double t = _offset + (Audio.Now - _startedAt) * Math.Abs(_pitch);
            return (float)(loop && clip.length > 0 ? t % clip.length : Math.Min(t, clip.length));
        }
    }

    internal bool IsAliveAndPlaying()
    {
        if (!_playing || clip == null || _destroyed) return false;
        if (loop) return true;
        var audio = Audio;
        if (audio == null) return false;
        if (_pitch == 0f) return true;
        return _offset + (audio.Now - _startedAt) * Math.Abs(_pitch) < clip.length;
    }

    internal void MarkStopped() => _playing = false;

    public void Play()
    {
        if (clip == null || Audio == null) return;
        if (_playing) Audio.Stopped(this);
        _playing = true;
        _startedAt = Audio.Now;
        _offset = 0;
        Audio.Started(this);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        Audio?.Stopped(this);
    }

    /// <summary>Plays a clip once through this source's settings, without replacing its own clip.</summary>
    public void PlayOneShot(AudioClip c, float volumeScale = 1f)
    {
        var old = clip; var oldVol = _volume;
        clip = c; _volume = Math.Clamp(oldVol * volumeScale, 0f, 1f);
        Play();
        clip = old; _volume = oldVol;
    }

    protected internal override void Start() { if (playOnAwake) Play(); }
    protected internal override void OnDisable() => Stop();
}
