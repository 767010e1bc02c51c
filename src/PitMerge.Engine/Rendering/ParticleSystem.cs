using System.Numerics;

namespace PitMerge.Engine.Rendering;

public enum ParticleSpace { Local, World }

/// <summary>Where new particles start and which way they fly: a cone around the local up axis, or every direction from a sphere.</summary>
public enum ParticleShape { Cone, Sphere }

/// <summary>A number of particles emitted at once, a given time into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>A value picked at random between two bounds for every new particle.</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public MinMax(float value) : this(value, value) { }
    public static implicit operator MinMax(float value) => new(value);
}

/// <summary>One live particle. Position and velocity are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    public readonly float NormalizedAge => Lifetime <= 0 ? 1f : Age / Lifetime;
}

/// <summary>
/// Small CPU particles: emission over time and in bursts, a lifetime, a start speed, size and
/// colour, gravity, size and colour over the particle's life, in local or world space. The pool is
/// fixed (<see cref="MaxParticles"/>), so a running system allocates nothing.
/// <see cref="Stop"/> ends emission; once the last particle has died, <see cref="Stopped"/> is
/// raised (a pooled effect goes back to its pool then). A system that does not loop stops by
/// itself after <see cref="Duration"/>.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    Particle[] _particles = new Particle[64];
    int _count;
    uint _rng;             // 0 until the first pick takes a seed from the host
    float _time;           // seconds into the current cycle
    float _emitCarry;      // fraction of a particle owed by the emission rate
    ulong _burstsFired;    // bit per burst of this cycle
    bool _playing, _emitting, _stopPending, _playPending;

    // Settings ------------------------------------------------------------------------------
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public int MaxParticles
    {
        get => _particles.Length;
        set
        {
            value = Math.Max(1, value);
            if (value == _particles.Length) return;
            Array.Resize(ref _particles, value);
            _count = Math.Min(_count, value);
        }
    }
    public MinMax StartLifetime { get; set; } = new(1f);
    public MinMax StartSpeed { get; set; } = new(2f);
    public MinMax StartSize { get; set; } = new(0.3f);
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Multiplies the host's gravity (0: none, 1: full).</summary>
    public float GravityModifier { get; set; }
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;
    public ParticleBurst[] Bursts { get; set; } = [];
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    /// <summary>Half angle of the cone in degrees (0: straight up the local y axis).</summary>
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Radius of the spawning disc (cone) or sphere.</summary>
    public float ShapeRadius { get; set; }
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;
    /// <summary>Size multiplier at the start and at the end of a particle's life.</summary>
    public float SizeAtStart { get; set; } = 1f;
    public float SizeAtEnd { get; set; } = 1f;
    /// <summary>Colour multiplier at the end of a particle's life (white and opaque: no change; clear: fade out).</summary>
    public Color ColorAtEnd { get; set; } = Color.White;
    /// <summary>Run on real time, not game time (effects over a paused game's UI).</summary>
    public bool UseUnscaledTime { get; set; }
    /// <summary>Seed for the particle's random picks (each system has its own, so effects never disturb the game's random numbers).</summary>
    public int Seed { set => _rng = (uint)value * 2654435761u | 1u; }

    /// <summary>Raised once, after a stop, when the last particle has died.</summary>
    public event Action<ParticleSystem>? Stopped;

    // State ---------------------------------------------------------------------------------
    /// <summary>Playing: emitting, or stopped but with particles still alive.</summary>
    public bool IsPlaying => _playing || _playPending;
    public bool IsEmitting => _emitting;
    public bool IsAlive => IsPlaying || _count > 0;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => _time;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public void Play()
    {
        _playPending = false;
        if (_emitting) return;
        _playing = true;
        _emitting = true;
        _stopPending = false;
        _time = 0f;
        _emitCarry = 0f;
        _burstsFired = 0;
        FireBursts(); // bursts at time 0 come out at once
    }

    /// <summary>Stops emitting; with clear, also removes the live particles. <see cref="Stopped"/> follows when none are left.</summary>
    public void Stop(bool clear = false)
    {
        if (clear) _count = 0;
        if (_playPending) { _playPending = false; _playing = true; }
        if (!_playing) return;
        _emitting = false;
        _stopPending = true;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits count particles now.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        var toWorld = SimulationSpace == ParticleSpace.World ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var rot = SimulationSpace == ParticleSpace.World ? Transform.Rotation : Quaternion.Identity;
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            ref var p = ref _particles[_count++];
            SpawnPoint(out var pos, out var dir);
            p.Position = Vector3.Transform(pos, toWorld);
            p.Velocity = Vector3.Transform(dir, rot) * Pick(StartSpeed);
            p.Age = 0f;
            p.Lifetime = MathF.Max(0.0001f, Pick(StartLifetime));
            p.StartSize = Pick(StartSize);
            p.StartColor = StartColor;
        }
    }

    /// <summary>Size of a particle now (before the transform's scale).</summary>
    public float SizeOf(in Particle p) => p.StartSize * MathUtil.Lerp(SizeAtStart, SizeAtEnd, p.NormalizedAge);
    public Color ColorOf(in Particle p) => p.StartColor * Color.Lerp(Color.White, ColorAtEnd, p.NormalizedAge);

    // Lifecycle -----------------------------------------------------------------------------
    // Playing on enable waits for the system's first update, so that settings made right after
    // AddComponent (or while a pooled effect is set up) apply to the first particles.
    protected override void OnEnable()
    {
        if (PlayOnAwake) _playPending = true;
    }

    protected override void OnDisable()
    {
        _count = 0;
        _playing = _emitting = _stopPending = _playPending = false;
    }

    protected override void Update()
    {
        float dt = UseUnscaledTime ? PitMerge.Engine.Core.Time.UnscaledDeltaTime : PitMerge.Engine.Core.Time.DeltaTime;
        Simulate(dt);
    }

    /// <summary>Advances the system by dt seconds (the frame does this; tests and previews may call it).</summary>
    public void Simulate(float dt)
    {
        if (_playPending) { _emitting = false; Play(); }
        if (dt > 0f) Age(dt);
        if (_emitting && dt > 0f)
        {
            _time += dt;
            _emitCarry += EmissionRate * dt;
            int n = (int)_emitCarry;
            _emitCarry -= n;
            Emit(n);
            FireBursts();
            if (_time >= Duration)
            {
                if (Loop && Duration > 0f)
                {
                    _time -= Duration * MathF.Floor(_time / Duration);
                    _burstsFired = 0;
                    FireBursts();
                }
                else
                {
                    _time = Duration;
                    _emitting = false;
                    _stopPending = true;
                }
            }
        }
        if (_stopPending && _count == 0)
        {
            _stopPending = false;
            _playing = false;
            Stopped?.Invoke(this);
        }
    }

    void Age(float dt)
    {
        var g = Host.Current.Gravity * GravityModifier;
        if (SimulationSpace == ParticleSpace.Local && GravityModifier != 0f)
            g = Transform.InverseTransformDirection(g);
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    void FireBursts()
    {
        var bursts = Bursts;
        for (int i = 0; i < bursts.Length && i < 64; i++)
        {
            ulong bit = 1UL << i;
            if ((_burstsFired & bit) != 0 || bursts[i].Time > _time) continue;
            _burstsFired |= bit;
            Emit(bursts[i].Count);
        }
    }

    void SpawnPoint(out Vector3 pos, out Vector3 dir)
    {
        if (Shape == ParticleShape.Sphere)
        {
            dir = RandomUnit();
            pos = dir * ShapeRadius * MathF.Cbrt(Next01());
            return;
        }
        float a = Next01() * MathF.Tau;
        float r = MathF.Sqrt(Next01());
        var ring = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        pos = ring * ShapeRadius * r;
        float tilt = ConeAngle * MathUtil.Deg2Rad * r;
        dir = Vector3.Normalize(new Vector3(0, MathF.Cos(tilt), 0) + ring * MathF.Sin(tilt));
    }

    Vector3 RandomUnit()
    {
        float z = Next01() * 2f - 1f, a = Next01() * MathF.Tau, s = MathF.Sqrt(1f - z * z);
        return new Vector3(s * MathF.Cos(a), z, s * MathF.Sin(a));
    }

    float Pick(MinMax m) => m.Min == m.Max ? m.Min : m.Min + (m.Max - m.Min) * Next01();

    float Next01()
    {
        // xorshift32: quick and good enough for sparks.
        uint x = _rng;
        if (x == 0) x = Entity.Host.NextEffectSeed(); // a set seed is never zero
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
