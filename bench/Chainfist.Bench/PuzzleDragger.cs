using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Puzzle;

namespace Chainfist.Bench;

/// <summary>
/// Plays the board as a person would, through the pointer only: when the board takes input and nothing moves,
/// it finds the longest chain of touching pieces of one element (diagonals count) and drags it one piece a frame.
/// </summary>
internal sealed class PuzzleDragger
{
    private readonly Runtime _rt;
    private readonly List<Vector2> _path = new();
    private readonly List<Dot> _best = new(), _work = new();
    private readonly HashSet<Dot> _onPath = new();
    private int _step = -1;
    private int _cooldown;

    public int Chains { get; private set; }
    /// <summary>True on a frame where the bot released a chain (a clear begins).</summary>
    public bool ReleasedThisFrame { get; private set; }

    public PuzzleDragger(Runtime rt) { _rt = rt; }

    /// <summary>Feeds this frame's pointer events; call before the runtime steps.</summary>
    public void BeforeFrame()
    {
        ReleasedThisFrame = false;
        if (_step >= 0)
        {
            if (_step == 0) _rt.Input.Down(_path[0]);
            else if (_step < _path.Count) _rt.Input.Move(_path[_step]);
            else
            {
                _rt.Input.Up(_path[^1]);
                _step = -1;
                Chains++;
                ReleasedThisFrame = true;
                _cooldown = 10;
                return;
            }
            _step++;
            return;
        }
        if (_cooldown > 0) { _cooldown--; return; }
        var mgr = _rt.Services.Get<MatchGameManager>();
        var grid = mgr?.GetComponentInChildren<DotsGrid>() ?? Component.FindObjectOfType<DotsGrid>();
        if (mgr == null || grid == null || mgr.seizeInput || mgr.RenderCam == null) return;
        foreach (var d in grid.dots) if (d.IsAlive() && d.isLerping) return;
        if (!FindLongest(grid)) return;
        _path.Clear();
        foreach (var d in _best)
        {
            var s = mgr.RenderCam.WorldToScreenPoint(d.transform.position);
            _path.Add(new Vector2(s.X, s.Y));
        }
        _rt.Input.Move(_path[0]);
        _step = 0;
    }

    private static bool Chainable(Dot d) => d.IsAlive() && d.dotType is DotType.FIRE or DotType.EARTH or DotType.WATER or DotType.AIR;

    private bool FindLongest(DotsGrid grid)
    {
        _best.Clear();
        foreach (var start in grid.dots)
        {
            if (!Chainable(start)) continue;
            _work.Clear(); _onPath.Clear();
            _work.Add(start); _onPath.Add(start);
            Grow(grid, start, depth: 0);
        }
        return _best.Count >= 2;
    }

    // A bounded search: long enough chains come quickly and the bench measures the game, not the bot.
    private void Grow(DotsGrid grid, Dot at, int depth)
    {
        if (_work.Count > _best.Count) { _best.Clear(); _best.AddRange(_work); }
        if (_work.Count >= 8 || depth > 8) return;
        foreach (var next in grid.dots)
        {
            if (!Chainable(next) || _onPath.Contains(next) || !at.IsValidNeighbor(next, false, true)) continue;
            _work.Add(next); _onPath.Add(next);
            Grow(grid, next, depth + 1);
            _work.RemoveAt(_work.Count - 1); _onPath.Remove(next);
        }
    }
}
