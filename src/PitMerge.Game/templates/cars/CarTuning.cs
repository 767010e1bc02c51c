using System.Numerics;
using PitMerge.Engine;

namespace PitMerge.Game;

/// <summary>
/// Authored driving values of a car template, read by the car controller when it wakes:
/// suspension, centre of mass, yaw-rate vector and the layer masks of its rays.
/// </summary>
public sealed class CarTuning : Component
{
    public float SpringConstant = 300f;
    public float DamperConstant = 30f;
    public float RestLength = 0.2f;
    /// <summary>Length of the skid probes (ground clearance of the wheel groups).</summary>
    public float SpringHeight = 0.11f;
    public Vector3 Com = new(0, -0.08f, 0);
    /// <summary>Yaw rate vector in degrees per second; its y is set by the AI.</summary>
    public Vector3 EulerAngleVelocity = new(0, 70, 0);
    public float OffsetRotationWall;
    public int MyLayerMask = PitMerge.Game.Templates.WorldLayers.DrivableMask;
    public int ObstacleLayerMask = PitMerge.Game.Templates.WorldLayers.ObstacleMask;
    public float OffsetWheelFront = 0.13f, OffsetWheelRear = 0.13f;
}
