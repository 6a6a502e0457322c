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
}
