using Raylib_cs;

namespace Chainfist.Desktop.Rendering;

/// <summary>
/// Writes a signed distance field of each glyph into the grey channel of a font atlas whose alpha holds the
/// glyphs' coverage: grey 0.5 on the edge, falling outwards, one step of <see cref="Range"/> × 2 / 255 a pixel.
/// An outline of any width up to the padding is then one lookup per pixel of a glyph's single quad.
/// </summary>
internal static class GlyphField
{
    /// <summary>Atlas pixels of room around each glyph: the widest outline drawn, with its soft edge.</summary>
    public const int Padding = 16;

    /// <summary>Distances beyond this many atlas pixels, in or out, are stored as this far.</summary>
    public const float Range = 16f;

    // Far enough that no real distance (at most a glyph box's diagonal, squared) comes near, small enough to
    // keep the parabola meeting points finite in single precision.
    private const float Far = 1e12f;

    /// <summary>Each glyph's rectangle in the atlas with its padding, clipped to the atlas.</summary>
    public static unsafe (int X, int Y, int W, int H)[] Boxes(Rectangle* recs, int count, int atlasWidth, int atlasHeight)
    {
        var boxes = new (int X, int Y, int W, int H)[count];
        for (int i = 0; i < count; i++)
        {
            var r = recs[i];
            int x0 = Math.Max(0, (int)r.X - Padding), y0 = Math.Max(0, (int)r.Y - Padding);
            int x1 = Math.Min(atlasWidth, (int)(r.X + r.Width) + Padding), y1 = Math.Min(atlasHeight, (int)(r.Y + r.Height) + Padding);
            boxes[i] = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        return boxes;
    }

    /// <summary>
    /// Writes the field into the grey of a grey-and-alpha atlas (two bytes a pixel, <paramref name="width"/>
    /// pixels a row, <paramref name="height"/> rows; what follows them, a mipmap chain, is left alone), from
    /// the coverage in its alpha, glyph box by glyph box.
    /// </summary>
    public static void Bake(byte[] pixels, int width, int height, (int X, int Y, int W, int H)[] boxes)
    {
        // Grey far outside everywhere first: the space between glyphs reads as no edge near.
        for (int i = 0, end = 2 * width * height; i < end; i += 2) pixels[i] = 0;
        var work = new Work();
        foreach (var box in boxes) BakeBox(pixels, width, box, work);
    }

    /// <summary>Buffers reused from glyph to glyph.</summary>
    private sealed class Work
    {
        public bool[] Inside = Array.Empty<bool>();
        public float[] ToInside = Array.Empty<float>(), ToOutside = Array.Empty<float>();
        public float[] F = Array.Empty<float>(), D = Array.Empty<float>(), Z = Array.Empty<float>();
        public int[] V = Array.Empty<int>();

        public void Fit(int cells, int line)
        {
            if (Inside.Length < cells) { Inside = new bool[cells]; ToInside = new float[cells]; ToOutside = new float[cells]; }
            if (F.Length < line) { F = new float[line]; D = new float[line]; V = new int[line]; Z = new float[line + 1]; }
        }
    }

    private static void BakeBox(byte[] px, int stride, (int X, int Y, int W, int H) box, Work work)
    {
        int w = box.W, h = box.H;
        if (w == 0 || h == 0) return;
        work.Fit(w * h, Math.Max(w, h));
        var inside = work.Inside;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                inside[y * w + x] = px[((box.Y + y) * stride + box.X + x) * 2 + 1] >= 128;
        SquaredDistances(inside, w, h, wanted: true, work.ToInside, work);
        SquaredDistances(inside, w, h, wanted: false, work.ToOutside, work);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                // Pixel centres lie half a pixel from the edge between them.
                double d = inside[i] ? -(Math.Sqrt(work.ToOutside[i]) - 0.5) : Math.Sqrt(work.ToInside[i]) - 0.5;
                px[((box.Y + y) * stride + box.X + x) * 2] = Encode(d);
            }
    }

    /// <summary>Grey for a distance (positive outside): 0.5 on the edge.</summary>
    public static byte Encode(double d) => (byte)Math.Clamp(Math.Round(127.5 - d * 127.5 / Range), 0, 255);

    /// <summary>Decoded as the text shader does.</summary>
    public static float Decode(byte g) => (0.5f - g / 255f) * 2f * Range;

    /// <summary>Squared distance of each pixel to the nearest pixel whose flag is <paramref name="wanted"/> (exact, two passes).</summary>
    internal static float[] SquaredDistances(bool[] flags, int w, int h, bool wanted)
    {
        var grid = new float[w * h];
        var work = new Work();
        work.Fit(w * h, Math.Max(w, h));
        SquaredDistances(flags, w, h, wanted, grid, work);
        return grid;
    }

    private static void SquaredDistances(bool[] flags, int w, int h, bool wanted, float[] grid, Work work)
    {
        for (int i = 0; i < w * h; i++) grid[i] = flags[i] == wanted ? 0 : Far;
        float[] f = work.F, d = work.D, z = work.Z;
        int[] v = work.V;
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++) f[y] = grid[y * w + x];
            Lower(f, h, d, v, z);
            for (int y = 0; y < h; y++) grid[y * w + x] = d[y];
        }
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++) f[x] = grid[y * w + x];
            Lower(f, w, d, v, z);
            for (int x = 0; x < w; x++) grid[y * w + x] = d[x];
        }
    }

    // The lower envelope of the parabolas rooted at each sample: d[q] = min over p of (q − p)² + f[p].
    private static void Lower(float[] f, int n, float[] d, int[] v, float[] z)
    {
        int k = 0;
        v[0] = 0; z[0] = float.NegativeInfinity; z[1] = float.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            float s = Meet(f, q, v[k]);
            while (s <= z[k]) { k--; s = Meet(f, q, v[k]); }
            k++;
            v[k] = q; z[k] = s; z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            float dq = q - v[k];
            d[q] = dq * dq + f[v[k]];
        }
    }

    private static float Meet(float[] f, int q, int p) => (f[q] + (float)q * q - (f[p] + (float)p * p)) / (2f * q - 2f * p);
}
