/*
 * Tests CanvasDrawList against a small canvas tree that the constructor builds afresh for each
 * test. Drawn refreshes the list and turns it into a short text, which the tests compare with the
 * expected order and alphas. The Builds count tells whether the list was kept or walked again:
 * value changes must leave it at 1, and shape changes must raise it. A test draws once, makes its
 * change, steps the runtime a frame and draws again.
 */
using Chainfist.Desktop.Rendering;
using Chainfist.Engine;

namespace Chainfist.Desktop.Tests;

/// <summary>
/// The overlay's kept draw list: the graphics a walk of the canvas would draw, in its order and with its
/// alphas; kept through frames in which only values change, and found again after any change of the tree's shape.
/// </summary>
public class CanvasDrawListTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the runtime exists before the first
    /// scene object is created. Dispose ends it after each test, as the engine keeps one current
    /// runtime.
    /// </summary>
    private readonly Runtime _rt = new(1);
    private readonly Canvas _canvas;
    private readonly SceneObject _panel, _label, _hidden, _nested;
    private readonly CanvasGroup _fade;
    private readonly Image _back, _icon;
    private readonly Text _text;
    private readonly CanvasDrawList _list;

    //  canvas
    //   └ panel (Image back, CanvasGroup fade)
    //      ├ label (Text text, Image icon, Button)
    //      ├ hidden (inactive, Image)
    //      └ nested (Canvas, Image)
    public CanvasDrawListTests()
    {
        var root = SceneObject.CreateUI("canvas");
        _canvas = root.AddComponent<Canvas>();
        _panel = SceneObject.CreateUI("panel", root.transform);
        _back = _panel.AddComponent<Image>();
        _fade = _panel.AddComponent<CanvasGroup>();
        // This is the source of the 0.5 on everything drawn under the panel in the expected texts.
        _fade.alpha = 0.5f;
        _label = SceneObject.CreateUI("label", _panel.transform);
        _text = _label.AddComponent<Text>();
        _icon = _label.AddComponent<Image>();
        _label.AddComponent<Button>();
        _hidden = SceneObject.CreateUI("hidden", _panel.transform);
        _hidden.AddComponent<Image>();
        _hidden.SetActive(false);
        _nested = SceneObject.CreateUI("nested", _panel.transform);
        _nested.AddComponent<Canvas>();
        _nested.AddComponent<Image>();
        _list = new CanvasDrawList(_canvas);
        _rt.Step(1f / 60f);
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Writes each item as object.Type@alpha, in list order. Items whose group alpha is 0 are left
    /// out here, so an empty text does not mean that the list itself is empty.
    /// </summary>
    private string Drawn()
    {
        _list.Refresh();
        return string.Join(" ", _list.Items.Where(i => _list.Alpha(i.Group) > 0f)
            .Select(i => $"{i.Graphic.gameObject.name}.{i.Graphic.GetType().Name}@{_list.Alpha(i.Group):0.##}"));
    }

    [Fact]
    public void It_holds_what_a_walk_draws_parents_first_with_group_alphas_and_buttons()
    {
        // Text comes before Image on the label because it was added first. The inactive object is
        // missing, and so is the image under the nested canvas, which is enabled here.
        Assert.Equal("panel.Image@0.5 label.Text@0.5 label.Image@0.5", Drawn());
        // The button is matched to a graphic on its own object; the panel's image has no button
        // beside it and gets null.
        Assert.Same(_label.GetComponent<Button>(), _list.Items.Single(i => i.Graphic == _icon).Button);
        Assert.Null(_list.Items.Single(i => i.Graphic == _back).Button);
    }

    [Fact]
    public void Frames_that_only_change_values_draw_from_the_kept_list()
    {
        Drawn();
        _fade.alpha = 0.25f;
        _text.text = "changed";
        _back.color = Color.Black;
        _label.transform.localPosition = new System.Numerics.Vector3(3f, 4f, 0f);
        _rt.Step(1f / 60f);
        Assert.Equal("panel.Image@0.25 label.Text@0.25 label.Image@0.25", Drawn());
        _fade.alpha = 0f;
        Assert.Equal("", Drawn());
        // Three draws with new alpha, text, colour and position still count one build. Even alpha
        // 0 does not cause a new walk, since alphas are read through the group at draw time.
        Assert.Equal(1, _list.Builds);
    }

    /// <summary>
    /// Each row names a change and the full text expected after it. A label moved out of the panel
    /// loses the 0.5 fade and draws at 1, and a nested canvas that is disabled hands its image to
    /// the outer one.
    /// </summary>
    public static TheoryData<string, string> ShapeChanges => new()
    {
        { "show hidden", "panel.Image@0.5 label.Text@0.5 label.Image@0.5 hidden.Image@0.5" },
        { "hide label", "panel.Image@0.5" },
        { "disable text", "panel.Image@0.5 label.Image@0.5" },
        { "disable group", "panel.Image@1 label.Text@1 label.Image@1" },
        { "disable nested canvas", "panel.Image@0.5 label.Text@0.5 label.Image@0.5 nested.Image@0.5" },
        { "add image", "panel.Image@0.5 label.Text@0.5 label.Image@0.5 hidden.Image@0.5 extra.Image@0.5" },
        { "destroy label", "panel.Image@0.5" },
        { "destroy icon", "panel.Image@0.5 label.Text@0.5" },
        { "hidden shown and moved first", "panel.Image@0.5 hidden.Image@0.5 label.Text@0.5 label.Image@0.5" },
        { "label out of the panel", "panel.Image@0.5 label.Text@1 label.Image@1" },
        { "group above the canvas", "panel.Image@0.2 label.Text@0.2 label.Image@0.2" },
    };

    [Theory, MemberData(nameof(ShapeChanges))]
    public void A_change_of_shape_is_found_on_the_next_frame(string change, string expected)
    {
        // The first draw builds the list, so the change below has to make an existing list out of
        // date.
        Drawn();
        switch (change)
        {
            case "show hidden": _hidden.SetActive(true); break;
            case "hide label": _label.SetActive(false); break;
            case "disable text": _text.enabled = false; break;
            case "disable group": _fade.enabled = false; break;
            case "disable nested canvas": _nested.GetComponent<Canvas>()!.enabled = false; break;
            case "add image":
                _hidden.SetActive(true);
                // Drawing here takes the shown object into the list first, so the final draw has
                // to notice the added image by itself. The move to first sibling below is set
                // apart in the same way.
                Drawn();
                SceneObject.CreateUI("extra", _panel.transform).AddComponent<Image>();
                break;
            case "destroy label": Objects.Destroy(_label); break;
            case "destroy icon": Objects.Destroy(_icon); break;
            case "hidden shown and moved first":
                _hidden.SetActive(true);
                Drawn();
                _hidden.transform.SetAsFirstSibling();
                break;
            case "label out of the panel": _label.transform.SetParent(_canvas.transform); break;
            case "group above the canvas":
                {
                    // Disabled, it still fades the canvas under it, as the overlay always had it.
                    var above = SceneObject.CreateUI("above").AddComponent<CanvasGroup>();
                    // The alphas multiply: 0.4 * 0.5 = 0.2. Being disabled does not cancel this
                    // group, unlike the panel's own group, which counts as 1 once disabled.
                    above.alpha = 0.4f;
                    above.enabled = false;
                    _canvas.transform.SetParent(above.transform);
                    break;
                }
        }
        _rt.Step(1f / 60f);
        Assert.Equal(expected, Drawn());
        Assert.True(_list.Builds >= 2, "the list was not walked again");
    }
}
