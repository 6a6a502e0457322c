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

    private Task<byte[]>? _field;

    /// <summary>The atlas's grey holds each glyph's distance field (<see cref="GlyphField"/>), so an outline is drawn in the glyph's own quad.</summary>
    public bool HasField { get; private set; }

    /// <param name="field">The atlas with its distance field in the grey, being worked out; none for a font without one.</param>
    public GameFont(Font font, bool owned, string source, Task<byte[]>? field = null)
    {
        Font = font; Owned = owned; Source = source; _field = field;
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

    /// <summary>Once the distance field is worked out, puts it into the atlas (on the drawing thread, between draws).</summary>
    public void TakeFieldWhenReady()
    {
        if (_field is not { IsCompleted: true } task) return;
        _field = null;
        if (!task.IsCompletedSuccessfully)
        {
            Log.Error($"The outline field of {Source} could not be made ({task.Exception?.InnerException?.Message}); outlines are drawn glyph by glyph");
            return;
        }
        var pixels = task.Result;
        // This lands in the middle of play: raylib's routine lines about it would be made into log text
        // in a frame that otherwise allocates nothing.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        try
        {
            fixed (byte* p = pixels) Raylib.UpdateTexture(Font.Texture, p);
            var tex = Font.Texture;
            Raylib.GenTextureMipmaps(ref tex);
        }
        finally { Raylib.SetTraceLogLevel(Host.RaylibLog.Level); }
        HasField = true;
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

    /// <summary>
    /// The glyph's box at font size 1 relative to the pen (x right, y down from the line top), and its texture
    /// rectangle, with <paramref name="pad"/> atlas pixels of room around the glyph's own pixels.
    /// </summary>
    public void Glyph(char c, float pad, out float ox, out float oy, out float w, out float h, out Rectangle src)
    {
        int i = GlyphIndex(c);
        var g = Font.Glyphs[i];
        var r = Font.Recs[i];
        ox = (g.OffsetX - pad) / _baseSize;
        oy = (g.OffsetY - pad) / _baseSize;
        w = (r.Width + 2 * pad) / _baseSize;
        h = (r.Height + 2 * pad) / _baseSize;
        src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
    }

    /// <summary>The room every glyph has in the atlas; an outline may reach this far.</summary>
    public float Padding => Font.GlyphPadding;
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

    /// <summary>Called before each overlay pass: fonts whose outline field is ready take it.</summary>
    public void TakeFieldsWhenReady()
    {
        Regular.TakeFieldWhenReady();
        if (Bold != Regular) Bold.TakeFieldWhenReady();
    }

    private Shader _textProgram;
    private bool _textProgramTried;

    /// <summary>The overlay's program (<see cref="TextShader"/>), built on first use; null if it would not build.</summary>
    public Shader? TextProgram
    {
        get
        {
            if (!_textProgramTried)
            {
                _textProgramTried = true;
                _textProgram = Raylib.LoadShaderFromMemory(TextShader.Vertex, TextShader.Fragment);
                if (!Raylib.IsShaderValid(_textProgram)) Log.Error("The text program did not build; outlines are drawn glyph by glyph");
            }
            return Raylib.IsShaderValid(_textProgram) ? _textProgram : null;
        }
    }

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
            var font = LoadWithOutlineField(path, Codepoints());
            if (font != null) return font;
        }
        return null;
    }

    /// <summary>
    /// The font's glyphs packed with <see cref="GlyphField.Padding"/> pixels of room each, the atlas's alpha
    /// holding their coverage as raylib draws it. Their distance field, which lets an outlined glyph be one quad
    /// (see <see cref="TextShader"/>), is worked out off the main thread and joins the atlas's grey when ready.
    /// </summary>
    private static unsafe GameFont? LoadWithOutlineField(string path, int[] codepoints)
    {
        var bytes = File.ReadAllBytes(path);
        var font = new Font { BaseSize = LoadSize, GlyphPadding = GlyphField.Padding };
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
        {
            font.Glyphs = Raylib.LoadFontData(data, bytes.Length, LoadSize, cps, codepoints.Length, FontType.Default);
        }
        if (font.Glyphs == null) return null;
        font.GlyphCount = codepoints.Length;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, LoadSize, GlyphField.Padding, 0);
        font.Recs = recs;
        font.Texture = Raylib.LoadTextureFromImage(atlas);
        var pixels = new byte[atlas.Width * atlas.Height * 2];
        new ReadOnlySpan<byte>(atlas.Data, pixels.Length).CopyTo(pixels);
        var boxes = GlyphField.Boxes(recs, font.GlyphCount, atlas.Width, atlas.Height);
        int width = atlas.Width;
        Raylib.UnloadImage(atlas);
        if (font.Texture.Id == 0) return null;
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        var bake = Task.Run(() => { GlyphField.Bake(pixels, width, boxes); return pixels; });
        return new GameFont(font, true, path, bake);
    }

    public void Dispose()
    {
        if (_textProgramTried && Raylib.IsShaderValid(_textProgram)) Raylib.UnloadShader(_textProgram);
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
