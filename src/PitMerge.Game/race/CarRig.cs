using System.Globalization;
using System.Numerics;
using PitMerge.Engine;
using PitMerge.Engine.Rendering;

namespace PitMerge.Game;

/// <summary>
/// Fits a car template with the race components and points the controller at the template's
/// parts by their names: wheel probes "RayCastWheel_0".."3" (0 and 1 front), visual wheel holders
/// "Wheel_X_0".."3" with spinning meshes "Wheel_Z_0".."3", "t_ApplyForce",
/// "Grp_BodyPlusBlobShadow", "Capsule_Rear", "Capsule_Front", "BodyCollider", "ColliderCarOnBack",
/// "Front_Collider", "Model", sounds "a_Engine", "a_Skid", "a_Impact", "Front_Ray_SlowCar",
/// "Pivot_FrontRight", "Pivot_RearRight".
/// </summary>
public static class CarRig
{
    static readonly string[] Probe = Names("RayCastWheel_"), WheelX = Names("Wheel_X_"), WheelZ = Names("Wheel_Z_");

    static string[] Names(string prefix)
    {
        var n = new string[4];
        for (int i = 0; i < 4; i++) n[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return n;
    }

    /// <summary>Adds whatever race component the car lacks; returns its controller.</summary>
    public static CarCtrl Equip(Entity car)
    {
        if (car.GetComponent<CarAimOffset>() == null) car.AddComponent<CarAimOffset>();
        var ctrl = car.GetComponent<CarCtrl>() ?? car.AddComponent<CarCtrl>();
        if (car.GetComponent<CarPathFollowNew>() == null) car.AddComponent<CarPathFollowNew>();
        if (car.GetComponent<CarAi>() == null)
        {
            var ai = car.AddComponent<CarAi>();
            ai.Enabled = false;
        }
        if (car.GetComponent<CarImpact>() == null) car.AddComponent<CarImpact>();
        if (car.GetComponent<CarSkid>() == null) car.AddComponent<CarSkid>();
        var roof = ctrl.ColliderCarOnBack;
        if (roof != null && roof.GetComponent<CheckCarOnHisBackNew>() == null)
            roof.AddComponent<CheckCarOnHisBackNew>().carController = ctrl;
        var slow = car.Transform.FindDeep("Front_Ray_SlowCar");
        if (slow != null && slow.Entity.GetComponent<SlowDownCarNew>() == null)
            slow.Entity.AddComponent<SlowDownCarNew>().carControl = ctrl;
        return ctrl;
    }

    /// <summary>Fills the controller's part references that are still empty.</summary>
    public static void Bind(CarCtrl c)
    {
        var t = c.Transform;
        for (int i = 0; i < 4; i++)
        {
            c.RayCastWheels[i] ??= t.FindDeep(Probe[i]);
            c.Wheel_X_Rotate[i] ??= t.FindDeep(WheelX[i]);
            c.Wheel_Z_Rotate[i] ??= t.FindDeep(WheelZ[i]);
        }
        c.t_ApplyForce ??= t.FindDeep("t_ApplyForce");
        c.Grp_BodyPlusBlobShadow ??= t.FindDeep("Grp_BodyPlusBlobShadow");
        c.Capsule_Rear ??= t.FindDeep("Capsule_Rear")?.Entity;
        c.Capsule_Front ??= t.FindDeep("Capsule_Front")?.Entity;
        c.BodyCollider ??= t.FindDeep("BodyCollider")?.Entity;
        c.ColliderCarOnBack ??= t.FindDeep("ColliderCarOnBack")?.Entity;
        c.frontCapsuleCollider ??= t.FindDeep("Front_Collider") ?? c.Capsule_Front?.Transform;
        c._modelRenderer ??= (t.FindDeep("Model")?.Entity ?? c.Entity).GetComponentInChildren<MeshRenderer>(true);
        c.audio_ ??= t.FindDeep("a_Engine")?.Entity.GetComponent<AudioSource>();
        c.objSkid_Sound ??= t.FindDeep("a_Skid")?.Entity.GetComponent<AudioSource>();
        c.obj_CarImpact_Sound ??= t.FindDeep("a_Impact")?.Entity.GetComponent<AudioSource>();
    }
}

/// <summary>
/// Driving values that the car templates leave to the race, chosen so that the field corners
/// cleanly and overtakes on every track. Applied to each car after it is created.
/// </summary>
public static class RaceTuning
{
    /// <summary>Layers the wheel and ground rays see (everything but cars).</summary>
    public static int WheelMask = ~(1 << ProvingGround.kCarLayer);
    /// <summary>Layers the AI's obstacle rays see: cars and walls.</summary>
    public static int ObstacleMask = (1 << ProvingGround.kCarLayer) | (1 << ProvingGround.kWallLayer);

    public static void Apply(CarCtrl c, Res.Car row)
    {
        c.Force = 120f;
        c.springConstant = 50f;
        c.damperConstant = 3f;
        c.restLength = 0.2f;
        c.dis = 0.3f;
        c.com = new Vector3(0f, 0.05f, 0f);
        c.eulerAngleVelocity = new Vector3(0f, 70f, 0f);
        c.offsetRotationWall = 0f;
        c._myLayerMask = WheelMask;
        c._curveRotation = new ResponseCurve((0f, 0.3f), (1f, 1f));
        c._curveAcceleration = new ResponseCurve((0f, 0.4f), (1f, 1f));
        c.curve_01 = new ResponseCurve((0f, 0f), (1f, 1f));
        var ai = c.GetComponent<CarAi>();
        if (ai != null)
        {
            ai.myLayerMask = ObstacleMask;
            ai.offsetSpeedMax = 0.15f;
            ai.TargetPosMin = -1.5f;
            ai.TargetPosMax = 1.5f;
            ai.offsetRandomEulerAngleMax = 10f;
            ai.curveOvaidObstacle = new ResponseCurve((0f, 0.02f), (0.5f, 0.1f), (1f, 0.5f));
        }
        var skid = c.GetComponent<CarSkid>();
        if (skid != null) skid.layerMask = WheelMask;
        var slow = c.GetComponentInChildrenSlow();
        if (slow != null) slow.myLayer = ObstacleMask;
    }

    static SlowDownCarNew? GetComponentInChildrenSlow(this CarCtrl c) => c.Entity.GetComponentInChildren<SlowDownCarNew>(true);

    /// <summary>The scene's AI difficulty entry.</summary>
    public static AiDifficulty Difficulty() => new()
    {
        waypointSuccessRate = { 40 },
        waypointMinTarget = { -1.5f },
        waypointMaxTarget = { 1.5f },
        speedSuccessRate = { 50 },
        speedOffset = { -0.15f },
        rotationSuccessRate = { 60 },
        rotationOffset = { -10f },
    };

    /// <summary>Gives an AI zone a line for every car when the track left its lists short.</summary>
    public static void FillZone(TriggersAi zone, int cars)
    {
        for (int i = zone.l_allowRandomValue.Count; i < cars; i++)
        {
            // Alternate inside and outside lines so the field spreads out into the bends.
            zone.l_allowRandomValue.Add(true);
            zone.l_targetsValues.Add(i % 2 == 0 ? -1.5f : 1.5f);
            zone.successRate_BestTargetPos.Add(50);
        }
    }
}
