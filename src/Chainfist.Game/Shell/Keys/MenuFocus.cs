using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Editor;
using Chainfist.Game.Shell.Settings;

namespace Chainfist.Game.Shell.Keys;

/// <summary>
/// Menus on keys or a pad: arrows (or the d-pad) move the focus between the buttons that can be clicked, Tab and
/// Shift+Tab go through them in order, Enter, Space or A press the focused one. A bright frame shows the focus
/// while the player is on the keys. Whatever buttons a screen has take part: the focus asks the overlay, not a list.
/// While the board cursor holds the keys, the menus leave them alone.
/// </summary>
public sealed class MenuFocus : Component
{
    public static readonly Color RingColor = Color.FromHex("#FFD34D");
    private const float Pad = 14f;

    public Image? Ring;
    private Canvas? _canvas;
    private readonly RepeatingDirection _direction = new();
    private float _clock;

    /// <summary>Builds the focus and its frame on their own top canvas, kept across scenes.</summary>
    public static MenuFocus Build()
    {
        var root = SceneObject.CreateUI("Key focus");
        var canvas = root.AddComponent<Canvas>();
        // Over the shell's panels, under the mouse cursor.
        canvas.sortingOrder = 5000;
        var group = root.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;
        var ringRect = SceneObject.CreateUI("Ring", root.transform).rectTransform!;
        ringRect.anchorMin = ringRect.anchorMax = Vector2.Zero;
        ringRect.pivot = Vector2.Zero;
        var ring = ringRect.gameObject.AddComponent<Image>();
        ring.sprite = ShellUi.RoundedSprite("focus_ring", 64, 26, band: 8);
        ring.type = ImageType.Sliced;
        ring.color = RingColor;
        ring.raycastTarget = false;
        ringRect.gameObject.SetActive(false);
        var focus = root.AddComponent<MenuFocus>();
        focus.Ring = ring;
        focus._canvas = canvas;
        DontDestroyOnLoad(root);
        return focus;
    }

    protected override void Update()
    {
        var rt = Runtime.Current!;
        var focus = ButtonFocus.Of(rt);
        var mode = KeyMode.Of(rt);
        mode.Sync();
        focus.Validate();
        if (mode.BoardHasKeys) { focus.Clear(); return; }

        var keys = KeyboardInput.Of(rt);
        // While letters type into a field (the level editor's name), WASD and Space are text.
        bool letters = rt.Services.Get<ITypedInput>() == null;
        var (dx, dy) = _direction.Next(keys, GameKeys.MenuMoves, rt.Time.UnscaledDeltaTime, letters);
        bool tab = keys.GetKeyDown("Tab");
        bool press = GameKeys.AnyDown(keys, GameKeys.Press, letters);
        if (dx == 0 && dy == 0 && !tab && !press) return;
        bool acting = mode.Use();
        if (!acting || focus.Focused == null)
        {
            // The first key shows where the focus is, on the first button.
            focus.FocusFirst();
            return;
        }
        if (tab) focus.Next(keys.GetKey("Shift") ? -1 : 1);
        else if (dx != 0 || dy != 0)
        {
            // A diagonal from the stick goes the way it leans most, or along one axis if that finds nothing.
            if (!focus.Move(dx, dy) && dx != 0 && dy != 0 && !focus.Move(0, dy)) focus.Move(dx, 0);
        }
        if (press && focus.Press()) _clock = 0f;
    }

    protected override void LateUpdate()
    {
        var rt = Runtime.Current!;
        var focus = ButtonFocus.Of(rt);
        var ring = Ring;
        if (ring == null || _canvas == null) return;
        var b = focus.Focused;
        bool show = b != null && KeyMode.Of(rt).Active && focus.CanFocus(b);
        if (ring.gameObject.activeSelf != show) ring.gameObject.SetActive(show);
        if (!show) return;
        _clock += rt.Time.UnscaledDeltaTime;
        var (x, y, w, h) = ((RectTransform)b!.transform).ScreenRect();
        float k = _canvas.scaleFactor;
        // A press swells the frame for a moment; at rest it breathes.
        float swell = _clock < 0.15f ? 10f * (1f - _clock / 0.15f) : 3f * MathF.Sin(_clock * 5f);
        var r = ring.rectTransform;
        r.anchoredPosition = new Vector2(x / k - Pad - swell, y / k - Pad - swell);
        r.sizeDelta = new Vector2(w / k + 2 * (Pad + swell), h / k + 2 * (Pad + swell));
    }
}
