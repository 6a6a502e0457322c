using System.Collections;
using Chainfist.Engine;

namespace Chainfist.Game.Shell.Sound;

/// <summary>The fight's sound kinds.</summary>
public enum AudioType
{
    NONE = 0,
    CLICK = 1,
    HIT = 2,
    LEVEL_COMPLETE = 3,
    LEVEL_COMPLETE_BGMUSIC = 4,
    LEVEL_FAILED = 5,
    BGMUSIC = 6,
}

/// <summary>One row of the fight's sound table.</summary>
[Serializable]
public sealed class AudioData
{
    public AudioType AudioType;
    public AudioClip? AudioClip;
    public float Volume = 1f;
    public bool Loop;
}

/// <summary>
/// The game's sound player: a table of kinds to clips, volumes and loop flags, played on a pool of sources
/// that only grows; an idle source is always reused before a new one is made.
/// </summary>
public sealed class AudioManager : Component
{
    public List<AudioSource> m_AudioSourceList = new();
    public List<AudioData> m_AudioDataList = new();

    // The newest player of a world is the one the game talks to.
    protected override void Awake() => Services.Set(this);

    protected override void OnDestroy() => Services.Release(this);

    public AudioData? GetAudioData(AudioType audioType)
    {
        for (int i = 0; i < m_AudioDataList.Count; i++)
            if (m_AudioDataList[i].AudioType == audioType) return m_AudioDataList[i];
        return null;
    }

    public AudioSource? Play(AudioType audioType, float time = 0f)
    {
        if (audioType == AudioType.NONE) return null;
        var row = GetAudioData(audioType);
        if (row == null) return null;
        return Play(row.AudioClip, row.Volume, row.Loop, time);
    }

    /// <summary>
    /// Hands out a free source at once and starts the clip on it once <paramref name="time"/> seconds of game time
    /// have passed, at the end of a frame's updates and never inside this call, so the caller can still set the
    /// source up (a pitch, say) before it sounds.
    /// </summary>
    public AudioSource Play(AudioClip? audioClip, float volume = 1f, bool loop = false, float time = 0f)
    {
        var source = GetAudioSource();
        _starting.Add(new PendingStart(source, audioClip, volume, loop, Time.time + Math.Max(0f, time)));
        return source;
    }

    private readonly record struct PendingStart(AudioSource Source, AudioClip? Clip, float Volume, bool Loop, float Due);

    // Sources handed out whose start has not come yet. They are not free: two sounds asked for together would
    // otherwise share one source and only the last would be heard.
    private readonly List<PendingStart> _starting = new();

    protected override void LateUpdate()
    {
        if (_starting.Count == 0) return;
        float now = Time.time;
        int kept = 0;
        for (int i = 0; i < _starting.Count; i++)
        {
            var p = _starting[i];
            if (p.Due > now) { _starting[kept++] = p; continue; }
            if (!p.Source.IsAlive() || p.Clip == null) continue;
            // Pitch and every other setting stay as the caller left them.
            p.Source.clip = p.Clip;
            p.Source.volume = p.Volume;
            p.Source.loop = p.Loop;
            p.Source.Play();
        }
        _starting.RemoveRange(kept, _starting.Count - kept);
    }

    private bool IsStarting(AudioSource s)
    {
        for (int i = 0; i < _starting.Count; i++)
            if (ReferenceEquals(_starting[i].Source, s)) return true;
        return false;
    }

    public void PlayWithTime(Action? action, float time) => StartCoroutine(Wait(action, time));

    private static IEnumerator Wait(Action? action, float time)
    {
        yield return new WaitForSeconds(time);
        action?.Invoke();
    }

    public void Stop(AudioClip? audioClip)
    {
        if (audioClip == null) return;
        var s = GetAudioSource(audioClip);
        if (s == null) return;
        s.Stop();
        s.loop = false;
        s.clip = null;
    }

    public void StopAll()
    {
        for (int i = 0; i < m_AudioDataList.Count; i++)
        {
            var clip = m_AudioDataList[i].AudioClip;
            if (clip == null) continue;
            GetAudioSource(clip)?.Stop();
        }
    }

    public void ResumeAll()
    {
        for (int i = 0; i < m_AudioDataList.Count; i++)
        {
            var clip = m_AudioDataList[i].AudioClip;
            if (clip == null) continue;
            GetAudioSource(clip)?.Play();
        }
    }

    public AudioSource GetAudioSource()
    {
        for (int i = 0; i < m_AudioSourceList.Count; i++)
        {
            var s = m_AudioSourceList[i];
            if (s.IsAlive() && !s.isPlaying && !IsStarting(s)) return s;
        }
        var obj = new SceneObject("AudioSource_" + transform.childCount, transform);
        obj.transform.localPosition = System.Numerics.Vector3.Zero;
        var source = obj.AddComponent<AudioSource>();
        m_AudioSourceList.Add(source);
        return source;
    }

    public AudioSource? GetAudioSource(AudioClip audioClip)
    {
        for (int i = 0; i < m_AudioSourceList.Count; i++)
        {
            var s = m_AudioSourceList[i];
            if (s.IsAlive() && ReferenceEquals(s.clip, audioClip)) return s;
        }
        return null;
    }

    public AudioSource? GetAudioSource(AudioType audioType)
    {
        var row = GetAudioData(audioType);
        return row?.AudioClip == null ? null : GetAudioSource(row.AudioClip);
    }
}
