using System.Runtime.InteropServices;

namespace Chainfist.Desktop.Host;

/// <summary>
/// Whether a window can open at all. When the window system cannot start, raylib's window call logs it and then
/// goes on into its GL set-up, which calls through null pointers and kills the process. So on Linux the host asks
/// the X server itself first: no <c>DISPLAY</c>, or one that does not answer, ends the run with one plain line.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Why no window can open here, or null when one can (or when this cannot be told, so raylib tries).</summary>
    public static string? WhyNoWindow() => OperatingSystem.IsLinux()
        ? WhyNoWindow(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), OpenX)
        : null;

    /// <summary>The decision, apart from the environment: <paramref name="openX"/> says whether an X display answers, or null if unknown.</summary>
    internal static string? WhyNoWindow(string? display, string? wayland, Func<string, bool?> openX)
    {
        if (string.IsNullOrEmpty(display))
            // A Wayland session without X may still be served by the window library: let it try.
            return string.IsNullOrEmpty(wayland) ? "no display is set (DISPLAY is empty)" : null;
        return openX(display) == false ? $"the display '{display}' does not answer" : null;
    }

    private static unsafe bool? OpenX(string display)
    {
        // The library stays loaded: the window library loads it next anyway, and unloading it after it has opened a
        // display left threads of a long-lived process (a test host opening many windows) jumping into unmapped code.
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint lib)) return null;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out nint open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out nint close))
            return null;
        // Null asks for DISPLAY itself, as the window library will.
        nint d = ((delegate* unmanaged<nint, nint>)open)(0);
        if (d == 0) return false;
        _ = ((delegate* unmanaged<nint, int>)close)(d);
        return true;
    }
}
