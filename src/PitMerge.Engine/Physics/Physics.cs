/*
 * Gives game code static entry points to physics queries and settings, which are passed on to the
 * PhysicsModule of Host.Current. The module is looked up at every call, so once the current host
 * changes, later calls reach the other world. A ray reports through RaycastHit, which stores the
 * collider and contact data and reads the entity, tag and body from the collider only when asked.
 */
using System.Numerics;

namespace PitMerge.Engine.Physics;

/// <summary>What a ray hit.</summary>
public readonly struct RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
{
    public Collider Collider { get; } = collider;
    public Vector3 Point { get; } = point;
    public Vector3 Normal { get; } = normal;
    public float Distance { get; } = distance;
    /// <summary>
    /// This and the members below read through Collider at the time of access, so they throw on a
    /// default hit, whose Collider is null.
    /// </summary>
    public Entity Entity => Collider.Entity;
    public Transform Transform => Collider.Transform;
    public string Tag => Collider.Entity.Tag;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>Static access to the current host's physics world.</summary>
public static class Physics
{
    /// <summary>
    /// Minus one has all 32 bits set, so it matches every layer bit.
    /// </summary>
    public const int AllLayers = -1;
    public const int DefaultLayer = 0;

    static PhysicsModule World => PhysicsModule.Of(Host.Current);

    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
        => World.Raycast(origin, direction, out hit, maxDistance, layerMask);

    /// <summary>A ray that may hit triggers and may leave one body out (a car's own probes).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers, Rigidbody? ignore)
        => World.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers, ignore);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
        => World.Raycast(origin, direction, out _, maxDistance, layerMask);

    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask, List<Collider> results, bool includeTriggers = true)
        => World.OverlapBox(center, halfExtents, rotation, layerMask, results, includeTriggers);

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => World.GetIgnoreLayerCollision(layerA, layerB);

    /// <summary>A mask of the given layers.</summary>
    public static int Mask(params int[] layers)
    {
        int m = 0;
        // Mask(0, 3) gives 1 | 8 = 9, and no layers give 0. The clamp matters because C# wraps
        // shift counts: without it layer 32 would set bit 0, while now it counts as 31.
        foreach (var l in layers) m |= 1 << Math.Clamp(l, 0, 31);
        return m;
    }
}
