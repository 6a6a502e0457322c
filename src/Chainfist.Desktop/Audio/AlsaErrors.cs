using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Chainfist.Engine;

namespace Chainfist.Desktop.Audio;

/// <summary>
/// On a machine without a sound card, libasound prints some forty "ALSA lib …" lines of its own while the
/// device is looked for, burying the game's one "running silent" line. Its error handler is replaced with one
/// that sends them to the log at debug level. The library is the one the audio layer loads itself (same
/// soname), so the handler holds for it; where there is no libasound there is nothing to quiet.
/// </summary>
internal static unsafe class AlsaErrors
{
    public const string LibraryName = "libasound.so.2";
    public const string Prefix = "ALSA: ";

    /// <summary>Installs the quiet handler; false when there is no libasound (not Linux, or none installed).</summary>
    public static bool Quiet()
    {
        if (!OperatingSystem.IsLinux()) return false;
        // Loaded once and kept: the handler must outlive every later call into the library.
        if (!NativeLibrary.TryLoad(LibraryName, out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return false;
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set;
        return setHandler(&OnError) == 0;
    }

    // The native handler is variadic; the values after the format are left unread, which the C calling
    // convention allows, so the format text is logged as it stands.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnError(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        // Nothing may escape into native code.
        try
        {
            Log.Debug($"{Prefix}{Text(file)}:{line} ({Text(function)}) {Text(format)}{(err != 0 ? $" [error {err}]" : "")}");
        }
        catch { }
    }

    private static string Text(sbyte* s) => s == null ? "" : Marshal.PtrToStringUTF8((IntPtr)s) ?? "";
}
