using System.Numerics;
using Jitter2.Collision.Shapes;

namespace PitMerge.Engine.Physics;

/// <summary>
/// The base of every collider. A collider belongs to the nearest <see cref="Rigidbody"/> on its
/// entity or above it (colliders on child entities compound into that body); without one it is
/// static scenery. A trigger reports overlaps (enter, stay, exit) instead of colliding.
/// </summary>
public abstract class Collider : Component
{
    bool _isTrigger;
    bool _enabled = true;

    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; MarkShapesDirty(); } }
    public bool ColliderEnabled { get => _enabled; set { if (_enabled == value) return; _enabled = value; MarkShapesDirty(); } }
    /// <summary>The same as <see cref="ColliderEnabled"/>.</summary>
    public bool Enabled { get => ColliderEnabled; set => ColliderEnabled = value; }

    /// <summary>The body this collider is part of right now (null while it is off or static).</summary>
    public Rigidbody? AttachedRigidbody => Owner?.Component;

    internal PhysicsBody? Owner;
    internal bool Registered;

    /// <summary>True while the collider takes part in the simulation.</summary>
    internal bool IsLive => !IsDestroyed && _enabled && Entity.ActiveInHierarchy && !Entity.IsDestroyed;

    /// <summary>Call after changing a shape parameter so the world picks it up.</summary>
    protected void MarkShapesDirty()
    {
        if (!Registered) return;
        PhysicsModule.Of(Entity.Host).MarkStructureDirty();
    }

    internal override void SyncLifecycle()
    {
        if (IsDestroyed) return;
        var module = PhysicsModule.Of(Entity.Host);
        if (!Registered) { Registered = true; module.Register(this); }
        module.MarkStructureDirty();
    }

    internal override void OnDestroying()
    {
        if (Registered) PhysicsModule.Of(Entity.Host).Unregister(this);
        Registered = false;
    }

    /// <summary>
    /// Adds this collider's shapes in the owner body's frame. <paramref name="toBody"/> maps the
    /// collider's local space (with its scale) into the body frame, whose origin is the owner's position.
    /// </summary>
    internal abstract void BuildShapes(in Matrix4x4 toBody, List<RigidBodyShape> output);
}

/// <summary>
/// What a behaviour hears when its body hits another. The physics reuses these objects from one
/// step to the next: a handler reads what it needs during the call and must not keep the object
/// (keep a <see cref="Clone"/> instead).
/// </summary>
public sealed class Collision
{
    /// <summary>The other body's collider that was hit.</summary>
    public Collider? Collider { get; internal set; }
    public Entity? Entity => Collider?.Entity;
    /// <summary>The other side's rigid body, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    /// <summary>Velocity of the other body relative to this one at the moment of impact (before the solver separated them).</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    public Vector3 ContactPoint { get; internal set; }
    /// <summary>Contact normal pointing from the other body towards this one.</summary>
    public Vector3 ContactNormal { get; internal set; }

    /// <summary>A copy of this report that the physics will not touch again.</summary>
    public Collision Clone() => (Collision)MemberwiseClone();
}
