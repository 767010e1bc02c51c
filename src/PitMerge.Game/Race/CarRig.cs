using System.Globalization;
using PitMerge.Engine.Rendering;
using PitMerge.Game.Data;
using PitMerge.Game.Templates.Cars;
using PitMerge.Game.Templates.Tracks;

namespace PitMerge.Game.Race;

/// <summary>
/// Fits a car template (see <see cref="CarBuilder"/>) with the race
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

    /// <summary>Adds whatever race component the car lacks and fits them to the car's tuning; returns its controller.</summary>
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

    /// <summary>Distances of the race's positional sounds (the cars', the respawn puff's).</summary>
    public const float kFullVolumeDistance = 60f, kQuietestDistance = 400f;

    /// <summary>An audio source on the named holder with the sound table's clip (silent when the clip is missing).</summary>
    static void AddSound(Entity car, string holder, string soundId, bool loop)
    {
        var h = car.Transform.FindDeep(holder);
        if (h == null || h.Entity.GetComponent<AudioSource>() != null) return;
        var src = h.Entity.AddComponent<AudioSource>();
        src.Loop = loop;
        src.PlayOnAwake = false;
        // Heard at full strength up to the race camera's distance and fading with distance beyond,
        // so the garage's overview (about 170 m off) hears its cars softly and the race loudly.
        src.MinDistance = kFullVolumeDistance;
        src.MaxDistance = kQuietestDistance;
        var row = ResourceMgr.Instance?.soundLoader.GetData(soundId);
        if (row == null) return;
        src.Clip = ResourceMgr.Load(row._path) as AudioClip ?? AudioSystem.Of(Host.Current).Clips.Get(row._path);
    }

    /// <summary>The car's parts, found by their names under the car's root.</summary>
    public static CarParts FindParts(Transform t)
    {
        var p = new CarParts();
        for (int i = 0; i < 4; i++)
        {
            p.RayCastWheels[i] = t.FindDeep(Probe[i]);
            p.Wheel_X_Rotate[i] = t.FindDeep(WheelX[i]);
            p.Wheel_Z_Rotate[i] = t.FindDeep(WheelZ[i]);
        }
        p.t_ApplyForce = t.FindDeep("ApplyForce");
        p.Grp_BodyPlusBlobShadow = t.FindDeep("Grp_BodyPlusBlobShadow");
        p.Capsule_Rear = t.FindDeep("Capsule_Rear")?.Entity;
        p.Capsule_Front = t.FindDeep("Capsule_Front")?.Entity;
        p.BodyCollider = t.FindDeep("BodyCollider")?.Entity;
        p.ColliderCarOnBack = t.FindDeep("ColliderCarOnBack")?.Entity;
        p.frontCapsuleCollider = p.Capsule_Front?.Transform;
        p._modelRenderer = (t.FindDeep("Model")?.Entity ?? t.Entity).GetComponentInChildren<MeshRenderer>(true);
        p._boosterTf = t.FindDeep("BoosterParticle");
        p._speedBuffTf = t.FindDeep("SpeedBuffParticle");
        p.audio_ = t.FindDeep("a_Engine")?.Entity.GetComponent<AudioSource>();
        p.objSkid_Sound = t.FindDeep("a_Skid")?.Entity.GetComponent<AudioSource>();
        p.obj_CarImpact_Sound = t.FindDeep("a_Impact")?.Entity.GetComponent<AudioSource>();
        return p;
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
            order.AddComponent<RespawnOrder>().spotHalfExtents *= CarBuilder.Scale; // the cars' size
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

/// <summary>The race's AI settings: the scene's difficulty and the lines of the AI zones.</summary>
public static class RaceTuning
{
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
