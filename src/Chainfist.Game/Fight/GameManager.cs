using System.Globalization;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;
using Chainfist.Game.Fight.Hud;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Sdk;
using Chainfist.Game.Shell.SceneLoading;
using Chainfist.Game.Shell.Tutorial;

namespace Chainfist.Game.Fight
{
    /// <summary>
    /// Conducts one level per scene load: reads the stored progress, scales the level's fighters, starts the
    /// fight, brings the board in when the fight reaches its first stage, and at the end reports, saves and shows
    /// the result. The board's chains and the menu's Play go to the fight directly.
    /// </summary>
    public class GameManager : Component
    {
        public List<FightLevelData> LevelDatas = new();

        public const string CurrentLevelKey = "CurrentLevel";
        public const string GameplayLevelKey = "GameplayLevel";
        public const string TutorialIndexKey = "TutorialIndex";
        public const string GameSceneName = "GameplayScene";

        public int CurrentLevel { get => Prefs.GetInt(CurrentLevelKey, 0); set => Prefs.SetInt(CurrentLevelKey, value); }
        /// <summary>The level number shown and reported, kept in 1 … <see cref="MaxGameplayLevel"/> whatever the store holds.</summary>
        public int GameplayLevel { get => Math.Clamp(Prefs.GetInt(GameplayLevelKey, 1), 1, MaxGameplayLevel); set => Prefs.SetInt(GameplayLevelKey, Math.Clamp(value, 1, MaxGameplayLevel)); }
        /// <summary>Far past any real player's count, and far from where adding one would wrap.</summary>
        public const int MaxGameplayLevel = 1_000_000;
        public int TutorialIndex { get => Prefs.GetInt(TutorialIndexKey, 0); set => Prefs.SetInt(TutorialIndexKey, value); }

        /// <summary>The level record being played (after the scaling), for tools and tests.</summary>
        public FightLevelData? CurrentLevelData;

        private FighterGameManager? _fight;
        private MatchGameManager? _puzzle;
        private UiManager? _ui;
        private Action? _onLevelStart;
        private Action<bool>? _onLevelComplete;
        private Action<Dot>? _onSelection;
        private BoardInput? _board;

        protected override void Awake() => Services.Set(this);

        protected override void Start()
        {
            _fight = Services.Get<FighterGameManager>();
            _puzzle = Services.Get<MatchGameManager>();
            _ui = Services.Get<UiManager>();
            if (_fight != null)
            {
                _fight.OnLevelComplete += _onLevelComplete = OnLevelComplete;
                _fight.OnLevelStart += _onLevelStart = OnLevelStart;
            }
            if ((_board = _puzzle?.BoardInput) != null) _board!.SelectionStarted += _onSelection = OnSelectionStarted;

            if (_ui?.LevelText != null) _ui.LevelText.text = "Level " + GameplayLevel.ToString("00", CultureInfo.CurrentCulture);
            GameStart();
        }

        protected override void OnDestroy()
        {
            if (_fight.IsAlive())
            {
                if (_onLevelComplete != null) _fight!.OnLevelComplete -= _onLevelComplete;
                if (_onLevelStart != null) _fight!.OnLevelStart -= _onLevelStart;
            }
            if (_onSelection != null) _board!.SelectionStarted -= _onSelection;
        }

        // ---- handlers -------------------------------------------------------------------

        private void OnLevelStart()
        {
            var puzzle = _puzzle;
            if (puzzle == null) return;
            if (CurrentLevelData != null) _ui?.m_LevelCallout?.Show(CurrentLevelData.LevelName);
            puzzle.PrepareLayout(CurrentLevel);
            puzzle.ShowPuzzleBoard(true, () =>
            {
                puzzle.InitialiseGrid(CurrentLevel);
                if (TutorialIndex == 0 && GameplayLevel == 1) TutorialPlay();
            }, 0.5f);
        }

        private void OnSelectionStarted(Dot dot)
        {
            if (TutorialIndex != 0) return;
            TutorialIndex = 1;
            Services.Get<TutorialManager>()?.TutorialShow(false, -1, 1.2f);
        }

        public void TutorialPlay()
        {
            var hand = Services.Get<TutorialManager>();
            if (hand == null) return;
            if (TutorialIndex == 0) hand.TutorialShow(true, 0, 1.2f);
            else hand.TutorialShow(false, -1, 1.2f);
        }

        // ---- level start and end -------------------------------------------------------

        /// <summary>The per-level additions: L is the level index, i the enemy's stage index.</summary>
        public static (int health, int damage, int powerDamage) PlayerScaling(int L) => (500 * (L + 1), 20 * (L + 1), 50 * (L + 1));
        public static (int health, int damage, int powerDamage) EnemyScaling(int L, int i) =>
            (200 * (i + 1) * (L + 1), 10 * (i + 1) * (L + 1), 15 * (i + 1) * (L + 1));

        public void GameStart()
        {
            int stored = Prefs.GetInt(GameplayLevelKey, 1);
            if (stored != GameplayLevel)
                Log.Error($"Stored {GameplayLevelKey} {stored} is outside 1 to {MaxGameplayLevel}; level {GameplayLevel} is played");
            StudioHelper.Of(Services).LevelProgression(LevelProgressionType.LevelStart, GameplayLevel, 1, 0);
            if (LevelDatas.Count == 0) return;
            int L = CurrentLevel;
            if (L < 0 || L >= LevelDatas.Count)
            {
                // An older or edited store can point past the list; start it again rather than index off its end.
                Log.Warning($"Stored {CurrentLevelKey} {L} is outside the {LevelDatas.Count} levels; starting again from level index 0");
                L = 0;
                CurrentLevel = 0;
            }
            var level = LevelDatas[L];
            level.BuildEnemies();
            if (level.ClientPlayer != null)
            {
                var (h, d, p) = PlayerScaling(L);
                level.ClientPlayer.PlayerHealth += h;
                level.ClientPlayer.OpponentDamage += d;
                level.ClientPlayer.OpponentPowerDamage += p;
            }
            for (int i = 0; i < level.EnemyPlayers.Count; i++)
            {
                var e = level.EnemyPlayers[i];
                var (h, d, p) = EnemyScaling(L, i);
                e.PlayerHealth += h;
                e.OpponentDamage += d;
                e.OpponentPowerDamage += p;
            }
            CurrentLevelData = level;
            _fight?.GameStart(level);
        }

        private void OnLevelComplete(bool isComplete)
        {
            int level = GameplayLevel;
            Action afterOut = () =>
            {
                StudioHelper.Of(Services).ShowAds(AdType.INTERSTITIAL, _ => ShowResult(level, isComplete), null, AdsPlacement.NONE);
                StudioHelper.Of(Services).LevelProgression(isComplete ? LevelProgressionType.LevelComplete : LevelProgressionType.LevelFail, GameplayLevel, 1, 0);
                if (!isComplete) return;
                // One advance, one write: a crash between separate writes would leave the index moved on and
                // the level number not (or the index past the end), neither the old progress nor the new.
                using (Prefs.Batch())
                {
                    CurrentLevel = CurrentLevel + 1;
                    GameplayLevel = GameplayLevel + 1;
                    if (CurrentLevel >= LevelDatas.Count) CurrentLevel = 0;
                }
            };
            if (_puzzle != null) _puzzle.ShowPuzzleBoard(false, afterOut, 0.1f);
            else afterOut();
        }

        private void ShowResult(int level, bool isComplete)
        {
            var ui = Services.Get<UiManager>();
            if (ui == null) return;
            ui.GameOver(level, isComplete, () =>
            {
                Tweens.KillAll();
                Services.Get<SceneLoader>()?.LoadScene(GameSceneName, true);
            }, 0f);
            ui.m_GameOverMenu?.ShowFigures(_fight.IsAlive() ? _fight!.Figures : null);
        }
    }
}
