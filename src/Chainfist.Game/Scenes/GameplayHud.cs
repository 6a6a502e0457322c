/*
 * Builds the fight's overlay on one canvas and returns the handles to it in Parts. Build calls one
 * method per group, and their order matters: later siblings draw over earlier ones, and some steps
 * read what earlier ones stored in the UiManager, as BuildStrips does with the two profiles. Rect
 * places an element, Fill paints it and Label writes on it. Anchors and pivots are more than
 * layout here, because several strips and bars slide by moving their pivots. The code only builds
 * and connects; the components it attaches do the moving and updating.
 */
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Content.FightLevels;
using Chainfist.Game.Fight.Hud;
using Chainfist.Game.Puzzle;
using Chainfist.Game.Puzzle.Art;
using Chainfist.Game.Shell.Result;
using Chainfist.Game.Shell.Settings;
using Chainfist.Game.Shell.Utilities;

namespace Chainfist.Game.Scenes;

/// <summary>The fight's overlay as the game scene lays it out on the 1080 × 1920 canvas.</summary>
internal static class GameplayHud
{
    /// <summary>
    /// First colours of the two name strips. BuildStrips passes those same images to FighterStrips,
    /// so they can be repainted later.
    /// </summary>
    public static readonly Color PlayerColor = Color.FromHex("#2F80ED");
    public static readonly Color EnemyColor = Color.FromHex("#E5484D");
    public static readonly Color Gold = Color.FromHex("#FFC83D");
    public static readonly Color Ink = Color.FromHex("#0E1226");

    /// <summary>
    /// Asks the registry's cache under a fixed key, so the panels can share one rounded sprite
    /// instead of each drawing its own.
    /// </summary>
    private static Sprite Panel(ServiceRegistry services) =>
        WorldCache.Of(services).Get("hud_panel", static () => EngineShowcaseArt.RoundedRect(64, 64, 22, 100f, "hud_panel"));

    /// <summary>
    /// Filled in a single step at the end of Build, so the fields are set by the time a caller sees
    /// them.
    /// </summary>
    public sealed class Parts
    {
        public UiManager Ui = null!;
        public FloatingTextManager Numbers = null!;
        public Canvas Canvas = null!;
        public FightCallouts Callouts = null!;
        public Button PauseButton = null!;
    }

    public static Parts Build()
    {
        var canvasObj = SceneObject.CreateUI("HudCanvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        var root = canvasObj.transform;

        // Damage numbers first, so the panels and menus draw over them.
        var numbersObj = SceneObject.CreateUI("FloatingTextManager", root);
        var nrt = numbersObj.rectTransform!.Stretch();
        // With the pivot at the bottom-left corner, positions inside this layer count from there,
        // matching the bottom-left anchors of the number template.
        nrt.pivot = Vector2.Zero;
        var numbers = numbersObj.AddComponent<FloatingTextManager>();
        numbers.TxetPrefab = NumberTemplate();

        var ui = canvasObj.AddComponent<UiManager>();
        var profiles = SceneObject.CreateUI("Profiles", root).rectTransform!.Stretch();
        // One group covers both profiles and the pause button, which is built under the same
        // parent, so they fade as one.
        ui.m_ProfilesCanvasGroup = profiles.gameObject.AddComponent<CanvasGroup>();
        // The player must be added first: BuildStrips takes entry 1 as the enemy when it places
        // the element badge.
        ui.PlayerProfiles.Add(Profile(profiles, "PlayerProfile", 0, PlayerColor));
        ui.PlayerProfiles.Add(Profile(profiles, "EnemyProfile", 1, EnemyColor));
        BuildStrips(profiles, ui);
        // Tells the numbers how far down the panels' row reaches, 330.5 units from the top.
        numbers.TopBand = PanelsBottom;
        numbers.DealtColor = Gold;
        numbers.TakenColor = Color.FromHex("#FF5A5A");
        BuildLevelMenu(root, ui);
        BuildCallout(root, ui);
        var pause = BuildPauseButton(profiles);
        BuildMainMenu(root, ui);
        // Has to come after both BuildCallout and BuildMainMenu, since each of them stores one
        // side of this link in the UiManager.
        ui.m_LevelCallout!.BlockingMenu = ui.m_MainMenuCanvasGroup;
        var callouts = BuildCallouts(root);
        BuildHelp(root);
        // Built last, so the result screen is the last child and draws over the rest of the
        // overlay.
        ui.m_GameOverMenu = BuildResult(root);
        return new Parts { Ui = ui, Numbers = numbers, Canvas = canvas, Callouts = callouts, PauseButton = pause };
    }

    /// <summary>
    /// When both anchors are the same point, size is the element's own size. When they span the
    /// parent, size is added to the parent's, so (-40, 0) means 40 narrower and zero means an exact
    /// fit.
    /// </summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var rect = SceneObject.CreateUI(name, parent).rectTransform!;
        rect.anchorMin = anchorMin; rect.anchorMax = anchorMax; rect.pivot = pivot;
        rect.anchoredPosition = pos; rect.sizeDelta = size;
        return rect;
    }

    /// <summary>
    /// Pointer hits are off by default so that decoration doesn't swallow clicks meant for
    /// something beneath. Buttons and full-screen covers ask for them.
    /// </summary>
    private static Image Fill(RectTransform rect, Color color, bool sliced = true, bool raycast = false)
    {
        var img = rect.gameObject.AddComponent<Image>();
        // The image has to be on its object first, because the sprite is fetched through the
        // component's own Services. Without slicing there is no sprite, which leaves a plain
        // square-cornered rectangle.
        img.sprite = sliced ? Panel(img.Services) : null;
        img.type = sliced ? ImageType.Sliced : ImageType.Simple;
        img.color = color;
        img.raycastTarget = raycast;
        return img;
    }

    // The HUD's labels are bold by default and outlined so they read over the street.
    private static Text Label(RectTransform rect, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = true)
    {
        var t = ShellUi.Label(rect, text, size, color, align, bold);
        // A default only: the title, the callouts and the damage numbers replace it on the Text
        // returned here.
        t.outlineColor = new Color(0f, 0f, 0f, 0.55f);
        return t;
    }

    private static FloatingText NumberTemplate()
    {
        var template = SceneObject.CreateTemplate("DamageNumber", t =>
        {
            var rt = t.rectTransform!;
            // Anchored to the bottom-left corner, so a copy's anchored position is simply its
            // place on the canvas. The centred pivot makes it grow and shrink around that place.
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = new Vector2(320f, 120f);
            var ft = t.AddComponent<FloatingText>();
            ft.Text = Label(rt, "0", 84f, Gold);
            ft.Text.outlineColor = new Color(0.35f, 0.05f, 0f, 0.9f);
        }, ui: true);
        return template.GetComponent<FloatingText>()!;
    }

    // Panels sit one row below the level menu and the pause button, each on its fighter's side.
    public const float PanelTop = -178f;
    /// <summary>
    /// The rectangle keeps its height of 170 and is shrunk by its scale, so PanelsBottom needs the
    /// product: 178 + 170 × 0.85 + 8 = 330.5. PanelTop is negative because y grows upward from the
    /// top anchor.
    /// </summary>
    private const float PanelHeight = 170f, PanelScale = 0.85f;
    /// <summary>Canvas units from the top to just under the panels' row.</summary>
    public const float PanelsBottom = -PanelTop + PanelHeight * PanelScale + 8f;

    // A panel of two strips that slide in from its window edge by their pivots: the name above, the health bar
    // below. The enemy's mirrors the player's, so each strip is by its fighter.
    private static ProfileUI Profile(Transform root, string name, int index, Color color)
    {
        // This one flag drives the mirroring: side is 0 or 1 and serves as both anchor and pivot,
        // while the x offsets change sign.
        bool right = index == 1;
        float side = right ? 1f : 0f;
        var corner = new Vector2(side, 1f);
        // Anchor and pivot share the window's corner, so scaling the panel shrinks it toward that
        // corner and keeps the 20 unit margin.
        var panelRect = Rect(name, root, corner, corner, corner, new Vector2(right ? -20f : 20f, PanelTop), new Vector2(410f, PanelHeight));
        // A little smaller than the canvas units suggest, so the panels stay clear of the fighters' heads.
        panelRect.localScale = new Vector3(PanelScale, PanelScale, 1f);
        var p = panelRect.gameObject.AddComponent<ProfileUI>();
        p.m_FromRight = right;

        var nameStrip = Rect("NameBackground", panelRect, corner, corner, corner, Vector2.Zero, new Vector2(290f, 58f));
        Fill(nameStrip, color);
        // The text is 40 narrower than its strip and moved 8 away from the window edge, which
        // leaves 28 units on the edge side and 12 on the other.
        var nameText = Rect("NameText", nameStrip, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(right ? -8f : 8f, 0f), new Vector2(-40f, 0f));
        p.m_NameText = Label(nameText, "", 40f, Color.White, right ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
        p.m_NameBackground = nameStrip;

        // Starts 4 units below the 58 high name strip and ends exactly at the panel's bottom: 62 +
        // 108 = 170.
        var healthStrip = Rect("HealthBackground", panelRect, corner, corner, corner, new Vector2(0f, -62f), new Vector2(410f, 108f));
        Fill(healthStrip, new Color(0.05f, 0.06f, 0.12f, 0.85f));
        var edge = new Vector2(side, 0.5f);
        // The three bars share this anchor, pivot and 15 unit inset, so they line up and grow
        // inward from the window edge. They start at width 0 and get their length later. Yellow is
        // made first and lies beneath, so it shows only where it is longer than the bar above.
        var yellow = Rect("YellowBackground", healthStrip, edge, edge, edge, new Vector2(right ? -15f : 15f, 0f), new Vector2(0f, ProfileUI.BarHeight));
        Fill(yellow, Gold, sliced: false);
        var red = Rect("RedBackground", healthStrip, edge, edge, edge, new Vector2(right ? -15f : 15f, 0f), new Vector2(0f, ProfileUI.BarHeight));
        // The health fill itself: in spite of the object's name, the player's is green and only
        // the enemy's is red.
        Fill(red, index == 0 ? Color.FromHex("#3DDC84") : Color.FromHex("#FF4D4D"), sliced: false);
        var flash = Rect("HitFlash", healthStrip, edge, edge, edge, new Vector2(right ? -15f : 15f, 0f), new Vector2(0f, ProfileUI.BarHeight));
        // Starts with an alpha of 0, so the flash can't be seen until it is raised.
        p.m_HitFlash = Fill(flash, new Color(1f, 0.97f, 0.85f, 0f), sliced: false);
        // Made after the bars, so the figures stay readable on top of them.
        var healthText = Rect("HealthText", healthStrip, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        p.m_HealthText = Label(healthText, "", 54f, Color.White);
        p.m_HealthBackground = healthStrip;
        p.m_RedBackground = red;
        p.m_YellowBackground = yellow;
        return p;
    }

    // The enemy's element beside its name, and the panels dressed in their fighters' outfits.
    private static FighterStrips BuildStrips(Transform root, UiManager ui)
    {
        var strips = root.gameObject.AddComponent<FighterStrips>();
        // Profile must already have run for both sides: this picks up the Image that Fill put on
        // each name strip.
        for (int i = 0; i < 2; i++) strips.m_NameFills[i] = ui.PlayerProfiles[i].m_NameBackground!.GetComponent<Image>();
        var enemyName = ui.PlayerProfiles[1].m_NameBackground!;
        // Pinned by its right edge to the strip's left edge with a gap of 10, so it sits just
        // outside the name. As a child of the strip it slides along with it.
        var badge = Rect("ElementBadge", enemyName, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(64f, 64f));
        strips.m_ElementBadge = Fill(badge, Color.White);
        var icon = Rect("Icon", badge, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-12f, -12f));
        strips.m_ElementIcon = icon.gameObject.AddComponent<Image>();
        strips.m_ElementIcon.raycastTarget = false;
        strips.m_ElementIcon.preserveAspect = true;
        // Only the badge is switched off. FighterStrips sits on the parent, so it stays active and
        // can show the badge later.
        badge.gameObject.SetActive(false);
        // Pairs each power with its dot by name, so the two enums needn't share numeric values.
        // The power's value is the array index, so both arrays must reach the highest one used
        // here.
        var kinds = new[] { (SuperPowerType.FIRE, DotType.FIRE), (SuperPowerType.WATER, DotType.WATER), (SuperPowerType.EARTH, DotType.EARTH), (SuperPowerType.AIR, DotType.AIR) };
        foreach (var (power, kind) in kinds)
        {
            strips.m_ElementIcons[(int)power] = DotArt.Piece(strips.Services, kind);
            // Mixes 45% of the element's colour with 55% of Ink, dark enough for the icon of the
            // same element to stand out on it.
            strips.m_ElementColors[(int)power] = Color.Lerp(DotArt.ColorOf(kind), Ink, 0.55f);
        }
        return strips;
    }

    // Top-right, above the enemy's panel: pauses for a player who has only the mouse.
    private static Button BuildPauseButton(Transform root)
    {
        var rect = Rect("PauseButton", root, Vector2.One, Vector2.One, Vector2.One, new Vector2(-20f, -20f), new Vector2(124f, 124f));
        // The button's clicks land on this image, so it has to accept pointer hits.
        var img = Fill(rect, Ink.WithAlpha(0.78f), raycast: true);
        var b = rect.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.transition = ButtonTransition.Scale;
        b.onClick += PauseGame;
        // Two bars, the sign every player knows.
        for (int i = 0; i < 2; i++)
        {
            // Centres at -17 and 17 with a width of 20 leave a gap of 14. The bars ignore the
            // pointer, so a click on them still reaches the button.
            var bar = Rect("Bar" + i, rect, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(i == 0 ? -17f : 17f, 0f), new Vector2(20f, 62f));
            Fill(bar, Color.White, sliced: false);
        }
        return b;
    }

    private static void PauseGame()
    {
        // Looked up at the click, not while the HUD is built, so it is the runtime in use at that
        // moment. With none running the click does nothing.
        var rt = Runtime.Current;
        if (rt != null) GameShell.Ensure(rt).Pause.Pause();
    }

    private static void BuildLevelMenu(Transform root, UiManager ui)
    {
        // Hung from its top edge, so scaling keeps the 16 unit margin. The visible bottom is at 16
        // + 170 × 0.85 = 160.5, clear of the panels' row at 178.
        var menu = Rect("LevelMenu", root, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0f, -16f), new Vector2(340f, 170f));
        menu.localScale = new Vector3(0.85f, 0.85f, 1f);
        ui.m_LevelMenuCanvasGroup = menu.gameObject.AddComponent<CanvasGroup>();
        var back = Rect("Back", menu, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Fill(back, new Color(0.05f, 0.06f, 0.12f, 0.7f));
        var levelText = Rect("LevelText", menu, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0f, -8f), new Vector2(0f, 84f));
        ui.LevelText = Label(levelText, "Level 01", 56f, Color.White);

        var strip = Rect("LevelProgression", menu, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0f, 22f), new Vector2(320f, 60f));
        var progression = strip.gameObject.AddComponent<LevelProgression>();
        progression.m_DefaultColor = new Color(1f, 1f, 1f, 0.3f);
        progression.m_CurrentColor = Gold;
        progression.m_CompletedColor = Color.FromHex("#3DDC84");
        // At least four markers are made, and more if a level can hold more enemies.
        int markers = Math.Max(4, FightLevels.MaxEnemies);
        for (int i = 0; i < markers; i++)
        {
            // Centres run 40, 120, 200, 280, so four markers of 56 fill the 320 wide strip with 12
            // to spare at both ends. Spacing, strip width and marker count have to change
            // together.
            var m = Rect("Marker" + i, strip, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(40f + i * 80f, 0f), new Vector2(56f, 56f));
            progression.m_ProgressionImages.Add(Fill(m, progression.m_DefaultColor));
        }
        ui.LevelProgression = progression;
    }

    // The level's name over the street, under the panels' row and above the fighters' heads.
    private static void BuildCallout(Transform root, UiManager ui)
    {
        // Centred 470 below the top and 170 high, it covers 385 to 555, under the panels' row that
        // ends at about 330.
        var rect = Rect("LevelCallout", root, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0f, -470f), new Vector2(1000f, 170f));
        var callout = rect.gameObject.AddComponent<LevelCallout>();
        callout.Group = rect.gameObject.AddComponent<CanvasGroup>();
        var label = Rect("Name", rect, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        callout.NameText = Label(label, "", 112f, Gold);
        callout.NameText.outlineColor = new Color(0.35f, 0.05f, 0f, 0.95f);
        ui.m_LevelCallout = callout;
    }

    private static void BuildMainMenu(Transform root, UiManager ui)
    {
        var menu = SceneObject.CreateUI("MainMenu", root).rectTransform!.Stretch();
        var group = menu.gameObject.AddComponent<CanvasGroup>();
        // The menu starts invisible and is shown by raising this group's alpha.
        group.alpha = 0f;
        ui.m_MainMenuCanvasGroup = group;
        var dim = Rect("Dim", menu, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Covers the whole canvas and takes pointer hits, so clicks beside the buttons don't go
        // through to what lies behind.
        var dimImg = Fill(dim, new Color(0.03f, 0.04f, 0.1f, 0.62f), sliced: false, raycast: true);
        _ = dimImg;
        // The name stands under the fighters' feet, over the dimmed board and above PLAY: the fighters waiting at
        // their stage keep their faces clear of every word.
        var title = Rect("Title", menu, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0f, 790f), new Vector2(0f, 180f));
        var t = Label(title, "CHAINFIST", 150f, Color.White);
        t.outlineColor = new Color(0.6f, 0.1f, 0.05f, 0.95f);
        var sub = Rect("Subtitle", menu, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0f, 722f), new Vector2(-80f, 66f));
        Label(sub, "Chain the elements. Land the blows.", 46f, Color.FromHex("#FFE9A8"), bold: false);

        var button = Rect("PlayButton", menu, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(0f, 560f), new Vector2(520f, 190f));
        var img = Fill(button, Color.FromHex("#F78154"), raycast: true);
        var b = button.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.transition = ButtonTransition.Scale;
        var label = Rect("Label", button, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Label(label, "PLAY", 96f, Color.White);
        // Only the handle is stored; no click handler is attached here, unlike the settings
        // button, which is fully connected below.
        ui.m_PlayButton = b;

        // The desktop's settings panel, over the menu; it hides with the menu once play starts.
        var settings = Rect("SettingsButton", menu, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(0f, 360f), new Vector2(420f, 120f));
        var settingsImg = Fill(settings, Color.FromHex("#3A4B63"), raycast: true);
        var sb = settings.gameObject.AddComponent<Button>();
        sb.targetGraphic = settingsImg;
        sb.transition = ButtonTransition.Scale;
        sb.onClick += GameShell.OpenSettings;
        Label(Rect("Label", settings, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero), "SETTINGS", 56f, Color.White);
    }

    // Over the fight, under the menus: the turn's word pops in the upper half, where the fighters stand.
    private static FightCallouts BuildCallouts(Transform root)
    {
        // Placed from the bottom-left corner: x 540 is the middle of the 1080 wide canvas. It
        // covers y 1120 to 1340, just under the level's name, whose lower edge is at 1365 on a
        // 1920 high canvas.
        var rect = Rect("Callouts", root, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(540f, 1230f), new Vector2(1000f, 220f));
        var callouts = rect.gameObject.AddComponent<FightCallouts>();
        callouts.m_Rect = rect;
        callouts.m_Group = rect.gameObject.AddComponent<CanvasGroup>();
        // The word's box is 1000 wide, so without this it could take clicks meant for what lies
        // under it.
        callouts.m_Group.blocksRaycasts = false;
        var text = Rect("Word", rect, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        callouts.m_Text = Label(text, "", 150f, Color.White);
        callouts.m_Text.outlineColor = new Color(0.02f, 0.03f, 0.08f, 0.95f);
        callouts.m_PlayerColor = Color.FromHex("#7FD8FF");
        callouts.m_EnemyColor = Color.FromHex("#FF6B6B");
        callouts.m_KnockOutColor = Gold;
        return callouts;
    }

    // One line of help between the fighters and the board, in a dark pill that reads over the street.
    private static FirstTimeHelp BuildHelp(Transform root)
    {
        // Covers y 998 to 1082, which stays below the callout word's lower edge at 1120, so the
        // two can show together.
        var rect = Rect("HelpLine", root, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(540f, 1040f), new Vector2(1000f, 84f));
        var help = rect.gameObject.AddComponent<FirstTimeHelp>();
        help.m_Line = rect;
        help.m_LineGroup = rect.gameObject.AddComponent<CanvasGroup>();
        help.m_LineGroup.blocksRaycasts = false;
        // The pill sits on the same object as the canvas group, so it fades together with its
        // text.
        Fill(rect, Ink.WithAlpha(0.86f));
        var text = Rect("Text", rect, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-30f, 0f));
        help.m_LineText = Label(text, "", 40f, Color.FromHex("#FFE9A8"), bold: false);
        return help;
    }

    private static GameOverMenu BuildResult(Transform root)
    {
        var screen = SceneObject.CreateUI("GameOverMenu", root).rectTransform!.Stretch();
        var menu = screen.gameObject.AddComponent<GameOverMenu>();
        var background = Rect("Background", screen, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Fill(background, new Color(0f, 0f, 0f, 0.6f), sliced: false, raycast: true);
        // This group fades the dark background alone. The blocker below is a sibling, not a child,
        // so it isn't affected.
        menu.m_Background = background.gameObject.AddComponent<CanvasGroup>();
        // A touch blocker that stays while the background group is transparent; its tint tells a win from a loss.
        var blocker = Rect("Blocker", screen, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        menu.m_Tint = Fill(blocker, new Color(0.02f, 0.03f, 0.08f, 0.35f), sliced: false, raycast: true);

        // The pivot passed in is the resting one. For a 1080 wide bar anchored at the left edge,
        // pivot x 0 covers 0 to 1080 and pivot x 1 covers -1080 to 0, fully out of view, so moving
        // between them makes the slide.
        TextBar Bar(string name, Vector2 anchor, Vector2 pivot, float y, Vector2 size, Color color, float fontSize)
        {
            // Point anchors: the slide is made by moving the pivot, which a stretched rectangle would cancel out.
            var r = Rect(name, screen, anchor, anchor, pivot, new Vector2(0f, y), size);
            var bar = r.gameObject.AddComponent<TextBar>();
            bar.RectTransform = r;
            bar.Background = Fill(r, color);
            var label = Rect("Text", r, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            bar.Text = Label(label, "", fontSize, Color.White);
            return bar;
        }

        // Everything sits in the lower half, where the board was: the winner's pose above stays in view, faces
        // uncovered. Level and outcome bars slide sideways by their pivot x (rest 0), the button bar rises by its
        // pivot y (rest 0.5); the button stays above the advert banner's strip.
        var left = new Vector2(0f, 0.5f);
        // Measured from the canvas centre, the stack runs downward without overlap: level 10 to
        // -110, outcome -125 to -295, figures -310 to -670, button -695 to -835.
        menu.m_LevelTextBar = Bar("LevelTextBar", left, new Vector2(0f, 0.5f), -50f, new Vector2(1080f, 120f), Ink.WithAlpha(0.92f), 76f);
        menu.m_CompletedTextBar = Bar("CompletedTextBar", left, new Vector2(0f, 0.5f), -210f, new Vector2(1080f, 170f), Color.FromHex("#F2994A"), 120f);
        // Kept for the menu to choose from when the result is known; the bar itself is built in a
        // neutral orange.
        menu.m_WinColor = Color.FromHex("#27AE60");
        menu.m_LossColor = Color.FromHex("#C8423B");

        var figures = Rect("Figures", screen, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -490f), new Vector2(860f, 360f));
        Fill(figures, Ink.WithAlpha(0.85f));
        menu.m_FiguresGroup = figures.gameObject.AddComponent<CanvasGroup>();
        menu.m_FiguresGroup.blocksRaycasts = false;
        // Names and values are two texts over the same area, one aligned left and the other right.
        // Their rows match only because height, font size and line count agree; wrapping is off in
        // both, since one wrapped line would push the rows after it out of step.
        var names = Rect("Names", figures, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(10f, 0f), new Vector2(-100f, -40f));
        menu.m_FigureNames = Label(names, GameOverMenu.FigureNames, 42f, Color.FromHex("#A9B8CC"), TextAnchor.MiddleLeft, bold: false);
        menu.m_FigureNames.wrap = false;
        var values = Rect("Values", figures, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-10f, 0f), new Vector2(-100f, -40f));
        menu.m_FigureValues = Label(values, "", 42f, Color.White, TextAnchor.MiddleRight);
        menu.m_FigureValues.wrap = false;
        // Switched off only after its texts and group are connected. The menu holds the
        // references, so it can turn the panel on when there are figures to show.
        figures.gameObject.SetActive(false);

        var buttonBar = Bar("ButtonTextBar", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), -765f, new Vector2(520f, 140f), Color.FromHex("#27AE60"), 88f);
        menu.m_NextColor = Color.FromHex("#27AE60");
        menu.m_RetryColor = Color.FromHex("#F78154");
        // Bar paints its background without pointer hits, so they are turned on here or the button
        // would never be clicked.
        buttonBar.Background!.raycastTarget = true;
        var button = buttonBar.RectTransform!.gameObject.AddComponent<Button>();
        button.targetGraphic = buttonBar.Background;
        button.transition = ButtonTransition.Scale;
        menu.m_ButtonTextBar = buttonBar;
        menu.m_Button = button;
        return menu;
    }
}
