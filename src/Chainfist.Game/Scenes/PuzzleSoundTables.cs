using Chainfist.Engine;
using Chainfist.Game.Shell.Sound;
using AudioData = Chainfist.Game.Shell.Sound.AudioData;
using AudioManager = Chainfist.Game.Shell.Sound.AudioManager;
using AudioType = Chainfist.Game.Shell.Sound.AudioType;

namespace Chainfist.Game.Scenes
{
    /// <summary>The two sound tables as the scenes set them: clips, volumes, loop flags and sources.</summary>
    public static class PuzzleSoundTables
    {
        /// <summary>The puzzle's sound player on its own root object (it moves itself to the surviving scene).</summary>
        public static Puzzle.AudioManager BuildPuzzleSoundPlayer(ServiceRegistry services)
        {
            var obj = new SceneObject("PuzzleAudioManager");
            var player = obj.AddComponent<Puzzle.AudioManager>();
            void Row(Puzzle.AudioType kind, int sources)
            {
                var row = new Puzzle.AudioData { AudioType = kind, AudioClip = SoundSynth.Puzzle(services, kind) };
                for (int i = 0; i < sources; i++)
                {
                    var s = new SceneObject(kind + "_" + i, obj.transform).AddComponent<AudioSource>();
                    row.AudioSources.Add(s);
                }
                player.m_AudioDataList.Add(row);
            }
            // Two copies of a chain sound can sound at once (the ripple's and the chain's), plus one to overlap.
            Row(Puzzle.AudioType.SELECT, 3);
            Row(Puzzle.AudioType.REVEAL, 3);
            Row(Puzzle.AudioType.COLLECT, 3);
            Row(Puzzle.AudioType.FIRE, 1);
            Row(Puzzle.AudioType.WATER, 1);
            Row(Puzzle.AudioType.EARTH, 1);
            Row(Puzzle.AudioType.AIR, 1);
            Row(Puzzle.AudioType.POWER_CHARGE, 1);
            return player;
        }

        /// <summary>The game's sound player with a row for every kind; its pool starts empty and grows.</summary>
        public static AudioManager BuildFightSoundPlayer(ServiceRegistry services, Transform? parent = null)
        {
            var obj = new SceneObject("AudioManager", parent);
            var player = obj.AddComponent<AudioManager>();
            player.m_AudioDataList.AddRange(BuildFightSoundPlayerRows(services));
            return player;
        }

        /// <summary>The fight's sound table: every kind, with its volume and loop flag.</summary>
        public static List<AudioData> BuildFightSoundPlayerRows(ServiceRegistry services)
        {
            var rows = new List<AudioData>();
            void Row(AudioType kind, float volume, bool loop) =>
                rows.Add(new AudioData { AudioType = kind, AudioClip = SoundSynth.Fight(services, kind), Volume = volume, Loop = loop });
            Row(AudioType.CLICK, 0.6f, false);
            Row(AudioType.HIT, 0.9f, false);
            Row(AudioType.LEVEL_COMPLETE, 0.9f, false);
            Row(AudioType.LEVEL_COMPLETE_BGMUSIC, 0.45f, true);
            Row(AudioType.LEVEL_FAILED, 0.9f, false);
            Row(AudioType.BGMUSIC, 0.35f, true);
            return rows;
        }
    }
}
