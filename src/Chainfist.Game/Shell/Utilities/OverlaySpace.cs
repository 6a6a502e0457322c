using System.Numerics;
using Chainfist.Engine;

namespace Chainfist.Game.Shell.Utilities;

/// <summary>
/// Screen-pixel positions of overlay rectangles. The overlay lays rectangles out by anchored position,
/// so "moving to a screen point" means shifting the anchored position by the gap in the parent's units.
/// </summary>
internal static class OverlaySpace
{
    public static float ScaleFactor(RectTransform r) => r.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;

    /// <summary>The rectangle's pivot in screen pixels (origin bottom-left).</summary>
    public static Vector2 ScreenPosition(RectTransform r) => r.LocalToCanvas(Vector2.Zero) * ScaleFactor(r);

    /// <summary>Moves the rectangle so that its pivot lies on the screen point.</summary>
    public static void SetScreenPosition(RectTransform r, Vector2 screen)
    {
        float k = ScaleFactor(r);
        var now = r.LocalToCanvas(Vector2.Zero);
        var gap = screen / k - now;
        var parentScale = r.parent is RectTransform p ? p.CanvasScale : Vector2.One;
        if (parentScale.X != 0f) gap.X /= parentScale.X;
        if (parentScale.Y != 0f) gap.Y /= parentScale.Y;
        r.anchoredPosition += gap;
    }

    /// <summary>The rectangle's pivot in canvas units.</summary>
    public static Vector2 CanvasPosition(RectTransform r) => r.LocalToCanvas(Vector2.Zero);
}
