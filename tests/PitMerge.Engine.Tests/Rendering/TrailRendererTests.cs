/*
 * Checks how a trail lays points behind a moving entity, lets them expire, and outlives the parent
 * it is detached from. MakeOnWheel puts the trail on a child of a wheel; the tests move the wheel,
 * run a frame so the trail can react, and read the points back with the oldest at index 0. A point
 * needs 0.5 units of movement and lives for 1 s, so step length and frame time together decide the
 * expected counts.
 */
using System.Numerics;
using PitMerge.Engine.Rendering;

namespace PitMerge.Engine.Tests.Rendering;

public class TrailRendererTests
{
    readonly Host _host = new(new HostOptions { RethrowExceptions = true });
    const float Dt = 0.1f;

    (Entity wheel, TrailRenderer trail) MakeOnWheel()
    {
        var wheel = new Entity("wheel");
        // The trail sits on a child entity so that Detach has a parent to leave and the wheel can
        // survive the mark.
        var mark = new Entity("mark");
        mark.Transform.SetParent(wheel.Transform, false);
        var trail = mark.AddComponent<TrailRenderer>();
        trail.TimeToLive = 1f;
        trail.MinVertexDistance = 0.5f;
        return (wheel, trail);
    }

    [Fact]
    public void PointsAreLaidAsTheEntityMovesAndExpireAfterTheirTime()
    {
        var (wheel, trail) = MakeOnWheel();
        for (int i = 1; i <= 5; i++) { wheel.Transform.Position = new Vector3(0, 0, i); _host.Frame(Dt); }
        Assert.Equal(6, trail.PointCount); // the first at enabling, then one per metre
        Assert.Equal(new Vector3(0, 0, 5), trail.GetPoint(trail.PointCount - 1).Position);
        wheel.Transform.Position = new Vector3(0, 0, 5.2f); // too close for a new point
        _host.Frame(Dt);
        Assert.Equal(6, trail.PointCount);
        Assert.True(trail.HasHead);
        // Standing still: points older than a second go, oldest first.
        _host.Run(6, Dt);
        // Twelve frames have run, 1.2 s in all. Points laid in the first 0.2 s have reached the
        // one-second limit, so at most three remain.
        Assert.InRange(trail.PointCount, 1, 3);
        _host.Run(10, Dt);
        // All laid points expired; an emitting trail keeps one where it stands.
        Assert.Equal(1, trail.PointCount);
        Assert.Equal(new Vector3(0, 0, 5.2f), trail.GetPoint(0).Position);
    }

    [Fact]
    public void WidthAndColourFollowAge()
    {
        var (_, trail) = MakeOnWheel();
        trail.StartWidth = 0.4f; trail.EndWidth = 0f;
        trail.StartColor = Color.Black; trail.EndColor = Color.Black.WithAlpha(0);
        // The first argument is the time the point was laid, the second the current time: an age
        // of 0.5 s in a 1 s life is halfway, so 0.4 shrinks to 0.2 and alpha falls to 0.5.
        Assert.Equal(0.2f, trail.WidthAt(1.0, 1.5), 4);
        Assert.Equal(0.5f, trail.ColorAt(1.0, 1.5).A, 4);
        // An age of 9 s is held at the end width; carrying the line on would give a negative
        // width.
        Assert.Equal(0f, trail.WidthAt(0, 9), 4);
    }

    [Fact]
    public void DetachedMarkStaysInTheWorldFadesAndGoes()
    {
        var (wheel, trail) = MakeOnWheel();
        for (int i = 1; i <= 4; i++) { wheel.Transform.Position = new Vector3(i, 0, 0); _host.Frame(Dt); }
        trail.Detach();
        Assert.True(trail.IsDetached);
        Assert.Null(trail.Transform.Parent);
        Assert.False(trail.HasHead);
        int count = trail.PointCount;
        var last = trail.GetPoint(count - 1).Position;
        Assert.Equal(new Vector3(4, 0, 0), last);
        // The wheel drives on; the mark does not follow.
        wheel.Transform.Position = new Vector3(20, 0, 0);
        _host.Frame(Dt);
        Assert.Equal(count, trail.PointCount);
        Assert.Equal(last, trail.GetPoint(count - 1).Position);
        // Taken now, because the entity is expected to be destroyed once its last point expires.
        var mark = trail.Entity;
        // 1.2 s outlasts every point. The detached mark then removes its own entity, and the
        // wheel, no longer its parent, is untouched.
        _host.Run(12, Dt);
        Assert.Equal(0, trail.PointCount);
        Assert.True(mark.IsDestroyed);
        Assert.False(wheel.IsDestroyed);
    }

    [Fact]
    public void TurningEmissionOffKeepsTheStripUntilItExpires()
    {
        var (wheel, trail) = MakeOnWheel();
        // The point from enabling already exists here. Three frames last only 0.3 s, so it has not
        // expired, and the movement must add nothing to it.
        trail.Emitting = false;
        for (int i = 1; i <= 3; i++) { wheel.Transform.Position = new Vector3(0, 0, i); _host.Frame(Dt); }
        Assert.Equal(1, trail.PointCount); // only the point from when it was enabled
        Assert.False(trail.Entity.IsDestroyed);
    }

    [Fact]
    public void FullRingDropsTheOldestPoint()
    {
        var (wheel, trail) = MakeOnWheel();
        trail.MaxPoints = 4;
        // Ten frames of 0.01 s are far too short for expiry, so only the ring's size can drop
        // points. Eleven are laid, at z = 0 to 10, and the last four, 7 to 10, remain.
        for (int i = 1; i <= 10; i++) { wheel.Transform.Position = new Vector3(0, 0, i); _host.Frame(0.01f); }
        Assert.Equal(4, trail.PointCount);
        Assert.Equal(7f, trail.GetPoint(0).Position.Z, 4);
        Assert.Equal(10f, trail.GetPoint(3).Position.Z, 4);
    }
}
