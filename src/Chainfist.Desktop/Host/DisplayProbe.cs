using System.Globalization;
using System.Net.Sockets;

namespace Chainfist.Desktop.Host;

/// <summary>
/// Whether a window can open at all. When the window system cannot start, raylib's window call logs it and then
/// goes on into its GL set-up, which calls through null pointers and kills the process. So on Linux the host
/// first knocks on the X server's door itself, without Xlib (whose state is the window library's to set up): no
/// <c>DISPLAY</c>, or one where nothing listens, ends the run with one plain line.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Why no window can open here, or null when one can (or when this cannot be told, so raylib tries).</summary>
    public static string? WhyNoWindow() => OperatingSystem.IsLinux()
        ? WhyNoWindow(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), Listens)
        : null;

    /// <summary>The decision, apart from the environment: <paramref name="listens"/> says whether an X server answers at a display, or null if unknown.</summary>
    internal static string? WhyNoWindow(string? display, string? wayland, Func<string, bool?> listens)
    {
        if (string.IsNullOrEmpty(display))
            // A Wayland session without X may still be served by the window library: let it try.
            return string.IsNullOrEmpty(wayland) ? "no display is set (DISPLAY is empty)" : null;
        return listens(display) == false ? $"the display '{display}' does not answer" : null;
    }

    /// <summary>
    /// Where an X display's server listens, from its name ([host]:number[.screen]): a local socket for no host or
    /// "unix", else the TCP port 6000 + number on the host. Null for a name of another form.
    /// </summary>
    internal static (string? Host, int Number)? Address(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return null;
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number > 59535) return null;
        var host = display[..colon];
        // "host/unix:0" names a local socket too; other forms (a launchd path, "::1:0") are left to the window library.
        if (host.Contains('/', StringComparison.Ordinal) || host.Contains(':', StringComparison.Ordinal)) return null;
        return (host is "" or "unix" ? null : host, number);
    }

    private static bool? Listens(string display)
    {
        if (Address(display) is not var (host, number)) return null;
        try
        {
            if (host == null)
            {
                // The server listens on a socket file and, on Linux, on the same name in the abstract namespace.
                string path = $"/tmp/.X11-unix/X{number}";
                return TryConnect(new UnixDomainSocketEndPoint(path)) || TryConnect(new UnixDomainSocketEndPoint("\0" + path));
            }
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception ex) when (ex is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }

    private static bool TryConnect(UnixDomainSocketEndPoint at)
    {
        using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try { s.Connect(at); return true; }
        catch (SocketException) { return false; }
    }
}
