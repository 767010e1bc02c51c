/*
 * Checks the order in which widgets are drawn, which of them takes a touch, and how far up the
 * interface hides the world. Most tests lay widgets out, call Build and then read Items, Raycast
 * or WorldCoveredUpTo; these answer from the last Build, so a later change needs another one. The
 * click test runs whole frames instead, because it depends on pointer input. Positions are widget
 * centres with y pointing up, and the screen is 720 by 1280 around the origin.
 */
using System.Numerics;
using PitMerge.Engine.UI;

namespace PitMerge.Engine.Tests.UI;

public class HitAndOrderTests
{
    [Fact]
    public void DrawOrderFollowsPanelDepthThenWidgetDepthThenTreeOrder()
    {
        var f = new UiFixture();
        // The popup is made before the page, and page-high before page-low, so creation order
        // alone would give the wrong list.
        var popup = f.Panel("popup", 100);
        var page = f.Panel("page", 0);
        var top = f.Widget<UISprite>("popup-bg", popup.Transform, default, new(10, 10), depth: 0);
        var high = f.Widget<UISprite>("page-high", page.Transform, default, new(10, 10), depth: 50);
        var low = f.Widget<UISprite>("page-low", page.Transform, default, new(10, 10), depth: 1);
        var sameA = f.Widget<UISprite>("same-a", page.Transform, default, new(10, 10), depth: 1);
        f.Ui.Build();
        var names = new List<string>();
        foreach (var it in f.Ui.Items) names.Add(it.Widget.Name);
        // popup-bg comes last despite its depth of 0 against 50, because panel depth is compared
        // first. page-low and same-a share depth 1 and fall back to tree order.
        Assert.Equal(new[] { "page-low", "same-a", "page-high", "popup-bg" }, names);
        _ = top; _ = high; _ = low; _ = sameA;
    }

    [Fact]
    public void HitPicksTopmostTouchableAndBlockerTakesTouchesAroundDialog()
    {
        var f = new UiFixture();
        var page = f.Panel("page", 0);
        var pageButton = f.Widget<UISprite>("page-button", page.Transform, new(0, -400), new(200, 100));
        var popup = f.Panel("popup", 100);
        var blocker = f.Widget<UISprite>("blocker", popup.Transform, default, new(720, 1280));
        var dialog = f.Widget<UISprite>("dialog", popup.Transform, default, new(400, 300), depth: 1);
        var decoration = f.Widget<UISprite>("decoration", popup.Transform, default, new(400, 300), depth: 5, touchable: false);
        f.Ui.Build();
        Assert.Same(dialog, f.Ui.Raycast(new Vector2(10, 10)));           // the decoration on top takes no touches
        Assert.Same(blocker, f.Ui.Raycast(new Vector2(0, -400)));        // the page button is covered
        popup.SetActive(false);
        // Hiding the popup shows in hit tests only after the items are built again.
        f.Ui.Build();
        Assert.Same(pageButton, f.Ui.Raycast(new Vector2(0, -400)));
        Assert.Null(f.Ui.Raycast(new Vector2(300, 600)));
        _ = decoration;
    }

    [Fact]
    public void ClippedWidgetIsNotHitOutsideItsPanel()
    {
        var f = new UiFixture();
        var list = f.Panel("list", 10);
        var p = list.GetComponent<UIPanel>()!;
        p.Clipping = true; p.ClipSize = new Vector2(200, 200);
        // The row spans y from -150 to -50 but the panel clips at -100. So -60 hits it, while -120
        // is inside the row and still misses.
        var row = f.Widget<UISprite>("row", list.Transform, new(0, -100), new(200, 100));
        f.Ui.Build();
        Assert.Same(row, f.Ui.Raycast(new Vector2(0, -60)));
        Assert.Null(f.Ui.Raycast(new Vector2(0, -120)));
    }

    [Fact]
    public void AlphaCascadesAndScaleAppliesToRect()
    {
        var f = new UiFixture();
        var parent = f.Widget<UISprite>("parent", f.Root.Transform, new(100, 0), new(100, 100));
        parent.Alpha = 0.5f;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = f.Widget<UISprite>("child", parent.Transform, new(10, 0), new(20, 20));
        child.Color = new Color(1, 1, 1, 0.5f);
        f.Ui.Build();
        var item = f.Ui.Items[1];
        Assert.Same(child, item.Widget);
        // The parent's 0.5 multiplies the child's own 0.5.
        Assert.Equal(0.25f, item.Color.A, 3);
        // The parent's scale doubles both offset and size: the centre is 100 + 10 x 2 = 120 and
        // the side 20 x 2 = 40, so the rectangle starts at x = 100, y = -20.
        Assert.Equal(new Rect(100, -20, 40, 40), item.Rect);
    }

    [Fact]
    public void ClickNeedsPressAndReleaseOnTheSameButton()
    {
        var f = new UiFixture();
        var a = f.Widget<UISprite>("a", f.Root.Transform, new(-200, 0), new(100, 100));
        var b = f.Widget<UISprite>("b", f.Root.Transform, new(200, 0), new(100, 100));
        var btA = a.Entity.AddComponent<UIButton>();
        b.Entity.AddComponent<UIButton>();
        int clicks = 0;
        btA.OnClick += () => clicks++;
        f.Frame();
        f.Tap(new Vector2(-200, 0));
        Assert.Equal(1, clicks);
        // Pressed on a but released on b, which is also a button: a must not count this as a
        // click.
        f.Input.Press(new Vector2(-200, 0)); f.Frame();
        f.Input.MoveTo(new Vector2(200, 0)); f.Frame();
        f.Input.Release(); f.Frame();
        Assert.Equal(1, clicks);
        btA.IsEnabled = false;
        f.Tap(new Vector2(-200, 0));
        Assert.Equal(1, clicks);
        Assert.Equal(UIButtonState.Disabled, btA.State);
    }
}

public class WorldCoverTests
{
    /// <summary>
    /// Each value other than None breaks a single condition for hiding the world, so a failing case
    /// names the condition at fault.
    /// </summary>
    public enum Change { None, SeeThrough, SeeThroughGradient, NotHiding, TooNarrow, OffTheBottom, Hidden }

    /// <summary>Only a fully opaque, world-hiding sprite from side to side and from the bottom up hides the world behind it.</summary>
    [Theory]
    [InlineData(Change.None, 72f)]
    [InlineData(Change.SeeThrough, null)]
    [InlineData(Change.SeeThroughGradient, null)]
    [InlineData(Change.NotHiding, null)]
    [InlineData(Change.TooNarrow, null)]
    [InlineData(Change.OffTheBottom, null)]
    [InlineData(Change.Hidden, null)]
    public void TheGarageFloorHidesTheWorldBelowItsTop(Change change, float? coveredUpTo)
    {
        var f = new UiFixture();
        var page = f.Panel("page", 0);
        // The screen's bottom edge is at -640. A height of 712 centred on -284 reaches from -640
        // to 72, the expected top. Centred on -274 it leaves a gap of 10 at the bottom, and a
        // width of 700 leaves 10 on either side.
        float width = change == Change.TooNarrow ? 700 : 720, y = change == Change.OffTheBottom ? -274 : -284;
        var floor = f.Widget<UISprite>("floor", page.Transform, new(0, y), new(width, 712));
        floor.HidesWorld = change != Change.NotHiding;
        if (change == Change.SeeThrough) floor.Alpha = 0.9f;
        // Only the top of the gradient is half transparent, and that is enough to let the world
        // show through.
        if (change == Change.SeeThroughGradient) { floor.ApplyGradient = true; floor.GradientTop = new(1, 1, 1, 0.5f); }
        if (change == Change.Hidden) floor.Entity.SetActive(false);
        // A small widget drawn over the floor must not change the result.
        f.Widget<UISprite>("button", page.Transform, new(0, -300), new(200, 100), depth: 5);
        f.Ui.Build();
        // Null means that no part of the world counts as covered.
        Assert.Equal(coveredUpTo, f.Ui.WorldCoveredUpTo);
    }
}
