using System.Numerics;
using PitMerge.Engine.Rendering;
using PitMerge.Game.Templates.Cars;

namespace PitMerge.Game.Race;

/// <summary>A car that hits another car gets a short push back, loses its grip for a moment and its AI pauses.</summary>
public sealed class CarImpact : Behaviour
{
    public CarCtrl? carControl;
    public CarAi? carAI;
    public float power = 0.5f;
    public float timerDisableAccelerationAndRotation = 0.25f;

    DelayedCall? _end, _lastEnd;
    Action? _endContact;

    protected override void Start() => carControl ??= GetComponent<CarCtrl>();

    protected override void Update()
    {
        var ai = GetComponent<CarAi>();
        if (ai != null && ai.Enabled) carAI = ai;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (RaceUtil.IsCar(collision.Entity)) CarContact();
    }

    /// <summary>Starts the contact state (ignored while one runs).</summary>
    public void CarContact()
    {
        var car = carControl ??= GetComponent<CarCtrl>();
        if (car == null || car.b_AccelerationImpact) return;
        carAI ??= GetComponent<CarAi>();
        if (carAI != null) carAI.b_Impact = true;
        car.BrakeForce = 0f;
        car.Coeff = 0f;
        car.CoeffZ = 0f;
        power = 0.5f;
        timerDisableAccelerationAndRotation = 0.25f;
        car.SetImpactVolume(0.1f);
        var rb = car._rb;
        if (rb != null && !rb.IsKinematic)
        {
            var v = rb.Velocity;
            if (v.LengthSquared() > 1e-12f) rb.AddVelocityChangeAtPosition(-Vector3.Normalize(v) * power, Transform.Position);
        }
        car.PlayImpactSnd();
        car.b_AccelerationImpact = true;
        Host.Current.Stats.Add("race.contacts", 1);
        _end = _lastEnd = Invoke(_endContact ??= EndContact, timerDisableAccelerationAndRotation, _lastEnd);
    }

    void EndContact()
    {
        _end = null;
        var car = carControl;
        if (car == null) return;
        car.b_AccelerationImpact = false;
        if (carAI != null) carAI.b_Impact = false;
        // The skid ends with the contact, not at the next physics step.
        if (!car.IsZeroSkidVolume()) car.SetSkidVolume(true);
        car.BrakeForce = CarTuning.kGripBrakeForce;
        car.Coeff = CarTuning.kGripCoeff;
        car.CoeffZ = CarTuning.kGripCoeffZ;
    }
}

/// <summary>Plays the skid sound during a car contact and leaves skid marks behind the wheels.</summary>
public sealed class CarSkid : Behaviour
{
    public bool Auto = true;
    public float rayDistance = 0.3f;
    public float OffsetYPosition = 0.16f;
    public AudioSource? carSkidSound;
    /// <summary>The skid-mark template (a trail laid behind the wheel while attached).</summary>
    public Template? ObjTrail;
    public Transform? _frontRay;
    public readonly List<Transform> Grp_Wheels = new();
    public readonly List<Entity?> listCurrentTrail = new();
    public bool lastFrameSkid = true;
    public CarCtrl? carController;
    public CarAi? carAI;
    /// <summary>Layers the skid rays hit: the car's wheel rays' (taken from its tuning when the component starts).</summary>
    public int layerMask = ~0;
    /// <summary>Most marks a car keeps on the road at once.</summary>
    public int maxMarks = 48;

    public const string kTrailTemplate = "Prefabs/Fx/SkidTrail";

    protected override void Start()
    {
        if (!Auto) return;
        carSkidSound ??= Transform.FindDeep("a_Skid")?.Entity.GetComponent<AudioSource>();
        _frontRay ??= Transform.FindDeep("Front_Ray_SlowCar");
        carController ??= GetComponent<CarCtrl>();
        carAI ??= GetComponent<CarAi>();
        ObjTrail ??= Host.Current.Templates.Get(kTrailTemplate);
        if (GetComponent<CarTuning>() is { } tuning) layerMask = tuning.MyLayerMask;
        Grp_Wheels.Clear();
        listCurrentTrail.Clear();
        // The pool's lists hold every mark at most: sized once, they never grow in play.
        _resting.Capacity = Math.Max(_resting.Capacity, maxMarks);
        _free.EnsureCapacity(maxMarks);
        if (carController != null)
        {
            foreach (var h in carController.Wheel_X_Rotate)
            {
                var g = h?.Parent;
                if (g == null) continue;
                Grp_Wheels.Add(g);
                listCurrentTrail.Add(null);
            }
            rayDistance = carController.SpringHeight;
            // The skid rays go down from the wheels like the suspension's: cast among what it gathered.
            var ground = carController.GroundRays;
            if (ground != null)
            {
                if (_frontRay != null) ground.Cover(_frontRay, -Vector3.UnitY, rayDistance);
                foreach (var g in Grp_Wheels) ground.Cover(g, -Vector3.UnitY, rayDistance);
            }
        }
    }

    bool SoundSilent => carController?.IsZeroSkidVolume() ?? true;

    protected override void FixedUpdate()
    {
        var car = carController;
        if (car == null) return;
        if (carAI != null && carAI.Enabled)
        {
            if (carAI.b_Impact && SoundSilent) car.SetSkidVolume(false);
            else if (!carAI.b_Impact && !SoundSilent) car.SetSkidVolume(true);
        }
        RecycleRested();
        if (_made < maxMarks) MakeSpareMark();
        bool audible = !SoundSilent;
        if (audible && lastFrameSkid)
        {
            for (int i = 0; i < Grp_Wheels.Count; i++)
            {
                Release(i); // a mark still laid is let go, not left hanging under the wheel
                listCurrentTrail[i] = NewMark(Grp_Wheels[i]);
            }
        }
        // The probes only count while the skid sounds: a silent car releases its marks whatever they find.
        bool frontHit = true;
        if (_frontRay != null && audible)
            frontHit = RacePhysics.Raycast(car.GroundRays, _frontRay.Position, -_frontRay.Up, rayDistance, layerMask, out _, car.Entity);
        for (int i = 0; i < Grp_Wheels.Count; i++)
        {
            var g = Grp_Wheels[i];
            bool skidding = audible && frontHit
                && RacePhysics.Raycast(car.GroundRays, g.Position, -g.Up, rayDistance, layerMask, out _, car.Entity);
            if (!skidding) Release(i);
        }
        lastFrameSkid = SoundSilent;
    }

    // Marks are pooled per car, at most maxMarks of them: a released mark lies on the road and
    // fades as it ages; once it has faded away it is switched off and waits to be laid again, so
    // an endless lobby creates no entities per skid. Near the limit the oldest marks are faded out
    // early (over markFadeSeconds) so that a fresh one is free when the next contact comes.
    readonly List<(Entity mark, TrailRenderer? trail)> _resting = new();   // oldest first
    readonly Stack<Entity> _free = new();
    int _made;

    /// <summary>Seconds an early fade-out of the oldest mark takes.</summary>
    public float markFadeSeconds = 0.4f;

    /// <summary>Marks this car has made (laid, lying on the road or waiting).</summary>
    public int MarksMade => _made;
    public int MarksOnRoad => _resting.Count;

    Entity NewMark(Transform wheelGroup)
    {
        Entity? mark = null;
        while (mark == null && _free.Count > 0)
        {
            var m = _free.Pop();
            if (!m.IsDestroyed) mark = m;
        }
        if (mark == null && _made >= maxMarks && _resting.Count > 0)
        {
            // Every mark is on the road and none has faded yet: the oldest (the faintest) goes.
            mark = _resting[0].mark;
            _resting.RemoveAt(0);
        }
        if (mark != null)
        {
            mark.Transform.SetParent(wheelGroup, false);
            mark.Transform.LocalRotation = Quaternion.Identity;
        }
        else
        {
            mark = ObjTrail != null ? Entity.Instantiate(ObjTrail, wheelGroup) : new Entity("SkidMark");
            if (ObjTrail == null) mark.Transform.SetParent(wheelGroup, false);
            _markBaseY = mark.Transform.LocalPosition.Y;
            _made++;
        }
        mark.Transform.LocalPosition = new Vector3(0f, _markBaseY - rayDistance + OffsetYPosition, 0f);
        mark.SetActive(true);
        mark.GetComponent<TrailRenderer>()?.Restart();
        return mark;
    }

    float _markBaseY;

    /// <summary>
    /// Fills the pool one mark a step from the start, so that the marks exist before the contacts
    /// that need them: a long session then makes none while it plays (and its memory stays flat).
    /// </summary>
    void MakeSpareMark()
    {
        if (ObjTrail == null || Grp_Wheels.Count == 0) return;
        var mark = Entity.Instantiate(ObjTrail, Grp_Wheels[0]);
        _markBaseY = mark.Transform.LocalPosition.Y;
        mark.SetActive(false);
        _free.Push(mark);
        _made++;
    }

    void RecycleRested()
    {
        for (int i = _resting.Count - 1; i >= 0; i--)
        {
            var (mark, trail) = _resting[i];
            bool gone = mark.IsDestroyed || trail == null || (trail.PointCount == 0 && !trail.IsFadingOut);
            if (!gone) continue;
            _resting.RemoveAt(i);
            if (mark.IsDestroyed) { _made--; continue; }
            mark.SetActive(false);
            _free.Push(mark);
        }
        // Keep marks for the next two contacts' wheels free or on their way out: the oldest fade
        // out ahead of need, so contacts in quick succession still find a mark that has gone.
        int spare = maxMarks - _made + _free.Count;
        for (int i = 0; i < _resting.Count; i++) if (_resting[i].trail is { IsFadingOut: true }) spare++;
        for (int i = 0; i < _resting.Count && spare < 2 * Grp_Wheels.Count; i++)
        {
            var trail = _resting[i].trail;
            if (trail == null || trail.IsFadingOut) continue;
            trail.FadeOut(markFadeSeconds);
            spare++;
        }
    }

    void Release(int i)
    {
        var mark = listCurrentTrail[i];
        if (mark == null) return;
        listCurrentTrail[i] = null;
        if (mark.IsDestroyed) { _made--; return; }
        var trail = mark.GetComponent<TrailRenderer>();
        if (trail != null) trail.Detach();
        else mark.Transform.SetParent(null, true);
        _resting.Add((mark, trail));
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < listCurrentTrail.Count; i++) Release(i);
        // Marks on the road fade out where they lie; the idle ones go with the car.
        foreach (var (mark, trail) in _resting)
        {
            if (mark.IsDestroyed) continue;
            if (trail != null) trail.AutoDestruct = true;
            else Entity.Destroy(mark);
        }
        _resting.Clear();
        while (_free.Count > 0) Entity.Destroy(_free.Pop());
    }
}
