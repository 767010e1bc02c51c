/*
 * Checks when a press on a draggable item counts as a click, when it becomes a drag, and what is
 * reported at the drop. Slots builds a page with the item at x = -200 and a drop target at x =
 * 200, and logs the item's events; WatchedItem logs the overridable hooks instead. The tests set
 * the pointer and then run a frame, which is when the item reacts, so frame lengths decide whether
 * the 0.12 s delay has passed.
 */
using System.Numerics;
using PitMerge.Engine.UI;

namespace PitMerge.Engine.Tests.UI;

public class DragDropTests
{
    sealed class Slots
    {
        public readonly UiFixture F = new();
        public readonly UIDragDropItem Item;
        public readonly UISprite Target;
        public readonly List<string> Log = new();
        public Slots()
        {
            var page = F.Panel("page", 0);
            var slotA = F.Widget<UISprite>("slotA", page.Transform, new(-200, 0), new(120, 120));
            Item = slotA.Entity.AddComponent<UIDragDropItem>();
            Target = F.Widget<UISprite>("slotB", page.Transform, new(200, 0), new(120, 120));
            Item.DragStarted += _ => Log.Add("start");
            // The surface is null when the item is let go over nothing, which is logged as "none".
            Item.Released += (_, s) => Log.Add("release:" + (s?.Name ?? "none"));
            Item.Clicked += _ => Log.Add("click");
            // One frame runs before any input, so the page is in place when the first press comes.
            F.Frame();
        }
    }

    [Fact]
    public void TapShorterThanTheDelayStaysATap()
    {
        var s = new Slots();
        s.F.Input.Press(new Vector2(-200, 0)); s.F.Frame(0.05f);
        s.F.Frame(0.05f);
        // The frame that sees the press counts as time zero, so the release is seen 0.1 s later,
        // still under the delay.
        s.F.Input.Release(); s.F.Frame(0.05f);
        Assert.Equal(new[] { "click" }, s.Log);
    }

    [Fact]
    public void RestingForTheDelayStartsTheDragAndReleaseReportsTheSurface()
    {
        var s = new Slots();
        s.F.Input.Press(new Vector2(-200, 0)); s.F.Frame(0.05f);
        s.F.Frame(0.05f); s.F.Frame(0.05f);                  // 0.1 s since the press
        Assert.Empty(s.Log);
        s.F.Frame(0.05f);                                    // 0.15 s since the press >= 0.12 s
        Assert.Equal(new[] { "start" }, s.Log);
        s.F.Input.MoveTo(new Vector2(100, 20)); s.F.Frame();
        Assert.Equal(100f, s.Item.Transform.Position.X, 2);   // the icon follows the pointer
        // slotB is 120 wide around x = 200 and spans 140 to 260, so this point lies inside it.
        s.F.Input.MoveTo(new Vector2(210, 10)); s.F.Frame();
        s.F.Input.Release(); s.F.Frame();
        Assert.Equal(new[] { "start", "release:slotB" }, s.Log);
        // The drop only reports the surface. The item itself returns to its old parent and place,
        // so any real move is left to the Released handler.
        Assert.Equal("page", s.Item.Transform.Parent!.Entity.Name);
        Assert.Equal(new Vector3(-200, 0, 0), s.Item.Transform.LocalPosition);
    }

    [Fact]
    public void ReleaseOverNothingReportsNone()
    {
        var s = new Slots();
        s.F.Input.Press(new Vector2(-200, 0));
        // The first frame takes the press and the other three add 0.15 s, enough to start the
        // drag.
        for (int i = 0; i < 4; i++) s.F.Frame(0.05f);
        s.F.Input.MoveTo(new Vector2(0, 500)); s.F.Frame();
        s.F.Input.Release(); s.F.Frame();
        Assert.Equal(new[] { "start", "release:none" }, s.Log);
    }

    sealed class WatchedItem : UIDragDropItem
    {
        public readonly List<string> Log = new();
        protected override void OnHoldChanged(bool held) => Log.Add(held ? "held" : "let go");
        protected override void OnLifted() => Log.Add("lifted");
    }

    [Theory]
    [InlineData("rest", new[] { "held", "lifted", "let go" })]        // held at once, lifted after the rest, let go with the drop
    [InlineData("tap", new[] { "held", "let go" })]
    [InlineData("quick drag", new[] { "held", "let go" })]           // moved before the rest: the hold ends, nothing is lifted
    public void APressShowsAtOnceThatThePartIsHeldAndTheRestLiftsIt(string gesture, string[] expected)
    {
        var f = new UiFixture();
        var page = f.Panel("page", 0);
        var item = f.Widget<UISprite>("slotA", page.Transform, new(-200, 0), new(120, 120)).Entity.AddComponent<WatchedItem>();
        f.Frame();
        f.Input.Press(new Vector2(-200, 0)); f.Frame(0.02f);
        Assert.Equal(new[] { "held" }, item.Log);
        // slotA ends at x = -140, so the pointer has left it well before the delay is over.
        if (gesture == "quick drag") { f.Input.MoveTo(new Vector2(-100, 0)); f.Frame(0.02f); }
        // Eight frames of 0.02 s make 0.16 s, past the 0.12 s delay; a single frame stays well
        // below it.
        int frames = gesture == "rest" ? 8 : 1;
        for (int i = 0; i < frames; i++) f.Frame(0.02f);
        f.Input.Release(); f.Frame(0.02f);
        Assert.Equal(expected, item.Log);
    }
}
