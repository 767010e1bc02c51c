using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace PitMerge.Engine;

/// <summary>
/// The rigid-body world of one host, on Jitter2. Each fixed step it follows transforms moved by
/// game code, takes one single-threaded world step, copies poses back, then raises collision
/// and trigger callbacks. Layers and triggers are ours: Jitter has neither, so a broad-phase
/// filter applies the layer matrix and a narrow-phase filter records trigger overlaps and
/// refuses their contacts.
/// </summary>
public sealed class PhysicsModule : IHostModule, IBroadPhaseFilter, INarrowPhaseFilter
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

    // Contacts recorded during the step, handled after it.
    readonly List<(Collider trigger, Collider other)> _triggerHits = new();
    readonly Dictionary<(Collider trigger, PhysicsBody other), TriggerPair> _triggerPairs = new();
    readonly List<(Collider trigger, PhysicsBody other)> _triggerDrop = new();
    readonly List<BeginRecord> _begins = new();
    HashSet<(PhysicsBody, PhysicsBody)> _touching = new(), _touchingNext = new();
    readonly HashSet<(PhysicsBody, PhysicsBody)> _raised = new();
    readonly List<PendingEvent> _events = new();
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

    // The step ----------------------------------------------------------------------------

    public void FixedStep(float dt)
    {
        SyncStructure();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.J != null && b.Owner.Transform.Version != b.SyncedVersion) b.PushTransform();
        }
        _triggerHits.Clear();
        _begins.Clear();
        _inStep = true;
        try
        {
            World.Step(dt, false);
            _step++;
            WorldChanged();
            for (int i = 0; i < _bodies.Count; i++)
            {
                var b = _bodies[i];
                if (b.IsAwake) b.PullTransform();
            }
            CollectTriggerEvents();
            CollectCollisionEvents();
            Deliver();
        }
        finally { _inStep = false; }
    }

    public void OnSceneUnloading(Scene scene) { }

    void CollectTriggerEvents()
    {
        foreach (var (trigger, other) in _triggerHits)
        {
            if (!trigger.IsLive || !other.IsLive || other.Owner == null || trigger.Owner == null) continue;
            var key = (trigger, other.Owner);
            ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_triggerPairs, key);
            if (!Unsafe.IsNullRef(ref pair))
            {
                if (pair.Seen == _step) continue;
                pair.Seen = _step;
                QueueTrigger(EventKind.TriggerStay, trigger, pair.Other);
            }
            else
            {
                _triggerPairs[key] = new TriggerPair(other, _step);
                QueueTrigger(EventKind.TriggerEnter, trigger, other);
            }
        }
        _triggerDrop.Clear();
        foreach (var (key, pair) in _triggerPairs)
        {
            if (pair.Seen == _step) continue;
            var (trigger, otherBody) = key;
            if (!trigger.IsLive || trigger.Owner == null || otherBody.J == null || !pair.Other.IsLive || pair.Other.Owner != otherBody)
            {
                _triggerDrop.Add(key); // switched off or gone: no exit, as with a destroyed object
            }
            else if ((!trigger.Owner.IsAwake && !otherBody.IsAwake) || StillOverlaps(trigger, otherBody))
            {
                // Neither side moved, so the narrow phase did not look at them; or a body that
                // just woke has not been paired again by the broad phase yet: still inside.
                CollectionsMarshal.GetValueRefOrNullRef(_triggerPairs, key).Seen = _step;
                QueueTrigger(EventKind.TriggerStay, trigger, pair.Other);
            }
            else
            {
                _triggerDrop.Add(key);
                QueueTrigger(EventKind.TriggerExit, trigger, pair.Other);
            }
        }
        foreach (var k in _triggerDrop) _triggerPairs.Remove(k);
    }

    /// <summary>An exact test of a trigger against a body, for pairs the step did not report.</summary>
    static bool StillOverlaps(Collider trigger, PhysicsBody other)
    {
        var tBody = trigger.Owner!;
        foreach (var ts in tBody.Shapes)
        {
            if (ColliderOf(ts) != trigger) continue;
            var tb = ts.WorldBoundingBox;
            var tj = ts.RigidBody;
            var qa = tj.Orientation; var pa = tj.Position;
            foreach (var os in other.Shapes)
            {
                var c = ColliderOf(os);
                if (c == null || !c.IsLive) continue;
                var ob = os.WorldBoundingBox;
                if (ob.Min.X > tb.Max.X || ob.Max.X < tb.Min.X || ob.Min.Y > tb.Max.Y || ob.Max.Y < tb.Min.Y || ob.Min.Z > tb.Max.Z || ob.Max.Z < tb.Min.Z) continue;
                var oj = os.RigidBody;
                var qb = oj.Orientation; var pb = oj.Position;
                var a = ts; var b = os;
                if (NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb)) return true;
            }
        }
        return false;
    }

    void QueueTrigger(EventKind kind, Collider trigger, Collider other)
    {
        var tOwner = trigger.Owner!.Owner;
        _events.Add(new PendingEvent(kind, trigger.Entity, other, null));
        if (tOwner != trigger.Entity) _events.Add(new PendingEvent(kind, tOwner, other, null));
        var oOwner = other.Owner?.Owner;
        _events.Add(new PendingEvent(kind, other.Entity, trigger, null));
        if (oOwner != null && oOwner != other.Entity) _events.Add(new PendingEvent(kind, oOwner, trigger, null));
    }

    void OnBeginCollide(Arbiter arbiter)
    {
        if (arbiter.Body1.Tag is not PhysicsBody a || arbiter.Body2.Tag is not PhysicsBody b) return;
        var key = arbiter.Handle.Data.Key;
        _begins.Add(new BeginRecord(a, b, arbiter.Body1.Velocity.N(), arbiter.Body2.Velocity.N(), key.Key1, key.Key2, arbiter));
    }

    static (PhysicsBody, PhysicsBody) PairKey(PhysicsBody a, PhysicsBody b) => a.Id < b.Id ? (a, b) : (b, a);

    void CollectCollisionEvents()
    {
        _touchingNext.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.IsStatic || body.J == null) continue;
            foreach (var arb in body.J.Contacts)
                if (arb.Body1.Tag is PhysicsBody a && arb.Body2.Tag is PhysicsBody b) _touchingNext.Add(PairKey(a, b));
        }
        _raised.Clear();
        foreach (var rec in _begins)
        {
            var key = PairKey(rec.A, rec.B);
            if (_touching.Contains(key) || !_raised.Add(key)) continue;
            _shapeColliders.TryGetValue(rec.Key1, out var c1);
            _shapeColliders.TryGetValue(rec.Key2, out var c2);
            Collider? ca = c1?.Owner == rec.A ? c1 : c2?.Owner == rec.A ? c2 : rec.A.Colliders.FirstOrDefault();
            Collider? cb = c1?.Owner == rec.B ? c1 : c2?.Owner == rec.B ? c2 : rec.B.Colliders.FirstOrDefault();
            Vector3 point, normal;
            if (rec.A.J != null && rec.A.J.Contacts.Contains(rec.Arbiter) && (rec.Arbiter.Handle.Data.UsageMask & 1u) != 0)
            {
                ref var cd = ref rec.Arbiter.Handle.Data;
                point = rec.Arbiter.Body1.Position.N() + cd.Contact0.RelativePosition1.N();
                normal = cd.Contact0.Normal.N();
            }
            else
            {
                point = ((rec.A.J?.Position ?? JVector.Zero).N() + (rec.B.J?.Position ?? JVector.Zero).N()) * 0.5f;
                normal = Vector3.UnitY;
            }
            if (!rec.A.IsStatic)
                _events.Add(new PendingEvent(EventKind.Collision, rec.A.Owner, null, RentCollision(cb, rec.Vb - rec.Va, point, -normal)));
            if (!rec.B.IsStatic)
                _events.Add(new PendingEvent(EventKind.Collision, rec.B.Owner, null, RentCollision(ca, rec.Va - rec.Vb, point, normal)));
        }
        (_touching, _touchingNext) = (_touchingNext, _touching);
    }

    Collision RentCollision(Collider? other, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        if (_collisionsUsed == _collisionPool.Count) _collisionPool.Add(new Collision());
        var c = _collisionPool[_collisionsUsed++];
        c.Collider = other;
        c.RelativeVelocity = relativeVelocity;
        c.ContactPoint = point;
        c.ContactNormal = normal;
        return c;
    }

    void Deliver()
    {
        if (_events.Count == 0) return;
        // Callbacks may switch colliders or destroy things; they see the world as it was after the step.
        for (int i = 0; i < _events.Count; i++)
        {
            var ev = _events[i];
            var e = ev.Receiver;
            if (e.IsDestroyed || !e.ActiveInHierarchy) continue;
            var comps = e.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not Behaviour b || !b.HasAwoken || b.IsDestroyed) continue;
                try
                {
                    switch (ev.Kind)
                    {
                        case EventKind.TriggerEnter: b.RaiseTriggerEnter(ev.Other!); break;
                        case EventKind.TriggerStay: b.RaiseTriggerStay(ev.Other!); break;
                        case EventKind.TriggerExit: b.RaiseTriggerExit(ev.Other!); break;
                        case EventKind.Collision: b.RaiseCollisionEnter(ev.Collision!); break;
                    }
                }
                catch (Exception ex) when (!_host.RethrowExceptions)
                {
                    _host.ReportException(b, ex);
                }
            }
        }
        _events.Clear();
        // The reports go back to the pool; drop their colliders so a removed one is not held.
        for (int i = 0; i < _collisionsUsed; i++) _collisionPool[i].Collider = null;
        _collisionsUsed = 0;
    }

    // Filters (called by Jitter inside the step) ---------------------------------------------

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var ca = ColliderOf(proxyA); var cb = ColliderOf(proxyB);
        if (ca == null || cb == null) return false;
        if ((_layerCollides[ca.Entity.Layer] & (1u << cb.Entity.Layer)) == 0) return false;
        var ja = ((RigidBodyShape)proxyA).RigidBody; var jb = ((RigidBodyShape)proxyB).RigidBody;
        if (ja == jb || (ca.IsTrigger && cb.IsTrigger)) return false;
        bool da = ja.MotionType == MotionType.Dynamic, db = jb.MotionType == MotionType.Dynamic;
        if (da || db) return true;
        // Kinematic against static or kinematic: never a contact, only a trigger overlap.
        if (!ca.IsTrigger && !cb.IsTrigger) return false;
        return ja.MotionType != MotionType.Static || jb.MotionType != MotionType.Static;
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var ca = ColliderOf(shapeA); var cb = ColliderOf(shapeB);
        if (ca != null && cb != null && (ca.IsTrigger || cb.IsTrigger))
        {
            // Triggers see solid colliders only; two triggers never report each other.
            if (penetration >= 0f)
            {
                if (ca.IsTrigger && !cb.IsTrigger) _triggerHits.Add((ca, cb));
                else if (cb.IsTrigger && !ca.IsTrigger) _triggerHits.Add((cb, ca));
            }
            return false;
        }
        return _edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }

    // Queries -------------------------------------------------------------------------------

    /// <summary>The nearest hit along a ray. Triggers are skipped unless asked for; a body can be left out (a car's own rays).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, bool hitTriggers = false, Rigidbody? ignore = null)
    {
        RayCasts++;
        // The step's own time already holds the queries made by its contact handlers.
        if (!_host.TimePhysicsQueries || _inStep) return CastRay(origin, direction, out hit, maxDistance, layerMask, hitTriggers, ignore);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        bool any = CastRay(origin, direction, out hit, maxDistance, layerMask, hitTriggers, ignore);
        _host.PhysicsQueryTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        return any;
    }

    bool CastRay(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers, Rigidbody? ignore)
    {
        hit = default;
        SyncStructure();
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        float max = MathF.Min(maxDistance, 1e7f);

        _rayMask = layerMask; _rayTriggers = hitTriggers; _rayIgnore = ignore?.Body;
        _rayOrigin = origin.J(); _rayDir = dir.J();
        _meshBest = max; _meshHit = null;
        _shapeBest = max; _shapeHit = null;
        bool any = World.DynamicTree.RayCast(_rayOrigin, _rayDir, max, _rayPre, _rayPost, out var proxy, out var normal, out var lambda);
        if (any && lambda < max) { _shapeHit = proxy; _shapeBest = lambda; _shapeNormal = normal; }
        _rayIgnore = null;
        return Finish(origin, dir, max, out hit);
    }

    /// <summary>The nearer of the best shape hit and the best triangle hit (the shape on a tie), as a hit report.</summary>
    bool Finish(Vector3 origin, Vector3 dir, float max, out RaycastHit hit)
    {
        Collider? collider = null; Vector3 n = default; float dist = max;
        if (_shapeHit != null && _shapeBest < max) { collider = ColliderOf(_shapeHit); n = _shapeNormal.N(); dist = _shapeBest; }
        if (_meshHit != null && _meshBest < dist) { collider = _meshHit.Collider; n = _meshNormal.N(); dist = _meshBest; }
        _meshHit = null; _shapeHit = null;
        hit = default;
        if (collider == null) return false;
        if (n.LengthSquared() > 0f) n = Vector3.Normalize(n);
        hit = new RaycastHit(collider, origin + dir * dist, n, dist);
        return true;
    }

    int[] _walkStack = new int[256];
    float _shapeBest; IDynamicTreeProxy? _shapeHit; JVector _shapeNormal;

    /// <summary>
    /// Gathers into <paramref name="area"/> the colliders a ray inside the box could hit (on the mask's
    /// layers, no triggers, <paramref name="ignore"/> left out), for <see cref="Raycast(RayArea, Vector3, Vector3, out RaycastHit, float, int, Rigidbody?)"/>.
    /// </summary>
    public void Gather(RayArea area, Vector3 min, Vector3 max, int layerMask, Rigidbody? ignore = null)
    {
        if (!_host.TimePhysicsQueries || _inStep) { GatherArea(area, min, max, layerMask, ignore); return; }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        GatherArea(area, min, max, layerMask, ignore);
        _host.PhysicsQueryTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    void GatherArea(RayArea area, Vector3 min, Vector3 max, int layerMask, Rigidbody? ignore)
    {
        SyncStructure();
        // A hair of margin: a hit on a triangle's very edge may lie a rounding error outside its box.
        var pad = new Vector3(1e-3f);
        area.World = this; area.Stamp = _worldStamp;
        area.Min = min - pad; area.Max = max + pad;
        area.LayerMask = layerMask; area.Ignore = ignore;
        var tree = World.DynamicTree;
        var nodes = tree.Nodes;
        // The track stands still: what lies around the rays is kept for the steps to come, until
        // the rays reach past it or a static collider changes.
        if (area.StaticWorld != this || area.StaticStamp != _staticStamp || area.StaticMask != layerMask || !area.StaticsHold(area.Min, area.Max))
            GatherStatics(area, area.Min - new Vector3(RayArea.StaticMargin), area.Max + new Vector3(RayArea.StaticMargin), layerMask);
        // Moving bodies are few: each of their shapes is looked at where the tree has it now.
        area.Count = 0;
        var box = new TreeBox(area.Min.J(), area.Max.J());
        var ignored = ignore?.Body;
        for (int b = 0; b < _movingBodies.Count; b++)
        {
            var body = _movingBodies[b];
            if (body == ignored || body.J == null) continue;
            // A body whose reach round its origin misses the box has no shape in it: one look instead of one a shape.
            var origin = body.OriginPosition;
            var nearest = Vector3.Clamp(origin, area.Min, area.Max);
            if (Vector3.DistanceSquared(origin, nearest) > body.OriginRadius * body.OriginRadius) continue;
            var shapes = body.Shapes;
            for (int i = 0; i < shapes.Count; i++)
            {
                var shape = shapes[i];
                int ptr = ((IDynamicTreeProxy)shape).NodePtr;
                if ((uint)ptr >= (uint)nodes.Length) continue;
                ref readonly var node = ref nodes[ptr];
                if (node.Proxy != shape || TreeBox.Disjoint(in node.ExpandedBox, in box)) continue;
                var c = ColliderOf(shape);
                if (c == null || c.IsTrigger || (layerMask & (1 << c.Entity.Layer)) == 0) continue;
                area.Add(ref area.Items, ref area.Count, shape, in node.ExpandedBox);
            }
        }
    }

    /// <summary>
    /// The static colliders on the mask's layers in the box, triggers left out. They are kept while
    /// the track stands still; a static collider's layer changed at run time (nothing does that
    /// today) would be seen at the next gathering.
    /// </summary>
    void GatherStatics(RayArea area, Vector3 min, Vector3 max, int layerMask)
    {
        area.StaticWorld = this; area.StaticStamp = _staticStamp; area.StaticMask = layerMask;
        area.StaticMin = min; area.StaticMax = max;
        area.StaticCount = 0;
        var tree = World.DynamicTree;
        int root = tree.Root;
        if (root < 0) return;
        var nodes = tree.Nodes;
        var box = new TreeBox(min.J(), max.J());
        var stack = _walkStack;
        int top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            if (TreeBox.Disjoint(in node.ExpandedBox, in box)) continue;
            if (!node.IsLeaf)
            {
                if (top + 2 > stack.Length) Array.Resize(ref _walkStack, stack.Length * 2);
                stack = _walkStack;
                stack[top++] = node.Left;
                stack[top++] = node.Right;
                continue;
            }
            var proxy = node.Proxy!;
            var c = ColliderOf(proxy);
            if (c == null || c.IsTrigger || c.Owner == null || !c.Owner.IsStatic || (layerMask & (1 << c.Entity.Layer)) == 0 || proxy is not IRayCastable) continue;
            area.Add(ref area.Statics, ref area.StaticCount, proxy, in node.ExpandedBox);
        }
    }

    /// <summary>
    /// The nearest hit along a ray (no triggers) among the colliders gathered into <paramref name="area"/>:
    /// the same answer as the world's ray, which it falls back to when the ray leaves the area, the
    /// mask or left-out body differ from the gathering's, or the world changed since.
    /// </summary>
    public bool Raycast(RayArea area, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Rigidbody? ignore)
    {
        float len = direction.Length();
        bool usable = Current(area) && area.LayerMask == layerMask && area.Ignore == ignore
            && len >= 1e-12f && maxDistance > 0f && maxDistance <= 1e7f && area.Holds(origin, origin + direction * (maxDistance / len));
        if (!usable) return Raycast(origin, direction, out hit, maxDistance, layerMask, false, ignore);
        RayCasts++;
        if (!_host.TimePhysicsQueries || _inStep) return CastInArea(area, origin, direction / len, out hit, maxDistance);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        bool any = CastInArea(area, origin, direction / len, out hit, maxDistance);
        _host.PhysicsQueryTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        return any;
    }

    void TestItems(RayArea.Candidate[] items, int count, Vector3 origin, Vector3 inverse, Vector3 segMin, Vector3 segMax)
    {
        for (int i = 0; i < count; i++)
        {
            ref var item = ref items[i];
            // A box the ray can enter within its length overlaps the ray's own bounds: six compares
            // turn most of the area's colliders away before the slab test and the exact one.
            if (segMax.X < item.Min.X || segMin.X > item.Max.X || segMax.Y < item.Min.Y || segMin.Y > item.Max.Y
                || segMax.Z < item.Min.Z || segMin.Z > item.Max.Z) continue;
            if (!Enters(origin, inverse, item.Min, item.Max, out float enter) || enter > MathF.Min(_shapeBest, _meshBest)) continue;
            if (item.Proxy is MeshTriangleShape tri) { RayTriangle(tri, item.A, item.B, item.C); continue; }
            var irc = (IRayCastable)item.Proxy;
            if (!irc.RayCast(in _rayOrigin, in _rayDir, out var normal, out float lambda)) continue;
            if (lambda < _shapeBest && lambda > 1e-6f) { _shapeBest = lambda; _shapeHit = item.Proxy; _shapeNormal = normal; }
        }
    }

    /// <summary>
    /// Where the ray (origin, 1 / direction) enters a box, 0 from inside. Only a filter before the exact
    /// tests, so it errs towards letting a box through: the box is widened by a rounding error's worth.
    /// </summary>
    static bool Enters(Vector3 origin, Vector3 inverse, Vector3 min, Vector3 max, out float enter)
    {
        enter = 0f;
        float exit = float.PositiveInfinity;
        return Slab(origin.X, inverse.X, min.X, max.X, ref enter, ref exit)
            && Slab(origin.Y, inverse.Y, min.Y, max.Y, ref enter, ref exit)
            && Slab(origin.Z, inverse.Z, min.Z, max.Z, ref enter, ref exit);
    }

    static bool Slab(float origin, float inverse, float min, float max, ref float enter, ref float exit)
    {
        min -= 1e-4f; max += 1e-4f;
        // A ray along the slab is in it for ever or never.
        if (float.IsInfinity(inverse)) return origin >= min && origin <= max;
        float t1 = (min - origin) * inverse, t2 = (max - origin) * inverse;
        if (t1 > t2) (t1, t2) = (t2, t1);
        enter = MathF.Max(enter, t1);
        exit = MathF.Min(exit, t2);
        return enter <= exit;
    }

    bool CastInArea(RayArea area, Vector3 origin, Vector3 dir, out RaycastHit hit, float max)
    {
        _rayOrigin = origin.J(); _rayDir = dir.J();
        _meshBest = max; _meshHit = null;
        _shapeBest = max; _shapeHit = null;
        var end = origin + dir * max;
        var pad = new Vector3(1e-3f);
        var segMin = Vector3.Min(origin, end) - pad;
        var segMax = Vector3.Max(origin, end) + pad;
        var inverse = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        TestItems(area.Statics, area.StaticCount, origin, inverse, segMin, segMax);
        TestItems(area.Items, area.Count, origin, inverse, segMin, segMax);
        return Finish(origin, dir, max, out hit);
    }

    // A ray that starts inside a solid shape does not hit that shape (a probe inside its own bumper).
    static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 1e-6f;

    bool RayPre(IDynamicTreeProxy proxy)
    {
        var c = ColliderOf(proxy);
        if (c == null) return false;
        if ((_rayMask & (1 << c.Entity.Layer)) == 0) return false;
        if (c.IsTrigger && !_rayTriggers) return false;
        if (_rayIgnore != null && c.Owner == _rayIgnore) return false;
        if (proxy is MeshTriangleShape tri) { RayTriangle(tri); return false; }
        return true;
    }

    /// <summary>
    /// Our own triangle test: front faces only, and hits exactly on a shared edge count, so a
    /// ray down a mesh seam cannot slip through.
    /// </summary>
    void RayTriangle(MeshTriangleShape tri)
    {
        tri.GetWorldVertices(out var a, out var b, out var c);
        RayTriangle(tri, a, b, c);
    }

    void RayTriangle(MeshTriangleShape tri, in JVector a, in JVector b, in JVector c)
    {
        var e1 = b - a; var e2 = c - a;
        var n = JVector.Cross(e1, e2);
        var d = _rayDir;
        if (JVector.Dot(d, n) >= 0f) return;
        var p = JVector.Cross(d, e2);
        float det = JVector.Dot(e1, p);
        if (det <= 1e-12f) return;
        float inv = 1f / det;
        var s = _rayOrigin - a;
        const float eps = 1e-5f;
        float u = JVector.Dot(s, p) * inv;
        if (u < -eps || u > 1f + eps) return;
        var q = JVector.Cross(s, e1);
        float v = JVector.Dot(d, q) * inv;
        if (v < -eps || u + v > 1f + eps) return;
        float t = JVector.Dot(e2, q) * inv;
        if (t < 0f || t >= _meshBest) return;
        _meshBest = t; _meshHit = tri; _meshNormal = n;
    }

    /// <summary>Colliders overlapping an oriented box; results is cleared first. Returns the count.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask, List<Collider> results, bool includeTriggers = true)
    {
        if (!_host.TimePhysicsQueries || _inStep) return Overlap(center, halfExtents, rotation, layerMask, results, includeTriggers);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        int n = Overlap(center, halfExtents, rotation, layerMask, results, includeTriggers);
        _host.PhysicsQueryTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        return n;
    }

    int Overlap(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask, List<Collider> results, bool includeTriggers)
    {
        results.Clear();
        SyncStructure();
        halfExtents = Vector3.Abs(halfExtents);
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var ext = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        var box = new JBoundingBox((center - ext).J(), (center + ext).J());
        _proxyScratch.Clear();
        World.DynamicTree.Query(_proxyScratch, in box);
        var support = new SupportPrimitives.Box(halfExtents.J());
        var qa = rotation.J(); var pa = center.J();
        foreach (var proxy in _proxyScratch)
        {
            var c = ColliderOf(proxy);
            if (c == null || (layerMask & (1 << c.Entity.Layer)) == 0) continue;
            if (c.IsTrigger && !includeTriggers) continue;
            if (results.Contains(c)) continue;
            var shape = (RigidBodyShape)proxy;
            var body = shape.RigidBody;
            var qb = body.Orientation; var pb = body.Position;
            if (NarrowPhase.Overlap(in support, in shape, in qa, in qb, in pa, in pb)) results.Add(c);
        }
        _proxyScratch.Clear();
        return results.Count;
    }
}
