using PitMerge.Game.Fx;

namespace PitMerge.Game.Tests.Fx;

public sealed class RankLabelLayoutTests
{
    // Labels 60 x 30 centred on x (y 0); depth is the car's distance from the camera.
    [Theory]
    [InlineData(new float[] { 0, 200 }, new float[] { 5, 3 }, "11")]            // apart: both
    [InlineData(new float[] { 0, 40 }, new float[] { 5, 3 }, "01")]             // overlap: the nearer (second) stays
    [InlineData(new float[] { 0, 40 }, new float[] { 3, 5 }, "10")]
    [InlineData(new float[] { 0, 60 }, new float[] { 5, 3 }, "11")]             // edges touching are not an overlap
    [InlineData(new float[] { 0, 40, 80 }, new float[] { 1, 2, 3 }, "101")]     // the middle hides; the far one clears the nearest
    [InlineData(new float[] { 0, 30, 45 }, new float[] { 2, 1, 3 }, "010")]
    [InlineData(new float[] { 0, 0 }, new float[] { 4, 4 }, "10")]              // a tie: the first counts as nearer
    public void TheLabelOfTheCarBehindHidesWhileItOverlapsANearerOne(float[] xs, float[] depths, string shown)
    {
        var rects = xs.Select(x => new Rect(x - 30, -15, 60, 30)).ToArray();
        var result = new bool[xs.Length];
        RankLabelLayout.HideCovered(rects, depths, result, new bool[xs.Length]);
        Assert.Equal(shown, string.Concat(result.Select(b => b ? '1' : '0')));
    }
}
