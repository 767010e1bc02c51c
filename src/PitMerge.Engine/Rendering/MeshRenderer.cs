namespace PitMerge.Engine.Rendering;

/// <summary>Draws a mesh with a material at its entity's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();
    public bool Visible { get; set; } = true;
    /// <summary>Draws a soft blob shadow on the ground under it.</summary>
    public bool BlobShadow { get; set; }
    public float BlobShadowRadius { get; set; } = 1f;
}
