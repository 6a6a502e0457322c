using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Puzzle;

namespace Chainfist.Game.Tests.Reliability;

/// <summary>
/// Random pointer streams through the runtime's real input model, in screen pixels: presses on pieces of any
/// kind (obstacles and emptied cells included) whatever the board is doing, drags that follow a chain, jumps
/// across the board within one frame, releases inside and outside the window, presses on overlay buttons,
/// stray presses while already held, and cancelled presses.
/// </summary>
internal sealed class PointerMonkey
{
    private readonly Runtime _rt;
    private readonly Random _rng;
    private Vector2 _pos;

    /// <summary>The board to aim at, when there is one (the monkey also plays without).</summary>
    public DotsGrid? Grid;
    public Camera? BoardCamera;
    /// <summary>Overlay buttons to aim some presses at (result screens, advert cards, power buttons).</summary>
    public Func<IReadOnlyList<RectTransform>>? Buttons;

    public int Presses, Releases, OutsideReleases, ButtonPresses, Jumps;

    public PointerMonkey(Runtime rt, int seed)
    {
        _rt = rt;
        _rng = new Random(seed);
        _pos = new Vector2(rt.Screen.Width / 2f, rt.Screen.Height / 2f);
    }

    private float W => _rt.Screen.Width;
    private float H => _rt.Screen.Height;

    /// <summary>Feeds this frame's events (possibly none).</summary>
    public void Act()
    {
        var input = _rt.Input;
        double roll = _rng.NextDouble();
        if (!input.Held)
        {
            if (roll < 0.45) Press(PieceOrAnywhere());
            else if (roll < 0.50) Press(ButtonOrAnywhere());
            else if (roll < 0.53) Press(Anywhere(outside: true));
            else if (roll < 0.56) input.Up(Anywhere(outside: _rng.NextDouble() < 0.5)); // a release with nothing held
            else if (roll < 0.70) Move(Anywhere(outside: false));
            return;
        }

        if (roll < 0.55)
        {
            // Follow the chain: a touching piece, mostly of the chain's kind.
            Move(NextToChain() ?? PieceOrAnywhere());
        }
        else if (roll < 0.65)
        {
            // A very fast drag: several cells crossed within one frame.
            Jumps++;
            int n = 2 + _rng.Next(6);
            for (int i = 0; i < n; i++) Move(PieceOrAnywhere());
        }
        else if (roll < 0.69) Move(Anywhere(outside: true));
        else if (roll < 0.71) input.Down(PieceOrAnywhere()); // a second press while held: ignored by the model
        else if (roll < 0.80)
        {
            Releases++;
            input.Up(_pos);
        }
        else if (roll < 0.84)
        {
            Releases++;
            OutsideReleases++;
            var p = Anywhere(outside: true);
            input.Move(p);
            input.Up(p);
        }
        else if (roll < 0.85) input.Cancel();
        // else: hold still this frame
    }

    private void Press(Vector2 p)
    {
        Presses++;
        _pos = p;
        _rt.Input.Down(p);
    }

    private void Move(Vector2 p)
    {
        _pos = p;
        _rt.Input.Move(p);
    }

    private Vector2 Anywhere(bool outside)
    {
        if (!outside) return new Vector2((float)_rng.NextDouble() * W, (float)_rng.NextDouble() * H);
        // Off one edge of the window, sometimes far off.
        float far = _rng.NextDouble() < 0.2 ? 10_000f : 60f;
        return _rng.Next(4) switch
        {
            0 => new Vector2(-far, (float)_rng.NextDouble() * H),
            1 => new Vector2(W + far, (float)_rng.NextDouble() * H),
            2 => new Vector2((float)_rng.NextDouble() * W, -far),
            _ => new Vector2((float)_rng.NextDouble() * W, H + far),
        };
    }

    private Vector2 PieceOrAnywhere()
    {
        var grid = Grid;
        if (grid == null || !grid.IsAlive() || grid.dots.Count == 0 || BoardCamera == null || _rng.NextDouble() < 0.1)
            return Anywhere(outside: false);
        return ScreenOf(grid.dots[_rng.Next(grid.dots.Count)]);
    }

    private Vector2 ButtonOrAnywhere()
    {
        var list = Buttons?.Invoke();
        if (list == null || list.Count == 0) return Anywhere(outside: false);
        ButtonPresses++;
        var rect = list[_rng.Next(list.Count)];
        var (x, y, w, h) = rect.ScreenRect();
        return new Vector2(x + w * (float)_rng.NextDouble(), y + h * (float)_rng.NextDouble());
    }

    private Vector2? NextToChain()
    {
        var grid = Grid;
        if (grid == null || !grid.IsAlive() || BoardCamera == null) return null;
        var chain = grid.connectionSystem?.activeConnections;
        if (chain == null || chain.Count == 0) return null;
        var last = chain[^1];
        bool sameKind = _rng.NextDouble() < 0.85;
        // Now and then step back onto the piece before the last, which takes the last one off the chain.
        if (chain.Count >= 2 && _rng.NextDouble() < 0.08) return ScreenOf(chain[^2]);
        Dot? pick = null;
        int seen = 0;
        foreach (var d in grid.dots)
        {
            if (ReferenceEquals(d, last)) continue;
            int dc = Math.Abs(d.coordinates.column - last.coordinates.column), dr = Math.Abs(d.coordinates.row - last.coordinates.row);
            if (dc > 1 || dr > 1) continue;
            if (sameKind && d.dotType != last.dotType) continue;
            if (_rng.Next(++seen) == 0) pick = d;
        }
        return pick == null ? null : ScreenOf(pick);
    }

    private Vector2 ScreenOf(Dot d)
    {
        var s = BoardCamera!.WorldToScreenPoint(d.transform.position);
        // Somewhere on the piece, not always its centre.
        float jitter = 6f;
        return new Vector2(s.X + ((float)_rng.NextDouble() * 2f - 1f) * jitter, s.Y + ((float)_rng.NextDouble() * 2f - 1f) * jitter);
    }
}
