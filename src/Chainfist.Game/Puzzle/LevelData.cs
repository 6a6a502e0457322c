using System.Numerics;
using Chainfist.Engine;

namespace Chainfist.Game.Puzzle
{
    /// <summary>One authored cell of a level; the board reads only its kind.</summary>
    [Serializable]
    public sealed partial class Cell
    {
        public Vector3 position;
        public float size;
        public Color color = new(0f, 0f, 0f, 1f);
        public DotType myType;
        public bool IsEndPos;

        public Cell() { }
        public Cell(DotType type) { myType = type; }
    }

    /// <summary>
    /// One level's board. ROW counts columns and COL counts rows; the cells run row by row from the
    /// bottom, left to right within a row.
    /// </summary>
    public sealed class M3LevelData
    {
        public List<Cell> types = new();
        public int ROW;
        public int COL;
        /// <summary>Where the level came from (a file name), for messages.</summary>
        public string name = "level";

        public void SetData(List<Cell> types, int row, int col)
        {
            this.types = new List<Cell>(types);
            ROW = row;
            COL = col;
        }

        public override string ToString() => $"{name} ({ROW} x {COL})";
    }
}
