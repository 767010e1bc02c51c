using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace PitMerge.Engine.Physics;

/// <summary>
/// The colliders around one place, gathered once with <see cref="PhysicsModule.Gather"/> so that
/// several short rays cast there test just those instead of walking the whole world's tree each
/// time (a car's wheel rays, its obstacle rays). A ray cast through the area finds exactly the hit
/// that <see cref="PhysicsModule.Raycast"/> would find with the same mask and left-out body; a ray
/// that leaves the area, or a world that changed since the gathering (a step, a collider added or
/// removed, a body moved by code), is cast the usual way. The static colliders found are kept for
/// the gatherings to come while the rays stay among them and the track does not change; moving
/// bodies are looked at again each time. Reuse one area per caller: nothing is allocated once its
/// lists have grown.
/// </summary>
public sealed class RayArea
{
    /// <summary>A collider's shape and its box in the world's tree, kept small: a car's areas are walked every step.</summary>
    internal struct Candidate
    {
        public IDynamicTreeProxy Proxy;
        public Vector3 Min, Max;
        // A triangle's corners in the world, as it gives them (static: they stay while the area is kept).
        public JVector A, B, C;
    }

    /// <summary>Metres the kept static colliders reach past the rays, so that a moving car gathers them again only now and then.</summary>
    internal const float StaticMargin = 1.5f;

    // Moving bodies' shapes, gathered each time; static ones, kept while they hold the rays.
    internal Candidate[] Items = new Candidate[16], Statics = new Candidate[64];
    internal int Count, StaticCount;
    internal PhysicsModule? StaticWorld;
    internal long StaticStamp = -1;
    internal int StaticMask;
    internal Vector3 StaticMin, StaticMax;
    internal PhysicsModule? World;
    internal long Stamp = -1;
    internal Vector3 Min, Max;
    internal int LayerMask;
    internal Rigidbody? Ignore;

    /// <summary>The world the area was last gathered in (null before the first gathering).</summary>
    public PhysicsModule? GatheredIn => World;

    /// <summary>Colliders the last gathering kept (those a ray through the area is tested against).</summary>
    public int CandidateCount => Count + StaticCount;

    internal bool StaticsHold(Vector3 min, Vector3 max)
        => min.X >= StaticMin.X && min.Y >= StaticMin.Y && min.Z >= StaticMin.Z && max.X <= StaticMax.X && max.Y <= StaticMax.Y && max.Z <= StaticMax.Z;

    /// <summary>Whether a segment lies inside the gathered box (the box is convex: both ends will do).</summary>
    internal bool Holds(Vector3 a, Vector3 b)
        => a.X >= Min.X && a.Y >= Min.Y && a.Z >= Min.Z && a.X <= Max.X && a.Y <= Max.Y && a.Z <= Max.Z
        && b.X >= Min.X && b.Y >= Min.Y && b.Z >= Min.Z && b.X <= Max.X && b.Y <= Max.Y && b.Z <= Max.Z;

    internal void Add(ref Candidate[] list, ref int count, IDynamicTreeProxy proxy, in TreeBox box)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        ref var item = ref list[count++];
        item = new Candidate { Proxy = proxy, Min = box.Min.N(), Max = box.Max.N() };
        if (proxy is MeshTriangleShape tri) tri.GetWorldVertices(out item.A, out item.B, out item.C);
    }
}

/// <summary>Grows a box around the segments of the rays a caller is about to cast.</summary>
public struct RayBounds
{
    Vector3 _min, _max;
    bool _any;

    public readonly bool IsEmpty => !_any;
    public readonly Vector3 Min => _min;
    public readonly Vector3 Max => _max;

    /// <summary>Takes in the segment from origin along the (not necessarily unit) direction for distance.</summary>
    public void AddRay(Vector3 origin, Vector3 direction, float distance)
    {
        float len = direction.Length();
        var end = len > 1e-12f ? origin + direction * (distance / len) : origin;
        AddPoint(origin);
        AddPoint(end);
    }

    public void AddPoint(Vector3 p)
    {
        if (!_any) { _min = _max = p; _any = true; return; }
        _min = Vector3.Min(_min, p);
        _max = Vector3.Max(_max, p);
    }
}
