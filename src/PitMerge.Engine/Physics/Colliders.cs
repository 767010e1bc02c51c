using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using PitMerge.Engine.Rendering;

namespace PitMerge.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, both in the entity's local space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center, _size = Vector3.One;
    public Vector3 Center { get => _center; set { _center = value; MarkShapesDirty(); } }
    public Vector3 Size { get => _size; set { _size = value; MarkShapesDirty(); } }

    internal override void BuildShapes(in Matrix4x4 toBody, List<RigidBodyShape> output)
    {
        var (pos, rot, scale) = PhysicsMath.Decompose(Matrix4x4.CreateTranslation(_center) * toBody);
        var size = Vector3.Abs(_size * scale);
        size = Vector3.Max(size, new Vector3(1e-3f));
        output.Add(new ColliderShape(this, new BoxShape(size.J()), pos, rot));
    }
}

/// <summary>A capsule along a local axis (0 = x, 1 = y, 2 = z); <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f, _height = 2f;
    int _direction = 1;
    public Vector3 Center { get => _center; set { _center = value; MarkShapesDirty(); } }
    public float Radius { get => _radius; set { _radius = value; MarkShapesDirty(); } }
    public float Height { get => _height; set { _height = value; MarkShapesDirty(); } }
    public int Direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); MarkShapesDirty(); } }

    internal override void BuildShapes(in Matrix4x4 toBody, List<RigidBodyShape> output)
    {
        var (pos, rot, scale) = PhysicsMath.Decompose(Matrix4x4.CreateTranslation(_center) * toBody);
        scale = Vector3.Abs(scale);
        float axisScale = _direction == 0 ? scale.X : _direction == 1 ? scale.Y : scale.Z;
        float radialScale = _direction switch { 0 => MathF.Max(scale.Y, scale.Z), 1 => MathF.Max(scale.X, scale.Z), _ => MathF.Max(scale.X, scale.Y) };
        float r = MathF.Max(1e-3f, _radius * radialScale);
        float len = MathF.Max(0f, _height * axisScale - 2f * r);
        // Jitter's capsule runs along its local y; turn it onto the chosen axis.
        var axisTurn = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        output.Add(new ColliderShape(this, new CapsuleShape(r, len), pos, rot * axisTurn));
    }
}

public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    public Vector3 Center { get => _center; set { _center = value; MarkShapesDirty(); } }
    public float Radius { get => _radius; set { _radius = value; MarkShapesDirty(); } }

    internal override void BuildShapes(in Matrix4x4 toBody, List<RigidBodyShape> output)
    {
        var (pos, rot, scale) = PhysicsMath.Decompose(Matrix4x4.CreateTranslation(_center) * toBody);
        scale = Vector3.Abs(scale);
        float r = MathF.Max(1e-3f, _radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
        output.Add(new ColliderShape(this, new SphereShape(r), pos, rot));
    }
}

/// <summary>
/// A triangle mesh for static scenery (roads, walls). Triangles are wound clockwise seen from
/// their front, like render meshes; rays and contacts only see the front face, so ground
/// normals must point up.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] _vertices = [];
    int[] _indices = [];

    /// <summary>Takes the triangles of a render mesh (copied at the next physics update).</summary>
    public Mesh? SharedMesh
    {
        set { if (value == null) SetTriangles([], []); else SetTriangles(value.Vertices, value.Indices); }
    }

    public int TriangleCount => _indices.Length / 3;

    public void SetTriangles(Vector3[] vertices, int[] indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Triangle indices must come in threes.", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Triangle index {i} is outside the {vertices.Length} vertices.", nameof(indices));
        _vertices = vertices;
        _indices = indices;
        MarkShapesDirty();
    }

    internal override void BuildShapes(in Matrix4x4 toBody, List<RigidBodyShape> output)
    {
        if (_indices.Length == 0) return;
        var verts = new JVector[_vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = Vector3.Transform(_vertices[i], toBody).J();
        // Drop degenerate triangles (zero area) rather than fail on them.
        var kept = new List<int>(_indices.Length);
        for (int t = 0; t < _indices.Length; t += 3)
        {
            var a = verts[_indices[t]]; var b = verts[_indices[t + 1]]; var c = verts[_indices[t + 2]];
            var n = JVector.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) continue;
            kept.Add(_indices[t]); kept.Add(_indices[t + 1]); kept.Add(_indices[t + 2]);
        }
        if (kept.Count == 0) return;
        var mesh = new TriangleMesh(verts, kept.ToArray(), true);
        int count = kept.Count / 3;
        for (int i = 0; i < count; i++) output.Add(new MeshTriangleShape(this, mesh, i));
    }
}

/// <summary>A primitive shape placed in its body's frame, knowing its collider.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Collider;
    /// <summary>Placement relative to the owner's origin, before the centre-of-mass shift.</summary>
    public readonly Vector3 BasePosition;

    public ColliderShape(Collider collider, RigidBodyShape inner, Vector3 position, Quaternion rotation)
        : base(inner, position.J(), JMatrix.CreateFromQuaternion(rotation.J()))
    {
        Collider = collider;
        BasePosition = position;
    }
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class MeshTriangleShape(Collider collider, TriangleMesh mesh, int index) : TriangleShape(mesh, index)
{
    public readonly Collider Collider = collider;
}
