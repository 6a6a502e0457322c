using System.Numerics;
using Chainfist.Engine;
using Raylib_cs;

namespace Chainfist.Desktop.Rendering;

/// <summary>A loaded font with a managed glyph table, so layout and drawing never call into native lookups.</summary>
internal sealed unsafe class GameFont : IGlyphMetrics
{
    /// <summary>The font; its texture changes once, when the atlas with the outline field takes the first one's place.</summary>
    public Font Font;
    public readonly bool Owned;
    public readonly string Source;
    private readonly int[] _index; // codepoint → glyph index, −1 for none
    private readonly int _fallback;
    private readonly float _baseSize;

    private Task<AtlasPixels>? _field;

    /// <summary>The atlas's grey holds each glyph's distance field (<see cref="GlyphField"/>), so an outline is drawn in the glyph's own quad.</summary>
    public bool HasField { get; private set; }

    /// <param name="field">The atlas with its distance field in the grey, being worked out; none for a font without one.</param>
    public GameFont(Font font, bool owned, string source, Task<AtlasPixels>? field = null)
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
        // This lands in the middle of play: raylib's routine lines about it would be made into log text
        // in a frame that otherwise allocates nothing.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        try
        {
            var texture = task.Result.Upload();
            if (texture.Id == 0)
            {
                Log.Error($"The outline field of {Source} could not be put into a texture; outlines are drawn glyph by glyph");
                return;
            }
            Raylib.UnloadTexture(Font.Texture);
            Font.Texture = texture;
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

    /// <summary>Loads the fonts at once; <see cref="Prepare"/> ahead of the window lets them be read meanwhile.</summary>
    public FontSet() : this(Prepare()) { }

    /// <summary>Reads and rasterises both fonts on a worker (no GL is needed for it) while the window opens.</summary>
    public static Task<(FontPixels? Regular, FontPixels? Bold)> Prepare() =>
        Task.Run(() => (TryRead(RegularCandidates), TryRead(BoldCandidates)));

    /// <summary>Puts the fonts that <see cref="Prepare"/> read into textures; call on the drawing thread once the window is open.</summary>
    public FontSet(Task<(FontPixels? Regular, FontPixels? Bold)> prepared)
    {
        var (regularPixels, boldPixels) = prepared.GetAwaiter().GetResult();
        var regular = regularPixels?.Load();
        var bold = boldPixels?.Load();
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
                Host.StartupTrace.Mark("building the text program");
                _textProgram = Raylib.LoadShaderFromMemory(TextShader.Vertex, TextShader.Fragment);
                Host.StartupTrace.Mark("text program built");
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

    private static FontPixels? TryRead(string[] candidates)
    {
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            var font = FontPixels.Read(path, Codepoints());
            if (font != null) return font;
        }
        return null;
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

/// <summary>A grey-and-alpha atlas with its whole mipmap chain, ready to become a texture.</summary>
internal sealed class AtlasPixels
{
    public readonly byte[] Chain;
    public readonly int Width, Height, Levels;

    public AtlasPixels(ReadOnlySpan<byte> level0, int width, int height)
    {
        Chain = MipChain.Build(level0, width, height, 2);
        Width = width; Height = height; Levels = MipChain.Levels(width, height);
    }

    /// <summary>
    /// The atlas with its distance field: written into this chain's first level (the texture made from it no
    /// longer needs these bytes) and the levels below worked out again.
    /// </summary>
    public AtlasPixels WithField((int X, int Y, int W, int H)[] boxes)
    {
        GlyphField.Bake(Chain, Width, Height, boxes);
        MipChain.Refill(Chain, Width, Height, 2);
        return this;
    }

    /// <summary>The texture, filtered trilinearly; its id is 0 when GL would not take it. Drawing thread only.</summary>
    public unsafe Raylib_cs.Texture2D Upload()
    {
        fixed (byte* data = Chain)
        {
            var image = new Raylib_cs.Image { Data = data, Width = Width, Height = Height, Mipmaps = Levels, Format = PixelFormat.UncompressedGrayAlpha };
            var texture = Raylib.LoadTextureFromImage(image);
            if (texture.Id != 0) Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            return texture;
        }
    }
}

/// <summary>
/// A font read from its file and rasterised, with no GL touched, so it can be made while the window opens: the
/// glyphs packed with <see cref="GlyphField.Padding"/> pixels of room each, the atlas's alpha holding their
/// coverage as raylib draws it.
/// </summary>
internal sealed unsafe class FontPixels
{
    private readonly GlyphInfo* _glyphs;
    private readonly Rectangle* _recs;
    private readonly int _count;
    private readonly string _path;
    private readonly AtlasPixels _atlas;
    private readonly (int X, int Y, int W, int H)[] _boxes;

    private FontPixels(GlyphInfo* glyphs, Rectangle* recs, int count, string path, AtlasPixels atlas)
    {
        _glyphs = glyphs; _recs = recs; _count = count; _path = path; _atlas = atlas;
        _boxes = GlyphField.Boxes(recs, count, atlas.Width, atlas.Height);
    }

    public static FontPixels? Read(string path, int[] codepoints)
    {
        var bytes = File.ReadAllBytes(path);
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, bytes.Length, FontSet.LoadSize, cps, codepoints.Length, FontType.Default);
        }
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, FontSet.LoadSize, GlyphField.Padding, 0);
        int width = atlas.Width, height = atlas.Height;
        var pixels = new AtlasPixels(new ReadOnlySpan<byte>(atlas.Data, width * height * 2), width, height);
        Raylib.UnloadImage(atlas);
        return new FontPixels(glyphs, recs, codepoints.Length, path, pixels);
    }

    /// <summary>
    /// The font in a texture; its glyphs' distance field, which lets an outlined glyph be one quad (see
    /// <see cref="TextShader"/>), is worked out off the drawing thread and takes the texture's place when ready.
    /// </summary>
    public GameFont? Load()
    {
        var font = new Font { BaseSize = FontSet.LoadSize, GlyphPadding = GlyphField.Padding, GlyphCount = _count, Glyphs = _glyphs, Recs = _recs };
        font.Texture = _atlas.Upload();
        if (font.Texture.Id == 0) return null;
        var atlas = _atlas;
        var boxes = _boxes;
        var bake = Task.Run(() => atlas.WithField(boxes));
        return new GameFont(font, true, _path, bake);
    }
}
