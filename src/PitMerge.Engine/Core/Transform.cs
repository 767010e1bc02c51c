/*
 * Stores an entity's local position, rotation and scale as the source of truth and derives the
 * world matrix and world rotation from them on demand. A change of a local value or of the parent
 * runs MarkDirty, which raises Version and sets the dirty flag down the subtree. The next world
 * read runs Refresh, which asks the parent for its world values first and so climbs as far as the
 * chain is dirty. World setters convert their value into the parent's space and store it as a
 * local one. The parent reference and the parent's child list mirror each other, so they must
 * change together, as in SetParent.
 */
using System.Numerics;

namespace PitMerge.Engine.Core;

/// <summary>
/// Position, rotation and scale of an entity relative to its parent. World values are derived
/// and cached; changing a transform marks its whole subtree dirty.
/// </summary>
public sealed class Transform
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    readonly List<Transform> _children = new();
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    Quaternion _worldRotation = Quaternion.Identity;
    bool _dirty = true;

    internal Transform(Entity entity) { Entity = entity; }

    public Entity Entity { get; }
    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    internal List<Transform> ChildList => _children;
    public Transform Root => _parent == null ? this : _parent.Root;
    /// <summary>Bumped on every change of this transform or an ancestor; renderers and physics use it to skip work.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalised on the way in, so rounding errors from repeated Rotate calls do not build up.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 LocalEulerAngles { get => MathUtil.ToEuler(_localRotation); set => LocalRotation = MathUtil.Euler(value); }

    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return _localToWorld; } }
    /// <summary>
    /// A matrix without an inverse, such as one with a zero scale on an axis, gives identity, and
    /// InverseTransformPoint then returns its input unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        // With an unrotated, unscaled parent at (10, 0, 0), setting (12, 0, 0) stores the local
        // position (2, 0, 0).
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        // World rotation is parent * local, so the parent's inverse has to be multiplied in from
        // the left.
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.Euler(value); }

    /// <summary>
    /// Multiplies the scales up the chain per axis and ignores rotations, so it is only approximate
    /// below a rotated child of an unevenly scaled parent. It is not cached.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = MathUtil.LookRotation(value); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    /// <summary>A vector through rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    /// <summary>Rotates by Euler angles in degrees, about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathUtil.Euler(eulerDegrees);

    /// <summary>
    /// Multiplying from the left turns about a world axis through the transform's own position,
    /// which stays put. The axis must not have zero length.
    /// </summary>
    public void RotateAround(Vector3 axis, float degrees) => Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad) * Rotation;

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);
    public void LookAt(Vector3 worldTarget, Vector3 up) => Rotation = MathUtil.LookRotation(worldTarget - Position, up);

    /// <summary>Moves this transform under a new parent. With worldPositionStays the world pose is kept, else the local values are.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Starts at the new parent itself, so parenting to oneself is refused too. It runs before
        // anything changes, so a throw leaves the tree as it was.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Entity.Name}' under its own descendant.");

        Vector3 pos = default; Quaternion rot = default; Vector3 scale = default;
        // The world pose must be read before relinking, because afterwards the getters would go
        // through the new parent.
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        Entity.OnParentChanged();

        if (worldPositionStays)
        {
            Position = pos; Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            // A world scale of 2 under a parent scale of 4 becomes a local scale of 0.5.
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        // Needed when the local values are kept, since no setter has run then although the world
        // pose has changed.
        MarkDirty();
    }

    /// <summary>
    /// A divisor near zero returns the dividend, which keeps infinities out of the local scale.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        // Removed first, so the index counts places among the other siblings: in A, B, C, moving A
        // to 2 gives B, C, A.
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    /// <summary>A child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string nameOrPath)
    {
        var t = this;
        foreach (var part in nameOrPath.Split('/'))
        {
            Transform? next = null;
            // Looks at direct children only and takes the first match in sibling order.
            foreach (var c in t._children) if (c.Entity.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>The first descendant (depth first) with the name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Entity.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var p = this; p != null; p = p._parent) if (p == other) return true;
        return false;
    }

    void MarkDirty()
    {
        Version++;
        // Descendants are visited even when this one is already dirty, because their Version must
        // rise on every change for those who compare it.
        if (_dirty) { foreach (var c in _children) c.MarkDirty(); return; }
        _dirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    void Refresh()
    {
        if (!_dirty) return;
        // System.Numerics multiplies row vectors from the left, so scale applies first, then
        // rotation, then translation, and the parent's matrix comes last.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent != null)
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            // Carried separately from the matrix, so scale never has to be taken back out of it.
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        else
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        _dirty = false;
    }
}
