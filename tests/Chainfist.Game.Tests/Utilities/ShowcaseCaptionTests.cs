/*
 * Loads showcase scenes from the catalog and checks their on-screen text and layout while frames
 * run. The constructor must make the runtime current and register the scenes before Load can open
 * one by name. Components are then found by type or by object name, and positions are compared in
 * screen pixels with Screen.width and Screen.height.
 */
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Fight.Rig;
using Chainfist.Game.Scenes;

namespace Chainfist.Game.Tests.Utilities;

/// <summary>The showcase scenes explain themselves and keep what they show inside the window.</summary>
public class ShowcaseCaptionTests : UtilityTestBase
{
    public ShowcaseCaptionTests()
    {
        Rt.MakeCurrent();
        SceneCatalog.RegisterAll(Rt);
    }

    private void Load(string scene)
    {
        Rt.Scenes.LoadScene(scene);
        Rt.StepFrames(3);
    }

    /// <summary>
    /// Assert.Single also fails the test when a scene has no caption or more than one.
    /// </summary>
    private string Caption() => Assert.Single(Rt.AllComponents<ShowcaseCaption>()).Label!.text;

    [Fact]
    public void The_fighters_viewer_names_each_move_as_it_plays()
    {
        Load(FightersScene.Name);
        var viewer = Assert.Single(Rt.AllComponents<FighterViewer>());
        var seen = new HashSet<string>();
        // Stops early once four different captions have been seen; the 2400-frame limit keeps a
        // stuck viewer from looping forever.
        for (int i = 0; i < 60 * 40 && seen.Count < 4; i++)
        {
            Rt.Step(Dt);
            // Compared after each frame, so the caption has to change in the same frame as the
            // viewer's step.
            Assert.Equal(FightersScene.MoveCaption(viewer.Step), Caption());
            seen.Add(Caption());
        }
        Assert.True(seen.Count >= 4, "the caption did not follow the moves: " + string.Join(", ", seen));
        // These strings must not reach the screen as captions; MoveCaption has to give other
        // wording for such steps.
        Assert.DoesNotContain(seen, s => s is "Combo" or "SuperPower" or "Ragdoll");
    }

    [Fact]
    public void The_looks_scene_names_every_look_under_its_fighter()
    {
        Load(FightersScene.LooksName);
        var names = Rt.AllComponents<WorldLabel>().Select(l => l.GetComponent<Text>()!.text).ToHashSet();
        // Comparing sets ignores order and repeats, so this checks that the names match, not how
        // many labels there are.
        Assert.Equal(FighterLook.All.Select(l => l.Name.ToUpperInvariant()).ToHashSet(), names);
        foreach (var l in Rt.AllComponents<WorldLabel>())
        {
            var (x, y, w, h) = ((RectTransform)l.transform).ScreenRect();
            Assert.True(x >= 0f && x + w <= Screen.width && y >= 0f && y + h <= Screen.height, $"{l.gameObject.name} leaves the window");
        }
    }

    [Fact]
    public void The_easing_balls_stay_inside_the_window_through_their_overshoot()
    {
        Load(EngineShowcaseScene.Name);
        var cam = Camera.main!;
        var dots = Rt.AllComponents<SpriteRenderer>().Where(s => s.gameObject.name.StartsWith("Dot ", StringComparison.Ordinal)).ToList();
        // Without this count, a renamed dot would drop out of the search and go unmeasured.
        Assert.Equal(EngineShowcaseScene.Easings.Length, dots.Count);
        // Each starts at the far extreme, so the first ball measured replaces both.
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 60 * 4; i++)
        {
            Rt.Step(Dt);
            foreach (var d in dots)
            {
                // Half the sprite's width at its world scale, so the ball's edges are measured and
                // not its centre. Every frame is sampled because an overshooting ease peaks
                // partway through.
                float r = d.sprite!.Size.X * 0.5f * d.transform.lossyScale.X;
                lo = MathF.Min(lo, cam.WorldToScreenPoint(d.transform.position - new Vector3(r, 0f, 0f)).X);
                hi = MathF.Max(hi, cam.WorldToScreenPoint(d.transform.position + new Vector3(r, 0f, 0f)).X);
            }
        }
        Assert.True(hi <= Screen.width, $"a ball reaches {hi:0} px, past the window's right edge");
        // Clear of the row names on the left.
        var labels = Rt.AllComponents<Text>().Where(t => t.gameObject.name.StartsWith("Label ", StringComparison.Ordinal)).ToList();
        float namesEnd = labels.Max(t => { var (x, _, w, _) = ((RectTransform)t.transform).ScreenRect(); return x + w * 0.5f; });
        Assert.True(lo >= namesEnd, $"a ball reaches {lo:0} px, over the row names (to {namesEnd:0} px)");
    }
}
