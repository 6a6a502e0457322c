/*
 * Paints the puzzle's sprites from formulas instead of image files. A public sprite method passes
 * a key and a factory to Get, which goes through the world's cache. Most factories call Paint with
 * a signed distance function for the silhouette and a shader for the colour, then Make wraps the
 * texture as a sprite with a centred pivot; White and Backdrop fill their texels directly. Shapes
 * and shaders share one coordinate system, -1 to 1 across the picture with y pointing up, so a
 * design does not depend on the texture size. Outlines and cracked crates take their silhouette
 * from ShapeOf, so they line up with the pieces.
 */
using System.Numerics;
using Chainfist.Engine;
using Chainfist.Game.Shell.Utilities;

namespace Chainfist.Game.Puzzle.Art
{
    /// <summary>
    /// The board's pictures, drawn by code once per world: four element pieces that differ in shape as well
    /// as colour, the breakable crate with its cracks, the stone, outlines, glows, the ripple and the cell.
    /// </summary>
    public static class DotArt
    {
        /// <summary>
        /// Changing this without changing PiecePPU in the same ratio alters the sprite's world
        /// size: 128 / 200 gives 0.64 units.
        /// </summary>
        public const int PieceTexels = 128;
        /// <summary>Texels per local unit: a piece picture is 0.64 units across, one board piece at the default pixel size.</summary>
        public const float PiecePPU = 200f;

        public static readonly Color FireColor = Color.FromHex("#FF5533");
        public static readonly Color EarthColor = Color.FromHex("#4CC24A");
        public static readonly Color WaterColor = Color.FromHex("#3A86FF");
        public static readonly Color AirColor = Color.FromHex("#B8F2FF");
        public static readonly Color BreakableColor = Color.FromHex("#B0773F");
        public static readonly Color StoneColor = Color.FromHex("#8A8F98");

        /// <summary>
        /// Base colour by kind; a kind without a case, such as EMPTY, gets white.
        /// </summary>
        public static Color ColorOf(DotType t) => t switch
        {
            DotType.FIRE => FireColor,
            DotType.EARTH => EarthColor,
            DotType.WATER => WaterColor,
            DotType.AIR => AirColor,
            DotType.BREAKABLE => BreakableColor,
            DotType.STONE => StoneColor,
            _ => Color.White,
        };

        /// <summary>
        /// The key has to name everything the factory's result depends on, because two pictures
        /// under one key would share a single cache entry. That is why kinds, crack stages and
        /// panel colours are part of their keys.
        /// </summary>
        private static Sprite Get(ServiceRegistry services, string key, Func<Sprite> make) => WorldCache.Of(services).Get(key, make);

        // ---- shapes, as signed distances in units of the half-size (negative inside) ----------------

        private static float Box(float x, float y, float hx, float hy, float r)
        {
            // Folding with Abs treats all four corners as one, and adding r shrinks the box so
            // that the final subtraction can round it. For half-sizes 0.8 and r 0.16, the point
            // (0.8, 0) gives qx 0.16 and qy -0.64, hence 0.16 + 0 - 0.16 = 0, exactly on the edge.
            float qx = MathF.Abs(x) - hx + r, qy = MathF.Abs(y) - hy + r;
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        }

        private static float Circle(float x, float y, float r) => MathF.Sqrt(x * x + y * y) - r;

        /// <summary>An upward flame: a round body drawn up into a point.</summary>
        private static float Flame(float x, float y)
        {
            // The body is centred at y -0.1, so it reaches from -0.88 up to 0.68, and the cone
            // carries the point on to 0.95.
            float body = Circle(x, y + 0.1f, 0.78f);
            const float ca = 0.819f, sa = 0.574f; // a 35 degree cone from the tip
            float cone = MathF.Abs(x) * ca - (0.95f - y) * sa;
            // Cuts the cone off below y 0, where it would otherwise widen past the body. At that
            // height it is about 0.67 wide to each side against the body's 0.77, so the cut stays
            // hidden inside.
            cone = MathF.Max(cone, -y);
            return MathF.Min(body, cone);
        }

        /// <summary>
        /// The factor 0.7071 (one over root two) turns the sum of the coordinates into a real
        /// distance from the slanted edge, which Paint needs for an even soft border.
        /// </summary>
        private static float Diamond(float x, float y, float r) => (MathF.Abs(x) + MathF.Abs(y) - r) * 0.7071f;

        /// <summary>
        /// Intersection of a square (a) and a diamond (b). The factor 1.02 pulls the slanted sides
        /// in slightly: with r 0.84 they lie about 0.82 from the centre.
        /// </summary>
        private static float Octagon(float x, float y, float r)
        {
            float a = MathF.Max(MathF.Abs(x), MathF.Abs(y));
            float b = (MathF.Abs(x) + MathF.Abs(y)) * 0.7071f;
            return MathF.Max(a, b * 1.02f) - r;
        }

        /// <summary>
        /// Silhouette of each kind, negative inside. The fallback of 1 lies outside everywhere, so
        /// a kind without a shape paints no texels at all.
        /// </summary>
        public static float ShapeOf(DotType t, float x, float y) => t switch
        {
            DotType.FIRE => Flame(x, y),
            DotType.WATER => Circle(x, y, 0.86f),
            DotType.EARTH => Box(x, y, 0.8f, 0.8f, 0.16f),
            DotType.AIR => Diamond(x, y, 0.98f),
            DotType.BREAKABLE => Box(x, y, 0.88f, 0.88f, 0.1f),
            DotType.STONE => Octagon(x, y, 0.84f),
            _ => 1f,
        };

        // ---- painting -----------------------------------------------------------------------

        private delegate Color Shader(float x, float y, float d);

        /// <summary>
        /// Visits each texel centre, measures its distance to the shape and shades it only if it is
        /// at least partly covered. Skipped texels are never written. The shader's own alpha is
        /// multiplied by the coverage, so translucent shaders keep soft edges too.
        /// </summary>
        private static Texture2D Paint(int size, string name, Func<float, float, float> shape, Shader shade)
        {
            var tex = new Texture2D(size, size, name);
            float px = 2f / size; // one texel in shape units
            for (int j = 0; j < size; j++)
            {
                for (int i = 0; i < size; i++)
                {
                    float x = (i + 0.5f) * px - 1f;
                    // Row 0 is the top of the picture, so y is flipped to make it point up for the
                    // shapes.
                    float y = 1f - (j + 0.5f) * px;
                    float d = shape(x, y);
                    // Softens the edge over one texel: half a texel inside gives 1, on the edge
                    // 0.5, half a texel outside 0.
                    float cover = Math.Clamp(0.5f - d / px, 0f, 1f);
                    if (cover <= 0f) continue;
                    var c = shade(x, y, d);
                    tex.SetPixel(i, j, c.WithAlpha(c.a * cover));
                }
            }
            tex.Apply();
            return tex;
        }

        private static Color Shade(Color baseColor, float x, float y, float d)
        {
            // Lit from the upper left, a darker rim, a soft highlight.
            float light = 0.85f + 0.25f * (y * 0.6f - x * 0.4f);
            // The light factor runs from 0.6 at the lower right corner to 1.1 at the upper left.
            var c = new Color(baseColor.r * light, baseColor.g * light, baseColor.b * light, 1f);
            // The rim is the band within 0.12 of the edge, moved 80% of the way towards the base
            // colour at 0.55 strength.
            if (d > -0.12f) c = Color.Lerp(c, baseColor * 0.55f, 0.8f).WithAlpha(1f);
            float hx = x + 0.3f, hy = y - 0.38f;
            // The highlight is centred at (-0.3, 0.38) and fades to nothing about 0.28 away, the
            // root of 0.08; at its centre the colour is 55% of the way to white.
            float h = MathF.Max(0f, 1f - (hx * hx + hy * hy) / 0.08f);
            return Color.Lerp(c, Color.White, h * 0.55f).WithAlpha(1f);
        }

        /// <summary>
        /// Smoothstep: 0 up to edge0, 1 from edge1 on, with a flat start and end between. The edges
        /// must differ, since their difference is the divisor.
        /// </summary>
        private static float Smooth(float edge0, float edge1, float v)
        {
            float t = Math.Clamp((v - edge0) / (edge1 - edge0), 0f, 1f);
            return t * t * (3 - 2 * t);
        }

        /// <summary>The glyph inside each element: a second cue besides colour and outline shape.</summary>
        private static Color Glyph(DotType t, float x, float y, Color c)
        {
            float g = 0f;
            switch (t)
            {
                // The same flame at 1/2.1 of the size, moved down by 0.25, so its tip sits near y
                // 0.2.
                case DotType.FIRE: g = Flame(x * 2.1f, (y + 0.25f) * 2.1f) < 0 ? 1f : 0f; break;
                case DotType.WATER:
                    {
                        // Two wave bars.
                        float w1 = MathF.Abs(y - 0.12f - 0.1f * MathF.Sin(x * 7f)) - 0.07f;
                        float w2 = MathF.Abs(y + 0.22f - 0.1f * MathF.Sin(x * 7f)) - 0.07f;
                        // Limits the bars to the middle half of the picture's width, clear of the
                        // circle's rim.
                        g = (MathF.Min(w1, w2) < 0 && MathF.Abs(x) < 0.5f) ? 1f : 0f;
                        break;
                    }
                case DotType.EARTH:
                    {
                        // A three-stone heap.
                        float a = Circle(x + 0.22f, y + 0.18f, 0.17f), b = Circle(x - 0.22f, y + 0.18f, 0.17f), e = Circle(x, y - 0.14f, 0.17f);
                        g = MathF.Min(a, MathF.Min(b, e)) < 0 ? 1f : 0f;
                        break;
                    }
                case DotType.AIR:
                    {
                        // A swirl: a ring open on one side.
                        float r = MathF.Sqrt(x * x + y * y);
                        float ang = MathF.Atan2(y, x);
                        // Atan2 gives -pi to pi, so dropping angles up to -2.2 leaves a gap of
                        // about 54 degrees at the lower left. The ring covers radii 0.23 to 0.37.
                        g = MathF.Abs(r - 0.3f) < 0.07f && ang > -2.2f ? 1f : 0f;
                        if (Circle(x, y, 0.09f) < 0) g = 1f;
                        break;
                    }
            }
            if (g <= 0f) return c;
            // AIR's own colour is already pale, so its glyph is inked dark, while the others are
            // blended 70% towards white.
            var ink = t == DotType.AIR ? Color.FromHex("#2A6F8A") : Color.Lerp(c, Color.White, 0.7f);
            return ink.WithAlpha(1f);
        }

        private static Sprite Make(Texture2D tex, float ppu = PiecePPU) => new(tex, ppu, new Vector2(0.5f, 0.5f), tex.name);

        /// <summary>
        /// The crate and the stone bring their own surface detail; the four elements get plain
        /// shading with a glyph on top.
        /// </summary>
        public static Sprite Piece(ServiceRegistry services, DotType t) => Get(services, "dot.piece_" + t, () =>
        {
            var baseColor = ColorOf(t);
            Func<float, float, float> shape = (x, y) => ShapeOf(t, x, y);
            return Make(Paint(PieceTexels, "piece_" + t, shape, (x, y, d) =>
            {
                if (t == DotType.BREAKABLE) return Crate(x, y, d, 0);
                if (t == DotType.STONE) return Stone(x, y, d);
                return Glyph(t, x, y, Shade(baseColor, x, y, d));
            }));
        });

        /// <summary>The breakable crate after one hit (stage 1) or two hits (stage 2).</summary>
        public static Sprite Cracked(ServiceRegistry services, int stage) => Get(services, "dot.crack_" + stage, () =>
            Make(Paint(PieceTexels, "crack_" + stage, (x, y) => ShapeOf(DotType.BREAKABLE, x, y), (x, y, d) => Crate(x, y, d, stage))));

        /// <summary>
        /// Layers are painted in order and each overwrites the last: shading, plank seams, brace,
        /// frame, cracks. Cracks must stay last or the frame would cover their ends.
        /// </summary>
        private static Color Crate(float x, float y, float d, int cracks)
        {
            var c = Shade(BreakableColor, x, y, d);
            // Planks and a cross brace.
            float plank = MathF.Abs(((y + 1f) * 2.5f) % 1f - 0.5f);
            // A seam falls wherever (y + 1) * 2.5 is near a whole number, so every 0.4 units: at y
            // -0.6, -0.2, 0.2 and 0.6 inside the crate.
            if (plank > 0.44f) c = (c * 0.7f).WithAlpha(1f);
            if (MathF.Abs(x - y) < 0.09f && MathF.Abs(x) < 0.7f) c = (BreakableColor * 0.62f).WithAlpha(1f);
            // The frame fills the band from 0.7 out to about 0.84; beyond that the dark rim from
            // Shade remains.
            if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) > 0.7f && d < -0.04f) c = (BreakableColor * 0.78f).WithAlpha(1f);
            if (cracks >= 1 && CrackLine(x, y, 0.1f, 0.05f, 0.62f, 0.7f, 1.9f)) c = Color.FromHex("#2B1A0C");
            // Stage 2 adds two cracks towards the lower corners and keeps the first, so damage
            // builds up.
            if (cracks >= 2 && (CrackLine(x, y, -0.05f, 0.1f, -0.75f, -0.55f, 2.3f) || CrackLine(x, y, 0.05f, -0.05f, 0.7f, -0.6f, 2.7f)))
                c = Color.FromHex("#2B1A0C");
            return c;
        }

        /// <summary>A jagged crack from (x0,y0) to (x1,y1).</summary>
        private static bool CrackLine(float x, float y, float x0, float y0, float x1, float y1, float seed)
        {
            float dx = x1 - x0, dy = y1 - y0;
            float len2 = dx * dx + dy * dy;
            // Position of the nearest point along the straight line, 0 at the start and 1 at the
            // end. The end points must differ, because len2 is the divisor.
            float t = Math.Clamp(((x - x0) * dx + (y - y0) * dy) / len2, 0f, 1f);
            // Two sine waves push the centre line sideways by at most 0.11; the seed shifts them
            // so that the cracks do not share one pattern.
            float jag = 0.07f * MathF.Sin(t * 17f + seed) + 0.04f * MathF.Sin(t * 41f + seed * 3f);
            float nx = -dy, ny = dx;
            float nl = MathF.Sqrt(len2);
            float px = x0 + dx * t + nx / nl * jag, py = y0 + dy * t + ny / nl * jag;
            // The half-width tapers from 0.045 at the start to 0.018 at the tip.
            float w = 0.045f * (1f - 0.6f * t);
            return (x - px) * (x - px) + (y - py) * (y - py) < w * w;
        }

        private static Color Stone(float x, float y, float d)
        {
            var c = Shade(StoneColor, x, y, d);
            // The product of two slanted waves peaks in scattered spots, which gives a fixed
            // speckle without random numbers.
            float n = MathF.Sin(x * 23f + y * 7f) * MathF.Sin(y * 19f - x * 5f);
            if (n > 0.75f) c = (c * 0.75f).WithAlpha(1f);
            // A chiselled X so a stone never reads as a piece.
            if ((MathF.Abs(x - y) < 0.06f || MathF.Abs(x + y) < 0.06f) && MathF.Abs(x) < 0.42f) c = (StoneColor * 0.45f).WithAlpha(1f);
            return c;
        }

        /// <summary>A white halo a little larger than the piece's shape, drawn behind it while chained.</summary>
        public static Sprite Outline(ServiceRegistry services, DotType t) => Get(services, "dot.outline_" + t, () =>
            Make(Paint(PieceTexels, "outline_" + t, (x, y) => ShapeOf(t, x, y), (x, y, d) => Color.White)));

        /// <summary>
        /// Alpha falls from 0.9 at the centre to 0 at radius 1; halfway out it is about 0.3.
        /// </summary>
        public static Sprite Glow(ServiceRegistry services) => Get(services, "dot.glow", () => Make(Paint(PieceTexels, "glow", (x, y) => Circle(x, y, 1f), (x, y, d) =>
        {
            float r = MathF.Sqrt(x * x + y * y);
            float a = MathF.Pow(Math.Clamp(1f - r, 0f, 1f), 1.6f);
            return new Color(1f, 1f, 1f, a * 0.9f);
        })));

        /// <summary>
        /// Taking Abs of a circle's distance turns the disc into a ring, here from radius 0.43 to
        /// 0.57.
        /// </summary>
        public static Sprite Ripple(ServiceRegistry services) => Get(services, "dot.ripple", () => Make(Paint(PieceTexels, "ripple", (x, y) => MathF.Abs(Circle(x, y, 0.5f)) - 0.07f, (x, y, d) => new Color(1f, 1f, 1f, 0.9f))));

        /// <summary>
        /// A splinter in the crate's colour: 24 texels at 200 per unit make a 0.12 unit picture,
        /// with the chip itself about 0.096 by 0.06.
        /// </summary>
        public static Sprite Fragment(ServiceRegistry services) => Get(services, "dot.fragment", () => Make(Paint(24, "fragment", (x, y) => Box(x, y, 0.8f, 0.5f, 0.15f), (x, y, d) => Shade(BreakableColor, x, y, d)), 200f));

        /// <summary>The cell under each piece: a dark rounded square, 0.8 units across.</summary>
        public static Sprite Cell(ServiceRegistry services) => Get(services, "dot.cell", () => Make(Paint(96, "cell", (x, y) => Box(x, y, 0.96f, 0.96f, 0.22f), (x, y, d) =>
        {
            var c = Color.FromHex("#232B4A");
            if (d > -0.08f) c = Color.FromHex("#39426A");
            return c.WithAlpha(0.9f);
        }), 120f));

        /// <summary>The keyboard cursor: a white rounded frame a cell across, tinted where drawn.</summary>
        public static Sprite CursorFrame(ServiceRegistry services) => Get(services, "dot.cursor_frame", () => Make(Paint(96, "cursor_frame",
            (x, y) => MathF.Abs(Box(x, y, 0.9f, 0.9f, 0.28f)) - 0.07f, (x, y, d) => Color.White), 120f));

        /// <summary>A rounded panel, nine-sliced, for the board's backing and the bar holders.</summary>
        public static Sprite Panel(ServiceRegistry services, string hexFill, string hexRim) => Get(services, "dot.panel_" + hexFill + hexRim, () =>
        {
            var fill = Color.FromHex(hexFill);
            var rim = Color.FromHex(hexRim);
            // The rounded corners end about 15 texels in from the side (0.03 + 0.45 of the
            // half-size 32), within the 20 texel border, so nine-slicing does not stretch them.
            var s = Make(Paint(64, "panel", (x, y) => Box(x, y, 0.97f, 0.97f, 0.45f), (x, y, d) => d > -0.1f ? rim : fill), 100f);
            s.border = new Vector4(20, 20, 20, 20);
            return s;
        });

        /// <summary>
        /// Four texels at 4 per unit make exactly one unit, so an object's scale equals the size it
        /// is drawn at.
        /// </summary>
        public static Sprite White(ServiceRegistry services) => Get(services, "dot.white", () =>
        {
            var t = new Texture2D(4, 4, "white");
            for (int j = 0; j < 4; j++) for (int i = 0; i < 4; i++) t.SetPixel(i, j, Color.White);
            t.Apply();
            return new Sprite(t, 4f, new Vector2(0.5f, 0.5f), "white");
        });

        /// <summary>The backdrop above the board: a dusk gradient with a faint horizon.</summary>
        public static Sprite Backdrop(ServiceRegistry services) => Get(services, "dot.backdrop", () =>
        {
            var t = new Texture2D(8, 128, "backdrop");
            var top = Color.FromHex("#141A33");
            var mid = Color.FromHex("#3A2E5C");
            var low = Color.FromHex("#10142A");
            for (int j = 0; j < 128; j++)
            {
                float v = j / 127f; // 0 top
                // Both blends meet at mid when v is 0.55. Smooth clamps, so everything below v 0.7
                // stays at the low colour.
                var c = v < 0.55f ? Color.Lerp(top, mid, Smooth(0f, 0.55f, v)) : Color.Lerp(mid, low, Smooth(0.55f, 0.7f, v));
                for (int i = 0; i < 8; i++) t.SetPixel(i, j, c);
            }
            t.Apply();
            // At 8 texels per unit the picture is 1 unit wide and 16 tall.
            return new Sprite(t, 8f, new Vector2(0.5f, 0.5f), "backdrop");
        });
    }
}
