using System.Numerics;
using Chainfist.Desktop.Rendering;
using Chainfist.Engine;

namespace Chainfist.Desktop.Tests;

public class LayoutTests
{
    /// <summary>Every character one unit wide at font size 1.</summary>
    private sealed class Mono : IGlyphMetrics { public float Advance(char c) => 1f; }

    private static string[] Lines(string text, float width, bool wrap = true)
    {
        var layout = new TextLayout();
        layout.Layout(text, 1f, width, wrap, new Mono());
        var lines = new string[layout.LineCount];
        for (int i = 0; i < lines.Length; i++) lines[i] = text[layout[i].Start..layout[i].End];
        return lines;
    }

    [Theory]
    [InlineData("hello world", 20f, "hello world")]
    [InlineData("hello world", 8f, "hello|world")]
    [InlineData("hello world", 5f, "hello|world")]
    [InlineData("a bb ccc dddd", 6f, "a bb|ccc|dddd")]
    [InlineData("abcdefghij", 4f, "abcd|efgh|ij")]          // a word longer than a line breaks between characters
    [InlineData("ab abcdefgh", 4f, "ab|abcd|efgh")]
    // A path longer than a line breaks after a folder's separator, so a file's name stays whole.
    [InlineData("saved to /tmp/ab/shot-1.png", 12f, "saved to|/tmp/ab/|shot-1.png")]
    [InlineData("C:\\games\\shot.png", 10f, "C:\\games\\|shot.png")]
    [InlineData("/abcdefgh/x", 6f, "/abcde|fgh/x")] // no separator past the line's first character: between characters
    [InlineData("one\ntwo three", 20f, "one|two three")]
    [InlineData("one\n\ntwo", 20f, "one||two")]
    [InlineData("trailing   ", 20f, "trailing")]
    [InlineData("", 10f, "")]
    public void Text_wraps_at_spaces_within_the_width(string text, float width, string expected)
    {
        Assert.Equal(expected.Split('|'), Lines(text, width));
    }

    [Fact]
    public void Without_wrapping_only_newlines_break()
    {
        Assert.Equal(new[] { "hello world", "x" }, Lines("hello world\nx", 3f, wrap: false));
    }

    [Fact]
    public void Line_widths_leave_out_trailing_spaces()
    {
        var layout = new TextLayout();
        layout.Layout("ab  cd ", 2f, 100f, true, new Mono());
        Assert.Equal(1, layout.LineCount);
        Assert.Equal(12f, layout[0].Width); // "ab  cd" is 6 characters at size 2
    }

    [Theory]
    [InlineData(0.25f, FillMethod.Horizontal, 0, 0f, 0f, 0.25f, 1f)]
    [InlineData(0.25f, FillMethod.Horizontal, 1, 0.75f, 0f, 1f, 1f)]
    [InlineData(0.6f, FillMethod.Vertical, 0, 0f, 0f, 1f, 0.6f)]
    [InlineData(0.6f, FillMethod.Vertical, 1, 0f, 0.4f, 1f, 1f)]
    [InlineData(1.7f, FillMethod.Horizontal, 0, 0f, 0f, 1f, 1f)]
    public void Linear_fills_show_the_filled_part_from_their_origin(float amount, FillMethod method, int origin, float u0, float v0, float u1, float v1)
    {
        var (a, b, c, d) = FillGeometry.Linear(amount, method, origin);
        Assert.Equal(u0, a, 5); Assert.Equal(v0, b, 5); Assert.Equal(u1, c, 5); Assert.Equal(v1, d, 5);
    }

    [Theory]
    // amount, origin, expected boundary points (unit square, y up)
    [InlineData(0.25f, 0, "0.5,1 1,1 1,0.5")]            // quarter from the top, clockwise
    [InlineData(0.125f, 0, "0.5,1 1,1")]
    [InlineData(0.5f, 1, "1,0.5 1,0 0,0 0,0.5")]         // half from the right
    [InlineData(1f, 0, "0.5,1 1,1 1,0 0,0 0,1 0.5,1")]   // full circle closes on itself
    [InlineData(0f, 0, "")]
    public void Radial_fills_sweep_clockwise_from_their_origin(float amount, int origin, string expected)
    {
        var pts = new Vector2[8];
        int n = FillGeometry.RadialFan(amount, origin, pts);
        var want = expected.Length == 0 ? Array.Empty<string>() : expected.Split(' ');
        Assert.Equal(want.Length, n);
        for (int i = 0; i < n; i++)
        {
            var xy = want[i].Split(',');
            Assert.Equal(float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture), pts[i].X, 3);
            Assert.Equal(float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture), pts[i].Y, 3);
        }
    }
}
