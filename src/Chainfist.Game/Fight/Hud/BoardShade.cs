using Cendrix;
using Chainfist.Engine;

namespace PlayerFight
{
    /// <summary>
    /// A second shade over the board, on top of the coordinator's own dim, whenever the board is not the player's
    /// to play: a new player sees at a glance that it takes no input now, and sees it brighten when it does.
    /// </summary>
    public sealed class BoardShade : Component
    {
        public const float ShadeAlpha = 0.32f;
        /// <summary>Alpha per second while the shade comes and goes.</summary>
        public const float FadeSpeed = 3f;

        public SpriteRenderer? m_Shade;
        /// <summary>The coordinator's dim, whose size the shade follows as boards change.</summary>
        public SpriteRenderer? m_Overlay;

        protected override void LateUpdate()
        {
            if (m_Shade == null) return;
            if (m_Overlay != null && m_Overlay.size != m_Shade.size) m_Shade.size = m_Overlay.size;
            var fight = FighterGameManager.Instance.IsAlive() ? FighterGameManager.Instance : null;
            var state = FightTurn.Read(fight, MatchGameManager.Instance);
            // Only the enemy's turn and a fall: the player's own blows follow the chain at once and stay bright.
            float target = state is TurnState.Enemy or TurnState.KnockOut ? ShadeAlpha : 0f;
            var c = m_Shade.color;
            if (c.a == target) return;
            float step = FadeSpeed * Time.deltaTime;
            float a = c.a < target ? MathF.Min(target, c.a + step) : MathF.Max(target, c.a - step);
            m_Shade.color = c.WithAlpha(a);
        }
    }
}
