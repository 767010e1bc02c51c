/*
 * Checks the geometry of the line chart: where each value lands, how many quads are drawn, and
 * that odd input still gives finite vertices. Chart makes a 200 x 100 chart with a line width of
 * 4, and Fill calls OnFill directly, so no frame or renderer is needed.
 */
using System.Numerics;
using PitMerge.Engine.UI;

namespace PitMerge.Engine.Tests.UI;

public class LineChartTests
{
    readonly UiFixture _f = new();

    UILineChart Chart(params double[] values)
    {
        var c = _f.Widget<UILineChart>("Chart", _f.Panel("P", 1).Transform, Vector2.Zero, new Vector2(200, 100), touchable: false);
        c.LineWidth = 4;
        c.SetValues(values);
        return c;
    }

    /// <summary>
    /// Each vertex needs its own texture coordinate and colour, and vertices come in fours, one
    /// quad each; tests divide by that to count shapes.
    /// </summary>
    static List<Vector2> Fill(UILineChart c)
    {
        List<Vector2> v = new(), uv = new();
        List<Color> col = new();
        c.OnFill(v, uv, col);
        Assert.Equal((v.Count, v.Count), (uv.Count, col.Count));
        Assert.Equal(0, v.Count % 4);
        return v;
    }

    [Fact]
    public void ThePeakReachesTheTopAndZeroTheBaseFromLeftToRight()
    {
        var c = Chart(0, 5, 10);
        Assert.Equal(10, c.Peak);
        // 200 x 100 around the centre; half the line width kept inside at top and bottom
        Assert.Equal(new Vector2(-100, -48), c.PointAt(0));
        // Heights run from -48 to 48, so 5 out of a peak of 10 lands halfway, at 0.
        Assert.Equal(new Vector2(0, 0), c.PointAt(1));
        Assert.Equal(new Vector2(100, 48), c.PointAt(2));
        // base, 2 fill quads, 2 line segments, 3 joints
        Assert.Equal((1 + 2 + 2 + 3) * 4, Fill(c).Count);
    }

    [Theory]
    [InlineData(new double[0], 1)]                        // just the base line
    [InlineData(new double[] { 7 }, 1 + 1)]               // one point: its dot, in the middle
    [InlineData(new double[] { 0, 0, 0 }, 1 + 2 + 2 + 3)] // nothing earned: flat on the base
    public void FewOrZeroValuesDrawWithoutDividingByZero(double[] values, int quads)
    {
        var c = Chart(values);
        var v = Fill(c);
        Assert.Equal(quads * 4, v.Count);
        // Joints at the first and last point may stick out sideways by half the line width, hence
        // 102, but vertically the chart keeps within its 50.
        Assert.All(v, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && MathF.Abs(p.X) <= 102 && MathF.Abs(p.Y) <= 50, $"{p} lies outside the chart"));
    }

    [Fact]
    public void ValuesThatAreNoAmountCountAsZero()
    {
        // NaN, infinity and negatives become 0, while 1e300 is finite but too large for a float
        // and is held at float.MaxValue. With such a peak, multiplying a value by the height
        // before dividing by the peak would overflow.
        var c = Chart(double.NaN, double.PositiveInfinity, -3, 4, 1e300);
        Assert.Equal(new float[] { 0, 0, 0, 4, float.MaxValue }, c.Values);
        Assert.All(Fill(c), p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y)));
    }
}
