/*
 * Builds a demo scene entirely in code. Build sets up the camera, a services object and a canvas,
 * then creates the widgets and hands those that change at run time to one ShowcaseDriver, whose
 * methods the buttons call. Btn gives the buttons their shared look. Canvas pieces hang under one
 * root and are placed by anchored positions, while the path, its dot and the world text's object
 * use world coordinates. Order matters in places: a widget must exist before the driver receives
 * it, and the coin layer must come after whatever it covers.
 */
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Shell.Utilities;

namespace Chainfist.Game.Scenes;

/// <summary>
/// The general-purpose pieces the game itself does not use, to see and try: the upgrade panel rising in, a coin
/// burst from a button, a countdown with pause and resume, both text reveals, a counting text, slow motion and its
/// reset, and a quadratic path with a dot running along it on game time.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    private static readonly Color Back = Color.FromHex("#141B33");
    private static readonly Color ButtonFace = Color.FromHex("#3A4A86");
    private static readonly Color Caption = new(0.62f, 0.68f, 0.85f, 1f);

    public static void Build(Scene scene)
    {
        var cam = SceneCameras.MainOrtho(Back);

        var services = new SceneObject("Services");
        // Kept in a local because the driver must be given this very instance further down.
        var tovel = services.AddComponent<Utility>();
        services.AddComponent<DelayAction>();

        var canvasObj = SceneObject.CreateUI("Canvas");
        canvasObj.AddComponent<Canvas>().sortingOrder = 10;
        var root = canvasObj.transform;
        // Added before the widgets so that its fields can be filled as each one is built; a new
        // widget the driver is to change needs its own assignment here in Build.
        var driver = canvasObj.AddComponent<ShowcaseDriver>();
        driver.utility = tovel;

        UtilityWidgets.AddText(root, "Title", "SHOWCASE", 60f, new Vector2(-120f, 880f), new Vector2(700f, 80f), Color.White);

        // Coin counter, where the burst's coins fly.
        var counter = SceneObject.CreateUI("CoinCounter", root).rectTransform!;
        counter.anchoredPosition = new Vector2(330f, 880f);
        counter.sizeDelta = new Vector2(300f, 90f);
        UtilityWidgets.AddImage(counter.gameObject, UtilityArt.RoundedRect(scene.Services), new Color(0f, 0f, 0f, 0.35f));
        // A child of the counter, so it moves with it. The coin spawner takes it as the coins'
        // destination, so it has to exist before BuildCoinSpawner is called.
        var coinIcon = SceneObject.CreateUI("CoinTarget", counter).rectTransform!;
        coinIcon.anchoredPosition = new Vector2(-100f, 0f);
        coinIcon.sizeDelta = new Vector2(70f, 70f);
        UtilityWidgets.AddImage(coinIcon.gameObject, UtilityArt.Coin(scene.Services), Color.White, sliced: false);
        driver.coinsText = UtilityWidgets.AddText(counter, "Coins", "0", 44f, new Vector2(40f, 0f), new Vector2(200f, 80f), UtilityWidgets.Gold);

        // The upgrade panel wires itself and rises in when it starts.
        driver.upgrade = UtilityWidgets.BuildUpgradePanel(root, new Vector2(0f, 560f));

        // A row of buttons.
        var coinsButton = Btn(root, "CoinsButton", "COINS", new Vector2(-375f, 280f), new Vector2(230f, 96f), Color.FromHex("#B8862E"));
        var slowButton = Btn(root, "SlowMoButton", "SLOW-MO", new Vector2(-125f, 280f), new Vector2(230f, 96f), ButtonFace);
        var resetButton = Btn(root, "ResetButton", "RESET", new Vector2(125f, 280f), new Vector2(230f, 96f), ButtonFace);
        var revealButton = Btn(root, "RevealButton", "REVEAL", new Vector2(375f, 280f), new Vector2(230f, 96f), ButtonFace);
        driver.timeScaleText = UtilityWidgets.AddText(root, "TimeScale", "", 30f, new Vector2(0f, 195f), new Vector2(900f, 50f), Caption, bold: false);

        // Countdown with pause/resume and restart.
        UtilityWidgets.AddText(root, "CountdownCaption", "COUNTDOWN", 24f, new Vector2(-250f, 125f), new Vector2(400f, 36f), Caption, bold: false);
        driver.countdownText = UtilityWidgets.AddText(root, "Countdown", "", 92f, new Vector2(-250f, 50f), new Vector2(420f, 110f), Color.White);
        var pauseButton = Btn(root, "PauseButton", "PAUSE", new Vector2(150f, 50f), new Vector2(230f, 96f), ButtonFace);
        // Btn returns the button and not its text, so the caption is looked up among the children;
        // true includes inactive ones. A second Text placed under the button could make this
        // lookup ambiguous.
        driver.pauseCaption = pauseButton.GetComponentInChildren<Text>(true);
        var restartButton = Btn(root, "RestartButton", "RESTART", new Vector2(390f, 50f), new Vector2(230f, 96f), ButtonFace);

        // Counting text.
        UtilityWidgets.AddText(root, "CountCaption", "COUNTING TEXT", 24f, new Vector2(-250f, -45f), new Vector2(400f, 36f), Caption, bold: false);
        driver.countText = UtilityWidgets.AddText(root, "Count", "", 64f, new Vector2(-250f, -110f), new Vector2(520f, 90f), UtilityWidgets.Gold);
        var countButton = Btn(root, "CountButton", "COUNT", new Vector2(270f, -110f), new Vector2(230f, 96f), ButtonFace);

        // Overlay text reveal, on game time.
        var revealPanel = SceneObject.CreateUI("RevealPanel", root).rectTransform!;
        revealPanel.anchoredPosition = new Vector2(0f, -265f);
        revealPanel.sizeDelta = new Vector2(1000f, 150f);
        UtilityWidgets.AddImage(revealPanel.gameObject, UtilityArt.RoundedRect(scene.Services), new Color(0f, 0f, 0f, 0.35f));
        // 950 by 130 inside a panel of 1000 by 150 leaves 25 free at each side and 10 above and
        // below.
        driver.overlayReveal = UtilityWidgets.AddText(revealPanel, "RevealText", "", 34f, Vector2.Zero, new Vector2(950f, 130f), Color.FromHex("#FFE9A8"), bold: false);
        // With centred text, a line that grows as it is revealed would keep shifting; from the
        // left its start stays put.
        driver.overlayReveal.alignment = TextAnchor.MiddleLeft;

        // A quadratic path in the world with a dot running along it, and a world text revealed on real time.
        var pathObj = new SceneObject("Path");
        var line = pathObj.AddComponent<LineRenderer>();
        line.startWidth = line.endWidth = 0.05f;
        line.startColor = Color.FromHex("#4ECDC4");
        line.endColor = Color.FromHex("#FF6B6B");
        var mover = new SceneObject("PathRunner");
        var moverSprite = mover.AddComponent<SpriteRenderer>();
        moverSprite.sprite = UtilityArt.Coin(scene.Services);
        moverSprite.size = new Vector2(0.32f, 0.32f);
        moverSprite.sortingOrder = 5;
        // The component sits on the path's object but is given another object's transform to move,
        // so the line does not travel with the dot.
        var runner = pathObj.AddComponent<ShowcasePathRunner>();
        runner.line = line;
        runner.runner = mover.transform;
        runner.p0 = new Vector3(-2.3f, -3.75f, 0f);
        runner.p1 = new Vector3(0f, -1.15f, 0f);
        runner.p2 = new Vector3(2.3f, -3.75f, 0f);

        var worldTextObj = new SceneObject("WorldText");
        worldTextObj.transform.position = new Vector3(0f, -4.25f, 0f);
        var worldText = worldTextObj.AddComponent<WorldText>();
        worldText.text = "A world text, revealed on real time";
        // The label belongs to the canvas while the WorldText object stands in the world, so the
        // component is given both the label and the camera that relates the two spaces.
        worldText.label = UtilityWidgets.AddText(root, "WorldTextLabel", "", 32f, Vector2.Zero, new Vector2(900f, 50f), Color.FromHex("#A8E6FF"), bold: false);
        worldText.viewCamera = cam;
        driver.worldReveal = worldText;

        UtilityWidgets.AddText(root, "Footer", "the path's runner moves on game time: try SLOW-MO", 24f, new Vector2(0f, -905f), new Vector2(1000f, 40f), Caption, bold: false);

        // Coins burst around the COINS button, on a layer over everything else.
        var coinLayer = SceneObject.CreateUI("CoinLayer", root).rectTransform!;
        // Copying the position works because layer and button share the same parent. Moving the
        // button carries the layer along, but the size on the next line is written out again and
        // must be changed by hand.
        coinLayer.anchoredPosition = coinsButton.GetComponent<RectTransform>()!.anchoredPosition;
        coinLayer.sizeDelta = new Vector2(230f, 96f);
        driver.coins = UtilityWidgets.BuildCoinSpawner(coinLayer, coinsButton.GetComponent<RectTransform>()!, coinIcon, amount: 20, radius: 200f);

        // Handlers are attached last, when the driver's fields above are filled, so a click cannot
        // reach a half-wired driver.
        coinsButton.onClick += driver.BurstCoins;
        slowButton.onClick += driver.SlowMotion;
        resetButton.onClick += driver.ResetTime;
        revealButton.onClick += driver.Reveal;
        pauseButton.onClick += driver.TogglePause;
        restartButton.onClick += driver.RestartCountdown;
        countButton.onClick += driver.Count;
    }

    /// <summary>
    /// Makes a button from a UI object, a rounded background and a caption child of the same size.
    /// The caption's font is 40% of the height: 96 gives 38.4.
    /// </summary>
    private static Button Btn(Transform parent, string name, string caption, Vector2 pos, Vector2 size, Color face)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.rectTransform!.anchoredPosition = pos;
        o.rectTransform.sizeDelta = size;
        // The image is what receives the pointer, hence raycast, which the purely decorative
        // images in Build leave out.
        var img = UtilityWidgets.AddImage(o, UtilityArt.RoundedRect(parent.Services), face, raycast: true);
        var b = o.AddComponent<Button>();
        b.targetGraphic = img;
        b.transition = ButtonTransition.Scale;
        UtilityWidgets.AddText(o.transform, "Caption", caption, size.Y * 0.4f, Vector2.Zero, size, Color.White);
        return b;
    }
}
