/*
 * Compares two routes from world to pixels: the matrix from Projection2D.WorldToTarget, applied
 * with Apply, and the camera's own WorldToScreenPoint. The first test requires them to agree for
 * several camera poses; the second pins absolute pixel positions, so an error shared by both
 * routes would still show.
 */
using System.Numerics;
using Chainfist.Desktop.Rendering;
using Chainfist.Engine;

namespace Chainfist.Desktop.Tests;

/// <summary>What the 2D pass draws must land where the pointer finds it: the drawing map agrees with the camera's.</summary>
public class ProjectionTests
{
    /// <summary>
    /// Covers offset, rolled and turned-around cameras, since a sign or order mistake in the
    /// rotation can stay hidden when the camera is unrotated.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, int, int> Cameras => new()
    {
        // position, euler angles, orthographic size, screen width, height
        { new Vector3(0, 0, -10), Vector3.Zero, 5f, 540, 960 },
        { new Vector3(2, -1, -10), Vector3.Zero, 3f, 540, 960 },
        { new Vector3(0, 0, -10), new Vector3(0, 0, 30), 5f, 540, 960 },
        { new Vector3(1, 1, 0), new Vector3(0, 0, -90), 4f, 608, 1080 },
        { new Vector3(0, 0, 10), new Vector3(0, 180, 0), 5f, 540, 960 }, // looking back down −Z: x mirrors
    };

    [Theory, MemberData(nameof(Cameras))]
    public void Drawing_matches_the_cameras_world_to_screen(Vector3 pos, Vector3 euler, float size, int w, int h)
    {
        using var rt = new Runtime();
        // WorldToScreenPoint takes no size argument, so the runtime's screen must match the w and
        // h given to WorldToTarget.
        rt.Screen.Width = w; rt.Screen.Height = h;
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = size;
        cam.transform.position = pos;
        cam.transform.eulerAngles = euler;
        var m = Projection2D.WorldToTarget(cam, w, h);
        // Points off the z = 0 plane check that depth does not shift an orthographic picture.
        foreach (var p in new[] { Vector3.Zero, new Vector3(1.5f, -2f, 0), new Vector3(-3f, 4f, 2f), new Vector3(0.25f, 0.75f, -1f) })
        {
            var drawn = Projection2D.Apply(m, p);
            var screen = cam.WorldToScreenPoint(p);
            Assert.Equal(screen.X, drawn.X, 2);
            // Screen Y grows upwards, so at height 960 a screen Y of 960 is row 0.
            Assert.Equal(h - screen.Y, drawn.Y, 2); // targets count rows from the top
        }
    }

    [Fact]
    public void World_up_and_right_are_screen_up_and_right()
    {
        using var rt = new Runtime();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5f;
        cam.transform.position = new Vector3(0, 0, -10);
        var m = Projection2D.WorldToTarget(cam, 540, 960);
        Assert.Equal(new Vector2(270, 480), Projection2D.Apply(m, 0, 0));
        // The orthographic size is half the visible height: 960 pixels over 10 units gives 96 per
        // unit, so y = 5 lies 480 pixels above the centre row 480, at row 0.
        Assert.Equal(new Vector2(270, 0), Projection2D.Apply(m, 0, 5));      // top edge
        Assert.Equal(new Vector2(540, 480), Projection2D.Apply(m, 2.8125f, 0)); // right edge (5 × 540/960)
        Assert.Equal(96f, Projection2D.PixelsPerUnit(cam, 960));
    }
}
