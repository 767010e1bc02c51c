using PitMerge.Engine.Rendering;

namespace PitMerge.Game.Race;

/// <summary>
/// The parts of a car template that its controller, dynamics and respawn work on, found once by
/// their names (<see cref="CarRig.FindParts"/>). Wheel arrays: index 0 and 1 front, 2 and 3 rear.
/// </summary>
public sealed class CarParts
{
    public readonly Transform?[] RayCastWheels = new Transform?[4];
    /// <summary>The visual wheel holders (steer and move up and down).</summary>
    public readonly Transform?[] Wheel_X_Rotate = new Transform?[4];
    /// <summary>The spinning wheel meshes.</summary>
    public readonly Transform?[] Wheel_Z_Rotate = new Transform?[4];
    /// <summary>Where the engine force acts.</summary>
    public Transform? t_ApplyForce;
    public Transform? Grp_BodyPlusBlobShadow;
    public Entity? Capsule_Rear, Capsule_Front, BodyCollider, ColliderCarOnBack;
    public Transform? frontCapsuleCollider;
    public MeshRenderer? _modelRenderer;
    public Transform? _boosterTf, _speedBuffTf;
    public AudioSource? audio_, objSkid_Sound, obj_CarImpact_Sound;
}
