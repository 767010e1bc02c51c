using System.Numerics;
using PitMerge.Engine;

namespace PitMerge.Game;

/// <summary>A trigger box on the car's roof: a car lying on its back for 2 s is put back on the track.</summary>
public sealed class CheckCarOnHisBackNew : Behaviour
{
    public CarCtrl? carController;
    public bool b_Pause;
    public Collider? boxCollider;
    public float respawnAfter = 2f;

    int _touching;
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
        if (_touching == 0) _timer = 0f;
        _touching++;
    }

    /// <summary>The roof box stopped touching an entity's collider.</summary>
    public void TouchEnd(Entity other)
    {
        if (other.Tag is "TriggerStart" or "TriggerAI") return;
        if (RaceUtil.CarRoot(other) == carController?.Entity) return;
        if (_touching > 0) _touching--;
        if (_touching == 0) _timer = 0f;
    }

    /// <summary>Seconds the roof has touched something so far (0 when it touches nothing).</summary>
    public float RoofTime => _timer;

    protected override void Update()
    {
        if (_touching == 0 || b_Pause) return;
        if (boxCollider != null && !boxCollider.ColliderEnabled) { _touching = 0; _timer = 0f; return; }
        _timer += Time.DeltaTime;
        if (_timer >= respawnAfter)
        {
            _timer = 0f;
            _touching = 0;
            carController?.RespawnTheCar();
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
    }

    protected override void FixedUpdate()
    {
        var car = carControl;
        if (car?._rb == null || refObj == null || car._rb.IsKinematic) return;
        if (RacePhysics.Raycast(refObj.Position, refObj.Forward, rayDistance, myLayer, out _, car.Entity))
            car._rb.Velocity *= factor;
    }
}
