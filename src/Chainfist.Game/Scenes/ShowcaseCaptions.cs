using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Shell.Settings;

namespace Chainfist.Game.Scenes;

/// <summary>A caption at the bottom of a showcase scene that says what plays; its text comes from the scene.</summary>
internal sealed class ShowcaseCaption : Component
{
    public Text? Label;
    /// <summary>Read every frame; the label changes only when the text does.</summary>
    public Func<string>? Source;

    protected override void LateUpdate()
    {
        if (Label == null || Source == null) return;
        var s = Source();
        if (!string.Equals(s, Label.text, StringComparison.Ordinal)) Label.text = s;
    }

    /// <summary>A canvas with a dark strip along the bottom holding the caption, and a line of keys under it.</summary>
    public static ShowcaseCaption Build(string name, string keys, Func<string> source)
    {
        var canvasObj = SceneObject.CreateUI(name + " caption");
        canvasObj.AddComponent<Canvas>().sortingOrder = 20;
        var strip = GameplayHud.Rect("Strip", canvasObj.transform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(-60f, 190f));
        var img = strip.gameObject.AddComponent<Image>();
        img.color = GameplayHud.Ink.WithAlpha(0.8f);
        var text = GameplayHud.Rect("Text", strip, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(-40f, 100f));
        var caption = canvasObj.AddComponent<ShowcaseCaption>();
        caption.Label = ShellUi.Label(text, "", 56f, Color.White, TextAnchor.MiddleCenter, bold: true);
        caption.Label.wrap = false;
        var keyText = GameplayHud.Rect("Keys", strip, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(-40f, 60f));
        ShellUi.Label(keyText, keys, 34f, Color.FromHex("#A9B8CC"));
        caption.Source = source;
        return caption;
    }
}

/// <summary>A name under a thing of the 3D scene, kept where the main camera sees it.</summary>
internal sealed class WorldLabel : Component
{
    public Transform? Target;
    public Vector3 Offset;

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null || Target == null || transform is not RectTransform rect) return;
        float k = GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;
        var s = cam.WorldToScreenPoint(Target.position + Offset);
        // Kept whole inside the window, so a fighter at the edge keeps its name readable.
        float w = Screen.width / k, h = Screen.height / k;
        float x = Math.Clamp(s.X / k, rect.sizeDelta.X * 0.5f, MathF.Max(rect.sizeDelta.X * 0.5f, w - rect.sizeDelta.X * 0.5f));
        float y = Math.Clamp(s.Y / k, rect.sizeDelta.Y, MathF.Max(rect.sizeDelta.Y, h));
        rect.anchoredPosition = new Vector2(x, y);
    }
}
