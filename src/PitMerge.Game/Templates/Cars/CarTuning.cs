using System.Numerics;
using PitMerge.Game.Race;

namespace PitMerge.Game.Templates.Cars;

/// <summary>
/// Every driving value of a car template, the one place they are set: the car builder writes
/// the values that follow from the model's size and mass, the rest keep the defaults below. The
/// car controller reads them when it wakes; the values that contacts and the AI change while
/// driving (engine level, grip, yaw rate) start from here.
/// </summary>
public sealed class CarTuning : Component
{
    // Suspension.
    public float SpringConstant = 300f;
    public float DamperConstant = 30f;
    public float RestLength = 0.2f;
    /// <summary>Length of each wheel's ground ray.</summary>
    public float WheelRayLength = 0.2f;
    /// <summary>Length of the skid probes (ground clearance of the wheel groups).</summary>
    public float SpringHeight = 0.11f;
    /// <summary>Heights of the visual wheels above the ground hit.</summary>
    public float OffsetWheelFront = 0.13f, OffsetWheelRear = 0.13f;
    public Vector3 Com = new(0, -0.08f, 0);

    // Engine and grip.
    /// <summary>
    /// The grip a car gets back when a contact with another car ends, the same for every car
    /// whatever its template says. The templates drive on exactly this grip, so a car's grip does
    /// not change at its first contact.
    /// </summary>
    public const float kGripBrakeForce = 35f, kGripCoeff = 0.2f, kGripCoeffZ = 1.5f;
    /// <summary>The engine-force level the build-up approaches; a faster car's level is raised to its top speed.</summary>
    public float Force = 120f;
    /// <summary>Scale of the grip force and of the angular damping.</summary>
    public float BrakeForce = kGripBrakeForce;
    /// <summary>Grip along the car's forward axis.</summary>
    public float Coeff = kGripCoeff;
    /// <summary>Grip across the car when it starts; it varies with the steering.</summary>
    public float CoeffZ = kGripCoeffZ;
    /// <summary>Cross grip at full steering lock and when the steering is released.</summary>
    public float RefCoeffZMin = 0.5f, RefCoeffZMax = 1.5f;
    /// <summary>Cross grip of a slow car that is not accelerating.</summary>
    public float CoeffZWhenCarIsSlow = 10f;
    /// <summary>Deceleration (m/s^2) of the braking for a coming bend.</summary>
    public float CornerBrake = 8f;
    public ResponseCurve CurveAcceleration = ResponseCurve.Linear(0.4f, 1f);
    /// <summary>Blend of the suspension's push between the wheel's up and world up, over the slide timer.</summary>
    public ResponseCurve Curve01 = ResponseCurve.Linear(0f, 1f);

    // Steering.
    /// <summary>Yaw rate vector in degrees per second; its y is set by the AI.</summary>
    public Vector3 EulerAngleVelocity = new(0, 70, 0);
    public float OffsetRotationWall;
    public ResponseCurve CurveRotation = ResponseCurve.Linear(0.3f, 1f);
    /// <summary>
    /// Most yaw rate (radians per second) that a knock may leave on a car standing on its wheels.
    /// Steering turns the car by moving its rotation, not through this rate, so only spins from
    /// contacts are cut: a car that is hit swerves instead of spinning round.
    /// </summary>
    public float MaxKnockYawRate = 1.2f;
    /// <summary>Lean of the body in curves, degrees.</summary>
    public float BodyRotationValue = 5f;

    // Sound.
    public float MaxAudioPitch = 0.9f;
    public float SkidVolume = 0.6f;
    public float ImpactVolumeMax = 0.3f;

    // The driver (the AI and its path follower; the scene's difficulty sets the random lines).
    /// <summary>Largest random offset (m/s) of the speed cap.</summary>
    public float AiOffsetSpeedMax = 0.15f;
    /// <summary>Length of the two rays along the right flank that find a car alongside.</summary>
    public float AiSideRayLength = 0.45f;
    /// <summary>Seconds of driving the obstacle rays reach further at speed, so a fast car sees a slow one in time to pass.</summary>
    public float AiRaycastLengthPerSpeed = 0.3f;
    /// <summary>Turn rate of an avoidance over the nearness of the obstacle.</summary>
    public ResponseCurve AiCurveAvoidObstacle = new((0f, 0.02f), (0.5f, 0.1f), (1f, 0.5f));
    /// <summary>Seconds of driving the aim point leads by, on top of its fixed distance.</summary>
    public float LookAheadPerSpeed = 0.3f;
    /// <summary>Length of the slow-down probe's ray ahead of the bonnet.</summary>
    public float SlowDownRayLength = 0.2f;

    // Rays.
    /// <summary>Layers the wheel, slope and landing rays hit.</summary>
    public int MyLayerMask = PitMerge.Game.Templates.WorldLayers.DrivableMask;
    /// <summary>Layers the AI's obstacle rays and the slow-down probe hit.</summary>
    public int ObstacleLayerMask = PitMerge.Game.Templates.WorldLayers.ObstacleMask;
}
