namespace Chainfist.Desktop.Rendering;

/// <summary>
/// A texture's whole mipmap chain worked out on the CPU, each level the 2 × 2 box average of the one above, laid
/// one after the other as GL takes them. Made on a worker and uploaded with the texture, it spares the drawing
/// thread the GPU's own mipmapping, which a software GL pays for with a shader compile on first use.
/// </summary>
internal static class MipChain
{
    /// <summary>Levels down to 1 × 1, each side halved (and kept at least 1) as GL and raylib count them.</summary>
    public static int Levels(int width, int height)
    {
        int n = 1;
        while (width > 1 || height > 1) { width = Math.Max(1, width / 2); height = Math.Max(1, height / 2); n++; }
        return n;
    }

    /// <summary>Bytes of the whole chain.</summary>
    public static int Size(int width, int height, int bytesPerPixel)
    {
        long total = 0;
        for (int i = Levels(width, height); i > 0; i--)
        {
            total += (long)width * height * bytesPerPixel;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return checked((int)total);
    }

    /// <summary>The chain of <paramref name="level0"/> (rows of <paramref name="width"/> pixels, each channel averaged on its own).</summary>
    public static byte[] Build(ReadOnlySpan<byte> level0, int width, int height, int bytesPerPixel)
    {
        if (level0.Length != width * height * bytesPerPixel) throw new ArgumentException($"level 0 has {level0.Length} bytes, not {width} × {height} × {bytesPerPixel}");
        var chain = new byte[Size(width, height, bytesPerPixel)];
        level0.CopyTo(chain);
        Refill(chain, width, height, bytesPerPixel);
        return chain;
    }

    /// <summary>Works out every level below the first again, after the first changed.</summary>
    public static void Refill(byte[] chain, int width, int height, int bytesPerPixel)
    {
        int bpp = bytesPerPixel;
        if (chain.Length != Size(width, height, bpp)) throw new ArgumentException($"a chain of {width} × {height} × {bpp} has {Size(width, height, bpp)} bytes, not {chain.Length}");
        int src = 0, w = width, h = height;
        for (int level = Levels(width, height) - 1; level > 0; level--)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int dst = src + w * h * bpp;
            for (int y = 0; y < nh; y++)
            {
                // An odd side's last pixel has no partner: it is counted twice, as a clamped read would.
                int r0 = src + Math.Min(2 * y, h - 1) * w * bpp;
                int r1 = src + Math.Min(2 * y + 1, h - 1) * w * bpp;
                int o = dst + y * nw * bpp;
                for (int x = 0; x < nw; x++)
                {
                    int c0 = Math.Min(2 * x, w - 1) * bpp, c1 = Math.Min(2 * x + 1, w - 1) * bpp;
                    for (int c = 0; c < bpp; c++)
                        chain[o + x * bpp + c] = (byte)((chain[r0 + c0 + c] + chain[r0 + c1 + c] + chain[r1 + c0 + c] + chain[r1 + c1 + c] + 2) >> 2);
                }
            }
            src = dst; w = nw; h = nh;
        }
    }
}
