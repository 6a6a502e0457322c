using System.Numerics;

namespace Chainfist.Desktop.Host;

/// <summary>
/// The portrait viewport inside the window: the largest rectangle of the game's aspect that fits,
/// centred, with bars on the other sides. The game's logical screen is that rectangle, origin bottom-left.
/// </summary>
internal readonly record struct Letterbox(int X, int Y, int Width, int Height, int LogicalWidth, int LogicalHeight)
{
    /// <summary>Width ÷ height of the game's screen (portrait 9:16).</summary>
    public const float PortraitAspect = 540f / 960f;

    /// <summary>Fits a viewport of <paramref name="aspect"/> into the window; the logical size is the viewport's own pixels.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, float aspect = PortraitAspect)
    {
        int ww = Math.Max(1, windowWidth), wh = Math.Max(1, windowHeight);
        int w, h;
        if (ww >= wh * aspect)
        {
            // Window wider than the game: bars left and right.
            h = wh;
            w = Math.Clamp((int)MathF.Round(wh * aspect), 1, ww);
        }
        else
        {
            w = ww;
            h = Math.Clamp((int)MathF.Round(ww / aspect), 1, wh);
        }
        return new Letterbox((ww - w) / 2, (wh - h) / 2, w, h, w, h);
    }

    /// <summary>Fits a fixed logical resolution, scaled to the viewport.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, int logicalWidth, int logicalHeight)
    {
        var f = Fit(windowWidth, windowHeight, logicalWidth / (float)Math.Max(1, logicalHeight));
        return f with { LogicalWidth = Math.Max(1, logicalWidth), LogicalHeight = Math.Max(1, logicalHeight) };
    }

    /// <summary>
    /// The same viewport drawn into a target with <paramref name="sx"/> × <paramref name="sy"/> pixels per screen unit
    /// (a high-DPI display's scale), so the picture is as sharp as the display.
    /// </summary>
    public Letterbox WithPixelScale(float sx, float sy)
    {
        if (!(sx > 0f) || !float.IsFinite(sx)) sx = 1f;
        if (!(sy > 0f) || !float.IsFinite(sy)) sy = 1f;
        return this with
        {
            LogicalWidth = Math.Max(1, (int)MathF.Round(Width * sx)),
            LogicalHeight = Math.Max(1, (int)MathF.Round(Height * sy)),
        };
    }

    /// <summary>
    /// Where the frame is drawn in a framebuffer of <paramref name="sx"/> × <paramref name="sy"/> pixels per screen
    /// unit: in GL's pixels (origin bottom-left), <see cref="LogicalWidth"/> × <see cref="LogicalHeight"/> in size,
    /// moved inside the framebuffer where rounding would push it a pixel past an edge.
    /// </summary>
    public (int X, int Bottom, bool Bars) FramebufferPlace(float sx, float sy, int framebufferWidth, int framebufferHeight)
    {
        int x = Math.Clamp((int)MathF.Round(X * sx), 0, Math.Max(0, framebufferWidth - LogicalWidth));
        int top = Math.Clamp((int)MathF.Round(Y * sy), 0, Math.Max(0, framebufferHeight - LogicalHeight));
        bool bars = LogicalWidth < framebufferWidth || LogicalHeight < framebufferHeight;
        return (x, framebufferHeight - (top + LogicalHeight), bars);
    }

    /// <summary>A logical point (origin bottom-left) to the window (origin top-left): where it shows.</summary>
    public Vector2 LogicalToWindow(Vector2 logical)
    {
        float sx = Width / (float)LogicalWidth, sy = Height / (float)LogicalHeight;
        return new Vector2(X + logical.X * sx, Y + (LogicalHeight - logical.Y) * sy);
    }

    /// <summary>
    /// A window point (pixels, origin top-left) to the logical screen (pixels, origin bottom-left).
    /// Points over the bars land outside 0…size, where nothing can be hit.
    /// </summary>
    public Vector2 WindowToLogical(Vector2 window)
    {
        float sx = LogicalWidth / (float)Width, sy = LogicalHeight / (float)Height;
        float lx = (window.X - X) * sx;
        float lyTop = (window.Y - Y) * sy;
        return new Vector2(lx, LogicalHeight - lyTop);
    }

    public bool ContainsWindowPoint(Vector2 window) =>
        window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;
}
