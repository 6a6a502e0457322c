using System.Numerics;
using Chainfist.Engine;

namespace Chainfist.Game.Shell.Settings;

/// <summary>Builds the shell's overlay widgets: rectangles, panels, labels and buttons in one look.</summary>
internal sealed class ShellUi
{
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.06f, 0.72f);
    public static readonly Color PanelFill = Color.FromHex("#1E2A3A");
    public static readonly Color ButtonFill = Color.FromHex("#F78154");
    public static readonly Color QuietFill = Color.FromHex("#3A4B63");
    public static readonly Color DangerFill = Color.FromHex("#C8423B");
    public static readonly Color TextLight = Color.FromHex("#F4F1E8");
    public static readonly Color TextDim = Color.FromHex("#A9B8CC");

    /// <summary>A white rounded rectangle whose corners are its nine-slice borders; tinted where drawn.</summary>
    public readonly Sprite Rounded;

    public ShellUi() { Rounded = RoundedSprite("shell_rounded", 64, 24); }

    /// <summary>
    /// A white rounded rectangle, nine-sliced at its corners; with a <paramref name="band"/>, only a frame that
    /// many pixels thick.
    /// </summary>
    public static Sprite RoundedSprite(string name, int size, int radius, int band = 0)
    {
        var t = new Texture2D(size, size, name);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float cx = Math.Clamp(px, radius, size - radius), cy = Math.Clamp(py, radius, size - radius);
                float d = Vector2.Distance(new Vector2(px, py), new Vector2(cx, cy));
                float a = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                if (band > 0) a -= Math.Clamp(radius - band - d + 0.5f, 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        t.Apply();
        return new Sprite(t, 100f, null, name) { border = new Vector4(radius, radius, radius, radius) };
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var rect = SceneObject.CreateUI(name, parent).rectTransform!;
        rect.anchorMin = anchorMin; rect.anchorMax = anchorMax; rect.pivot = pivot;
        rect.anchoredPosition = pos; rect.sizeDelta = size;
        return rect;
    }

    /// <summary>A rectangle centred on a point of its parent's centre line, <paramref name="y"/> above the middle.</summary>
    public static RectTransform Centered(string name, Transform parent, float y, Vector2 size) =>
        Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, y), size);

    /// <summary>A full-screen dim that also swallows every touch meant for what lies below.</summary>
    public static Image Dim(Transform parent, Color color)
    {
        var rect = Rect("Dim", parent, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var img = rect.gameObject.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = true;
        return img;
    }

    public Image Panel(RectTransform rect, Color fill)
    {
        var img = rect.gameObject.AddComponent<Image>();
        img.sprite = Rounded;
        img.type = ImageType.Sliced;
        img.color = fill;
        img.raycastTarget = true;
        return img;
    }

    public static Text Label(RectTransform rect, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var t = rect.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.bold = bold;
        return t;
    }

    /// <summary>A rounded button with a centred label; <paramref name="onClick"/> runs on a press released over it.</summary>
    public Button Button(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string label, Color fill, Action onClick, float fontSize = 54f)
    {
        var rect = Rect(name, parent, anchor, anchor, new Vector2(0.5f, 0.5f), pos, size);
        var img = Panel(rect, fill);
        var button = rect.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        button.transition = ButtonTransition.Scale;
        button.onClick += onClick;
        var text = Rect("Label", rect, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-24, 0));
        Label(text, label, fontSize, TextLight, bold: true);
        return button;
    }

    public static Text? LabelOf(Button b) => b.GetComponentInChildren<Text>();

    /// <summary>
    /// A question over a dim that swallows every other touch, with a danger button and a cancel button side by
    /// side; built hidden.
    /// </summary>
    public (SceneObject root, Button confirm, Button cancel) Confirmation(string name, Transform parent, string question,
        string confirmLabel, Action onConfirm, Action onCancel, Vector2 boxSize, float questionSize = 48f)
    {
        var mid = new Vector2(0.5f, 0.5f);
        var root = Rect(name, parent, Vector2.Zero, Vector2.One, mid, Vector2.Zero, Vector2.Zero);
        Dim(root, new Color(0f, 0f, 0f, 0.55f));
        var box = Centered("Box", root, 0, boxSize);
        Panel(box, Color.FromHex("#2B3A50"));
        float buttonsY = -boxSize.Y * 0.5f + 130f;
        var q = Label(Centered("Question", box, buttonsY + 300f, new Vector2(boxSize.X - 80f, 240)), question, questionSize, TextLight);
        q.wrap = true;
        var confirm = Button("Confirm " + confirmLabel.ToLowerInvariant(), box, mid, new Vector2(-190, buttonsY), new Vector2(340, 130), confirmLabel, DangerFill, onConfirm);
        var cancel = Button("Cancel " + confirmLabel.ToLowerInvariant(), box, mid, new Vector2(190, buttonsY), new Vector2(340, 130), "CANCEL", QuietFill, onCancel);
        root.gameObject.SetActive(false);
        return (root.gameObject, confirm, cancel);
    }

    /// <summary>
    /// Puts a <see cref="Confirmation"/> up with the keyboard focus on its safe answer: Enter twice (or a click on
    /// the danger button that opened it and then Enter) must not do the thing it asks about.
    /// </summary>
    public static void Ask(Runtime rt, SceneObject question, Button cancel)
    {
        question.SetActive(true);
        ButtonFocus.Of(rt).Prefer(cancel);
    }

    /// <summary>Takes a <see cref="Confirmation"/> down and lets the focus go back to the buttons under it.</summary>
    public static void Dismiss(Runtime rt, SceneObject question, Button cancel)
    {
        question.SetActive(false);
        ButtonFocus.Of(rt).Unprefer(cancel);
    }
}
