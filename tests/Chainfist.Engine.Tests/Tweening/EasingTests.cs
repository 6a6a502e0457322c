/*
 * Checks the easing curves by calling Easing.Evaluate at chosen progress values and comparing the
 * results with known numbers. The theories pin the ends, the midpoint and whether a curve rises
 * above 1; the last test pins how far out-back goes. The peak checks sample a curve densely and
 * keep the highest value.
 */
using Chainfist.Engine.Tweening;

namespace Chainfist.Engine.Tests.Tweening;

public class EasingTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InQuint, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.5f)]
    [InlineData(Ease.InSine, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.Unset, 0.75f)]
    public void Ends_are_exact_and_the_midpoint_is_known(Ease ease, float mid)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Progress outside 0 to 1 is held at the nearer end, so a step that overruns the duration
        // still yields exactly 1.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.3f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.7f));
        Assert.InRange(Easing.Evaluate(ease, 0.5f), mid - 1e-5f, mid + 1e-5f);
    }

    [Theory]
    [InlineData(Ease.OutBack, true)]
    [InlineData(Ease.OutElastic, true)]
    [InlineData(Ease.OutQuad, false)]
    [InlineData(Ease.OutCubic, false)]
    [InlineData(Ease.OutBounce, false)]
    public void Only_back_and_elastic_overshoot(Ease ease, bool overshoots)
    {
        float max = 0f;
        for (int i = 0; i <= 1000; i++) max = MathF.Max(max, Easing.Evaluate(ease, i / 1000f));
        // Overshoot must clear 1 by a margin, while the other curves get no tolerance.
        if (overshoots) Assert.True(max > 1.01f, $"max {max}");
        else Assert.True(max <= 1f, $"max {max}");
    }

    [Fact]
    public void Back_overshoot_peaks_near_ten_percent()
    {
        // With overshoot 1.70158 the classic out-back peak is ~1.1.
        float max = 0f;
        // The peak lies near progress 0.58, which 10001 samples hit closely.
        for (int i = 0; i <= 10000; i++) max = MathF.Max(max, Easing.Evaluate(Ease.OutBack, i / 10000f));
        Assert.InRange(max, 1.09f, 1.11f);
    }
}
