using System.Globalization;
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Fight.Hud;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Shell.Haptics;
using AudioManager = Chainfist.Game.Shell.Sound.AudioManager;
using AudioType = Chainfist.Game.Shell.Sound.AudioType;

namespace Chainfist.Game.Fight
{
    /// <summary>
    /// The duel of one level: sets up each stage, walks the player's fighter to it, alternates turns, turns a
    /// cleared chain into a combo, lets the enemy answer, applies damage, detects a fall and ends the stage or
    /// the level. The super-power half lives in the other part of this class.
    /// </summary>
    public partial class FighterGameManager : Component
    {
        public List<ParticleSystem> m_HitParticles = new();
        public ParticleSystem? m_FireBallParticle;
        public PlayerController? m_ClientPlayer;
        public List<PlayerController> m_EnemyPlayers = new();
        public List<PlayerController> ActivePlayers = new();
        public PlayerController? CurrentPlayer;
        public PlayerController? OpponentPlayer;
        public int CurrentPlayerIndex;
        public int FightCount;
        public int m_PlayerHealth;
        public int m_EnemyMaxHit = 5;
        public SuperPowerType m_SuperPowerType = SuperPowerType.NONE;
        public FloatingTextManager? m_FloatingTextManager;
        public ParticleSystem? m_CoinParticles;
        /// <summary>The board whose chains become the player's blows (handed over by the scene builder).</summary>
        public MatchGameManager? m_Puzzle;

        public GameEvent OnPlayerTurn = new("OnPlayerTurn");
        public GameEvent OnGameStateStart = new("OnGameStateStart");
        public GameEvent OnGameStateEnd = new("OnGameStateEnd");
        public GameEvent<bool> OnLevelComplete = new("OnLevelComplete");
        public GameEvent OnLevelStart = new("OnLevelStart");

        public Action? superPowerEvent;
        public int gameStageIndex;

        /// <summary>Where the duel stands; every move goes through <see cref="Go"/> (the moves are listed in <see cref="FightStates"/>).</summary>
        public FightState State => _state;
        private FightState _state = FightState.SetUp;

        // The turn flags of the fight's vocabulary, read from the state.
        /// <summary>The walk to the first stage has begun; a Play press after the automatic start changes nothing.</summary>
        public bool GamePlayStarted => State != FightState.SetUp;
        public bool isStageMove => State == FightState.StageMove;
        public bool isStageCompleted => FightStates.IsOver(State);
        public bool isPowerStart => State == FightState.Power;
        /// <summary>A blow of the attacker is under way, from its step in to the end of its clip.</summary>
        public bool isPlayerFight => CurrentPlayer != null && CurrentPlayer.IsBlowing;
        /// <summary>The stage ended while a super power was pending or by a super power: the next walk is the longer one.</summary>
        public bool isPowerDeath => _nextWalkSeconds == PowerWalkSeconds;

        /// <summary>The player's figures for the level being played; reset when a level starts.</summary>
        public FightFigures Figures = new();

        public const float StageSpacing = 5f;
        public const float FirstStageWaitX = -4.5f;
        private const float WalkSeconds = 2.0f, PowerWalkSeconds = 2.2f;

        private float _nextWalkSeconds = WalkSeconds;
        // What the walk under way does on arrival.
        private Action? _afterWalk;
        private PlayerController? _winner;
        private bool _levelWon;

        // Every callback the fight hands out is made once, so a turn allocates none.
        private Action? _onHit, _onDeath, _raiseLevelStart, _playerTurnAfterPower, _afterStepBack, _nextTurnLater,
            _gamePlay, _nextPlayerTurn, _blow, _hitEffect, _slowTime, _nextStage, _arrive, _arriveAtNextStage, _victory;
        private Action<PlayerController>? _onBlowEnd;
        private Action<int, int>? _onMatched;
        private Action<SuperPowerType>? _onPower;
        private UiManager? _menus;

        private UiManager? Ui => Services.Get<UiManager>();
        private CameraManager? Cam => Services.Get<CameraManager>();

        protected override void Awake() => Services.Set(this);

        protected override void Start()
        {
            Services.Get<AudioManager>()?.Play(AudioType.BGMUSIC, 0f);
            // The board's arrivals and full bars, and the menu's Play, come straight here.
            if (m_Puzzle != null)
            {
                m_Puzzle.OnMatchedItemGoneToTarget += _onMatched ??= ElementMatch;
                m_Puzzle.OnPowerButtonClick += _onPower ??= SetSuperPower;
            }
            _menus = Ui;
            if (_menus != null) _menus.OnGamePlay += _gamePlay ??= GamePlay;
        }

        protected override void OnDestroy()
        {
            if (m_Puzzle.IsAlive() && _onMatched != null) m_Puzzle!.OnMatchedItemGoneToTarget -= _onMatched;
            if (m_Puzzle.IsAlive() && _onPower != null) m_Puzzle!.OnPowerButtonClick -= _onPower;
            if (_menus.IsAlive() && _gamePlay != null) _menus!.OnGamePlay -= _gamePlay;
        }

        private void Go(FightState next)
        {
            if (!FightStates.CanGo(_state, next)) Log.Error($"Fight: {_state} to {next} is not a move of the fight");
            _state = next;
        }

        /// <summary>
        /// This fighter is the attacker and its turn is not spent: the board is its, or its combo has blows to come
        /// or one under way.
        /// </summary>
        public bool HasTheTurn(PlayerController fighter)
        {
            if (!ReferenceEquals(fighter, CurrentPlayer)) return false;
            return State switch
            {
                FightState.SetUp or FightState.StageMove or FightState.PlayerTurn => true,
                FightState.Power => false,
                _ => FightCount > 0 || fighter.IsBlowing,
            };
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
            Schedule(_gamePlay ??= GamePlay, 0.3f);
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
            for (int i = 0; i < ActivePlayers.Count; i++)
            {
                var p = ActivePlayers[i];
                p.OnPlayerHit = _onHit ??= OnPlayerHit;
                p.OnPlayerDeath = _onDeath ??= OnPlayerDeath;
                p.OnBlowEnd = _onBlowEnd ??= OnBlowEnd;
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
            if (State != FightState.SetUp || m_ClientPlayer == null) return;
            StageMove(1.5f, _raiseLevelStart ??= RaiseLevelStart, 0.5f);
        }

        private void RaiseLevelStart()
        {
            Go(FightState.PlayerTurn);
            OnLevelStart.Invoke();
        }

        private void StageMove(float durationTime, Action? action, float delayTime)
        {
            Go(FightState.StageMove);
            _afterWalk = action;
            float centre = StageSpacing * gameStageIndex;
            var enemy = m_EnemyPlayers[gameStageIndex];
            var player = m_ClientPlayer!;
            enemy.StageMove(centre, 0f, null, 0f);
            enemy.gameObject.SetActive(true);
            Cam?.StageMove(player.transform, centre, 0.5f);
            Ui?.SetPlayerHealth(0, player.PlayerHealth, durationTime, 0.3f);
            player.StageMove(centre, durationTime, _arrive ??= Arrive, delayTime);
        }

        private void Arrive()
        {
            var enemy = m_EnemyPlayers[gameStageIndex];
            var cam = Cam;
            cam?.StageMove(null, StageSpacing * gameStageIndex, 0f);
            cam?.PuzzleBoardView(0f);
            var ui = Ui;
            if (ui != null)
            {
                ui.ShowLevelMenu(true);
                ui.SetPlayerHealth(1, enemy.PlayerHealth, 0f, 0f);
                ui.SetPlayerNme(1, enemy.PlayerName);
                ui.ProfileShow(1, true, 0.3f);
            }
            var then = _afterWalk;
            _afterWalk = null;
            then?.Invoke();
        }

        // ---- turns -------------------------------------------------------------------

        private void PlayerTurn()
        {
            superPowerEvent = null;
            _nextWalkSeconds = WalkSeconds;
            if (_nextPlayerTurn != null) Unschedule(_nextPlayerTurn);
            CurrentPlayer = ActivePlayers[CurrentPlayerIndex];
            OpponentPlayer = ActivePlayers[1 - CurrentPlayerIndex];
            if (!CurrentPlayer.IsEnemy) Figures.PlayerTurnBegan();
            m_FireBallParticle?.Stop();
            for (int i = 0; i < m_HitParticles.Count; i++) m_HitParticles[i]?.Stop();
        }

        public void NextPlayerTurn()
        {
            if (State == FightState.StageMove)
            {
                Log.Error("NextPlayerTurn");
                return;
            }
            if (FightStates.IsOver(State)) return;
            CurrentPlayerIndex = CurrentPlayerIndex == 0 ? 1 : 0;
            PlayerTurn();
            if (CurrentPlayerIndex == 1)
            {
                Go(FightState.EnemyBlows);
                EnemyFight();
            }
            else GivePlayerTheBoard();
        }

        /// <summary>The board is the player's again: the camera looks at it, it slides back in and takes touches.</summary>
        private void GivePlayerTheBoard()
        {
            Go(FightState.PlayerTurn);
            Cam?.PuzzleBoardView(0f);
            m_Puzzle?.Restore_Input();
            OnPlayerTurn.Invoke();
        }

        /// <summary>One cleared piece has reached its element target.</summary>
        public void ElementMatch(int matchCount, int matchIndex)
        {
            CurrentPlayer?.PowerUpAnimation();
            if (matchIndex != matchCount - 1) return;
            Go(FightState.PlayerBlows);
            Figures.ChainCleared(matchCount);
            Cam?.GameplayView(0.3f, 0.25f);
            PlayerFight(matchCount, 0.5f);
            m_Puzzle?.SetPuzzleBoardMidPoint(true, null, 0.3f, 0.5f);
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
            Schedule(_blow ??= PlayerFight, delayTime);
        }

        public void PlayerFight()
        {
            if (FightStates.IsOver(State) || CurrentPlayer == null) return;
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
            Schedule(_hitEffect ??= HitEffect, 0.03f);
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
            m_FloatingTextManager?.SpawnText(pos, Number(damage), CurrentPlayer != null && CurrentPlayer.IsEnemy);
        }

        // A fighter's damage is the same number blow after blow: its text is made once.
        private readonly Dictionary<int, string> _numbers = new();

        private string Number(int damage)
        {
            if (_numbers.TryGetValue(damage, out var text)) return text;
            text = damage.ToString(CultureInfo.InvariantCulture);
            if (_numbers.Count < 256) _numbers[damage] = text;
            return text;
        }

        /// <summary>The attacker's blow is over (its clip ended and it is back on guard): the next blow, or the combo's end.</summary>
        private void OnBlowEnd(PlayerController fighter)
        {
            if (!ReferenceEquals(fighter, CurrentPlayer)) return;
            if (State is not (FightState.PlayerBlows or FightState.EnemyBlows) && !FightStates.IsOver(State)) return;
            PlayerFightEnd();
        }

        private void PlayerFightEnd()
        {
            if (FightCount >= 1)
            {
                PlayerFight();
                return;
            }
            var attacker = CurrentPlayer!;
            var defender = OpponentPlayer!;
            attacker.AnimationController?.SetAnimationSpeed(1f);
            Ui?.HealthDamageEnd(defender.PlayerIndex, defender.PlayerHealth, false);
            if (FightStates.IsOver(State)) return;
            attacker.FightMoveBack(_afterStepBack ??= AfterStepBack, 0.3f, 0.05f);
        }

        private void AfterStepBack()
        {
            var defender = OpponentPlayer;
            if (m_SuperPowerType == SuperPowerType.NONE || defender == null || defender.PlayerHealth <= 0)
            {
                Schedule(_nextPlayerTurn ??= NextPlayerTurn, 0.3f);
                return;
            }
            SuperPowerPlay(_nextTurnLater ??= () => Schedule(_nextPlayerTurn ??= NextPlayerTurn, 0.5f), 0f);
        }

        // ---- falls, stages, level end ----------------------------------------------------

        private void OnPlayerDeath()
        {
            var attacker = CurrentPlayer;
            var defender = OpponentPlayer;
            if (attacker == null || defender == null) return;
            Ui?.HealthDamageEnd(defender.PlayerIndex, defender.PlayerHealth, true);
            if (FightCount != 0 || FightStates.IsOver(State) || State == FightState.Power) return;
            if (m_SuperPowerType != SuperPowerType.NONE) _nextWalkSeconds = PowerWalkSeconds;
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
            // Half way towards a fighter pushed out of its place, the view widening with it: the winner and the
            // thrown body both stay in the narrow portrait frame.
            Cam?.PlayerDeathView(defender.IsEnemy ? 5f : -1f, 0.5f, shift * 0.5f);
            Schedule(_slowTime ??= SlowTimeScale, 0.1f);
            StageComplete(!defender.IsEnemy);
        }

        private void StageComplete(bool isPlayerDeath)
        {
            FightCount = 0;
            if (isPlayerDeath)
            {
                Go(FightState.LevelLost);
                OnGameStateEnd.Invoke();
                LevelComplete(false);
                return;
            }
            gameStageIndex++;
            bool more = gameStageIndex < m_EnemyPlayers.Count;
            Go(more ? FightState.StageWon : FightState.LevelWon);
            OnGameStateEnd.Invoke();
            Ui?.ProfileShow(OpponentPlayer!.PlayerIndex, false, 0.5f);
            if (more) Schedule(_nextStage ??= NextStage, 0.8f);
            else LevelComplete(true);
        }

        private void NextStage()
        {
            superPowerEvent = null;
            float walk = _nextWalkSeconds;
            GameSetup();
            StageMove(walk, _arriveAtNextStage ??= ArriveAtNextStage, 0.5f);
        }

        private void ArriveAtNextStage()
        {
            var enemy = ActivePlayers[1];
            // A power armed against the last enemy goes off on this one before the board comes back.
            if (m_SuperPowerType != SuperPowerType.NONE && enemy.PlayerHealth > 0) SuperPowerPlay(_playerTurnAfterPower ??= GivePlayerTheBoard, 0.5f);
            else GivePlayerTheBoard();
        }

        private void LevelComplete(bool isCompleted)
        {
            if (isCompleted) Ui?.LevelProgression?.SetProgression(gameStageIndex + 1, m_EnemyPlayers.Count);
            _winner = CurrentPlayer!;
            _levelWon = isCompleted;
            _winner.VictoryAnimationPlay(_victory ??= Victory, 1f);
        }

        private void Victory()
        {
            NormalTimeScale();
            Cam?.LevelCompleteView(_winner!.transform.position);
            OnLevelComplete.Invoke(_levelWon);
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
