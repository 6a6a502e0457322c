/*
 * Plays the showcase scene as a user would, pressing its buttons and stepping time, then reads
 * results from the ShowcaseDriver's public parts. The constructor loads the scene and runs one
 * frame before looking up the driver, which the tests share through _driver. Press finds a button
 * by object name and clicks its centre, and StepSeconds lets the animations and the countdown run
 * on.
 */
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Scenes;
using Chainfist.Game.Shell.Utilities;

namespace Chainfist.Game.Tests.Utilities;

/// <summary>The showcase scene driven through its buttons with the pointer.</summary>
public class ShowcaseSceneTests : UtilityTestBase
{
    private readonly ShowcaseDriver _driver;

    public ShowcaseSceneTests()
    {
        Rt.MakeCurrent();
        SceneCatalog.RegisterAll(Rt);
        Rt.Scenes.LoadScene(ShowcaseScene.Name);
        Rt.Step(Dt);
        _driver = Assert.Single(Rt.AllComponents<ShowcaseDriver>());
    }

    public override void Dispose()
    {
        // The scene and root lists are copied first, so destroying objects cannot disturb the
        // loops. One more frame then runs before the base class does its own teardown.
        var scenes = Rt.Scenes.LoadedScenes.ToList();
        foreach (var s in scenes)
            foreach (var root in s.Roots.ToList())
                Objects.Destroy(root);
        Rt.Step(Dt);
        base.Dispose();
    }

    /// <summary>
    /// First throws when no button has this name, so a renamed button fails here.
    /// </summary>
    private SceneObject Named(string name) =>
        Rt.AllComponents<Button>().First(b => b.gameObject.name == name).gameObject;

    /// <summary>
    /// The press and the release get a frame each, so every call also moves time on by two frames.
    /// </summary>
    private void Press(string button)
    {
        var (x, y, w, h) = Named(button).rectTransform!.ScreenRect();
        var p = new Vector2(x + w / 2, y + h / 2);
        Rt.Input.Down(p); Rt.Step(Dt);
        Rt.Input.Up(p); Rt.Step(Dt);
    }

    [Fact]
    public void The_panel_rises_in_and_the_texts_reveal_and_count_to_their_ends()
    {
        Rt.StepSeconds(1.5f);
        Assert.All(_driver.upgrade!._uiUpgadeItems, i => Assert.Equal(1f, i._canvasGroup!.alpha));
        Rt.StepSeconds(2.5f);
        // The overlay text is measured by string length, the world text by its own characterCount,
        // which leaves out line breaks.
        Assert.Equal(ShowcaseDriver.RevealLine.Length, _driver.overlayReveal!.maxVisibleCharacters);
        Assert.Equal(_driver.worldReveal!.characterCount, _driver.worldReveal.maxVisibleCharacters);
        Assert.Equal("+1.23M pts", _driver.countText!.text);
        // About four seconds have gone from a count that starts at 00:30.
        Assert.Equal("00:26", _driver.countdownText!.text);
    }

    [Fact]
    public void The_countdown_pauses_resumes_and_restarts()
    {
        Rt.StepSeconds(2f);
        Press("PauseButton");
        var timer = _driver.countdown!;
        Assert.False(timer.isRunning);
        Assert.Equal("RESUME", _driver.pauseCaption!.text);
        float passed = timer.PassedTime;
        var shown = _driver.countdownText!.text;
        Rt.StepSeconds(3f);
        // Exact equality: a paused timer must not creep at all over three seconds.
        Assert.Equal(passed, timer.PassedTime);
        Assert.Equal(shown, _driver.countdownText.text);

        Press("PauseButton");
        Assert.True(timer.isRunning);
        Assert.Equal("PAUSE", _driver.pauseCaption.text);
        Rt.StepSeconds(1f);
        Assert.True(timer.PassedTime > passed + 0.9f);

        Press("RestartButton");
        // The restart happens within the press itself, so at most its two frames can have been
        // counted.
        Assert.InRange(timer.PassedTime, 0f, 2 * Dt);
        Assert.Equal("00:30", _driver.countdownText.text);
    }

    [Fact]
    public void Slow_motion_dips_and_comes_back_and_reset_is_immediate()
    {
        Press("SlowMoButton");
        float lowest = 1f;
        // The scale is sampled every frame because the low point is brief and a single reading
        // could miss it.
        for (int f = 0; f < 30; f++) { Rt.Step(Dt); lowest = MathF.Min(lowest, Rt.Time.TimeScale); }
        Assert.InRange(lowest, 0.19f, 0.25f);
        Rt.StepSeconds(0.6f);
        Assert.Equal(1f, Rt.Time.TimeScale, 3);

        Press("SlowMoButton");
        Rt.StepSeconds(0.3f);
        // Confirms that the dip is still under way, so the reset below has something to interrupt.
        Assert.True(Rt.Time.TimeScale < 0.7f);
        Press("ResetButton");
        // Checked with no tolerance straight after the press: this reset jumps to 1 and does not
        // ease back.
        Assert.Equal(1f, Rt.Time.TimeScale);
        Assert.Equal(0.02f, Rt.Time.FixedDeltaTime, 5);
    }

    [Fact]
    public void The_coin_button_bursts_twenty_coins_into_the_counter()
    {
        Press("CoinsButton");
        var coins = _driver.coins!;
        // Read right after the press, while all the coins are still in flight; the holder must be
        // empty once they have landed.
        Assert.Equal(20, coins.holder!.Children.Count);
        Rt.StepSeconds(2.2f);
        Assert.Empty(coins.holder.Children);
        Assert.Equal("1.00K", _driver.coinsText!.text);
    }

    [Fact]
    public void The_path_is_the_sampled_curve_and_its_runner_stays_on_it()
    {
        var path = Assert.Single(Rt.AllComponents<ShowcasePathRunner>());
        Assert.Equal(ShowcasePathRunner.Segments + 1, path.points.Length);
        Assert.Equal(path.p0, path.points[0]);
        Assert.Equal(path.p2, path.points[^1]);
        // The middle point matches t = 0.5 only while Segments is even; an odd count would round
        // the index down to an earlier sample.
        Assert.Equal(Utility.CalculateQuadraticeCurve(0.5f, path.p0, path.p1, path.p2), path.points[ShowcasePathRunner.Segments / 2]);
        Assert.Equal(path.points.Length, path.line!.positionCount);
        Rt.StepSeconds(0.5f);
        // The runner must have left the start by at least 0.1 without passing the end.
        Assert.InRange(path.runner!.position.X, path.p0.X + 0.1f, path.p2.X);
    }
}
