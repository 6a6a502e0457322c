using System.Numerics;
using Chainfist.Desktop.Host;

namespace Chainfist.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]     // exact fit
    [InlineData(700, 960, 80, 0, 540, 960)]    // wider: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]  // taller: bars top and bottom
    [InlineData(1920, 1080, 656, 0, 608, 1080)] // landscape monitor
    [InlineData(270, 480, 0, 0, 270, 480)]
    [InlineData(541, 960, 0, 0, 540, 960)]     // odd spare pixel goes to the right
    public void The_viewport_is_the_largest_centred_portrait_rectangle(int ww, int wh, int x, int y, int w, int h)
    {
        var box = Letterbox.Fit(ww, wh);
        Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));
        Assert.Equal((w, h), (box.LogicalWidth, box.LogicalHeight));
    }

    [Theory]
    // window 540×960, no bars: y flips.
    [InlineData(540, 960, 0f, 0f, 0f, 960f)]
    [InlineData(540, 960, 540f, 960f, 540f, 0f)]
    [InlineData(540, 960, 270f, 100f, 270f, 860f)]
    // window 700×960: 80 px bars at the sides.
    [InlineData(700, 960, 80f, 960f, 0f, 0f)]
    [InlineData(700, 960, 350f, 480f, 270f, 480f)]
    [InlineData(700, 960, 40f, 480f, -40f, 480f)]  // over the left bar: outside the screen, hits nothing
    // window 540×1200: 120 px bars above and below.
    [InlineData(540, 1200, 10f, 120f, 10f, 960f)]
    [InlineData(540, 1200, 10f, 1080f, 10f, 0f)]
    [InlineData(540, 1200, 10f, 1150f, 10f, -70f)]
    public void Window_points_map_to_the_logical_screen_with_y_up(int ww, int wh, float px, float py, float lx, float ly)
    {
        var p = Letterbox.Fit(ww, wh).WindowToLogical(new Vector2(px, py));
        Assert.Equal(lx, p.X, 3);
        Assert.Equal(ly, p.Y, 3);
    }

    [Theory]
    [InlineData(1080, 1920, 540f, 960f, 270f, 480f)]
    [InlineData(1080, 1920, 0f, 0f, 0f, 960f)]
    [InlineData(1400, 1920, 160f, 1920f, 0f, 0f)]
    public void A_fixed_logical_resolution_scales_with_the_viewport(int ww, int wh, float px, float py, float lx, float ly)
    {
        var box = Letterbox.Fit(ww, wh, 540, 960);
        var p = box.WindowToLogical(new Vector2(px, py));
        Assert.Equal(lx, p.X, 3);
        Assert.Equal(ly, p.Y, 3);
    }

    [Fact]
    public void A_degenerate_window_still_gives_a_drawable_viewport()
    {
        var box = Letterbox.Fit(0, 0);
        Assert.True(box.Width >= 1 && box.Height >= 1);
        var p = box.WindowToLogical(Vector2.Zero);
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
    }

    [Theory]
    // window, pixels per screen unit, framebuffer size; where the frame lands (GL pixels, origin bottom-left)
    [InlineData(540, 960, 1f, 540, 960, 0, 0, false)]
    [InlineData(700, 960, 1f, 700, 960, 80, 0, true)]
    [InlineData(540, 1200, 1f, 540, 1200, 0, 120, true)]
    [InlineData(700, 960, 2f, 1400, 1920, 160, 0, true)]
    [InlineData(540, 1200, 1.5f, 810, 1800, 0, 180, true)]
    [InlineData(701, 961, 1.5f, 1052, 1442, 120, 0, true)] // odd sizes at 1.5×
    public void The_frame_sits_in_the_framebuffer_where_the_letterbox_shows_it(int ww, int wh, float scale, int fbw, int fbh, int x, int bottom, bool bars)
    {
        var box = Letterbox.Fit(ww, wh).WithPixelScale(scale, scale);
        var place = box.FramebufferPlace(scale, scale, fbw, fbh);
        Assert.Equal((x, bottom, bars), (place.X, place.Bottom, place.Bars));
        // Inside the framebuffer, and where a click is mapped: the frame's centre is the window's centre.
        Assert.InRange(place.X + box.LogicalWidth, 0, fbw);
        Assert.InRange(place.Bottom + box.LogicalHeight, 0, fbh);
        var centre = box.WindowToLogical(new Vector2(ww / 2f, wh / 2f));
        Assert.Equal(box.LogicalWidth / 2f, centre.X, 0);
        Assert.Equal(box.LogicalHeight / 2f, centre.Y, 0);
    }
}
