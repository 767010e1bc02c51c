using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace PitMerge.Engine.Physics;

/// <summary>Rays (single and gathered in areas) and box overlaps.</summary>
public sealed partial class PhysicsModule
{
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
