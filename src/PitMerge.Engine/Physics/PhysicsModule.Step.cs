/*
 * Runs one fixed step: poses moved by game code go into Jitter, the world steps, awake bodies'
 * poses come back, and what the step recorded becomes events. While World.Step runs, the
 * narrow-phase filter and OnBeginCollide only store trigger hits and contact begins. Afterwards
 * these are compared with _triggerPairs and _touching, which carry over from the step before, to
 * tell a new pair from a lasting one. Deliver comes last, so handlers run after the pulled poses
 * and pair tables are settled.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace PitMerge.Engine.Physics;

/// <summary>The world step and the collision and trigger callbacks it raises.</summary>
public sealed partial class PhysicsModule
{
    // The step ----------------------------------------------------------------------------

    public void FixedStep(float dt)
    {
        // Comes before the loop because it can add, drop or rebuild bodies in _bodies.
        SyncStructure();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.J != null && b.Owner.Transform.Version != b.SyncedVersion) b.PushTransform();
        }
        _triggerHits.Clear();
        _begins.Clear();
        // Stays set through Deliver, so queries made by handlers skip their own timing; the
        // finally clears it even when a handler's exception gets out.
        _inStep = true;
        try
        {
            // False keeps the step on the calling thread; the callbacks append to plain lists
            // without a lock.
            World.Step(dt, false);
            // Advanced before collecting, so Seen == _step means the pair was handled in this
            // step.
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
            // Keyed by body, not collider: a trigger meeting three shapes of one new body gives
            // three hits, of which the first queues an enter and the others stop at the Seen test.
            var key = (trigger, other.Owner);
            // The ref is good only until the dictionary gains or loses an entry; the adding branch
            // runs only when it is null.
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
            // What is left had no hit this step, so it is dropped silently, kept as a stay, or
            // ended with an exit.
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
        // Removal waits until the walk over _triggerPairs is done.
        foreach (var k in _triggerDrop) _triggerPairs.Remove(k);
    }

    /// <summary>An exact test of a trigger against a body, for pairs the step did not report.</summary>
    static bool StillOverlaps(Collider trigger, PhysicsBody other)
    {
        var tBody = trigger.Owner!;
        foreach (var ts in tBody.Shapes)
        {
            // The trigger's body may carry other colliders, whose shapes must not count.
            if (ColliderOf(ts) != trigger) continue;
            var tb = ts.WorldBoundingBox;
            var tj = ts.RigidBody;
            var qa = tj.Orientation; var pa = tj.Position;
            foreach (var os in other.Shapes)
            {
                var c = ColliderOf(os);
                if (c == null || !c.IsLive) continue;
                var ob = os.WorldBoundingBox;
                // Cheap box test before the exact one; boxes that just touch still go on to it.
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
        // The collider's entity and its body's entity both hear of it, once if they are the same.
        // A trigger on a child entity against a collider on its body's own entity queues three
        // events.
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
        // Velocities are copied now because the rest of the step may change them.
        _begins.Add(new BeginRecord(a, b, arbiter.Body1.Velocity.N(), arbiter.Body2.Velocity.N(), key.Key1, key.Key2, arbiter));
    }

    /// <summary>
    /// Orders by Id, so bodies 7 and 3 give (3, 7) whichever comes first.
    /// </summary>
    static (PhysicsBody, PhysicsBody) PairKey(PhysicsBody a, PhysicsBody b) => a.Id < b.Id ? (a, b) : (b, a);

    void CollectCollisionEvents()
    {
        _touchingNext.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            // A static body's contacts are reached from the moving side; two moving bodies add the
            // same key twice and the set keeps one.
            if (body.IsStatic || body.J == null) continue;
            foreach (var arb in body.J.Contacts)
                if (arb.Body1.Tag is PhysicsBody a && arb.Body2.Tag is PhysicsBody b) _touchingNext.Add(PairKey(a, b));
        }
        _raised.Clear();
        foreach (var rec in _begins)
        {
            var key = PairKey(rec.A, rec.B);
            // One report per body pair: a second shape touching a body already in contact raises
            // nothing, nor does a second begin in the same step.
            if (_touching.Contains(key) || !_raised.Add(key)) continue;
            _shapeColliders.TryGetValue(rec.Key1, out var c1);
            _shapeColliders.TryGetValue(rec.Key2, out var c2);
            // Matched by owner, as the keys need not follow the order of A and B; failing both,
            // the body's first collider, or null if it has none.
            Collider? ca = c1?.Owner == rec.A ? c1 : c2?.Owner == rec.A ? c2 : rec.A.Colliders.FirstOrDefault();
            Collider? cb = c1?.Owner == rec.B ? c1 : c2?.Owner == rec.B ? c2 : rec.B.Colliders.FirstOrDefault();
            Vector3 point, normal;
            // The contact is read only while A still lists the arbiter and the lowest usage bit is
            // set.
            if (rec.A.J != null && rec.A.J.Contacts.Contains(rec.Arbiter) && (rec.Arbiter.Handle.Data.UsageMask & 1u) != 0)
            {
                ref var cd = ref rec.Arbiter.Handle.Data;
                point = rec.Arbiter.Body1.Position.N() + cd.Contact0.RelativePosition1.N();
                normal = cd.Contact0.Normal.N();
            }
            else
            {
                // Otherwise the midpoint stands in: bodies at x = 2 and x = 6 give 4.
                point = ((rec.A.J?.Position ?? JVector.Zero).N() + (rec.B.J?.Position ?? JVector.Zero).N()) * 0.5f;
                normal = Vector3.UnitY;
            }
            // Each side gets the other's velocity relative to its own: with A moving at 10 and B
            // at rest, A reads -10 and B reads 10, with opposite normals.
            if (!rec.A.IsStatic)
                _events.Add(new PendingEvent(EventKind.Collision, rec.A.Owner, null, RentCollision(cb, rec.Vb - rec.Va, point, -normal)));
            if (!rec.B.IsStatic)
                _events.Add(new PendingEvent(EventKind.Collision, rec.B.Owner, null, RentCollision(ca, rec.Va - rec.Vb, point, normal)));
        }
        (_touching, _touchingNext) = (_touchingNext, _touching);
    }

    Collision RentCollision(Collider? other, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        // Grows only when every pooled report is in use this step.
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
        // Each rented report has an event, so an empty list leaves none to hand back.
        if (_events.Count == 0) return;
        // Callbacks may switch colliders or destroy things; they see the world as it was after the step.
        for (int i = 0; i < _events.Count; i++)
        {
            var ev = _events[i];
            var e = ev.Receiver;
            // Checked at delivery, since an earlier handler may have destroyed or switched off the
            // receiver.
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
                    // One failing behaviour does not keep the event from the others.
                    _host.ReportException(b, ex);
                }
            }
        }
        _events.Clear();
        // The reports go back to the pool; drop their colliders so a removed one is not held.
        for (int i = 0; i < _collisionsUsed; i++) _collisionPool[i].Collider = null;
        _collisionsUsed = 0;
    }
}
