using System.Numerics;

namespace Chainfist.Engine;

/// <summary>
/// A keyboard focus over the overlay's buttons. Any button a click at its centre would reach, that is shown and
/// interactable, can take it, so buttons join the moment they appear and drop out when covered, hidden or turned
/// off: a panel opened over others (a dim that swallows touches) keeps the focus inside it. Arrows move to the
/// nearest button that way; Tab goes through them in reading order.
/// </summary>
public sealed class ButtonFocus
{
    private readonly Runtime _rt;
    private readonly List<Button> _candidates = new(32);
    private readonly Comparison<Button> _readingOrder;

    public Button? Focused { get; private set; }

    private ButtonFocus(Runtime rt)
    {
        _rt = rt;
        _readingOrder = ReadingOrder;
    }

    public static ButtonFocus Of(Runtime rt) => rt.Services.GetOrAdd(rt, static r => new ButtonFocus(r));

    /// <summary>The buttons that can take the focus now.</summary>
    public IReadOnlyList<Button> Candidates { get { Collect(); return _candidates; } }

    /// <summary>Drops the focus when its button can no longer take it.</summary>
    public void Validate()
    {
        if (Focused != null && !CanFocus(Focused)) Focused = null;
    }

    public void Clear() => Focused = null;

    /// <summary>
    /// The button a panel wants the focus to start on (a question's safe answer), or null: the first key lands
    /// there rather than on the first in reading order while it can take the focus.
    /// </summary>
    public Button? Preferred { get; private set; }

    /// <summary>Makes <paramref name="b"/> the <see cref="Preferred"/> button and moves the focus onto it.</summary>
    public void Prefer(Button b) => Preferred = Focused = b;

    /// <summary>Forgets <paramref name="b"/> as the <see cref="Preferred"/> button (a panel closing).</summary>
    public void Unprefer(Button b)
    {
        if (Preferred == b) Preferred = null;
    }

    /// <summary>Focuses the preferred button, else the first in reading order; false when there is none.</summary>
    public bool FocusFirst()
    {
        Collect();
        if (_candidates.Count == 0) { Focused = null; return false; }
        if (Preferred != null && _candidates.Contains(Preferred)) { Focused = Preferred; return true; }
        _candidates.Sort(_readingOrder);
        Focused = _candidates[0];
        return true;
    }

    /// <summary>Moves to the nearest button in the direction (screen axes, y up); without a focus, focuses the first.</summary>
    public bool Move(int dx, int dy)
    {
        Validate();
        if (Focused == null) return FocusFirst();
        Collect();
        var from = Centre(Focused);
        var dir = Vector2.Normalize(new Vector2(dx, dy));
        Button? best = null;
        float bestScore = float.PositiveInfinity;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (c == Focused) continue;
            var d = Centre(c) - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Straight ahead wins over nearer but far to the side.
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best == null) return false;
        Focused = best;
        return true;
    }

    /// <summary>The next (or, with −1, the previous) button in reading order, going round.</summary>
    public bool Next(int step = 1)
    {
        Validate();
        Collect();
        if (_candidates.Count == 0) { Focused = null; return false; }
        _candidates.Sort(_readingOrder);
        int at = Focused == null ? -1 : _candidates.IndexOf(Focused);
        if (at < 0) { Focused = _candidates[step >= 0 ? 0 : _candidates.Count - 1]; return true; }
        int n = _candidates.Count;
        Focused = _candidates[((at + step) % n + n) % n];
        return true;
    }

    /// <summary>Presses the focused button as a click would; false when nothing focused can be pressed.</summary>
    public bool Press()
    {
        Validate();
        if (Focused == null) return false;
        Focused.Press();
        return true;
    }

    public bool CanFocus(Button b)
    {
        if (!b.IsAlive() || !b.IsInteractable() || !b.gameObject.activeInHierarchy) return false;
        if (b.transform is not RectTransform rect) return false;
        var (x, y, w, h) = rect.ScreenRect();
        if (w < 1f || h < 1f) return false;
        if (b.targetGraphic != null ? b.targetGraphic.GroupAlpha < 0.05f : GroupAlpha(b.transform) < 0.05f) return false;
        var centre = new Vector2(x + w / 2, y + h / 2);
        if (centre.X < 0f || centre.Y < 0f || centre.X > _rt.Screen.Width || centre.Y > _rt.Screen.Height) return false;
        var hit = _rt.Input.Raycast(centre);
        for (var t = hit?.transform; t != null; t = t.parent)
            if (t == b.transform) return true;
        return false;
    }

    public static Vector2 Centre(Button b)
    {
        var (x, y, w, h) = ((RectTransform)b.transform).ScreenRect();
        return new Vector2(x + w / 2, y + h / 2);
    }

    private static float GroupAlpha(Transform t)
    {
        float a = 1f;
        for (; t != null; t = t.parent!)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null) a *= g.alpha;
        }
        return a;
    }

    private void Collect()
    {
        _candidates.Clear();
        var canvases = _rt.Draw.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].isActiveAndEnabled) Gather(canvases[i].transform);
    }

    private void Gather(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return;
        var b = t.gameObject.GetComponent<Button>();
        if (b != null && CanFocus(b)) _candidates.Add(b);
        for (int i = 0; i < t.childCount; i++) Gather(t.GetChild(i));
    }

    // Top to bottom, then left to right; rows are told apart by a few pixels.
    private static int ReadingOrder(Button a, Button b)
    {
        var pa = Centre(a);
        var pb = Centre(b);
        if (MathF.Abs(pa.Y - pb.Y) > 8f) return pb.Y.CompareTo(pa.Y);
        return pa.X.CompareTo(pb.X);
    }
}
