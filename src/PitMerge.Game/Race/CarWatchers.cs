using PitMerge.Game.Templates.Cars;

namespace PitMerge.Game.Race;

/// <summary>A trigger box on the car's roof: a car lying on its back for 2 s is put back on the track.</summary>
public sealed class CheckCarOnHisBackNew : Behaviour
{
    public CarCtrl? carController;
    public bool b_Pause;
    public Collider? boxCollider;
    public float respawnAfter = 2f;

    // What the roof touches now. A collider that is switched off or destroyed while touching
    // never reports leaving, so those are dropped each frame (a car that respawned off this
    // roof must not leave it "on its back").
    readonly List<Entity> _touching = new(4);
    float _timer;

    protected override void Start()
    {
        carController ??= GetComponentInParentCar();
        boxCollider ??= GetComponent<Collider>();
    }

    CarCtrl? GetComponentInParentCar() => Entity.GetComponentInParent<CarCtrl>();

    protected override void OnTriggerEnter(Collider other) => TouchBegin(other.Entity);
    protected override void OnTriggerExit(Collider other) => TouchEnd(other.Entity);

    /// <summary>The roof box started touching an entity's collider.</summary>
    public void TouchBegin(Entity other)
    {
        if (other.Tag is "TriggerStart" or "TriggerAI") return;
        if (RaceUtil.CarRoot(other) == carController?.Entity) return;
        if (!Entity.ActiveInHierarchy || (boxCollider != null && !boxCollider.ColliderEnabled)) return;
        if (_touching.Count == 0) _timer = 0f;
        _touching.Add(other);
    }

    /// <summary>The roof box stopped touching an entity's collider.</summary>
    public void TouchEnd(Entity other)
    {
        if (other.Tag is "TriggerStart" or "TriggerAI") return;
        if (RaceUtil.CarRoot(other) == carController?.Entity) return;
        _touching.Remove(other);
        if (_touching.Count == 0) _timer = 0f;
    }

    static bool StillThere(Entity e) => !e.IsDestroyed && e.ActiveInHierarchy && e.GetComponent<Collider>() is not { ColliderEnabled: false };

    /// <summary>Seconds the roof has touched something so far (0 when it touches nothing).</summary>
    public float RoofTime => _timer;

    protected override void Update()
    {
        if (_touching.Count == 0 || b_Pause) return;
        if (boxCollider != null && !boxCollider.ColliderEnabled) { _touching.Clear(); _timer = 0f; return; }
        _touching.RemoveAll(e => !StillThere(e));
        if (_touching.Count == 0) { _timer = 0f; return; }
        // Another car resting on the roof of a car that stands on its wheels does not make it lie on its back.
        if (carController != null && carController.Transform.Up.Y > 0.3f && _touching.TrueForAll(RaceUtil.IsCar)) { _timer = 0f; return; }
        _timer += Time.DeltaTime;
        if (_timer >= respawnAfter)
        {
            _timer = 0f;
            string cause = "on its roof (" + _touching[0].Name + ")";
            _touching.Clear();
            carController?.RespawnTheCar(cause);
        }
    }

    public void Pause() => b_Pause = true;
}

/// <summary>A probe at the car's nose that takes speed off a car about to hit something.</summary>
public sealed class SlowDownCarNew : Behaviour
{
    public Transform? refObj;
    public CarCtrl? carControl;
    public float rayDistance = 0.2f;
    public int myLayer = ~0;
    public float factor = 0.9f;

    protected override void Start()
    {
        refObj ??= Transform;
        carControl ??= Entity.GetComponentInParent<CarCtrl>();
        if (carControl?.GetComponent<CarTuning>() is { } tuning)
        {
            myLayer = tuning.ObstacleLayerMask;
            rayDistance = tuning.SlowDownRayLength;
        }
        // Cast among what the obstacle rays gathered ahead of the car.
        carControl?.ObstacleRays?.Cover(refObj, System.Numerics.Vector3.UnitZ, rayDistance);
    }

    protected override void FixedUpdate()
    {
        var car = carControl;
        if (car?._rb == null || refObj == null || car._rb.IsKinematic) return;
        if (RacePhysics.Raycast(car.ObstacleRays, refObj.Position, refObj.Forward, rayDistance, myLayer, out _, car.Entity))
            car._rb.Velocity *= factor;
    }
}
