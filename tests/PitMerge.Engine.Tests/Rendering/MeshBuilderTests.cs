/*
 * Checks the geometry that MeshBuilder produces: winding, normals, array sizes, bounds and texture
 * coordinates. Make turns a shape name from Shapes into a mesh, so one theory puts all of them
 * through the same triangle checks. That theory only compares faces with their own normals.
 * ClosedShapesFaceOutwards therefore measures from the centre, and the ribbon test pins exact
 * positions.
 */
using System.Numerics;
using PitMerge.Engine.Rendering;

namespace PitMerge.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    static Mesh Ribbon(bool closed)
    {
        var b = new MeshBuilder();
        var pts = new List<Vector3>();
        // Twelve points on an ellipse, 30 degrees apart, without repeating the first at the end.
        // The closed ribbon has to join the last point to the first itself.
        for (int i = 0; i < 12; i++) { float a = i / 12f * MathF.Tau; pts.Add(new Vector3(MathF.Sin(a) * 20, 0, MathF.Cos(a) * 12)); }
        b.AddRibbon(pts, 6, closed);
        return b.ToMesh();
    }

    static Mesh Walls()
    {
        var b = new MeshBuilder();
        var pts = new List<Vector3> { new(0, 0, 0), new(0, 0, 10), new(10, 0, 10) };
        b.AddWall(pts, 4, 1, false);
        // The same bent path with the opposite sign, so that the winding is checked for both.
        b.AddWall(pts, -4, 1, false);
        return b.ToMesh();
    }

    /// <summary>
    /// Each name needs an arm in Make, which throws for one it does not know.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "rotated box", "cylinder", "plane", "disc", "quad", "open ribbon", "closed ribbon", "walls" };

    static Mesh Make(string shape) => shape switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 1, 4)),
        "rotated box" => Build(b => b.AddBox(new Vector3(1, 2, 3), new Vector3(1, 2, 3), MathUtil.Euler(10, 70, 5))),
        "cylinder" => MeshBuilder.Cylinder(0.4f, 0.3f, 12),
        "plane" => MeshBuilder.Plane(new Vector2(10, 6), 3),
        "disc" => MeshBuilder.Disc(1),
        "quad" => MeshBuilder.Quad(),
        "open ribbon" => Ribbon(false),
        "closed ribbon" => Ribbon(true),
        "walls" => Walls(),
        _ => throw new ArgumentException(shape),
    };

    static Mesh Build(Action<MeshBuilder> f) { var b = new MeshBuilder(); f(b); return b.ToMesh(); }

    [Theory, MemberData(nameof(Shapes))]
    public void TrianglesAreClockwiseFromTheFrontWithUnitNormals(string shape)
    {
        var m = Make(shape);
        Assert.NotEmpty(m.Indices);
        Assert.Equal(0, m.Indices.Length % 3);
        Assert.Equal(m.Vertices.Length, m.Normals.Length);
        Assert.Equal(m.Vertices.Length, m.Uvs.Length);
        Assert.Equal(m.Vertices.Length, m.Colors.Length);
        foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 3);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            // For a = (0, 0, 0), b = (0, 0, 1), c = (1, 0, 0) this gives (0, 1, 0): clockwise seen
            // from above, with x to the right and z up the page, faces up. Its length is twice the
            // triangle's area, so a value near zero means a collapsed triangle.
            var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            Assert.True(face.LengthSquared() > 1e-10f, $"{shape}: degenerate triangle {t / 3}");
            var n = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(face, n) > 0, $"{shape}: triangle {t / 3} faces away from its normals");
        }
    }

    [Fact]
    public void ClosedShapesFaceOutwards()
    {
        foreach (var m in new[] { MeshBuilder.Box(new Vector3(2, 1, 4)), MeshBuilder.Cylinder(0.5f, 1f) })
        {
            var (lo, hi) = m.Bounds();
            var centre = (lo + hi) / 2;
            for (int t = 0; t < m.Indices.Length; t += 3)
            {
                var a = m.Vertices[m.Indices[t]]; var b = m.Vertices[m.Indices[t + 1]]; var c = m.Vertices[m.Indices[t + 2]];
                var face = Vector3.Cross(b - a, c - a);
                // Both shapes are convex, so the way from the centre to a triangle's middle must
                // agree with its face. This catches a mesh whose faces and normals are both turned
                // inwards.
                Assert.True(Vector3.Dot(face, (a + b + c) / 3 - centre) > 0);
            }
        }
    }

    [Fact]
    public void RibbonFacesUpAndSpansItsWidthToTheRight()
    {
        var b = new MeshBuilder();
        b.AddRibbon(new List<Vector3> { new(0, 0, 0), new(0, 0, 10) }, 4, false, uvLength: 5);
        var m = b.ToMesh();
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitY, n));
        var (lo, hi) = m.Bounds();
        Assert.Equal(-2f, lo.X, 4); Assert.Equal(2f, hi.X, 4);
        // u = 0 on the left (-x), 1 on the right; v counts uvLength metres.
        Assert.Equal(new Vector2(0, 0), m.Uvs[0]); Assert.Equal(-2f, m.Vertices[0].X, 4);
        // Vertex 3 is the right edge at the far end: u = 1, and v = 10 / 5 = 2.
        Assert.Equal(new Vector2(1, 2), m.Uvs[3]);
    }
}
