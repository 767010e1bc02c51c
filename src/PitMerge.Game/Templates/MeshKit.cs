using System.Numerics;
using PitMerge.Engine.Rendering;

namespace PitMerge.Game.Templates;

/// <summary>
/// Small mesh builders for the world's content: boxes, cylinders, cones and ribbons, in engine
/// space and wound clockwise seen from the front (outside), with flat normals.
/// </summary>
public sealed class MeshKit
{
    readonly List<Vector3> _v = new();
    readonly List<Vector3> _n = new();
    readonly List<Color> _c = new();
    readonly List<int> _i = new();

    public int VertexCount => _v.Count;

    /// <summary>A quad facing n (seen from the side n points to): u is its up on screen.</summary>
    public MeshKit Quad(Vector3 center, Vector3 n, Vector3 u, float halfWidth, float halfHeight, Color color)
    {
        n = Vector3.Normalize(n); u = Vector3.Normalize(u);
        var r = Vector3.Cross(n, u);
        var bl = center - r * halfWidth - u * halfHeight;
        var tl = center - r * halfWidth + u * halfHeight;
        var tr = center + r * halfWidth + u * halfHeight;
        var br = center + r * halfWidth - u * halfHeight;
        return Face(bl, tl, tr, br, n, color);
    }

    /// <summary>Four corners in screen order bottom-left, top-left, top-right, bottom-right as seen from the front.</summary>
    public MeshKit Face(Vector3 bl, Vector3 tl, Vector3 tr, Vector3 br, Vector3 normal, Color color)
    {
        int b = _v.Count;
        _v.AddRange([bl, tl, tr, br]);
        for (int k = 0; k < 4; k++) { _n.Add(normal); _c.Add(color); }
        _i.AddRange([b, b + 1, b + 3, b + 3, b + 1, b + 2]);
        return this;
    }

    public MeshKit Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() > 0) n = Vector3.Normalize(n);
        int s = _v.Count;
        _v.AddRange([a, b, c]);
        for (int k = 0; k < 3; k++) { _n.Add(n); _c.Add(color); }
        _i.AddRange([s, s + 1, s + 2]);
        return this;
    }

    /// <summary>A box of the given full size around center, turned by rotation.</summary>
    public MeshKit Box(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var h = size / 2;
        Vector3 X = Vector3.Transform(Vector3.UnitX, q), Y = Vector3.Transform(Vector3.UnitY, q), Z = Vector3.Transform(Vector3.UnitZ, q);
        Quad(center + Y * h.Y, Y, Z, h.X, h.Z, color);
        Quad(center - Y * h.Y, -Y, -Z, h.X, h.Z, color);
        Quad(center + X * h.X, X, Y, h.Z, h.Y, color);
        Quad(center - X * h.X, -X, Y, h.Z, h.Y, color);
        Quad(center + Z * h.Z, Z, Y, h.X, h.Y, color);
        Quad(center - Z * h.Z, -Z, Y, h.X, h.Y, color);
        return this;
    }

    /// <summary>A cylinder along axis (unit), centred, with flat caps.</summary>
    public MeshKit Cylinder(Vector3 center, Vector3 axis, float radius, float length, int segments, Color side, Color? cap = null)
    {
        axis = Vector3.Normalize(axis);
        var a = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var e1 = Vector3.Normalize(Vector3.Cross(a, axis));
        var e2 = Vector3.Cross(axis, e1);
        var top = center + axis * (length / 2); var bottom = center - axis * (length / 2);
        var capColor = cap ?? side;
        for (int s = 0; s < segments; s++)
        {
            float t0 = s * MathF.Tau / segments, t1 = (s + 1) * MathF.Tau / segments;
            var d0 = e1 * MathF.Cos(t0) + e2 * MathF.Sin(t0);
            var d1 = e1 * MathF.Cos(t1) + e2 * MathF.Sin(t1);
            var mid = Vector3.Normalize(d0 + d1);
            // Side quad, seen from outside with the axis as up: pick the corner order from the winding.
            AddOriented(bottom + d0 * radius, top + d0 * radius, top + d1 * radius, bottom + d1 * radius, mid, side);
            AddTriangleFacing(top, top + d0 * radius, top + d1 * radius, axis, capColor);
            AddTriangleFacing(bottom, bottom + d1 * radius, bottom + d0 * radius, -axis, capColor);
        }
        return this;
    }

    /// <summary>A cone with its base at center and its tip along axis.</summary>
    public MeshKit Cone(Vector3 baseCenter, Vector3 axis, float radius, float height, int segments, Color color)
    {
        axis = Vector3.Normalize(axis);
        var a = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var e1 = Vector3.Normalize(Vector3.Cross(a, axis));
        var e2 = Vector3.Cross(axis, e1);
        var tip = baseCenter + axis * height;
        for (int s = 0; s < segments; s++)
        {
            float t0 = s * MathF.Tau / segments, t1 = (s + 1) * MathF.Tau / segments;
            var p0 = baseCenter + (e1 * MathF.Cos(t0) + e2 * MathF.Sin(t0)) * radius;
            var p1 = baseCenter + (e1 * MathF.Cos(t1) + e2 * MathF.Sin(t1)) * radius;
            var outward = Vector3.Normalize((p0 + p1) / 2 - baseCenter);
            AddTriangleFacing(p0, tip, p1, outward + axis * 0.3f, color);
            AddTriangleFacing(baseCenter, p1, p0, -axis, color);
        }
        return this;
    }

    /// <summary>
    /// A flat strip along a closed or open polyline: for each point, an edge from (left offset) to
    /// (right offset) along the point's right direction, at height y above it. Faces up.
    /// </summary>
    public MeshKit Ribbon(IReadOnlyList<Vector3> points, IReadOnlyList<Vector3> rights, float fromOffset, float toOffset, float y, Func<int, Color> color, bool closed)
    {
        int n = points.Count;
        int segs = closed ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            int j = (i + 1) % n;
            var l0 = points[i] + rights[i] * fromOffset + Vector3.UnitY * y;
            var r0 = points[i] + rights[i] * toOffset + Vector3.UnitY * y;
            var l1 = points[j] + rights[j] * fromOffset + Vector3.UnitY * y;
            var r1 = points[j] + rights[j] * toOffset + Vector3.UnitY * y;
            Face(l0, l1, r1, r0, Vector3.UnitY, color(i));
        }
        return this;
    }

    void AddOriented(Vector3 bl, Vector3 tl, Vector3 tr, Vector3 br, Vector3 outward, Color color)
    {
        var n = Vector3.Cross(tl - bl, br - bl);
        if (Vector3.Dot(n, outward) >= 0) Face(bl, tl, tr, br, outward, color);
        else Face(br, tr, tl, bl, outward, color);
    }

    void AddTriangleFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, outward) >= 0) Triangle(a, b, c, color); else Triangle(a, c, b, color);
    }

    public Mesh ToMesh(string name) => new()
    {
        Name = name,
        Vertices = _v.ToArray(),
        Normals = _n.ToArray(),
        Colors = _c.ToArray(),
        Indices = _i.ToArray(),
    };

    /// <summary>A child entity drawing this mesh (white material, so vertex colours show).</summary>
    public Entity ToEntity(string name, Transform? parent, Material? material = null)
    {
        var e = new Entity(name);
        if (parent != null) e.Transform.SetParent(parent, false);
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = ToMesh(name);
        r.Material = material ?? new Material(Color.White) { Name = name };
        return e;
    }
}
