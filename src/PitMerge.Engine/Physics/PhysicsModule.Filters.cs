using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace PitMerge.Engine.Physics;

/// <summary>The layer matrix and trigger filters Jitter calls inside the step.</summary>
public sealed partial class PhysicsModule
{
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
}
