/*
 * Builds the showcase scene in code: Build makes the sprites, sets up the camera, then passes the
 * sprites to BuildWorld and BuildOverlay. The first lays out objects in world units and the second
 * a canvas in canvas units; the row constants and CanvasPerUnit tie the two together, so each
 * easing's name sits level with its ball. Nothing here runs per frame: movement, fading, revealing
 * and counting belong to the EngineShowcase components, which get their references and settings
 * here. Some of them look up a sibling component in Awake, so that sibling has to be added first.
 */
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;

namespace Chainfist.Game.Scenes;

/// <summary>
/// A tour of what the platform draws and hears: sprites moving with each easing, nine-sliced panels, a mask,
/// clickable world sprites, a line to the pointer, and an overlay with a counting button, a text being
/// revealed, fill bars and a blip made in code.
/// </summary>
public static class EngineShowcaseScene
{
    public const string Name = "EngineShowcase";

    /// <summary>Canvas units per world unit: the canvas is 1920 high where the camera sees 10 units.</summary>
    internal const float CanvasPerUnit = 192f;
    /// <summary>
    /// World height of the first easing row and the drop to the next one. Row i lies at 3.55 - 0.37
    /// * i, so nine rows run from 3.55 down to 0.59. Balls, tracks, back panel and overlay names
    /// all derive from these two values.
    /// </summary>
    internal const float RowTop = 3.55f, RowStep = 0.37f;

    /// <summary>
    /// The order is the order of the rows from the top, and the index also picks each ball's hue.
    /// The back panel grows with the list: its lower edge is at 3.61 - 0.37 * n, so 0.28 for nine
    /// rows and -0.09 for ten. Eleven would put it at -0.46, over the mask frame, whose top is at
    /// -0.125.
    /// </summary>
    public static readonly Ease[] Easings =
    {
        Ease.Linear, Ease.OutQuad, Ease.OutCubic, Ease.OutBack, Ease.InBack,
        Ease.InOutBack, Ease.InQuint, Ease.OutBounce, Ease.OutElastic,
    };

    internal static void Build(Scene scene)
    {
        // The second argument is pixels per world unit and so fixes the drawn size: 64 / 160 makes
        // the disc 0.4 units wide, and 96 / 120 makes the ring 0.8.
        var disc = new Sprite(EngineShowcaseArt.Disc(64), 160f, null, "disc");
        var ring = new Sprite(EngineShowcaseArt.Ring(96, 10f), 120f, null, "ring");
        // One white panel serves the world and the overlay alike, tinted by each user. Its
        // 24-pixel borders leave a 16-pixel middle to stretch.
        var panel = EngineShowcaseArt.RoundedRect(64, 64, 24, 100f, "panel");
        var star = new Sprite(EngineShowcaseArt.Star(96), 100f, null, "star");
        var stripes = new Sprite(EngineShowcaseArt.Stripes(128, Color.FromHex("#F2C14E"), Color.FromHex("#F78154"), 12), 40f, null, "stripes");

        var cam = SceneCameras.MainOrtho(Color.FromHex("#1B2838"));

        BuildWorld(disc, ring, panel, star, stripes);
        BuildOverlay(panel, disc, star);
    }

    // Between the row names and the window's right edge (world units of the 540 x 960 view), less a ball's radius.
    private const float TravelLeft = -1.2f, TravelRight = 2.55f;

    /// <summary>
    /// Sets the balls' travel so that every ease's overshoot, on the way out and on the way back, stays inside
    /// the window and off the names.
    /// </summary>
    private static void FitTravel(EngineShowcaseEasingRows rows)
    {
        // Starts at zero, so eases that stay within 0 to 1 ask for no margin. Both directions are
        // sampled because some eases dip below 0 at the start and others pass 1 near the end.
        float spill = 0f;
        foreach (var ease in Easings)
            for (int k = 0; k <= 200; k++)
            {
                float e = Easing.Evaluate(ease, k / 200f);
                spill = MathF.Max(spill, MathF.Max(e - 1f, -e));
            }
        // Solves range + 2 * spill * range = available width, which keeps one margin at each end.
        // With a spill of 0.25, the width of 3.75 gives a range of 2.5, from -0.575 to 1.925; an
        // overshoot of 0.625 then reaches exactly 2.55 going out and -1.2 coming back.
        float range = (TravelRight - TravelLeft) / (1f + 2f * spill);
        rows.fromX = TravelLeft + spill * range;
        rows.toX = rows.fromX + range;
    }

    private static void BuildWorld(Sprite disc, Sprite ring, Sprite panel, Sprite star, Sprite stripes)
    {
        // A nine-sliced panel behind the easing rows: corners stay round however it is stretched.
        var back = new SceneObject("Easing panel");
        // Centred on the middle row: 3.55 - 0.37 * 8 / 2 = 2.07. The height below, 0.37 * 9 + 0.25
        // = 3.58, leaves a little room past the first and last rows.
        back.transform.position = new Vector3(0.35f, RowTop - RowStep * (Easings.Length - 1) * 0.5f, 1f);
        var backSr = back.AddComponent<SpriteRenderer>();
        backSr.sprite = panel;
        backSr.size = new Vector2(4.9f, RowStep * Easings.Length + 0.25f);
        backSr.color = new Color(1f, 1f, 1f, 0.08f);
        backSr.sortingOrder = -10;

        var rows = new SceneObject("Easing rows").AddComponent<EngineShowcaseEasingRows>();
        // Has to come before the loop, since the tracks' centres and lengths and the balls'
        // starting points are read from fromX and toX.
        FitTravel(rows);
        for (int i = 0; i < Easings.Length; i++)
        {
            float y = RowTop - i * RowStep;
            var track = new SceneObject($"Track {Easings[i]}", rows.transform);
            track.transform.position = new Vector3((rows.fromX + rows.toX) * 0.5f, y, 0.5f);
            track.transform.localScale = new Vector3(1f, 1f, 1f);
            var trackSr = track.AddComponent<SpriteRenderer>();
            trackSr.sprite = panel;
            trackSr.size = new Vector2(rows.toX - rows.fromX, 0.06f);
            trackSr.color = new Color(1f, 1f, 1f, 0.18f);
            trackSr.sortingOrder = -5;

            var dot = new SceneObject($"Dot {Easings[i]}", rows.transform);
            dot.transform.position = new Vector3(rows.fromX, y, 0f);
            var sr = dot.AddComponent<SpriteRenderer>();
            sr.sprite = disc;
            sr.color = Hue(i / (float)Easings.Length);
            // Registers the ball with its ease; the component pairs them by index and afterwards
            // changes only the ball's X, so the height set above stays.
            rows.Add(dot.transform, Easings[i]);
        }

        // Stripes that show only inside a mask window.
        var maskObj = new SceneObject("Mask window");
        maskObj.transform.position = new Vector3(-1.35f, -0.85f, 0f);
        var mask = maskObj.AddComponent<SpriteMask>();
        mask.Size = new Vector2(2.3f, 1.3f);
        var frame = new SceneObject("Mask frame");
        // Set back in Z and given a lower sorting order, so the frame lies behind the stripes. It
        // is 0.15 larger than the mask each way, which leaves a rim of 0.075 on each side.
        frame.transform.position = maskObj.transform.position + new Vector3(0, 0, 0.5f);
        var frameSr = frame.AddComponent<SpriteRenderer>();
        frameSr.sprite = panel;
        frameSr.size = new Vector2(2.45f, 1.45f);
        frameSr.color = new Color(1f, 1f, 1f, 0.25f);
        frameSr.sortingOrder = -2;
        var striped = new SceneObject("Masked stripes");
        striped.transform.position = maskObj.transform.position;
        var stripedSr = striped.AddComponent<SpriteRenderer>();
        stripedSr.sprite = stripes;
        stripedSr.maskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        // The stripes can turn without baring a corner of the window: the sprite is 128 / 40 = 3.2
        // units square, so its edge is never nearer than 1.6 to the centre, while the window's
        // corners are about 1.32 away.
        striped.AddComponent<EngineShowcaseSpinner>().degreesPerSecond = 25f;

        // World sprites that answer the pointer through the camera.
        for (int i = 0; i < 3; i++)
        {
            var d = new SceneObject($"Clickable {i}");
            d.transform.position = new Vector3(0.55f + i * 0.8f, -0.85f, 0f);
            d.transform.localScale = new Vector3(1.1f, 1.1f, 1f);
            var sr = d.AddComponent<SpriteRenderer>();
            sr.sprite = i == 1 ? star : ring;
            sr.color = Hue(0.1f + i * 0.3f);
            sr.flipX = i == 2;
            var hit = d.AddComponent<HitArea2D>();
            hit.circle = true;
            hit.size = new Vector2(0.7f, 0.7f);
            // Added after the renderer and the scale are in place, because its Awake stores both:
            // the renderer to recolour, the scale as the base for the jump in size.
            d.AddComponent<EngineShowcaseClickable>();
        }

        // A line from the middle of the screen to the pointer, with a dot on its end.
        var lineObj = new SceneObject("Pointer line");
        var line = lineObj.AddComponent<LineRenderer>();
        line.startWidth = 0.05f;
        line.endWidth = 0.14f;
        line.startColor = new Color(1f, 1f, 1f, 0.2f);
        line.endColor = Color.FromHex("#7FDBFF");
        line.sortingOrder = 20;
        var tip = new SceneObject("Pointer tip");
        var tipSr = tip.AddComponent<SpriteRenderer>();
        tipSr.sprite = disc;
        tipSr.color = Color.FromHex("#7FDBFF");
        tipSr.sortingOrder = 21;
        tip.transform.localScale = new Vector3(0.6f, 0.6f, 1f);
        // This component writes both ends of the line and the tip's position in every Update, so
        // neither needs a starting position here.
        var follow = lineObj.AddComponent<EngineShowcasePointerLine>();
        follow.line = line;
        follow.tip = tip.transform;
        follow.anchor = new Vector3(0f, -1.75f, 0f);
    }

    private static void BuildOverlay(Sprite panel, Sprite disc, Sprite star)
    {
        var canvasObj = SceneObject.CreateUI("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        var root = canvasObj.transform;

        var title = UI("Title", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(-40, 100));
        var titleText = title.gameObject.AddComponent<Text>();
        titleText.text = "Chainfist engine showcase";
        titleText.fontSize = 60;
        titleText.bold = true;
        titleText.color = Color.White;
        titleText.outlineColor = new Color(0f, 0f, 0f, 0.6f);

        var subtitle = UI("Subtitle", root, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -118), new Vector2(-40, 50));
        var subText = subtitle.gameObject.AddComponent<Text>();
        subText.text = "every easing, sprites, masks, lines, overlay, sound";
        subText.fontSize = 30;
        subText.color = new Color(0.8f, 0.86f, 0.95f, 1f);
        // The pulse looks for this group in its Awake and does nothing without one, so the group
        // goes on first.
        subtitle.gameObject.AddComponent<CanvasGroup>();
        subtitle.gameObject.AddComponent<EngineShowcasePulse>();

        // Labels beside the easing rows, at the rows' heights.
        for (int i = 0; i < Easings.Length; i++)
        {
            // Turns a world height into canvas units from the bottom edge: 960 is half of the
            // 1920-unit height and matches world height 0. The first row gives 960 + 3.55 * 192 =
            // 1641.6, and each later one is 71.04 lower. The pivot's 0.5 in Y centres the name on
            // that height.
            float y = 960f + (RowTop - i * RowStep) * CanvasPerUnit;
            var label = UI($"Label {Easings[i]}", root, new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0.5f), new Vector2(36, y), new Vector2(230, 50));
            var t = label.gameObject.AddComponent<Text>();
            t.text = Easings[i].ToString();
            t.fontSize = 30;
            t.alignment = TextAnchor.MiddleLeft;
            t.color = new Color(0.85f, 0.9f, 1f, 0.9f);
        }

        // A text being revealed a character at a time, over a sliced panel.
        var revealPanel = UI("Reveal panel", root, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 470), new Vector2(-60, 170));
        var revealBack = revealPanel.gameObject.AddComponent<Image>();
        revealBack.sprite = panel;
        revealBack.type = ImageType.Sliced;
        revealBack.color = new Color(0f, 0f, 0f, 0.35f);
        // Purely decorative, so it is kept from catching pointer presses.
        revealBack.raycastTarget = false;
        var reveal = UI("Reveal text", revealPanel, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-48, -24));
        var revealText = reveal.gameObject.AddComponent<Text>();
        revealText.text = "Texts wrap inside their rectangle and appear one character at a time, like a fighter's taunt.";
        revealText.fontSize = 34;
        revealText.alignment = TextAnchor.UpperLeft;
        revealText.color = Color.FromHex("#FFE9A8");
        // Keeps the whole text from showing before the reveal component's first Update sets the
        // count.
        revealText.maxVisibleCharacters = 0;
        reveal.gameObject.AddComponent<EngineShowcaseReveal>();

        // Fill bars: horizontal, vertical and radial.
        var fills = UI("Fills", root, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(-60, 140)).gameObject.AddComponent<EngineShowcaseFills>();
        // Anchors at 0 and 0.62 with a size of 0 across make the bar 62 percent of its parent's
        // width; the vertical and radial fills are anchored further right, at 0.7 and 0.88.
        var barBack = UI("Bar back", fills.transform, new Vector2(0, 0.5f), new Vector2(0.62f, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 56));
        var bb = barBack.gameObject.AddComponent<Image>();
        bb.sprite = panel; bb.type = ImageType.Sliced; bb.color = new Color(1f, 1f, 1f, 0.15f);
        var bar = UI("Bar fill", barBack, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-12, -12));
        fills.horizontal = FillImage(bar, null, FillMethod.Horizontal, Color.FromHex("#FF6B6B"));
        var vertical = UI("Vertical fill", fills.transform, new Vector2(0.7f, 0.5f), new Vector2(0.7f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48, 130));
        fills.vertical = FillImage(vertical, null, FillMethod.Vertical, Color.FromHex("#4ECDC4"));
        var radial = UI("Radial fill", fills.transform, new Vector2(0.88f, 0.5f), new Vector2(0.88f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130, 130));
        fills.radial = FillImage(radial, disc, FillMethod.Radial360, Color.FromHex("#FFD93D"));
        var spinner = UI("Spinner", radial, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70));
        var spinImg = spinner.gameObject.AddComponent<Image>();
        spinImg.sprite = star;
        spinImg.color = Color.FromHex("#1B2838");
        spinImg.raycastTarget = false;
        spinner.gameObject.AddComponent<EngineShowcaseSpinner>().degreesPerSecond = -90f;

        // The button: counts presses and blips.
        var buttonRect = UI("Button", root, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(620, 160));
        var buttonImg = buttonRect.gameObject.AddComponent<Image>();
        buttonImg.sprite = panel;
        buttonImg.type = ImageType.Sliced;
        buttonImg.color = Color.FromHex("#F78154");
        var button = buttonRect.gameObject.AddComponent<Button>();
        button.targetGraphic = buttonImg;
        var labelRect = UI("Label", buttonRect, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var label2 = labelRect.gameObject.AddComponent<Text>();
        label2.fontSize = 52;
        label2.bold = true;
        label2.color = Color.White;
        label2.outlineColor = new Color(0.4f, 0.12f, 0.05f, 0.8f);
        // Its Start writes the label's first text and subscribes to the button, which is why the
        // label is given no text above.
        var counter = buttonRect.gameObject.AddComponent<EngineShowcaseCounter>();
        counter.label = label2;
        counter.button = button;
        counter.blip = EngineShowcaseArt.Blip();
        // Presses take the voices in turn, so a new blip's pitch is set on a different source from
        // the one used just before.
        for (int i = 0; i < 3; i++) counter.voices.Add(buttonRect.gameObject.AddComponent<AudioSource>());
    }

    /// <summary>
    /// Adds a filled image and returns it for the fills component, which drives fillAmount from
    /// then on. The two bars pass no sprite; the radial one passes the disc.
    /// </summary>
    private static Image FillImage(RectTransform rect, Sprite? sprite, FillMethod method, Color color)
    {
        var img = rect.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.type = ImageType.Filled;
        img.fillMethod = method;
        img.fillOrigin = 0;
        img.color = color;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// Creates a UI object and places it under its parent. Where the two anchors differ on an axis,
    /// size is added to the stretched span, so -12 leaves 6 units free on each side; where they are
    /// equal, size is the plain width or height.
    /// </summary>
    private static RectTransform UI(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var rect = SceneObject.CreateUI(name, parent).rectTransform!;
        rect.anchorMin = anchorMin; rect.anchorMax = anchorMax; rect.pivot = pivot;
        rect.anchoredPosition = pos; rect.sizeDelta = size;
        return rect;
    }

    /// <summary>
    /// Gives a pastel colour for a hue measured in whole turns; any finite value wraps, so callers
    /// can keep adding to it.
    /// </summary>
    public static Color Hue(float h)
    {
        // The double remainder brings negative hues into range before scaling to six sectors:
        // -0.25 becomes 0.75, then 4.5.
        h = (h % 1f + 1f) % 1f * 6f;
        // The channel that is between full and none: it rises through even sectors and falls
        // through odd ones. At 4.5 it is 0.5, so sector 4 gives (0.5, 0, 1), lifted below to
        // (0.675, 0.35, 1).
        float x = 1f - MathF.Abs(h % 2f - 1f);
        var (r, g, b) = (int)h switch { 0 => (1f, x, 0f), 1 => (x, 1f, 0f), 2 => (0f, 1f, x), 3 => (0f, x, 1f), 4 => (x, 0f, 1f), _ => (1f, 0f, x) };
        // Pastel, so the shapes read well on the dark background.
        return new Color(0.35f + 0.65f * r, 0.35f + 0.65f * g, 0.35f + 0.65f * b, 1f);
    }
}
