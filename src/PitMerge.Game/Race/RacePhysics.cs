using System.Numerics;

namespace PitMerge.Game.Race;

/// <summary>What a race ray reports.</summary>
public struct RaceHit
{
    public float Distance;
    public Vector3 Point;
    public Vector3 Normal;
    public Entity? Entity;

    /// <summary>The tag of the hit collider's entity ("" for none).</summary>
    public readonly string Tag => Entity?.Tag ?? "";
}

/// <summary>The rigid-body operations the car code uses.</summary>
public interface IRaceBody
{
    Vector3 Position { get; }
    Quaternion Rotation { get; }
    Vector3 Velocity { get; set; }
    Vector3 AngularVelocity { get; set; }
    float Mass { get; set; }
    /// <summary>Centre of mass in body space.</summary>
    Vector3 CenterOfMass { get; set; }
    bool IsKinematic { get; set; }
    void AddForceAtPosition(Vector3 force, Vector3 worldPosition);
    void AddRelativeForce(Vector3 localForce);
    void AddTorque(Vector3 torque);
    /// <summary>An instant velocity change at a world point (mass-scaled impulse).</summary>
    void AddVelocityChangeAtPosition(Vector3 deltaV, Vector3 worldPosition);
    void MoveRotation(Quaternion rotation);
    /// <summary>Puts the body (and its entity) at a pose at once.</summary>
    void Teleport(Vector3 position, Quaternion rotation);
}

/// <summary>The physics queries the race needs; the engine's physics module answers them.</summary>
public interface IRacePhysics
{
    /// <summary>The rigid body of a car entity, or null.</summary>
    IRaceBody? BodyOf(Entity entity);

    /// <summary>
    /// The nearest hit of a ray on the layers of the mask; colliders under <paramref name="ignoreRoot"/>
    /// (the casting car) are skipped, as a ray starting inside its own car would be.
    /// </summary>
    bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaceHit hit, Entity? ignoreRoot = null);

    /// <summary>Whether a collider tagged <paramref name="tag"/> and not under <paramref name="exclude"/> overlaps the box.</summary>
    bool OverlapBoxWithTag(Vector3 center, Vector3 halfExtents, Quaternion rotation, string tag, Entity? exclude);

    /// <summary>
    /// Gathers what the rays of <paramref name="rays"/> could hit inside <paramref name="bounds"/>, so
    /// that the rays a car casts there next cost less; without it every ray is cast on its own.
    /// </summary>
    void Gather(RaceRays rays, in RayBounds bounds) { }

    /// <summary>A ray on the mask of <paramref name="rays"/>, its car left out: the same hit as <see cref="Raycast(Vector3, Vector3, float, int, out RaceHit, Entity?)"/>.</summary>
    bool Raycast(RaceRays rays, Vector3 origin, Vector3 direction, float maxDistance, out RaceHit hit)
        => Raycast(origin, direction, maxDistance, rays.LayerMask, out hit, rays.IgnoreRoot);
}

/// <summary>
/// One caller's batch of rays in a physics step (a car's wheels, its obstacle rays): a mask, the
/// car they leave out and the colliders last gathered around them. Made once, reused every step.
/// </summary>
public sealed class RaceRays(int layerMask, Entity? ignoreRoot)
{
    public int LayerMask = layerMask;
    public Entity? IgnoreRoot = ignoreRoot;
    internal readonly RayArea Area = new();
    readonly List<(Transform origin, Vector3 localDirection, float length)> _covered = new();

    /// <summary>
    /// Another component's ray from a part of the same car (along <paramref name="localDirection"/> in
    /// the part's frame): each gathering takes its segment in, so that it too is cast among the gathered.
    /// </summary>
    public void Cover(Transform origin, Vector3 localDirection, float length) => _covered.Add((origin, localDirection, length));

    internal void AddCovered(ref RayBounds bounds)
    {
        foreach (var (origin, dir, length) in _covered) bounds.AddRay(origin.Position, Vector3.Transform(dir, origin.Rotation), length);
    }
}

/// <summary>The race's rays, cast through the run's physics.</summary>
public static class RacePhysics
{
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaceHit hit, Entity? ignoreRoot = null)
        => RaceContext.Current.Physics.Raycast(origin, direction, maxDistance, layerMask, out hit, ignoreRoot);

    /// <inheritdoc cref="IRacePhysics.Gather"/>
    public static void Gather(RaceRays rays, RayBounds bounds)
    {
        rays.AddCovered(ref bounds);
        RaceContext.Current.Physics.Gather(rays, bounds);
    }

    /// <summary>
    /// A ray of another component of the same car, cast among what <paramref name="near"/> gathered
    /// when it has this mask and car (else on its own): the same hit either way.
    /// </summary>
    public static bool Raycast(RaceRays? near, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaceHit hit, Entity? ignoreRoot)
        => near != null && near.LayerMask == layerMask && near.IgnoreRoot == ignoreRoot
            ? Raycast(near, origin, direction, maxDistance, out hit)
            : Raycast(origin, direction, maxDistance, layerMask, out hit, ignoreRoot);

    /// <summary>A ray of a gathered batch (see <see cref="RaceRays"/>).</summary>
    public static bool Raycast(RaceRays rays, Vector3 origin, Vector3 direction, float maxDistance, out RaceHit hit)
        => RaceContext.Current.Physics.Raycast(rays, origin, direction, maxDistance, out hit);
}
