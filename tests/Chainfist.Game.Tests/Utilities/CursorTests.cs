/*
 * Drives the overlay mouse cursor through simulated input and fixed frames, then reads back where
 * it stands and which look it shows. Tests queue pointer input on Rt.Input and then step Rt, since
 * the cursor reacts only when a frame runs. Positions are compared in screen pixels, the unit the
 * input is given in. The last test also checks how the overlay gets along with a button beneath it
 * and with the system pointer.
 */
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Shell.Utilities;

namespace Chainfist.Game.Tests.Utilities;

public class CursorTests : UtilityTestBase
{
    private static MouseCursor MakeCursor()
    {
        var c = MouseCursor.CreateOverlay();
        return c;
    }

    private static Vector2 TipOnScreen(MouseCursor c) => OverlayPoint(c._holderRect!);

    /// <summary>
    /// LocalToCanvas gives canvas units, so the result is multiplied by the canvas scale factor to
    /// compare with pointer pixels.
    /// </summary>
    private static Vector2 OverlayPoint(RectTransform r)
    {
        float k = r.GetComponentInParent<Canvas>()!.scaleFactor;
        return r.LocalToCanvas(Vector2.Zero) * k;
    }

    /// <summary>
    /// The share is ten times the frame time, capped at 1: a 0.05 s frame covers half the gap and
    /// lands on (150, 300), while 0.25 s lands on the pointer without passing it.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f / 6f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.25f, 1f)]
    public void Cursor_closes_a_share_of_the_gap_set_by_the_real_frame_time(float frame, float share)
    {
        Rt.Input.Move(0, 0);
        var c = MakeCursor();
        // This frame settles the cursor at the origin, so the gap measured later is exactly (300,
        // 600).
        Rt.Step(Dt);
        Assert.Equal(Vector2.Zero, TipOnScreen(c));
        Rt.Input.Move(300, 600);
        Rt.Time.TimeScale = 0.1f; // real time, not game time, sets the pace
        Rt.Step(frame);
        var p = TipOnScreen(c);
        Assert.Equal(300 * share, p.X, 2);
        Assert.Equal(600 * share, p.Y, 2);
    }

    [Fact]
    public void Cursor_trails_then_reaches_a_resting_pointer()
    {
        Rt.Input.Move(0, 0);
        var c = MakeCursor();
        Rt.Step(Dt);
        Rt.Input.Move(400, 200);
        // If a frame closes a sixth of the gap, three leave (5/6)^3, about 0.58 of it, which puts
        // X near 169.
        Rt.StepFrames(3);
        var p = TipOnScreen(c);
        Assert.InRange(p.X, 150, 250);
        Rt.StepFrames(120);
        p = TipOnScreen(c);
        Assert.Equal(400, p.X, 0);
        Assert.Equal(200, p.Y, 0);
    }

    [Fact]
    public void Cursor_shows_the_pressed_look_while_held()
    {
        var c = MakeCursor();
        Rt.Step(Dt);
        Assert.True(c._upGO!.activeSelf);
        Assert.False(c._downGO!.activeSelf);

        Rt.Input.Down(100, 100);
        Rt.Step(Dt);
        Assert.False(c._upGO.activeSelf);
        Assert.True(c._downGO.activeSelf);
        Rt.StepFrames(5);
        Assert.True(c._downGO.activeSelf);

        Rt.Input.Up(100, 100);
        Rt.Step(Dt);
        Assert.True(c._upGO.activeSelf);
        Assert.False(c._downGO.activeSelf);
    }

    /// <summary>
    /// A release in the same frame as its press does not clear the pressed look; it takes a release
    /// in a later frame.
    /// </summary>
    [Fact]
    public void Press_and_release_in_one_frame_shows_pressed_until_the_next_release()
    {
        var c = MakeCursor();
        Rt.Step(Dt);
        Rt.Input.Down(50, 50);
        Rt.Input.Up(50, 50);
        Rt.Step(Dt);
        Assert.True(c._downGO!.activeSelf);
        Assert.False(c._upGO!.activeSelf);
        Rt.StepFrames(3);
        Assert.True(c._downGO.activeSelf);
        Rt.Input.Down(50, 50);
        Rt.Step(Dt);
        Rt.Input.Up(50, 50);
        Rt.Step(Dt);
        Assert.True(c._upGO.activeSelf);
    }

    [Fact]
    public void Cursor_takes_no_touches_and_asks_the_host_to_hide_the_system_pointer()
    {
        var canvas = SceneObject.CreateUI("UI");
        canvas.AddComponent<Canvas>();
        var button = SceneObject.CreateUI("Button", canvas.transform);
        button.rectTransform!.Stretch();
        button.AddComponent<Image>();
        int clicks = 0;
        button.AddComponent<Button>().onClick.AddListener(() => clicks++);

        var c = MakeCursor();
        Rt.Input.Move(270, 480);
        // Gives the trailing cursor time to arrive over the click point, where it would block the
        // button if it took touches.
        Rt.StepFrames(60);
        Assert.True(Rt.Services.Get<SystemCursor>()!.Hidden);

        Rt.Input.Down(270, 480);
        Rt.Step(Dt);
        Rt.Input.Up(270, 480);
        Rt.Step(Dt);
        Assert.Equal(1, clicks);

        // Hiding the system pointer lasts only while the overlay is active.
        c.gameObject.SetActive(false);
        Assert.False(Rt.Services.Get<SystemCursor>()!.Hidden);
    }
}
