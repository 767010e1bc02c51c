/*
 * Simulates one car from virtual button presses to motion of its rigid body. Awake and Start
 * collect the references, InitData supplies the stats, and from then on FixedUpdate runs DriveStep
 * while the body is free to move, then checks whether the car is stuck. DriveStep depends on its
 * order: suspension counts the wheels on the ground, that count decides whether grip and engine
 * act, and yaw and the speed limits come last. Other components steer the car through its public
 * fields, as CarImpact does with the grip values. A respawn runs as a coroutine that holds the
 * body kinematic until ActivateCar.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using PitMerge.Engine;
using PitMerge.Engine.Rendering;

namespace PitMerge.Game;

/// <summary>
/// Drives one car: turns the virtual buttons pressed by its AI into suspension, grip, engine and
/// yaw on the rigid body every physics step, caps the speed, plays the car's sounds, shows its
/// rank label and booster particle, pays the goal-line gold of the player's cars and puts a
/// stuck car back on the track.
/// </summary>
public sealed class CarCtrl : Behaviour
{
    // Identity and stats
    public int _playerNumber;
    public bool _user;
    public string _id = "";
    /// <summary>
    /// Top speed before any buff; SpeedCap gives the value that is enforced.
    /// </summary>
    public float _maxSpeed = 3f;
    public float _carRotationSpeed = 1.5f;
    public float _accelation = 1f;
    /// <summary>
    /// Length of the whole velocity, sideways and vertical parts included, as read at the start of
    /// the last DriveStep. It keeps its old value while DriveStep is skipped.
    /// </summary>
    public float _speed;
    public int _rank;
    public object? _rankLabel;

    // Tuning (template values)
    public float springConstant = 60f;
    public float damperConstant = 4f;
    public float restLength = 0.2f;
    public float dis = 0.2f;
    public float offsetWheelFront = 1f, offsetWheelRear = 1f;
    public float Force = 120f;
    /// <summary>
    /// Common scale of the grip force on all three axes and of the angular damping, not the
    /// strength of a brake pedal.
    /// </summary>
    public float BrakeForce = 35f;
    /// <summary>
    /// Share of BrakeForce that resists motion along the car's forward axis; together they set the
    /// rolling drag.
    /// </summary>
    public float Coeff = 0.15f;
    /// <summary>
    /// Share of BrakeForce that resists sideways sliding: it multiplies the local X velocity,
    /// whatever its name suggests. DriveStep lowers it in long turns and FixedUpdate raises it for
    /// a car that is nearly standing.
    /// </summary>
    public float CoeffZ = 1.5f;
    public float refCoeffZ_Min = 0.5f, refCoeffZ_Max = 1.5f;
    public float CoeffZWhenCarIsSlow = 10f;
    public Vector3 com = new(0f, -0.1f, 0f);
    public Vector3 eulerAngleVelocity = new(0f, 70f, 0f);
    public float offsetRotationWall;
    public float randomSpeedOffset;
    /// <summary>Speed the coming bends allow (set by the path follower); above it the car brakes smoothly.</summary>
    public float cornerSpeedLimit = float.PositiveInfinity;
    /// <summary>Deceleration (m/s^2) of that braking.</summary>
    public float cornerBrake = 8f;
    public float BodyRotationValue = 5f;
    public float MaxAudioPitch = 0.9f;
    public float _skidVolume = 0.6f;
    public float impactVolumeMax = 0.3f;
    public float SpringHeight = 0.11f;
    public ResponseCurve _curveRotation = ResponseCurve.Linear(0.3f, 1f);
    public ResponseCurve _curveAcceleration = ResponseCurve.Linear(0.4f, 1f);
    public ResponseCurve curve_01 = ResponseCurve.Linear(0f, 1f);
    public int _myLayerMask = ~0;

    // Driving state
    public float Input_Acceleration;
    public float btn_Rotation;
    public int turnDirection;
    public float ReachMaxRotation, ReachMaxRotationAcc;
    /// <summary>
    /// Current engine level. Under throttle each step closes the share dt * _accelation of the gap
    /// to Force: with Force 120, _accelation 1 and dt 0.02 it goes 0, 2.4, 4.752. Braking pulls it
    /// towards 0.25, so reverse is weak.
    /// </summary>
    public float tmpmulti;
    public float tmprotate;
    /// <summary>
    /// Sign of the steering, eased between 1 for forward and -1 for reverse, so a change of
    /// direction passes through zero yaw instead of jumping.
    /// </summary>
    public float DirBackward_ = 1f;
    public readonly float[] tmpAngle = new float[2];
    public float tmpFakeBodyRotation;
    /// <summary>
    /// Weights of the suspension force: Slide_01 along the probe's own up axis, Slide_02 along
    /// world up. Slide_03 is the input of curve_01, which sets how fast the two weights shift.
    /// </summary>
    public float Slide_01 = 1f, Slide_02, Slide_03;
    /// <summary>
    /// Indexed by wheel, with 0 and 1 in front and 2 and 3 at the rear. The lengths are
    /// compressions: restLength minus the distance to the ground.
    /// </summary>
    public readonly float[] springforce2 = new float[4], damperForce2 = new float[4], previous_Length2 = new float[4],
        current_Length2 = new float[4], springVelocity2 = new float[4];
    public int NumberOfWheelThatTouchGround;
    public bool StopAcceleration;
    public float timerBeforeRespawn;
    public float t;
    /// <summary>
    /// Velocity stored by Pause while the body is kinematic, given back on resume.
    /// </summary>
    public Vector3 tmpVelocity;

    // Flags
    public bool _pause;
    public bool raceIsFinished;
    public bool b_CountdownActivate;
    public bool b_CarIsRespawning;
    public bool b_AutoAcceleration;
    /// <summary>
    /// One-shot flag: the first powered step after the countdown uses it up to give an automatic
    /// car full throttle at once.
    /// </summary>
    public bool b_MaxAccelerationAfterCountdown = true;
    public bool b_allowRandomCarValue = true;
    public bool b_CarAccelerate;
    public bool b_AccelerationImpact;
    public bool Once;

    // Virtual buttons
    public bool b_btn_Acce, b_btn_Break, b_btn_Left, b_btn_Right;

    // References
    public IRaceBody? _rb;
    public CarAi? carAI;
    public CarPathFollowNew? carPathFollow;
    public Transform?[] RayCastWheels = new Transform?[4];
    public Transform?[] Wheel_X_Rotate = new Transform?[4];
    public readonly float[] Wheel_X_RefLocalPosition = new float[4];
    public Transform?[] Wheel_Z_Rotate = new Transform?[4];
    public Transform? t_ApplyForce;
    public Transform? Grp_BodyPlusBlobShadow;
    public Entity? Capsule_Rear, Capsule_Front, BodyCollider, ColliderCarOnBack;
    public Transform? frontCapsuleCollider;
    public MeshRenderer? _modelRenderer;
    public Transform? _boosterTf, _speedBuffTf;
    public Entity? _boosterParticle;
    public Entity? _target, _targetPart;
    public AudioSource? audio_, objSkid_Sound, obj_CarImpact_Sound;
    public RespawnOrder? respawnManager;

    /// <summary>
    /// NaN equals nothing, itself included, so the first SetCom call is sure to reach the body.
    /// </summary>
    Vector3 _appliedCom = new(float.NaN);
    Coroutine? _respawnRoutine;
    Vector3 _localVelocity;

    // Creation ---------------------------------------------------------------------------

    protected override void Awake()
    {
        // Has to come first, because the lines below read the sound sources and wheel transforms
        // from the car's fields.
        CarRig.Bind(this);
        if (audio_ != null) audio_.Volume = 0.3f;
        for (int i = 0; i < 4; i++)
            Wheel_X_RefLocalPosition[i] = Wheel_X_Rotate[i]?.LocalPosition.Y ?? 0f;
        b_CountdownActivate = GameScene.Current?._useCountdown ?? false;
        // Not parented to the car, so OnDestroy must remove it; the second entity hangs below it.
        // The names use the number known now, and InitData renames both once the real one is set.
        _target = new Entity("P" + _playerNumber + "Target");
        _targetPart = new Entity("P" + _playerNumber + "_Target_Part2");
        _targetPart.Transform.SetParent(_target.Transform, false);
        var snd = SoundMgr.HasInstance ? SoundMgr.Instance : null;
        snd?.AddTmpInstSnd(audio_);
        snd?.AddTmpInstSnd(objSkid_Sound);
        snd?.AddTmpInstSnd(obj_CarImpact_Sound);
        _boosterTf ??= Transform.FindDeep("BoosterParticle");
        _speedBuffTf ??= Transform.FindDeep("SpeedBuffParticle");
        SetSkidVolume(true);
    }

    protected override void Start()
    {
        _rb ??= RacePhysics.Current.BodyOf(Entity);
        carAI ??= GetComponent<CarAi>();
        carPathFollow ??= GetComponent<CarPathFollowNew>();
        // An enabled AI turns on the automatic start after the countdown and makes the three sound
        // sources fully spatial.
        if (carAI != null && carAI.Enabled)
        {
            b_AutoAcceleration = true;
            if (audio_ != null) audio_.SpatialBlend = 1f;
            if (objSkid_Sound != null) objSkid_Sound.SpatialBlend = 1f;
            if (obj_CarImpact_Sound != null) obj_CarImpact_Sound.SpatialBlend = 1f;
        }
        respawnManager = Entity.Find("RespawnOrderList")?.GetComponent<RespawnOrder>();
        if (audio_ != null) StartCoroutine(FadeInEngine(audio_));
        GameMgr.Instance?.RegisterEventListener(GameEventType.PlayBoosterEffect, HandleEventType);
        GameMgr.Instance?.RegisterEventListener(GameEventType.StopBoosterEffect, HandleEventType);
    }

    protected override void OnDestroy()
    {
        // Skips the unregistering while the game quits or when no manager exists, so that tearing
        // down a car does not reach for one.
        if (!GameMgr.Quited && GameMgr.HasInstance)
        {
            GameMgr.Instance!.UnregisterEventListener(GameEventType.PlayBoosterEffect, HandleEventType);
            GameMgr.Instance!.UnregisterEventListener(GameEventType.StopBoosterEffect, HandleEventType);
        }
        if (_target != null && !_target.IsDestroyed) Entity.Destroy(_target);
    }

    IEnumerator FadeInEngine(AudioSource source)
    {
        // Fades up to the volume the source had on entry. With the 0.3 set in Awake and 0.2 per
        // second this takes 1.5 s of unpaused time; a volume of 0 skips the loop.
        float target = source.Volume;
        source.Volume = 0f;
        source.Play();
        while (source.Volume < target)
        {
            if (!_pause) source.Volume = MathUtil.MoveTowards(source.Volume, target, 0.2f * Time.DeltaTime);
            yield return null;
        }
    }

    /// <summary>Sets the car up once the scene knows its number and table row.</summary>
    public void InitData(int playerNumber, Res.Car resData, bool user)
    {
        // Set before the branch below, because RefreshStat returns at once unless _user is true
        // and looks up the table row by _id.
        _user = user;
        _playerNumber = playerNumber;
        _id = resData._id;
        if (user)
        {
            RefreshStat();
            _rankLabel = RaceLinks.Current.ShowLabel("RankUi", "", Color.Green, Transform);
            bool race = RaceState.IsStage;
            var pool = ObjectPool.current;
            // On a stage the particle is the booster, hidden until PlayBoosterEffect arrives. In
            // the lobby it is the speed buff, shown from the start if buff seconds are left.
            var anchor = race ? _boosterTf : _speedBuffTf;
            var particle = pool?.GetObject(race ? "Booster" : "SpeedBuff");
            if (particle != null)
            {
                if (anchor != null) particle.Transform.SetParent(anchor, false);
                particle.Transform.LocalPosition = Vector3.Zero;
                particle.Transform.LocalRotation = Quaternion.Identity;
                particle.SetActive(!race && GameMgrUtil.info.storeInfo.GetSpeedSec() > 0);
                _boosterParticle = particle;
            }
        }
        else
        {
            // A rival's top speed is its table speed scaled by the global adjustment and the
            // factor for its grand prix; acceleration and cornering are taken from the row as they
            // are.
            _maxSpeed = (float)(resData._speed * ResourceMgrUtil.SettingLoader._spdAdjust * Championship.RivalFactor(resData._gp));
            _accelation = (float)resData._accel;
            _carRotationSpeed = (float)resData._corner;
            MatchEngineToTopSpeed();
        }
        if (_target != null) _target.Name = "P" + playerNumber + "Target";
        if (_targetPart != null) _targetPart.Name = "P" + playerNumber + "_Target_Part2";
        _modelRenderer?.Material.SetColor("_Color", resData._color);
    }

    /// <summary>
    /// Grip after a contact is the same for every car (brake force 35, forward factor 0.2), which
    /// drags a car to a standstill speed of Force / 7. An engine level that leaves a quarter
    /// above the car's top speed keeps faster cars faster; never below the template's level.
    /// </summary>
    public const float kDragAtReset = 35f * 0.2f;
    /// <summary>
    /// Lower limit of Force in MatchEngineToTopSpeed.
    /// </summary>
    public float baseForce = 120f;

    /// <summary>
    /// 7 * 1.25 makes 8.75 per unit of top speed. A _maxSpeed of 3 asks for 26.25 and keeps the
    /// base of 120; a _maxSpeed of 20 gets 175. The base is exceeded from about 13.7. Call this
    /// after each change of _maxSpeed.
    /// </summary>
    void MatchEngineToTopSpeed() => Force = MathF.Max(baseForce, kDragAtReset * 1.25f * _maxSpeed);

    /// <summary>Re-reads a player's car stats (with upgrades); rivals keep their table stats.</summary>
    public void RefreshStat()
    {
        if (!_user) return;
        var inven = GameMgrUtil.info.invenInfo;
        string gp = ResourceMgr.Instance?.carLoader.GetData(_id)?._gp ?? "";
        _maxSpeed = (float)inven.GetCarStat(StatType.Speed, gp, true);
        _accelation = (float)inven.GetCarStat(StatType.Accel, gp, true);
        _carRotationSpeed = (float)inven.GetCarStat(StatType.Corner, gp, true);
        MatchEngineToTopSpeed();
    }

    public bool IsUser() => _user;

    /// <summary>Pays the goal-line gold of a player's car (not before its first pass around the path).</summary>
    public void CheckLine()
    {
        if (!_user) return;
        if (carPathFollow != null && carPathFollow.iLapCounter == 1) return;
        double gold = GameMgrUtil.info.AddMoneyByGoalLine(_id, _rank);
        Host.Current.Stats.Add("race.goalGold", gold);
        SoundMgr.Instance?.PlaySound("get_gold");
        RaceLinks.Current.ShowLabel("GoldUi", string.Format(CultureInfo.InvariantCulture, "+{0}", gold), Color.Yellow, Transform);
    }

    /// <summary>The ordinal text of a race position: 1st, 2nd, 3rd, then the number and "th".</summary>
    public static string RankText(int rank) => rank > 0 && rank < _rankTexts.Length ? _rankTexts[rank] : MakeRankText(rank);

    // Made once: overtakes in the endless lobby change ranks all the time.
    static readonly string[] _rankTexts = Enumerable.Range(0, 33).Select(MakeRankText).ToArray();

    /// <summary>
    /// Fills the table for 0 to 32 and also serves RankText directly for any rank outside 1 to 32.
    /// </summary>
    static string MakeRankText(int rank) => rank switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => rank.ToString(CultureInfo.InvariantCulture) + "th",
    };

    public void SetRank(int rank)
    {
        // Only a change goes further, so the label and the rank event are not refreshed by
        // repeated calls with the same position.
        if (rank == _rank) return;
        _rank = rank;
        string text = RankText(rank);
        if (_rankLabel != null) RaceLinks.Current.SetLabel(_rankLabel, text, Color.Green);
        if (RaceState.IsStage)
        {
            int cars = GameScene.Current?._howManyCarsInRace ?? 0;
            // Carries the position and the field size as one text, for example "2nd/8"; the count
            // is 0 without a current scene.
            var p = new System.Collections.Hashtable { ["value"] = text + "/" + cars.ToString(CultureInfo.InvariantCulture) };
            GameMgr.Instance?.PushEventMsg(new EventMsg(GameEventType.UpdateRank, p));
        }
    }

    public void HandleEventType(EventMsg evtMsg)
    {
        // Cars that are not the player's never get a particle in InitData, and a pooled one may
        // have been destroyed since, so both cases ignore the event.
        if (_boosterParticle == null || _boosterParticle.IsDestroyed) return;
        if (evtMsg._evtType == GameEventType.PlayBoosterEffect) _boosterParticle.SetActive(true);
        else if (evtMsg._evtType == GameEventType.StopBoosterEffect) _boosterParticle.SetActive(false);
    }

    // Virtual buttons --------------------------------------------------------------------

    public void Btn_AccelerationActivate() { b_btn_Acce = true; b_btn_Break = false; }
    /// <summary>
    /// Leaves b_btn_Acce as it is, and DriveStep tests that button first: the brake acts only when
    /// the throttle is not pressed.
    /// </summary>
    public void Btn_BreakActivate() => b_btn_Break = true;
    /// <summary>
    /// Releases the throttle as well, so the car coasts until acceleration is pressed again.
    /// </summary>
    public void Btn_BreakDeactivate() { b_btn_Acce = false; b_btn_Break = false; }
    /// <summary>
    /// If left and right are both held, DriveStep takes left.
    /// </summary>
    public void Btn_LeftActivate() => b_btn_Left = true;
    public void Btn_LeftDeactivate() => b_btn_Left = false;
    public void Btn_RightActivate() => b_btn_Right = true;
    public void Btn_RightDeactivate() => b_btn_Right = false;

    /// <summary>The forward speed in the car's own frame.</summary>
    public float _localVelovity() => _localVelocity.Z;

    // Physics step -----------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        var rb = _rb;
        // A paused or kinematic body gets no forces, but its local velocity is still refreshed for
        // those who read _localVelovity.
        if (!_pause && rb != null && !rb.IsKinematic) DriveStep(rb, dt);
        else if (rb != null) _localVelocity = Vector3.Transform(rb.Velocity, Quaternion.Inverse(rb.Rotation));

        // Slow grip, also while paused.
        if (!b_CarAccelerate && _speed < 0.5f)
            CoeffZ = MathUtil.MoveTowards(CoeffZ, CoeffZWhenCarIsSlow, 40f * dt);

        // Stuck detection.
        if (_pause || raceIsFinished || b_CountdownActivate || b_CarIsRespawning) return;
        // Counts time below 0.1 up to 3 s; one faster step sets it back to zero. The return above
        // freezes the count during a pause, countdown or respawn and after the finish.
        if (_speed < 0.1f)
        {
            timerBeforeRespawn = MathUtil.MoveTowards(timerBeforeRespawn, 3f, dt);
            if (timerBeforeRespawn >= 3f)
            {
                timerBeforeRespawn = 0f;
                respawnCause = "standstill";
                RespawnTheCar();
            }
        }
        else timerBeforeRespawn = 0f;
    }

    void DriveStep(IRaceBody rb, float dt)
    {
        // Throttle.
        if (b_btn_Acce) { Input_Acceleration = MathUtil.MoveTowards(Input_Acceleration, 1f, 8f * dt); b_CarAccelerate = true; }
        else if (b_btn_Break) { Input_Acceleration = MathUtil.MoveTowards(Input_Acceleration, -1f, 4f * dt); b_CarAccelerate = true; }
        else { Input_Acceleration = MathUtil.MoveTowards(Input_Acceleration, 0f, 4f * dt); b_CarAccelerate = false; }

        // Steering.
        int dir = b_btn_Left ? -1 : b_btn_Right ? 1 : 0;
        if (dir != 0)
        {
            // Steering has two stages: ReachMaxRotation ramps up at the car's cornering stat and
            // feeds the curve, and the curve sets how fast btn_Rotation approaches -1 or 1. A
            // better corner stat thus makes the wheel respond sooner, not turn further.
            ReachMaxRotation = MathUtil.MoveTowards(ReachMaxRotation, 1f, dt * _carRotationSpeed);
            btn_Rotation = MathUtil.MoveTowards(btn_Rotation, dir, dt * 6f * _curveRotation.Evaluate(ReachMaxRotation));
            turnDirection = dir;
        }
        else
        {
            btn_Rotation = MathUtil.MoveTowards(btn_Rotation, 0f, 5f * dt);
            ReachMaxRotation = MathUtil.MoveTowards(ReachMaxRotation, 0f, 5f * dt);
            turnDirection = 0;
        }

        // Body lean.
        float aiAngle = carAI?.angle ?? 0f;
        float lean = 0f;
        // Leans only when moving with the AI's angle beyond 10 either way: the target is 7 with
        // the default BodyRotationValue of 5, against the turn direction. It tilts the visible
        // body, not the rigid body.
        if (_speed > 0.2f && MathF.Abs(aiAngle) > 10f)
        {
            if (turnDirection == 1) lean = -(BodyRotationValue + 2f);
            else if (turnDirection == -1) lean = BodyRotationValue + 2f;
        }
        tmpFakeBodyRotation = MathUtil.MoveTowards(tmpFakeBodyRotation, lean, 10f * dt);
        if (Grp_BodyPlusBlobShadow != null)
        {
            var e = Grp_BodyPlusBlobShadow.LocalEulerAngles;
            Grp_BodyPlusBlobShadow.LocalEulerAngles = new Vector3(e.X, e.Y, tmpFakeBodyRotation);
        }

        var rot = rb.Rotation;
        var inv = Quaternion.Inverse(rot);
        var velocity = rb.Velocity;
        // Velocity in the car's frame: X sideways, Y up, Z forward. Grip, landing, wheel spin and
        // yaw below all use this value from the start of the step.
        var v = Vector3.Transform(velocity, inv);
        _localVelocity = v;
        NumberOfWheelThatTouchGround = 0;
        StopAcceleration = false;
        float speed = velocity.Length();
        var bodyPos = rb.Position;
        var bodyDown = Vector3.Transform(-Vector3.UnitY, rot);

        // Suspension.
        bool slopeCast = false;
        float slope = 0f;
        for (int i = 0; i < 4; i++)
        {
            var probe = RayCastWheels[i];
            // A missing probe gives no spring force and does not count as a wheel on the ground.
            if (probe == null) continue;
            var probePos = probe.Position;
            var probeUp = probe.Up;
            var holder = Wheel_X_Rotate[i];
            if (RacePhysics.Raycast(probePos, -probeUp, dis, _myLayerMask, out var hit, Entity))
            {
                // Saved before it is overwritten, since the damper needs the difference. With
                // restLength 0.2, a hit at 0.15, a previous 0.03 and dt 0.02: compression 0.05,
                // spring 60 * 0.05 = 3, rate 1, damper 4 * 1 = 4, total 7.
                previous_Length2[i] = current_Length2[i];
                current_Length2[i] = restLength - hit.Distance;
                springVelocity2[i] = (current_Length2[i] - previous_Length2[i]) / dt;
                springforce2[i] = springConstant * current_Length2[i];
                damperForce2[i] = damperConstant * springVelocity2[i];

                // The slope ray starts at the body whatever the wheel: cast once per step, used by every wheel.
                if (!slopeCast)
                {
                    slopeCast = true;
                    if (RacePhysics.Raycast(bodyPos, bodyDown, 10f, _myLayerMask, out var ground, Entity))
                    {
                        var n = ground.Normal;
                        // The part of world up that lies in the ground plane, which points uphill.
                        // Its angle to straight down is 90 plus the tilt, so a 30 degree slope
                        // gives 120. Level ground has no such direction, and the length test then
                        // leaves slope at 0.
                        var u = Vector3.UnitY - n * Vector3.Dot(n, Vector3.UnitY);
                        if (u.LengthSquared() > 1e-12f) slope = MathUtil.Angle(Vector3.Normalize(u), -Vector3.UnitY);
                    }
                }

                // For a slow car without throttle, weight moves from the probe's axis to world up,
                // because a force tilted with the slope would push the car downhill. All three
                // Slide values are shared and advance once per touching wheel, so four wheels on
                // the ground shift them four times in a step.
                if (speed < 2f && Input_Acceleration == 0f)
                {
                    if (speed < 0.5f)
                    {
                        Slide_03 = MathUtil.MoveTowards(Slide_03, 1f, dt);
                        float c = 0.1f * dt * curve_01.Evaluate(Slide_03);
                        Slide_01 = MathUtil.MoveTowards(Slide_01, 0f, c);
                        Slide_02 = MathUtil.MoveTowards(Slide_02, 1f, c);
                    }
                    else
                    {
                        // On the 30 degree slope m is (120 - 90) / 90, about 0.33, so the weights
                        // head for 0.67 and 0.33. The two targets add up to 1.
                        float m = (slope - 90f) / 90f;
                        Slide_01 = MathUtil.MoveTowards(Slide_01, 1f - m, 0.1f * dt);
                        Slide_02 = MathUtil.MoveTowards(Slide_02, m, 0.1f * dt);
                        Slide_03 = 0f;
                    }
                }
                else
                {
                    // Moving or accelerating brings the force back to the probe's own axis, five
                    // times as fast as the standing case lets it leave.
                    Slide_03 = MathUtil.MoveTowards(Slide_03, 1f, dt);
                    float c = 0.5f * dt * curve_01.Evaluate(Slide_03);
                    Slide_01 = MathUtil.MoveTowards(Slide_01, 1f, c);
                    Slide_02 = MathUtil.MoveTowards(Slide_02, 0f, c);
                }

                // Applied at the probe and not at the centre, so unequal compression of the wheels
                // rights or tilts the body.
                rb.AddForceAtPosition((probeUp * Slide_01 + Vector3.UnitY * Slide_02) * (springforce2[i] + damperForce2[i]), probePos);

                // A wall under a probe ends the loop: this wheel and the later ones are not
                // counted, and engine force is withheld for the step. If it is wheel 1, the count
                // is at most 1, so the whole grip and engine block is skipped too.
                if (hit.Tag == "Wall")
                {
                    StopAcceleration = true;
                    break;
                }

                if (holder != null)
                {
                    if (hit.Distance > 0.1f)
                    {
                        float offset = i >= 2 ? offsetWheelRear : offsetWheelFront;
                        var wp = holder.Position;
                        // Height is set in world space from the hit point and then read back as a
                        // local height, which is capped at 0 and eased towards the rest height if
                        // it lies at or below it. X and Z go back to 0 because the world write can
                        // shift them on a tilted car.
                        holder.Position = new Vector3(wp.X, hit.Point.Y - 0.03f + offset, wp.Z);
                        float y = MathF.Min(holder.LocalPosition.Y, 0f);
                        if (y <= Wheel_X_RefLocalPosition[i]) y = MathUtil.MoveTowards(y, Wheel_X_RefLocalPosition[i], dt);
                        holder.LocalPosition = new Vector3(0f, y, 0f);
                    }
                    else holder.LocalPosition = Vector3.Zero;
                }
                NumberOfWheelThatTouchGround++;
            }
            else if (holder != null)
            {
                var lp = holder.LocalPosition;
                // A wheel in the air sinks or rises to its rest height at one unit per second.
                holder.LocalPosition = new Vector3(lp.X, MathUtil.MoveTowards(lp.Y, Wheel_X_RefLocalPosition[i], dt), lp.Z);
            }
        }

        // Landing.
        if (v.Y < -0.2f && b_allowRandomCarValue && NumberOfWheelThatTouchGround > 2
            && RacePhysics.Raycast(bodyPos, -Vector3.UnitY, 0.3f, _myLayerMask, out _, Entity))
        {
            // Closed until AllowRandomValuesAgain reopens it after a second, so one bumpy landing
            // does not draw new AI values on every step.
            b_allowRandomCarValue = false;
            if (carAI != null && carAI.Enabled) carAI.F_RandomCarValues();
            StartCoroutine(AllowRandomValuesAgain());
        }

        if (NumberOfWheelThatTouchGround >= 2)
        {
            // Grip.
            var w = -v;
            // Works against the motion on each local axis. At 1 sideways and 10 forward, with
            // CoeffZ 1.5, Coeff 0.2 and BrakeForce 35, it is -52.5 on X and -70 on Z, so a slide
            // dies out much sooner than forward speed.
            rb.AddRelativeForce(new Vector3(w.X * CoeffZ, w.Y, w.Z * Coeff) * BrakeForce);

            // Engine level.
            if (Input_Acceleration < 0f) tmpmulti = MathUtil.Lerp(tmpmulti, 0.25f, 4f * dt);
            else if (Input_Acceleration > 0f) tmpmulti = MathUtil.Lerp(tmpmulti, Force, dt * _accelation);

            // Letting go of both buttons restarts the acceleration curve from its beginning; a
            // wall contact only holds it where it is.
            if (!b_btn_Acce && !b_btn_Break) ReachMaxRotationAcc = 0f;
            else if (!StopAcceleration)
            {
                ReachMaxRotationAcc = MathUtil.MoveTowards(ReachMaxRotationAcc, 1f, 2f * dt);
                if (!raceIsFinished && !b_CountdownActivate)
                {
                    if (b_MaxAccelerationAfterCountdown && b_AutoAcceleration)
                    {
                        // Lets a car driven by its AI leave the start line without the usual
                        // ramps: throttle, sideways grip and curve position go straight to their
                        // upper values.
                        b_MaxAccelerationAfterCountdown = false;
                        Input_Acceleration = 1f;
                        CoeffZ = refCoeffZ_Max;
                        ReachMaxRotationAcc = 1f;
                    }
                    var applyAt = t_ApplyForce?.Position ?? bodyPos;
                    var forward = Vector3.Transform(Vector3.UnitZ, rot);
                    // A buffed or boosted car pulls harder in proportion, so it can reach its raised cap.
                    float capBoost = _maxSpeed > 0f ? MathF.Max(1f, SpeedCap() / _maxSpeed) : 1f;
                    // Input_Acceleration carries the sign, so the same line pushes backwards while
                    // braking.
                    rb.AddForceAtPosition(forward * (tmpmulti * capBoost) * _curveAcceleration.Evaluate(ReachMaxRotationAcc) * Input_Acceleration, applyAt);
                }
            }

            // Angular damping.
            rb.AddTorque(-rb.AngularVelocity * BrakeForce * 0.01f);
            // Needed beside the damping above, which is zero during a contact because CarImpact
            // sets BrakeForce to 0.
            LimitKnockYaw(rb);

            // Front-wheel lock and cross grip.
            if (btn_Rotation == 1f || btn_Rotation == -1f)
            {
                float lockTarget = btn_Rotation == 1f ? 20f : -20f;
                tmpAngle[0] = MathUtil.MoveTowards(tmpAngle[0], lockTarget, (btn_Rotation == 1f ? 100f : 70f) * dt);
                // tmpAngle[0] is not shown on any wheel; it works as a timer. Full lock must be
                // held for 20 / 100 = 0.2 s to the right or 20 / 70, about 0.29 s, to the left
                // before sideways grip drops towards its minimum and the car starts to drift.
                if (tmpAngle[0] == lockTarget) CoeffZ = MathUtil.MoveTowards(CoeffZ, refCoeffZ_Min, 40f * dt);
            }
            else
            {
                tmpAngle[0] = MathUtil.MoveTowards(tmpAngle[0], 0f, 100f * dt);
                // Outside full lock, grip returns at 10 per second, so from 0.5 to 1.5 in 0.1 s.
                CoeffZ = MathUtil.MoveTowards(CoeffZ, refCoeffZ_Max, 10f * dt);
            }

            // Visual steering.
            tmpAngle[1] = MathUtil.MoveTowards(tmpAngle[1], MathF.Sign(btn_Rotation) * 20f, 100f * dt);
            // Turns the two front wheels for show; the car itself is turned in the yaw step.
            for (int i = 0; i < 2; i++)
            {
                var h = Wheel_X_Rotate[i];
                if (h == null) continue;
                var e = h.LocalEulerAngles;
                h.LocalEulerAngles = new Vector3(e.X, tmpAngle[1], e.Z);
            }

            // Engine pitch.
            _speed = speed;
            // Pitch is 0.5 at rest and 0.9 more at full speed: 3 of 3 gives 1.4. During the
            // countdown it follows the throttle instead, as the car is held. The finite test below
            // drops the NaN or infinity of a zero denominator.
            float denom = _maxSpeed + randomSpeedOffset;
            float pitchTarget;
            if (b_CountdownActivate)
                pitchTarget = Input_Acceleration >= 0f ? Input_Acceleration * (_maxSpeed * MaxAudioPitch) / denom + 0.5f : 0.5f;
            else pitchTarget = speed * MaxAudioPitch / denom + 0.5f;
            if (audio_ != null && float.IsFinite(pitchTarget)) audio_.Pitch = MathUtil.MoveTowards(audio_.Pitch, pitchTarget, dt);
        }
        else
        {
            _speed = speed;
            if (audio_ != null) audio_.Pitch = MathUtil.MoveTowards(audio_.Pitch, 0.5f, dt);
        }

        // Direction factor.
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        float a = MathUtil.Angle(velocity, fwd);
        float k;
        if (Input_Acceleration > 0f || (Input_Acceleration == 0f && a < 90f))
        {
            DirBackward_ = MathUtil.MoveTowards(DirBackward_, 1f, 7f * dt);
            k = 1f;
        }
        else
        {
            DirBackward_ = MathUtil.MoveTowards(DirBackward_, -1f, 3f * dt);
            // Reversing turns the car faster: with dt 0.02 the factor is 1 + 6 * 0.08 = 1.48.
            k = MathUtil.Lerp(1f, 7f, 4f * dt);
        }

        // Centre of mass and wheel spin.
        if (MathF.Abs(v.Z) < 0.4f)
        {
            SetCom(new Vector3(com.X, com.Y, 0f));
            // Fades the yaw factor out in a quarter of a second, so that a standing car does not
            // rotate on the spot when steered.
            tmprotate = MathUtil.MoveTowards(tmprotate, 0f, 4f * dt);
        }
        else
        {
            SetCom(com);
            tmprotate = MathUtil.MoveTowards(tmprotate, 1f, 4f * dt);
            for (int i = 0; i < 4; i++)
            {
                var wz = Wheel_Z_Rotate[i];
                if (wz == null) continue;
                // Purely visual spin; wheels 1 and 3 turn with the opposite sign. At a forward
                // speed of 3 and dt 0.02 it is 60 degrees per step.
                float deg = (i == 1 || i == 3 ? -1000f : 1000f) * dt * v.Z;
                wz.LocalRotation = wz.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathUtil.Deg2Rad);
            }
        }

        // Yaw.
        float l = NumberOfWheelThatTouchGround == 0 ? 0.7f : 1f;
        // With all factors at 1, 70 * 0.02 gives 1.4 degrees per step, or 70 per second; a car
        // with no wheel on the ground gets 0.7 of that.
        var r = eulerAngleVelocity * (k * tmprotate * dt * btn_Rotation * DirBackward_ * l);
        if (MathF.Abs(v.Z) > 0.1f && !b_CountdownActivate)
            rot = rot * MathUtil.Euler(r);
        // Not scaled by dt: the offset is a share of eulerAngleVelocity added whole in each step
        // while it is non-zero, during the countdown too.
        if (offsetRotationWall != 0f) rot = rot * MathUtil.Euler(eulerAngleVelocity * offsetRotationWall);
        // rot has been changed only as a local copy up to here, so the body receives one rotation
        // per step, and none if nothing turned it.
        if (rot != rb.Rotation) rb.MoveRotation(rot);

        // Speed cap.
        float cap = SpeedCap();
        float current = rb.Velocity.Length();
        if (current > cap + randomSpeedOffset && current > 0f)
        {
            // Shrinks the whole vector and keeps its direction: at a speed of 4 under a cap of 3
            // each part is multiplied by 0.75. Falling speed is cut along with the rest.
            rb.Velocity = rb.Velocity * ((cap + randomSpeedOffset) / current);
            // Must be brought up to date, because the bend braking below divides by it. That
            // braking takes off at most cornerBrake * dt per step, 0.16 at 8 and 0.02, and has no
            // effect while the limit is infinite.
            current = cap + randomSpeedOffset;
        }
        // Lift and brake for the coming bend, no harder than the brakes could.
        if (current > cornerSpeedLimit && current > 0f && !b_CountdownActivate)
            rb.Velocity = rb.Velocity * (MathF.Max(cornerSpeedLimit, current - cornerBrake * dt) / current);
    }

    /// <summary>
    /// Most yaw rate (radians per second) that a knock may leave on a car standing on its wheels.
    /// Steering turns the car by moving its rotation, not through this rate, so only spins from
    /// contacts are cut: a car that is hit swerves instead of spinning round.
    /// </summary>
    public float maxKnockYawRate = 1.2f;

    void LimitKnockYaw(IRaceBody rb)
    {
        var av = rb.AngularVelocity;
        // 1.2 radians per second is about 69 degrees per second. Roll and pitch rates pass
        // unchanged, so the car can still tip.
        if (MathF.Abs(av.Y) <= maxKnockYawRate) return;
        rb.AngularVelocity = new Vector3(av.X, Math.Clamp(av.Y, -maxKnockYawRate, maxKnockYawRate), av.Z);
    }

    /// <summary>The car's top speed now: its stat, doubled by the speed buff in the lobby or raised by the race boost.</summary>
    public float SpeedCap()
    {
        float cap = _maxSpeed;
        if (!_user) return cap;
        var info = GameMgrUtil.info;
        // The two bonuses exclude each other by page: a stat of 3 becomes 6 with the lobby buff or
        // 4.8 with the race boost. Rivals have already returned with their plain stat.
        if (info.gamePageType == GamePageType.Lobby)
        {
            if (info.storeInfo.GetSpeedSec() > 0) cap *= 2f;
        }
        else if (info.battle.GetBoostSec() > 0) cap *= 1.6f;
        return cap;
    }

    void SetCom(Vector3 c)
    {
        // DriveStep calls this every step, and the comparison keeps an unchanged value from being
        // written to the body again.
        if (c == _appliedCom || _rb == null) return;
        _appliedCom = c;
        _rb.CenterOfMass = c;
    }

    IEnumerator AllowRandomValuesAgain()
    {
        float waited = 0f;
        while (waited < 1f)
        {
            // Counts unpaused time only.
            if (!_pause) waited += Time.DeltaTime;
            yield return null;
        }
        b_allowRandomCarValue = true;
    }

    // Sounds -----------------------------------------------------------------------------

    protected override void OnCollisionEnter(Collision collision) => PlayCollisionSound(collision);

    internal void PlayCollisionSound(Collision collision)
    {
        float r = collision.RelativeVelocity.Length();
        float volume;
        // Loudness grows with impact speed up to 5. With impactVolumeMax 0.3, a hit at 2.5 gives
        // 0.15 against a car and half of that, 0.075, against anything else.
        if (RaceUtil.IsCar(collision.Entity)) volume = r >= 5f ? impactVolumeMax : impactVolumeMax * r * 0.2f;
        else if (r < 5f) volume = impactVolumeMax * r * 0.1f;
        else return;
        SetImpactVolume(volume);
        // A sound already playing is not restarted, but takes the new volume; PlayImpactSnd is the
        // one that restarts it.
        if (obj_CarImpact_Sound != null && !obj_CarImpact_Sound.IsPlaying) obj_CarImpact_Sound.Play();
    }

    /// <summary>
    /// The argument is inverted from what the name suggests: true mutes the skid, false sets it to
    /// _skidVolume.
    /// </summary>
    public void SetSkidVolume(bool zero)
    {
        if (objSkid_Sound != null) objSkid_Sound.Volume = zero ? 0f : _skidVolume;
        _skidAudible = !zero;
    }

    /// <summary>
    /// Stands in for the volume when the car has no skid source, so CarSkid can still tell silent
    /// from audible and lay its marks.
    /// </summary>
    bool _skidAudible;

    public bool IsZeroSkidVolume() => objSkid_Sound != null ? objSkid_Sound.Volume <= 0f : !_skidAudible;

    public void SetImpactVolume(float volume)
    {
        if (obj_CarImpact_Sound != null) obj_CarImpact_Sound.Volume = volume;
    }

    public void PlayImpactSnd()
    {
        if (obj_CarImpact_Sound == null) return;
        obj_CarImpact_Sound.Stop();
        obj_CarImpact_Sound.Play();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // The cause is set before the call because the Respawned event is raised inside it.
        if (other.Entity.Tag == "RespawnZone") { respawnCause = "off track"; RespawnTheCar(); }
    }

    // Pause ------------------------------------------------------------------------------

    public void Pause()
    {
        // A toggle: the first call pauses and the next one resumes.
        if (!_pause)
        {
            // The velocity has to be read before the body turns kinematic.
            if (_rb != null) { tmpVelocity = _rb.Velocity; _rb.IsKinematic = true; }
            audio_?.Pause(); objSkid_Sound?.Pause(); obj_CarImpact_Sound?.Pause();
            _pause = true;
        }
        else
        {
            _pause = false;
            audio_?.UnPause(); objSkid_Sound?.UnPause(); obj_CarImpact_Sound?.UnPause();
            // A car in the middle of a respawn stays kinematic; ActivateCar frees it at the end of
            // the routine.
            if (!b_CarIsRespawning && _rb != null)
            {
                _rb.IsKinematic = false;
                _rb.Velocity = tmpVelocity;
            }
        }
    }

    // Respawn ----------------------------------------------------------------------------

    /// <summary>Puts the car back on the track at the checkpoint nearest to its aim point.</summary>
    public void RespawnTheCar()
    {
        Log.Info("Car Respawn");
        if (b_CarIsRespawning) return;
        var checkpoint = FindClosestCheckpoint();
        // The car joins the list before the routine starts, since that routine asks the same
        // manager when it may move.
        if (respawnManager != null && checkpoint != null) respawnManager.AddCarToRespawnList(this, checkpoint);
        Host.Current.Stats.Add("race.respawns", 1);
        Respawned?.Invoke(this);
        b_CarIsRespawning = true;
        // Makes sure that two routines never move the car at once.
        if (_respawnRoutine != null) StopCoroutine(_respawnRoutine);
        _respawnRoutine = StartCoroutine(RepawnInitialization(checkpoint));
    }

    /// <summary>Heard by tools that count respawns.</summary>
    public event Action<CarCtrl>? Respawned;
    /// <summary>Why the last respawn was asked for (for the soak figures and the log).</summary>
    public string respawnCause = "";

    /// <summary>
    /// Shared by every car to avoid a new list per search, and emptied after use so that it holds
    /// on to no entities. It must not be used by two searches at the same time.
    /// </summary>
    static readonly List<Entity> _checkpointScratch = new();

    /// <summary>The checkpoint nearest to the car's aim entity (the first found wins ties), or null.</summary>
    public Entity? FindClosestCheckpoint()
    {
        _checkpointScratch.Clear();
        Entity.FindAllWithTag("Checkpoint", _checkpointScratch);
        var from = (_target ?? Entity).Transform.Position;
        Entity? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var cp in _checkpointScratch)
        {
            // Squared distances order the same way as real ones and need no root.
            float d = Vector3.DistanceSquared(cp.Transform.Position, from);
            if (d < bestD) { bestD = d; best = cp; }
        }
        _checkpointScratch.Clear();
        return best;
    }

    IEnumerator RepawnInitialization(Entity? checkpoint)
    {
        if (carAI != null)
        {
            // The AI's own routine is stopped and its reversing state cleared, so that it drives
            // forward after the respawn.
            carAI.StopCo();
            carAI.b_endBackward = false;
            carAI.CarMoveForward = true;
        }
        DeactivateCar();

        var cloud = ObjectPool.current?.GetObject("Cloud");
        if (cloud != null)
        {
            cloud.Transform.Position = Transform.Position;
            var cloudSound = cloud.GetComponentInChildren<AudioSource>(true);
            if (cloudSound != null) cloudSound.Mute = GameMgrUtil.info.etcInfo.SoundOff;
            cloud.SetActive(true);
            cloudSound?.Play();
        }

        var start = Transform.Position;
        // Half a unit above the checkpoint, so the car drops onto its springs. Without a
        // checkpoint it comes back where it stood.
        var dest = checkpoint != null ? checkpoint.Transform.Position + new Vector3(0f, 0.5f, 0f) : start;
        var destRot = checkpoint != null ? checkpoint.Transform.Rotation : Transform.Rotation;

        if (respawnManager != null)
            while (!respawnManager.carCanGoToRespawnPosition(this)) yield return null;

        float waited = 0f;
        while (waited < 1f)
        {
            if (!_pause) waited += Time.DeltaTime;
            yield return null;
        }

        t = 0f;
        while (t < 1f)
        {
            if (!_pause) t = MathF.Min(1f, t + Time.DeltaTime);
            // Eases in: t of 0, 0.5 and 1 gives 0, about 0.29 and 1. As start is overwritten every
            // frame, each blend begins at the position already reached, so the car closes in
            // faster than the curve alone would, and still arrives when t is 1.
            float s = 1f - MathF.Cos(t * MathF.PI / 2f);
            start = Vector3.Lerp(start, dest, s);
            var rotNow = Quaternion.Lerp(Transform.Rotation, destRot, s);
            if (_rb != null) _rb.Teleport(start, rotNow);
            else { Transform.Position = start; Transform.Rotation = rotNow; }
            yield return null;
        }

        // The wait lasts as long as carCanRespawn returns true, the opposite of what its name
        // suggests; after that the manager is told that this car is done.
        if (respawnManager != null)
        {
            while (respawnManager.carCanRespawn(this)) yield return null;
            respawnManager.UpdateCarToRespawn(this);
        }

        yield return null;
        ActivateCar();
        // Reset before b_CarIsRespawning is cleared, so stuck detection starts again with its full
        // 3 s.
        timerBeforeRespawn = 0f;
        b_CarIsRespawning = false;
        _respawnRoutine = null;
    }

    /// <summary>Takes the car out of the world: kinematic, colliders and probes off, body hidden.</summary>
    public void DeactivateCar()
    {
        if (_rb != null) { _rb.Velocity = Vector3.Zero; _rb.IsKinematic = true; }
        SetCarParts(false);
    }

    /// <summary>Puts the car back into the world.</summary>
    public void ActivateCar()
    {
        // Colliders and probes return before the body is dynamic, so that it does not fall without
        // them; the velocity is then cleared to start from rest.
        SetCarParts(true);
        if (_rb != null) { _rb.IsKinematic = false; _rb.Velocity = Vector3.Zero; }
        _modelRenderer?.Material.SetFloat("_Outline", 0.002f);
    }

    void SetCarParts(bool on)
    {
        foreach (var p in RayCastWheels) p?.Entity.SetActive(on);
        Capsule_Rear?.SetActive(on);
        Capsule_Front?.SetActive(on);
        BodyCollider?.SetActive(on);
        var roof = ColliderCarOnBack?.GetComponent<Collider>();
        // Only the collider is switched here, while the entity stays active, unlike the parts
        // above.
        if (roof != null) roof.ColliderEnabled = on;
        Grp_BodyPlusBlobShadow?.Entity.SetActive(on);
    }
}
