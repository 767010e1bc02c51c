/*
 * Checks the helpers that place or link widgets: anchors against the screen edges, grid cells,
 * toggle groups and the progress bar. Anchors, toggles and taps need frames to take effect, while
 * the grid is laid out by calling Reposition directly and the bar reacts as soon as its value is
 * set.
 */
using System.Numerics;
using PitMerge.Engine.UI;

namespace PitMerge.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The virtual screen is 720 x 1280 around its centre, so the top left corner is (-360, 640),
    /// and an offset of (10, -20) gives (-350, 620).
    /// </summary>
    [Theory]
    [InlineData(UIAnchorSide.TopLeft, 10f, -20f, -350f, 620f)]
    [InlineData(UIAnchorSide.Bottom, 0f, 30f, 0f, -610f)]
    [InlineData(UIAnchorSide.Right, -5f, 0f, 355f, 0f)]
    public void AnchorPinsToTheVirtualScreenWithAPixelOffset(UIAnchorSide side, float ox, float oy, float x, float y)
    {
        var f = new UiFixture();
        // Moving the root far from the world origin shows up any mix of world and UI coordinates;
        // WorldToUi takes the shift out again.
        f.Root.Transform.Position = new Vector3(0, 10000, 0);
        var holder = UIMath.AddChild(f.Root.Transform, "holder", new Vector2(100, 100));
        var e = UIMath.AddChild(holder.Transform, "pinned");
        var a = e.AddComponent<UIAnchor>();
        a.Side = side; a.PixelOffset = new Vector2(ox, oy);
        f.Frame();
        var ui = f.Root.WorldToUi(e.Transform.Position);
        Assert.Equal(x, ui.X, 3);
        Assert.Equal(y, ui.Y, 3);
    }

    [Fact]
    public void GridPlacesCellsInLinesAndCentresByPivot()
    {
        var f = new UiFixture();
        var g = UIMath.AddChild(f.Root.Transform, "grid").AddComponent<UIGrid>();
        g.CellWidth = 100; g.CellHeight = 50; g.MaxPerLine = 2;
        for (int i = 0; i < 4; i++) UIMath.AddChild(g.Transform, "c" + i);
        // The inactive child must not count as a cell. If it did, there would be three lines and
        // the centred grid below would start at y = 50 instead of 25.
        UIMath.AddChild(g.Transform, "hidden").SetActive(false);
        g.Reposition();
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(0, -50, 0), new Vector3(100, -50, 0) },
            Enumerable.Range(0, 4).Select(i => g.Transform.GetChild(i).LocalPosition));
        // Two columns and two lines span 100 x 50 between cell origins, so centring shifts the
        // first cell by half of that, to (-50, 25).
        g.Pivot = UIPivot.Center;
        g.Reposition();
        Assert.Equal(new Vector3(-50, 25, 0), g.Transform.GetChild(0).LocalPosition);
    }

    [Fact]
    public void ToggleGroupAndProgressBar()
    {
        var f = new UiFixture();
        var a = f.Widget<UISprite>("a", f.Root.Transform, new(-100, 0), new(50, 50)).Entity.AddComponent<UIToggle>();
        var b = f.Widget<UISprite>("b", f.Root.Transform, new(100, 0), new(50, 50)).Entity.AddComponent<UIToggle>();
        a.Group = b.Group = 1;
        f.Frame();
        f.Tap(new Vector2(-100, 0));
        Assert.True(a.Value);
        f.Tap(new Vector2(100, 0));
        Assert.True(b.Value);
        Assert.False(a.Value);
        var fill = f.Widget<UISprite>("fill", f.Root.Transform, default, new(200, 20));
        var bar = fill.Entity.AddComponent<UIProgressBar>();
        bar.Foreground = fill;
        // Values above 1 are held at 1, and NaN reads back as 0 rather than reaching the fill.
        bar.Value = 1.7f;
        Assert.Equal(1f, fill.FillAmount);
        bar.Value = float.NaN;
        Assert.Equal(0f, bar.Value);
    }
}
