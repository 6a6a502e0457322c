using System.Runtime.InteropServices;
using System.Text;

namespace Chainfist.Engine;

/// <summary>
/// Reads of the files a player (or anything else on the machine) can put in the game's way: only a regular
/// file is opened, so a FIFO never blocks the start and a device such as /dev/zero is never read until memory
/// runs out, and no more than a size cap is read. A refusal is an <see cref="IOException"/> whose message says
/// what the path is, so every caller's existing "could not be read" path handles it.
/// </summary>
public static class BoundedFile
{
    /// <summary>Far above any file the game writes (a level of the largest board is about 20 KB).</summary>
    public const int DefaultMaxBytes = 4 * 1024 * 1024;

    public static string ReadAllText(string path, int maxBytes = DefaultMaxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }

    public static byte[] ReadAllBytes(string path, int maxBytes = DefaultMaxBytes)
    {
        var kind = KindOf(path);
        if (kind != null) throw new IOException($"it is {kind}, not a regular file");
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        // The length only sizes the buffer: a file that grows while it is read is still stopped at the cap.
        long length = fs.CanSeek ? fs.Length : 0;
        if (length > maxBytes) throw new IOException(TooLarge(length, maxBytes));
        var buffer = new byte[(int)Math.Min(maxBytes + 1L, Math.Max(length + 1, 4096))];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) throw new IOException(TooLarge(total, maxBytes));
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw new IOException(TooLarge(total, maxBytes));
        return buffer.AsSpan(0, total).ToArray();
    }

    private static string TooLarge(long bytes, int max) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"it holds more than {max} bytes");

    /// <summary>True when something is at the path: a file of any kind or a folder.</summary>
    public static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    /// <summary>
    /// Null for a regular file (or one that does not exist: opening it reports that), else what the path is:
    /// "a folder", "a FIFO", "a device", "a socket".
    /// </summary>
    public static string? KindOf(string path)
    {
        if (Directory.Exists(path)) return "a folder";
        if (OperatingSystem.IsWindows()) return null;
        var status = new byte[512];
        try
        {
            if (Stat(path, status) != 0) return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        int mode = BitConverter.ToInt32(status, 4) & 0xF000;
        return mode switch
        {
            0x8000 => null,
            0x4000 => "a folder",
            0x1000 => "a FIFO",
            0x2000 or 0x6000 => "a device",
            0xC000 => "a socket",
            _ => "not a plain file",
        };
    }

    // The runtime's own portable stat (it follows links): its status block starts with flags, then the mode.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);
}
