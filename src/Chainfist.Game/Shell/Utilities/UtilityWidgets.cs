/*
 * Assembles two overlay pieces from bare scene objects: the three-button upgrade panel and the
 * coin burst. Each public builder creates the rectangles, images and texts, adds the component
 * that drives them and assigns its fields before returning it. Sprites come from UtilityArt, and
 * AddImage and AddText hold the shared defaults. The panel then runs itself from UIUpgrade.Start,
 * while the coin spawner waits for a call to SpawnCoins.
 */
using System.Numerics;
using Chainfist.Engine;

namespace Chainfist.Game.Shell.Utilities;

/// <summary>Builds the utility pieces' overlay layouts in code: the upgrade panel and the coin burst.</summary>
internal static class UtilityWidgets
{
    public static readonly Color PanelBlue = new(0.16f, 0.24f, 0.45f, 1f);
    public static readonly Color Gold = new(1f, 0.82f, 0.25f, 1f);

    /// <summary>
    /// Slicing suits sprites with a border, whose corners then keep their size; the coin and glow
    /// band have none and pass false. Raycasts are off by default so that decoration does not catch
    /// presses meant for the button.
    /// </summary>
    public static Image AddImage(SceneObject o, Sprite sprite, Color color, bool sliced = true, bool raycast = false)
    {
        var img = o.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.type = sliced ? ImageType.Sliced : ImageType.Simple;
        img.raycastTarget = raycast;
        return img;
    }

    /// <summary>
    /// The value may be empty: the level and price texts start that way and are filled by
    /// UIUpgadeItem.SetupUI. The half-transparent dark outline keeps light text readable on the
    /// bright card faces.
    /// </summary>
    public static Text AddText(Transform parent, string name, string value, float size, Vector2 pos, Vector2 box, Color color, bool bold = true)
    {
        var o = SceneObject.CreateUI(name, parent);
        var r = o.rectTransform!;
        r.anchoredPosition = pos;
        r.sizeDelta = box;
        var t = o.AddComponent<Text>();
        t.text = value;
        t.fontSize = size;
        t.color = color;
        t.bold = bold;
        t.alignment = TextAnchor.MiddleCenter;
        t.outlineColor = new Color(0f, 0f, 0f, 0.55f);
        return t;
    }

    /// <summary>Three upgrade buttons side by side, 300 × 380 each, under <paramref name="parent"/>.</summary>
    public static UIUpgrade BuildUpgradePanel(Transform parent, Vector2 anchoredPosition)
    {
        var panel = SceneObject.CreateUI("UpgradePanel", parent);
        var pr = panel.rectTransform!;
        pr.anchoredPosition = anchoredPosition;
        pr.sizeDelta = new Vector2(1000f, 420f);
        var ui = panel.AddComponent<UIUpgrade>();

        var items = new UIUpgadeItem[3];
        var kinds = new[] { UpgradeType.Car, UpgradeType.Speed, UpgradeType.Draw };
        var faces = new[] { new Color(0.85f, 0.3f, 0.25f, 1f), new Color(0.2f, 0.6f, 0.9f, 1f), new Color(0.35f, 0.75f, 0.35f, 1f) };
        // Kinds and faces are matched by index. Centres fall at -330, 0 and 330, so cards 300 wide
        // leave gaps of 30 and span 960 of the panel's 1000.
        for (int i = 0; i < 3; i++) items[i] = BuildItem(panel.transform, i, kinds[i], faces[i], new Vector2((i - 1) * 330f, 0f));
        // UIUpgrade.Start indexes these items, so they have to be in place before it runs.
        ui._uiUpgadeItems = items;
        return ui;
    }

    /// <summary>
    /// Builds two nested rectangles on purpose. The root keeps the card's slot in the row and
    /// carries the fade group, while the holder inside it is moved, shaken and scaled.
    /// UIUpgadeItem.Start sets the holder's x to 0, so without the root all three cards would land
    /// on the same spot.
    /// </summary>
    private static UIUpgadeItem BuildItem(Transform parent, int index, UpgradeType kind, Color face, Vector2 pos)
    {
        var services = parent.Services;
        var root = SceneObject.CreateUI($"Upgrade {kind}", parent);
        var rr = root.rectTransform!;
        rr.anchoredPosition = pos;
        rr.sizeDelta = new Vector2(300f, 380f);
        var group = root.AddComponent<CanvasGroup>();

        var holderObj = SceneObject.CreateUI("Holder", root.transform);
        var holder = holderObj.rectTransform!;
        holder.sizeDelta = new Vector2(300f, 380f);

        var edgeObj = SceneObject.CreateUI("EdgeGlow", holder);
        edgeObj.rectTransform!.Stretch();
        // On a stretched rectangle sizeDelta adds to the parent's size: 300 × 380 becomes 336 ×
        // 416, so the glow reaches 18 units past each side.
        edgeObj.rectTransform.sizeDelta = new Vector2(36f, 36f);
        var edge = AddImage(edgeObj, UtilityArt.EdgeGlow(services), Gold);

        // The one image here that takes raycasts; it sits on the same object as the button, so the
        // press area moves with the holder.
        var bg = AddImage(holderObj, UtilityArt.RoundedRect(services), face, raycast: true);
        var button = holderObj.AddComponent<Button>();
        button.targetGraphic = bg;

        var inner = SceneObject.CreateUI("Inner", holder);
        inner.rectTransform!.Stretch();
        // Negative values shrink it: 276 × 356, leaving a rim of 12 units in the darker face
        // colour.
        inner.rectTransform.sizeDelta = new Vector2(-24f, -24f);
        AddImage(inner, UtilityArt.RoundedRect(services), Color.Lerp(face, Color.White, 0.18f));

        // The card's name, over the level line the upgrade keeps.
        var title = AddText(holder, "Title", CardName(kind), 32f, new Vector2(0f, 162f), new Vector2(280f, 44f), new Color(1f, 0.95f, 0.8f, 1f));
        title.wrap = false;
        var level = AddText(holder, "Level", "", 40f, new Vector2(0f, 115f), new Vector2(290f, 60f), Color.White);
        level.wrap = false;

        var badge = SceneObject.CreateUI("Badge", holder);
        badge.rectTransform!.anchoredPosition = new Vector2(0f, 10f);
        badge.rectTransform.sizeDelta = new Vector2(120f, 120f);
        AddImage(badge, UtilityArt.Coin(services), Color.White, sliced: false);

        var priceBar = SceneObject.CreateUI("PriceBar", holder);
        priceBar.rectTransform!.anchoredPosition = new Vector2(0f, -120f);
        priceBar.rectTransform.sizeDelta = new Vector2(240f, 80f);
        AddImage(priceBar, UtilityArt.RoundedRect(services), new Color(0f, 0f, 0f, 0.35f));
        var price = AddText(priceBar.transform, "Price", "", 50f, Vector2.Zero, new Vector2(220f, 70f), Gold);

        var glowObj = SceneObject.CreateUI("Glow", holder);
        glowObj.rectTransform!.sizeDelta = new Vector2(280f, 120f);
        // Starts at alpha 0, so the band stays unseen until OnClickButton fades it up to 0.3.
        var glow = AddImage(glowObj, UtilityArt.GlowBand(services), new Color(1f, 1f, 1f, 0f), sliced: false);

        var cover = SceneObject.CreateUI("Disabled", holder);
        cover.rectTransform!.Stretch();
        // Takes no raycasts, so a covered button still receives the press and can answer with its
        // shake.
        AddImage(cover, UtilityArt.RoundedRect(services), new Color(0.05f, 0.05f, 0.08f, 0.6f));
        // Hidden until SetupUI decides by price; while hidden, OnClickButton gives the affordable
        // feedback.
        cover.SetActive(false);

        var item = root.AddComponent<UIUpgadeItem>();
        // Sets the entrance delay: cards 0, 1 and 2 start 0, 0.1 and 0.2 s after ShowUI.
        item.index = index;
        item._upgradeType = kind;
        item._levelText = level;
        item._priceText = price;
        item._button = button;
        item._disabledOverlay = cover;
        // Must be the inner holder, not the root, as the item overwrites its anchored position.
        item._holder = holder;
        item._glowImg = glow;
        item._edgeGlowImg = edge;
        item._canvasGroup = group;
        return item;
    }

    /// <summary>What each upgrade buys a fighter.</summary>
    public static string CardName(UpgradeType kind) => kind switch
    {
        UpgradeType.Car => "IRON FISTS",
        UpgradeType.Speed => "QUICK FEET",
        UpgradeType.Draw => "LONG CHAINS",
        _ => "",
    };

    /// <summary>A coin burst: a holder covering the parent, a template coin and a spark effect at the spawn point.</summary>
    public static UICoinSpawner BuildCoinSpawner(Transform parent, RectTransform spawnPoint, RectTransform targetPoint, int amount = 20, float radius = 250f)
    {
        var services = parent.Services;
        var holderObj = SceneObject.CreateUI("Coins", parent);
        var holder = holderObj.rectTransform!;
        holder.Stretch();

        // SpawnCoins copies this template for each coin and grows the copy to a scale of 0.8 to 1,
        // so coins settle at 64 to 80 units wide.
        var template = SceneObject.CreateTemplate("Coin", t =>
        {
            t.rectTransform!.sizeDelta = new Vector2(80f, 80f);
            AddImage(t, UtilityArt.Coin(services), Color.White, sliced: false);
        }, ui: true);

        // Parented to the spawn point, because UISparkBurst starts its sparks at its own origin
        // and drives them outwards.
        var sparkObj = SceneObject.CreateUI("CoinSparks", spawnPoint);
        sparkObj.rectTransform!.sizeDelta = Vector2.Zero;
        var sparks = sparkObj.AddComponent<UISparkBurst>();

        var spawner = holderObj.AddComponent<UICoinSpawner>();
        // Amount and radius are read anew on each SpawnCoins call, so they can be changed between
        // bursts.
        spawner.amount = amount;
        spawner.radius = radius;
        spawner.coinPrefab = template;
        spawner.holder = holder;
        spawner.spawnPoint = spawnPoint;
        spawner.targetPoint = targetPoint;
        spawner.spawnParticle = sparks;
        return spawner;
    }
}
