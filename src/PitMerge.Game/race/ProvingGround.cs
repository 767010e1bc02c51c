/*
 * Builds a drivable track and car purely from code, and RegisterFallbacks offers them for table
 * paths that have no template. BuildTrack lays everything out by asking OvalPath for a point and
 * direction at a given distance, so walls, start line, grid, checkpoints and AI zones follow any
 * change to the oval's size. BuildCar makes a rigid body with colliders and named anchor children.
 * Entity names and tags act as the contract with the driving code: LapCounterNew, for one, reacts
 * only to colliders tagged "Car".
 */
using System.Globalization;
using System.Numerics;
using PitMerge.Engine;

namespace PitMerge.Game;

/// <summary>
/// A plain oval track and a plain car for trying the driving code where the authored track and
/// car templates are not registered: flat road, walls, start line, grid, checkpoints, AI zones.
/// </summary>
public static class ProvingGround
{
    public const int kCarLayer = 8;
    public const int kWallLayer = 9;
    public const string kTrackPath = "Prefabs/Track/ProvingGround";
    public const string kCarPath = "Prefabs/Car/ProvingCar";

    /// <summary>Registers the proving ground at every track and car path of the tables that has no template yet.</summary>
    public static void RegisterFallbacks(Host host)
    {
        // Needs ResourceMgr and its tables to be in place. Call it after the authored templates
        // are registered, since it fills only paths that are empty at that moment.
        var res = ResourceMgr.Instance!;
        foreach (var gp in res.grandPrixLoader.All)
            if (!host.Templates.Contains(gp._pfPath)) host.Templates.Register(gp._pfPath, BuildTrack);
        foreach (var car in res.carLoader.All)
            if (!host.Templates.Contains(car._pfPath)) host.Templates.Register(car._pfPath, BuildCar);
    }

    /// <summary>A stadium oval: two straights joined by half circles, driven clockwise seen from above.</summary>
    public sealed class OvalPath : Component, ITrackPath
    {
        /// <summary>
        /// With these defaults the lap is 120 + 138.2 = 258.2 m long.
        /// </summary>
        public float straight = 60f, radius = 22f;
        public float Length => 2f * straight + 2f * MathF.PI * radius;
        public int WaypointCount => 4;

        /// <summary>
        /// Wraps the distance into one lap, then subtracts segment after segment until the rest
        /// falls inside one. At 70 m, 10 m remain in the first bend: a = 10 / 22 = 0.45 rad, giving
        /// the point (-19.8, 0, 39.7).
        /// </summary>
        public RoutePoint GetRoutePoint(float dist)
        {
            float len = Length;
            float d = dist % len;
            // The remainder keeps the sign of dist, so -10 is lifted to 248.2, ten metres before
            // the lap's end.
            if (d < 0) d += len;
            float half = straight / 2f, arc = MathF.PI * radius;
            // Segment 1: the straight along +z at x = -radius, from z = -half to +half.
            if (d < straight) return new(new Vector3(-radius, 0f, -half + d), Vector3.UnitZ);
            d -= straight;
            if (d < arc)
            {
                float a = d / radius; // around the centre (0, +half), from -x toward +x over the top
                var p = new Vector3(-radius * MathF.Cos(a), 0f, half + radius * MathF.Sin(a));
                // The derivative of the position along the arc; its length is already 1, so it
                // needs no normalising.
                var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                return new(p, dir);
            }
            d -= arc;
            if (d < straight) return new(new Vector3(radius, 0f, half - d), -Vector3.UnitZ);
            d -= straight;
            {
                float a = d / radius;
                // The second bend turns around (0, -half) from +x back to -x and ends where
                // distance 0 begins, which closes the loop.
                var p = new Vector3(radius * MathF.Cos(a), 0f, -half - radius * MathF.Sin(a));
                var dir = new Vector3(-MathF.Sin(a), 0f, -MathF.Cos(a));
                return new(p, dir);
            }
        }
    }

    /// <summary>
    /// Makes an entity with a box collider and nothing visible; pos and rot are relative to the
    /// parent, and the size goes on the collider, leaving the entity's scale alone.
    /// </summary>
    static Entity Box(string name, Transform parent, Vector3 pos, Vector3 size, Quaternion rot, string tag = "Untagged", int layer = 0, bool trigger = false)
    {
        var e = new Entity(name) { Tag = tag, Layer = layer };
        e.Transform.SetParent(parent, false);
        e.Transform.LocalPosition = pos;
        e.Transform.LocalRotation = rot;
        var c = e.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return e;
    }

    /// <summary>
    /// The route lies at y = 0, level with the top of the road slab, which is 1 m thick and centred
    /// at -0.5. The root stays at the origin while building, so world and local positions agree.
    /// </summary>
    public static Entity BuildTrack()
    {
        var root = new Entity("ProvingGround");
        var pathEntity = new Entity("Track_Path");
        pathEntity.Transform.SetParent(root.Transform, false);
        var path = pathEntity.AddComponent<OvalPath>();

        // Road: one flat slab under the whole oval.
        var road = Box("Road", root.Transform, new Vector3(0f, -0.5f, 0f), new Vector3(120f, 1f, 160f), Quaternion.Identity, "Road");
        _ = road;

        // Walls: around the outside and along the infield, every few metres of path.
        float len = path.Length;
        // Distance from the route to the inner face of each wall: the 1 m thick boxes are centred
        // half a metre further out.
        const float halfWidth = 6f;
        int segments = 64;
        for (int i = 0; i < segments; i++)
        {
            // Sampled at the middle of each piece, so the box reaches equally far both ways.
            float d = (i + 0.5f) * len / segments;
            var rp = path.GetRoutePoint(d);
            // For a direction of +z this is +x. On a clockwise lap the right side is the infield,
            // so subtracting it places the outer wall.
            var right = new Vector3(rp.Direction.Z, 0f, -rp.Direction.X);
            var rot = MathUtil.LookRotation(rp.Direction);
            // Pieces are about 4 m apart along the route but about 5.2 m apart on the outer wall
            // in the bends; the extra 1.5 m makes them overlap there.
            float segLen = len / segments + 1.5f;
            Box("Wall_Out_" + i, root.Transform, rp.Position - right * (halfWidth + 0.5f) + new Vector3(0, 0.5f, 0), new Vector3(1f, 1f, segLen), rot, "Wall", kWallLayer);
            Box("Wall_In_" + i, root.Transform, rp.Position + right * (halfWidth + 0.5f) + new Vector3(0, 0.5f, 0), new Vector3(1f, 1f, segLen), rot, "Wall", kWallLayer);
        }

        // Start line 3 m past path distance 0 (so a car's progress has wrapped before it crosses), the grid behind 0.
        var line = path.GetRoutePoint(3f);
        var start = Box("StartLine_lapCounter", root.Transform, line.Position + new Vector3(0, 1f, 0), new Vector3(2f * halfWidth, 2f, 0.5f),
            MathUtil.LookRotation(line.Direction), "TriggerStart", 0, true);
        // Sits on the trigger's own entity so that it receives the cars' OnTriggerEnter.
        start.AddComponent<LapCounterNew>();
        for (int n = 1; n <= 12; n++)
        {
            // Number 12 is the front of the grid; two columns.
            int row = (12 - n) / 2;
            // Even numbers stand on the left, odd ones on the right.
            float side = (n % 2 == 0 ? -1.5f : 1.5f);
            // Numbers 12 and 11 share row 0, 3 m before the lap's end; numbers 2 and 1 share row
            // 5, 18 m before it.
            var rp = path.GetRoutePoint(len - 3f - row * 3f);
            var right = new Vector3(rp.Direction.Z, 0f, -rp.Direction.X);
            // The zero is a fixed prefix, not padding: number 12 becomes "Start_Position_012", and
            // lookups must use that form.
            var sp = new Entity("Start_Position_0" + n.ToString(CultureInfo.InvariantCulture));
            sp.Transform.SetParent(root.Transform, false);
            sp.Transform.Position = rp.Position + right * side;
            sp.Transform.Rotation = MathUtil.LookRotation(rp.Direction);
        }

        // Checkpoints every 10 m, named by number.
        int cps = (int)(len / 10f);
        // The count is cut to a whole number, 25 for the default oval, and the lap is divided
        // evenly by it, so the real spacing is 10.3 m and the last gap matches the rest.
        for (int i = 0; i < cps; i++)
        {
            var rp = path.GetRoutePoint(i * len / cps);
            var cp = new Entity(i.ToString(CultureInfo.InvariantCulture)) { Tag = "Checkpoint" };
            cp.Transform.SetParent(root.Transform, false);
            cp.Transform.Position = rp.Position;
            cp.Transform.Rotation = MathUtil.LookRotation(rp.Direction);
        }

        // An AI zone at the start of each bend.
        for (int z = 0; z < 2; z++)
        {
            // Both zones lie 5 m before their bend, at 55 m and about 184 m on the default oval,
            // so a car meets them while still on the straight.
            float d = z == 0 ? path.straight - 5f : 2f * path.straight + MathF.PI * path.radius - 5f;
            var rp = path.GetRoutePoint(d);
            var zone = Box("TriggerAI_" + z, root.Transform, rp.Position + new Vector3(0, 1f, 0), new Vector3(2f * halfWidth, 2f, 1f),
                MathUtil.LookRotation(rp.Direction), "TriggerAI", 0, true);
            zone.AddComponent<TriggersAi>();
        }

        var order = new Entity("RespawnOrderList");
        order.Transform.SetParent(root.Transform, false);
        order.AddComponent<RespawnOrder>();

        // Three overview placements at heights 70, 80 and 90 with the same 45 degree tilt; the
        // lowest one looks straight at the centre of the oval.
        for (int c = 0; c < 3; c++)
        {
            var cam = new Entity("CamPos_" + c.ToString(CultureInfo.InvariantCulture));
            cam.Transform.SetParent(root.Transform, false);
            cam.Transform.Position = new Vector3(0f, 70f + 10f * c, -70f);
            cam.Transform.Rotation = MathUtil.Euler(45f, 0f, 0f);
        }
        return root;
    }

    /// <summary>
    /// Attaches neither CarCtrl nor CarPathFollowNew; LapCounterNew ignores the car until it has
    /// both.
    /// </summary>
    public static Entity BuildCar()
    {
        var root = new Entity("ProvingCar") { Tag = "Car", Layer = kCarLayer };
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 1f;
        rb.AngularDrag = 0.05f;
        // Tagged "Car" itself, because LapCounterNew tests the tag of the collider that touched
        // the line, not that of the root.
        var body = Box("BodyCollider", root.Transform, new Vector3(0f, 0.25f, 0f), new Vector3(0.9f, 0.3f, 1.8f), Quaternion.Identity, "Car", kCarLayer);
        _ = body;
        // A trigger left untagged, so it passes over the start line without counting as a second
        // crossing.
        var roof = Box("ColliderCarOnBack", root.Transform, new Vector3(0f, 0.5f, 0f), new Vector3(0.6f, 0.1f, 1.0f), Quaternion.Identity, "Untagged", kCarLayer, true);
        _ = roof;
        Child("t_ApplyForce", root.Transform, new Vector3(0f, 0.05f, 0.1f));
        var front = Child("Front_Collider", root.Transform, new Vector3(0f, 0.25f, 0.95f));
        _ = front;
        Child("Pivot_FrontRight", root.Transform, new Vector3(0.5f, 0.25f, 0.6f));
        Child("Pivot_RearRight", root.Transform, new Vector3(0.5f, 0.25f, -0.6f));
        var grp = Child("Grp_BodyPlusBlobShadow", root.Transform, Vector3.Zero);
        for (int i = 0; i < 4; i++)
        {
            // Even indices are on the right and the first two in front: 0 front right, 1 front
            // left, 2 rear right, 3 rear left.
            float x = i % 2 == 0 ? 0.37f : -0.37f;
            float z = i < 2 ? 0.62f : -0.62f;
            // The ray origins hang from the root while the wheels hang from the body group, so
            // moving or tilting that group leaves the rays in place.
            Child("RayCastWheel_" + i.ToString(CultureInfo.InvariantCulture), root.Transform, new Vector3(x + 0.013f, 0.15f, z + 0.017f));
            var g = Child("Grp_Wheel_" + i.ToString(CultureInfo.InvariantCulture), grp.Transform, new Vector3(x, 0.12f, z));
            // Wheel_Z is nested in Wheel_X, so a rotation of the outer one carries the inner one
            // along and each can turn separately.
            var wx = Child("Wheel_X_" + i.ToString(CultureInfo.InvariantCulture), g.Transform, Vector3.Zero);
            Child("Wheel_Z_" + i.ToString(CultureInfo.InvariantCulture), wx.Transform, Vector3.Zero);
        }
        var slow = Child("Front_Ray_SlowCar", root.Transform, new Vector3(0f, 0.2f, 0.95f));
        _ = slow;
        // Each sound gets a source on a child of its own, so the three can play at once with
        // separate settings.
        foreach (var s in new[] { "a_Engine", "a_Skid", "a_Impact" })
            Child(s, root.Transform, Vector3.Zero).AddComponent<AudioSource>();
        return root;
    }

    /// <summary>
    /// Makes an empty anchor without a collider, unrotated relative to its parent.
    /// </summary>
    static Entity Child(string name, Transform parent, Vector3 local)
    {
        var e = new Entity(name);
        e.Transform.SetParent(parent, false);
        e.Transform.LocalPosition = local;
        return e;
    }
}
