using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace PitMerge.Engine.Physics;

/// <summary>How a force, given per second or at once, turns into a change of velocity.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting over one physics step.</summary>
    Force,
    /// <summary>An acceleration, acting over one physics step, whatever the mass.</summary>
    Acceleration,
    /// <summary>An impulse in newton-seconds, applied at once.</summary>
    Impulse,
    /// <summary>A change of velocity, applied at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// A simulated rigid body. Its position is its entity's position; the solver works about the
/// centre of mass, which is found from the colliders unless set. Forces are turned into
/// impulses at once (force x step), so a force added during FixedUpdate changes the velocity
/// that the very next step integrates; a stiff spring suspension stays stable that way.
/// </summary>
public sealed class Rigidbody : Component
{
    float _mass = 1f;
    bool _kinematic, _useGravity = true;
    float _drag, _angularDrag = 0.05f;
    Vector3? _explicitCom;
    internal PhysicsBody? Body;
    internal bool Registered;
    Vector3 _parkedVelocity, _parkedAngular;

    internal RigidBody? J => Body?.J;
    bool _warnedNotFinite;

    // A NaN or an infinity handed to the solver spreads to every body it touches and stops the
    // world, so a push, move or velocity that is not finite is refused here (logged once per body)
    // and the body keeps what it had.
    bool NotFinite(float value, string what) => !float.IsFinite(value) && Refused(what);
    bool NotFinite(Vector3 v, string what) => !(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)) && Refused(what);
    bool NotFinite(Quaternion q, string what) => !(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)) && Refused(what);

    bool Refused(string what)
    {
        if (!_warnedNotFinite)
        {
            _warnedNotFinite = true;
            Log.Warning($"Physics: '{Entity.Name}' was given a {what} that is not a finite number; it is ignored.");
        }
        return true;
    }

    public float Mass
    {
        get => _mass;
        set { if (NotFinite(value, "mass")) return; _mass = MathF.Max(1e-4f, value); Body?.RefreshMass(); }
    }

    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            var j = J;
            if (j == null) return;
            if (value)
            {
                j.MotionType = MotionType.Kinematic;
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
            }
            else
            {
                j.MotionType = MotionType.Dynamic;
                j.SetActivationState(true);
            }
        }
    }

    public bool UseGravity { get => _useGravity; set { _useGravity = value; if (J != null) J.AffectedByGravity = value; } }

    /// <summary>Linear drag per second (0 = none).</summary>
    public float Drag { get => _drag; set { _drag = MathF.Max(0f, value); Body?.ApplyDamping(); } }
    /// <summary>Angular drag per second.</summary>
    public float AngularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0f, value); Body?.ApplyDamping(); } }

    /// <summary>Centre of mass in the entity's local space (without scale). Setting it fixes it; <see cref="ResetCenterOfMass"/> returns to the colliders' centre.</summary>
    public Vector3 CenterOfMass
    {
        get => Body?.Com ?? _explicitCom ?? Vector3.Zero;
        set
        {
            if (_explicitCom == value) return;
            _explicitCom = value;
            Body?.SetCenterOfMass(value);
        }
    }

    public void ResetCenterOfMass() { _explicitCom = null; Body?.MarkShapesDirty(); }
    internal Vector3? ExplicitCom => _explicitCom;

    public Vector3 WorldCenterOfMass => J?.Position.N() ?? Transform.TransformPoint(CenterOfMass);

    public Vector3 Velocity
    {
        get => J?.Velocity.N() ?? _parkedVelocity;
        set
        {
            if (NotFinite(value, "velocity")) return;
            var j = J;
            if (j == null) { _parkedVelocity = value; return; }
            if (j.MotionType == MotionType.Static) return;
            j.Velocity = value.J();
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => J?.AngularVelocity.N() ?? _parkedAngular;
        set
        {
            if (NotFinite(value, "angular velocity")) return;
            var j = J;
            if (j == null) { _parkedAngular = value; return; }
            j.AngularVelocity = value.J();
        }
    }

    /// <summary>The entity's world position as the physics sees it.</summary>
    public Vector3 Position
    {
        get => Body?.OriginPosition ?? Transform.Position;
        set => MovePosition(value);
    }

    public Quaternion Rotation
    {
        get => J?.Orientation.N() ?? Transform.Rotation;
        set => MoveRotation(value);
    }

    public bool IsSleeping => J is { } j && !j.IsActive;

    /// <summary>Teleports the body (and its entity) to a new position, keeping its rotation and velocity.</summary>
    public void MovePosition(Vector3 position)
    {
        if (NotFinite(position, "position")) return;
        Body?.MoveTo(position, Rotation);
        if (Body == null) Transform.Position = position;
    }

    /// <summary>Turns the body about its entity's origin, keeping velocity and contacts.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (NotFinite(rotation, "rotation")) return;
        rotation = Quaternion.Normalize(rotation);
        Body?.MoveTo(Position, rotation);
        if (Body == null) Transform.Rotation = rotation;
    }

    public void WakeUp() => J?.SetActivationState(true);
    public void Sleep() => J?.SetActivationState(false);

    static float StepLength => TimeState.FixedStep;

    Vector3 ToImpulse(Vector3 force, ForceMode mode) => mode switch
    {
        ForceMode.Force => force * StepLength,
        ForceMode.Acceleration => force * (_mass * StepLength),
        ForceMode.Impulse => force,
        _ => force * _mass,
    };

    bool Pushable(out RigidBody j)
    {
        j = J!;
        return j != null && j.MotionType == MotionType.Dynamic;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Pushable(out var j) || NotFinite(force, "force")) return;
        var imp = ToImpulse(force, mode).J();
        j.ApplyImpulse(in imp, true);
    }

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Pushable(out var j) || NotFinite(force, "force") || NotFinite(position, "force position")) return;
        var imp = ToImpulse(force, mode).J();
        var pos = position.J();
        j.ApplyImpulse(in imp, in pos, true);
    }

    /// <summary>A force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
        => AddForce(Vector3.Transform(force, Rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Pushable(out var j) || NotFinite(torque, "torque")) return;
        Vector3 dw = mode switch
        {
            ForceMode.Force => PhysicsMath.Transform(j.Data.InverseInertiaWorld, torque * StepLength),
            ForceMode.Impulse => PhysicsMath.Transform(j.Data.InverseInertiaWorld, torque),
            ForceMode.Acceleration => torque * StepLength,
            _ => torque,
        };
        j.AngularVelocity = (j.AngularVelocity.N() + dw).J();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
        => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        var j = J;
        if (j == null) return _parkedVelocity;
        return j.Velocity.N() + Vector3.Cross(j.AngularVelocity.N(), worldPoint - j.Position.N());
    }

    /// <summary>Velocity in the body's own axes (z forward).</summary>
    public Vector3 LocalVelocity => Vector3.Transform(Velocity, Quaternion.Inverse(Rotation));

    internal (Vector3 v, Vector3 w) TakeParked()
    {
        var r = (_parkedVelocity, _parkedAngular);
        _parkedVelocity = _parkedAngular = Vector3.Zero;
        return r;
    }

    internal void Park(Vector3 v, Vector3 w) { _parkedVelocity = v; _parkedAngular = w; }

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
}
