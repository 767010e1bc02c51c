/*
 * Turns a collision between two cars into a quarter-second contact state and shows that state as
 * skid sound and marks on the road. CarImpact starts it in CarContact, which raises flags on the
 * AI and on CarCtrl and removes the grip, and a delayed EndContact puts both back. CarSkid does
 * not see the collision itself: in each physics step, while the AI is enabled, it matches the skid
 * volume to the AI's b_Impact flag and takes the change from silent to audible as the signal to
 * lay marks.
 */
using System.Numerics;
using PitMerge.Engine;

namespace PitMerge.Game;

/// <summary>A car that hits another car gets a short push back, loses its grip for a moment and its AI pauses.</summary>
public sealed class CarImpact : Behaviour
{
    public CarCtrl? carControl;
    public CarAi? carAI;
    public float power = 0.5f;
    public float timerDisableAccelerationAndRotation = 0.25f;

    DelayedCall? _end;

    protected override void Start() => carControl ??= GetComponent<CarCtrl>();

    protected override void Update()
    {
        // Looked up again each frame, but the stored AI is replaced only by an enabled one, so a
        // disabled AI does not displace it.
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
        // b_AccelerationImpact is the lock: it is set below and cleared in EndContact, so a second
        // hit within the 0.25 s neither extends the state nor pushes again.
        if (car == null || car.b_AccelerationImpact) return;
        carAI ??= GetComponent<CarAi>();
        if (carAI != null) carAI.b_Impact = true;
        // CarCtrl multiplies both its grip force and its angular damping by BrakeForce, so zero
        // here switches off both, even while its physics step is already moving CoeffZ back up.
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
            // The push has the size of power at any speed and points against the motion, not away
            // from the other car. The length test keeps Normalize from dividing by zero on a
            // standing car.
            if (v.LengthSquared() > 1e-12f) rb.AddVelocityChangeAtPosition(-Vector3.Normalize(v) * power, Transform.Position);
        }
        car.PlayImpactSnd();
        car.b_AccelerationImpact = true;
        Host.Current.Stats.Add("race.contacts", 1);
        _end = Invoke(EndContact, timerDisableAccelerationAndRotation);
    }

    void EndContact()
    {
        _end = null;
        var car = carControl;
        if (car == null) return;
        car.b_AccelerationImpact = false;
        if (carAI != null) carAI.b_Impact = false;
        // These are fixed values, not the ones from before the hit: Coeff may start at 0.15 but is
        // 0.2 after a contact. CarCtrl.kDragAtReset is built from the same 35 and 0.2, so change
        // them together.
        car.BrakeForce = 35f;
        car.Coeff = 0.2f;
        car.CoeffZ = 1.5f;
    }
}

/// <summary>Plays the skid sound during a car contact and leaves skid marks behind the wheels.</summary>
public sealed class CarSkid : Behaviour
{
    public bool Auto = true;
    public float rayDistance = 0.3f;
    public float OffsetYPosition = 0.16f;
    public AudioSource? carSkidSound;
    /// <summary>The skid-mark template; without one a plain marker entity is left.</summary>
    public Template? ObjTrail;
    public Transform? _frontRay;
    public readonly List<Transform> Grp_Wheels = new();
    /// <summary>
    /// Runs parallel to Grp_Wheels: the entry at an index is the mark now attached to that wheel,
    /// or null.
    /// </summary>
    public readonly List<Entity?> listCurrentTrail = new();
    /// <summary>
    /// True when the skid sound was silent at the end of the previous step, in spite of the name;
    /// it starts true so that the first audible step lays marks.
    /// </summary>
    public bool lastFrameSkid = true;
    public CarCtrl? carController;
    public CarAi? carAI;
    public int layerMask = ~0;
    /// <summary>Seconds a released mark stays on the road.</summary>
    public float markLifetime = 4f;

    public const string kTrailTemplate = "Prefabs/Fx/SkidTrail";

    protected override void Start()
    {
        if (!Auto) return;
        carSkidSound ??= Transform.FindDeep("a_Skid")?.Entity.GetComponent<AudioSource>();
        _frontRay ??= Transform.FindDeep("Front_Ray_SlowCar");
        carController ??= GetComponent<CarCtrl>();
        carAI ??= GetComponent<CarAi>();
        ObjTrail ??= Host.Current.Templates.Get(kTrailTemplate);
        Grp_Wheels.Clear();
        listCurrentTrail.Clear();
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
        bool audible = !SoundSilent;
        if (audible && lastFrameSkid)
        {
            // Runs only on the step where sound begins. A wheel that loses its mark in mid-skid
            // therefore gets no new one until the sound has stopped and started again.
            for (int i = 0; i < Grp_Wheels.Count; i++) listCurrentTrail[i] = NewMark(Grp_Wheels[i]);
        }
        bool frontHit = true;
        if (_frontRay != null)
            frontHit = RacePhysics.Raycast(_frontRay.Position, -_frontRay.Up, rayDistance, layerMask, out _, car.Entity);
        for (int i = 0; i < Grp_Wheels.Count; i++)
        {
            var g = Grp_Wheels[i];
            bool skidding = audible && frontHit
                && RacePhysics.Raycast(g.Position, -g.Up, rayDistance, layerMask, out _, car.Entity);
            if (!skidding) Release(i);
        }
        lastFrameSkid = SoundSilent;
    }

    Entity NewMark(Transform wheelGroup)
    {
        var mark = ObjTrail != null ? Entity.Instantiate(ObjTrail, wheelGroup) : new Entity("SkidMark");
        if (ObjTrail == null) mark.Transform.SetParent(wheelGroup, false);
        var lp = mark.Transform.LocalPosition;
        // Drops the mark from the wheel towards the road: a rayDistance of 0.11 and an offset of
        // 0.16 give the template's own height plus 0.05.
        mark.Transform.LocalPosition = new Vector3(0f, lp.Y - rayDistance + OffsetYPosition, 0f);
        return mark;
    }

    void Release(int i)
    {
        var mark = listCurrentTrail[i];
        if (mark == null) return;
        // The slot is emptied first, so calling this every step for a wheel that is not skidding
        // does nothing more.
        listCurrentTrail[i] = null;
        if (mark.IsDestroyed) return;
        mark.Transform.SetParent(null, true);
        // Marks stay on the road a while; an endless lobby must not pile them up.
        Entity.Destroy(mark, markLifetime);
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < listCurrentTrail.Count; i++) Release(i);
    }
}
