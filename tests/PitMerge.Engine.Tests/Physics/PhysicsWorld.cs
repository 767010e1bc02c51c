/*
 * Builds physics scenes for the tests and records what a behaviour hears from them. A test makes a
 * host with NewHost, adds ground, static boxes or bodies with the builders, then moves time on
 * with Step. The builders take no host argument, so the host is made before them. ContactLog is
 * attached to an entity and fills its lists and counter while the frames run.
 */
using System.Numerics;
using PitMerge.Engine.Rendering;

namespace PitMerge.Engine.Tests.Physics;

/// <summary>Small scene builders shared by the physics tests.</summary>
static class PhysicsWorld
{
    public static Host NewHost() => new(new HostOptions { RethrowExceptions = true });

    public static void Step(this Host host, int steps = 1)
    {
        // Time advances by whole fixed steps only, so a run does not depend on the machine's
        // speed. Zero steps runs no frame.
        for (int i = 0; i < steps; i++) host.Frame(TimeState.FixedStep);
    }

    public static Entity StaticBox(string name, Vector3 center, Vector3 size, int layer = 0, string tag = "Untagged", bool trigger = false)
    {
        var e = new Entity(name) { Layer = layer, Tag = tag };
        e.Transform.Position = center;
        var c = e.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return e;
    }

    /// <summary>A flat square of ground at y = 0 made of a grid of triangles (normals up).</summary>
    public static Entity GroundMesh(float halfSize = 20f, int cells = 8, string tag = "Road")
    {
        var e = new Entity("Ground") { Tag = tag };
        var verts = new List<Vector3>();
        var idx = new List<int>();
        float step = 2 * halfSize / cells;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                verts.Add(new Vector3(-halfSize + x * step, 0, -halfSize + z * step));
        // A row has one vertex more than it has cells. With the defaults, step is 5 and row is 9,
        // so the first cell has corners a = 0, b = 1, c = 9, d = 10. Its two triangles share the
        // diagonal b to c. Swapping two indices of a triangle would turn its normal downwards.
        int row = cells + 1;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * row + x, b = a + 1, c = a + row, d = c + 1;
                // Clockwise seen from above: a -> c -> b and b -> c -> d.
                idx.AddRange([a, c, b, b, c, d]);
            }
        e.AddComponent<MeshCollider>().SetTriangles(verts.ToArray(), idx.ToArray());
        return e;
    }

    public static Rigidbody DynamicBox(string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        var e = new Entity(name);
        e.Transform.Position = position;
        e.AddComponent<BoxCollider>().Size = size;
        var rb = e.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A box body standing on four spring probes at its corners.</summary>
    public static (Rigidbody body, SpringProbes springs) ProbeCar(Vector3 position, float mass, float stiffness, float damping, float rest, float probeY = -0.25f)
    {
        var rb = DynamicBox("Car", position, new Vector3(1f, 0.5f, 2f), mass);
        rb.AngularDrag = 2f;
        var springs = rb.Entity.AddComponent<SpringProbes>();
        // The ray reaches 0.3 past the rest length, so a probe can still find ground when its
        // spring is fully extended.
        springs.Stiffness = stiffness; springs.Damping = damping; springs.RestLength = rest; springs.RayLength = rest + 0.3f;
        foreach (var (x, z) in new[] { (-0.45f, 0.9f), (0.45f, 0.9f), (-0.45f, -0.9f), (0.45f, -0.9f) })
        {
            var p = new Entity("Probe");
            p.Transform.SetParent(rb.Transform, false);
            // The small offsets shift the four probes the same way, so they are not symmetric
            // about the body: the first lands at (-0.437, 0.917), not (-0.45, 0.9).
            p.Transform.LocalPosition = new Vector3(x + 0.013f, probeY, z + 0.017f);
            springs.Probes.Add(p.Transform);
        }
        return (rb, springs);
    }
}

/// <summary>Records what a behaviour hears from the physics.</summary>
sealed class ContactLog : Behaviour
{
    public readonly List<string> Events = new();
    public readonly List<Collision> Collisions = new();
    /// <summary>
    /// The log keeps a clone, not the object handed to the callback. A collision without an entity
    /// is logged as a bare "hit:".
    /// </summary>
    protected override void OnCollisionEnter(Collision collision) { Collisions.Add(collision.Clone()); Events.Add("hit:" + collision.Entity?.Name); }
    protected override void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.Entity.Name);
    protected override void OnTriggerExit(Collider other) => Events.Add("exit:" + other.Entity.Name);
    public int Stays;
    protected override void OnTriggerStay(Collider other) => Stays++;
    /// <summary>
    /// Matches by prefix: "hit:" counts all collisions, and "hit:Car" would also count one with
    /// "Car2".
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix));
}
