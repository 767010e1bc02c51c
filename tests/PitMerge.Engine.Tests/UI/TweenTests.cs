/*
 * Drives tween components one frame at a time and compares the values they write to the entity or
 * widget with hand-worked ones. The tests pass quarter-second steps, which binary floats hold
 * exactly, so two steps add up to exactly 0.5 s.
 */
using System.Numerics;
using PitMerge.Engine.UI;

namespace PitMerge.Engine.Tests.UI;

public class TweenTests
{
    [Fact]
    public void DelayDurationAndFinishedOnceUnderTheManualClock()
    {
        var f = new UiFixture();
        var e = new Entity("t");
        var tw = e.AddComponent<TweenPosition>();
        tw.From = Vector3.Zero; tw.To = new Vector3(100, 0, 0);
        tw.Delay = 0.5f; tw.Duration = 1f;
        int finished = 0;
        tw.OnFinished += () => finished++;
        // Two frames use up exactly the 0.5 s of Delay, so X is still at From; the movement starts
        // with the next frame.
        f.Frame(0.25f); f.Frame(0.25f);                       // still in the delay
        Assert.Equal(0f, e.Transform.LocalPosition.X, 3);
        f.Frame(0.25f); f.Frame(0.25f);                       // half way
        Assert.Equal(50f, e.Transform.LocalPosition.X, 2);
        f.Frame(0.25f); f.Frame(0.25f);
        Assert.Equal(100f, e.Transform.LocalPosition.X, 3);
        Assert.Equal(1, finished);
        Assert.False(tw.Enabled);
        f.Frame(0.25f);
        Assert.Equal(1, finished);

        tw.ResetToBeginning();
        Assert.Equal(0f, e.Transform.LocalPosition.X, 3);
        tw.PlayForward();
        // One second after the restart is 0.5 s of delay and half of the 1 s run, hence X = 50.
        // Without a second delay X would already be 100.
        for (int i = 0; i < 4; i++) f.Frame(0.25f);
        Assert.Equal(50f, e.Transform.LocalPosition.X, 2);    // the delay ran again
        f.Frame(0.25f); f.Frame(0.25f);
        Assert.Equal(2, finished);
    }

    [Fact]
    public void AlphaAndScaleAndColourTweensIgnoreTimeScaleWhenAsked()
    {
        var f = new UiFixture();
        var w = f.Widget<UISprite>("w", f.Root.Transform, default, new(10, 10));
        var a = w.Entity.AddComponent<TweenAlpha>(); a.From = 1; a.To = 0; a.Duration = 1;
        var s = w.Entity.AddComponent<TweenScale>(); s.From = Vector3.One; s.To = new Vector3(2, 2, 2); s.Duration = 1; s.IgnoreTimeScale = false;
        var c = w.Entity.AddComponent<TweenColor>(); c.From = Color.White; c.To = Color.Black; c.Duration = 1; c.Curve = UITweenCurve.EaseIn;
        // The alpha and colour tweens leave IgnoreTimeScale unset and still move at scale 0, so
        // ignoring the scale is the default.
        f.Host.Time.TimeScale = 0f;
        f.Frame(0.25f); f.Frame(0.25f);
        Assert.Equal(0.5f, w.Alpha, 3);
        Assert.Equal(1f, w.Transform.LocalScale.X, 3);        // scaled time stands still
        Assert.Equal(0.75f, w.Color.R, 3);                    // ease-in: 1 - 0.25
    }
}
