using System.Numerics;

namespace PitMerge.Engine.Rendering;

/// <summary>
/// Builds meshes from simple shapes. Everything is in engine space (x right, y up, z forward) and
/// every triangle is wound clockwise seen from its front: for a triangle (a, b, c) with front normal
/// n, <c>Vector3.Cross(b - a, c - a)</c> points along n. The drawing backend reverses the order when
/// it uploads, because its world is mirrored.
/// Shapes are appended to one builder, so a car body of several boxes becomes one mesh (one draw).
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _vertices = new();
    readonly List<Vector3> _normals = new();
    readonly List<Vector2> _uvs = new();
    readonly List<Color> _colors = new();
    readonly List<int> _indices = new();

    /// <summary>Colour given to the vertices added from now on (multiplied with the material colour).</summary>
    public Color VertexColor { get; set; } = Color.White;
    public int VertexCount => _vertices.Count;
    public int TriangleCount => _indices.Count / 3;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _vertices.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(VertexColor);
        return _vertices.Count - 1;
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        var keep = VertexColor;
        VertexColor = color;
        int i = AddVertex(position, normal, uv);
        VertexColor = keep;
        return i;
    }

    /// <summary>Adds a triangle of existing vertices, clockwise seen from its front.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
    }

    /// <summary>
    /// A flat quad a-b-c-d (in order around its edge) facing along normal. The order may run either
    /// way round: it is wound to face the normal.
    /// </summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        => AddQuad(a, b, c, d, normal, new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));

    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        normal = Vector3.Normalize(normal);
        int ia = AddVertex(a, normal, uvA), ib = AddVertex(b, normal, uvB), ic = AddVertex(c, normal, uvC), id = AddVertex(d, normal, uvD);
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0)
        {
            AddTriangle(ia, ib, ic); AddTriangle(ia, ic, id);
        }
        else
        {
            AddTriangle(ia, ic, ib); AddTriangle(ia, id, ic);
        }
    }

    /// <summary>An axis-aligned box (then rotated by rotation about its centre), each face with its own normals and a 0..1 UV square.</summary>
    public void AddBox(Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var h = size / 2f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two axes across the face; each is plus or minus a unit axis, so a dot with the
            // absolute axis picks the half extent along it.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var hn = n * Vector3.Dot(h, Vector3.Abs(n));
            var hu = u * Vector3.Dot(h, Vector3.Abs(u));
            var hv = v * Vector3.Dot(h, Vector3.Abs(v));
            Vector3 P(Vector3 p) => center + Vector3.Transform(p, q);
            var normal = Vector3.Transform(n, q);
            AddQuad(P(hn - hu - hv), P(hn - hu + hv), P(hn + hu + hv), P(hn + hu - hv), normal);
        }
    }

    /// <summary>A closed cylinder along the local y axis (rotated by rotation), smooth sides and flat caps.</summary>
    public void AddCylinder(Vector3 center, float radius, float height, int segments = 16, Quaternion? rotation = null)
    {
        segments = Math.Max(3, segments);
        var q = rotation ?? Quaternion.Identity;
        Vector3 P(Vector3 p) => center + Vector3.Transform(p, q);
        Vector3 N(Vector3 n) => Vector3.Transform(n, q);
        float hh = height / 2f;
        int first = VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments, a = t * MathF.Tau;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            AddVertex(P(dir * radius + new Vector3(0, -hh, 0)), N(dir), new Vector2(t, 0));
            AddVertex(P(dir * radius + new Vector3(0, hh, 0)), N(dir), new Vector2(t, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = first + i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            // Angle grows from +z towards +x: seen from outside, b0 -> b1 -> t0 turns clockwise.
            AddTriangle(b0, b1, t0);
            AddTriangle(b1, t1, t0);
        }
        AddDisc(center + Vector3.Transform(new Vector3(0, hh, 0), q), radius, segments, q, VertexColor, VertexColor);
        AddDisc(center + Vector3.Transform(new Vector3(0, -hh, 0), q), radius, segments, q * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI), VertexColor, VertexColor);
    }

    /// <summary>A flat disc facing local up (rotated by rotation), with a centre and an edge colour (a soft blob when the edge is clear).</summary>
    public void AddDisc(Vector3 center, float radius, int segments, Quaternion? rotation, Color centerColor, Color edgeColor)
    {
        segments = Math.Max(3, segments);
        var q = rotation ?? Quaternion.Identity;
        var n = Vector3.Transform(Vector3.UnitY, q);
        int c = AddVertex(center, n, new Vector2(0.5f, 0.5f), centerColor);
        int first = VertexCount;
        for (int i = 0; i < segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            AddVertex(center + Vector3.Transform(d * radius, q), n, new Vector2(0.5f + d.X / 2, 0.5f + d.Z / 2), edgeColor);
        }
        for (int i = 0; i < segments; i++)
        {
            int a = first + i, b = first + (i + 1) % segments;
            // Seen from above, angle grows clockwise (+z towards +x).
            AddTriangle(c, a, b);
        }
    }

    /// <summary>A flat rectangle facing up (+y), size along x and z, split into cells for large grounds.</summary>
    public void AddPlane(Vector3 center, Vector2 size, int cellsX = 1, int cellsZ = 1, float uvScale = 1f)
    {
        cellsX = Math.Max(1, cellsX); cellsZ = Math.Max(1, cellsZ);
        int first = VertexCount;
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
            {
                float u = x / (float)cellsX, v = z / (float)cellsZ;
                AddVertex(center + new Vector3((u - 0.5f) * size.X, 0, (v - 0.5f) * size.Y), Vector3.UnitY, new Vector2(u, v) * uvScale);
            }
        int row = cellsX + 1;
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                int a = first + z * row + x, b = a + row, c = b + 1, d = a + 1;
                AddTriangle(a, b, d); AddTriangle(d, b, c);
            }
    }

    /// <summary>
    /// A flat strip of the given width along a polyline (a road), facing up. u runs across (0 on the
    /// left, 1 on the right), v along the strip in units of uvLength metres. A closed strip joins
    /// its last point to its first.
    /// </summary>
    public void AddRibbon(IReadOnlyList<Vector3> points, float width, bool closed, float uvLength = 1f, float heightOffset = 0f)
        => AddRibbon(points, -width / 2f, width / 2f, closed, uvLength, heightOffset);

    /// <summary>A strip between two signed offsets to the right of the polyline (kerbs, verges, walls' feet).</summary>
    public void AddRibbon(IReadOnlyList<Vector3> points, float leftOffset, float rightOffset, bool closed, float uvLength = 1f, float heightOffset = 0f)
    {
        int n = points.Count;
        if (n < 2) return;
        int first = VertexCount;
        float dist = 0f;
        int count = closed ? n + 1 : n;
        for (int k = 0; k < count; k++)
        {
            int i = k % n;
            var side = SideAt(points, i, closed);
            var p = points[i] + new Vector3(0, heightOffset, 0);
            if (k > 0) dist += Vector3.Distance(points[(k - 1) % n], points[i]);
            float v = uvLength > 0 ? dist / uvLength : 0f;
            AddVertex(p + side * leftOffset, Vector3.UnitY, new Vector2(0, v));
            AddVertex(p + side * rightOffset, Vector3.UnitY, new Vector2(1, v));
        }
        for (int k = 0; k < count - 1; k++)
        {
            int l0 = first + k * 2, r0 = l0 + 1, l1 = l0 + 2, r1 = l0 + 3;
            AddTriangle(l0, l1, r0);
            AddTriangle(r0, l1, r1);
        }
    }

    /// <summary>A vertical wall along a polyline at a signed offset to its right, facing towards the line.</summary>
    public void AddWall(IReadOnlyList<Vector3> points, float offset, float height, bool closed, float thickness = 0.3f)
    {
        int n = points.Count;
        if (n < 2) return;
        int count = closed ? n + 1 : n;
        for (int k = 0; k < count - 1; k++)
        {
            int i = k % n, j = (k + 1) % n;
            var si = SideAt(points, i, closed); var sj = SideAt(points, j, closed);
            float inward = -MathF.Sign(offset == 0 ? 1 : offset);
            var a = points[i] + si * offset; var b = points[j] + sj * offset;
            var up = new Vector3(0, height, 0);
            var face = Vector3.Normalize((si + sj) * inward);
            AddQuad(a, a + up, b + up, b, face);
            var back = -face * thickness;
            AddQuad(a + up, a + up + back, b + up + back, b + up, Vector3.UnitY);
            AddQuad(a + back, a + up + back, b + up + back, b + back, -face);
        }
    }

    /// <summary>The horizontal direction to the right of a polyline at point i (mitred at corners).</summary>
    public static Vector3 SideAt(IReadOnlyList<Vector3> points, int i, bool closed)
    {
        int n = points.Count;
        Vector3 prev = i > 0 ? points[i - 1] : closed ? points[n - 1] : points[i];
        Vector3 next = i < n - 1 ? points[i + 1] : closed ? points[0] : points[i];
        var t = next - prev;
        t.Y = 0;
        if (t.LengthSquared() < 1e-12f) t = Vector3.UnitZ;
        t = Vector3.Normalize(t);
        // Right of forward for the engine's axes: up x forward.
        return Vector3.Normalize(Vector3.Cross(Vector3.UnitY, t));
    }

    public Mesh ToMesh(string name = "mesh") => new()
    {
        Name = name,
        Vertices = _vertices.ToArray(),
        Normals = _normals.ToArray(),
        Uvs = _uvs.ToArray(),
        Colors = _colors.ToArray(),
        Indices = _indices.ToArray(),
    };

    public void Clear()
    {
        _vertices.Clear(); _normals.Clear(); _uvs.Clear(); _colors.Clear(); _indices.Clear();
    }

    // One-shape shortcuts -------------------------------------------------------------------

    public static Mesh Box(Vector3 size) { var b = new MeshBuilder(); b.AddBox(Vector3.Zero, size); return b.ToMesh("box"); }
    public static Mesh Cylinder(float radius, float height, int segments = 16) { var b = new MeshBuilder(); b.AddCylinder(Vector3.Zero, radius, height, segments); return b.ToMesh("cylinder"); }
    public static Mesh Plane(Vector2 size, int cells = 1) { var b = new MeshBuilder(); b.AddPlane(Vector3.Zero, size, cells, cells); return b.ToMesh("plane"); }
    public static Mesh Disc(float radius, int segments = 24) { var b = new MeshBuilder(); b.AddDisc(Vector3.Zero, radius, segments, null, b.VertexColor, b.VertexColor); return b.ToMesh("disc"); }

    /// <summary>A 1 x 1 quad in the xy plane facing -z (towards a camera that looks along +z), UVs 0..1.</summary>
    public static Mesh Quad()
    {
        var b = new MeshBuilder();
        b.AddQuad(new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0), -Vector3.UnitZ,
            new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));
        return b.ToMesh("quad");
    }
}
