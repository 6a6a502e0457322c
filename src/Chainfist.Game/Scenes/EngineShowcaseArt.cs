using System.Numerics;
using Chainfist.Engine;

namespace Chainfist.Game.Scenes;

/// <summary>Textures and a sound for the engine showcase, made by code (white shapes are tinted where drawn).</summary>
internal static class EngineShowcaseArt
{
    /// <summary>A white disc with a one-pixel soft edge.</summary>
    public static Texture2D Disc(int size)
    {
        var t = new Texture2D(size, size, "disc");
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(r - d, 0f, 1f)));
            }
        t.Apply();
        return t;
    }

    /// <summary>A white ring of the given thickness, with a lighter rim inside.</summary>
    public static Texture2D Ring(int size, float thickness)
    {
        var t = new Texture2D(size, size, "ring");
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
                float outer = Math.Clamp(r - d, 0f, 1f), inner = Math.Clamp(d - (r - thickness), 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, outer * inner));
            }
        t.Apply();
        return t;
    }

    /// <summary>A white rounded rectangle; its corners are its nine-slice borders.</summary>
    public static Sprite RoundedRect(int w, int h, int radius, float pixelsPerUnit, string name)
    {
        var t = new Texture2D(w, h, name);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float cx = Math.Clamp(px, radius, w - radius), cy = Math.Clamp(py, radius, h - radius);
                float d = Vector2.Distance(new Vector2(px, py), new Vector2(cx, cy));
                float a = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                // A faint top-lit shade so stretched panels do not look flat.
                float shade = 1f - 0.12f * (py / h);
                t.SetPixel(x, y, new Color(shade, shade, shade, a));
            }
        t.Apply();
        return new Sprite(t, pixelsPerUnit, null, name) { border = new Vector4(radius, radius, radius, radius) };
    }

    /// <summary>Diagonal stripes of two colours, to show clipping by a mask.</summary>
    public static Texture2D Stripes(int size, Color a, Color b, int period)
    {
        var t = new Texture2D(size, size, "stripes");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x + y) / period) % 2 == 0 ? a : b);
        t.Apply();
        return t;
    }

    /// <summary>A five-pointed star, white, point up, with a soft edge.</summary>
    public static Texture2D Star(int size)
    {
        var t = new Texture2D(size, size, "star");
        var c = new Vector2(size * 0.5f, size * 0.5f);
        float outer = size * 0.48f, inner = outer * 0.42f;
        var v = new Vector2[10];
        for (int k = 0; k < 10; k++)
        {
            float a = k * MathF.PI / 5f;
            float r = k % 2 == 0 ? outer : inner;
            // Pixel rows run down, so "up" is −y.
            v[k] = c + new Vector2(MathF.Sin(a) * r, -MathF.Cos(a) * r);
        }
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                bool inside = false;
                float d = float.MaxValue;
                for (int i = 0, j = 9; i < 10; j = i++)
                {
                    var a = v[j]; var b = v[i];
                    if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
                    var ab = b - a;
                    float u = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
                    d = MathF.Min(d, Vector2.Distance(p, a + ab * u));
                }
                float alpha = inside ? Math.Clamp(d + 0.5f, 0f, 1f) : Math.Clamp(0.5f - d, 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, alpha));
            }
        t.Apply();
        return t;
    }

    /// <summary>A short rising blip: a sine sweep with a quick attack and an exponential tail.</summary>
    public static AudioClip Blip(int frequency = 44100)
    {
        const float seconds = 0.14f;
        int n = (int)(seconds * frequency);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)frequency;
            float hz = 660f + 660f * (t / seconds);
            phase += 2 * Math.PI * hz / frequency;
            float env = MathF.Min(1f, t / 0.005f) * MathF.Exp(-t * 28f);
            s[i] = (float)(Math.Sin(phase) + 0.25 * Math.Sin(2 * phase)) * 0.5f * env;
        }
        return new AudioClip("showcase-blip", s, frequency, 1);
    }
}
