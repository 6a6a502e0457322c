using System.Text;
using Chainfist.Game.Puzzle;

namespace Chainfist.Game.Tests.Reliability;

/// <summary>
/// Checks one board's rules from the outside while anything at all happens to it: every frame the grid
/// holds one piece per cell and obstacles stay put; every chain is a path of touching pieces of one element;
/// once a clear has run its fall and refill, the board has settled (no piece can fall, no cell the refill
/// can reach is empty, the emptied-cell count is back to 0).
/// </summary>
internal sealed class BoardWatch
{
    private readonly DotsGrid _grid;
    private readonly ConnectionSystem _chain;
    private readonly Dictionary<Dot, GridCoordinates> _stones = new();
    private readonly Dictionary<Dot, GridCoordinates> _breakables = new();
    private Dot?[] _cells = Array.Empty<Dot?>();
    private bool _started;

    public int Clears { get; private set; }
    public int SettledChecks { get; private set; }
    public int LongestChain { get; private set; }
    public int ChainsChecked { get; private set; }
    public int BreakablesBroken { get; private set; }

    public BoardWatch(DotsGrid grid, ConnectionSystem chain)
    {
        _grid = grid;
        _chain = chain;
    }

    public bool Started => _started;

    /// <summary>Call every frame; the first frame the board holds its pieces, the obstacles are noted.</summary>
    public void CheckFrame(string when)
    {
        var dots = _grid.dots;
        if (!_started)
        {
            if (dots.Count == 0) return;
            _started = true;
            foreach (var d in dots)
            {
                if (d.dotType == DotType.STONE) _stones[d] = d.coordinates;
                else if (d.dotType == DotType.BREAKABLE) _breakables[d] = d.coordinates;
            }
        }
        int cols = _grid.columns, rows = _grid.rows;
        if (dots.Count != cols * rows) Fail(when, $"{dots.Count} pieces on a {cols} x {rows} board");
        if (_cells.Length != dots.Count) _cells = new Dot?[dots.Count];
        else Array.Clear(_cells);
        foreach (var d in dots)
        {
            var c = d.coordinates;
            if (c.column >= cols || c.row >= rows) Fail(when, $"{d} lies outside the board");
            ref var slot = ref _cells[c.row * cols + c.column];
            if (slot != null) Fail(when, $"two pieces at ({c.column}, {c.row}): {slot} and {d}");
            slot = d;
        }

        foreach (var (d, at) in _stones)
        {
            if (d.dotType != DotType.STONE) Fail(when, $"the stone from ({at.column}, {at.row}) became {d.dotType}");
            if (d.coordinates != at) Fail(when, $"the stone from ({at.column}, {at.row}) moved to ({d.coordinates.column}, {d.coordinates.row})");
        }
        List<Dot>? broken = null;
        foreach (var (d, at) in _breakables)
        {
            if (d.dotType != DotType.BREAKABLE) { (broken ??= new()).Add(d); continue; }
            if (d.coordinates != at) Fail(when, $"the breakable from ({at.column}, {at.row}) moved to ({d.coordinates.column}, {d.coordinates.row})");
        }
        if (broken != null) foreach (var d in broken) { _breakables.Remove(d); BreakablesBroken++; }
        foreach (var d in dots)
        {
            if (d.dotType == DotType.STONE && !_stones.ContainsKey(d)) Fail(when, $"a stone appeared at ({d.coordinates.column}, {d.coordinates.row})");
            if (d.dotType == DotType.BREAKABLE && !_breakables.ContainsKey(d)) Fail(when, $"a breakable appeared at ({d.coordinates.column}, {d.coordinates.row})");
        }

        CheckChain(when, _chain.activeConnections);
    }

    /// <summary>A chain: distinct element pieces of the chain's kind, each touching the one before (diagonals too).</summary>
    public void CheckChain(string when, IReadOnlyList<Dot> chain)
    {
        if (chain.Count == 0) return;
        ChainsChecked++;
        if (chain.Count > LongestChain) LongestChain = chain.Count;
        var kind = chain[0].dotType;
        if (kind < DotType.FIRE || kind > DotType.AIR) Fail(when, $"a chain starts on {chain[0]}");
        for (int i = 0; i < chain.Count; i++)
        {
            var d = chain[i];
            if (d.dotType != kind) Fail(when, $"chain piece {i} is {d}, the chain is {kind}: {Describe(chain)}");
            for (int j = 0; j < i; j++)
                if (ReferenceEquals(chain[j], d)) Fail(when, $"{d} is twice in the chain: {Describe(chain)}");
            if (i == 0) continue;
            var a = chain[i - 1].coordinates;
            int dc = Math.Abs(a.column - d.coordinates.column), dr = Math.Abs(a.row - d.coordinates.row);
            if (dc > 1 || dr > 1) Fail(when, $"chain pieces {i - 1} and {i} do not touch: {Describe(chain)}");
        }
    }

    /// <summary>Call when a clear's last copy has arrived and the fall and refill have run.</summary>
    public void CheckSettled(string when)
    {
        Clears++;
        SettledChecks++;
        CheckFrame(when);
        if (_grid.EmptyDotCount != 0) Fail(when, $"EmptyDotCount is {_grid.EmptyDotCount} after the refill");
        int cols = _grid.columns, rows = _grid.rows;
        int highest = -1;
        for (int i = 0; i < _cells.Length; i++)
            if (_cells[i]!.dotType != DotType.EMPTY) highest = Math.Max(highest, i / cols);
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                var d = _cells[r * cols + c]!;
                if (d.dotType == DotType.EMPTY)
                {
                    // The refill fills every hole with nothing above it in any row.
                    if (r >= highest) Fail(when, $"({c}, {r}) is empty with nothing above it after the refill");
                    continue;
                }
                if (d.dotType < DotType.FIRE || d.dotType > DotType.AIR || r == 0) continue;
                for (int dc = -1; dc <= 1; dc++)
                {
                    int cc = c + dc;
                    if (cc < 0 || cc >= cols) continue;
                    if (_cells[(r - 1) * cols + cc]!.dotType == DotType.EMPTY)
                        Fail(when, $"{d} rests above a hole it can fall into at ({cc}, {r - 1})");
                }
            }
    }

    /// <summary>After the board has been left alone: every piece rests in its own cell.</summary>
    public void CheckAtRest(string when)
    {
        foreach (var d in _grid.dots)
        {
            if (d.dotType == DotType.EMPTY) continue;
            if (d.isLerping || d.AllPositionstoGotoAct.Count > 0) Fail(when, $"{d} is still moving");
            var cell = _grid.GetPositionForCoordinates(d.coordinates);
            var p = d.transform.localPosition;
            // Breakables shake in place; their rest is restored when the shake ends.
            if (MathF.Abs(p.X - cell.X) > 1e-3f || MathF.Abs(p.Y - cell.Y) > 1e-3f)
                Fail(when, $"{d} rests at ({p.X:0.###}, {p.Y:0.###}), its cell is at ({cell.X:0.###}, {cell.Y:0.###})");
        }
    }

    public string Dump()
    {
        int cols = _grid.columns, rows = _grid.rows;
        var grid = new char[rows, cols];
        for (int r = 0; r < rows; r++) for (int c = 0; c < cols; c++) grid[r, c] = '?';
        foreach (var d in _grid.dots)
            if (d.coordinates.column < cols && d.coordinates.row < rows)
                grid[d.coordinates.row, d.coordinates.column] = ".FEWABS"[(int)d.dotType];
        var sb = new StringBuilder();
        for (int r = rows - 1; r >= 0; r--)
        {
            for (int c = 0; c < cols; c++) sb.Append(grid[r, c]);
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static string Describe(IReadOnlyList<Dot> chain) => string.Join(" > ", chain.Select(d => d.ToString()));

    private void Fail(string when, string what) => Assert.Fail($"{when}: {what}\n{Dump()}");
}
