using System.Globalization;
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Fight.Animation;
using Chainfist.Game.Fight.Hud;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Shell.Haptics;
using AudioType = Chainfist.Game.Shell.Sound.AudioType;
using AudioManager = Chainfist.Game.Shell.Sound.AudioManager;

namespace Chainfist.Game.Fight
{
    /// <summary>
    /// The duel of one level: sets up each stage, walks the player's fighter to it, alternates turns, turns a
    /// cleared chain into a combo, lets the enemy answer, applies damage, detects a fall and ends the stage or
    /// the level. The super-power half lives in the other part of this class.
    /// </summary>
    public partial class FighterGameManager : Component
    {
        public static FighterGameManager? Instance;

        public List<ParticleSystem> m_HitParticles = new();
        public ParticleSystem? m_FireBallParticle;
        public PlayerController? m_ClientPlayer;
        public List<PlayerController> m_EnemyPlayers = new();
        public List<PlayerController> ActivePlayers = new();
        public PlayerController? CurrentPlayer;
        public PlayerController? OpponentPlayer;
        public int CurrentPlayerIndex;
        public bool InputActive;
        public int FightCount;
        public bool isStageCompleted;
        public bool isStageMove;
        public bool isPowerDeath;
        public bool isPowerStart;
        public bool isPlayerFight;
        public int m_PlayerHealth;
        public int m_EnemyMaxHit = 5;
        public SuperPowerType m_SuperPowerType = SuperPowerType.NONE;
        public FloatingTextManager? m_FloatingTextManager;
        public ParticleSystem? m_CoinParticles;

        public GameEvent OnPlayerTurn = new("OnPlayerTurn");
        public GameEvent OnGameStateStart = new("OnGameStateStart");
        public GameEvent OnGameStateEnd = new("OnGameStateEnd");
        public GameEvent<bool> OnLevelComplete = new("OnLevelComplete");
        public GameEvent OnLevelStart = new("OnLevelStart");

        public Action? superPowerEvent;
        public int gameStageIndex;

        /// <summary>The walk to the first stage has begun; a Play press after the automatic start changes nothing.</summary>
        public bool GamePlayStarted;

        /// <summary>The player's figures for the level being played; reset when a level starts.</summary>
        public FightFigures Figures = new();

        public const float StageSpacing = 5f;
        public const float FirstStageWaitX = -4.5f;

        private Action? _onHit, _onDeath, _raiseLevelStart, _raisePlayerTurn, _afterStepBack, _nextTurnLater;

        private static UiManager? Ui => UiManager.Instance.IsAlive() ? UiManager.Instance : null;
        private static CameraManager? Cam => CameraManager.Instance.IsAlive() ? CameraManager.Instance : null;

        protected override void Awake() => Instance = this;

        protected override void Start()
        {
            Services.Get<AudioManager>()?.Play(AudioType.BGMUSIC, 0f);
            var anim = AnimationManager.Instance;
            if (anim.IsAlive()) anim.OnAnimationStateEnter = OnAnimationStateEnter;
        }

        // ---- level and stage set-up ------------------------------------------------

        public void GameStart(FightLevelData? levelData)
        {
            if (levelData?.ClientPlayer == null) return;
            m_ClientPlayer = levelData.ClientPlayer;
            m_EnemyPlayers = new List<PlayerController>(levelData.EnemyPlayers);
            gameStageIndex = 0;
            m_PlayerHealth = m_ClientPlayer.PlayerHealth;
            Figures.Reset();

            m_ClientPlayer.gameObject.SetActive(true);
            m_ClientPlayer.StageMove(FirstStageWaitX, 0f, null, 0f);
            Cam?.MainMenuView();

            var ui = Ui;
            if (ui != null)
            {
                ui.ProfileShow(0, true, 0f);
                ui.SetPlayerNme(0, m_ClientPlayer.PlayerName);
                ui.SetPlayerHealth(0, m_ClientPlayer.PlayerHealth, 0.3f, 0.3f);
            }
            for (int i = 0; i < m_EnemyPlayers.Count; i++)
            {
                var e = m_EnemyPlayers[i];
                e.gameObject.SetActive(true);
                e.StageMove(StageSpacing * i, 0f, null, 0f);
                e.Reset();
            }
            GameSetup();
            Invoke(nameof(GamePlay), 0.3f);
        }

        private void GameSetup()
        {
            Ui?.LevelProgression?.SetProgression(gameStageIndex, m_EnemyPlayers.Count);
            NormalTimeScale();
            ActivePlayers.Clear();
            ActivePlayers.Add(m_ClientPlayer!);
            ActivePlayers.Add(m_EnemyPlayers[gameStageIndex]);
            for (int i = 0; i < m_EnemyPlayers.Count; i++) m_EnemyPlayers[i].gameObject.SetActive(false);
            PlayerSetup();
            OnGameStateStart.Invoke();
        }

        private void PlayerSetup()
        {
            CurrentPlayerIndex = 0;
            InputActive = true;
            isStageCompleted = false;
            _onHit ??= OnPlayerHit;
            _onDeath ??= OnPlayerDeath;
            for (int i = 0; i < ActivePlayers.Count; i++)
            {
                var p = ActivePlayers[i];
                p.OnPlayerHit = _onHit;
                p.OnPlayerDeath = _onDeath;
                p.PlayerIndex = i;
                p.gameObject.SetActive(true);
                p.Reset();
            }
            var player = m_ClientPlayer!;
            player.PlayerHealth = Math.Min(player.PlayerHealth * 2, m_PlayerHealth);
            PlayerTurn();
        }

        /// <summary>Walks the player's fighter to the first stage, then raises <see cref="OnLevelStart"/>.</summary>
        public void GamePlay()
        {
            if (GamePlayStarted || m_ClientPlayer == null) return;
            GamePlayStarted = true;
            _raiseLevelStart ??= () => OnLevelStart.Invoke();
            StageMove(1.5f, _raiseLevelStart, 0.5f);
        }

        private void StageMove(float durationTime, Action? action, float delayTime)
        {
            isStageMove = true;
            float centre = StageSpacing * gameStageIndex;
            var enemy = m_EnemyPlayers[gameStageIndex];
            var player = m_ClientPlayer!;
            enemy.StageMove(centre, 0f, null, 0f);
            enemy.gameObject.SetActive(true);
            Cam?.StageMove(player.transform, centre, 0.5f);
            Ui?.SetPlayerHealth(0, player.PlayerHealth, durationTime, 0.3f);
            player.StageMove(centre, durationTime, () =>
            {
                isStageMove = false;
                var cam = Cam;
                cam?.StageMove(null, centre, 0f);
                cam?.PuzzleBoardView(0f);
                var ui = Ui;
                if (ui != null)
                {
                    ui.ShowLevelMenu(true);
                    ui.SetPlayerHealth(1, enemy.PlayerHealth, 0f, 0f);
                    ui.SetPlayerNme(1, enemy.PlayerName);
                    ui.ProfileShow(1, true, 0.3f);
                }
                action?.Invoke();
            }, delayTime);
        }

        // ---- turns -------------------------------------------------------------------

        private void PlayerTurn()
        {
            superPowerEvent = null;
            isPowerDeath = false;
            CancelInvoke(nameof(NextPlayerTurn));
            if (isStageCompleted) return;
            InputActive = false;
            CurrentPlayer = ActivePlayers[CurrentPlayerIndex];
            OpponentPlayer = ActivePlayers[1 - CurrentPlayerIndex];
            OpponentPlayer.IsTurn = false;
            CurrentPlayer.IsTurn = true;
            if (!CurrentPlayer.IsEnemy) Figures.PlayerTurnBegan();
            m_FireBallParticle?.Stop();
            for (int i = 0; i < m_HitParticles.Count; i++) m_HitParticles[i]?.Stop();
        }

        public void NextPlayerTurn()
        {
            if (isStageMove)
            {
                Log.Error("NextPlayerTurn");
                return;
            }
            CurrentPlayerIndex = CurrentPlayerIndex == 0 ? 1 : 0;
            PlayerTurn();
            if (CurrentPlayerIndex == 1) EnemyFight();
            else OnPlayerTurn.Invoke();
        }

        /// <summary>One cleared piece has reached its element target.</summary>
        public void ElementMatch(int matchCount, int matchIndex)
        {
            CurrentPlayer?.PowerUpAnimation();
            if (matchIndex != matchCount - 1) return;
            Figures.ChainCleared(matchCount);
            Cam?.GameplayView(0.3f, 0.25f);
            PlayerFight(matchCount, 0.5f);
            Services.Get<MatchGameManager>()?.SetPuzzleBoardMidPoint(true, null, 0.3f, 0.5f);
        }

        private void EnemyFight()
        {
            var attacker = CurrentPlayer;
            if (attacker != null && attacker.IsEnemy && attacker.PowerType != SuperPowerType.NONE)
            {
                if (Rand.Range(1, 100) <= 74) m_SuperPowerType = attacker.PowerType;
            }
            int count = Rand.Range(2, m_EnemyMaxHit + 1);
            Cam?.GameplayView(0.1f, -0.25f);
            PlayerFight(count, 0.1f);
        }

        /// <summary>Starts a combo of <paramref name="fightCount"/> blows by the attacker after <paramref name="delayTime"/>.</summary>
        public void PlayerFight(int fightCount, float delayTime)
        {
            CurrentPlayer?.AnimationController?.SetAnimationSpeed(Math.Min(fightCount / 10f + 1f, 1.5f));
            FightCount = fightCount;
            Invoke(nameof(PlayerFight), delayTime);
        }

        public void PlayerFight()
        {
            if (isStageCompleted || CurrentPlayer == null) return;
            isPlayerFight = true;
            FightCount--;
            CurrentPlayer.FightAnimationPlay();
        }

        private void OnPlayerHit()
        {
            var attacker = CurrentPlayer;
            var defender = OpponentPlayer;
            if (attacker == null || defender == null) return;
            int damage = attacker.OpponentDamage;
            Figures.Hit(!attacker.IsEnemy, damage, isBlow: true);
            defender.HitDamage(damage, true);
            Ui?.HealthDamage(defender.PlayerIndex, damage);
            HitSoundPlay();
            Invoke(nameof(HitEffect), 0.03f);
        }

        private void HitEffect()
        {
            var attacker = CurrentPlayer;
            if (attacker == null) return;
            Cam?.HitShake();
            var limb = attacker.GetHitPosition();
            var p = (limb != null ? limb.position : attacker.transform.position + new Vector3(0f, 1.2f, 0f)) - new Vector3(0f, 0f, 0.1f);
            int side = attacker.PlayerIndex;
            if (side >= 0 && side < m_HitParticles.Count && m_HitParticles[side] != null)
            {
                var fx = m_HitParticles[side];
                fx.transform.position = p;
                fx.Play();
            }
            Services.Get<VibrationManager>()?.PlayHapticMedium();
            DamageText(p, attacker.OpponentDamage);
        }

        private void HitSoundPlay()
        {
            var audio = Services.Get<AudioManager>();
            if (audio == null) return;
            var source = audio.GetAudioSource();
            if (source == null) return;
            source.clip = audio.GetAudioData(AudioType.HIT)?.AudioClip;
            source.pitch = Rand.Range(1f, 3f);
            source.Play();
        }

        public void DamageText(Vector3 pos, int damage)
        {
            m_FloatingTextManager?.SpawnText(pos, damage.ToString(CultureInfo.InvariantCulture), CurrentPlayer != null && CurrentPlayer.IsEnemy);
        }

        private void OnAnimationStateEnter(AnimationType animationType, SceneObject obj)
        {
            if (animationType != AnimationType.IDLE) return;
            var fighter = obj.GetComponent<PlayerController>();
            if (fighter == null || InputActive || !fighter.IsTurn) return;
            if (CurrentPlayer == null || fighter.PlayerIndex != CurrentPlayer.PlayerIndex) return;
            if (isStageMove || !isPlayerFight) return;
            PlayerFightEnd();
        }

        private void PlayerFightEnd()
        {
            isPlayerFight = false;
            if (FightCount >= 1)
            {
                PlayerFight();
                return;
            }
            var attacker = CurrentPlayer!;
            var defender = OpponentPlayer!;
            attacker.IsTurn = false;
            attacker.AnimationController?.SetAnimationSpeed(1f);
            Ui?.HealthDamageEnd(defender.PlayerIndex, defender.PlayerHealth, false);
            if (isStageCompleted) return;
            _afterStepBack ??= AfterStepBack;
            attacker.FightMoveBack(_afterStepBack, 0.3f, 0.05f);
        }

        private void AfterStepBack()
        {
            var defender = OpponentPlayer;
            if (m_SuperPowerType == SuperPowerType.NONE || defender == null || defender.PlayerHealth <= 0)
            {
                Invoke(nameof(NextPlayerTurn), 0.3f);
                return;
            }
            _nextTurnLater ??= () => Invoke(nameof(NextPlayerTurn), 0.5f);
            SuperPowerPlay(_nextTurnLater, 0f);
        }

        // ---- falls, stages, level end ----------------------------------------------------

        private void OnPlayerDeath()
        {
            var attacker = CurrentPlayer;
            var defender = OpponentPlayer;
            if (attacker == null || defender == null) return;
            Ui?.HealthDamageEnd(defender.PlayerIndex, defender.PlayerHealth, true);
            if (FightCount != 0 || isStageCompleted || isPowerStart) return;
            if (m_SuperPowerType != SuperPowerType.NONE) isPowerDeath = true;
            superPowerEvent = null;
            // Coins are the player's reward: an enemy's win over the player's fighter pays nothing.
            if (m_CoinParticles != null && defender.IsEnemy)
            {
                m_CoinParticles.transform.position = attacker.transform.position + new Vector3(0.65f, 0.8f, 0f);
                m_CoinParticles.Play();
            }
            float shift = defender.transform.position.X - defender.playerPosition.X;
            Log.Debug($"{defender.PlayerName} falls, {shift:0.00} m from its place");
            defender.RagdollSetActive(true, attacker.transform.position);
            Cam?.PlayerDeathView(defender.IsEnemy ? 5f : -1f, 0.5f, shift);
            Invoke(nameof(SlowTimeScale), 0.1f);
            StageComplete(!defender.IsEnemy);
        }

        private void StageComplete(bool isPlayerDeath)
        {
            isStageCompleted = true;
            FightCount = 0;
            OnGameStateEnd.Invoke();
            if (isPlayerDeath)
            {
                LevelComplete(false);
                return;
            }
            gameStageIndex++;
            Ui?.ProfileShow(OpponentPlayer!.PlayerIndex, false, 0.5f);
            if (gameStageIndex < m_EnemyPlayers.Count) Invoke(nameof(NextStage), 0.8f);
            else LevelComplete(true);
        }

        private void NextStage()
        {
            superPowerEvent = null;
            bool powerDeath = isPowerDeath;
            GameSetup();
            _raisePlayerTurn ??= () => OnPlayerTurn.Invoke();
            StageMove(powerDeath ? 2.2f : 2.0f, () =>
            {
                var enemy = ActivePlayers[1];
                if (m_SuperPowerType != SuperPowerType.NONE && enemy.PlayerHealth > 0) SuperPowerPlay(_raisePlayerTurn, 0.5f);
                else OnPlayerTurn.Invoke();
            }, 0.5f);
        }

        private void LevelComplete(bool isCompleted)
        {
            if (isCompleted) Ui?.LevelProgression?.SetProgression(gameStageIndex + 1, m_EnemyPlayers.Count);
            var winner = CurrentPlayer!;
            winner.VictoryAnimationPlay(() =>
            {
                NormalTimeScale();
                Cam?.LevelCompleteView(winner.transform.position);
                OnLevelComplete.Invoke(isCompleted);
            }, 1f);
        }

        public void SlowTimeScale()
        {
            Time.timeScale = 0.5f;
            Time.fixedDeltaTime = 0.02f * 0.5f;
        }

        public void NormalTimeScale()
        {
            Time.timeScale = 1f;
            Time.fixedDeltaTime = 0.02f;
        }
    }
}
