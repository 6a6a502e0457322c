/*
 * Loads the showcase scene into a seeded Runtime without a window and drives it through simulated
 * input and stepped frames. The constructor sets the screen size, registers and loads the scene
 * and steps it before each test; Click and One then give the tests a full press and the sole
 * component of a type. Results are read from component state and the audio history, not from drawn
 * pixels.
 */
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Scenes;

namespace Chainfist.Desktop.Tests;

/// <summary>The showcase, run headless: its overlay and world answer the pointer where they are drawn.</summary>
public sealed class ShowcaseSceneTests : IDisposable
{
    private readonly Runtime _rt = new(seed: 3);

    public ShowcaseSceneTests()
    {
        // Fixed pixel positions in the tests depend on this size. Screen y counts up from the
        // bottom edge, so a larger y is higher.
        _rt.Screen.Width = 540;
        _rt.Screen.Height = 960;
        SceneCatalog.RegisterAll(_rt);
        _rt.Scenes.LoadScene(EngineShowcaseScene.Name);
        _rt.StepFrames(3);
    }

    public void Dispose() => _rt.Dispose();

    private void Click(float x, float y)
    {
        _rt.Input.Down(x, y);
        // A frame runs between down and up so that the press and the release are each seen; both
        // in one frame might not register as a click.
        _rt.Step(1f / 60f);
        _rt.Input.Up(x, y);
        _rt.Step(1f / 60f);
    }

    /// <summary>
    /// Fails when the scene holds none or more than one, so a test cannot quietly read the wrong
    /// component.
    /// </summary>
    private T One<T>() where T : class => Assert.Single(_rt.AllComponents<T>());

    [Fact]
    public void The_button_counts_presses_and_blips_higher_each_time()
    {
        var counter = One<EngineShowcaseCounter>();
        var label = counter.label!;
        Assert.Equal("Pressed 0 times", label.text);

        Click(270, 80); // the button's centre: 160 canvas units up, at half scale
        Assert.Equal(1, counter.Count);
        Assert.Equal("Pressed 1 time", label.text);
        Click(270, 80);
        Assert.Equal("Pressed 2 times", label.text);

        var blips = _rt.Audio.History.Where(h => h.clip == "showcase-blip").ToList();
        Assert.Equal(2, blips.Count);
        Assert.True(blips[1].pitch > blips[0].pitch);
    }

    [Theory]
    [InlineData(270f, 500f)] // over the text panel, which takes no touches
    [InlineData(20f, 20f)]
    [InlineData(270f, 180f)] // just above the button
    public void Presses_off_the_button_do_not_count(float x, float y)
    {
        Click(x, y);
        Assert.Equal(0, One<EngineShowcaseCounter>().Count);
    }

    [Fact]
    public void World_sprites_take_presses_through_the_camera()
    {
        var cam = Camera.main!;
        var first = _rt.AllComponents<EngineShowcaseClickable>().First(c => c.gameObject.name == "Clickable 0");
        // The press position is worked out from the sprite's world position through the camera, so
        // moving the sprite in the scene does not break the test.
        var at = cam.WorldToScreenPoint(first.transform.position);
        Click(at.X, at.Y);
        Assert.Equal(1, first.Presses);
        Assert.All(_rt.AllComponents<EngineShowcaseClickable>().Where(c => c != first), c => Assert.Equal(0, c.Presses));
    }

    [Fact]
    public void The_line_follows_the_pointer_once_it_moves()
    {
        var line = One<LineRenderer>();
        _rt.Input.Move(100, 700);
        _rt.StepFrames(2);
        // The z of 10 is the distance from the camera at which the pointer is projected into the
        // world.
        var expected = Camera.main!.ScreenToWorldPoint(new Vector3(100, 700, 10));
        Assert.Equal(expected.X, line.GetPosition(1).X, 3);
        Assert.Equal(expected.Y, line.GetPosition(1).Y, 3);
    }

    [Fact]
    public void The_text_is_revealed_over_time_and_starts_again()
    {
        var text = One<EngineShowcaseReveal>().GetComponent<Text>()!;
        int early = text.maxVisibleCharacters;
        _rt.StepSeconds(1f);
        int later = text.maxVisibleCharacters;
        // The range allows for frame rounding: one second must reveal between 20 and 32 more
        // characters.
        Assert.InRange(later - early, 20, 32);
        Assert.True(_rt.StepUntil(() => text.maxVisibleCharacters == text.text.Length, 600));
        // Falling below 5 after the full length was reached proves a restart; the limit of 600
        // keeps a stuck reveal from looping forever.
        Assert.True(_rt.StepUntil(() => text.maxVisibleCharacters < 5, 600));
    }

    [Fact]
    public void Fill_bars_sweep_between_empty_and_full()
    {
        var fills = One<EngineShowcaseFills>();
        // Starting at the opposite extremes lets the first sample replace both. The 240 frames of
        // 1/60 s give the bar four seconds to come near each end.
        float min = 1f, max = 0f;
        for (int i = 0; i < 240; i++)
        {
            _rt.Step(1f / 60f);
            min = MathF.Min(min, fills.horizontal!.fillAmount);
            max = MathF.Max(max, fills.horizontal.fillAmount);
        }
        Assert.True(min < 0.05f && max > 0.95f, $"fill went from {min} to {max}");
    }
}
