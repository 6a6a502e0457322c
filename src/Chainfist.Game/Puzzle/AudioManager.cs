/*
 * Plays and stops the puzzle's sounds by kind. Play looks up the kind's row, has GetAudioSource
 * pick one of its sources, overwrites that source's settings and starts it; Stop silences the
 * whole row. A kind with no row or no usable source is silently ignored.
 */
using Chainfist.Engine;

namespace Chainfist.Game.Puzzle
{
    /// <summary>The puzzle's sound kinds.</summary>
    public enum AudioType
    {
        NONE = 0,
        SELECT = 1,
        REVEAL = 2,
        COLLECT = 3,
        FIRE = 4,
        WATER = 5,
        EARTH = 6,
        AIR = 7,
        POWER_CHARGE = 8,
    }

    /// <summary>One row of the puzzle's sound table.</summary>
    [Serializable]
    public sealed class AudioData
    {
        public AudioType AudioType;
        public AudioClip? AudioClip;
        /// <summary>
        /// Their number caps how many sounds of this kind can overlap.
        /// </summary>
        public List<AudioSource> AudioSources = new();
    }

    /// <summary>
    /// The puzzle's own sound player: one clip and a fixed set of sources per kind, played with the caller's
    /// volume, loop flag and pitch. The first one survives scene loads; later copies remove themselves.
    /// </summary>
    public sealed class AudioManager : Component
    {
        public List<AudioData> m_AudioDataList = new();

        protected override void Awake()
        {
            if (!Services.Claim(this)) Destroy(gameObject);
            DontDestroyOnLoad(gameObject);
        }

        protected override void OnDestroy()
        {
            // Pairs with the claim made in Awake.
            Services.Release(this);
        }

        /// <summary>
        /// The first matching row wins, so a second row for the same kind is never reached.
        /// </summary>
        private AudioData? Row(AudioType type)
        {
            for (int i = 0; i < m_AudioDataList.Count; i++)
                if (m_AudioDataList[i].AudioType == type) return m_AudioDataList[i];
            return null;
        }

        public void Play(AudioType audioType, float volume, bool loop, float pitch)
        {
            if (audioType == AudioType.NONE) return;
            var row = Row(audioType);
            if (row == null) return;
            var source = GetAudioSource(row);
            if (source == null) return;
            // Sources are reused, so every setting is written again rather than left from the last
            // play.
            source.clip = row.AudioClip;
            source.volume = volume;
            source.loop = loop;
            source.pitch = pitch;
            source.Play();
        }

        public void Stop(AudioType audioType)
        {
            if (audioType == AudioType.NONE) return;
            var row = Row(audioType);
            if (row == null) return;
            for (int i = 0; i < row.AudioSources.Count; i++) row.AudioSources[i]?.Stop();
        }

        /// <summary>
        /// Takes the first idle source, or a random one when none is idle; Play then takes that one
        /// over from its current sound. Returns null for an empty list or when the random pick hits
        /// an empty slot.
        /// </summary>
        public AudioSource? GetAudioSource(AudioData audiodata)
        {
            var list = audiodata.AudioSources;
            if (list.Count == 0) return null;
            AudioSource? chosen = null;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] != null && !list[i].isPlaying) { chosen = list[i]; break; }
            }
            chosen ??= list[Rand.Range(0, list.Count)];
            if (chosen == null) return null;
            // The source's object may be switched off, so it is activated before Play starts it.
            chosen.gameObject.SetActive(true);
            return chosen;
        }
    }
}
