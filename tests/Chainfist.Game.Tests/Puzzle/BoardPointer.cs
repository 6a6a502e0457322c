using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Puzzle;

namespace Chainfist.Game.Tests.Puzzle;

/// <summary>Drives board pieces through the pointer model in screen pixels, as a finger would.</summary>
public static class BoardPointer
{
    public static Vector2 ScreenOf(Dot d, Camera cam)
    {
        var world = d.grid!.transform.TransformPoint(new Vector3(d.grid.GetPositionForCoordinates(d.coordinates), 0f));
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Press on the first piece, move through the others (optionally through a point halfway), release.</summary>
    public static void Drag(Runtime rt, Camera cam, bool halfway, Dot[] path)
    {
        var input = rt.Input;
        var p = ScreenOf(path[0], cam);
        input.Move(p);
        input.Down(p);
        rt.Step(1 / 60f);
        for (int i = 1; i < path.Length; i++)
        {
            var q = ScreenOf(path[i], cam);
            if (halfway)
            {
                input.Move((p + q) * 0.5f);
                rt.Step(1 / 60f);
            }
            input.Move(q);
            rt.Step(1 / 60f);
            p = q;
        }
        input.Up(p);
        rt.Step(1 / 60f);
    }
}
