/*
 * Checks rotations, transforms, canvas layout and camera projection against numbers worked out by
 * hand. The layout tests fix Rt.Screen first, because the canvas scale is derived from it, then
 * build a small tree and read rectangles back in canvas units. Screen points are in pixels, so
 * they must be divided by the scale factor to compare them with those rectangles. The camera test
 * sets no screen size and counts on the fixture's 540 by 960.
 */
using System.Numerics;

namespace Chainfist.Engine.Tests.Core;

public class MathAndLayoutTests : RuntimeTest
{
    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(10, 270, 350)]
    [InlineData(0, 0, 90)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        var back = MathX.Euler(e);
        var q = MathX.Euler(x, y, z);
        // Compares rotations, not angles, because different angle triples can mean the same turn.
        // A quaternion and its negative are also the same rotation, hence the absolute value of
        // the dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{e}");
    }

    [Fact]
    public void Yaw_of_90_turns_forward_to_plus_x()
    {
        var f = MathX.Forward(MathX.Euler(0, 90, 0));
        Assert.InRange(f.X, 0.999f, 1.001f);
    }

    [Fact]
    public void Child_world_position_follows_parent_rotation_and_scale()
    {
        var p = new SceneObject("p");
        p.transform.localPosition = new Vector3(1, 0, 0);
        p.transform.localEulerAngles = new Vector3(0, 90, 0);
        p.transform.localScale = new Vector3(2, 2, 2);
        var c = new SceneObject("c", p.transform);
        c.transform.localPosition = new Vector3(0, 0, 1);
        // The child's offset (0, 0, 1) is scaled to (0, 0, 2), turned by the 90 degree yaw to (2,
        // 0, 0) and moved by the parent's (1, 0, 0), giving x = 3 and z = 0.
        var w = c.transform.position;
        Assert.Equal(3f, w.X, 3);
        Assert.Equal(0f, w.Z, 3);
        // Setting a world position has to undo the parent's move, turn and scale to find the local
        // one; reading it back runs the chain forwards again.
        c.transform.position = new Vector3(1, 1, 0);
        Assert.Equal(new Vector3(1, 1, 0).X, c.transform.position.X, 3);
        Assert.Equal(1f, c.transform.position.Y, 3);
    }

    [Fact]
    public void Rect_transforms_lay_out_by_anchor_pivot_and_position()
    {
        Rt.Screen.Width = 540; Rt.Screen.Height = 960;
        var canvasObj = SceneObject.CreateUI("canvas");
        canvasObj.AddComponent<Canvas>().matchWidthOrHeight = 0f;
        var panel = SceneObject.CreateUI("panel", canvasObj.transform).rectTransform!;
        // The anchors span the full width of the bottom edge, so a size delta of 0 means 1080
        // wide, while 200 is the whole height. The pivot on the lower edge puts y at 100.
        panel.anchorMin = new Vector2(0, 0); panel.anchorMax = new Vector2(1, 0);
        panel.pivot = new Vector2(0.5f, 0); panel.sizeDelta = new Vector2(0, 200); panel.anchoredPosition = new Vector2(0, 100);
        var (x, y, w, h) = panel.CanvasRect();
        Assert.Equal((0f, 100f, 1080f, 200f), (x, y, w, h));
        var button = SceneObject.CreateUI("button", panel.transform).rectTransform!;
        button.sizeDelta = new Vector2(100, 50);
        button.localScale = new Vector3(2, 2, 1);
        // The button keeps its default centred anchors and pivot, so it sits on the panel's centre
        // (540, 200). Scaled by 2 it measures 200 × 100, which puts its corner at (440, 150).
        var (bx, by, bw, bh) = button.CanvasRect();
        Assert.Equal((440f, 150f, 200f, 100f), (bx, by, bw, bh));
        // Scale factor 0.5 maps the 1080-wide canvas onto 540 pixels.
        Assert.True(button.ContainsScreenPoint(new Vector2(270, 100)));
        // Pixel (100, 100) is canvas point (200, 200), left of the button's edge at 440.
        Assert.False(button.ContainsScreenPoint(new Vector2(100, 100)));
    }

    [Fact]
    public void The_canvas_scale_follows_the_screen_the_reference_and_the_match_as_they_change()
    {
        Rt.Screen.Width = 540; Rt.Screen.Height = 960;
        var canvas = SceneObject.CreateUI("canvas").AddComponent<Canvas>();
        // 540 / 1080 and 960 / 1920 are both 0.5, so the match value does not matter yet.
        Assert.Equal(0.5f, canvas.scaleFactor, 5);
        Rt.Screen.Width = 1080; Rt.Screen.Height = 1920;
        Assert.Equal(1f, canvas.scaleFactor, 5);
        // A wide window: matching the height alone scales by it, the width alone by that.
        Rt.Screen.Width = 2160;
        canvas.matchWidthOrHeight = 1f;
        Assert.Equal(1f, canvas.scaleFactor, 5);
        Rt.Screen.Height = 3840;
        Assert.Equal(2f, canvas.scaleFactor, 5);
        Rt.Screen.Height = 1920;
        canvas.matchWidthOrHeight = 0f;
        Assert.Equal(2f, canvas.scaleFactor, 5);
        // Matching the width alone gives 2160 / 540 = 4. The canvas size is the screen divided by
        // that scale: 540 by 480.
        canvas.referenceResolution = new Vector2(540f, 960f);
        Assert.Equal(4f, canvas.scaleFactor, 5);
        Assert.Equal(new Vector2(540f, 480f), canvas.CanvasSize);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(80)]
    public void A_layout_lands_the_same_under_any_number_of_stretched_wrappers(int wrappers)
    {
        Rt.Screen.Width = 540; Rt.Screen.Height = 960;
        var canvasObj = SceneObject.CreateUI("canvas");
        canvasObj.AddComponent<Canvas>();
        var holder = canvasObj.transform;
        // Each stretched wrapper fills its parent, so holder has the canvas's rectangle at any
        // depth. With 0 wrappers the panel hangs directly on the canvas.
        for (int i = 0; i < wrappers; i++) holder = SceneObject.CreateUI("wrap" + i, holder).rectTransform!.Stretch();
        var panel = SceneObject.CreateUI("panel", holder).rectTransform!;
        panel.anchorMin = new Vector2(0.1f, 0.2f); panel.anchorMax = new Vector2(0.9f, 0.6f);
        panel.pivot = new Vector2(0.3f, 0.7f); panel.sizeDelta = new Vector2(-40, 30); panel.anchoredPosition = new Vector2(25, -15);
        var badge = SceneObject.CreateUI("badge", panel).rectTransform!;
        badge.anchorMin = badge.anchorMax = new Vector2(1, 1);
        badge.sizeDelta = new Vector2(120, 60);
        badge.localScale = new Vector3(1.5f, 0.5f, 1);
        badge.localEulerAngles = new Vector3(0, 0, 90);
        // In numbers, the panel's lower left corner is at (145, 348), so the badge should start at
        // x = 145 + 824 − 15 = 954 and y = 348 + 798 − 90 = 1056.
        var (x, y, w, h) = badge.CanvasRect();
        // The panel spans 0.8 × 1080 − 40 = 824 by 0.4 × 1920 + 30 = 798, its pivot 25, −15 from the anchors'.
        float px = 0.1f * 1080 + 0.3f * 864 + 25 - 0.3f * 824, py = 0.2f * 1920 + 0.7f * 768 - 15 - 0.7f * 798;
        // The badge's centre sits on the panel's top-right corner; turned a quarter, its scaled 180 × 30 stands as 30 × 180.
        Assert.Equal(px + 824 - 15, x, 2);
        Assert.Equal(py + 798 - 90, y, 2);
        Assert.Equal(30f, w, 2);
        Assert.Equal(180f, h, 2);
    }

    [Fact]
    public void Fill_amount_stays_in_range()
    {
        var img = SceneObject.CreateUI("i").AddComponent<Image>();
        img.fillAmount = 1.7f; Assert.Equal(1f, img.fillAmount);
        img.fillAmount = -3f; Assert.Equal(0f, img.fillAmount);
    }

    [Fact]
    public void Orthographic_screen_to_world_and_back()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = true; cam.orthographicSize = 8f;
        cam.transform.position = new Vector3(0, 2, -10);
        // The orthographic size is half the view's height, so 8 units cover 480 pixels and half
        // the width is 8 × 540 / 960 = 4.5. The top right pixel lands at x = 4.5 and y = 2 + 8 =
        // 10.
        var world = cam.ScreenToWorldPoint(new Vector3(540, 960, 10));
        Assert.Equal(4.5f, world.X, 3);
        Assert.Equal(10f, world.Y, 3);
        // A point on the camera's axis maps to the middle of the screen.
        var screen = cam.WorldToScreenPoint(new Vector3(0, 2, 0));
        Assert.Equal(270f, screen.X, 2);
        Assert.Equal(480f, screen.Y, 2);
    }
}
