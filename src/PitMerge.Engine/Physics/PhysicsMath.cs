/*
 * Copies vectors and quaternions component by component between the two libraries, and adds the
 * matrix helpers with which bodies and colliders build and split their poses.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace PitMerge.Engine.Physics;

/// <summary>Conversions between System.Numerics and Jitter's types (same axes, same quaternion convention).</summary>
internal static class PhysicsMath
{
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 N(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion N(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static (Vector3 position, Quaternion rotation, Vector3 scale) Decompose(Matrix4x4 m)
    {
        // Scale may come out negative for a mirrored matrix. One that cannot be split, such as a
        // sheared one, falls through and keeps only its translation.
        if (Matrix4x4.Decompose(m, out var scale, out var rot, out var pos)) return (pos, Quaternion.Normalize(rot), scale);
        return (m.Translation, Quaternion.Identity, Vector3.One);
    }

    /// <summary>The world matrix of a pose without scale.</summary>
    public static Matrix4x4 Rigid(Vector3 position, Quaternion rotation)
        => Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>
    /// The matrix is symmetric, so M12, M13 and M23 each serve both mirrored places.
    /// </summary>
    public static Vector3 Transform(in JSymmetricMatrix m, Vector3 v)
        => new(m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
               m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
               m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);
}
