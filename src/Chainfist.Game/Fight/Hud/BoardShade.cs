using Chainfist.Engine;
using Chainfist.Game.Puzzle;

namespace Chainfist.Game.Fight.Hud
{
    /// <summary>
    /// A second shade over the board, on top of the coordinator's own dim, whenever the board is not the player's
    /// to play: a new player sees at a glance that it takes no input now, and sees it brighten when it does. While
    /// it is the player's, the piece under the pointer lights its outline; otherwise no piece answers the pointer.
    /// </summary>
    public sealed class BoardShade : Component
    {
        public const float ShadeAlpha = 0.32f;
        /// <summary>Alpha per second while the shade comes and goes.</summary>
        public const float FadeSpeed = 3f;

        public SpriteRenderer? m_Shade;
        /// <summary>The coordinator's dim, whose size the shade follows as boards change.</summary>
        public SpriteRenderer? m_Overlay;

        /// <summary>The piece lit under the pointer, if any.</summary>
        public Dot? Hovered => _hovered;
        private Dot? _hovered;

        protected override void LateUpdate()
        {
            var fight = Services.Get<FighterGameManager>();
            var state = FightTurn.Read(fight, Services.Get<MatchGameManager>());
            Hover(state, Services.Get<MatchGameManager>()?.BoardInput);
            if (m_Shade == null) return;
            if (m_Overlay != null && m_Overlay.size != m_Shade.size) m_Shade.size = m_Overlay.size;
            // Only the enemy's turn and a fall: the player's own blows follow the chain at once and stay bright.
            float target = state is TurnState.Enemy or TurnState.KnockOut ? ShadeAlpha : 0f;
            var c = m_Shade.color;
            if (c.a == target) return;
            float step = FadeSpeed * Time.deltaTime;
            float a = c.a < target ? MathF.Min(target, c.a + step) : MathF.Max(target, c.a - step);
            m_Shade.color = c.WithAlpha(a);
        }

        private void Hover(TurnState state, BoardInput? board)
        {
            Dot? over = null;
            if (state == TurnState.PlayerReady && board is { hasSelection: false })
            {
                var hit = Runtime.Current?.Input.Hovered;
                over = hit != null ? hit.GetComponent<Dot>() : null;
                if (over != null && !DotTypes.IsElement(over.dotType)) over = null;
            }
            if (ReferenceEquals(over, _hovered)) return;
            // A drag that took the lit piece into its chain owns its outline from now on; a press that came down on
            // another piece (a touch lands anywhere at once) leaves the lit one to us, else it stays lit for good.
            if (_hovered.IsAlive() && !InChain(_hovered!)) _hovered!.SetOutLine(false);
            _hovered = over;
            over?.SetOutLine(true);
        }

        private static bool InChain(Dot dot)
        {
            if (dot.grid is not { Input.hasSelection: true }) return false;
            var chain = dot.grid?.GetComponent<ConnectionSystem>()?.activeConnections;
            return chain != null && chain.Contains(dot);
        }
    }
}
