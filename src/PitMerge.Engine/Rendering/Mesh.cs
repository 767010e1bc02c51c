using System.Numerics;

namespace PitMerge.Engine.Rendering;

/// <summary>
/// Triangles in engine space (x right, y up, z forward), wound clockwise seen from the front.
/// The drawing backend uploads a mesh once and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "mesh";
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] Uvs { get; set; } = [];
    /// <summary>Per-vertex colours, multiplied with the material colour; empty means white.</summary>
    public Color[] Colors { get; set; } = [];
    public int[] Indices { get; set; } = [];
    public int Version { get; private set; }
    /// <summary>Backend-owned upload handle.</summary>
    public object? GpuHandle { get; set; }

    public void MarkChanged() => Version++;

    Vector3[]? _boundsOf;
    int _boundsVersion = -1;
    (Vector3 min, Vector3 max) _bounds;

    /// <summary>The local box around the vertices (cached until the vertices or the version change).</summary>
    public (Vector3 min, Vector3 max) Bounds()
    {
        if (ReferenceEquals(_boundsOf, Vertices) && _boundsVersion == Version) return _bounds;
        var vs = Vertices;
        if (vs.Length == 0) _bounds = (Vector3.Zero, Vector3.Zero);
        else
        {
            var min = vs[0]; var max = vs[0];
            foreach (var v in vs) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            _bounds = (min, max);
        }
        _boundsOf = vs;
        _boundsVersion = Version;
        return _bounds;
    }
}
