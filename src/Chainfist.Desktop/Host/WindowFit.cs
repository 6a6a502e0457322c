namespace Chainfist.Desktop.Host;

/// <summary>
/// A window size that fits its monitor: a larger one is scaled down whole (the portrait shape kept), so a
/// mistyped or remembered huge size never opens a window that crawls and eats memory.
/// </summary>
internal static class WindowFit
{
    /// <summary>Sides up to this open as asked before the monitor is known; larger ones open small and are fitted.</summary>
    public const int SafeOpeningSide = 2048;

    public static (int Width, int Height) ToMonitor(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (width, height);
        if (width <= monitorWidth && height <= monitorHeight) return (width, height);
        double scale = Math.Min(monitorWidth / (double)width, monitorHeight / (double)height);
        return (Math.Max(1, (int)Math.Floor(width * scale)), Math.Max(1, (int)Math.Floor(height * scale)));
    }

    /// <summary>
    /// Fits a window whose top-left corner stays at (<paramref name="x"/>, <paramref name="y"/>) on the monitor at
    /// (<paramref name="monitorX"/>, <paramref name="monitorY"/>): its top is kept (the title bar above it must stay
    /// reachable), so only the room below it counts; across, the window may slide left, so the whole width counts.
    /// Returns the size and the left edge to put it at.
    /// </summary>
    public static (int Width, int Height, int X) AtPlace(int width, int height, int x, int y,
        int monitorX, int monitorY, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (width, height, x);
        // A top above the monitor or near its bottom is treated as the nearest sane place, never as no room.
        int top = Math.Clamp(y - monitorY, 0, monitorHeight / 2);
        var (w, h) = ToMonitor(width, height, monitorWidth, monitorHeight - top);
        int right = monitorX + monitorWidth;
        int left = x + w > right ? right - w : x;
        return (w, h, Math.Max(monitorX, left));
    }
}
