using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Services;

namespace Chainfist.Game.Shell.Settings;

/// <summary>A short message near the bottom of the screen that fades out on its own, on real time (it shows while paused).</summary>
public sealed class Toast : Component
{
    public const float ShowSeconds = 3f;
    public const float FadeSeconds = 0.4f;
    /// <summary>The banner's height: room for two lines, three at a squeeze (a long path).</summary>
    public const float Height = HouseAdView.BannerHeight;

    public Text Message = null!;
    private CanvasGroup _group = null!;
    private float _left;

    public bool Showing => gameObject.activeSelf;
    public string Current => Message.text;

    internal static Toast Build(Transform parent, ShellUi ui)
    {
        // Over the banner's strip along the bottom: the board is fitted above that strip, so a message never hides
        // the pieces the player is about to press.
        var rect = ShellUi.Rect("Toast", parent, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(1060, Height));
        var toast = rect.gameObject.AddComponent<Toast>();
        toast._group = rect.gameObject.AddComponent<CanvasGroup>();
        // It informs and never takes a touch meant for the game.
        toast._group.blocksRaycasts = false;
        // Opaque: the banner's words under it would read through.
        ui.Panel(rect, new Color(0.05f, 0.07f, 0.1f, 1f));
        var text = ShellUi.Rect("Message", rect, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-40, -10));
        toast.Message = ShellUi.Label(text, "", 30, ShellUi.TextLight);
        toast.Message.wrap = true;
        rect.gameObject.SetActive(false);
        return toast;
    }

    public void Show(string message)
    {
        Message.text = message;
        _left = ShowSeconds;
        _group.alpha = 1f;
        gameObject.SetActive(true);
    }

    internal void Tick(float unscaledDelta)
    {
        if (!Showing) return;
        _left -= unscaledDelta;
        _group.alpha = Math.Clamp(_left / FadeSeconds, 0f, 1f);
        if (_left <= 0f) gameObject.SetActive(false);
    }
}
