/*
 * Drives a button and a slider with simulated pointer input and checks their state as frames pass.
 * Each test builds widgets on a UiFixture and calls Ui.Build() before the first input; then it
 * sets the pointer, press or wheel, runs Frame() and asserts. The steps carry on from one another,
 * so their order matters: the wheel step, for instance, starts from the full slider that the drag
 * left.
 */
using System.Numerics;
using PitMerge.Engine.UI;

namespace PitMerge.Engine.Tests.UI;

public class HoverAndSliderTests
{
    [Fact]
    public void AResting_mouse_grows_the_enabled_button_under_it_and_marks_what_can_be_pressed()
    {
        var f = new UiFixture();
        var a = f.Widget<UISprite>("a", f.Root.Transform, new(-200, 0), new(100, 100));
        var plain = f.Widget<UISprite>("plain", f.Root.Transform, new(200, 0), new(100, 100));
        var bt = a.Entity.AddComponent<UIButton>();
        f.Ui.Build();
        f.Input.Hover(true);
        f.Input.MoveTo(new Vector2(-200, 0)); f.Frame();
        Assert.True(bt.Hovered && f.Ui.PointerOverPressable);
        Assert.Equal(bt.HoverScale, a.Transform.LocalScale.X, 3);

        // Pressed it shrinks from its own size, not from the hover's; let go it is hovered again.
        f.Input.Press(new Vector2(-200, 0)); f.Frame();
        Assert.Equal(bt.PressedScale, a.Transform.LocalScale.X, 3);
        f.Input.Release(); f.Frame();
        Assert.Equal(bt.HoverScale, a.Transform.LocalScale.X, 3);

        f.Input.MoveTo(new Vector2(200, 0)); f.Frame();          // a touchable picture is no button
        Assert.False(bt.Hovered || f.Ui.PointerOverPressable);
        Assert.Equal(1f, a.Transform.LocalScale.X, 3);
        Assert.True(plain.Touchable);

        f.Input.MoveTo(new Vector2(-200, 0)); f.Frame();
        // No frame runs between this line and the next assertion, so disabling has to put the
        // scale back to 1 at once.
        bt.IsEnabled = false;                                     // a disabled button does not grow
        Assert.Equal(1f, a.Transform.LocalScale.X, 3);
        f.Input.Hover(false); f.Frame();                          // the mouse left the window (or a finger)
        Assert.False(bt.Hovered);
    }

    [Fact]
    public void A_slider_follows_a_press_and_a_drag_along_its_track_and_reports_where_it_was_let_go()
    {
        var f = new UiFixture();
        var track = f.Widget<UISprite>("track", f.Root.Transform, new(100, 0), new(200, 20));
        // The fill spans x -100 to 100 and so covers the track's left half; being untouchable, it
        // leaves the press at x = 50 to the track.
        var fill = f.Widget<UISprite>("fill", f.Root.Transform, new(0, 0), new(200, 20), touchable: false);
        var bar = fill.Entity.AddComponent<UIProgressBar>();
        bar.Foreground = fill;
        var slider = track.Entity.AddComponent<UISlider>();
        slider.Track = track;
        slider.Bar = bar;
        var released = new List<float>();
        slider.OnRelease += released.Add;
        f.Frame();
        f.Ui.Build();

        f.Input.Press(new Vector2(50, 0)); f.Frame();             // a quarter along the track (0 .. 200)
        Assert.Equal(0.25f, slider.Value, 3);
        f.Input.MoveTo(new Vector2(170, 5)); f.Frame();
        // 170 / 200 = 0.85; the y of 5 plays no part.
        Assert.Equal(0.85f, slider.Value, 3);
        f.Input.MoveTo(new Vector2(400, 0)); f.Frame();           // past the end: full
        Assert.Equal(1f, slider.Value);
        f.Input.Release(); f.Frame();
        // One report for the whole gesture, with the final value and none of those passed on the
        // way.
        Assert.Equal([1f], released);

        f.Input.MoveTo(new Vector2(100, 0));
        // Moving to x = 100 without a press must not set the slider to 0.5; the wheel then takes
        // 0.05 per notch, 1 - 2 * 0.05 = 0.9.
        f.Input.TurnWheel(-2); f.Frame();                         // two notches towards the player: a tenth less
        Assert.Equal(0.9f, slider.Value, 3);
    }
}
