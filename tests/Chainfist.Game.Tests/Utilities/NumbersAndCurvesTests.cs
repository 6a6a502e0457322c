/*
 * Pins down the number helpers: short K and M text for ints and floats, range mapping, and
 * quadratic curves sampled singly or into an array. The functions are pure apart from the text
 * forms, which read the current culture, and CreatePathBetweenPoints, which writes into the
 * caller's array. Expected values are worked out by hand, so a changed rounding rule, clamp or
 * weight shows up as a different number.
 */
using System.Globalization;
using System.Numerics;
using Chainfist.Game.Shell.Utilities;

namespace Chainfist.Game.Tests.Utilities;

public class NumbersAndCurvesTests : UtilityTestBase
{
    /// <summary>
    /// Digits are cut, not rounded: 1239 gives 1.23K and 999999 stays 999.9K. There are two
    /// decimals below ten units and one from there on. Negative numbers are not shortened, and
    /// large ones stay in M with group separators. The strings assume a culture with a decimal
    /// point and comma groups.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(-42, "-42")]
    [InlineData(-5000, "-5000")]
    [InlineData(1000, "1.00K")]
    [InlineData(1239, "1.23K")]
    [InlineData(9999, "9.99K")]
    [InlineData(10000, "10.0K")]
    [InlineData(999999, "999.9K")]
    [InlineData(1000000, "1.00M")]
    [InlineData(1234567, "1.23M")]
    [InlineData(10000000, "10.0M")]
    [InlineData(123456789, "123.4M")]
    [InlineData(1234567890, "1,234.5M")]
    public void Short_int_form_cuts_digits(int n, string expected) => Assert.Equal(expected, n.ToStringShort());

    /// <summary>
    /// Below a thousand the fraction is dropped towards zero, but shortened values are rounded. The
    /// number of decimals is chosen before rounding, so 9999 becomes 10.00K while 10000 becomes
    /// 10.0K.
    /// </summary>
    [Theory]
    [InlineData(999f, "999")]
    [InlineData(999.9f, "999")]
    [InlineData(-42f, "-42")]
    [InlineData(-42.7f, "-42")]
    [InlineData(1239f, "1.24K")]
    [InlineData(1239.6f, "1.24K")]
    [InlineData(1234f, "1.23K")]
    [InlineData(9999f, "10.00K")]
    [InlineData(10000f, "10.0K")]
    [InlineData(1000000f, "1.00M")]
    [InlineData(123456789f, "123.5M")]
    [InlineData(1e12f, "1,000,000.0M")]
    public void Short_float_form_rounds_the_shown_digits(float n, string expected) => Assert.Equal(expected, n.ToStringShort());

    [Fact]
    public void Short_forms_follow_the_culture()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("1,23K", 1239.ToStringShort());
        Assert.Equal("1.234,5M", 1234567890.ToStringShort());
        Assert.Equal("1,24K", 1239.6f.ToStringShort());
    }

    [Fact]
    public void Short_float_form_of_non_numbers_does_not_throw()
    {
        // NaN and infinity fall back to their plain culture text, with no suffix.
        Assert.Equal(float.NaN.ToString(CultureInfo.CurrentCulture), float.NaN.ToStringShort());
        Assert.Equal(float.PositiveInfinity.ToString(CultureInfo.CurrentCulture), float.PositiveInfinity.ToStringShort());
    }

    /// <summary>
    /// Source 0 to 10 goes to 100 to 200, so 2.5 gives 100 + 0.25 * 100 = 125; -1 and 11 stop at
    /// the ends.
    /// </summary>
    [Theory]
    [InlineData(5f, 150f)]
    [InlineData(-1f, 100f)]
    [InlineData(0f, 100f)]
    [InlineData(10f, 200f)]
    [InlineData(11f, 200f)]
    [InlineData(2.5f, 125f)]
    public void Map_is_clamped_to_the_destination(float value, float expected)
    {
        Assert.Equal(expected, Utility.Map(value, 0, 10, 100, 200), 4);
        Assert.Equal(expected, Utility.Map(value, 0, 10, 100, 200), 4);
    }

    [Fact]
    public void Map_with_a_reversed_destination_runs_backwards()
    {
        // A quarter of the way down from 200 to 100 is 175.
        Assert.Equal(175f, Utility.Map(2.5f, 0, 10, 200, 100), 4);
    }

    [Fact]
    public void Norm_and_lerp_are_inverse_and_unclamped()
    {
        // Norm is (value - min) / (max - min), here 5 / 20; Lerp undoes it as 10 + 0.25 * 20 = 15.
        Assert.Equal(0.25f, Utility.Norm(15, 10, 30), 5);
        Assert.Equal(1.5f, Utility.Norm(40, 10, 30), 5);
        Assert.Equal(-0.5f, Utility.Norm(0, 10, 30), 5);
        Assert.Equal(15f, Utility.Lerp(0.25f, 10, 30), 5);
        Assert.Equal(40f, Utility.Lerp(1.5f, 10, 30), 5);
        // An empty range divides by zero without throwing: 0 / 0 is NaN and 1 / 0 is infinity, so
        // callers must expect both.
        Assert.True(float.IsNaN(Utility.Norm(5, 5, 5)));
        Assert.True(float.IsPositiveInfinity(Utility.Norm(6, 5, 5)));
    }

    [Fact]
    public void Quadratic_curve_passes_its_ends_and_bends_to_the_control_point()
    {
        var p0 = new Vector3(0, 0, 0);
        var p1 = new Vector3(2, 4, 0);
        var p2 = new Vector3(4, 0, 2);
        Assert.Equal(p0, Utility.CalculateQuadraticeCurve(0, p0, p1, p2));
        Assert.Equal(p2, Utility.CalculateQuadraticeCurve(1, p0, p1, p2));
        // u = 0.5: 0.25 p0 + 0.5 p1 + 0.25 p2
        Assert.Equal(new Vector3(2, 2, 0.5f), Utility.CalculateQuadraticeCurve(0.5f, p0, p1, p2));
        // u = 0.75: 0.5625 p0 + 0.375 p1 + 0.0625 p2
        var q = Utility.CalculateQuadraticeCurve(0.25f, p0, p1, p2);
        // X is 0.375 * 2 + 0.0625 * 4 = 1, Y is 0.375 * 4 = 1.5 and Z is 0.0625 * 2 = 0.125.
        Assert.Equal(1.0f, q.X, 5);
        Assert.Equal(1.5f, q.Y, 5);
        Assert.Equal(0.125f, q.Z, 5);
    }

    [Fact]
    public void Path_fills_number_plus_one_points_and_leaves_the_rest()
    {
        var p0 = new Vector3(0, 0, 0);
        var p1 = new Vector3(2, 4, 0);
        var p2 = new Vector3(4, 0, 0);
        var points = new Vector3[7];
        // Marker values beyond the five expected points reveal any write past index 4.
        points[5] = points[6] = new Vector3(-9, -9, -9);
        var before = points;
        Utility.CreatePathBetweenPoints(4, ref points, p0, p1, p2);
        // The array is passed by ref but must be filled in place, not replaced by one of another
        // size.
        Assert.Same(before, points);
        float[] ts = { 0f, 0.25f, 0.5f, 0.75f, 1f };
        for (int i = 0; i < 5; i++)
            Assert.Equal(Utility.CalculateQuadraticeCurve(ts[i], p0, p1, p2), points[i]);
        Assert.Equal(p0, points[0]);
        Assert.Equal(p2, points[4]);
        Assert.Equal(new Vector3(-9, -9, -9), points[5]);
    }

    [Fact]
    public void Path_into_a_short_array_fails_loudly()
    {
        // Four segments need five points, so writing index 4 overruns this array.
        var points = new Vector3[4];
        Assert.Throws<IndexOutOfRangeException>(() => Utility.CreatePathBetweenPoints(4, ref points, Vector3.Zero, Vector3.One, Vector3.UnitX));
    }
}
