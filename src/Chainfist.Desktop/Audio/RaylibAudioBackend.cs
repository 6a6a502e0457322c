using Chainfist.Engine;
using Raylib_cs;

namespace Chainfist.Desktop.Audio;

/// <summary>
/// Plays the engine's clips through raylib. Each clip is uploaded once; each playing source takes a voice
/// (the clip's sound or an alias of it, sharing its samples), so one clip can sound several times at once.
/// Looping voices are restarted when they run out, as raylib sounds do not loop on their own.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Voices per clip before the oldest is taken over.</summary>
    public const int MaxVoicesPerClip = 8;

    private sealed class Voice
    {
        public Sound Sound;
        public AudioSource? Owner;
        public bool Loop;
        public bool Paused;
        public long StartedAt;
    }

    private sealed class ClipSound
    {
        public Sound Base;
        public readonly List<Voice> Voices = new();
        public readonly WeakReference<AudioClip> Clip;
        public ClipSound(AudioClip clip) { Clip = new WeakReference<AudioClip>(clip); }
    }

    private readonly List<ClipSound> _clips = new();
    private readonly List<Voice> _looping = new();
    private long _playCounter;
    private bool _closed;

    private RaylibAudioBackend() { }

    /// <summary>Opens the default sound device; null (after one log line) when there is none.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        AlsaErrors.Quiet();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No audio device could be opened; running silent");
            return null;
        }
        Raylib.SetMasterVolume(1f);
        return new RaylibAudioBackend();
    }

    public void Play(AudioSource source)
    {
        if (_closed) return;
        var clip = source.clip;
        if (clip == null || clip.Samples.Length == 0) return;
        var cs = SoundFor(clip);
        if (cs == null) return;
        if (source.BackendHandle is Voice old && old.Owner == source) Release(old, stop: true);

        var v = FreeVoice(cs);
        v.Owner = source;
        v.Loop = source.loop;
        v.StartedAt = ++_playCounter;
        source.BackendHandle = v;
        Apply(v, source);
        Raylib.PlaySound(v.Sound);
        if (v.Loop && !_looping.Contains(v)) _looping.Add(v);
    }

    public void Stop(AudioSource source)
    {
        if (source.BackendHandle is Voice v && v.Owner == source) Release(v, stop: true);
        source.BackendHandle = null;
    }

    /// <summary>Holds the source's voice where it is: the music goes on from there when the game comes back.</summary>
    public void Pause(AudioSource source)
    {
        if (_closed || source.BackendHandle is not Voice v || v.Owner != source) return;
        Raylib.PauseSound(v.Sound);
        v.Paused = true;
    }

    public void Resume(AudioSource source)
    {
        if (_closed) return;
        if (source.BackendHandle is Voice { Paused: true } v && v.Owner == source)
        {
            v.Paused = false;
            Apply(v, source);
            Raylib.ResumeSound(v.Sound);
        }
        else Play(source);
    }

    public void Refresh(AudioSource source)
    {
        if (_closed || source.BackendHandle is not Voice v || v.Owner != source) return;
        v.Loop = source.loop;
        Apply(v, source);
    }

    /// <summary>Once a frame: restarts looping voices that ran out and frees voices of finished sources.</summary>
    public void Update()
    {
        if (_closed) return;
        for (int i = _looping.Count - 1; i >= 0; i--)
        {
            var v = _looping[i];
            var owner = v.Owner;
            if (owner == null || !v.Loop || !owner.IsAlive() || !owner.isPlaying)
            {
                _looping.RemoveAt(i);
                continue;
            }
            // A paused voice reads as not playing, but it has not run out.
            if (!v.Paused && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
        }
    }

    private static void Apply(Voice v, AudioSource s)
    {
        Raylib.SetSoundVolume(v.Sound, Math.Clamp(s.EffectiveVolume, 0f, 1f));
        // Raylib has no reverse play; a stopped pitch is as close to silence as it gets.
        float p = MathF.Abs(s.pitch);
        Raylib.SetSoundPitch(v.Sound, p < 0.01f ? 0.01f : p);
    }

    private void Release(Voice v, bool stop)
    {
        if (stop) Raylib.StopSound(v.Sound);
        if (v.Owner != null && v.Owner.BackendHandle == v) v.Owner.BackendHandle = null;
        v.Owner = null;
        v.Loop = false;
        v.Paused = false;
        _looping.Remove(v);
    }

    private Voice FreeVoice(ClipSound cs)
    {
        Voice? oldest = null;
        foreach (var v in cs.Voices)
        {
            if (v.Owner == null || (!v.Loop && !v.Paused && !Raylib.IsSoundPlaying(v.Sound)))
            {
                if (v.Owner != null) Release(v, stop: false);
                return v;
            }
            if (oldest == null || v.StartedAt < oldest.StartedAt) oldest = v;
        }
        if (cs.Voices.Count < MaxVoicesPerClip)
        {
            var alias = new Voice { Sound = Raylib.LoadSoundAlias(cs.Base) };
            cs.Voices.Add(alias);
            return alias;
        }
        Release(oldest!, stop: true);
        return oldest!;
    }

    private unsafe ClipSound? SoundFor(AudioClip clip)
    {
        if (clip.BackendHandle is ClipSound known) return known;
        Sound sound;
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples,
                SampleRate = (uint)clip.frequency,
                SampleSize = 32,
                Channels = (uint)clip.channels,
                Data = data,
            };
            // The samples are copied into the device's format here; the array need not stay pinned.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Error($"Sound '{clip.name}' could not be loaded into the audio device");
            return null;
        }
        var cs = new ClipSound(clip) { Base = sound };
        cs.Voices.Add(new Voice { Sound = sound });
        clip.BackendHandle = cs;
        _clips.Add(cs);
        return cs;
    }

    public void Shutdown()
    {
        if (_closed) return;
        _closed = true;
        foreach (var cs in _clips)
        {
            foreach (var v in cs.Voices)
            {
                Raylib.StopSound(v.Sound);
                if (v.Owner != null && v.Owner.BackendHandle == v) v.Owner.BackendHandle = null;
            }
            for (int i = 1; i < cs.Voices.Count; i++) Raylib.UnloadSoundAlias(cs.Voices[i].Sound);
            Raylib.UnloadSound(cs.Base);
            if (cs.Clip.TryGetTarget(out var clip) && clip.BackendHandle == cs) clip.BackendHandle = null;
        }
        _clips.Clear();
        _looping.Clear();
        Raylib.CloseAudioDevice();
    }
}
