using System.Globalization;
using Chainfist.Engine;
using Raylib_cs;

namespace Chainfist.Desktop.Host;

/// <summary>PNG pictures of the window, written whole or not at all.</summary>
internal static class Screenshots
{
    /// <summary>A new file name in <paramref name="dir"/> from the local time; a second one in the same second gets a number.</summary>
    public static string NextPath(string dir, DateTime now)
    {
        var stem = "chainfist-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(dir, stem + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(dir, $"{stem}-{n}.png");
        return Path.GetFullPath(path);
    }

    /// <summary>
    /// Writes the framebuffer as it is about to be shown (call between drawing and the end of the frame).
    /// Null, after an error line naming the file, when it could not be written.
    /// </summary>
    public static unsafe string? CaptureWindow(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            byte[] png;
            fixed (byte* ext = ".png\0"u8)
            {
                byte* data = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
                if (data == null || size <= 0)
                {
                    Log.Error($"Screenshot '{full}' could not be encoded as PNG");
                    return null;
                }
                png = new ReadOnlySpan<byte>(data, size).ToArray();
                Raylib.MemFree(data);
            }
            AtomicFile.WriteAllBytes(full, png);
            Log.Info($"Screenshot written to {full}");
            return full;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"Screenshot '{full}' could not be written: {ex.Message}");
            return null;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
