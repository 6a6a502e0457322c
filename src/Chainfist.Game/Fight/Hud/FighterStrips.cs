using Chainfist.Engine;
using Chainfist.Game.Puzzle;

namespace Chainfist.Game.Fight.Hud
{
    /// <summary>A fighter's outfit colour, which its HUD strip takes.</summary>
    public sealed class FighterOutfit : Component
    {
        public Color Colour = Color.White;
    }

    /// <summary>
    /// Dresses each fighter's panel as its fighter: the name strip in the outfit's colour and, on the enemy's
    /// panel, the element of its super power. It follows the fighters the fight has in play, stage by stage.
    /// </summary>
    public sealed class FighterStrips : Component
    {
        /// <summary>Per panel: the name strip's fill, and (enemy only) the element badge and its icon.</summary>
        public Image?[] m_NameFills = new Image?[2];
        public Image? m_ElementBadge;
        public Image? m_ElementIcon;
        /// <summary>Icons by <see cref="SuperPowerType"/> (index 0, NONE, unused).</summary>
        public Sprite?[] m_ElementIcons = new Sprite?[5];
        public Color[] m_ElementColors = new Color[5];

        private readonly PlayerController?[] _shown = new PlayerController?[2];

        protected override void LateUpdate()
        {
            var fight = Services.Get<FighterGameManager>();
            if (fight == null || fight.ActivePlayers.Count < 2) return;
            for (int i = 0; i < 2; i++)
            {
                var fighter = fight.ActivePlayers[i];
                if (ReferenceEquals(fighter, _shown[i])) continue;
                _shown[i] = fighter;
                Dress(i, fighter);
            }
        }

        private void Dress(int panel, PlayerController? fighter)
        {
            var fill = m_NameFills[panel];
            var outfit = fighter?.GetComponent<FighterOutfit>();
            if (fill != null && outfit != null) fill.color = Darker(outfit.Colour);
            if (panel != 1 || m_ElementBadge == null) return;
            int power = (int)(fighter?.PowerType ?? SuperPowerType.NONE);
            bool has = power > 0 && power < m_ElementIcons.Length;
            m_ElementBadge.gameObject.SetActive(has);
            if (!has) return;
            m_ElementBadge.color = m_ElementColors[power];
            if (m_ElementIcon != null) m_ElementIcon.sprite = m_ElementIcons[power];
        }

        // White names must stay readable on a pale outfit.
        private static Color Darker(Color c)
        {
            float luma = 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;
            float k = luma > 0.45f ? 0.45f / luma : 1f;
            return new Color(c.r * k, c.g * k, c.b * k, 1f);
        }
    }
}
