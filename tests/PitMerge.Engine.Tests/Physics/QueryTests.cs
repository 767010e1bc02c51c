/*
 * Checks the static physics queries, rays and box overlaps, against small scenes whose answers can
 * be worked out by hand. Each test places boxes or a ground mesh, queries at once without stepping
 * the host, and compares the entity, distance or normal found. Together they pin down which
 * colliders count: layer masks, triggers, a left-out body, disabled colliders, back faces and
 * boxes around the ray's start.
 */
using System.Numerics;
using static PitMerge.Engine.Tests.Physics.PhysicsWorld;
using P = PitMerge.Engine.Physics.Physics;

namespace PitMerge.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each starts with a fresh
    /// host. The builders and queries do not name it, but it has to exist before they run.
    /// </summary>
    readonly Host _host = NewHost();

    [Fact]
    public void RayHitsTheNearestFaceWithDistancePointNormalAndTag()
    {
        StaticBox("Near", new Vector3(0, 0, 5), new Vector3(2, 2, 2), tag: "Wall");
        StaticBox("Far", new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        // The direction has length 3, yet the distance expected below is 4 world units: the box
        // centre at 5 less its half size of 1. A ray that did not normalise its direction would
        // report another number.
        Assert.True(P.Raycast(Vector3.Zero, new Vector3(0, 0, 3), out var hit, 100f));
        Assert.Equal("Near", hit.Entity.Name);
        Assert.Equal("Wall", hit.Tag);
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 4), hit.Point);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), hit.Normal) < 1e-3f);
    }

    [Theory]
    [InlineData(3.9f, false)]
    [InlineData(4.1f, true)]
    public void RayStopsAtItsLength(float length, bool hits)
    {
        // The near face is at z = 4, so a ray of 3.9 ends just short of it and one of 4.1 just
        // reaches it.
        StaticBox("Box", new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        Assert.Equal(hits, P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, length));
    }

    [Fact]
    public void LayerMaskLeavesOtherLayersOut()
    {
        StaticBox("OnEight", new Vector3(0, 0, 5), new Vector3(2, 2, 2), layer: 8);
        StaticBox("OnZero", new Vector3(0, 0, 10), new Vector3(2, 2, 2), layer: 0);
        // The ray has to pass through the nearer box on layer 8 and report the one behind it.
        // Picking the nearest hit first and checking its layer afterwards would fail here.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, P.Mask(0)));
        Assert.Equal("OnZero", hit.Entity.Name);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, P.Mask(8)));
        Assert.Equal("OnEight", hit.Entity.Name);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, P.Mask(3)));
    }

    [Fact]
    public void RayCanLeaveItsOwnBodyOutAndSkipsTriggersUnlessAsked()
    {
        var car = DynamicBox("Car", new Vector3(0, 1, 0), new Vector3(1, 1, 1));
        StaticBox("Zone", new Vector3(0, 0.2f, 0), new Vector3(3, 0.2f, 3), trigger: true);
        GroundMesh();
        // Going down from y = 3, the ray meets the car's top at 1.5, the zone's top at 0.3 and the
        // ground at 0. Each query below removes or adds one of these, so the name found shows
        // which filter worked.
        Assert.True(P.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out var hit, 5f, P.AllLayers, false, null));
        Assert.Equal("Car", hit.Entity.Name);
        Assert.True(P.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out hit, 5f, P.AllLayers, false, car));
        Assert.Equal("Ground", hit.Entity.Name);
        Assert.Equal(3f, hit.Distance, 3);
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-4f);
        // With triggers asked for and the car left out, the zone is nearer than the ground: 2.7
        // against 3.
        Assert.True(P.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out hit, 5f, P.AllLayers, true, car));
        Assert.Equal("Zone", hit.Entity.Name);
    }

    [Theory]
    [InlineData(0f, 0f)]      // a grid vertex shared by six triangles
    [InlineData(2.5f, 2.5f)]  // on a diagonal edge
    [InlineData(5f, 1.3f)]    // on a grid line
    public void RayDownMeshSeamsStillHits(float x, float z)
    {
        // The cells are 5 wide, so x = 5 is a grid line and (2.5, 2.5) lies on the diagonal from
        // (5, 0) to (0, 5). An edge test that is strict on both sides would let such rays slip
        // between triangles.
        GroundMesh(halfSize: 20f, cells: 8);
        Assert.True(P.Raycast(new Vector3(x, 0.5f, z), -Vector3.UnitY, out var hit, 1f));
        Assert.Equal(0.5f, hit.Distance, 4);
    }

    [Fact]
    public void RayStartingInsideABoxPassesOutOfIt()
    {
        // This box spans -1 to 1 and holds the ray's start. Its far side must not count as a hit.
        StaticBox("Around", Vector3.Zero, new Vector3(2, 2, 2));
        StaticBox("Ahead", new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal("Ahead", hit.Entity.Name);
    }

    [Fact]
    public void MeshBackFacesAreNotSeen()
    {
        GroundMesh();
        // The ground is one unit above the start and well within reach, but its normals point up,
        // so the ray meets it from behind.
        Assert.False(P.Raycast(new Vector3(1.1f, -1f, 0.7f), Vector3.UnitY, out _, 5f));
    }

    [Fact]
    public void RotatedAndChildCollidersAreWhereTheirTransformsSay()
    {
        var parent = new Entity("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        var child = new Entity("Child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0, 0, 3); // forward of a parent turned right = +x
        child.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 4);
        // The box is 4 long along the parent's forward (+x): from x = 11 to 15.
        Assert.True(P.Raycast(new Vector3(0, 0, 0), Vector3.UnitX, out var hit, 100f));
        Assert.Equal(11f, hit.Distance, 3);
        // The turned box is only 1 wide along z, so its face is at z = -0.5, 4.5 from the start.
        // Without the parent's rotation, the ray at x = 13 would miss.
        Assert.True(P.Raycast(new Vector3(13, 0, -5), Vector3.UnitZ, out hit, 100f));
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Fact]
    public void DisabledAndInactiveCollidersAreNotHit()
    {
        var box = StaticBox("Box", new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        box.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f));
        // Switching the collider back on shows that the miss came from the flag, and that no step
        // is needed before queries notice.
        box.GetComponent<BoxCollider>()!.Enabled = true;
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f));
        box.SetActive(false);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f));
    }

    [Fact]
    public void OverlapBoxFindsWhatTouchesTheRotatedBox()
    {
        StaticBox("Inside", new Vector3(0, 0, 0.4f), new Vector3(0.2f, 0.2f, 0.2f), tag: "Car");
        StaticBox("Outside", new Vector3(0.5f, 0, 0), new Vector3(0.2f, 0.2f, 0.2f));
        StaticBox("OtherLayer", new Vector3(0, 0, -0.3f), new Vector3(0.2f, 0.2f, 0.2f), layer: 5);
        // Both queries fill the same list. The second expects "Outside" alone, so OverlapBox has
        // to clear what the first one left.
        var found = new List<Collider>();
        // Half-size (0.1, 0.5, 0.5): thin across x.
        P.OverlapBox(Vector3.Zero, new Vector3(0.1f, 0.5f, 0.5f), Quaternion.Identity, P.Mask(0), found);
        Assert.Equal(["Inside"], found.Select(c => c.Entity.Name));
        // Turned a quarter, the same box reaches along x instead.
        P.OverlapBox(Vector3.Zero, new Vector3(0.1f, 0.5f, 0.5f), MathUtil.Euler(0, 90, 0), P.AllLayers, found);
        // The turned box reaches 0.5 along x but only 0.1 along z. "Outside" starts at x = 0.4 and
        // is touched, while the two boxes on the z axis are now missed, even with all layers
        // allowed.
        Assert.Equal(["Outside"], found.Select(c => c.Entity.Name));
    }
}
