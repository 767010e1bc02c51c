using System.Numerics;

namespace PitMerge.Engine;

/// <summary>The base of every collider; the physics module fills in the shapes.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public bool ColliderEnabled { get; set; } = true;
}

/// <summary>What a behaviour hears when its body hits another.</summary>
public sealed class Collision
{
    public Collider? Collider { get; init; }
    public Entity? Entity => Collider?.Entity;
    /// <summary>Velocity of the other body relative to this one at the moment of impact.</summary>
    public Vector3 RelativeVelocity { get; init; }
    public Vector3 ContactPoint { get; init; }
    public Vector3 ContactNormal { get; init; }
}
