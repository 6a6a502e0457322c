using System.Numerics;
using Chainfist.Engine;

namespace Chainfist.Game.Shell.Utilities;

/// <summary>What the host should do with the system pointer over the window.</summary>
public sealed class SystemCursor
{
    /// <summary>True while a game cursor is drawn, so the system one should be hidden.</summary>
    public bool Hidden => Users > 0;
    internal int Users;
}

/// <summary>
/// An on-screen pointer that trails the mouse on real time and shows a pressed look while the
/// primary button is held.
/// </summary>
public class MouseCursor : Component
{
    public RectTransform? _holderRect;
    public SceneObject? _downGO;
    public SceneObject? _upGO;

    private bool _hidingSystemCursor;

    protected override void OnEnable()
    {
        var rt = Runtime.Current;
        if (rt == null) return;
        var sys = rt.Services.Get<SystemCursor>();
        if (sys == null) { sys = new SystemCursor(); rt.Services.Set(sys); }
        sys.Users++;
        _hidingSystemCursor = true;
    }

    protected override void OnDisable()
    {
        if (!_hidingSystemCursor) return;
        _hidingSystemCursor = false;
        var sys = Runtime.Current?.Services.Get<SystemCursor>();
        if (sys != null && sys.Users > 0) sys.Users--;
    }

    protected override void Start()
    {
        _upGO?.SetActive(true);
        _downGO?.SetActive(false);
    }

    protected override void Update()
    {
        float k = Math.Clamp(Time.unscaledDeltaTime * 10f, 0f, 1f);
        if (_holderRect.IsAlive())
        {
            var old = OverlaySpace.ScreenPosition(_holderRect!);
            var pointer = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
            OverlaySpace.SetScreenPosition(_holderRect!, old + (pointer - old) * k);
        }
        if (Input.GetMouseButtonDown(0))
        {
            _downGO?.SetActive(true);
            _upGO?.SetActive(false);
        }
        else if (Input.GetMouseButtonUp(0))
        {
            _upGO?.SetActive(true);
            _downGO?.SetActive(false);
        }
    }

    /// <summary>
    /// Builds a cursor on its own top-most canvas: an arrow with its tip on the pointer, an up look and a
    /// pressed look. The canvas takes no touches, so everything under it still gets them.
    /// </summary>
    public static MouseCursor CreateOverlay(Transform? parent = null, int sortingOrder = 10000)
    {
        var root = SceneObject.CreateUI("MouseCursor", parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        var group = root.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;

        var holder = SceneObject.CreateUI("Holder", root.transform).rectTransform!;
        holder.anchorMin = holder.anchorMax = Vector2.Zero;
        holder.pivot = new Vector2(0f, 1f);
        holder.sizeDelta = new Vector2(72f, 96f);
        var start = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        holder.anchoredPosition = start / canvas.scaleFactor;

        SceneObject Look(string name, bool pressed)
        {
            var o = SceneObject.CreateUI(name, holder);
            o.rectTransform!.Stretch();
            var img = o.AddComponent<Image>();
            img.sprite = UtilityArt.CursorArrow(img.Services, pressed);
            img.raycastTarget = false;
            return o;
        }

        var up = Look("Up", false);
        var down = Look("Down", true);
        down.SetActive(false);

        var cursor = root.AddComponent<MouseCursor>();
        cursor._holderRect = holder;
        cursor._upGO = up;
        cursor._downGO = down;
        return cursor;
    }
}
