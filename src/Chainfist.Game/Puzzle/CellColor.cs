/*
 * Fills in a cell and colours it by kind; Init ends by calling ApplyColor, which can also be
 * called alone after the kind changes.
 */
using System.Numerics;
using Chainfist.Engine;

namespace Chainfist.Game.Puzzle
{
    public sealed partial class Cell
    {
        public void Init(Vector3 position, float size, DotType type)
        {
            this.position = position;
            this.size = size;
            // Must be set before ApplyColor, which reads it.
            myType = type;
            ApplyColor();
        }

        /// <summary>The editor's colour for the cell's kind; an unknown kind keeps the colour it has.</summary>
        public void ApplyColor()
        {
            // Separate from DotArt's palette: FIRE is yellow here and #FF5533 there, so changing
            // one leaves the other alone.
            switch (myType)
            {
                case DotType.EMPTY: color = new Color(0.75f, 0.75f, 0.75f, 1f); break;
                case DotType.FIRE: color = new Color(1f, 0.92156863f, 0.015686275f, 1f); break;
                case DotType.EARTH: color = new Color(0f, 1f, 0f, 1f); break;
                case DotType.WATER: color = new Color(0f, 0f, 1f, 1f); break;
                case DotType.AIR: color = new Color(0f, 1f, 1f, 1f); break;
                case DotType.BREAKABLE: color = new Color(1f, 0f, 1f, 1f); break;
                case DotType.STONE: color = new Color(0f, 0f, 0f, 1f); break;
            }
        }
    }
}
