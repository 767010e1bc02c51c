/*
 * Checks how window size and the width-or-height weight turn into a UI scale, first through the
 * pure ScaleFor function and then through what the UI camera shows. The expected numbers follow
 * from a 720 x 1280 virtual screen.
 */
using System.Numerics;
using PitMerge.Engine.UI;

namespace PitMerge.Engine.Tests.UI;

public class CanvasScalerTests
{
    /// <summary>
    /// With 540 x 1200 the ratios are 540/720 = 0.75 and 1200/1280 = 0.9375. Weight 0 takes the
    /// first, 1 the second, and without a weight the smaller one wins.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1f, 0.75f)]
    [InlineData(540, 1200, 1f, 0.9375f)]    // the height, wider than the window: the sides are cut
    [InlineData(540, 1200, 0f, 0.75f)]      // the width
    [InlineData(1280, 800, 1f, 0.625f)]
    [InlineData(1280, 800, 0.5f, 1.05409f)]  // the geometric mean of 1.778 and 0.625
    [InlineData(540, 1200, null, 0.75f)]    // no scaler: everything fits
    [InlineData(1280, 800, null, 0.625f)]
    public void TheWeightBlendsWidthAndHeightMatching(int w, int h, float? match, float scale)
        => Assert.Equal(scale, UICanvasScaler.ScaleFor(new Vector2(w, h), match), 4);

    [Fact]
    public void TheUiCameraFollowsTheScalerEnabledLast()
    {
        var f = new UiFixture();
        f.Host.ScreenSize = new Vector2(540, 1200);
        var cam = f.Root.GetComponentInChildren<UICamera>()!;
        // Viewport x = 1 is the right edge, so this gives half the visible width: 540 / 0.75 / 2 =
        // 360.
        float HalfWidth() => f.Root.WorldToUi(cam.ViewportToWorldPoint(new Vector3(1, 0.5f, 0))).X;
        Assert.Equal(360f, HalfWidth(), 3);
        var byHeight = f.Root.Entity.AddComponent<UICanvasScaler>();
        byHeight.MatchWidthOrHeight = 1f;
        Assert.Equal(288f, HalfWidth(), 3);   // 540 px at 0.9375 px per unit
        var other = new Entity("other").AddComponent<UICanvasScaler>();
        other.MatchWidthOrHeight = 0f;
        Assert.Equal(360f, HalfWidth(), 3);
        // Disabling the later scaler hands control back to the earlier one, which is still
        // enabled.
        other.Enabled = false;
        Assert.Equal(288f, HalfWidth(), 3);
    }
}
