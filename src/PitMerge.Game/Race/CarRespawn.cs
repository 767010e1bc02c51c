using System.Collections;
using System.Numerics;
using PitMerge.Game.Core;

namespace PitMerge.Game.Race;

/// <summary>
/// Puts a stuck car back on the track: takes it out of the world, queues it at the checkpoint
/// nearest to its aim point with the scene's respawn order, glides it there and lets it go once
/// the spot is free. The car's controller adds this component and asks for the respawns.
/// </summary>
public sealed class CarRespawn : Behaviour
{
    CarCtrl _car = null!;
    CarParts _parts = null!;
    RespawnOrder? _order;
    Coroutine? _routine;
    /// <summary>The glide's 0..1 timer.</summary>
    float t;

    /// <summary>The car is out of the world on its way back to the track.</summary>
    public bool IsRespawning { get; private set; }
    /// <summary>Why the last respawn was asked for (for the soak figures and the log).</summary>
    public string Cause { get; private set; } = "";
    /// <summary>Heard by tools that count respawns.</summary>
    public event Action<CarCtrl>? Respawned;

    internal void Attach(CarCtrl car, CarParts parts)
    {
        _car = car;
        _parts = parts;
    }

    protected override void Start()
    {
        _order = Entity.Find("RespawnOrderList")?.GetComponent<RespawnOrder>();
        // A late track has hundreds of checkpoints: the search list takes its size now, not at the first respawn.
        Entity.FindAllWithTag("Checkpoint", _checkpointScratch);
        _checkpointScratch.Clear();
    }

    // Per car: cars of hosts on other threads search at the same time.
    readonly List<Entity> _checkpointScratch = new();

    /// <summary>Starts the respawn (ignored while one runs).</summary>
    public void Respawn(string cause)
    {
        Log.Info("Car Respawn");
        if (IsRespawning) return;
        Cause = cause;
        var checkpoint = FindClosestCheckpoint();
        if (_order != null && checkpoint != null) _order.AddCarToRespawnList(_car, checkpoint);
        Host.Current.Stats.Add("race.respawns", 1);
        Respawned?.Invoke(_car);
        IsRespawning = true;
        if (_routine != null) StopCoroutine(_routine);
        _routine = _lastRoutine = StartCoroutine(Sequence(checkpoint), _lastRoutine);
    }

    /// <summary>The checkpoint nearest to the car's aim entity (the first found wins ties), or null.</summary>
    public Entity? FindClosestCheckpoint()
    {
        _checkpointScratch.Clear();
        Entity.FindAllWithTag("Checkpoint", _checkpointScratch);
        var from = (_car._target ?? Entity).Transform.Position;
        Entity? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var cp in _checkpointScratch)
        {
            float d = Vector3.DistanceSquared(cp.Transform.Position, from);
            if (d < bestD) { bestD = d; best = cp; }
        }
        _checkpointScratch.Clear();
        return best;
    }

    /// <summary>
    /// Out of the world; wait for the respawn order; 1 s; a 1 s glide to the spot; wait until the
    /// spot is free; back in the world a frame later. A routine object that starts over, so a
    /// respawn in an endless lobby allocates nothing.
    /// </summary>
    IEnumerator Sequence(Entity? checkpoint)
    {
        if (_sequence == null || _lastRoutine is { IsDone: false }) _sequence = new RespawnRoutine(this);
        return _sequence.Restart(checkpoint);
    }

    RespawnRoutine? _sequence;
    Coroutine? _lastRoutine;

    sealed class RespawnRoutine(CarRespawn owner) : IEnumerator
    {
        int _stage;
        Entity? _checkpoint;
        Vector3 _start, _dest;
        Quaternion _destRot;
        float _waited;

        public object? Current => null;
        public void Reset() => _stage = 0;

        public IEnumerator Restart(Entity? checkpoint)
        {
            _stage = 0;
            _checkpoint = checkpoint;
            return this;
        }

        public bool MoveNext()
        {
            var car = owner._car;
            var order = owner._order;
            switch (_stage)
            {
                case 0:
                    var ai = car.carAI;
                    if (ai != null)
                    {
                        ai.StopCo();
                        ai.b_endBackward = false;
                        ai.CarMoveForward = true;
                    }
                    owner.DeactivateCar();
                    owner.ShowCloud();
                    _start = owner.Transform.Position;
                    _dest = _checkpoint != null ? _checkpoint.Transform.Position + new Vector3(0f, 0.5f, 0f) : _start;
                    _destRot = _checkpoint != null ? _checkpoint.Transform.Rotation : owner.Transform.Rotation;
                    _checkpoint = null;
                    _stage = 1;
                    goto case 1;
                case 1:
                    if (order != null && !order.carCanGoToRespawnPosition(car)) return true;
                    _waited = 0f;
                    _stage = 2;
                    goto case 2;
                case 2:
                    if (_waited < 1f)
                    {
                        if (!car.IsPaused) _waited += Time.DeltaTime;
                        return true;
                    }
                    owner.t = 0f;
                    _stage = 3;
                    goto case 3;
                case 3:
                    // Glide to the spot, easing in.
                    if (owner.t < 1f)
                    {
                        if (!car.IsPaused) owner.t = MathF.Min(1f, owner.t + Time.DeltaTime);
                        float s = 1f - MathF.Cos(owner.t * MathF.PI / 2f);
                        _start = Vector3.Lerp(_start, _dest, s);
                        var rotNow = Quaternion.Lerp(owner.Transform.Rotation, _destRot, s);
                        if (car._rb is { } rb) rb.Teleport(_start, rotNow);
                        else { owner.Transform.Position = _start; owner.Transform.Rotation = rotNow; }
                        return true;
                    }
                    _stage = 4;
                    goto case 4;
                case 4:
                    if (order != null)
                    {
                        if (order.carCanRespawn(car)) return true;
                        order.UpdateCarToRespawn(car);
                    }
                    _stage = 5;
                    return true;
                case 5:
                    owner.ActivateCar();
                    owner.IsRespawning = false;
                    owner._routine = null;
                    _stage = 6;
                    return false;
                default:
                    return false;
            }
        }
    }

    void ShowCloud()
    {
        var cloud = ObjectPool.current?.GetObject("Cloud");
        if (cloud == null) return;
        cloud.Transform.Position = Transform.Position;
        var cloudSound = cloud.GetComponentInChildren<AudioSource>(true);
        if (cloudSound != null) cloudSound.Mute = GameContext.Current.Info.etcInfo.SoundOff;
        cloud.SetActive(true);
        cloudSound?.Play();
    }

    /// <summary>Takes the car out of the world: kinematic, colliders and probes off, body hidden.</summary>
    public void DeactivateCar()
    {
        var rb = _car._rb;
        if (rb != null) { rb.Velocity = Vector3.Zero; rb.IsKinematic = true; }
        SetCarParts(false);
    }

    /// <summary>Puts the car back into the world.</summary>
    public void ActivateCar()
    {
        SetCarParts(true);
        var rb = _car._rb;
        if (rb != null) { rb.IsKinematic = false; rb.Velocity = Vector3.Zero; }
        _parts._modelRenderer?.Material.SetFloat("_Outline", 0.002f);
    }

    void SetCarParts(bool on)
    {
        foreach (var p in _parts.RayCastWheels) p?.Entity.SetActive(on);
        _parts.Capsule_Rear?.SetActive(on);
        _parts.Capsule_Front?.SetActive(on);
        _parts.BodyCollider?.SetActive(on);
        var roof = _parts.ColliderCarOnBack?.GetComponent<Collider>();
        if (roof != null) roof.ColliderEnabled = on;
        _parts.Grp_BodyPlusBlobShadow?.Entity.SetActive(on);
    }
}
