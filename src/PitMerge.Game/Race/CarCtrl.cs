using System.Collections;
using System.Globalization;
using System.Numerics;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.Fx;
using PitMerge.Game.Templates.Cars;
using PitMerge.Game.State;

namespace PitMerge.Game.Race;

/// <summary>
/// Drives one car: hands the virtual buttons pressed by its AI to the car's dynamics every
/// physics step, plays the car's sounds, shows its rank label and booster particle, and asks for
/// a respawn when the car stands still too long. The driving model is <see cref="CarDynamics"/>,
/// the respawn <see cref="CarRespawn"/>, the tuning the template's <see cref="CarTuning"/>.
/// </summary>
public sealed class CarCtrl : Behaviour
{
    CarTuning _tuning = null!;
    CarParts _parts = null!;
    CarDynamics _drive = null!;
    CarRespawn _respawn = null!;
    object? _rankLabel;
    Entity? _boosterParticle;
    bool _pause;
    bool _skidAudible;
    bool b_AutoAcceleration;
    float timerBeforeRespawn;
    Vector3 tmpVelocity;

    // Identity and stats ---------------------------------------------------------------------

    public int _playerNumber { get; private set; }
    public bool _user { get; private set; }
    public string _id { get; private set; } = "";
    /// <summary>Top speed, acceleration and cornering stats (set by <see cref="InitData"/> and <see cref="RefreshStat"/>).</summary>
    public float _maxSpeed { get; internal set; } = 3f;
    public float _accelation { get; internal set; } = 1f;
    public float _carRotationSpeed { get; internal set; } = 1.5f;
    /// <summary>Current speed, written each physics step.</summary>
    public float _speed => _drive.Speed;
    /// <summary>Race position, 0 until first set.</summary>
    public int _rank { get; private set; }

    // What the race, the AI and the contacts change ------------------------------------------

    /// <summary>The race is over for this car: no engine force, no stuck checks.</summary>
    public bool raceIsFinished;
    /// <summary>Held before the start; the race scene releases it.</summary>
    public bool b_CountdownActivate;
    /// <summary>The car is in a contact (grip taken away for a moment).</summary>
    public bool b_AccelerationImpact;
    /// <summary>Engine-force level that the build-up approaches.</summary>
    public float Force { get => _drive.Force; set => _drive.Force = value; }
    /// <summary>Scale of the grip force and of the angular damping.</summary>
    public float BrakeForce { get => _drive.BrakeForce; set => _drive.BrakeForce = value; }
    /// <summary>Grip along the car.</summary>
    public float Coeff { get => _drive.Coeff; set => _drive.Coeff = value; }
    /// <summary>Grip across the car.</summary>
    public float CoeffZ { get => _drive.CoeffZ; set => _drive.CoeffZ = value; }
    /// <summary>Yaw rate vector in degrees per second; its y is set by the AI.</summary>
    public Vector3 eulerAngleVelocity { get => _drive.EulerAngleVelocity; set => _drive.EulerAngleVelocity = value; }
    /// <summary>Added to the speed cap (the AI's random speed offset).</summary>
    public float randomSpeedOffset { get => _drive.RandomSpeedOffset; set => _drive.RandomSpeedOffset = value; }
    /// <summary>Speed the coming bends allow (set by the path follower); above it the car brakes smoothly.</summary>
    public float cornerSpeedLimit { get => _drive.CornerSpeedLimit; set => _drive.CornerSpeedLimit = value; }

    // Virtual buttons, pressed by the AI -----------------------------------------------------

    public bool b_btn_Acce { get; private set; }
    public bool b_btn_Break { get; private set; }
    public bool b_btn_Left { get; private set; }
    public bool b_btn_Right { get; private set; }

    public void Btn_AccelerationActivate() { b_btn_Acce = true; b_btn_Break = false; }
    public void Btn_BreakActivate() => b_btn_Break = true;
    public void Btn_BreakDeactivate() { b_btn_Acce = false; b_btn_Break = false; }
    public void Btn_LeftActivate() => b_btn_Left = true;
    public void Btn_LeftDeactivate() => b_btn_Left = false;
    public void Btn_RightActivate() => b_btn_Right = true;
    public void Btn_RightDeactivate() => b_btn_Right = false;

    // References -----------------------------------------------------------------------------

    public IRaceBody? _rb { get; private set; }
    public CarAi? carAI { get; private set; }
    public CarPathFollowNew? carPathFollow { get; private set; }
    /// <summary>The car's aim entity, moved along the path ahead of it, and the point the AI steers at under it.</summary>
    public Entity? _target { get; private set; }
    public Entity? _targetPart { get; private set; }
    public ReadOnlySpan<Transform?> RayCastWheels => _parts.RayCastWheels;
    public ReadOnlySpan<Transform?> Wheel_X_Rotate => _parts.Wheel_X_Rotate;
    public Transform? frontCapsuleCollider => _parts.frontCapsuleCollider;
    public Entity? ColliderCarOnBack => _parts.ColliderCarOnBack;
    /// <summary>Ground clearance of the wheel groups (the skid probes' length).</summary>
    public float SpringHeight => _tuning.SpringHeight;

    internal bool IsPaused => _pause;

    // Creation ---------------------------------------------------------------------------

    protected override void Awake()
    {
        _tuning = GetComponent<CarTuning>() ?? Entity.AddComponent<CarTuning>();
        _parts = CarRig.FindParts(Transform);
        _drive = new CarDynamics(_tuning, _parts, Entity, OnLanded);
        _respawn = GetComponent<CarRespawn>() ?? Entity.AddComponent<CarRespawn>();
        _respawn.Attach(this, _parts);
        if (_parts.audio_ != null) _parts.audio_.Volume = 0.3f;
        b_CountdownActivate = GameScene.Current?._useCountdown ?? false;
        _target = new Entity("P" + _playerNumber + "Target");
        _targetPart = new Entity("P" + _playerNumber + "_Target_Part2");
        _targetPart.Transform.SetParent(_target.Transform, false);
        // Made here if nothing asked for it yet: the car's sources must follow the sound switch.
        var snd = SoundMgr.Instance;
        snd?.AddTmpInstSnd(_parts.audio_);
        snd?.AddTmpInstSnd(_parts.objSkid_Sound);
        snd?.AddTmpInstSnd(_parts.obj_CarImpact_Sound);
        SetSkidVolume(true);
    }

    protected override void Start()
    {
        _rb ??= RaceContext.Of(Entity.Host).Physics.BodyOf(Entity);
        carAI ??= GetComponent<CarAi>();
        carPathFollow ??= GetComponent<CarPathFollowNew>();
        if (carAI != null && carAI.Enabled)
        {
            b_AutoAcceleration = true;
            if (_parts.audio_ != null) _parts.audio_.SpatialBlend = 1f;
            if (_parts.objSkid_Sound != null) _parts.objSkid_Sound.SpatialBlend = 1f;
            if (_parts.obj_CarImpact_Sound != null) _parts.obj_CarImpact_Sound.SpatialBlend = 1f;
        }
        if (_parts.audio_ != null) StartCoroutine(FadeInEngine(_parts.audio_));
        GameContext.Current.Listen(GameEventType.PlayBoosterEffect, HandleEventType);
        GameContext.Current.Listen(GameEventType.StopBoosterEffect, HandleEventType);
    }

    protected override void OnDestroy()
    {
        var run = GameContext.CurrentOrNull;
        run?.StopListening(GameEventType.PlayBoosterEffect, HandleEventType);
        run?.StopListening(GameEventType.StopBoosterEffect, HandleEventType);
        if (_target != null && !_target.IsDestroyed) Entity.Destroy(_target);
    }

    IEnumerator FadeInEngine(AudioSource source)
    {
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
        _user = user;
        _playerNumber = playerNumber;
        _id = resData._id;
        if (user)
        {
            RefreshStat();
            _rankLabel = RaceContext.Of(Entity.Host).RaceScreen?.ShowLabel("RankUi", "", Color.Green, Transform);
            bool race = RaceState.IsStage;
            var pool = ObjectPool.current;
            var anchor = race ? _parts._boosterTf : _parts._speedBuffTf;
            var particle = pool?.GetObject(race ? "Booster" : "SpeedBuff");
            if (particle != null)
            {
                if (anchor != null) particle.Transform.SetParent(anchor, false);
                particle.Transform.LocalPosition = Vector3.Zero;
                particle.Transform.LocalRotation = Quaternion.Identity;
                particle.SetActive(!race && GameContext.Current.Info.storeInfo.GetSpeedSec() > 0);
                _boosterParticle = particle;
            }
        }
        else
        {
            // A later season's field is stronger in every stat; the championship's titles add speed.
            var run = GameContext.Current;
            var info = run.HasManager ? run.Info : null;
            double field = info?.seasonInfo.FieldFactor() ?? 1;
            double speed = info != null ? Championship.RivalFactor(info, resData._gp) : 1;
            _maxSpeed = (float)(resData._speed * ResourceMgrUtil.SettingLoader._spdAdjust * speed);
            _accelation = (float)(resData._accel * field);
            _carRotationSpeed = (float)(resData._corner * field);
            MatchEngineToTopSpeed();
        }
        if (_target != null) _target.Name = "P" + playerNumber + "Target";
        if (_targetPart != null) _targetPart.Name = "P" + playerNumber + "_Target_Part2";
        _parts._modelRenderer?.Material.SetColor("_Color", resData._color);
    }

    /// <summary>
    /// The grip every car drives on (and gets back after a contact) drags a car to a standstill
    /// speed of Force / (brake force x forward grip). An engine level that leaves a quarter above
    /// the car's top speed keeps faster cars faster; never below the template's level.
    /// </summary>
    const float kDragAtReset = CarTuning.kGripBrakeForce * CarTuning.kGripCoeff;

    void MatchEngineToTopSpeed() => Force = MathF.Max(_tuning.Force, kDragAtReset * 1.25f * _maxSpeed);

    /// <summary>Gives the car these stats as if they were its own (the benches' and tests' fields of chosen strength).</summary>
    internal void SetStats(float maxSpeed, float acceleration, float cornering)
    {
        _maxSpeed = maxSpeed;
        _accelation = acceleration;
        _carRotationSpeed = cornering;
        MatchEngineToTopSpeed();
    }

    /// <summary>Re-reads a player's car stats (with upgrades); rivals keep their table stats.</summary>
    public void RefreshStat()
    {
        if (!_user) return;
        var inven = GameContext.Current.Info.invenInfo;
        string gp = ResourceMgr.Instance?.carLoader.GetData(_id)?._gp ?? "";
        _maxSpeed = (float)inven.GetCarStat(StatType.Speed, gp, true);
        _accelation = (float)inven.GetCarStat(StatType.Accel, gp, true);
        _carRotationSpeed = (float)inven.GetCarStat(StatType.Corner, gp, true);
        MatchEngineToTopSpeed();
    }

    public bool IsUser() => _user;

    /// <summary>The goal-line payout of this car, which the lap counter counting it pays.</summary>
    public void CheckLine() => carPathFollow?.sLapCounter?.PayGoalLine(this);

    /// <summary>The ordinal text of a race position: 1st, 2nd, 3rd, then the number and "th".</summary>
    public static string RankText(int rank) => rank > 0 && rank < _rankTexts.Length ? _rankTexts[rank] : MakeRankText(rank);

    // Made once: overtakes in the endless lobby change ranks all the time.
    static readonly string[] _rankTexts = Enumerable.Range(0, 33).Select(MakeRankText).ToArray();

    static string MakeRankText(int rank) => rank switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => rank.ToString(CultureInfo.InvariantCulture) + "th",
    };

    public void SetRank(int rank)
    {
        if (rank == _rank) return;
        _rank = rank;
        string text = RankText(rank);
        if (_rankLabel != null) RaceContext.Of(Entity.Host).RaceScreen?.SetLabel(_rankLabel, text, Color.Green);
        if (RaceState.IsStage)
        {
            int cars = GameScene.Current?._howManyCarsInRace ?? 0;
            var p = new System.Collections.Hashtable { ["value"] = text + "/" + cars.ToString(CultureInfo.InvariantCulture) };
            GameContext.Current.PushEvent(new EventMsg(GameEventType.UpdateRank, p));
        }
    }

    public void HandleEventType(EventMsg evtMsg)
    {
        if (_boosterParticle == null || _boosterParticle.IsDestroyed) return;
        if (evtMsg._evtType == GameEventType.PlayBoosterEffect) _boosterParticle.SetActive(true);
        else if (evtMsg._evtType == GameEventType.StopBoosterEffect) _boosterParticle.SetActive(false);
    }

    /// <summary>The forward speed in the car's own frame.</summary>
    public float _localVelovity() => _drive.LocalVelocity.Z;

    /// <summary>What this car's wheel rays gathered this step (its skid rays cast among the same), null before it is set up.</summary>
    public RaceRays? GroundRays => _drive?.GroundRays;
    /// <summary>What this car's obstacle rays gathered this step (its other forward rays cast among the same).</summary>
    public RaceRays? ObstacleRays => carAI?.ObstacleRays;

    // Physics step -----------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        var rb = _rb;
        if (!_pause && rb != null && !rb.IsKinematic)
        {
            var input = new DriveInput
            {
                Throttle = b_btn_Acce, Brake = b_btn_Break, Left = b_btn_Left, Right = b_btn_Right,
                MaxSpeed = _maxSpeed, Acceleration = _accelation, RotationSpeed = _carRotationSpeed,
                SpeedCap = SpeedCap(), AiAngle = carAI?.angle ?? 0f,
                Held = b_CountdownActivate, Finished = raceIsFinished, AutoDrive = b_AutoAcceleration,
            };
            _drive.Step(rb, input, dt);
        }
        else if (rb != null) _drive.ReadLocalVelocity(rb);
        _drive.SlowGrip(dt);
        if (StandingStill(dt)) RespawnTheCar("standstill");
    }

    /// <summary>True once the car has stood still for 3 s in a row while it should be driving.</summary>
    bool StandingStill(float dt)
    {
        if (b_CarIsRespawning) { timerBeforeRespawn = 0f; return false; }
        if (_pause || raceIsFinished || b_CountdownActivate) return false;
        if (_speed >= 0.1f) { timerBeforeRespawn = 0f; return false; }
        timerBeforeRespawn = MathUtil.MoveTowards(timerBeforeRespawn, 3f, dt);
        if (timerBeforeRespawn < 3f) return false;
        timerBeforeRespawn = 0f;
        return true;
    }

    /// <summary>The car's top speed now: its stat, doubled by the speed buff in the lobby or raised by the race boost.</summary>
    public float SpeedCap()
    {
        float cap = _maxSpeed;
        if (!_user) return cap;
        var info = GameContext.Current.Info;
        if (info.gamePageType == GamePageType.Lobby)
        {
            if (info.storeInfo.GetSpeedSec() > 0) cap *= 2f;
        }
        else if (info.battle.GetBoostSec() > 0) cap *= 1.6f;
        return cap;
    }

    /// <summary>A landing on the wheels draws new random AI values, at most once a second.</summary>
    void OnLanded()
    {
        if (carAI != null && carAI.Enabled) carAI.F_RandomCarValues();
        _randomValuesWait = 1f;
    }

    // Game seconds (not counting a pause) until a landing may draw random values again: counted
    // here rather than in a sequence, which would make an object at every landing.
    float _randomValuesWait;

    protected override void LateUpdate()
    {
        if (_randomValuesWait <= 0f || _pause) return;
        _randomValuesWait -= Time.DeltaTime;
        if (_randomValuesWait <= 0f) _drive.AllowRandomCarValue = true;
    }

    // Sounds -----------------------------------------------------------------------------

    protected override void OnCollisionEnter(Collision collision)
    {
        float r = collision.RelativeVelocity.Length();
        float max = _tuning.ImpactVolumeMax;
        float volume;
        if (RaceUtil.IsCar(collision.Entity)) volume = r >= 5f ? max : max * r * 0.2f;
        else if (r < 5f) volume = max * r * 0.1f;
        else return;
        SetImpactVolume(volume);
        var impact = _parts.obj_CarImpact_Sound;
        if (impact != null && !impact.IsPlaying) impact.Play();
    }

    /// <summary>
    /// Makes the skid heard (it starts looping) or silent (it stops, so a car that is not
    /// skidding holds no voice).
    /// </summary>
    public void SetSkidVolume(bool zero)
    {
        var skid = _parts.objSkid_Sound;
        if (skid != null)
        {
            skid.Volume = zero ? 0f : _tuning.SkidVolume;
            if (zero) skid.Stop();
            else if (!skid.IsPlaying && !_pause) skid.Play();
        }
        _skidAudible = !zero;
    }

    public bool IsZeroSkidVolume() => _parts.objSkid_Sound != null ? _parts.objSkid_Sound.Volume <= 0f : !_skidAudible;

    public void SetImpactVolume(float volume)
    {
        if (_parts.obj_CarImpact_Sound != null) _parts.obj_CarImpact_Sound.Volume = volume;
    }

    public void PlayImpactSnd()
    {
        var impact = _parts.obj_CarImpact_Sound;
        if (impact == null) return;
        impact.Stop();
        impact.Play();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Entity.Tag == "RespawnZone") RespawnTheCar("off track");
    }

    // Pause ------------------------------------------------------------------------------

    public void Pause()
    {
        var engine = _parts.audio_;
        var skid = _parts.objSkid_Sound;
        var impact = _parts.obj_CarImpact_Sound;
        if (!_pause)
        {
            if (_rb != null) { tmpVelocity = _rb.Velocity; _rb.IsKinematic = true; }
            engine?.Pause(); skid?.Pause(); impact?.Pause();
            _pause = true;
        }
        else
        {
            _pause = false;
            engine?.UnPause(); skid?.UnPause(); impact?.UnPause();
            if (!b_CarIsRespawning && _rb != null)
            {
                _rb.IsKinematic = false;
                _rb.Velocity = tmpVelocity;
            }
        }
    }

    // Respawn (run by the car's CarRespawn) ------------------------------------------------

    public bool b_CarIsRespawning => _respawn.IsRespawning;

    /// <summary>Puts the car back on the track at the checkpoint nearest to its aim point; the cause goes to the log and the soak figures.</summary>
    public void RespawnTheCar(string cause = "") => _respawn.Respawn(cause);

    public Entity? FindClosestCheckpoint() => _respawn.FindClosestCheckpoint();
    public void DeactivateCar() => _respawn.DeactivateCar();
    public void ActivateCar() => _respawn.ActivateCar();
}
