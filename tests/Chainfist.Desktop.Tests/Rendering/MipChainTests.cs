using Chainfist.Desktop.Rendering;

namespace Chainfist.Desktop.Tests.Rendering;

/// <summary>The font atlas's mipmaps, made on the CPU the way GL counts and averages them.</summary>
public sealed class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2048, 2048, 12)]
    [InlineData(2048, 1024, 12)]
    [InlineData(5, 3, 3)]
    [InlineData(1, 8, 4)]
    public void Levels_run_down_to_one_by_one_halving_each_side_as_GL_does(int w, int h, int levels)
    {
        Assert.Equal(levels, MipChain.Levels(w, h));
    }

    [Fact]
    public void Each_level_is_the_rounded_average_of_two_by_two_above_it_channel_by_channel()
    {
        // 4 × 2, two channels: grey rises along the row, alpha is full on the left half only.
        byte[] level0 =
        {
            0, 255,  40, 255,  80, 0,  120, 0,
            20, 255, 60, 255, 101, 0, 140, 0,
        };
        var chain = MipChain.Build(level0, 4, 2, 2);
        Assert.Equal((8 + 2 + 1) * 2, chain.Length);
        Assert.Equal(level0, chain[..16]);
        // 2 × 1: (0+40+20+60)/4 = 30, (80+120+101+140)/4 = 110.25 → 110; alpha 255 and 0.
        Assert.Equal(new byte[] { 30, 255, 110, 0 }, chain[16..20]);
        // 1 × 1 from a one-row level: its row is read twice, (30+110)/2 = 70; alpha (255+0)/2 rounds to 128.
        Assert.Equal(new byte[] { 70, 128 }, chain[20..22]);
    }

    [Fact]
    public void An_odd_sides_last_pixel_has_no_partner_and_is_left_out_as_GL_leaves_it()
    {
        var chain = MipChain.Build(new byte[] { 10, 20, 90 }, 3, 1, 1);
        // 1 × 1 from pixels 0 and 1 (the third has no partner at this size and is dropped as GL drops it).
        Assert.Equal(new byte[] { 10, 20, 90, 15 }, chain);
    }

    [Fact]
    public void Refilling_after_the_first_level_changed_redoes_every_level_below()
    {
        var chain = MipChain.Build(new byte[16], 4, 4, 1);
        Array.Fill(chain, (byte)200, 0, 16);
        MipChain.Refill(chain, 4, 4, 1);
        Assert.All(chain, b => Assert.Equal(200, b));
        Assert.Throws<ArgumentException>(() => MipChain.Refill(new byte[20], 4, 4, 1));
    }
}
