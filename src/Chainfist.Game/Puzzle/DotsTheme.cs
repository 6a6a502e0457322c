using Chainfist.Engine;

namespace Chainfist.Game.Puzzle
{
    /// <summary>Maps each kind of piece to the template that draws it.</summary>
    public sealed class DotsTheme
    {
        /// <summary>Made once before any scene; its templates are unset.</summary>
        public static readonly DotsTheme defaultTheme = new();

        public SceneObject? FIRE;
        public SceneObject? WATER;
        public SceneObject? EARTH;
        public SceneObject? AIR;
        public SceneObject? BREAKABLE;
        public SceneObject? STONE;

        public SceneObject? FromDotType(DotType type) => type switch
        {
            DotType.FIRE => FIRE,
            DotType.WATER => WATER,
            DotType.EARTH => EARTH,
            DotType.AIR => AIR,
            DotType.BREAKABLE => BREAKABLE,
            DotType.STONE => STONE,
            _ => null,
        };
    }
}
