/*
 * Compares rays cast through a RayArea, a set of colliders gathered beforehand, with rays cast
 * through the whole world. Scene builds the shared setting, Gather fills the area for a box, a
 * mask and a left-out body, and AssertSame compares both answers to the same ray. One test moves
 * the area about, one changes the scene after gathering, and one asks with a mask or body the area
 * was not gathered for.
 */
using System.Numerics;
using static PitMerge.Engine.Tests.Physics.PhysicsWorld;
using P = PitMerge.Engine.Physics.Physics;

namespace PitMerge.Engine.Tests.Physics;

/// <summary>Rays cast among gathered colliders find what the world's own rays find, whatever changed since.</summary>
public class RayAreaTests
{
    readonly Host _host = NewHost();
    PhysicsModule World => PhysicsModule.Of(_host);

    /// <summary>Ground, a wall on layer 10, a trigger zone, a car of our own and another car to hit.</summary>
    (Rigidbody self, Rigidbody other) Scene()
    {
        GroundMesh(halfSize: 20f, cells: 8);
        StaticBox("Wall", new Vector3(3, 1, 0), new Vector3(0.5f, 2, 8), layer: 10);
        StaticBox("Zone", new Vector3(0, 0.5f, 0), new Vector3(10, 1, 10), trigger: true);
        var self = DynamicBox("Self", new Vector3(0, 0.6f, 0), new Vector3(1, 0.5f, 2));
        var other = DynamicBox("Other", new Vector3(-15, 0.6f, 1), new Vector3(1, 0.5f, 2));
        _host.Step();
        return (self, other);
    }

    static void AssertSame(bool expectedAny, in RaycastHit expected, bool any, in RaycastHit hit, string what)
    {
        Assert.True(expectedAny == any, $"{what}: hit {any}, the world's ray {expectedAny}");
        // When both rays miss there is no hit to compare. Returning here also matters for the
        // message below, which is built even when the check passes and reads the entities of both
        // hits.
        if (!any) return;
        // Distances and normals are compared exactly, without a tolerance, so the area has to
        // reach its answer by the same arithmetic as the world's ray.
        Assert.True(expected.Collider == hit.Collider && expected.Distance == hit.Distance && expected.Normal == hit.Normal,
            $"{what}: {hit.Entity.Name} at {hit.Distance}, the world's ray {expected.Entity.Name} at {expected.Distance}");
    }

    [Theory]
    [InlineData(P.AllLayers)]
    [InlineData(1 << 10)]
    [InlineData(1 << 0)]
    public void RaysInTheAreaFindExactlyWhatWorldRaysFind(int mask)
    {
        var (self, _) = Scene();
        // The fixed seed repeats the same rays on each run, so the step and ray number in a
        // failure message can be found again.
        var rnd = new Random(5);
        var area = new RayArea();
        // The same area is reused for all 20 places. The centre moves 0.7 along x, and after each
        // five steps it goes back in x and 3 further in z, as step / 5 is a whole-number division.
        // Step 7 gives x = 2 * 0.7 - 1.5 = -0.1 and z = 1 * 3 - 4 = -1.
        for (int step = 0; step < 20; step++)
        {
            // Somewhere new each time: far moves gather the track afresh, near ones keep it.
            var centre = new Vector3(step % 5 * 0.7f - 1.5f, 0.6f, step / 5 * 3f - 4f);
            var min = centre - new Vector3(3, 1.5f, 3);
            var max = centre + new Vector3(3, 1.5f, 3);
            World.Gather(area, min, max, mask, self);
            for (int i = 0; i < 40; i++)
            {
                var from = new Vector3(Lerp(min.X, max.X, rnd), Lerp(min.Y, max.Y, rnd), Lerp(min.Z, max.Z, rnd));
                // Subtracting 0.7 from y instead of 0.5 tilts the rays downwards on average, so
                // more of them meet the ground.
                var dir = Vector3.Normalize(new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.7f, rnd.NextSingle() - 0.5f));
                float length = rnd.NextSingle() * 6f;   // some reach out of the area: cast the usual way
                bool expected = World.Raycast(from, dir, out var e, length, mask, false, self);
                // This overload has no trigger argument and must act like the world's ray with
                // false. Mask and body match those given to Gather.
                bool any = World.Raycast(area, from, dir, out var h, length, mask, self);
                AssertSame(expected, e, any, h, $"step {step} ray {i}");
            }
            // Stepping lets the bodies move, so the next gathering works on a changed world.
            _host.Step();
        }
    }

    /// <summary>
    /// Draws one random number per call, so adding or reordering calls changes all the rays that
    /// follow.
    /// </summary>
    static float Lerp(float a, float b, Random rnd) => a + (b - a) * rnd.NextSingle();

    /// <summary>
    /// Public because it is a parameter type of a public test method.
    /// </summary>
    public enum Change { OtherCarMoved, ColliderAdded, ColliderDisabled, WallMoved, WorldStepped, OwnCarTurned }

    [Theory]
    [InlineData(Change.OtherCarMoved)]
    [InlineData(Change.ColliderAdded)]
    [InlineData(Change.ColliderDisabled)]
    [InlineData(Change.WallMoved)]
    [InlineData(Change.WorldStepped)]
    [InlineData(Change.OwnCarTurned)]
    public void AChangeAfterTheGatheringIsSeen(Change change)
    {
        var (self, other) = Scene();
        var area = new RayArea();
        // Gathering comes before the change. The other car is still near x = -15, outside this
        // box, so the area does not hold it when it is moved in.
        World.Gather(area, new Vector3(-4, -1, -4), new Vector3(4, 2, 4), P.AllLayers, self);
        var wall = Entity.Find("Wall")!;
        switch (change)
        {
            // No step follows this move, or the next two changes, so the area has to notice them
            // without one.
            case Change.OtherCarMoved: other.MovePosition(new Vector3(0, 0.6f, 2.5f)); break;
            case Change.ColliderAdded: StaticBox("New", new Vector3(0, 0.6f, 2.5f), Vector3.One); break;
            case Change.ColliderDisabled: wall.GetComponent<BoxCollider>()!.ColliderEnabled = false; break;
            // The wall's near face goes from x = 2.75 to 1.25, so the ray from x = 0.6 should find
            // it at 0.65 instead of 2.15.
            case Change.WallMoved: wall.Transform.Position = new Vector3(1.5f, 1, 0); _host.Step(); break;
            case Change.WorldStepped: other.MovePosition(new Vector3(0, 0.6f, 2.5f)); _host.Step(); break;
            // The rays leave this body out, so its turning must not change what they find.
            case Change.OwnCarTurned: self.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f)); break;
        }
        // Rays inside the gathered box, across every place a change could be seen: through the old
        // area, then through the same area gathered again (which may keep what the track had).
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1) World.Gather(area, new Vector3(-4, -1, -4), new Vector3(4, 2, 4), P.AllLayers, self);
            foreach (var (from, dir) in new[] { (new Vector3(0, 0.6f, 1.2f), Vector3.UnitZ), (new Vector3(0.6f, 1.2f, 0), Vector3.UnitX), (new Vector3(0, 1.5f, 2.5f), -Vector3.UnitY), (new Vector3(0.8f, 0.6f, 0), -Vector3.UnitX) })
            {
                // The expected answer is taken from the world after the change, not written down,
                // so the test holds whether a move takes effect at once or at the next step.
                bool expected = World.Raycast(from, dir, out var e, 2.5f, P.AllLayers, false, self);
                AssertSame(expected, e, World.Raycast(area, from, dir, out var h, 2.5f, P.AllLayers, self), h, $"{change}, pass {pass}, ray along {dir}");
            }
        }
    }

    [Fact]
    public void AnAreaAnswersOnlyForItsOwnMaskAndLeftOutBody()
    {
        var (self, other) = Scene();
        var area = new RayArea();
        other.MovePosition(new Vector3(-2, 0.6f, 1));
        _host.Step();
        World.Gather(area, new Vector3(-4, -1, -4), new Vector3(4, 2, 4), 1 << 10, self);
        var from = new Vector3(-2, 2, 1);
        // Asked for another mask or body, the area is no answer: the ray is cast the usual way.
        Assert.True(World.Raycast(area, from, -Vector3.UnitY, out var hit, 3f, P.AllLayers, self));
        Assert.Equal("Other", hit.Entity.Name);
        // The shift binds tighter than the bar, so the mask is layers 10 and 0. With null no body
        // is left out, and the area, gathered without Self, cannot give the right answer.
        Assert.True(World.Raycast(area, new Vector3(0, 2, 0), -Vector3.UnitY, out hit, 3f, 1 << 10 | 1, null));
        Assert.Equal("Self", hit.Entity.Name);
        // With the mask and body of the gathering, only the wall could be hit, and it is not under
        // this ray.
        Assert.False(World.Raycast(area, from, -Vector3.UnitY, out _, 3f, 1 << 10, self));
    }
}
