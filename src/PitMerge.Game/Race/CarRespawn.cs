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

    protected override void Start() => _order = Entity.Find("RespawnOrderList")?.GetComponent<RespawnOrder>();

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
        _routine = StartCoroutine(Sequence(checkpoint));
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

    IEnumerator Sequence(Entity? checkpoint)
    {
        var ai = _car.carAI;
        if (ai != null)
        {
            ai.StopCo();
            ai.b_endBackward = false;
            ai.CarMoveForward = true;
        }
        DeactivateCar();
        ShowCloud();

        var start = Transform.Position;
        var dest = checkpoint != null ? checkpoint.Transform.Position + new Vector3(0f, 0.5f, 0f) : start;
        var destRot = checkpoint != null ? checkpoint.Transform.Rotation : Transform.Rotation;

        if (_order != null)
            while (!_order.carCanGoToRespawnPosition(_car)) yield return null;

        float waited = 0f;
        while (waited < 1f)
        {
            if (!_car.IsPaused) waited += Time.DeltaTime;
            yield return null;
        }

        // Glide to the spot, easing in.
        var rb = _car._rb;
        t = 0f;
        while (t < 1f)
        {
            if (!_car.IsPaused) t = MathF.Min(1f, t + Time.DeltaTime);
            float s = 1f - MathF.Cos(t * MathF.PI / 2f);
            start = Vector3.Lerp(start, dest, s);
            var rotNow = Quaternion.Lerp(Transform.Rotation, destRot, s);
            if (rb != null) rb.Teleport(start, rotNow);
            else { Transform.Position = start; Transform.Rotation = rotNow; }
            yield return null;
        }

        if (_order != null)
        {
            while (_order.carCanRespawn(_car)) yield return null;
            _order.UpdateCarToRespawn(_car);
        }

        yield return null;
        ActivateCar();
        IsRespawning = false;
        _routine = null;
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
