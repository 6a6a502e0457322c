/*
 * Runs a panel of three upgrade buttons: their entrance, labels, affordable or covered look, and
 * press feedback. UIUpgrade.Start wires one handler to each item, fills the labels and starts the
 * entrance; a handler sends a haptic pulse and then refills its own item or the whole panel.
 * UIUpgadeItem handles the look of one button, and its cover's active state doubles as the flag
 * that picks the feedback.
 */
using System.Globalization;
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Engine.Tweening;
using Chainfist.Game.Shell.Haptics;

namespace Chainfist.Game.Shell.Utilities;

/// <summary>
/// Picks the level label in SetupUI and the title in UtilityWidgets.CardName; a value without a
/// case there gets empty text, not an error.
/// </summary>
public enum UpgradeType { Car = 0, Speed = 1, Draw = 2 }

/// <summary>One upgrade button: a level line, a price, a pulsing edge when affordable, a cover when not.</summary>
public class UIUpgadeItem : Component
{
    public int index;
    public UpgradeType _upgradeType;
    public Text? _levelText, _priceText;
    public Button? _button;
    public SceneObject? _disabledOverlay;
    public RectTransform? _holder;
    public Image? _glowImg;
    public Image? _edgeGlowImg;
    public CanvasGroup? _canvasGroup;

    /// <summary>Price from which a button counts as unaffordable.</summary>
    private const int UnaffordableFrom = 100;

    protected override void Start()
    {
        // Starting state for ShowUI, which brings the alpha to 1 and the height to 0.
        if (_canvasGroup != null) _canvasGroup.alpha = 0f;
        if (_holder != null) _holder.anchoredPosition = new Vector2(0f, -100f);
    }

    /// <summary>Fades in and rises into place, 0.1 s after the button before it.</summary>
    public void ShowUI()
    {
        float delay = index * 0.1f;
        _canvasGroup?.DOFade(1f, 0.3f).SetDelay(delay);
        _holder?.DOAnchorPosY(0f, 0.3f).SetEase(Ease.OutBack).SetDelay(delay);
    }

    public void SetupUI(int _level, int _price)
    {
        var culture = CultureInfo.CurrentCulture;
        string line = _upgradeType switch
        {
            UpgradeType.Car => "CAR LV.",
            UpgradeType.Speed => "SPEED LV.",
            UpgradeType.Draw => "DRAW LV.",
            _ => "",
        };
        // A Car at level 3 reads "CAR LV.03".
        if (_levelText != null) _levelText.text = line + _level.ToString("00", culture);
        if (_priceText != null) _priceText.text = _price.ToString("N0", culture);

        // The price alone decides: 99 glows, 100 is covered.
        if (_price >= UnaffordableFrom)
        {
            if (_edgeGlowImg != null)
            {
                // The pulse loops without end, so it must be killed, not just hidden.
                _edgeGlowImg.DOKill();
                _edgeGlowImg.gameObject.SetActive(false);
            }
            _disabledOverlay?.SetActive(true);
        }
        else
        {
            if (_edgeGlowImg != null)
            {
                var glow = _edgeGlowImg;
                glow.gameObject.SetActive(true);
                // SetupUI can run again while the pulse loops. The old tween is killed, and a
                // short fade to 0 gives the new loop a fixed low point to swing up from.
                glow.DOKill();
                glow.DOFade(0f, 0.1f).OnComplete(() => glow.DOFade(1f, 0.5f).SetLoops(-1, LoopType.Yoyo));
            }
            _disabledOverlay?.SetActive(false);
        }
    }

    /// <summary>The press feedback runs first, then the given action.</summary>
    public void AddEvent(Action OnClick)
    {
        // Each call adds both listeners again, so call it once per item or the feedback runs twice
        // per press.
        if (_button == null) return;
        _button.onClick.AddListener(OnClickButton);
        _button.onClick.AddListener(OnClick);
    }

    public void OnClickButton()
    {
        if (_holder == null) return;
        // Finishes a punch still running, so a quick second press starts from the resting pose and
        // the scale read below is not a half-punched one.
        _holder.DOComplete();
        if (_disabledOverlay != null && _disabledOverlay.activeSelf)
        {
            _holder.DOPunchRotation(new Vector3(0f, 0f, 5f), 0.2f, 15, 1f).SetEase(Ease.OutQuad);
            return;
        }
        if (_glowImg != null)
        {
            var glow = _glowImg;
            glow.DOKill();
            // The fade runs on the image and the move on its rectangle, so each needs its own
            // kill.
            glow.rectTransform.DOKill();
            glow.DOFade(0.3f, 0.3f).OnComplete(() => glow.DOFade(0f, 0.3f));
            glow.rectTransform.anchoredPosition = new Vector2(0f, -210f);
            glow.rectTransform.DOAnchorPosY(220f, 0.7f);
        }
        _holder.DOPunchScale(0.1f * _holder.localScale, 0.3f, 10, 1f).SetEase(Ease.OutBack);
    }

    protected override void OnDestroy()
    {
        if (_edgeGlowImg != null) _edgeGlowImg.DOKill();
        if (_glowImg != null) _glowImg.DOKill();
    }
}

/// <summary>A panel of three upgrade buttons that wires and fills itself when it starts.</summary>
public class UIUpgrade : Component
{
    /// <summary>
    /// Order matters: handlers and setup methods address items by index. The array must hold three
    /// items before Start runs.
    /// </summary>
    public UIUpgadeItem[] _uiUpgadeItems = Array.Empty<UIUpgadeItem>();

    protected override void Start()
    {
        // In the panel UtilityWidgets builds, slots 0, 1 and 2 are the Car, Speed and Draw cards,
        // whatever the handler names say.
        _uiUpgadeItems[0].AddEvent(OnClickUpgradeHealth);
        _uiUpgadeItems[1].AddEvent(OnClickUpgradeDamage);
        _uiUpgadeItems[2].AddEvent(OnClickClaimFreeCoin);
        SetupUpgradeUI();
        ShowUpgradeUI();
    }

    public void Init() => SetupUpgradeUI();

    public void ShowUpgradeUI()
    {
        foreach (var item in _uiUpgadeItems) item.ShowUI();
    }

    public void SetupUpgradeUI()
    {
        SetupHealthUI();
        SetupFreeCoinUI();
        SetupDamageUI();
    }

    public void SetupHealthUI() => _uiUpgadeItems[0].SetupUI(0, 0);
    public void SetupDamageUI() => _uiUpgadeItems[1].SetupUI(0, 0);
    public void SetupFreeCoinUI() => _uiUpgadeItems[2].SetupUI(0, 0);

    /// <summary>
    /// Refills all three items; the other two handlers refill only their own.
    /// </summary>
    public void OnClickUpgradeHealth()
    {
        SelectionPulse();
        SetupUpgradeUI();
    }

    public void OnClickUpgradeDamage()
    {
        SelectionPulse();
        SetupDamageUI();
    }

    public void OnClickClaimFreeCoin()
    {
        SelectionPulse();
        SetupFreeCoinUI();
    }

    /// <summary>Straight to the device: the panel's pulse is not throttled like the fight's.</summary>
    private static void SelectionPulse()
    {
        // With no current runtime, or no device returned, the press goes on without a pulse.
        Runtime.Current?.Services.Get<IHapticsDevice>()?.Selection();
    }
}
