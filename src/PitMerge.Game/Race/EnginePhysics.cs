/*
 * Adapts the engine's physics calls and Rigidbody to the interfaces the race code works with. A
 * ray is cast either directly, or in two steps: Gather fills rays.Area for a box, then the
 * RaceRays overload of Raycast queries that area. Both paths end in Report, which translates the
 * engine's hit. The shared Instance keeps a scratch list and a one-entry body cache between calls,
 * so its calls must not run at the same time.
 */
using System.Numerics;

namespace PitMerge.Game.Race;

/// <summary>The race's physics queries answered by the engine's rigid-body world.</summary>
public sealed class EngineRacePhysics : IRacePhysics
{
    public static readonly EngineRacePhysics Instance = new();
    readonly List<Collider> _overlap = new();
    Entity? _lastRoot;
    Rigidbody? _lastBody;

    public IRaceBody? BodyOf(Entity entity)
    {
        var rb = entity.GetComponent<Rigidbody>();
        // A new wrapper is made on each call, so callers that need a body often should keep the
        // one they got.
        return rb == null ? null : new RigidbodyRaceBody(rb);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaceHit hit, Entity? ignoreRoot = null)
        => Report(Physics.Raycast(origin, direction, out var h, maxDistance, layerMask, false, IgnoredBody(ignoreRoot)), h, out hit);

    public void Gather(RaceRays rays, in RayBounds bounds)
    {
        if (bounds.IsEmpty) return;
        PhysicsModule.Of(Host.Current).Gather(rays.Area, bounds.Min, bounds.Max, rays.LayerMask, IgnoredBody(rays.IgnoreRoot));
    }

    /// <summary>
    /// Asks the module that gathered the area, and falls back to the current host's module when
    /// GatheredIn is null.
    /// </summary>
    public bool Raycast(RaceRays rays, Vector3 origin, Vector3 direction, float maxDistance, out RaceHit hit)
        => Report((rays.Area.GatheredIn ?? PhysicsModule.Of(Host.Current)).Raycast(rays.Area, origin, direction, out var h, maxDistance, rays.LayerMask, IgnoredBody(rays.IgnoreRoot)), h, out hit);

    /// <summary>
    /// A null root ignores nothing. A root without a Rigidbody is remembered as null too, so it is
    /// not looked up again until another root comes in.
    /// </summary>
    Rigidbody? IgnoredBody(Entity? root)
    {
        if (root == null) return null;
        // Cars cast many rays a step from the same root: remember its body.
        if (root != _lastRoot) { _lastRoot = root; _lastBody = root.GetComponent<Rigidbody>(); }
        return _lastBody;
    }

    static bool Report(bool any, in RaycastHit h, out RaceHit hit)
    {
        // On a miss the hit is all defaults, with Distance 0, so callers must test the returned
        // bool first.
        hit = any ? new RaceHit { Distance = h.Distance, Point = h.Point, Normal = h.Normal, Entity = h.Entity } : default;
        return any;
    }

    public bool OverlapBoxWithTag(Vector3 center, Vector3 halfExtents, Quaternion rotation, string tag, Entity? exclude)
    {
        Physics.OverlapBox(center, halfExtents, rotation, Physics.AllLayers, _overlap, false);
        bool found = false;
        foreach (var c in _overlap)
        {
            if (!c.ColliderEnabled || !c.Entity.ActiveInHierarchy) continue;
            // A part of a car counts when either its own tag or the tag of its car's root matches.
            if (c.Entity.Tag != tag && RaceUtil.CarRoot(c.Entity)?.Tag != tag) continue;
            // Skips the excluded entity and everything below it, so a car does not find its own
            // colliders.
            if (exclude != null && (c.Entity == exclude || c.Transform.IsChildOf(exclude.Transform))) continue;
            found = true;
            break;
        }
        _overlap.Clear();
        return found;
    }
}

/// <summary>A car's rigid body seen through the race's body operations.</summary>
public sealed class RigidbodyRaceBody(Rigidbody rb) : IRaceBody
{
    public Rigidbody Body { get; } = rb;
    public Vector3 Position => Body.Position;
    public Quaternion Rotation => Body.Rotation;
    public Vector3 Velocity { get => Body.Velocity; set => Body.Velocity = value; }
    public Vector3 AngularVelocity { get => Body.AngularVelocity; set => Body.AngularVelocity = value; }
    public float Mass { get => Body.Mass; set => Body.Mass = value; }
    public Vector3 CenterOfMass { get => Body.CenterOfMass; set => Body.CenterOfMass = value; }
    public bool IsKinematic { get => Body.IsKinematic; set => Body.IsKinematic = value; }
    public void AddForceAtPosition(Vector3 force, Vector3 worldPosition) => Body.AddForceAtPosition(force, worldPosition);
    public void AddRelativeForce(Vector3 localForce) => Body.AddRelativeForce(localForce);
    public void AddTorque(Vector3 torque) => Body.AddTorque(torque);
    public void AddVelocityChangeAtPosition(Vector3 deltaV, Vector3 worldPosition) => Body.AddForceAtPosition(deltaV, worldPosition, ForceMode.VelocityChange);
    public void MoveRotation(Quaternion rotation) => Body.MoveRotation(rotation);
    /// <summary>
    /// Only the pose is set here; velocities are not reset, so a caller moving a body that is under
    /// way must clear them itself.
    /// </summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Body.MoveRotation(rotation);
        Body.MovePosition(position);
        Body.WakeUp();
    }
}
