using System.Collections;
using System.Numerics;
using PitMerge.Game.Templates.Cars;

namespace PitMerge.Game.Race;

/// <summary>
/// Drives a car: steers at the aim point that its path follower moves along the track, avoids
/// obstacles, backs up when blocked, varies its line, speed and turn rate at random within the
/// scene's limits and presses the car controller's virtual buttons.
/// </summary>
public sealed partial class CarAi : Behaviour
{
    public Entity? Target;
    public CarCtrl? carController;
    public int CarAIEulerRotation = 70;
    public string Obstacles = "Null";
    public float smoothAvoid;
    public bool b_DisableRotation;
    public bool CarMoveForward = true;
    public bool b_endBackward;
    public float carWaitBeforeBackwardDuration = 2f;
    public float carBackwardDuration = 1f;
    public int HowManyTimeCarCantMove;
    public Transform? obj_pivotCheckCarCollisionRearRight, obj_pivotCheckCarCollisionFrontRight;
    public bool IsTouchingCar_OnHisRight;
    public float WaitBeforeTakingDecision;
    public Entity? SecondCarOnRight;
    public bool allowRandomValues = true;
    public int successRate_BestTargetPos = 100;
    public float TargetPosMin = -0.15f, TargetPosMax = 0.15f;
    public int successRate_BestOffsetSpeed = 100;
    public float offsetSpeedMin = -0.15f;
    /// <summary>Largest random speed offset: the car's tuning's.</summary>
    public float offsetSpeedMax => _tuning.AiOffsetSpeedMax;
    public int successRate_BestOffsetRandomEulerAngle = 100;
    public float offsetRandomEulerAngleMin = -10f, offsetRandomEulerAngleMax = 10f;
    public float offsetRandomEulerAngle;
    public float angle;
    public float ObstacleDistance;
    public float raycastLength = 6f;
    /// <summary>Obstacle ray length at a standstill; each m/s of speed adds <see cref="raycastLengthPerSpeed"/> metres.</summary>
    public float raycastLengthBase = 6f;
    /// <summary>Seconds of driving the obstacle rays see ahead on top of their base length (0 keeps them fixed): the car's tuning's.</summary>
    public float raycastLengthPerSpeed => _tuning.AiRaycastLengthPerSpeed;
    /// <summary>Length of the two rays along the right flank that find a car alongside: the car's tuning's.</summary>
    public float sideRayLength => _tuning.AiSideRayLength;
    /// <summary>Turn rate of an avoidance over the nearness of the obstacle: the car's tuning's.</summary>
    public ResponseCurve curveOvaidObstacle => _tuning.AiCurveAvoidObstacle;
    /// <summary>Signed angle of the surface the front ray last hit (cast only while neither diagonal sees something).</summary>
    public float angleObstacle;
    public bool b_Impact;
    public bool b_Pause;
    /// <summary>Layers the obstacle rays hit (the car's tuning's, taken when the AI starts).</summary>
    public int myLayerMask = ~0;
    /// <summary>The car template's driving values, the one place the AI's own come from.</summary>
    CarTuning _tuning = null!;
    /// <summary>The car's front collider: rays and the steering angle start there.</summary>
    public Transform? frontCollider;

    Coroutine? _backward;
    Coroutine? _sideContact;

    protected override void Awake() => _tuning = GetComponent<CarTuning>() ?? Entity.AddComponent<CarTuning>();

    protected override void Start()
    {
        carController ??= GetComponent<CarCtrl>();
        myLayerMask = _tuning.ObstacleLayerMask;
        Target = carController?._targetPart;
        frontCollider ??= carController?.frontCapsuleCollider ?? Transform;
        obj_pivotCheckCarCollisionFrontRight ??= Transform.FindDeep(CarRig.kPivotFrontRight);
        obj_pivotCheckCarCollisionRearRight ??= Transform.FindDeep(CarRig.kPivotRearRight);
        var settings = GameScene.Current?.GetComponent<AiDifficultySettings>();
        if (settings != null && carController != null && settings.difficulties.Count > 0)
        {
            var d = settings.difficulties[0];
            if (d.waypointSuccessRate.Count > 0) successRate_BestTargetPos = d.waypointSuccessRate[0];
            if (d.waypointMinTarget.Count > 0) TargetPosMin = d.waypointMinTarget[0];
            if (d.waypointMaxTarget.Count > 0) TargetPosMax = d.waypointMaxTarget[0];
            if (d.speedSuccessRate.Count > 0) successRate_BestOffsetSpeed = d.speedSuccessRate[0];
            if (d.speedOffset.Count > 0) offsetSpeedMin = d.speedOffset[0];
            if (d.rotationSuccessRate.Count > 0) successRate_BestOffsetRandomEulerAngle = d.rotationSuccessRate[0];
            if (d.rotationOffset.Count > 0) offsetRandomEulerAngleMin = d.rotationOffset[0];
        }
        Invoke(F_RandomCarValues, 1f);
    }

    protected override void FixedUpdate()
    {
        var car = carController;
        if (car == null || b_Impact) return;
        if (car.b_CarIsRespawning || car.b_CountdownActivate)
        {
            car.Btn_BreakDeactivate();
            return;
        }
        float dt = Time.FixedDeltaTime;
        if (raycastLengthPerSpeed > 0f) raycastLength = raycastLengthBase + raycastLengthPerSpeed * MathF.Max(0f, car._localVelovity());
        CheckObstacles(car);
        TurnLeftAndRight(car, dt);
        if (!b_Pause)
        {
            Acceleration(car);
            if (!car.raceIsFinished && car._localVelovity() < 0.2f && !b_endBackward && !car.b_CarIsRespawning)
                _backward = _lastBackward = StartCoroutine(WaitBeforeGoBackward(), _lastBackward);
        }
    }

    void CheckObstacles(CarCtrl car)
    {
        var root = car.Entity;
        var front = frontCollider ?? Transform;
        var f = front.Forward;
        var r = front.Right;
        float R = raycastLength;
        Obstacles = "Null";
        var p0 = car.RayCastWheels[0]?.Position ?? front.Position;
        var p1 = car.RayCastWheels[1]?.Position ?? front.Position;
        var fr = obj_pivotCheckCarCollisionFrontRight;
        var rr = obj_pivotCheckCarCollisionRearRight;
        var ahead = front.Position;
        var rightAhead = Vector3.Normalize(f + 0.4f * r);
        var leftAhead = Vector3.Normalize(f - 0.4f * r);

        // The rays of this step are cast among what lies around them, gathered once.
        _rays.LayerMask = myLayerMask;
        _rays.IgnoreRoot = root;
        var bounds = new RayBounds();
        bounds.AddRay(ahead, f, R);
        bounds.AddRay(p1, f, 0.5f * R);
        bounds.AddRay(p0, f, 0.5f * R);
        bounds.AddRay(p0, rightAhead, 0.7f * R);
        bounds.AddRay(p1, leftAhead, 0.7f * R);
        Vector3 frDir = default, rrDir = default;
        if (fr != null && rr != null)
        {
            frDir = Vector3.Normalize(-fr.Forward + 0.2f * fr.Right);
            rrDir = Vector3.Normalize(rr.Forward + 0.2f * rr.Right);
            bounds.AddRay(fr.Position, frDir, sideRayLength);
            bounds.AddRay(rr.Position, rrDir, sideRayLength);
        }
        RacePhysics.Gather(_rays, bounds);

        // The rays ahead: the front ray, else the one from wheel 1, else the one from wheel 0; then
        // the diagonals, the right and the left one, each overriding what was seen before. The last
        // ray that hits decides, so they are cast from the last back and the first hit ends it.
        if (RacePhysics.Raycast(_rays, p1, leftAhead, 0.7f * R, out var hit)) { Obstacles = "Left"; ObstacleDistance = hit.Distance; }
        else if (RacePhysics.Raycast(_rays, p0, rightAhead, 0.7f * R, out hit)) { Obstacles = "Right"; ObstacleDistance = hit.Distance; }
        else if (RacePhysics.Raycast(_rays, ahead, f, R, out hit))
        {
            angleObstacle = MathUtil.SignedAngle(Flat(hit.Normal), Flat(f), Vector3.UnitY);
            Obstacles = angleObstacle >= 0 ? "Right" : "Left";
            ObstacleDistance = hit.Distance;
        }
        else if (RacePhysics.Raycast(_rays, p1, f, 0.5f * R, out hit)) { Obstacles = "Left"; ObstacleDistance = hit.Distance; }
        else if (RacePhysics.Raycast(_rays, p0, f, 0.5f * R, out hit)) { Obstacles = "Right"; ObstacleDistance = hit.Distance; }

        IsTouchingCar_OnHisRight = false;
        if (fr != null && rr != null
            && RacePhysics.Raycast(_rays, fr.Position, frDir, sideRayLength, out var a) && RaceUtil.IsCar(a.Entity)
            && RacePhysics.Raycast(_rays, rr.Position, rrDir, sideRayLength, out var b) && RaceUtil.IsCar(b.Entity))
        {
            IsTouchingCar_OnHisRight = true;
            if (WaitBeforeTakingDecision == 0f)
            {
                SecondCarOnRight = RaceUtil.CarRoot(b.Entity);
                _sideContact = _lastSideContact = StartCoroutine(Take_Decision_Because_Car_Touch_Other_Car_On_His_Right(), _lastSideContact);
            }
        }
    }

    readonly RaceRays _rays = new(~0, null);
    /// <summary>The obstacle rays of the last step: other cars and walls ahead, this car left out.</summary>
    public RaceRays ObstacleRays => _rays;

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    void TurnLeftAndRight(CarCtrl car, float dt)
    {
        var front = frontCollider ?? Transform;
        var f = front.Forward;
        var d = (Target?.Transform.Position ?? front.Position) - front.Position;
        angle = MathUtil.Angle(new Vector3(d.X, 0f, d.Z), new Vector3(f.X, 0f, f.Z));
        // (f x d).y > 0: the target lies to the right (positive yaw turns +z toward +x).
        float cross = Vector3.Dot(Vector3.Cross(f, d), Vector3.UnitY);
        int side = cross > 0 ? 1 : cross < 0 ? -1 : 0;
        float k;
        if (CarMoveForward)
        {
            k = angle / 15f;
            if (Obstacles == "Null")
            {
                if (side == 1 && angle > 2f) { car.Btn_RightActivate(); car.Btn_LeftDeactivate(); }
                else if (side == -1 && angle > 2f) { car.Btn_LeftActivate(); car.Btn_RightDeactivate(); }
                else { car.Btn_LeftDeactivate(); car.Btn_RightDeactivate(); }
            }
            else if (Obstacles == "Left") { car.Btn_RightActivate(); car.Btn_LeftDeactivate(); }
            else { car.Btn_LeftActivate(); car.Btn_RightDeactivate(); }
        }
        else
        {
            if (Obstacles == "Right") { car.Btn_RightActivate(); car.Btn_LeftDeactivate(); }
            else { car.Btn_LeftActivate(); car.Btn_RightDeactivate(); }
            k = 2f;
        }

        float baseRate = offsetRandomEulerAngle + CarAIEulerRotation;
        float rate;
        if (Obstacles != "Null")
        {
            smoothAvoid = 0f;
            rate = baseRate * 9f * curveOvaidObstacle.Evaluate(1f - ObstacleDistance / raycastLength);
        }
        else
        {
            smoothAvoid = MathUtil.MoveTowards(smoothAvoid, 1f, 0.5f * dt);
            rate = baseRate * k * smoothAvoid;
        }
        var e = car.eulerAngleVelocity;
        car.eulerAngleVelocity = new Vector3(e.X, rate, e.Z);
    }

    void Acceleration(CarCtrl car)
    {
        if (CarMoveForward)
        {
            car.Btn_AccelerationActivate();
            b_DisableRotation = false;
        }
        else
        {
            car.Btn_BreakDeactivate(); // off the throttle,
            car.Btn_BreakActivate();   // then reverse
            b_DisableRotation = true;
        }
    }

    /// <summary>The back-up sequence: 2 s slow, then back up for 1 s, or respawn after three fruitless tries.</summary>
    IEnumerator WaitBeforeGoBackward()
    {
        // A routine object still in use by a sequence that has not ended is left to it.
        if (_backUpRoutine == null || _lastBackward is { IsDone: false }) _backUpRoutine = new BackUpRoutine(this);
        return _backUpRoutine.Restart();
    }

    /// <summary>Draws the car's random line, speed and turn-rate offsets (each a roll of 0..100).</summary>
    public void F_RandomCarValues()
    {
        if (!allowRandomValues) return;
        var rnd = Host.Current.Random;
        float steady = RaceLineSteadiness.Factor(carController?._maxSpeed ?? 0f);
        if (Target != null)
        {
            Target.Transform.LocalPosition = rnd.Range(0, 101) <= successRate_BestTargetPos
                ? Vector3.Zero
                : new Vector3(rnd.Range(TargetPosMin, TargetPosMax) * steady, 0f, 0f);
        }
        if (carController != null)
        {
            carController.randomSpeedOffset = rnd.Range(0, 101) <= successRate_BestOffsetSpeed
                ? 0f
                : rnd.Range(offsetSpeedMin, offsetSpeedMax);
        }
        offsetRandomEulerAngle = rnd.Range(0, 101) > successRate_BestOffsetRandomEulerAngle
            ? rnd.Range(offsetRandomEulerAngleMin, offsetRandomEulerAngleMax) * steady
            : 0f;
    }

    /// <summary>The side-contact manoeuvre: after 1 s alongside, both cars move apart for 3 s while this one eases off.</summary>
    IEnumerator Take_Decision_Because_Car_Touch_Other_Car_On_His_Right()
    {
        if (_sideRoutine == null || _lastSideContact is { IsDone: false }) _sideRoutine = new SideContactRoutine(this);
        return _sideRoutine.Restart();
    }

    /// <summary>Stops the AI's timed sequences (back-up, side contact).</summary>
    public void StopCo()
    {
        // A side manoeuvre cut short must not leave the engine eased off or the lines shifted,
        // and its timer must be clear so a later contact can start a new one.
        if (_rememberedForce is float f && carController != null) carController.Force = f;
        if (_sideContact != null && allowRandomValues)
        {
            if (Target != null) Target.Transform.LocalPosition = Vector3.Zero;
            _sideOther?.SetAimOffset(0f);
        }
        _rememberedForce = null;
        _sideOther = null;
        StopAllCoroutines();
        _backward = null;
        _sideContact = null;
        WaitBeforeTakingDecision = 0f;
    }

    float? _rememberedForce;
    CarAimOffset? _sideOther;

    public void Pause() => b_Pause = !b_Pause;
}
