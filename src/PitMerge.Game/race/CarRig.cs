using System.Globalization;
using System.Numerics;
using PitMerge.Engine;
using PitMerge.Engine.Rendering;

namespace PitMerge.Game;

/// <summary>
/// Fits a car template (see <see cref="PitMerge.Game.Templates.CarBuilder"/>) with the race
/// components and points the controller at the template's parts by their names: wheel probes
/// "RayCastWheel_0".."3" (0 and 1 front), visual wheel holders "Wheel_X_Rotate_0".."3" with
/// spinning meshes "Wheel_Z_Rotate_0".."3", "ApplyForce", "Grp_BodyPlusBlobShadow",
/// "Capsule_Rear", "Capsule_Front", "BodyCollider", "ColliderCarOnBack", "Model", the audio
/// holders "a_Engine", "a_Skid", "a_Impact", "Grp_Sensors/Grp_Front/Front_Ray_SlowCar" and the
/// side pivots "Pivot_CheckCarCollision_FrontRight" and "Pivot_CheckCarCollision_RearRight".
/// </summary>
public static class CarRig
{
    static readonly string[] Probe = Names("RayCastWheel_"), WheelX = Names("Wheel_X_Rotate_"), WheelZ = Names("Wheel_Z_Rotate_");
    public const string kPivotFrontRight = "Pivot_CheckCarCollision_FrontRight";
    public const string kPivotRearRight = "Pivot_CheckCarCollision_RearRight";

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
        AddSound(car, "a_Engine", "engine", true);
        AddSound(car, "a_Skid", "skid", true);
        AddSound(car, "a_Impact", "impact", false);
        var ctrl = car.GetComponent<CarCtrl>() ?? car.AddComponent<CarCtrl>();
        if (car.GetComponent<CarPathFollowNew>() == null) car.AddComponent<CarPathFollowNew>();
        if (car.GetComponent<CarAi>() == null)
        {
            var ai = car.AddComponent<CarAi>();
            ai.Enabled = false;
        }
        if (car.GetComponent<CarImpact>() == null) car.AddComponent<CarImpact>();
        if (car.GetComponent<CarSkid>() == null) car.AddComponent<CarSkid>();
        var roof = ctrl.ColliderCarOnBack ?? car.Transform.FindDeep("ColliderCarOnBack")?.Entity;
        if (roof != null && roof.GetComponent<CheckCarOnHisBackNew>() == null)
            roof.AddComponent<CheckCarOnHisBackNew>().carController = ctrl;
        var slow = car.Transform.FindDeep("Front_Ray_SlowCar");
        if (slow != null && slow.Entity.GetComponent<SlowDownCarNew>() == null)
            slow.Entity.AddComponent<SlowDownCarNew>().carControl = ctrl;
        return ctrl;
    }

    /// <summary>An audio source on the named holder with the sound table's clip (silent when the clip is missing).</summary>
    static void AddSound(Entity car, string holder, string soundId, bool loop)
    {
        var h = car.Transform.FindDeep(holder);
        if (h == null || h.Entity.GetComponent<AudioSource>() != null) return;
        var src = h.Entity.AddComponent<AudioSource>();
        src.Loop = loop;
        src.PlayOnAwake = false;
        var row = ResourceMgr.Instance?.soundLoader.GetData(soundId);
        if (row == null) return;
        src.Clip = ResourceMgr.Load(row._path) as AudioClip ?? AudioSystem.Of(Host.Current).Clips.Get(row._path);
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
        c.t_ApplyForce ??= t.FindDeep("ApplyForce");
        c.Grp_BodyPlusBlobShadow ??= t.FindDeep("Grp_BodyPlusBlobShadow");
        c.Capsule_Rear ??= t.FindDeep("Capsule_Rear")?.Entity;
        c.Capsule_Front ??= t.FindDeep("Capsule_Front")?.Entity;
        c.BodyCollider ??= t.FindDeep("BodyCollider")?.Entity;
        c.ColliderCarOnBack ??= t.FindDeep("ColliderCarOnBack")?.Entity;
        c.frontCapsuleCollider ??= c.Capsule_Front?.Transform;
        c._modelRenderer ??= (t.FindDeep("Model")?.Entity ?? c.Entity).GetComponentInChildren<MeshRenderer>(true);
        c.audio_ ??= t.FindDeep("a_Engine")?.Entity.GetComponent<AudioSource>();
        c.objSkid_Sound ??= t.FindDeep("a_Skid")?.Entity.GetComponent<AudioSource>();
        c.obj_CarImpact_Sound ??= t.FindDeep("a_Impact")?.Entity.GetComponent<AudioSource>();
        var tuning = c.GetComponent<CarTuning>();
        if (tuning != null)
        {
            // The template's authored driving values.
            c.springConstant = tuning.SpringConstant;
            c.damperConstant = tuning.DamperConstant;
            c.restLength = tuning.RestLength;
            c.SpringHeight = tuning.SpringHeight;
            c.com = tuning.Com;
            c.eulerAngleVelocity = tuning.EulerAngleVelocity;
            c.offsetRotationWall = tuning.OffsetRotationWall;
            c._myLayerMask = tuning.MyLayerMask;
            c.offsetWheelFront = tuning.OffsetWheelFront;
            c.offsetWheelRear = tuning.OffsetWheelRear;
        }
    }
}

/// <summary>
/// Fits a track template (see <see cref="PitMerge.Game.Templates.TrackBuilder"/>) with the race's
/// scene components: the lap counter on "StartLine_lapCounter", the respawn order on
/// "RespawnOrderList" and an AI zone on every entity tagged "TriggerAI", taking the zone's
/// authored lines.
/// </summary>
public static class TrackRig
{
    public static void Fit(Entity track)
    {
        var line = track.Transform.FindDeep("StartLine_lapCounter")?.Entity;
        if (line == null) Log.Error($"Track '{track.Name}' has no \"StartLine_lapCounter\".");
        else if (line.GetComponent<LapCounterNew>() == null) line.AddComponent<LapCounterNew>();
        var order = track.Transform.FindDeep("RespawnOrderList")?.Entity;
        if (order != null && order.GetComponent<RespawnOrder>() == null)
            order.AddComponent<RespawnOrder>().spotHalfExtents *= PitMerge.Game.Templates.CarBuilder.Scale; // the cars' size
        if (track.Transform.FindDeep("Track_Path") == null) Log.Error($"Track '{track.Name}' has no \"Track_Path\".");
        var zones = new List<Entity>();
        Entity.FindAllWithTag("TriggerAI", zones);
        foreach (var z in zones)
        {
            if (z.GetComponent<TriggersAi>() != null) continue;
            var zone = z.AddComponent<TriggersAi>();
            var lines = z.GetComponent<AiZoneLines>();
            if (lines == null) continue;
            zone.l_allowRandomValue.AddRange(lines.AllowRandomValue);
            zone.l_targetsValues.AddRange(lines.TargetValues);
            zone.successRate_BestTargetPos.AddRange(lines.SuccessRates);
        }
    }
}

/// <summary>
/// Driving values that the car templates leave to the race, chosen so that the field corners
/// cleanly and overtakes on every track. Applied to each car after it is created.
/// </summary>
public static class RaceTuning
{
    /// <summary>Seconds of driving the aim point leads by on top of the path's fixed lead.</summary>
    public static float LookAheadPerSpeed = 0.3f;
    /// <summary>Seconds of driving the obstacle rays reach further at speed, so a fast car sees a slow one in time to pass.</summary>
    public static float ObstacleLookPerSpeed = 0.3f;

    public static void Apply(CarCtrl c, Res.Car row)
    {
        _ = row;
        c.dis = c.restLength; // the wheel rays reach as far as the springs
        c._curveRotation = new ResponseCurve((0f, 0.3f), (1f, 1f));
        c._curveAcceleration = new ResponseCurve((0f, 0.4f), (1f, 1f));
        c.curve_01 = new ResponseCurve((0f, 0f), (1f, 1f));
        var tuning = c.GetComponent<CarTuning>();
        int obstacles = tuning?.ObstacleLayerMask ?? PitMerge.Game.Templates.WorldLayers.ObstacleMask;
        var ai = c.GetComponent<CarAi>();
        if (ai != null)
        {
            ai.myLayerMask = obstacles;
            ai.offsetSpeedMax = 0.15f;
            ai.TargetPosMin = -1.2f;
            ai.TargetPosMax = 1.2f;
            ai.sideRayLength = 0.45f * PitMerge.Game.Templates.CarBuilder.Scale;
            ai.offsetRandomEulerAngleMax = 10f;
            ai.raycastLengthPerSpeed = ObstacleLookPerSpeed;
            ai.curveOvaidObstacle = new ResponseCurve((0f, 0.02f), (0.5f, 0.1f), (1f, 0.5f));
        }
        var follow = c.GetComponent<CarPathFollowNew>();
        if (follow != null) follow.lookAheadPerSpeed = LookAheadPerSpeed;
        var skid = c.GetComponent<CarSkid>();
        if (skid != null) skid.layerMask = c._myLayerMask;
        var slow = c.Entity.GetComponentInChildren<SlowDownCarNew>(true);
        if (slow != null) { slow.myLayer = obstacles; slow.rayDistance = 0.2f * PitMerge.Game.Templates.CarBuilder.Scale; }
    }

/// <summary>The scene's AI difficulty entry.</summary>
    public static AiDifficulty Difficulty() => new()
    {
        waypointSuccessRate = { 40 },
        waypointMinTarget = { -1.2f },
        waypointMaxTarget = { 1.2f },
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
            zone.l_targetsValues.Add(i % 2 == 0 ? -1.2f : 1.2f);
            zone.successRate_BestTargetPos.Add(50);
        }
    }
}
