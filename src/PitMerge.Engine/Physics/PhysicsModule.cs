using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace PitMerge.Engine.Physics;

/// <summary>
/// The rigid-body world of one host, on Jitter2. Each fixed step it follows transforms moved by
/// game code, takes one single-threaded world step, copies poses back, then raises collision
/// and trigger callbacks. Layers and triggers are ours: Jitter has neither, so a broad-phase
/// filter applies the layer matrix and a narrow-phase filter records trigger overlaps and
/// refuses their contacts.
/// This file holds the world, its layers and the registration of bodies and colliders; the step and
/// its callbacks, the filters and the queries have files of their own.
/// </summary>
public sealed partial class PhysicsModule : IHostModule, IBroadPhaseFilter, INarrowPhaseFilter
{
    readonly Host _host;
    internal readonly World World;
    readonly TriangleEdgeCollisionFilter _edgeFilter = new();
    readonly List<Collider> _colliders = new();
    readonly List<Rigidbody> _rigidbodies = new();
    readonly List<PhysicsBody> _bodies = new();
    readonly Dictionary<Entity, PhysicsBody> _statics = new();
    readonly Dictionary<ulong, Collider> _shapeColliders = new();
    readonly uint[] _layerCollides = new uint[32];
    bool _structureDirty;
    int _step;
    bool _inStep;
    // Changes whenever what a ray could hit may have changed: a step, a structure change, a pose set by code.
    long _worldStamp;
    // The body whose poses alone changed the stamp since _moverFrom: an area that leaves that body
    // out stays good while it turns (a car's own rays after it steered).
    PhysicsBody? _mover;
    long _moverFrom;
    // Changes whenever a static collider may have: a structure change, a static pose set.
    long _staticStamp;
    readonly List<PhysicsBody> _movingBodies = new();

    // Contacts recorded during the step, handled after it. Sized for a field of cars at the start,
    // so that a crowded moment in play does not grow them.
    const int kContactCapacity = 128;
    readonly List<(Collider trigger, Collider other)> _triggerHits = new(kContactCapacity);
    readonly Dictionary<(Collider trigger, PhysicsBody other), TriggerPair> _triggerPairs = new(kContactCapacity);
    readonly List<(Collider trigger, PhysicsBody other)> _triggerDrop = new(kContactCapacity);
    readonly List<BeginRecord> _begins = new(kContactCapacity);
    HashSet<(PhysicsBody, PhysicsBody)> _touching = new(kContactCapacity), _touchingNext = new(kContactCapacity);
    readonly HashSet<(PhysicsBody, PhysicsBody)> _raised = new(kContactCapacity);
    readonly List<PendingEvent> _events = new(4 * kContactCapacity);
    // Collision reports handed to behaviours, reused every step (handlers must not keep them).
    readonly List<Collision> _collisionPool = new();
    int _collisionsUsed;
    internal readonly Action<Arbiter> BeginCollideHandler;

    // Ray and overlap queries: state for the cached filter delegates.
    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.RayCastFilterPost _rayPost;
    int _rayMask; bool _rayTriggers; PhysicsBody? _rayIgnore;
    JVector _rayOrigin, _rayDir;
    float _meshBest; MeshTriangleShape? _meshHit; JVector _meshNormal;
    readonly List<IDynamicTreeProxy> _proxyScratch = new();

    struct TriggerPair(Collider other, int seen) { public Collider Other = other; public int Seen = seen; }
    readonly record struct BeginRecord(PhysicsBody A, PhysicsBody B, Vector3 Va, Vector3 Vb, ulong Key1, ulong Key2, Arbiter Arbiter);
    enum EventKind { TriggerEnter, TriggerStay, TriggerExit, Collision }
    readonly record struct PendingEvent(EventKind Kind, Entity Receiver, Collider? Other, Collision? Collision);

    PhysicsModule(Host host)
    {
        _host = host;
        World = new World();
        World.Gravity = host.Gravity.J();
        World.AllowDeactivation = true;
        // Contacts solved in an order fixed by the bodies and shapes, not by where Jitter happened to
        // keep them: a seeded run replays exactly, from one process to the next.
        World.SolveMode = SolveMode.Deterministic;
        World.BroadPhaseFilter = this;
        World.NarrowPhaseFilter = this;
        Array.Fill(_layerCollides, uint.MaxValue);
        _rayPre = RayPre;
        _rayPost = RayPost;
        BeginCollideHandler = OnBeginCollide;
    }

    /// <summary>The physics module of a host, added on first use.</summary>
    public static PhysicsModule Of(Host host) => host.ModuleOf(static h => new PhysicsModule(h));

    public int BodyCount => _bodies.Count;

    /// <summary>Rays cast since the world was made (every <see cref="Raycast"/>, hit or miss).</summary>
    public long RayCasts { get; private set; }
    public Vector3 Gravity { get => World.Gravity.N(); set => World.Gravity = value.J(); }

    // Layers ------------------------------------------------------------------------------

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        a = Math.Clamp(a, 0, 31); b = Math.Clamp(b, 0, 31);
        if (ignore) { _layerCollides[a] &= ~(1u << b); _layerCollides[b] &= ~(1u << a); }
        else { _layerCollides[a] |= 1u << b; _layerCollides[b] |= 1u << a; }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (_layerCollides[Math.Clamp(a, 0, 31)] & (1u << Math.Clamp(b, 0, 31))) == 0;

    // Registration ------------------------------------------------------------------------

    internal void MarkStructureDirty() => _structureDirty = true;
    internal void PoseChanged(PhysicsBody body)
    {
        if (body.IsStatic) _staticStamp++;
        if (_mover != body) { _mover = body; _moverFrom = _worldStamp; }
        _worldStamp++;
    }

    void WorldChanged() { _worldStamp++; _mover = null; }

    /// <summary>Whether nothing a ray through the area could hit has changed since it was gathered.</summary>
    bool Current(RayArea area)
        => area.World == this && !_structureDirty
        && (area.Stamp == _worldStamp || (_mover != null && area.Ignore?.Body == _mover && area.Stamp >= _moverFrom));
    internal void Register(Collider c) { _colliders.Add(c); _structureDirty = true; }
    internal void Register(Rigidbody r) { _rigidbodies.Add(r); _structureDirty = true; }

    internal void Unregister(Collider c)
    {
        _colliders.Remove(c);
        if (c.Owner != null) { c.Owner.Colliders.Remove(c); c.Owner.MarkShapesDirty(); c.Owner = null; }
        _structureDirty = true;
    }

    internal void Unregister(Rigidbody r)
    {
        _rigidbodies.Remove(r);
        if (r.Body != null) DropBody(r.Body);
        r.Body = null;
        _structureDirty = true;
    }

    internal void RememberShape(RigidBodyShape s)
    {
        var c = ColliderOf(s);
        if (c != null) _shapeColliders[s.ShapeId] = c;
    }

    internal void ForgetShape(RigidBodyShape s) => _shapeColliders.Remove(s.ShapeId);

    void DropBody(PhysicsBody body)
    {
        foreach (var c in body.Colliders) c.Owner = null;
        body.Colliders.Clear();
        body.Remove();
        _bodies.Remove(body);
        if (body.IsStatic) _statics.Remove(body.Owner);
        _structureDirty = true;
    }

    static Collider? ColliderOf(object proxy) => proxy switch
    {
        ColliderShape cs => cs.Collider,
        MeshTriangleShape ms => ms.Collider,
        _ => null,
    };

    /// <summary>Brings the world in line with added, removed, switched or reshaped colliders and bodies.</summary>
    internal void SyncStructure()
    {
        if (!_structureDirty) return;
        _structureDirty = false;
        WorldChanged();
        _staticStamp++;

        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            bool live = !rb.IsDestroyed && rb.Entity.ActiveInHierarchy && !rb.Entity.IsDestroyed;
            if (live && rb.Body == null)
            {
                var body = new PhysicsBody(this, rb.Entity, rb);
                rb.Body = body;
                _bodies.Add(body);
                body.Create();
            }
            else if (!live && rb.Body != null)
            {
                DropBody(rb.Body);
                rb.Body = null;
            }
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            PhysicsBody? want = null;
            if (c.IsLive)
            {
                want = FindRigidbody(c.Entity);
                if (want == null && !_statics.TryGetValue(c.Entity, out want))
                {
                    want = new PhysicsBody(this, c.Entity, null);
                    _statics[c.Entity] = want;
                    _bodies.Add(want);
                    want.Create();
                }
            }
            if (c.Owner == want) continue;
            if (c.Owner != null) { c.Owner.Colliders.Remove(c); c.Owner.ShapesDirty = true; }
            c.Owner = want;
            if (want != null) { want.Colliders.Add(c); want.ShapesDirty = true; }
        }

        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            var b = _bodies[i];
            if (b.IsStatic && b.Colliders.Count == 0) { DropBody(b); continue; }
            if (b.ShapesDirty && b.J != null) b.Rebuild();
        }
        _movingBodies.Clear();
        foreach (var b in _bodies) if (!b.IsStatic) _movingBodies.Add(b);
        _structureDirty = false;
    }

    static PhysicsBody? FindRigidbody(Entity e)
    {
        for (var t = e.Transform; t != null; t = t.Parent)
        {
            var rb = t.Entity.GetComponent<Rigidbody>();
            if (rb?.Body != null) return rb.Body;
        }
        return null;
    }
}
