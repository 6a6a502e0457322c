using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Chainfist.Desktop.Host;

/// <summary>
/// Sees every mouse button event the window system delivers, as it is delivered. raylib keeps only each button's
/// state as of the last poll, so a click whose press and release come in one batch (a touchpad's tap, a scripted
/// click) leaves no trace in it. The window library inside raylib's shared library reports each event to a
/// callback; this puts ours in front of raylib's, which it still calls. The library does not export that call, so
/// it is found in the library's symbol table: where that is not possible (another platform, a stripped build)
/// <see cref="TryInstall"/> returns null and the host falls back on polling often.
/// </summary>
internal sealed class MouseButtonHook
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ButtonCallback(nint window, int button, int action, int mods);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint SetButtonCallback(nint window, nint callback);

    private readonly ButtonCallback _ours;
    private readonly ButtonCallback? _raylibs;
    private readonly Action<bool> _edge;

    private MouseButtonHook(nint window, SetButtonCallback set, Action<bool> edge)
    {
        _edge = edge;
        // Kept in a field: the native side holds only the pointer, and a collected delegate would crash it.
        _ours = OnButton;
        nint previous = set(window, Marshal.GetFunctionPointerForDelegate(_ours));
        if (previous != 0) _raylibs = Marshal.GetDelegateForFunctionPointer<ButtonCallback>(previous);
    }

    private void OnButton(nint window, int button, int action, int mods)
    {
        _raylibs?.Invoke(window, button, action, mods);
        // 0 is the left button; 1 a press, 0 a release (2, a repeat, is not sent for buttons).
        if (button == 0 && action is 0 or 1) _edge(action == 1);
    }

    /// <summary>Hooks the open window's button events; <paramref name="edge"/> gets true for a press, false for a release.</summary>
    public static MouseButtonHook? TryInstall(Action<bool> edge)
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return null;
            string? path = LoadedLibraryPath("libraylib.so");
            if (path == null) return null;
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwSetMouseButtonCallback");
            if (symbols == null || symbols[0] == 0 || symbols[1] == 0) return null;
            nint lib = NativeLibrary.Load(path);
            nint init = NativeLibrary.GetExport(lib, "InitWindow");
            nint set = (nint)((long)init - (long)symbols[0] + (long)symbols[1]);
            unsafe
            {
                nint window = (nint)Raylib.GetWindowHandle();
                if (window == 0) return null;
                return new MouseButtonHook(window, Marshal.GetDelegateForFunctionPointer<SetButtonCallback>(set), edge);
            }
        }
        catch (Exception ex)
        {
            Engine.Log.Info($"Mouse buttons are polled ({ex.Message})");
            return null;
        }
    }

    private static string? LoadedLibraryPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash >= 0 && line.EndsWith("/" + fileName, StringComparison.Ordinal)) return line[slash..];
        }
        return null;
    }
}

/// <summary>Reads the values of named symbols from a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    public static ulong[]? Read(string path, params string[] names)
    {
        var f = File.ReadAllBytes(path);
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1) return null;
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan(0x28));
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(0x3A));
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(0x3C));
        var found = new ulong[names.Length];
        var wanted = new byte[names.Length][];
        for (int i = 0; i < names.Length; i++) wanted[i] = System.Text.Encoding.ASCII.GetBytes(names[i]);
        for (int s = 0; s < shnum; s++)
        {
            long h = shoff + (long)s * shentsize;
            if (h + 64 > f.Length) return null;
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan((int)h + 4));
            if (type != 2) continue; // the full symbol table, local symbols included
            long off = (long)BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan((int)h + 0x18));
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan((int)h + 0x20));
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan((int)h + 0x28));
            long strHeader = shoff + (long)link * shentsize;
            long strOff = (long)BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan((int)strHeader + 0x18));
            for (long e = off; e + 24 <= off + size && e + 24 <= f.Length; e += 24)
            {
                long nameAt = strOff + BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan((int)e));
                if (nameAt >= f.Length) continue;
                int end = Array.IndexOf(f, (byte)0, (int)nameAt);
                if (end < 0) continue;
                var name = f.AsSpan((int)nameAt, end - (int)nameAt);
                for (int i = 0; i < names.Length; i++)
                    if (found[i] == 0 && name.SequenceEqual(wanted[i]))
                        found[i] = BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan((int)e + 8));
            }
        }
        return found;
    }
}
