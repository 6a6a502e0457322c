using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Puzzle;

namespace Chainfist.Game.Tests.Reliability;

/// <summary>Plays one chain the way a player would: press on a piece, drag across its touching kin, release.</summary>
internal static class ChainPlayer
{
    /// <summary>The longest chain (up to <paramref name="maxLength"/>) that a greedy walk finds, or an empty list.</summary>
    public static List<Dot> FindChain(DotsGrid grid, int maxLength = 4)
    {
        var best = new List<Dot>();
        foreach (var start in grid.dots)
        {
            if (!DotTypes.IsElement(start.dotType)) continue;
            var chain = new List<Dot> { start };
            while (chain.Count < maxLength)
            {
                var last = chain[^1];
                Dot? next = null;
                foreach (var d in grid.dots)
                    if (d.dotType == start.dotType && !chain.Contains(d) && last.IsValidNeighbor(d, false, true)) { next = d; break; }
                if (next == null) break;
                chain.Add(next);
            }
            if (chain.Count > best.Count) best = chain;
            if (best.Count >= maxLength) break;
        }
        return best.Count >= 2 ? best : new List<Dot>();
    }

    public static Vector2 ScreenOf(Camera cam, Dot d)
    {
        var s = cam.WorldToScreenPoint(d.transform.position);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Drags the chain one piece per frame and releases it; false when the board has no chain of two.</summary>
    public static bool Play(Runtime rt, DotsGrid grid, Camera cam, int maxLength = 4)
    {
        var chain = FindChain(grid, maxLength);
        if (chain.Count < 2) return false;
        rt.Input.Down(ScreenOf(cam, chain[0]));
        rt.Step(1 / 60f);
        for (int i = 1; i < chain.Count; i++)
        {
            rt.Input.Move(ScreenOf(cam, chain[i]));
            rt.Step(1 / 60f);
        }
        rt.Input.Up(ScreenOf(cam, chain[^1]));
        rt.Step(1 / 60f);
        return true;
    }
}
