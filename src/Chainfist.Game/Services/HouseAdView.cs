/*
 * Builds one canvas with a full-window card and a banner strip, both hidden at first, then shows
 * and hides them as the ad network asks. ShowCard stores the network's callback and may hold the
 * game's clock; Close, reached from the button or from the auto-close count in Update, hides the
 * card, releases the hold and runs the callback. Update also drives the network's Tick, so the
 * network's load delays pass only while this component is being updated.
 */
using System.Numerics;
using Chainfist.Engine;

namespace Chainfist.Game.Services;

/// <summary>
/// Draws the house network's adverts as overlay objects: a full-window card with a close button, and a
/// strip for the banner. It also runs the network's clock. Lives with the SDK objects, across scene loads.
/// </summary>
public sealed class HouseAdView : Component, IHouseAdDisplay
{
    public const int SortingOrder = 900;
    public const float BannerHeight = 110f;

    public HouseAdNetwork? Network;
    /// <summary>Seconds of real time after which a shown card closes itself; null waits for the button.</summary>
    public float? AutoCloseSeconds;

    public SceneObject? Card;
    public Button? CloseButton;
    public Text? CardTitle;
    public Text? CardLine;
    public SceneObject? Banner;

    private Action? _onClosed;
    private float _shownFor;
    /// <summary>
    /// Set when ShowCard takes a hold on the game's clock, so that Close releases only a hold that
    /// was taken.
    /// </summary>
    private bool _pausedGame;

    /// <summary>
    /// Read from the object itself, so there is no separate flag to keep in step; false before
    /// Build has run. HouseAdNetwork refuses to show an advert while this is true.
    /// </summary>
    public bool CardShowing => Card != null && Card.activeSelf;
    public bool BannerShowing => Banner != null && Banner.activeSelf;

    protected override void Awake() => Build();

    private void Build()
    {
        // Awake, ShowCard and ShowBanner all call Build, so whichever comes first creates the
        // objects and later calls stop here. Without this check each call would add another canvas
        // and orphan the one before.
        if (Card != null) return;
        var canvasObj = SceneObject.CreateUI("HouseAdCanvas", transform);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;

        // The card: a dark cover over the whole window that also takes every touch meant for the game.
        Card = SceneObject.CreateUI("HouseAdCard", canvasObj.transform);
        ((RectTransform)Card.transform).Stretch();
        Card.AddComponent<Image>().color = new Color(0.04f, 0.04f, 0.08f, 0.94f);

        var panel = SceneObject.CreateUI("Panel", Card.transform);
        var pr = (RectTransform)panel.transform;
        pr.sizeDelta = new Vector2(880f, 1240f);
        panel.AddComponent<Image>().color = new Color(0.93f, 0.42f, 0.12f, 1f);

        var inner = SceneObject.CreateUI("Inner", panel.transform);
        var ir = (RectTransform)inner.transform;
        ir.Stretch();
        // On a stretched rectangle the size is relative to the parent: 880 by 1240 less 40 each
        // way gives 840 by 1200, which leaves a 20-unit orange border around the dark panel.
        ir.sizeDelta = new Vector2(-40f, -40f);
        inner.AddComponent<Image>().color = new Color(0.12f, 0.1f, 0.2f, 1f);

        var tag = Label(inner.transform, "AdTag", "ADVERT", 34f, new Vector2(0f, 540f), new Vector2(300f, 60f));
        tag.color = new Color(1f, 1f, 1f, 0.6f);
        CardTitle = Label(inner.transform, "Title", "CHAINFIST", 120f, new Vector2(0f, 260f), new Vector2(780f, 180f));
        CardTitle.bold = true;
        CardTitle.color = new Color(1f, 0.78f, 0.25f, 1f);
        CardLine = Label(inner.transform, "Line", "Chain the elements.\nLand the punches.", 56f, new Vector2(0f, 20f), new Vector2(760f, 220f));
        Label(inner.transform, "Footer", "Our house advert", 40f, new Vector2(0f, -480f), new Vector2(760f, 80f)).color = new Color(1f, 1f, 1f, 0.55f);

        // Four element chips, so the card looks like the game it advertises.
        var chips = new[] { new Color(0.95f, 0.3f, 0.15f), new Color(0.55f, 0.38f, 0.2f), new Color(0.2f, 0.55f, 0.95f), new Color(0.75f, 0.9f, 0.95f) };
        for (int i = 0; i < chips.Length; i++)
        {
            var chip = SceneObject.CreateUI("Chip" + i, inner.transform);
            var cr = (RectTransform)chip.transform;
            cr.sizeDelta = new Vector2(130f, 130f);
            // Centres fall at -240, -80, 80 and 240, so the row is symmetric about the middle;
            // chips 130 wide at a step of 160 leave gaps of 30.
            cr.anchoredPosition = new Vector2(-240f + i * 160f, -250f);
            chip.AddComponent<Image>().color = chips[i];
        }

        var close = SceneObject.CreateUI("CloseButton", panel.transform);
        var cl = (RectTransform)close.transform;
        // Anchor and pivot share the panel's top right corner, so the negative offset below moves
        // the button 36 units inwards on both axes.
        cl.anchorMin = cl.anchorMax = new Vector2(1f, 1f);
        cl.pivot = new Vector2(1f, 1f);
        cl.anchoredPosition = new Vector2(-36f, -36f);
        cl.sizeDelta = new Vector2(120f, 120f);
        var closeImage = close.AddComponent<Image>();
        closeImage.color = new Color(1f, 1f, 1f, 0.92f);
        CloseButton = close.AddComponent<Button>();
        CloseButton.targetGraphic = closeImage;
        var x = Label(close.transform, "X", "X", 72f, Vector2.Zero, new Vector2(120f, 120f));
        x.color = new Color(0.12f, 0.1f, 0.2f, 1f);
        x.bold = true;
        CloseButton.onClick += Close;
        Card.SetActive(false);

        Banner = SceneObject.CreateUI("HouseBanner", canvasObj.transform);
        var br = (RectTransform)Banner.transform;
        br.anchorMin = new Vector2(0f, 0f);
        br.anchorMax = new Vector2(1f, 0f);
        br.pivot = new Vector2(0.5f, 0f);
        br.sizeDelta = new Vector2(0f, BannerHeight);
        // The strip sits over the bottom of the game; touches pass through it to what lies beneath.
        var strip = Banner.AddComponent<Image>();
        strip.color = new Color(0.12f, 0.1f, 0.2f, 0.96f);
        strip.raycastTarget = false;
        var stripe = SceneObject.CreateUI("Stripe", Banner.transform);
        var sr = (RectTransform)stripe.transform;
        sr.anchorMin = new Vector2(0f, 1f);
        sr.anchorMax = new Vector2(1f, 1f);
        sr.pivot = new Vector2(0.5f, 1f);
        sr.sizeDelta = new Vector2(0f, 8f);
        var stripeImage = stripe.AddComponent<Image>();
        stripeImage.color = new Color(0.93f, 0.42f, 0.12f, 1f);
        stripeImage.raycastTarget = false;
        var bl = Label(Banner.transform, "BannerText", "CHAINFIST  -  chain the elements, land the punches", 40f, Vector2.Zero, new Vector2(1000f, BannerHeight));
        bl.color = new Color(1f, 0.85f, 0.5f, 1f);
        Banner.SetActive(false);
        // The card covers everything, the banner included.
        Card.transform.SetAsLastSibling();
    }

    private static Text Label(Transform parent, string name, string text, float size, Vector2 pos, Vector2 box)
    {
        var go = SceneObject.CreateUI(name, parent);
        var r = (RectTransform)go.transform;
        r.anchoredPosition = pos;
        r.sizeDelta = box;
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = Color.White;
        t.alignment = TextAnchor.MiddleCenter;
        return t;
    }

    /// <summary>
    /// The callback is only stored here, never run before returning: the network posts its opened
    /// event after this call, and an earlier close would put the closed event ahead of it. A second
    /// call while a card shows would replace the first callback, so callers check CardShowing
    /// first.
    /// </summary>
    public void ShowCard(bool rewarded, bool pauseGame, Action onClosed)
    {
        Build();
        _onClosed = onClosed;
        _shownFor = 0f;
        CardLine!.text = rewarded ? "Watch it through:\nyour reward comes on close." : "Chain the elements.\nLand the punches.";
        Card!.SetActive(true);
        if (pauseGame && Runtime.Current is { } rt)
        {
            rt.Time.Hold(this);
            _pausedGame = true;
        }
    }

    /// <summary>The close button's action: hides the card, gives the game its clock back, tells the network.</summary>
    public void Close()
    {
        // A button press and the auto-close can both arrive for one card; the second finds it
        // hidden and stops, so the reward and closed events are not sent twice.
        if (!CardShowing) return;
        Card!.SetActive(false);
        if (_pausedGame && Runtime.Current is { } rt)
        {
            // Only our own hold goes: a pause overlay opened meanwhile keeps the game stopped.
            rt.Time.Release(this);
            _pausedGame = false;
        }
        // The field is cleared before the call, so a callback that shows another card at once
        // keeps the new callback it stores.
        var done = _onClosed;
        _onClosed = null;
        done?.Invoke();
    }

    public void ShowBanner(BannerPosition position)
    {
        Build();
        var br = (RectTransform)Banner!.transform;
        // Anchors and pivot take the same y, so the strip lies inside the window at either edge:
        // at 1 it hangs down from the top, at 0 it rises from the bottom. Positions other than TOP
        // use the bottom.
        float y = position == BannerPosition.TOP ? 1f : 0f;
        br.anchorMin = new Vector2(0f, y);
        br.anchorMax = new Vector2(1f, y);
        br.pivot = new Vector2(0.5f, y);
        Banner.SetActive(true);
    }

    public void HideBanner() { if (Banner != null) Banner.SetActive(false); }

    protected override void Update()
    {
        // Unscaled time keeps the network's timers and the auto-close running while a card holds
        // the game's clock; with scaled time a pausing card could stop its own countdown.
        float dt = Time.unscaledDeltaTime;
        Network?.Tick(dt);
        if (CardShowing && AutoCloseSeconds is float limit)
        {
            _shownFor += dt;
            // With a limit of 2 and frames of 0.5 seconds the card closes on the fourth update; a
            // limit of 0 closes it on the first.
            if (_shownFor >= limit) Close();
        }
    }
}
