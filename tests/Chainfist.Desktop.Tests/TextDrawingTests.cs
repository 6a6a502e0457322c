using System.Numerics;
using Chainfist.Desktop.Rendering;
using RColor = Raylib_cs.Color;

namespace Chainfist.Desktop.Tests;

public class TextDrawingTests
{
    [Fact]
    public void The_distance_field_is_the_exact_distance_to_the_nearest_wanted_pixel()
    {
        // A ring and a lone pixel: the nearest flagged pixel is in every direction somewhere.
        const int w = 13, h = 9;
        var flags = new bool[w * h];
        for (int y = 2; y <= 6; y++) for (int x = 3; x <= 7; x++) flags[y * w + x] = y is 2 or 6 || x is 3 or 7;
        flags[4 * w + 11] = true;
        var got = GlyphField.SquaredDistances(flags, w, h, wanted: true);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                double best = double.MaxValue;
                for (int j = 0; j < h; j++)
                    for (int i = 0; i < w; i++)
                        if (flags[j * w + i]) best = Math.Min(best, (x - i) * (x - i) + (y - j) * (y - j));
                Assert.Equal(best, got[y * w + x]);
            }
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(3.25)]
    [InlineData(-7.5)]
    [InlineData(15.0)]
    public void A_distance_comes_back_from_its_grey_within_a_step(double d)
    {
        float back = GlyphField.Decode(GlyphField.Encode(d));
        Assert.InRange(back, d - GlyphField.Range / 127.5f, d + GlyphField.Range / 127.5f);
        // Far distances are held at the range.
        Assert.Equal(GlyphField.Range, GlyphField.Decode(GlyphField.Encode(100)), 1);
    }

    public static TheoryData<byte, byte, byte, byte, float> Outlines => new()
    {
        { 0, 0, 0, 140, 5.75f },
        { 255, 255, 255, 255, 31.875f },
        { 89, 12, 0, 229, 0.125f },
        { 153, 26, 13, 242, 14f },
        { 1, 2, 3, 0, 0f },
    };

    /// <summary>raylib scales every normal to length 1: the outline packed into one must survive that exactly.</summary>
    [Theory]
    [MemberData(nameof(Outlines))]
    public void An_outline_packed_into_a_normal_survives_raylib_scaling_it_to_length_one(byte r, byte g, byte b, byte a, float width)
    {
        var packed = TextShader.Pack(new RColor(r, g, b, a), width);
        var unit = Vector3.Normalize(packed);
        var (c, w) = TextShader.Unpack(unit);
        Assert.Equal((r, g, b, a), (c.R, c.G, c.B, c.A));
        Assert.Equal(width, w);
        Assert.True(unit.Z < 0, "a glyph's normal points away, marking it a glyph");
    }

    private sealed class CountingMetrics : IGlyphMetrics
    {
        public int Calls;
        public float Advance(char c) { Calls++; return 0.5f; }
    }

    [Fact]
    public void A_text_is_laid_out_again_only_when_what_it_shows_changes()
    {
        var layouts = new TextLayouts();
        var font = new CountingMetrics();
        var other = new CountingMetrics();
        var owner = new object();
        string s = "880 points";
        layouts.For(owner, s, 20f, 100f, wrap: true, font);
        layouts.EndFrame();
        int made = layouts.Made;
        // The same text drawn again, even as a new string with the same characters: no layout.
        layouts.For(owner, new string(s.AsSpan()), 20f, 100f, wrap: true, font);
        layouts.EndFrame();
        Assert.Equal(made, layouts.Made);
        // Each change that can move a glyph lays it out again.
        (string text, float size, float width, bool wrap, IGlyphMetrics metrics)[] changes =
        {
            ("850 points", 20f, 100f, true, font), ("850 points", 24f, 100f, true, font), ("850 points", 24f, 40f, true, font),
            ("850 points", 24f, 40f, false, font), ("850 points", 24f, 40f, false, other),
        };
        foreach (var (text, size, width, wrap, metrics) in changes)
        {
            int before = layouts.Made;
            var l = layouts.For(owner, text, size, width, wrap, metrics);
            layouts.EndFrame();
            Assert.Equal(before + 1, layouts.Made);
            Assert.True(l.LineCount >= 1);
        }
        // A text not drawn for a frame is let go, and made afresh when it comes back.
        layouts.EndFrame();
        Assert.Equal(0, layouts.Count);
        int beforeBack = layouts.Made;
        layouts.For(owner, "850 points", 24f, 40f, false, other);
        Assert.Equal(beforeBack + 1, layouts.Made);
    }
}
