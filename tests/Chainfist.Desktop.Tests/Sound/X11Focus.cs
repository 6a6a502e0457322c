using System.Runtime.InteropServices;

namespace Chainfist.Desktop.Tests.Sound;

/// <summary>
/// Takes the keyboard focus away from the game's window and gives it back, through the X server, as switching to
/// another window would. A virtual display has no window manager, so the focus is set directly.
/// </summary>
internal sealed class X11Focus : IDisposable
{
    private const string X11 = "libX11.so.6";
    private static readonly IntPtr None = IntPtr.Zero;
    private const int RevertToParent = 2;

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XGetInputFocus(IntPtr display, out IntPtr focus, out int revertTo);
    [DllImport(X11)] private static extern int XSetInputFocus(IntPtr display, IntPtr window, int revertTo, IntPtr time);
    [DllImport(X11)] private static extern int XSync(IntPtr display, bool discard);

    private readonly IntPtr _display;
    private IntPtr _window;

    public X11Focus()
    {
        _display = XOpenDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("the X display could not be opened");
    }

    /// <summary>Moves the focus off the window that has it (the game's), remembering that window.</summary>
    public void Take()
    {
        _ = XGetInputFocus(_display, out _window, out _);
        if (_window == None || _window == (IntPtr)1) throw new InvalidOperationException($"no window had the focus (focus {_window})");
        _ = XSetInputFocus(_display, None, RevertToParent, IntPtr.Zero);
        _ = XSync(_display, false);
    }

    /// <summary>Gives the focus back to the window it was taken from.</summary>
    public void GiveBack()
    {
        _ = XSetInputFocus(_display, _window, RevertToParent, IntPtr.Zero);
        _ = XSync(_display, false);
    }

    public void Dispose() => _ = XCloseDisplay(_display);
}
