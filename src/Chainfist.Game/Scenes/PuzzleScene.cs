using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Puzzle.Art;
using AudioManager = Chainfist.Game.Shell.Sound.AudioManager;
using AudioType = Chainfist.Game.Shell.Sound.AudioType;

namespace Chainfist.Game.Scenes
{
    /// <summary>What the host or a test chooses for the puzzle scene of a world, set in its services before the load.</summary>
    public sealed class PuzzleSceneOptions
    {
        /// <summary>The level played; unset (-1), CHAINFIST_PUZZLE_LEVEL chooses it for the desktop.</summary>
        public int LevelIndex = -1;
        /// <summary>Tests pass their own levels.</summary>
        public PuzzleBoardOptions? Board;
    }

    /// <summary>The board on its own: it slides in, fills, and the player clears chains.</summary>
    public static class PuzzleScene
    {
        /// <summary>The first seven-by-seven board, with crates and stones: the scene shows the board at its largest.</summary>
        public const int DefaultLevel = 14;

        public const string Name = "Puzzle";

        public static void Build(Scene scene)
        {
            var chosen = scene.Services.Get<PuzzleSceneOptions>();
            var o = chosen?.Board ?? new PuzzleBoardOptions { MidHeight = -2.95f };
            var board = PuzzleBoardBuilder.Build(scene, null, o);

            var backdrop = new SceneObject("Backdrop") { layer = o.Layer };
            backdrop.transform.position = new Vector3(0f, 3f, 5f);
            var bs = backdrop.AddComponent<SpriteRenderer>();
            bs.sprite = DotArt.Backdrop(scene.Services);
            bs.size = new Vector2(8f, 6.2f);
            bs.sortingOrder = -10;

            var music = PuzzleSoundTables.BuildFightSoundPlayer(scene.Services);

            int level = chosen?.LevelIndex ?? -1;
            if (level < 0 && int.TryParse(Environment.GetEnvironmentVariable("CHAINFIST_PUZZLE_LEVEL"), out var fromEnv)) level = fromEnv;
            if (level < 0) level = DefaultLevel;

            var driverObj = new SceneObject("PuzzleSceneDriver");
            var driver = driverObj.AddComponent<PuzzleSceneDriver>();
            driver.coordinator = board.Coordinator;
            driver.level = level;
            driver.music = music;
        }
    }

    /// <summary>
    /// Stands in for the fight: slides the board in and starts the level, gives input back once a chain's last
    /// copy has arrived, and spends a full bar when its button is pressed.
    /// </summary>
    public sealed class PuzzleSceneDriver : Component
    {
        public MatchGameManager? coordinator;
        public int level;
        public AudioManager? music;
        private Action<int, int>? _arrived;

        protected override void Start()
        {
            var mgr = coordinator;
            if (mgr == null) return;
            _arrived ??= OnArrived;
            mgr.OnMatchedItemGoneToTarget += _arrived;
            mgr.ShowPuzzleBoard(true, () => mgr.InitialiseGrid(level), 0.5f);
            music?.Play(AudioType.BGMUSIC, 0f);

            var fill = mgr.ElemPowerFill;
            if (fill != null)
            {
                Hook(fill.FireHolder, fill.FIRE_FILL, SuperPowerType.FIRE);
                Hook(fill.WaterHolder, fill.WATER_FILL, SuperPowerType.WATER);
                Hook(fill.EarthHolder, fill.EARTH_FILL, SuperPowerType.EARTH);
                Hook(fill.AirHolder, fill.AIR_FILL, SuperPowerType.AIR);
            }
        }

        private void Hook(RectTransform? holder, Image? image, SuperPowerType type)
        {
            var button = holder?.GetComponent<Button>();
            if (button == null || image == null) return;
            button.onClick += () =>
            {
                if (image.fillAmount >= 1f) coordinator?.PowerBeingUsed(type);
            };
        }

        private void OnArrived(int total, int index)
        {
            if (total != index + 1) return;
            Log.Info("Puzzle: chain of " + total + " cleared, input restored");
            coordinator?.Restore_Input();
        }

        protected override void OnDestroy()
        {
            if (coordinator.IsAlive() && _arrived != null) coordinator!.OnMatchedItemGoneToTarget -= _arrived;
        }
    }
}
