using System.Numerics;

namespace PitMerge.Engine.Rendering;

/// <summary>Draws a mesh with a material at its entity's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();
    public bool Visible { get; set; } = true;
    /// <summary>See-through renderers draw in this order, lowest first (equal orders keep the scene's order).</summary>
    public int SortingOrder { get; set; }
    /// <summary>Draws a soft blob shadow on the ground under it.</summary>
    public bool BlobShadow { get; set; }
    public float BlobShadowRadius { get; set; } = 1f;
    /// <summary>Darkness of the shadow's centre, 0 to 1.</summary>
    public float BlobShadowStrength { get; set; } = 0.6f;

    /// <summary>The world bounds of the mesh under the entity's transform (corners of the local box).</summary>
    public (Vector3 min, Vector3 max) WorldBounds()
    {
        if (Mesh == null) { var p = Transform.Position; return (p, p); }
        var (lo, hi) = Mesh.Bounds();
        var m = Transform.LocalToWorldMatrix;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var w = Vector3.Transform(c, m);
            min = Vector3.Min(min, w); max = Vector3.Max(max, w);
        }
        return (min, max);
    }
}
