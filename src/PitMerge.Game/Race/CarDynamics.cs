using System.Numerics;
using PitMerge.Game.Templates.Cars;

namespace PitMerge.Game.Race;

/// <summary>What the controller hands the car's dynamics each physics step.</summary>
public struct DriveInput
{
    /// <summary>The virtual buttons pressed by the AI.</summary>
    public bool Throttle, Brake, Left, Right;
    /// <summary>The car's speed, acceleration and cornering stats.</summary>
    public float MaxSpeed, Acceleration, RotationSpeed;
    /// <summary>Top speed with the active buffs.</summary>
    public float SpeedCap;
    /// <summary>The AI's angle to its aim point (degrees), which makes the body lean.</summary>
    public float AiAngle;
    /// <summary>Held on the grid: suspension and grip, no engine force and no yaw.</summary>
    public bool Held;
    /// <summary>The race is over for this car: no engine force.</summary>
    public bool Finished;
    /// <summary>Driven by its AI: the first step after the start is a full-throttle launch.</summary>
    public bool AutoDrive;
}

/// <summary>
/// The driving model of one car, owned by its <see cref="CarCtrl"/>: turns the virtual buttons
/// into suspension, grip, engine force and yaw on the rigid body, once per physics step, in the
/// order of <see cref="Step"/>. Allocates nothing per step.
/// </summary>
public sealed class CarDynamics
{
    readonly CarTuning _tuning;
    readonly CarParts _parts;
    readonly Entity _car;
    readonly Action _landed;
    readonly float[] Wheel_X_RefLocalPosition = new float[4];
    readonly RaceRays _groundRays;
    /// <summary>The ground rays of the last step: road, ground and walls around the wheels, this car left out.</summary>
    public RaceRays GroundRays => _groundRays;

    // Values that contacts and the AI change while the car drives.
    public float Force, BrakeForce, Coeff, CoeffZ;
    public Vector3 EulerAngleVelocity;
    public float RandomSpeedOffset;
    public float CornerSpeedLimit = float.PositiveInfinity;
    /// <summary>A landing may draw new random AI values (cleared for a second after each landing).</summary>
    public bool AllowRandomCarValue = true;

    /// <summary>Speed (length of the body's velocity), written each driven step.</summary>
    public float Speed { get; private set; }
    /// <summary>The body's velocity in the car's own frame (z forward).</summary>
    public Vector3 LocalVelocity { get; private set; }

    // Driving state.
    float Input_Acceleration, btn_Rotation;
    int turnDirection;
    float ReachMaxRotation, ReachMaxRotationAcc;
    float tmpmulti, tmprotate, DirBackward_ = 1f;
    readonly float[] tmpAngle = new float[2]; // front-wheel lock angle, visual steering angle
    float tmpFakeBodyRotation;
    float Slide_01 = 1f, Slide_02, Slide_03;
    readonly float[] springforce2 = new float[4], damperForce2 = new float[4], previous_Length2 = new float[4],
        current_Length2 = new float[4], springVelocity2 = new float[4];
    int NumberOfWheelThatTouchGround;
    bool StopAcceleration;
    bool b_CarAccelerate;
    bool b_MaxAccelerationAfterCountdown = true;
    Vector3 _appliedCom = new(float.NaN);

    // The body as this step found it.
    Quaternion _rot;
    Vector3 _velocity, _v, _bodyPos;
    float _speedNow;

    /// <param name="landed">Called mid-step when the car lands on its wheels while a landing may draw new AI values.</param>
    public CarDynamics(CarTuning tuning, CarParts parts, Entity car, Action landed)
    {
        _tuning = tuning;
        _parts = parts;
        _car = car;
        _landed = landed;
        _groundRays = new RaceRays(tuning.MyLayerMask, car);
        Force = tuning.Force;
        BrakeForce = tuning.BrakeForce;
        Coeff = tuning.Coeff;
        CoeffZ = tuning.CoeffZ;
        EulerAngleVelocity = tuning.EulerAngleVelocity;
        for (int i = 0; i < 4; i++) Wheel_X_RefLocalPosition[i] = parts.Wheel_X_Rotate[i]?.LocalPosition.Y ?? 0f;
    }

    /// <summary>The throttle is pressed or the car is braking (reversing).</summary>
    public bool Accelerating => b_CarAccelerate;

    /// <summary>One physics step of a car on a dynamic body.</summary>
    public void Step(IRaceBody rb, in DriveInput input, float dt)
    {
        Throttle(input, dt);
        Steer(input, dt);
        LeanBody(input, dt);
        ReadBody(rb);
        Suspension(rb, dt);
        CheckLanding();
        if (NumberOfWheelThatTouchGround >= 2) DriveOnTheGround(rb, input, dt);
        else
        {
            Speed = _speedNow;
            if (_parts.audio_ != null) _parts.audio_.Pitch = MathUtil.MoveTowards(_parts.audio_.Pitch, 0.5f, dt);
        }
        float k = DirectionFactor(dt);
        CentreOfMassAndWheelSpin(rb, dt);
        Yaw(rb, input, k, dt);
        CapSpeed(rb, input, dt);
    }

    /// <summary>While paused or kinematic: only the car's own-frame velocity is kept up to date.</summary>
    public void ReadLocalVelocity(IRaceBody rb) => LocalVelocity = Vector3.Transform(rb.Velocity, Quaternion.Inverse(rb.Rotation));

    /// <summary>A slow car that is not accelerating gets its full cross grip back (also while paused).</summary>
    public void SlowGrip(float dt)
    {
        if (!b_CarAccelerate && Speed < 0.5f)
            CoeffZ = MathUtil.MoveTowards(CoeffZ, _tuning.CoeffZWhenCarIsSlow, 40f * dt);
    }

    void Throttle(in DriveInput input, float dt)
    {
        if (input.Throttle) { Input_Acceleration = MathUtil.MoveTowards(Input_Acceleration, 1f, 8f * dt); b_CarAccelerate = true; }
        else if (input.Brake) { Input_Acceleration = MathUtil.MoveTowards(Input_Acceleration, -1f, 4f * dt); b_CarAccelerate = true; }
        else { Input_Acceleration = MathUtil.MoveTowards(Input_Acceleration, 0f, 4f * dt); b_CarAccelerate = false; }
    }

    void Steer(in DriveInput input, float dt)
    {
        int dir = input.Left ? -1 : input.Right ? 1 : 0;
        if (dir != 0)
        {
            ReachMaxRotation = MathUtil.MoveTowards(ReachMaxRotation, 1f, dt * input.RotationSpeed);
            btn_Rotation = MathUtil.MoveTowards(btn_Rotation, dir, dt * 6f * _tuning.CurveRotation.Evaluate(ReachMaxRotation));
        }
        else
        {
            btn_Rotation = MathUtil.MoveTowards(btn_Rotation, 0f, 5f * dt);
            ReachMaxRotation = MathUtil.MoveTowards(ReachMaxRotation, 0f, 5f * dt);
        }
        turnDirection = dir;
    }

    /// <summary>The visual body leans out of the curve the AI steers through.</summary>
    void LeanBody(in DriveInput input, float dt)
    {
        float lean = 0f;
        if (Speed > 0.2f && MathF.Abs(input.AiAngle) > 10f)
        {
            if (turnDirection == 1) lean = -(_tuning.BodyRotationValue + 2f);
            else if (turnDirection == -1) lean = _tuning.BodyRotationValue + 2f;
        }
        tmpFakeBodyRotation = MathUtil.MoveTowards(tmpFakeBodyRotation, lean, 10f * dt);
        var group = _parts.Grp_BodyPlusBlobShadow;
        if (group != null)
        {
            var e = group.LocalEulerAngles;
            group.LocalEulerAngles = new Vector3(e.X, e.Y, tmpFakeBodyRotation);
        }
    }

    void ReadBody(IRaceBody rb)
    {
        _rot = rb.Rotation;
        _velocity = rb.Velocity;
        _v = Vector3.Transform(_velocity, Quaternion.Inverse(_rot));
        LocalVelocity = _v;
        _speedNow = _velocity.Length();
        _bodyPos = rb.Position;
        NumberOfWheelThatTouchGround = 0;
        StopAcceleration = false;
    }

    /// <summary>The wheel rays and the landing ray of one step are cast among what lies around them, gathered once.</summary>
    void GatherGround()
    {
        _groundRays.LayerMask = _tuning.MyLayerMask;
        var bounds = new RayBounds();
        for (int i = 0; i < 4; i++)
        {
            var probe = _parts.RayCastWheels[i];
            if (probe != null) bounds.AddRay(probe.Position, -probe.Up, _tuning.WheelRayLength);
        }
        bounds.AddRay(_bodyPos, -Vector3.UnitY, LandingRayLength);
        RacePhysics.Gather(_groundRays, bounds);
    }

    const float LandingRayLength = 0.3f, SlopeRayLength = 10f;
    Vector3 BodyDown => Vector3.Transform(-Vector3.UnitY, _rot);

    /// <summary>A spring and damper on each wheel ray; a ray on a wall stops the engine for this step.</summary>
    void Suspension(IRaceBody rb, float dt)
    {
        _slopeCast = false;
        GatherGround();
        for (int i = 0; i < 4; i++)
        {
            var probe = _parts.RayCastWheels[i];
            if (probe == null) continue;
            var probePos = probe.Position;
            var probeUp = probe.Up;
            var holder = _parts.Wheel_X_Rotate[i];
            if (!RacePhysics.Raycast(_groundRays, probePos, -probeUp, _tuning.WheelRayLength, out var hit))
            {
                if (holder != null)
                {
                    var lp = holder.LocalPosition;
                    holder.LocalPosition = new Vector3(lp.X, MathUtil.MoveTowards(lp.Y, Wheel_X_RefLocalPosition[i], dt), lp.Z);
                }
                continue;
            }

            previous_Length2[i] = current_Length2[i];
            current_Length2[i] = _tuning.RestLength - hit.Distance;
            springVelocity2[i] = (current_Length2[i] - previous_Length2[i]) / dt;
            springforce2[i] = _tuning.SpringConstant * current_Length2[i];
            damperForce2[i] = _tuning.DamperConstant * springVelocity2[i];

            Slide(dt);
            rb.AddForceAtPosition((probeUp * Slide_01 + Vector3.UnitY * Slide_02) * (springforce2[i] + damperForce2[i]), probePos);

            if (hit.Tag == "Wall")
            {
                StopAcceleration = true;
                break;
            }
            if (holder != null) PlaceWheel(holder, i, hit, dt);
            NumberOfWheelThatTouchGround++;
        }
    }

    // The slope ray starts at the body whatever the wheel, and only a slow car coasting reads it:
    // it is cast at most once a step, when first read.
    bool _slopeCast;
    float _slope;

    float SlopeOnce()
    {
        if (!_slopeCast)
        {
            _slopeCast = true;
            _slope = SlopeAngle();
        }
        return _slope;
    }

    /// <summary>Angle in degrees between the ground's uphill direction under the body and world down; 0 on flat ground or in the air.</summary>
    float SlopeAngle()
    {
        // Long and seldom cast: on its own, so that the wheel rays' gathering stays small.
        if (!RacePhysics.Raycast(_bodyPos, BodyDown, SlopeRayLength, _groundRays.LayerMask, out var ground, _car)) return 0f;
        var n = ground.Normal;
        var u = Vector3.UnitY - n * Vector3.Dot(n, Vector3.UnitY);
        return u.LengthSquared() > 1e-12f ? MathUtil.Angle(Vector3.Normalize(u), -Vector3.UnitY) : 0f;
    }

    /// <summary>
    /// Blends the suspension's push between the wheel's own up (<c>Slide_01</c>) and world up
    /// (<c>Slide_02</c>): a car standing still on a slope is held up by world up and does not creep.
    /// </summary>
    void Slide(float dt)
    {
        if (_speedNow < 2f && Input_Acceleration == 0f)
        {
            if (_speedNow < 0.5f)
            {
                Slide_03 = MathUtil.MoveTowards(Slide_03, 1f, dt);
                float c = 0.1f * dt * _tuning.Curve01.Evaluate(Slide_03);
                Slide_01 = MathUtil.MoveTowards(Slide_01, 0f, c);
                Slide_02 = MathUtil.MoveTowards(Slide_02, 1f, c);
            }
            else
            {
                float m = (SlopeOnce() - 90f) / 90f;
                Slide_01 = MathUtil.MoveTowards(Slide_01, 1f - m, 0.1f * dt);
                Slide_02 = MathUtil.MoveTowards(Slide_02, m, 0.1f * dt);
                Slide_03 = 0f;
            }
        }
        else
        {
            Slide_03 = MathUtil.MoveTowards(Slide_03, 1f, dt);
            float c = 0.5f * dt * _tuning.Curve01.Evaluate(Slide_03);
            Slide_01 = MathUtil.MoveTowards(Slide_01, 1f, c);
            Slide_02 = MathUtil.MoveTowards(Slide_02, 0f, c);
        }
    }

    /// <summary>The visual wheel follows the ground under its probe, never above its rest height.</summary>
    void PlaceWheel(Transform holder, int i, in RaceHit hit, float dt)
    {
        if (hit.Distance <= 0.1f)
        {
            holder.LocalPosition = Vector3.Zero;
            return;
        }
        float offset = i >= 2 ? _tuning.OffsetWheelRear : _tuning.OffsetWheelFront;
        var wp = holder.Position;
        holder.Position = new Vector3(wp.X, hit.Point.Y - 0.03f + offset, wp.Z);
        float y = MathF.Min(holder.LocalPosition.Y, 0f);
        if (y <= Wheel_X_RefLocalPosition[i]) y = MathUtil.MoveTowards(y, Wheel_X_RefLocalPosition[i], dt);
        holder.LocalPosition = new Vector3(0f, y, 0f);
    }

    void CheckLanding()
    {
        if (_v.Y < -0.2f && AllowRandomCarValue && NumberOfWheelThatTouchGround > 2
            && RacePhysics.Raycast(_groundRays, _bodyPos, -Vector3.UnitY, LandingRayLength, out _))
        {
            AllowRandomCarValue = false;
            _landed();
        }
    }

    /// <summary>Grip, engine force, damping, front-wheel lock and engine pitch of a car on at least two wheels.</summary>
    void DriveOnTheGround(IRaceBody rb, in DriveInput input, float dt)
    {
        // Grip: a force against the sliding, weaker along the car than across it; the grip across
        // grows with the cornering stat, as the bend speed the path follower allows does.
        var w = -_v;
        float across = CoeffZ * CorneringGrip.Factor(input.RotationSpeed);
        rb.AddRelativeForce(new Vector3(w.X * across, w.Y, w.Z * Coeff) * BrakeForce);

        EngineForce(rb, input, dt);

        // Angular damping.
        rb.AddTorque(-rb.AngularVelocity * BrakeForce * 0.01f);
        LimitKnockYaw(rb);

        FrontWheels(dt);
        Speed = _speedNow;
        EnginePitch(input, dt);
    }

    /// <summary>The engine level builds up at the acceleration stat's rate and pushes at the force point.</summary>
    void EngineForce(IRaceBody rb, in DriveInput input, float dt)
    {
        if (Input_Acceleration < 0f) tmpmulti = MathUtil.Lerp(tmpmulti, 0.25f, 4f * dt);
        else if (Input_Acceleration > 0f) tmpmulti = MathUtil.Lerp(tmpmulti, Force, dt * input.Acceleration);

        if (!input.Throttle && !input.Brake) { ReachMaxRotationAcc = 0f; return; }
        if (StopAcceleration) return;
        ReachMaxRotationAcc = MathUtil.MoveTowards(ReachMaxRotationAcc, 1f, 2f * dt);
        if (input.Finished || input.Held) return;
        if (b_MaxAccelerationAfterCountdown && input.AutoDrive)
        {
            // The launch off the grid is at full throttle.
            b_MaxAccelerationAfterCountdown = false;
            Input_Acceleration = 1f;
            CoeffZ = _tuning.RefCoeffZMax;
            ReachMaxRotationAcc = 1f;
        }
        // Over the speed the coming bend allows the driver lifts: an engine that kept pushing would
        // beat the corner brake, so a car with a strong engine never slowed for a bend and hit the wall.
        if (_speedNow > CornerSpeedLimit && Input_Acceleration > 0f) return;
        var applyAt = _parts.t_ApplyForce?.Position ?? _bodyPos;
        var forward = Vector3.Transform(Vector3.UnitZ, _rot);
        // A buffed or boosted car pulls harder in proportion, so it can reach its raised cap.
        float capBoost = input.MaxSpeed > 0f ? MathF.Max(1f, input.SpeedCap / input.MaxSpeed) : 1f;
        rb.AddForceAtPosition(forward * (tmpmulti * capBoost) * _tuning.CurveAcceleration.Evaluate(ReachMaxRotationAcc) * Input_Acceleration, applyAt);
    }

    void LimitKnockYaw(IRaceBody rb)
    {
        float max = _tuning.MaxKnockYawRate;
        var av = rb.AngularVelocity;
        if (MathF.Abs(av.Y) <= max) return;
        rb.AngularVelocity = new Vector3(av.X, Math.Clamp(av.Y, -max, max), av.Z);
    }

    /// <summary>At full lock the car loses cross grip and drifts; the front wheels show the steering.</summary>
    void FrontWheels(float dt)
    {
        if (btn_Rotation == 1f || btn_Rotation == -1f)
        {
            float lockTarget = btn_Rotation == 1f ? 20f : -20f;
            tmpAngle[0] = MathUtil.MoveTowards(tmpAngle[0], lockTarget, (btn_Rotation == 1f ? 100f : 70f) * dt);
            if (tmpAngle[0] == lockTarget) CoeffZ = MathUtil.MoveTowards(CoeffZ, _tuning.RefCoeffZMin, 40f * dt);
        }
        else
        {
            tmpAngle[0] = MathUtil.MoveTowards(tmpAngle[0], 0f, 100f * dt);
            CoeffZ = MathUtil.MoveTowards(CoeffZ, _tuning.RefCoeffZMax, 10f * dt);
        }

        tmpAngle[1] = MathUtil.MoveTowards(tmpAngle[1], MathF.Sign(btn_Rotation) * 20f, 100f * dt);
        for (int i = 0; i < 2; i++)
        {
            var h = _parts.Wheel_X_Rotate[i];
            if (h == null) continue;
            var e = h.LocalEulerAngles;
            h.LocalEulerAngles = new Vector3(e.X, tmpAngle[1], e.Z);
        }
    }

    /// <summary>The engine sound follows the speed, or the throttle while the car is held on the grid.</summary>
    void EnginePitch(in DriveInput input, float dt)
    {
        float denom = input.MaxSpeed + RandomSpeedOffset;
        float maxPitch = _tuning.MaxAudioPitch;
        float target;
        if (input.Held)
            target = Input_Acceleration >= 0f ? Input_Acceleration * (input.MaxSpeed * maxPitch) / denom + 0.5f : 0.5f;
        else target = _speedNow * maxPitch / denom + 0.5f;
        var audio = _parts.audio_;
        if (audio != null && float.IsFinite(target)) audio.Pitch = MathUtil.MoveTowards(audio.Pitch, target, dt);
    }

    /// <summary>Steering is mirrored when the car rolls backwards; returns the yaw boost of a reversing car.</summary>
    float DirectionFactor(float dt)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, _rot);
        float a = MathUtil.Angle(_velocity, fwd);
        if (Input_Acceleration > 0f || (Input_Acceleration == 0f && a < 90f))
        {
            DirBackward_ = MathUtil.MoveTowards(DirBackward_, 1f, 7f * dt);
            return 1f;
        }
        DirBackward_ = MathUtil.MoveTowards(DirBackward_, -1f, 3f * dt);
        return MathUtil.Lerp(1f, 7f, 4f * dt);
    }

    void CentreOfMassAndWheelSpin(IRaceBody rb, float dt)
    {
        var com = _tuning.Com;
        if (MathF.Abs(_v.Z) < 0.4f)
        {
            SetCom(rb, new Vector3(com.X, com.Y, 0f));
            tmprotate = MathUtil.MoveTowards(tmprotate, 0f, 4f * dt);
            return;
        }
        SetCom(rb, com);
        tmprotate = MathUtil.MoveTowards(tmprotate, 1f, 4f * dt);
        for (int i = 0; i < 4; i++)
        {
            var wz = _parts.Wheel_Z_Rotate[i];
            if (wz == null) continue;
            float deg = (i == 1 || i == 3 ? -1000f : 1000f) * dt * _v.Z;
            wz.LocalRotation = wz.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathUtil.Deg2Rad);
        }
    }

    void SetCom(IRaceBody rb, Vector3 c)
    {
        if (c == _appliedCom) return;
        _appliedCom = c;
        rb.CenterOfMass = c;
    }

    /// <summary>The car turns by moving its rotation at the AI's yaw rate, less in the air.</summary>
    void Yaw(IRaceBody rb, in DriveInput input, float k, float dt)
    {
        var rot = _rot;
        float l = NumberOfWheelThatTouchGround == 0 ? 0.7f : 1f;
        var r = EulerAngleVelocity * (k * tmprotate * dt * btn_Rotation * DirBackward_ * l);
        if (MathF.Abs(_v.Z) > 0.1f && !input.Held)
            rot = rot * MathUtil.Euler(r);
        if (_tuning.OffsetRotationWall != 0f) rot = rot * MathUtil.Euler(EulerAngleVelocity * _tuning.OffsetRotationWall);
        if (rot != rb.Rotation) rb.MoveRotation(rot);
    }

    /// <summary>A hard cap on speed, then a brake for the coming bend no harder than the brakes could.</summary>
    void CapSpeed(IRaceBody rb, in DriveInput input, float dt)
    {
        float cap = input.SpeedCap + RandomSpeedOffset;
        float current = rb.Velocity.Length();
        if (current > cap && current > 0f)
        {
            rb.Velocity = rb.Velocity * (cap / current);
            current = cap;
        }
        if (current > CornerSpeedLimit && current > 0f && !input.Held)
            rb.Velocity = rb.Velocity * (MathF.Max(CornerSpeedLimit, current - _tuning.CornerBrake * dt) / current);
    }
}
