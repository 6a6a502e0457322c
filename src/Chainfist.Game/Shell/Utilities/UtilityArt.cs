using System.Numerics;
using Chainfist.Engine;

namespace Chainfist.Game.Shell.Utilities;

/// <summary>
/// Sprites drawn by code for the utility pieces (cursor, upgrade panel, coins), shaded from signed distances
/// so edges come out smooth. Made once per world and shared among its objects.
/// </summary>
internal static class UtilityArt
{
    /// <summary>Signed distance from a point to the edge of a rounded square filling the texture (negative inside).</summary>
    private static float RoundedSquareDistance(float x, float y, int size, int radius)
    {
        float h = size / 2f;
        var q = new Vector2(MathF.Abs(x - h), MathF.Abs(y - h)) - new Vector2(h - radius, h - radius);
        return new Vector2(MathF.Max(q.X, 0), MathF.Max(q.Y, 0)).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>A rounded rectangle, white with a soft edge, nine-sliced by its corner radius.</summary>
    public static Sprite RoundedRect(ServiceRegistry services, int size = 64, int radius = 18)
    {
        return Cached(services, $"utility.rrect{size}_{radius}", () =>
        {
            var tex = Paint(size, size, (x, y) =>
            {
                float d = RoundedSquareDistance(x, y, size, radius);
                return new Color(1, 1, 1, Coverage(d));
            }, "rounded");
            return new Sprite(tex, 100f, null, "rounded") { border = new Vector4(radius, radius, radius, radius) };
        });
    }

    /// <summary>A vertical glow band: transparent at top and bottom, bright in the middle.</summary>
    public static Sprite GlowBand(ServiceRegistry services)
    {
        return Cached(services, "utility.glowband", () => new Sprite(Paint(8, 64, (x, y) =>
        {
            float t = 1f - MathF.Abs(y - 32f) / 32f;
            return new Color(1, 1, 1, t * t);
        }, "glowband"), 100f, null, "glowband"));
    }

    /// <summary>A ring of light hugging a rounded rectangle's edge.</summary>
    public static Sprite EdgeGlow(ServiceRegistry services, int size = 64, int radius = 18)
    {
        return Cached(services, $"utility.edge{size}_{radius}", () =>
        {
            var tex = Paint(size, size, (x, y) =>
            {
                float d = RoundedSquareDistance(x, y, size, radius);
                float a = MathF.Max(0f, 1f - MathF.Abs(d + 4f) / 5f);
                return new Color(1, 1, 1, a);
            }, "edgeglow");
            return new Sprite(tex, 100f, null, "edgeglow") { border = new Vector4(radius, radius, radius, radius) };
        });
    }

    /// <summary>A gold coin with a rim and a raised centre.</summary>
    public static Sprite Coin(ServiceRegistry services)
    {
        return Cached(services, "utility.coin", () => new Sprite(Paint(64, 64, (x, y) =>
        {
            float d = new Vector2(x - 32f, y - 32f).Length();
            var rim = new Color(0.78f, 0.52f, 0.08f, 1);
            var face = new Color(1f, 0.83f, 0.22f, 1);
            var shine = new Color(1f, 0.95f, 0.6f, 1);
            var c = d < 22f ? Color.Lerp(face, shine, MathF.Max(0f, (24f - new Vector2(x - 26f, y - 26f).Length()) / 24f)) : rim;
            if (d > 18f && d < 21f) c = rim;
            c.a = Coverage(d - 30f);
            return c;
        }, "coin"), 100f, null, "coin"));
    }

    /// <summary>A round, soft spark for bursts.</summary>
    public static Sprite Spark(ServiceRegistry services)
    {
        return Cached(services, "utility.spark", () => new Sprite(Paint(32, 32, (x, y) =>
        {
            float d = new Vector2(x - 16f, y - 16f).Length() / 16f;
            float a = MathF.Max(0f, 1f - d);
            return new Color(1, 1, 0.8f, a * a);
        }, "spark"), 100f, null, "spark"));
    }

    /// <summary>An arrow pointer with its tip at the top-left corner; pressed is smaller and tinted.</summary>
    public static Sprite CursorArrow(ServiceRegistry services, bool pressed)
    {
        return Cached(services, pressed ? "utility.cursor_down" : "utility.cursor_up", () =>
        {
            const int W = 48, H = 64;
            // Arrow outline, tip at (2, 2), in pixels from the top-left.
            var poly = new[]
            {
                new Vector2(3, 3), new Vector2(3, 50), new Vector2(15, 39), new Vector2(24, 59),
                new Vector2(32, 55), new Vector2(23, 36), new Vector2(39, 36),
            };
            var fill = pressed ? new Color(1f, 0.82f, 0.25f, 1) : Color.White;
            var edge = new Color(0.08f, 0.08f, 0.1f, 1);
            var tex = Paint(W, H, (x, y) =>
            {
                var p = new Vector2(x, y);
                float d = PolygonDistance(p, poly);
                if (d > 1.5f) return Color.Clear;
                var c = d > -1.5f ? edge : fill;
                c.a = Coverage(d - 1.5f);
                return c;
            }, pressed ? "cursor_down" : "cursor_up");
            return new Sprite(tex, 100f, new Vector2(3f / W, 1f - 3f / H), tex.name);
        });
    }

    // ---- drawing ----------------------------------------------------------

    private static Sprite Cached(ServiceRegistry services, string key, Func<Sprite> make) => WorldCache.Of(services).Get(key, make);

    /// <summary>Fills a texture from a shader; (x, y) are pixel centres from the top-left.</summary>
    private static Texture2D Paint(int w, int h, Func<float, float, Color> shade, string name)
    {
        var tex = new Texture2D(w, h, name);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                tex.SetPixel(x, y, shade(x + 0.5f, y + 0.5f));
        tex.Apply();
        return tex;
    }

    /// <summary>Alpha of a pixel at signed distance d from an edge (negative inside).</summary>
    private static float Coverage(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    private static float PolygonDistance(Vector2 p, Vector2[] v)
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            var a = v[j]; var b = v[i];
            var e = b - a; var w = p - a;
            float t = Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            best = MathF.Min(best, (w - e * t).Length());
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside ? -best : best;
    }
}
