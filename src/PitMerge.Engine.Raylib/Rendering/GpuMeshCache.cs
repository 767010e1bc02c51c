using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EMesh = PitMerge.Engine.Rendering.Mesh;
using Color = PitMerge.Engine.Core.Color;

namespace PitMerge.Engine.Raylib.Rendering;

/// <summary>A mesh on the GPU: one or more Raylib meshes (16-bit indices, so big meshes are split).</summary>
internal sealed class GpuMesh
{
    public required EMesh Source;
    public int Version;
    public Raylib_cs.Mesh[] Parts = [];
    public bool Freed;
}

/// <summary>
/// Uploads engine meshes once, and again when their version changes. Triangles are reversed on
/// the way: the engine winds clockwise seen from the front, and its world arrives mirrored.
/// </summary>
internal sealed class GpuMeshCache
{
    const int MaxPartVertices = 65535;
    readonly List<GpuMesh> _all = new();
    public int Count => _all.Count;
    public int Uploads { get; private set; }

    public GpuMesh Get(EMesh mesh)
    {
        if (mesh.GpuHandle is GpuMesh g && !g.Freed && ReferenceEquals(g.Source, mesh))
        {
            if (g.Version == mesh.Version) return g;
            FreeParts(g);
            g.Parts = Build(mesh);
            g.Version = mesh.Version;
            return g;
        }
        var fresh = new GpuMesh { Source = mesh, Version = mesh.Version, Parts = Build(mesh) };
        mesh.GpuHandle = fresh;
        _all.Add(fresh);
        return fresh;
    }

    /// <summary>Frees every upload; meshes still drawn are uploaded again when next drawn.</summary>
    public void FreeAll()
    {
        foreach (var g in _all)
        {
            FreeParts(g);
            g.Freed = true;
            if (ReferenceEquals(g.Source.GpuHandle, g)) g.Source.GpuHandle = null;
        }
        _all.Clear();
    }

    static void FreeParts(GpuMesh g)
    {
        foreach (var p in g.Parts) RL.UnloadMesh(p);
        g.Parts = [];
    }

    Raylib_cs.Mesh[] Build(EMesh m)
    {
        Uploads++;
        int n = m.Vertices.Length;
        var idx = m.Indices;
        if (n == 0 || idx.Length < 3) return [];
        if (n <= MaxPartVertices) return [Part(m, null, idx, 0, idx.Length - idx.Length % 3)];
        // Too many vertices for 16-bit indices: split the triangles into parts with their own vertices.
        var parts = new List<Raylib_cs.Mesh>();
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        var local = new List<int>();
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            if (remap.Count > MaxPartVertices - 3)
            {
                parts.Add(Part(m, order.ToArray(), local.ToArray(), 0, local.Count));
                remap.Clear(); order.Clear(); local.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int v = idx[t + k];
                if (!remap.TryGetValue(v, out int li)) { li = order.Count; remap[v] = li; order.Add(v); }
                local.Add(li);
            }
        }
        if (local.Count > 0) parts.Add(Part(m, order.ToArray(), local.ToArray(), 0, local.Count));
        return parts.ToArray();
    }

    /// <summary>One Raylib mesh from the vertices listed in map (all when null) and triangles of local indices.</summary>
    static unsafe Raylib_cs.Mesh Part(EMesh m, int[]? map, int[] tris, int start, int count)
    {
        int vc = map?.Length ?? m.Vertices.Length;
        int tc = count / 3;
        var rm = new Raylib_cs.Mesh { VertexCount = vc, TriangleCount = tc };
        rm.Vertices = (float*)RL.MemAlloc((uint)(vc * 3 * sizeof(float)));
        rm.Normals = (float*)RL.MemAlloc((uint)(vc * 3 * sizeof(float)));
        rm.TexCoords = (float*)RL.MemAlloc((uint)(vc * 2 * sizeof(float)));
        rm.Colors = (byte*)RL.MemAlloc((uint)(vc * 4));
        rm.Indices = (ushort*)RL.MemAlloc((uint)(tc * 3 * sizeof(ushort)));
        bool hasN = m.Normals.Length == m.Vertices.Length, hasUv = m.Uvs.Length == m.Vertices.Length, hasC = m.Colors.Length == m.Vertices.Length;
        for (int i = 0; i < vc; i++)
        {
            int s = map == null ? i : map[i];
            var p = m.Vertices[s];
            rm.Vertices[i * 3] = p.X; rm.Vertices[i * 3 + 1] = p.Y; rm.Vertices[i * 3 + 2] = p.Z;
            var nn = hasN ? m.Normals[s] : Vector3.UnitY;
            rm.Normals[i * 3] = nn.X; rm.Normals[i * 3 + 1] = nn.Y; rm.Normals[i * 3 + 2] = nn.Z;
            var uv = hasUv ? m.Uvs[s] : Vector2.Zero;
            rm.TexCoords[i * 2] = uv.X; rm.TexCoords[i * 2 + 1] = uv.Y;
            var c = hasC ? m.Colors[s] : Color.White;
            rm.Colors[i * 4] = c.R8; rm.Colors[i * 4 + 1] = c.G8; rm.Colors[i * 4 + 2] = c.B8; rm.Colors[i * 4 + 3] = c.A8;
        }
        for (int t = 0; t < tc; t++)
        {
            int a = tris[start + t * 3], b = tris[start + t * 3 + 1], c = tris[start + t * 3 + 2];
            if ((uint)a >= vc || (uint)b >= vc || (uint)c >= vc) a = b = c = 0; // a broken index draws nothing
            // Reversed: a, c, b.
            rm.Indices[t * 3] = (ushort)a; rm.Indices[t * 3 + 1] = (ushort)c; rm.Indices[t * 3 + 2] = (ushort)b;
        }
        RL.UploadMesh(ref rm, false);
        ReleaseCpuCopy(ref rm);
        return rm;
    }

    /// <summary>
    /// Drawing reads the vertices from the GPU buffers, and a changed mesh is built anew from the
    /// engine's own arrays: the C-side vertex copies go once uploaded (raylib's unload frees null
    /// pointers as none). The indices stay: raylib draws a mesh indexed only while it has them.
    /// </summary>
    static unsafe void ReleaseCpuCopy(ref Raylib_cs.Mesh rm)
    {
        RL.MemFree(rm.Vertices); rm.Vertices = null;
        RL.MemFree(rm.Normals); rm.Normals = null;
        RL.MemFree(rm.TexCoords); rm.TexCoords = null;
        RL.MemFree(rm.Colors); rm.Colors = null;
    }
}
