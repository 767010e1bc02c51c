using System.Numerics;
using PitMerge.Game.Templates.Cars;
using PitMerge.Game.Templates.Tracks;

namespace PitMerge.Game.Race;

/// <summary>Moves a car's aim point along the track path ahead of it and counts its passes around the path.</summary>
public sealed class CarPathFollowNew : Behaviour
{
    /// <summary>How far ahead of the progress point the aim entity sits.</summary>
    public float lookAhead = 1.45f;
    /// <summary>
    /// Extra aim distance per metre per second of the car's speed (seconds of driving; the car's
    /// tuning gives it when the component starts). The fixed 1.45 suits a car at walking pace; at
    /// the table's racing speeds the aim has to lead further or the steering overshoots from wall to wall.
    /// </summary>
    public float lookAheadPerSpeed;
    /// <summary>
    /// Sideways acceleration (m/s^2) a car of the reference cornering is let carry through a bend
    /// before it lifts; the car's own cornering stat scales it (<see cref="CorneringGrip"/>).
    /// </summary>
    public float cornerGrip = 6f;
    /// <summary>Deceleration (m/s^2) the car brakes with for a coming bend.</summary>
    public float cornerBraking = 8f;
    /// <summary>
    /// How far ahead (m) the bends are read at least; a car faster than braking over this
    /// distance allows reads as far as it needs to brake from its speed (<see cref="BendReading"/>).
    /// </summary>
    public float cornerLookAhead = 20f;
    CarCtrl? _car;
    public Transform? target;
    public float progressDistance;
    public ITrackPath? Track;
    public RoutePoint _progressPoint;
    public int iLapCounter = 1;
    public bool pathExist;
    public LapCounterNew? sLapCounter;

    public RoutePoint progressPoint { get => _progressPoint; set => _progressPoint = value; }

    protected override void Start()
    {
        _car = GetComponent<CarCtrl>();
        if (GetComponent<CarTuning>() is { } tuning) lookAheadPerSpeed = tuning.LookAheadPerSpeed;
        target ??= _car?._target?.Transform;
        Track ??= GameScene.Current?._track ?? TrackPaths.Find();
        pathExist = Track != null && Track.WaypointCount > 0;
        sLapCounter ??= GameScene.Current?._lapcounter;
    }

    /// <summary>
    /// The fastest speed from which the car can still brake for every bend in the stretch ahead
    /// and take it within its bend grip: a bend of radius r allows sqrt(grip * r), and a bend
    /// s metres away allows sqrt(v^2 + 2 * braking * s) now.
    /// </summary>
    public float CornerSpeed(ITrackPath track, float from, float cornering = CorneringGrip.kReferenceCornering, float speed = 0f)
    {
        float grip = cornerGrip * CorneringGrip.Factor(cornering);
        const float step = 2f, span = 4f;
        float limit = float.PositiveInfinity;
        var prev = track.GetRoutePoint(from).Direction;
        float reach = BendReading(speed);
        for (float s = 0f; s <= reach; s += step)
        {
            var next = track.GetRoutePoint(from + s + span).Direction;
            float turn = MathUtil.Angle(prev, next) * MathUtil.Deg2Rad;
            prev = track.GetRoutePoint(from + s + step).Direction;
            if (turn < 1e-3f) continue;
            float radius = span / turn;
            float v2 = grip * radius + 2f * cornerBraking * s;
            limit = MathF.Min(limit, MathF.Sqrt(v2));
        }
        return limit;
    }

    /// <summary>
    /// How far ahead the bends are read at this speed: the fixed distance, or the distance the car
    /// needs to brake to a standstill when that is longer. A fast car that read only the fixed
    /// distance saw a tight bend too late to brake for it and hit the wall, so past about 18 m/s
    /// more speed lost time instead of winning it; below that the reading is as it always was.
    /// </summary>
    public float BendReading(float speed) =>
        float.IsFinite(speed) && speed > 0f ? MathF.Max(cornerLookAhead, speed * speed / (2f * cornerBraking)) : cornerLookAhead;

    /// <summary>
    /// Runs with the physics steps, not the frames: at ten frames a second (a window in the
    /// background, the player bot) a fast car would otherwise steer at a point that lags metres
    /// behind it and read the bends late, so a race would depend on the frame rate.
    /// </summary>
    protected override void FixedUpdate()
    {
        var track = Track;
        if (track == null || target == null || !pathExist) return;
        float lead = lookAhead + lookAheadPerSpeed * (_car?._speed ?? 0f);
        var ahead = track.GetRoutePoint(progressDistance + lead);
        var here = track.GetRoutePoint(progressDistance);
        target.Position = ahead.Position;
        if (here.Direction.LengthSquared() > 1e-12f) target.Rotation = MathUtil.LookRotation(here.Direction);
        _progressPoint = here;
        if (_car != null) _car.cornerSpeedLimit = CornerSpeed(track, progressDistance, _car._carRotationSpeed, _car._speed);
        var delta = _progressPoint.Position - Transform.Position;
        if (Vector3.Dot(delta, _progressPoint.Direction) < 0)
            progressDistance += 0.5f * delta.Length();

        float length = track.Length;
        if (length > 0 && progressDistance / length > 1f)
        {
            iLapCounter++;
            sLapCounter?.displayLap(this);
            progressDistance %= length;
        }
    }
}

/// <summary>The per-car contact component through which another car's AI shifts this car's line.</summary>
public sealed class CarAimOffset : Component
{
    /// <summary>Moves this car's aim point sideways by x (local x of its target child).</summary>
    public void SetAimOffset(float x)
    {
        var part = Entity.GetComponent<CarCtrl>()?._targetPart;
        if (part != null) part.Transform.LocalPosition = new Vector3(x, 0f, 0f);
    }
}

/// <summary>Helpers shared by the race components.</summary>
public static class RaceUtil
{
    /// <summary>Whether a hit or touched entity belongs to a car (its own tag, or the car root's).</summary>
    public static bool IsCar(Entity? e) => e != null && (e.Tag == "Car" || CarRoot(e)?.Tag == "Car");

    /// <summary>The car entity (the one with the controller) that owns e, or null.</summary>
    public static Entity? CarRoot(Entity? e) => e?.GetComponentInParent<CarCtrl>()?.Entity;
}
