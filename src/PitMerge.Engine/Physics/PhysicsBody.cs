/*
 * Ties one Jitter body to an entity's transform and colliders. Create adds the body to the world,
 * Rebuild then fills it with shapes and sets centre of mass, mass and pose, and Remove takes it
 * out again, handing its velocities to the component. Poses flow both ways: PushTransform follows
 * the transform and PullTransform writes the simulated pose back. SyncedVersion holds the
 * transform's Version at the last match, so a later difference means that something else moved it.
 * J is null before Create and after Remove, and Rebuild, SetPose, PullTransform and OriginPosition
 * need it set.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace PitMerge.Engine.Physics;

/// <summary>
/// One body in the Jitter world: a <see cref="Rigidbody"/>'s, or the static body of a scenery
/// entity's colliders. The Jitter body sits at the centre of mass; shapes are shifted by it.
/// </summary>
internal sealed class PhysicsBody
{
    static int _nextId;
    readonly PhysicsModule _module;
    /// <summary>
    /// Holds the new shapes until the centre of mass is known; reused from one rebuild to the next.
    /// </summary>
    readonly List<RigidBodyShape> _scratch = new();
    bool _warnedMesh;

    public PhysicsBody(PhysicsModule module, Entity owner, Rigidbody? component)
    {
        _module = module;
        Owner = owner;
        Component = component;
        Id = Interlocked.Increment(ref _nextId);
    }

    public readonly int Id;
    public readonly Entity Owner;
    public readonly Rigidbody? Component;
    public RigidBody? J;
    public readonly List<Collider> Colliders = new();
    public readonly List<RigidBodyShape> Shapes = new();
    public bool ShapesDirty = true;
    /// <summary>
    /// Transform versions count up from 0, so this start value differs from a fresh transform's.
    /// </summary>
    public int SyncedVersion = int.MinValue;
    /// <summary>Centre of mass in the owner's local frame (no scale).</summary>
    public Vector3 Com;

    public bool IsStatic => Component == null;
    /// <summary>Awake and moving: the solver and the narrow phase look at it this step.</summary>
    public bool IsAwake => J != null && !IsStatic && J.IsActive;

    public Vector3 OriginPosition
    {
        get
        {
            var j = J!;
            // Takes the rotated offset off again: unrotated, with the Jitter body at (0, 1, 0) and
            // Com (0, 0.4, 0), the origin is (0, 0.6, 0).
            return j.Position.N() - Vector3.Transform(Com, j.Orientation.N());
        }
    }

    public void Create()
    {
        var j = _module.World.CreateRigidBody();
        J = j;
        j.Tag = this;
        var t = Owner.Transform;
        var rot = t.Rotation;
        j.Orientation = rot.J();
        j.Position = (t.Position + Vector3.Transform(Com, rot)).J();
        if (Component == null)
        {
            j.MotionType = MotionType.Static;
        }
        else
        {
            j.MotionType = Component.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            j.AffectedByGravity = Component.UseGravity;
            j.Friction = 0.4f;
            j.Restitution = 0f;
            ApplyDamping();
            // Restores the velocities that Remove parked, so a body that is removed and created
            // again keeps its motion unless it is kinematic.
            var (v, w) = Component.TakeParked();
            if (!Component.IsKinematic) { j.Velocity = v.J(); j.AngularVelocity = w.J(); }
            j.BeginCollide += _module.BeginCollideHandler;
        }
        SyncedVersion = t.Version;
        // No shapes exist yet; Rebuild has to follow.
        ShapesDirty = true;
    }

    public void Remove()
    {
        var j = J;
        if (j == null) return;
        if (Component != null)
        {
            // Velocities are read while the Jitter body is still in the world.
            Component.Park(j.Velocity.N(), j.AngularVelocity.N());
            j.BeginCollide -= _module.BeginCollideHandler;
        }
        foreach (var s in Shapes) _module.ForgetShape(s);
        Shapes.Clear();
        _module.World.Remove(j);
        J = null;
    }

    public void ApplyDamping()
    {
        if (J == null || Component == null) return;
        float dt = TimeState.FixedStep;
        // Turns a drag rate per second into a fraction for one fixed step: drag 2 at a step of
        // 0.02 s gives 0.04 / 1.04, about 0.038. Large drags approach 1 without passing it. The
        // result depends on the step length.
        float lin = Component.Drag * dt / (1f + Component.Drag * dt);
        float ang = Component.AngularDrag * dt / (1f + Component.AngularDrag * dt);
        J.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    public void MarkShapesDirty()
    {
        ShapesDirty = true;
        _module.MarkStructureDirty();
    }

    /// <summary>Rebuilds the shapes from the live colliders, at the owner's current pose.</summary>
    public void Rebuild()
    {
        ShapesDirty = false;
        var j = J!;
        foreach (var s in Shapes) _module.ForgetShape(s);
        Shapes.Clear();
        // Jitter need not work out the mass here or in AddShapes below, because RefreshMass sets
        // it at the end.
        j.ClearShapes(MassInertiaUpdateMode.Preserve);

        var t = Owner.Transform;
        Vector3 originPos; Quaternion originRot;
        // The transform wins if the body is static or the transform has changed since the last
        // sync; otherwise the simulated pose is kept. OriginPosition must be read here, before Com
        // changes, or the entity would jump by the difference.
        if (IsStatic || SyncedVersion != t.Version) { originPos = t.Position; originRot = t.Rotation; }
        else { originPos = OriginPosition; originRot = j.Orientation.N(); }
        Matrix4x4.Invert(PhysicsMath.Rigid(originPos, originRot), out var worldToBody);

        _scratch.Clear();
        foreach (var c in Colliders)
        {
            if (!c.IsLive) continue;
            if (c is MeshCollider && !IsStatic)
            {
                if (!_warnedMesh) { _warnedMesh = true; Log.Warning($"Mesh collider on '{c.Entity.Name}' under a moving body is ignored; use boxes or capsules there."); }
                continue;
            }
            // The body frame has no scale, so the scale of the collider and its ancestors stays in
            // this matrix and ends up in the shapes.
            c.BuildShapes(c.Transform.LocalToWorldMatrix * worldToBody, _scratch);
        }

        // An explicit centre wins over the computed one. Static bodies keep zero, so their mesh
        // triangles, which cannot be shifted below, already lie in the right place.
        Com = IsStatic ? Vector3.Zero : Component!.ExplicitCom ?? AutoCom(_scratch);
        foreach (var s in _scratch)
        {
            if (s is ColliderShape cs && Com != Vector3.Zero) cs.Translation = (cs.BasePosition - Com).J();
            Shapes.Add(s);
        }
        if (Shapes.Count > 0) j.AddShapes(Shapes, MassInertiaUpdateMode.Preserve);
        foreach (var s in Shapes) _module.RememberShape(s);
        OriginRadius = ReachFromOrigin();
        RefreshMass();
        // Com may have changed, so the Jitter position must be worked out again even if the origin
        // has not moved.
        SetPose(originPos, originRot, teleport: true);
        SyncedVersion = t.Version;
    }

    /// <summary>
    /// Averages the shapes' centres weighted by their masses: two equal boxes at x = 0 and x = 2
    /// give x = 1. Triggers have no weight. It must run before the shapes are shifted, while they
    /// are still placed relative to the owner's origin.
    /// </summary>
    static Vector3 AutoCom(List<RigidBodyShape> shapes)
    {
        Vector3 sum = Vector3.Zero; float total = 0f;
        foreach (var s in shapes)
        {
            if (s is not ColliderShape cs || cs.Collider.IsTrigger) continue;
            cs.CalculateMassInertia(out _, out var com, out var m);
            sum += com.N() * m; total += m;
        }
        return total > 0f ? sum / total : Vector3.Zero;
    }

    public void RefreshMass()
    {
        var j = J;
        if (j == null || Component == null) return;
        float mass = Component.Mass;
        float m11 = 0, m12 = 0, m13 = 0, m22 = 0, m23 = 0, m33 = 0, total = 0;
        foreach (var s in Shapes)
        {
            if (s is not ColliderShape cs || cs.Collider.IsTrigger) continue;
            cs.CalculateMassInertia(out var I, out _, out var m);
            m11 += I.M11; m12 += I.M12; m13 += I.M13; m22 += I.M22; m23 += I.M23; m33 += I.M33; total += m;
        }
        // Without a solid shape there is no inertia to scale and the division below would be by
        // zero, so only the mass is passed on.
        if (total <= 0f) { j.SetMassInertia(mass); return; }
        // Shapes bring masses of their own; if they add up to 8 and the component's mass is 2, the
        // summed inertia is scaled by 0.25.
        float k = mass / total;
        var inertia = new JSymmetricMatrix(m11 * k, m12 * k, m13 * k, m22 * k, m23 * k, m33 * k);
        j.SetMassInertia(in inertia, mass, false);
    }

    /// <summary>How far the body's shapes reach from its entity's origin at most, whatever its pose or centre of mass.</summary>
    public float OriginRadius { get; private set; } = float.PositiveInfinity;

    float ReachFromOrigin()
    {
        float reach = 0f;
        foreach (var s in Shapes)
        {
            // In the body's frame, about the centre of mass; the origin lies Com behind it.
            s.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
            var min = box.Min.N() + Com; var max = box.Max.N() + Com;
            // Takes the larger distance per axis: a box from (-1, 0, -2) to (3, 1, 1) gives (3, 1,
            // 2), a reach of about 3.74. As a distance from the origin it holds for any rotation.
            // A body without shapes gets 0.
            var far = Vector3.Max(Vector3.Abs(min), Vector3.Abs(max));
            reach = MathF.Max(reach, far.Length());
        }
        return reach;
    }

    public void SetCenterOfMass(Vector3 com)
    {
        if (J == null || com == Com) return;
        // The origin is read with the old Com and set again with the new one, so the entity stays
        // in place while the Jitter body shifts. Inertia depends on the centre, hence the
        // RefreshMass between.
        var pos = OriginPosition; var rot = J.Orientation.N();
        Com = com;
        foreach (var s in Shapes)
            if (s is ColliderShape cs) cs.Translation = (cs.BasePosition - com).J();
        RefreshMass();
        SetPose(pos, rot, teleport: false);
    }

    /// <summary>Places the owner's origin; an awake moving body keeps its contacts.</summary>
    public void SetPose(Vector3 origin, Quaternion rotation, bool teleport)
    {
        var j = J!;
        _module.PoseChanged(this);
        var center = (origin + Vector3.Transform(Com, rotation)).J();
        var q = rotation.J();
        if (!teleport && !IsStatic && j.IsActive)
        {
            // Writes the pose straight into the body's data, which skips the work that Jitter's
            // property setters do for a moved body. Teleported, static and sleeping bodies go
            // through those setters.
            ref var d = ref j.Data;
            d.Position = center;
            d.Orientation = q;
        }
        else
        {
            j.Orientation = q;
            j.Position = center;
        }
    }

    public void MoveTo(Vector3 origin, Quaternion rotation)
    {
        if (J == null) return;
        SetPose(origin, rotation, teleport: false);
        var t = Owner.Transform;
        t.Position = origin;
        t.Rotation = rotation;
        // Read after both writes, since each raises Version; otherwise the body's own move would
        // look like one by game code.
        SyncedVersion = t.Version;
    }

    /// <summary>The transform was moved by game code: follow it.</summary>
    public void PushTransform()
    {
        var t = Owner.Transform;
        // A rebuild also picks up a changed scale, while the moving body below takes only position
        // and rotation.
        if (IsStatic) { Rebuild(); return; }
        SetPose(t.Position, t.Rotation, teleport: true);
        SyncedVersion = t.Version;
    }

    /// <summary>Copies the simulated pose to the transform.</summary>
    public void PullTransform()
    {
        var t = Owner.Transform;
        var j = J!;
        var rot = j.Orientation.N();
        t.Position = j.Position.N() - Vector3.Transform(Com, rot);
        t.Rotation = rot;
        SyncedVersion = t.Version;
    }
}
