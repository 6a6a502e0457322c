using System.Numerics;
using Chainfist.Engine;
using Raylib_cs;

namespace Chainfist.Desktop.Rendering;

/// <summary>A loaded font with a managed glyph table, so layout and drawing never call into native lookups.</summary>
internal sealed unsafe class GameFont : IGlyphMetrics
{
    public readonly Font Font;
    public readonly bool Owned;
    public readonly string Source;
    private readonly int[] _index; // codepoint → glyph index, −1 for none
    private readonly int _fallback;
    private readonly float _baseSize;

    public GameFont(Font font, bool owned, string source)
    {
        Font = font; Owned = owned; Source = source;
        _baseSize = Math.Max(1, font.BaseSize);
        _index = new int[0x2200];
        Array.Fill(_index, -1);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            if ((uint)cp < (uint)_index.Length && _index[cp] < 0) _index[cp] = i;
        }
        _fallback = Lookup('?');
        if (_fallback < 0) _fallback = 0;
    }

    private int Lookup(int cp) => (uint)cp < (uint)_index.Length ? _index[cp] : -1;

    public int GlyphIndex(char c)
    {
        int i = Lookup(c);
        return i >= 0 ? i : _fallback;
    }

    public float BaseSize => _baseSize;

    /// <summary>Advance at font size 1.</summary>
    public float Advance(char c)
    {
        int i = GlyphIndex(c);
        var g = Font.Glyphs[i];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[i].Width;
        return adv / _baseSize;
    }

    /// <summary>The glyph's box at font size 1 relative to the pen (x right, y down from the line top), and its texture rectangle.</summary>
    public void Glyph(char c, out float ox, out float oy, out float w, out float h, out Rectangle src)
    {
        int i = GlyphIndex(c);
        var g = Font.Glyphs[i];
        var r = Font.Recs[i];
        float pad = Font.GlyphPadding;
        ox = (g.OffsetX - pad) / _baseSize;
        oy = (g.OffsetY - pad) / _baseSize;
        w = (r.Width + 2 * pad) / _baseSize;
        h = (r.Height + 2 * pad) / _baseSize;
        src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
    }
}

/// <summary>The overlay's fonts: a system TTF when one is found (regular and bold), else raylib's own font.</summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>Glyphs are rasterised this large and scaled down with filtering, so big titles stay sharp.</summary>
    public const int LoadSize = 96;

    public static readonly string[] RegularCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/Library/Fonts/Arial.ttf",
        "C:/Windows/Fonts/arial.ttf",
    };

    public static readonly string[] BoldCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
    };

    public GameFont Regular { get; }
    public GameFont Bold { get; }

    public FontSet()
    {
        var regular = TryLoad(RegularCandidates);
        var bold = TryLoad(BoldCandidates);
        if (regular == null && bold == null)
        {
            Log.Warning("No system font found; using raylib's built-in font");
            regular = new GameFont(Raylib.GetFontDefault(), false, "raylib default");
        }
        Regular = regular ?? bold!;
        Bold = bold ?? Regular;
    }

    public GameFont For(bool bold) => bold ? Bold : Regular;

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (var c in "…•×–—‘’“”€←→↑↓★") list.Add(c);
        return list.ToArray();
    }

    private static GameFont? TryLoad(string[] candidates)
    {
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            var cps = Codepoints();
            var font = Raylib.LoadFontEx(path, LoadSize, cps, cps.Length);
            if (font.GlyphCount <= 0 || font.Texture.Id == 0) continue;
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            return new GameFont(font, true, path);
        }
        return null;
    }

    public void Dispose()
    {
        if (Regular.Owned) Raylib.UnloadFont(Regular.Font);
        if (Bold != Regular && Bold.Owned) Raylib.UnloadFont(Bold.Font);
    }
}

/// <summary>Maps a rectangle's own units (relative to its pivot, y up) to target pixels (y down), affinely.</summary>
internal readonly struct Affine2
{
    public readonly Vector2 Origin, AxisX, AxisY;
    public Affine2(Vector2 origin, Vector2 axisX, Vector2 axisY) { Origin = origin; AxisX = axisX; AxisY = axisY; }
    public Vector2 Apply(float x, float y) => Origin + AxisX * x + AxisY * y;
    public Affine2 ScaledAbout(float cx, float cy, float k)
    {
        // p' = c + k (p − c)
        var c = Apply(cx, cy);
        return new Affine2(c + (Origin - c) * k, AxisX * k, AxisY * k);
    }
}
