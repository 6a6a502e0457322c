using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;
using Chainfist.Game.Puzzle;

namespace Chainfist.Game.Fight.Hud
{
    /// <summary>
    /// The big words of the fight: "YOUR TURN" when the board is the player's, "ENEMY TURN" when the enemy's combo
    /// starts, "SUPER!" when a super power fires and "K.O.!" over a fighter that falls. Each is read from the turn
    /// state as it changes, so the fight itself gains no HUD calls.
    /// </summary>
    public sealed class FightCallouts : Component
    {
        public const string YourTurn = "YOUR TURN";
        public const string EnemyTurn = "ENEMY TURN";
        public const string KnockOut = "K.O.!";
        public const string Super = "SUPER!";
        /// <summary>How long a callout stays at full size before it fades.</summary>
        public const float HoldSeconds = 0.9f;
        /// <summary>A knock-out's word stays while the fall plays out.</summary>
        public const float KnockOutHoldSeconds = 2.2f;
        private const float PopSeconds = 0.25f;

        public RectTransform? m_Rect;
        public Text? m_Text;
        public CanvasGroup? m_Group;
        public Color m_PlayerColor = Color.White;
        public Color m_EnemyColor = Color.White;
        public Color m_KnockOutColor = Color.White;

        private TurnState _last = TurnState.None;
        private bool _lastPower;
        /// <summary>The fighter the callout sits on (a fall); none centres it over the fight.</summary>
        private Transform? _follow;
        private Vector2 _restPosition;

        /// <summary>The callout showing now, or null; tests and the idle hint read it.</summary>
        public string? Showing => m_Group != null && m_Group.alpha > 0.01f && m_Text != null ? m_Text.text : null;

        protected override void Awake()
        {
            // A callout pops and fades with the same two tweens every turn.
            m_Rect?.gameObject.KeepTweens();
            m_Group?.gameObject.KeepTweens();
            if (m_Rect != null) _restPosition = m_Rect.anchoredPosition;
            if (m_Group != null) m_Group.alpha = 0f;
        }

        protected override void Update()
        {
            var fight = Services.Get<FighterGameManager>();
            var state = FightTurn.Read(fight, Services.Get<MatchGameManager>());
            // Behind the main menu the board is not the player's yet: the turn is called once Play lets them at it.
            if (state == TurnState.PlayerReady && Services.Get<UiManager>()?.MainMenuUp == true) state = TurnState.None;
            if (state != _last)
            {
                _last = state;
                switch (state)
                {
                    case TurnState.PlayerReady:
                        Show(YourTurn, m_PlayerColor, null, HoldSeconds, 1.15f);
                        break;
                    case TurnState.Enemy:
                        Show(EnemyTurn, m_EnemyColor, null, HoldSeconds, 0.85f);
                        break;
                    case TurnState.KnockOut:
                        var fallen = fight!.OpponentPlayer;
                        Show(KnockOut, m_KnockOutColor, fallen != null ? (fallen.m_RagdollTransform ?? fallen.transform) : null, KnockOutHoldSeconds, 0.6f);
                        break;
                }
            }
            bool power = fight != null && fight.isPowerStart;
            if (power && !_lastPower && fight!.CurrentPlayer != null)
                Show(Super, fight.CurrentPlayer.IsEnemy ? m_EnemyColor : m_PlayerColor, null, HoldSeconds, 1.3f);
            _lastPower = power;
        }

        protected override void LateUpdate()
        {
            // The word belongs to the fallen fighter: once the walk to the next foe begins (the fight leaves its
            // knock-out) it would hang over the winner. Checked late so the frame the walk starts shows none.
            var fight = Services.Get<FighterGameManager>();
            if (_follow != null && FightTurn.Read(fight, Services.Get<MatchGameManager>()) != TurnState.KnockOut) Hide();
            // The result screen says it all; a callout still fading would show through it.
            var ui = Services.Get<UiManager>();
            if (m_Group != null && m_Group.alpha > 0f && ui?.m_GameOverMenu != null && ui.m_GameOverMenu.gameObject.activeInHierarchy)
                Hide();
            Place();
        }

        private void Hide()
        {
            Tweens.Kill(this);
            if (m_Group != null) m_Group.alpha = 0f;
            _follow = null;
        }

        private void Show(string word, Color color, Transform? follow, float hold, float pitch)
        {
            if (m_Text == null || m_Rect == null || m_Group == null) return;
            Tweens.Kill(this);
            m_Text.text = word;
            m_Text.color = color;
            _follow = follow;
            Place();
            m_Group.alpha = 1f;
            m_Rect.localScale = new Vector3(0.3f, 0.3f, 1f);
            // The pop, then the hold, then the fade; both are this callout's, so a new word or a hide stops them.
            m_Rect.DOScale(1f, PopSeconds).SetEase(Ease.OutBack).SetTarget(this);
            m_Group.DOFade(0f, 0.3f).SetDelay(PopSeconds + hold).SetTarget(this);
            Services.Get<AudioManager>()?.Play(AudioType.REVEAL, 0.45f, false, pitch);
        }

        // Over a fallen fighter the word sits a little above its body, kept inside the window.
        private void Place()
        {
            if (m_Rect == null) return;
            var cam = Camera.main;
            if (_follow == null || !_follow.IsAlive() || cam == null)
            {
                m_Rect.anchoredPosition = _restPosition;
                return;
            }
            var s = cam.WorldToScreenPoint(_follow.position + new Vector3(0f, 0.9f, 0f));
            var canvas = GetComponentInParent<Canvas>();
            float k = canvas?.scaleFactor ?? 1f;
            var size = canvas?.CanvasSize ?? new Vector2(1080f, 1920f);
            float halfW = m_Rect.sizeDelta.X * 0.5f, halfH = m_Rect.sizeDelta.Y * 0.5f;
            var p = new Vector2(Math.Clamp(s.X / k, halfW, size.X - halfW), Math.Clamp(s.Y / k, size.Y * 0.55f, size.Y - halfH - 200f));
            // The rest position is measured from the canvas's lower-left corner too.
            m_Rect.anchoredPosition = p;
        }
    }
}
