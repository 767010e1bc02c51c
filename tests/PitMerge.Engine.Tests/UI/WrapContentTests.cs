/*
 * Checks row recycling in a wrapped list and the drag, momentum and wheel behaviour of a scroll
 * view. The tests build a clipped panel with its content, feed it movement or input frame by
 * frame, and read back row indices or the panel's Y. Scrolling towards lower content moves the
 * list entity up, so its Y grows from 0 while the real row indices fall from 0.
 */
using System.Numerics;
using PitMerge.Engine.UI;

namespace PitMerge.Engine.Tests.UI;

public class WrapContentTests
{
    [Fact]
    public void RowsRecycleWithNegativeRealIndicesWithinBounds()
    {
        var f = new UiFixture();
        var listEntity = f.Panel("list", 10);
        var panel = listEntity.GetComponent<UIPanel>()!;
        // The clip spans y 50 to -250 (centre -100, height 300). Scrolling by 1000 later brings
        // content y -950 to -1250 into it, which at 100 a row is rows -9.5 to -12.5.
        panel.Clipping = true; panel.ClipSize = new Vector2(400, 300); panel.ClipCenter = new Vector2(0, -100);
        var scroll = listEntity.AddComponent<UIScrollView>();
        scroll.RestrictWithinPanel = false;
        var wrapEntity = UIMath.AddChild(listEntity.Transform, "wrap", new Vector2(0, 0));
        var wrap = wrapEntity.AddComponent<UIWrapContent>();
        wrap.ItemSize = 100; wrap.MinIndex = -49; wrap.MaxIndex = 0;
        var seen = new Dictionary<string, int>();
        // A recycled row overwrites its entry, so seen holds the latest index reported for that
        // row, not a history.
        wrap.OnInitializeItem = (go, wrapIndex, real) => seen[go.Name] = real;
        for (int i = 0; i < 6; i++) f.Widget<UISprite>("row" + i, wrapEntity.Transform, default, new(400, 100));
        f.Frame();
        Assert.Equal(new[] { 0, -1, -2, -3, -4, -5 }, Enumerable.Range(0, 6).Select(i => seen["row" + i]));

        // Scroll the content up by 10 rows: rows leaving at the top come back below.
        for (int i = 0; i < 10; i++) { scroll.MoveRelative(new Vector2(0, 100)); f.Frame(); }
        // The view now spans rows -9.5 to -12.5: six consecutive rows cover it.
        var reals = wrap.Rows.Select(r => wrap.RealIndexOf(r)).OrderByDescending(v => v).ToArray();
        // In descending order the indices must run down by one from the first, so a gap or a row
        // shown twice fails here.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => reals[0] - i), reals);
        Assert.True(reals[0] >= -9 && reals[^1] <= -12, string.Join(",", reals));
        foreach (var row in wrap.Rows) Assert.Equal(seen[row.Entity.Name], wrap.RealIndexOf(row));

        // Past the end nothing wraps below -49.
        for (int i = 0; i < 60; i++) { scroll.MoveRelative(new Vector2(0, 100)); f.Frame(); }
        // 70 rows of scrolling in total overshoot the 50 that exist (-49 to 0), so the rows must
        // have stopped at MinIndex.
        Assert.Equal(-49, seen.Values.Min());

        // And back to the top.
        for (int i = 0; i < 70; i++) { scroll.MoveRelative(new Vector2(0, -100)); f.Frame(); }
        // Moving back 70 undoes the 10 and the 60, so the rows must show 0 to -5 again, as at the
        // start.
        Assert.Equal(0, seen.Values.Max());
        Assert.Equal(-5, wrap.Rows.Min(r => wrap.RealIndexOf(r)));
    }

    [Fact]
    public void ScrollMomentumCarriesOnAfterReleaseAndStaysInBounds()
    {
        var f = new UiFixture();
        var listEntity = f.Panel("list", 10);
        var panel = listEntity.GetComponent<UIPanel>()!;
        panel.Clipping = true; panel.ClipSize = new Vector2(400, 300);
        var scroll = listEntity.AddComponent<UIScrollView>();
        // 2000 of content centred on -850 reaches from y 150 down to -1850. Its top meets the top
        // of the 300 high view, and it can travel 2000 - 300 = 1700 before the bottoms meet.
        var content = f.Widget<UISprite>("content", listEntity.Transform, new(0, -850), new(400, 2000), touchable: true);
        f.Frame();
        f.Input.Press(new Vector2(0, 0)); f.Frame();
        // The drag is spread over five frames of 30 each, so there is a speed left for the list to
        // carry on with after release.
        for (int i = 1; i <= 5; i++) { f.Input.MoveTo(new Vector2(0, 30 * i)); f.Frame(); }
        float atRelease = listEntity.Transform.LocalPosition.Y;
        f.Input.Release(); f.Frame();
        for (int i = 0; i < 30; i++) f.Frame();
        float after = listEntity.Transform.LocalPosition.Y;
        Assert.True(after > atRelease + 20, $"momentum: {atRelease} -> {after}");
        for (int i = 0; i < 600; i++) f.Frame();
        Assert.True(listEntity.Transform.LocalPosition.Y <= 1700.5f);   // never past the bottom of the content
        _ = content;
    }

    /// <summary>
    /// One notch is worth 90, and notches add up: -2 then 1 leaves -1, so 90. Forty notches would
    /// give 3600 but are held at 1700.
    /// </summary>
    [Theory]
    [InlineData(new float[] { -1 }, 90f)]            // a notch towards the player shows what lies below
    [InlineData(new float[] { -2, 1 }, 90f)]
    [InlineData(new float[] { 3 }, 0f)]               // already at the top: it stops there
    [InlineData(new float[] { -40 }, 1700f)]          // and at the bottom (2000 of content in a 300 view)
    public void TheMouseWheelScrollsTheListUnderThePointerAndStopsAtItsEnds(float[] notches, float moved)
    {
        var f = new UiFixture();
        var listEntity = f.Panel("list", 10);
        var panel = listEntity.GetComponent<UIPanel>()!;
        panel.Clipping = true; panel.ClipSize = new Vector2(400, 300);
        listEntity.AddComponent<UIScrollView>();
        f.Widget<UISprite>("content", listEntity.Transform, new(0, -850), new(400, 2000), touchable: true);
        f.Frame();
        foreach (var n in notches) { f.Input.TurnWheel(n); f.Frame(); }
        Assert.Equal(moved, listEntity.Transform.LocalPosition.Y, 1);
        // The list is 400 wide around x 0, so x 300 lies outside its right edge at 200.
        f.Input.MoveTo(new Vector2(300, 0));   // beside the list: nothing moves
        f.Input.TurnWheel(-1); f.Frame();
        Assert.Equal(moved, listEntity.Transform.LocalPosition.Y, 1);
    }
}
