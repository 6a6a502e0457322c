using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Puzzle;

namespace Chainfist.Game.Editor
{
    /// <summary>
    /// The authoring grid: ROW columns by COL rows of coloured cells around the object's position, read back in
    /// the order a level asset keeps its cells (bottom row first, left to right).
    /// </summary>
    public class GridBoard : Component
    {
        public int ROW;
        public int COL;
        public float SIZE = 0.5f;
        public DotType cellType;
        public Cell[,] allCells = new Cell[0, 0];
        public string levelName = "";
        public string SavePath = "";
        public M3LevelData? LevelToLoad;
        public bool LockInspector;
        public string LockMessage = "";

        public void Init()
        {
            allCells = new Cell[Math.Max(ROW, 0), Math.Max(COL, 0)];
            cellType = DotType.EMPTY;
            var p = transform.position;
            for (int i = 0; i < COL; i++)
                for (int j = 0; j < ROW; j++)
                {
                    var cell = new Cell();
                    cell.Init(CellPosition(p, j, i), SIZE, cellType);
                    allCells[j, i] = cell;
                }
            levelName = "";
            LevelToLoad = null;
            LockInspector = false;
        }

        /// <summary>Where column j, row i sits; the rows carry half a cell the columns do not.</summary>
        public Vector3 CellPosition(Vector3 p, int j, int i) =>
            new(p.X + SIZE * j - SIZE * ROW * 0.5f, p.Y + SIZE * 0.5f + SIZE * i - SIZE * COL * 0.5f, p.Z);

        public List<Cell> GenerateTypes()
        {
            var list = new List<Cell>(Math.Max(ROW * COL, 0));
            if (ROW <= 0 || COL <= 0) return list;
            for (int i = 0; i < COL; i++)
                for (int j = 0; j < ROW; j++)
                    list.Add(allCells[j, i]);
            return list;
        }

        /// <summary>Shows the level's own cells; the grid's ROW and COL must already match the level's.</summary>
        public void LoadLevel(M3LevelData? level)
        {
            if (level == null) return;
            allCells = new Cell[Math.Max(ROW, 0), Math.Max(COL, 0)];
            for (int i = 0; i < COL; i++)
                for (int j = 0; j < ROW; j++)
                    allCells[j, i] = level.types[ROW * i + j];
        }
    }
}
