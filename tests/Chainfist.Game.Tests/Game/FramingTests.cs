using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Shell.Settings;

namespace Chainfist.Game.Tests.Game;

/// <summary>
/// What the player must see stays clear in the portrait window at both of its usual sizes: messages keep off the
/// board, words off the fighters' faces, and the fighters inside the frame.
/// </summary>
public sealed class FramingTests
{
    public static readonly TheoryData<int, int> Windows = new() { { 540, 960 }, { 1080, 1920 } };

    private static GameFixture Sized(int width, int height, int seed = 1)
    {
        var g = new GameFixture(seed);
        g.Rt.Screen.Width = width;
        g.Rt.Screen.Height = height;
        return g;
    }

    /// <summary>A piece's square on the screen (x, y, w, h; origin bottom-left).</summary>
    private static (float x, float y, float w, float h) CellOnScreen(DotsGrid grid, Dot d, Camera cam)
    {
        var c = grid.GetPositionForCoordinates(d.coordinates);
        float half = grid.dotSize * 0.5f;
        var a = cam.WorldToScreenPoint(grid.transform.TransformPoint(new Vector3(c.X - half, c.Y - half, 0f)));
        var b = cam.WorldToScreenPoint(grid.transform.TransformPoint(new Vector3(c.X + half, c.Y + half, 0f)));
        return (MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    private static bool Overlap((float x, float y, float w, float h) a, (float x, float y, float w, float h) b) =>
        a.x < b.x + b.w && b.x < a.x + a.w && a.y < b.y + b.h && b.y < a.y + a.h;

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_toast_keeps_off_the_boards_bottom_row(int width, int height)
    {
        using var g = Sized(width, height);
        var shell = GameShell.Ensure(g.Rt);
        g.Boot();
        g.WaitPlayerTurn();
        g.Rt.StepSeconds(0.6f); // the board has slid fully in
        shell.Toast.Show("Screenshot saved to /home/player/.config/chainfist/screenshots/chainfist-20260101-120000.png");
        g.Rt.Step(1 / 60f);
        var toast = ((RectTransform)shell.Toast.transform).ScreenRect();
        int bottom = g.Grid.dots.Min(d => d.coordinates.row);
        var row = g.Grid.dots.Where(d => d.coordinates.row == bottom).ToList();
        Assert.NotEmpty(row);
        foreach (var d in row)
        {
            var cell = CellOnScreen(g.Grid, d, g.Puzzle.RenderCam!);
            Assert.True(cell.y > 0f && cell.w > 0f, "the bottom row is off the screen");
            Assert.False(Overlap(toast, cell), $"the toast {toast} covers the piece at {d.coordinates} {cell}");
        }
        // Still a message the player sees: inside the window and across most of its width.
        Assert.InRange(toast.x, 0f, width * 0.1f);
        Assert.InRange(toast.y, 0f, height);
        Assert.True(toast.w > width * 0.8f);
    }
}
