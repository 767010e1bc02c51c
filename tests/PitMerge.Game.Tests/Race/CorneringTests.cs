using System.Numerics;
using PitMerge.Game.Core;
using PitMerge.Game.Race;
using PitMerge.Game.Templates.Tracks;

namespace PitMerge.Game.Tests.Race;

/// <summary>Bend speeds, and races of one car compared with each other: they run alone, as the replays do (other worlds at the same time change the contact order).</summary>
[Collection(PhysicsReplay.Name)]
public class CorneringTests
{
    /// <summary>A flat circle run anticlockwise: one endless bend of the given radius.</summary>
    sealed class Circle(float radius) : ITrackPath
    {
        public float Length => 2 * MathF.PI * radius;
        public int WaypointCount => 64;
        public RoutePoint GetRoutePoint(float dist)
        {
            float a = dist / radius;
            return new RoutePoint(new Vector3(radius * MathF.Cos(a), 0, radius * MathF.Sin(a)), new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)));
        }
    }

    /// <summary>A straight of the given length, then a right-angle bend of radius 6 m (only the direction matters here).</summary>
    sealed class StraightThenBend(float straight) : ITrackPath
    {
        public float Length => 1000f;
        public int WaypointCount => 64;
        public RoutePoint GetRoutePoint(float dist)
        {
            const float r = 6f;
            float a = Math.Clamp((dist - straight) / r, 0f, MathF.PI / 2);
            return new RoutePoint(Vector3.Zero, new Vector3(MathF.Sin(a), 0, MathF.Cos(a)));
        }
    }

    [Fact]
    public void AFastCarReadsABendAsFarAheadAsItNeedsToBrakeForIt()
    {
        var follow = new CarPathFollowNew();
        var track = new StraightThenBend(40f);
        // A car up to about 18 m/s reads the fixed 20 m as it always did, and the bend 40 m off is not its concern yet.
        Assert.Equal(follow.cornerLookAhead, follow.BendReading(12f));
        Assert.Equal(float.PositiveInfinity, follow.CornerSpeed(track, 0f, CorneringGrip.kReferenceCornering, 12f));
        // At 30 m/s it needs about 56 m to brake: it sees the bend and slows from here, in time.
        float limit = follow.CornerSpeed(track, 0f, CorneringGrip.kReferenceCornering, 30f);
        Assert.InRange(limit, MathF.Sqrt(follow.cornerGrip * 6f) + 10f, 28f); // braking begins, no standstill on the straight
        foreach (float odd in new[] { float.NaN, -5f, float.PositiveInfinity })
            Assert.Equal(follow.cornerLookAhead, follow.BendReading(odd));
    }

    [Theory]
    [InlineData(6f, 1f)]        // the early grand prix keep their drivers' strays
    [InlineData(18f, 1f)]
    [InlineData(36f, 0.25f)]    // twice as fast: a quarter of the stray
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void AFastDriverStraysLessFromItsLine(float topSpeed, float share) =>
        Assert.Equal(share, RaceLineSteadiness.Factor(topSpeed), 3);

    [Fact]
    public void ABendAllowsMoreSpeedToABetterCorneringCarAndSaneSpeedsToOddStats()
    {
        var follow = new CarPathFollowNew();
        var bend = new Circle(12f);
        float reference = follow.CornerSpeed(bend, 0f, CorneringGrip.kReferenceCornering);
        Assert.Equal(MathF.Sqrt(follow.cornerGrip * 12f), reference, 0.5f);   // the first grand prix's cars drive as before
        Assert.Equal(reference * MathF.Sqrt(2f), follow.CornerSpeed(bend, 0f, 2 * CorneringGrip.kReferenceCornering), 0.05f);
        Assert.True(follow.CornerSpeed(bend, 0f, 1.2f) < reference);
        foreach (float odd in new[] { float.NaN, 0f, -3f, float.PositiveInfinity, float.NegativeInfinity, 1e30f })
        {
            float v = follow.CornerSpeed(bend, 0f, odd);
            Assert.True(float.IsFinite(v) && v > 0, $"cornering {odd}: {v}");
            float f = CorneringGrip.Factor(odd);
            Assert.InRange(f, CorneringGrip.kMinFactor, CorneringGrip.kMaxFactor);
        }
    }

    static float DistanceAlone(float cornering, float frame = 1f / 60f)
    {
        using var w = new RaceWorld(GamePageType.Stage, 10, seed: 5);
        w.Load();
        var cars = w.Scene._cars.Where(c => c != null).ToList();
        foreach (var rival in cars.Skip(1)) rival!.Entity.SetActive(false);
        var car = cars[0]!;
        car._maxSpeed = 20f;
        car.Force = 175f;
        car._carRotationSpeed = cornering;
        w.Host.RunFor(4.5f, frame); // the countdown
        w.Host.RunFor(30f, frame);
        var f = car.GetComponent<CarPathFollowNew>()!;
        return (f.iLapCounter - 1) * f.Track!.Length + f.progressDistance;
    }

    [Fact]
    public void OnAFastTwistyCircuitABetterCorneringCarCoversMoreGround()
    {
        float plain = DistanceAlone(1.8f), grippy = DistanceAlone(4.5f);
        // The driver lifts for each bend at the speed its cornering allows, so the gain is a tenth or more.
        Assert.True(grippy > plain * 1.1f, $"cornering 1.8: {plain:0} m, 4.5: {grippy:0} m in 30 s");
    }

    [Fact]
    public void AFastCarDrivesTheSameLineAtTenFramesASecondAsAtSixty()
    {
        // The window in the background and the player bot run ten frames a second; the race must not change with that.
        float smooth = DistanceAlone(4.5f), coarse = DistanceAlone(4.5f, 0.1f);
        Assert.True(MathF.Abs(coarse - smooth) < 0.05f * smooth, $"60 fps: {smooth:0} m, 10 fps: {coarse:0} m in 30 s");
    }
}
