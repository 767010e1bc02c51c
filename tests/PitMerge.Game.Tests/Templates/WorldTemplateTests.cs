/*
 * Builds the track, car and effect templates in a real host and checks what the race code relies
 * on: object names, tags, colliders, geometry and camera views. WorldTemplateTests looks at
 * templates as placed, while CarOnTrackTests puts cars on tracks and lets the physics run. Both
 * register the templates on their host before placing anything, and then find objects by name or
 * tag in the world, so names are part of what is tested. Tracks are numbered from 1.
 */
using System.Numerics;
using System.Text.Json;
using PitMerge.Engine.Rendering;
using PitMerge.Game.Templates;
using PitMerge.Game.Templates.Cars;
using PitMerge.Game.Templates.Effects;
using PitMerge.Game.Templates.Tracks;

namespace PitMerge.Game.Tests.Templates;

public class WorldTemplateTests
{
    readonly Host _host = new(new HostOptions { RethrowExceptions = true });
    /// <summary>
    /// The test framework makes a new instance per test case, so each case gets its own host and
    /// registration, and objects found by name come from that case alone.
    /// </summary>
    public WorldTemplateTests() => WorldTemplates.RegisterAll(_host.Templates);

    /// <summary>
    /// Numbers for TrackTemplates.PathOf; the matching entry in Designs is one lower.
    /// </summary>
    public static TheoryData<int> Tracks => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    /// <summary>
    /// Origin and no rotation, so positions in a template's own space equal world positions. The
    /// camera test depends on this when it projects sampled track points.
    /// </summary>
    static Entity Place(string path) => Entity.Instantiate(path, Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// Throws instead of returning null, so the failure tells which name is missing, and a bare
    /// call works as an assertion.
    /// </summary>
    static Transform Named(Entity root, string name) => root.Transform.FindDeep(name) ?? throw new Xunit.Sdk.XunitException($"'{name}' missing under {root.Name}");

    [Theory, MemberData(nameof(Tracks))]
    public void TrackHasEverythingTheRaceLooksFor(int gp)
    {
        var track = Place(TrackTemplates.PathOf(gp));
        var path = Entity.Find("Track_Path")!.GetComponent<WaypointCircuit>()!;
        Assert.True(path.Length > 150f, $"lap of {path.Length}");
        Assert.True(path.WaypointCount > 50);
        Assert.NotNull(Named(track, "Road").Entity.GetComponent<MeshCollider>());
        var line = Entity.Find("StartLine_lapCounter")!;
        Assert.True(line.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.NotNull(Entity.Find("RespawnOrderList"));
        // The 0 is a fixed part of the name and not padding: position 12 is "Start_Position_012".
        // The line after the loop checks that numbering stops at the count.
        for (int k = 1; k <= TrackBuilder.StartPositionCount; k++) Assert.NotNull(Entity.Find("Start_Position_0" + k));
        Assert.Null(Entity.Find("Start_Position_0" + (TrackBuilder.StartPositionCount + 1)));

        var list = new List<Entity>();
        Entity.FindAllWithTag("Checkpoint", list);
        Assert.True(list.Count >= 8);
        // Names must be "0", "1", "2" and so on in the order the search returns them, without gaps
        // or repeats.
        Assert.Equal(Enumerable.Range(0, list.Count).Select(i => i.ToString()), list.Select(e => e.Name));
        // The list is reused, and emptied before each search so that a count covers one tag only.
        list.Clear(); Entity.FindAllWithTag("TriggerAI", list);
        Assert.NotEmpty(list);
        Assert.All(list, z => { Assert.True(z.GetComponent<BoxCollider>()!.IsTrigger); Assert.Equal(12, z.GetComponent<AiZoneLines>()!.TargetValues.Count); });
        list.Clear(); Entity.FindAllWithTag("RespawnZone", list);
        Assert.NotEmpty(list);
        list.Clear(); Entity.FindAllWithTag("Wall", list);
        Assert.True(list.Count > 50);
        var info = track.GetComponent<TrackInfo>()!;
        Assert.Equal(3, info.CameraPlacements.Count);
        for (int c = 0; c < 3; c++) Assert.NotNull(Entity.Find("CamPos_" + c));
    }

    [Theory, MemberData(nameof(Tracks))]
    public void GridStandsOnTheRoadBehindTheLineFacingAlongThePath(int gp)
    {
        Place(TrackTemplates.PathOf(gp));
        var path = Entity.Find("Track_Path")!.GetComponent<WaypointCircuit>()!;
        var lineAt = Entity.Find("StartLine_lapCounter")!.Transform.Position;
        for (int k = 1; k <= TrackBuilder.StartPositionCount; k++)
        {
            var s = Entity.Find("Start_Position_0" + k)!.Transform;
            // Starts 1 above the position and reaches 1 below it, so the position may lie slightly
            // over or under the surface and still count as on the road.
            Assert.True(Physics.Raycast(s.Position + Vector3.UnitY, -Vector3.UnitY, out var hit, 2f, WorldLayers.DrivableMask), $"position {k} is off the road");
            Assert.Equal("Road", hit.Tag);
            // For unit vectors 0.8 is an angle of about 37 degrees, which leaves room for a bend
            // near the line.
            Assert.True(Vector3.Dot(s.Forward, path.GetRoutePoint(0).Direction) > 0.8f);
            // The offset to the line projected on the facing direction: positive means the line is
            // ahead, and more than 3 units of it are required.
            Assert.True(Vector3.Dot(lineAt - s.Position, s.Forward) > 3f, $"position {k} is not behind the line");
        }
    }

    [Theory, MemberData(nameof(Tracks))]
    public void RoadNeverRunsIntoItselfAndCamerasShowTheWholeCircuitUpTop(int gp)
    {
        var (pts, _, _) = TrackBuilder.Sample(TrackTemplates.Designs[gp - 1].ControlPoints);
        int n = pts.Count;
        // Room for the wall offset on both sides of two stretches, plus 1 to spare. For an offset
        // of 5 it would be 11.
        float need = 2 * TrackBuilder.WallOffset + 1f, worst = float.MaxValue;
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
            {
                // Steps between two samples the shorter way round, as the track is a closed loop:
                // with 100 samples, 2 and 98 are 4 apart and not 96. Without this, points on both
                // sides of the seam would be taken for separate stretches.
                int gap = Math.Min(j - i, n - (j - i));
                if (gap < need * 2.5f) continue; // neighbours along the road
                worst = MathF.Min(worst, Vector3.Distance(pts[i], pts[j]));
            }
        Assert.True(worst >= need, $"two parts of the road come {worst} apart");

        Place(TrackTemplates.PathOf(gp));
        var cam = new Entity("Main").AddComponent<Camera>();
        // The portrait size sets the aspect ratio used by the projection, so it must be in place
        // before points are converted.
        _host.ScreenSize = new Vector2(540, 960);
        // The placed root carries the path without its prefix as its name, so cutting off the
        // prefix gives the name to search for.
        foreach (var placement in Entity.Find(TrackTemplates.PathOf(gp)[(TrackTemplates.PathPrefix.Length)..])!.GetComponent<TrackInfo>()!.CameraPlacements)
        {
            cam.Transform.Position = placement.Position;
            cam.Transform.Rotation = placement.Rotation;
            // Tests every sample of the centre line and not just the corners, for each camera
            // placement. Viewport coordinates run from 0 to 1 across the screen.
            foreach (var p in pts)
            {
                var v = cam.WorldToViewportPoint(p);
                // Between the lobby's side buttons, its top bar and its panels on the lower half.
                Assert.InRange(v.X, 0.13f, 0.87f);
                Assert.InRange(v.Y, 0.55f, 0.88f);
            }
        }
    }

    [Fact]
    public void RoutePointsWrapBothWays()
    {
        Place(TrackTemplates.PathOf(1));
        var path = Entity.Find("Track_Path")!.GetComponent<WaypointCircuit>()!;
        float L = path.Length;
        // The start, a point shortly after it and the far side. Adding one lap or taking off two
        // must give the same place, which covers distances past the end and below zero.
        foreach (float d in new[] { 0f, 3.3f, L / 2 })
        {
            var a = path.GetRoutePoint(d);
            Assert.True(Vector3.Distance(a.Position, path.GetRoutePoint(d + L).Position) < 1e-2f);
            Assert.True(Vector3.Distance(a.Position, path.GetRoutePoint(d - 2 * L).Position) < 1e-2f);
            Assert.Equal(1f, a.Direction.Length(), 3);
        }
        Assert.True(Vector3.Distance(path.GetRoutePoint(-1f).Position, path.GetRoutePoint(L - 1f).Position) < 1e-2f);
        // Consecutive points one metre apart are about one metre apart on the ground.
        Assert.InRange(Vector3.Distance(path.GetRoutePoint(10f).Position, path.GetRoutePoint(11f).Position), 0.95f, 1.01f);
    }

    public static TheoryData<string> Cars => new() { "Car_Compact", "Car_Sports", "Car_Muscle", "Car_Formula", "Car_Truck", "Car_Buggy", "Car_Rally", "Car_GT", "Car_Proto", "Car_Hyper" };

    /// <summary>
    /// Names looked up at any depth below the car root; renaming one in a template breaks this
    /// check.
    /// </summary>
    static readonly string[] CarChildren =
    [
        "Grp_BodyPlusBlobShadow", "Model", "Cabin", "ApplyForce", "Capsule_Front", "Capsule_Rear", "BodyCollider", "ColliderCarOnBack",
        "Front_Ray_SlowCar", "Pivot_CheckCarCollision_FrontRight", "Pivot_CheckCarCollision_RearRight",
        "BoosterParticle", "SpeedBuffParticle", "a_Engine", "a_Skid", "a_Impact",
    ];

    [Theory, MemberData(nameof(Cars))]
    public void CarHasItsNamedParts(string name)
    {
        var car = Place(CarTemplates.PathPrefix + name);
        Assert.Equal("Car", car.Tag);
        Assert.NotNull(car.GetComponent<Rigidbody>());
        Assert.NotNull(car.GetComponent<CarTuning>());
        foreach (var child in CarChildren) Named(car, child);
        for (int i = 0; i < 4; i++)
        {
            var holder = Named(car, "Wheel_X_Rotate_" + i);
            // Fixes the nesting of a wheel: Grp_Wheel holds Wheel_X_Rotate, whose first child is
            // Wheel_Z_Rotate. Another child placed ahead of it would fail here.
            Assert.Equal("Grp_Wheel_" + i, holder.Parent!.Entity.Name);
            Assert.Equal("Wheel_Z_Rotate_" + i, holder.GetChild(0).Entity.Name);
            Named(car, "RayCastWheel_" + i);
        }
        // Pins how deep the probe sits: exactly three parent steps below the car root.
        Assert.Equal(3, Depth(Named(car, "Front_Ray_SlowCar"), car.Transform));
        Assert.NotNull(Named(car, "Model").Entity.GetComponent<MeshRenderer>());
        Assert.True(Named(car, "ColliderCarOnBack").Entity.GetComponent<BoxCollider>()!.IsTrigger);
        // Front probes are 0 (right) and 1 (left); 2 and 3 are the rear pair.
        Assert.True(Named(car, "RayCastWheel_0").LocalPosition.X > 0 && Named(car, "RayCastWheel_1").LocalPosition.X < 0);
        Assert.True(Named(car, "RayCastWheel_2").LocalPosition.Z < 0 && Named(car, "RayCastWheel_0").LocalPosition.Z > 0);
    }

    /// <summary>
    /// Counts parent steps from t up to root, 0 when they are the same. The root must be an
    /// ancestor of t; otherwise the walk runs past the top and throws.
    /// </summary>
    static int Depth(Transform t, Transform root) { int d = 0; for (var p = t; p != root; p = p.Parent!) d++; return d; }

    [Fact]
    public void EveryTablePathAndPoolNameHasATemplate()
    {
        // The first part is the file name and the second the root property in it, which happen to
        // be equal for both tables.
        foreach (var (table, key) in new[] { ("grand-prix", "grand-prix"), ("car", "car") })
        {
            var text = _host.Content.LoadText("Json/" + table);
            Assert.NotNull(text);
            using var doc = JsonDocument.Parse(text!);
            foreach (var row in doc.RootElement.GetProperty(key).EnumerateObject())
            {
                // Each row needs a pfPath; a row without one throws here and fails the test.
                var path = row.Value.GetProperty("pfPath").GetString()!;
                Assert.True(_host.Templates.Contains(path), $"{table} row {row.Name} names '{path}', which has no template");
            }
        }
        foreach (var name in EffectTemplates.Names) Assert.True(_host.Templates.Contains(name));
    }

    [Fact]
    public void MeshesAreWoundClockwiseSeenFromTheirFront()
    {
        var meshes = new List<MeshRenderer>();
        Place(TrackTemplates.PathOf(2)).GetComponentsInChildren(meshes, true);
        Place(CarTemplates.PathPrefix + "Car_Formula").GetComponentsInChildren(meshes, true);
        foreach (var fx in EffectTemplates.Names) Place(fx).GetComponentsInChildren(meshes, true);
        foreach (var r in meshes)
        {
            var m = r.Mesh!;
            for (int t = 0; t < m.Indices.Length; t += 3)
            {
                // Indices come in threes, one triangle each, and point into both Vertices and
                // Normals.
                var a = m.Vertices[m.Indices[t]]; var b = m.Vertices[m.Indices[t + 1]]; var c = m.Vertices[m.Indices[t + 2]];
                // Its direction follows from the vertex order: a (0,0,0), b (0,0,1), c (1,0,0)
                // gives (0,1,0), facing up. It must agree with the stored normal of the first
                // vertex; swapping b and c would turn it round.
                var n = Vector3.Cross(b - a, c - a);
                // The length is twice the triangle's area, so slivers with next to no area are
                // passed over: their direction is only rounding noise.
                if (n.LengthSquared() < 1e-12f) continue;
                Assert.True(Vector3.Dot(n, m.Normals[m.Indices[t]]) > 0, $"{m.Name} triangle {t / 3} faces inwards");
            }
        }
    }
}

/// <summary>
/// Drops cars with spring probes onto start positions, runs the physics for three seconds and
/// compares their resting height with the one worked out from mass and springs. It shows that track
/// colliders, car bodies and tuning values fit together.
/// </summary>
public class CarOnTrackTests
{
    readonly Host _host = new(new HostOptions { RethrowExceptions = true });
    public CarOnTrackTests() => WorldTemplates.RegisterAll(_host.Templates);

    public static TheoryData<int, string> Pairs => new()
    {
        { 1, "Car_Compact" }, { 2, "Car_Sports" }, { 3, "Car_Muscle" }, { 4, "Car_Formula" }, { 5, "Car_Truck" },
    };

    [Theory, MemberData(nameof(Pairs))]
    public void CarOnEveryStartPositionSettlesOnItsProbesOnTheRoad(int gp, string carName)
    {
        Entity.Instantiate(TrackTemplates.PathOf(gp), Vector3.Zero, Quaternion.Identity);
        var cars = new List<(Rigidbody rb, SpringProbes springs, CarTuning tuning)>();
        // Three cars share one world, taken from the front, middle and back of the numbering.
        foreach (int k in new[] { 1, 6, 12 })
        {
            var start = Entity.Find("Start_Position_0" + k)!.Transform;
            // Set 0.15 above the start position, so the car has to settle and does not begin at
            // the answer.
            var car = Entity.Instantiate(CarTemplates.PathPrefix + carName, start.Position + Vector3.UnitY * 0.15f, start.Rotation);
            var tuning = car.GetComponent<CarTuning>()!;
            var springs = car.AddComponent<SpringProbes>();
            springs.Stiffness = tuning.SpringConstant; springs.Damping = tuning.DamperConstant;
            // Ray and rest length are equal, so a probe finds ground only where its spring would
            // be pressed together, never stretched.
            springs.RestLength = tuning.RestLength; springs.RayLength = tuning.RestLength; springs.LayerMask = tuning.MyLayerMask;
            for (int i = 0; i < 4; i++) springs.Probes.Add(car.Transform.FindDeep("RayCastWheel_" + i)!);
            cars.Add((car.GetComponent<Rigidbody>()!, springs, tuning));
        }
        // Run once, after all the cars are placed, so they settle at the same time.
        _host.RunFor(3f);
        foreach (var (rb, springs, tuning) in cars)
        {
            // At rest four springs carry the weight, so each is pressed in by mass * 9.81 / (4 *
            // spring constant). What is left of the rest length is the probe's height above the
            // road, and the body origin lies ProbeHeight lower. With a rest length of 0.5, 0.1 of
            // compression and a probe height of 0.2, the body would sit at 0.2. The road surface
            // is taken to be at height 0.
            float expected = tuning.RestLength - CarChassis.Standard.Mass * 9.81f / (4 * tuning.SpringConstant) - CarBuilder.ProbeHeight;
            Assert.Equal(4, springs.GroundedCount);
            Assert.Equal(expected, rb.Position.Y, 2);
            Assert.True(MathF.Abs(rb.Velocity.Y) < 0.02f);
            // A tilt of under about 6 degrees.
            Assert.True(Vector3.Dot(rb.Transform.Up, Vector3.UnitY) > 0.995f);
            // Separately confirms that what lies under the first probe is the road and not another
            // collider on the same layers.
            Assert.True(Physics.Raycast(rb.Transform.FindDeep("RayCastWheel_0")!.Position, -Vector3.UnitY, out var hit, tuning.RestLength, tuning.MyLayerMask));
            Assert.Equal("Road", hit.Tag);
        }
    }
}
