using System.Numerics;
using Cendrix;
using Chainfist.Engine;

namespace Match3Editor
{
    public sealed partial class Cell
    {
        public void Init(Vector3 position, float size, DotType type)
        {
            this.position = position;
            this.size = size;
            myType = type;
            ApplyColor();
        }

        /// <summary>The colour an unpainted cell shows: the game fills it with any piece, so it has none of its own.</summary>
        public static readonly Color EmptyColor = new(0.75f, 0.75f, 0.75f, 1f);

        /// <summary>
        /// The editor's colour for the cell's kind: the game's own piece colour, so what is painted looks like what
        /// will be played. An unknown kind keeps the colour it has.
        /// </summary>
        public void ApplyColor()
        {
            if (myType == DotType.EMPTY) color = EmptyColor;
            else if (myType >= DotType.FIRE && myType <= DotType.STONE) color = DotArt.ColorOf(myType).WithAlpha(1f);
        }
    }
}
