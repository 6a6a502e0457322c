namespace Chainfist.Game.Puzzle
{
    /// <summary>The kind of a piece. Stored in one byte; 1 to 4 are the elements.</summary>
    public enum DotType : byte
    {
        EMPTY = 0,
        FIRE = 1,
        EARTH = 2,
        WATER = 3,
        AIR = 4,
        BREAKABLE = 5,
        STONE = 6,
    }

    /// <summary>The cell of a piece: column 0 is the leftmost, row 0 the bottom row.</summary>
    public readonly struct GridCoordinates : IEquatable<GridCoordinates>
    {
        public readonly byte column;
        public readonly byte row;

        public GridCoordinates(byte column, byte row) { this.column = column; this.row = row; }
        public GridCoordinates(int column, int row) : this((byte)column, (byte)row) { }

        public bool Equals(GridCoordinates other) => column == other.column && row == other.row;
        public override bool Equals(object? obj) => obj is GridCoordinates g && Equals(g);
        public override int GetHashCode() => column | (row << 8);
        public static bool operator ==(GridCoordinates a, GridCoordinates b) => a.Equals(b);
        public static bool operator !=(GridCoordinates a, GridCoordinates b) => !a.Equals(b);
        public override string ToString() => $"({column}, {row})";
    }

    public static class DotTypes
    {
        /// <summary>Seven values in all, EMPTY included; random draws count them.</summary>
        public const int COUNT = 7;

        public static bool IsElement(DotType t) => t >= DotType.FIRE && t <= DotType.AIR;

        /// <summary>Element kinds map to super powers by name, never by number.</summary>
        public static SuperPowerType ToSuperPower(DotType t) => t switch
        {
            DotType.FIRE => SuperPowerType.FIRE,
            DotType.WATER => SuperPowerType.WATER,
            DotType.EARTH => SuperPowerType.EARTH,
            DotType.AIR => SuperPowerType.AIR,
            _ => SuperPowerType.NONE,
        };
    }

    /// <summary>The element of a super power. Numbered differently from the piece kinds.</summary>
    public enum SuperPowerType
    {
        NONE = 0,
        FIRE = 1,
        WATER = 2,
        EARTH = 3,
        AIR = 4,
    }
}
