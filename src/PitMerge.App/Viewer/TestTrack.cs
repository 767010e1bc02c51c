/*
 * Generates a circuit and a box car by arithmetic, so the same seed gives the same track. Build
 * makes one closed centre line and places the road, kerbs, walls, start line, gantry, trees and
 * ten grid positions from it, hanging the meshes under one root through Child and keeping the line
 * in a PathPoints component. BuildCar works without a track: it puts a mesh shared by all its
 * cars, built on first use, under a new entity.
 */
using System.Numerics;
using PitMerge.Engine;
using PitMerge.Engine.Rendering;

namespace PitMerge.App.Viewer;

/// <summary>
/// A stand-in circuit and car for the viewer while a grand prix has no track or car template of
/// its own: a looping road with kerbs, walls, grass, a start line, trees and grid positions.
/// </summary>
public static class TestTrack
{
    /// <summary>The centre line, clockwise seen from above (driving it turns right).</summary>
    public static List<Vector3> CentreLine(int seed, int count = 96)
    {
        var pts = new List<Vector3>(count);
        // Seeds 0, 1 and 2 give 0.12, 0.16 and 0.20, and then the sizes repeat; the seed also
        // shifts the sine below, so seeds 0 and 3 still differ in shape.
        float wobble = 0.12f + 0.04f * (seed % 3);
        for (int i = 0; i < count; i++)
        {
            // The angle stops one step short of a full turn, so the last point does not repeat the
            // first. Users of the line must close it themselves, with a closed flag or a wrapped
            // index.
            float a = i / (float)count * MathF.Tau;
            float r = 1f + wobble * MathF.Sin(2 * a + seed) - 0.08f * MathF.Cos(3 * a);
            pts.Add(new Vector3(MathF.Sin(a) * 34f * r, 0, MathF.Cos(a) * 22f * r));
        }
        return pts;
    }

    public static Entity Build(string name, int seed)
    {
        var root = new Entity(name);
        var line = CentreLine(seed);
        const float Width = 8f;

        var grass = new MeshBuilder();
        // The grass lies at -0.02, the centre line at 0 and the start line at 0.02; the gaps keep
        // overlapping flat faces from flickering.
        grass.AddPlane(new Vector3(0, -0.02f, 0), new Vector2(140, 110), 4, 4, 14);
        Child(root, "Ground", grass.ToMesh("ground"), new Material(new Color(0.42f, 0.76f, 0.36f)) { Texture = "grass" });

        var road = new MeshBuilder();
        road.AddRibbon(line, Width, true, uvLength: 8f);
        Child(root, "Road", road.ToMesh("road"), new Material(new Color(0.42f, 0.43f, 0.47f)) { Texture = "asphalt", MainTextureScale = new Vector2(1, 1) });

        var kerbs = new MeshBuilder();
        kerbs.AddRibbon(line, -Width / 2 - 0.9f, -Width / 2, true, 2f, 0.01f);
        kerbs.AddRibbon(line, Width / 2, Width / 2 + 0.9f, true, 2f, 0.01f);
        Child(root, "Kerbs", kerbs.ToMesh("kerbs"), new Material(Color.White) { Texture = "kerb" });

        var walls = new MeshBuilder();
        walls.AddWall(line, Width / 2 + 3.2f, 0.8f, true);
        walls.AddWall(line, -Width / 2 - 3.2f, 0.8f, true);
        Child(root, "Walls", walls.ToMesh("walls"), new Material(new Color(0.93f, 0.93f, 0.96f)));

        // Start line across the road at the first point.
        var p0 = line[0];
        // The loop is closed, so line[^1] is the point before the first, and the direction is
        // taken across both neighbours.
        var fwd = Vector3.Normalize(line[1] - line[^1]);
        var side = MeshBuilder.SideAt(line, 0, true);
        var start = new MeshBuilder();
        // The quad is 8 wide and 1.6 long; its texture coordinates run to 4 across and 1 along, so
        // each repeat covers 2 by 1.6.
        start.AddQuad(p0 - side * Width / 2 + new Vector3(0, 0.02f, 0) - fwd * 0.8f, p0 - side * Width / 2 + new Vector3(0, 0.02f, 0) + fwd * 0.8f,
            p0 + side * Width / 2 + new Vector3(0, 0.02f, 0) + fwd * 0.8f, p0 + side * Width / 2 + new Vector3(0, 0.02f, 0) - fwd * 0.8f, Vector3.UnitY,
            new Vector2(0, 0), new Vector2(0, 1), new Vector2(4, 1), new Vector2(4, 0));
        Child(root, "StartLine", start.ToMesh("start"), new Material(Color.White) { Texture = "checker" });

        // Gantry over the start.
        var gantry = new MeshBuilder();
        gantry.VertexColor = new Color(0.2f, 0.22f, 0.28f);
        // The posts stand 5.2 from the centre line, between the kerb's outer edge at 4.9 and the
        // wall at 7.2. Centred at 2.5 and 5 high, they reach from the ground to the middle of the
        // beam.
        gantry.AddBox(p0 - side * (Width / 2 + 1.2f) + new Vector3(0, 2.5f, 0), new Vector3(0.4f, 5f, 0.4f), MathUtil.LookRotation(fwd));
        gantry.AddBox(p0 + side * (Width / 2 + 1.2f) + new Vector3(0, 2.5f, 0), new Vector3(0.4f, 5f, 0.4f), MathUtil.LookRotation(fwd));
        gantry.VertexColor = new Color(0.95f, 0.3f, 0.25f);
        gantry.AddBox(p0 + new Vector3(0, 5f, 0), new Vector3(Width + 3.2f, 0.9f, 0.5f), MathUtil.LookRotation(fwd));
        Child(root, "Gantry", gantry.ToMesh("gantry"), new Material(Color.White));

        // Trees on the infield and outside.
        var trees = new MeshBuilder();
        // Seeded from the track's seed so the trees come out the same each time. The draws share
        // one sequence: adding or reordering one moves the trees after it.
        var rnd = new Random(seed * 7919 + 1);
        for (int i = 0; i < 26; i++)
        {
            int k = rnd.Next(line.Count);
            // Either side of the line, 11 to 23 away from the chosen point, which is beyond the
            // wall at 7.2 there.
            float off = (rnd.Next(2) == 0 ? -1 : 1) * (Width / 2 + 7f + (float)rnd.NextDouble() * 12f);
            var at = line[k] + MeshBuilder.SideAt(line, k, true) * off;
            // The grass reaches 70 by 55 from the centre. Trees near or past its edge are dropped,
            // not placed again, so there can be fewer than 26.
            if (MathF.Abs(at.X) > 66 || MathF.Abs(at.Z) > 52) continue;
            float hgt = 2.2f + (float)rnd.NextDouble() * 1.6f;
            trees.VertexColor = new Color(0.55f, 0.36f, 0.22f);
            trees.AddCylinder(at + new Vector3(0, 0.6f, 0), 0.25f, 1.2f, 8);
            trees.VertexColor = new Color(0.2f + 0.1f * (float)rnd.NextDouble(), 0.55f, 0.25f);
            // The trunk ends at 1.2, so adding half the crown's height to that rests the crown on
            // it.
            trees.AddCylinder(at + new Vector3(0, 1.2f + hgt / 2, 0), 1.1f, hgt, 8);
        }
        Child(root, "Trees", trees.ToMesh("trees"), new Material(Color.White));

        // Grid: two staggered columns behind the line, suffix 1 nearest the line.
        for (int i = 1; i <= 10; i++)
        {
            int slot = i - 1;
            // Slot 0 is 5 behind the line on the -1.8 side, slot 1 is 8.5 behind on the other, and
            // slot 9 is 36.5 behind, all measured straight back along fwd.
            float back = 5f + slot * 3.5f;
            var pos = p0 - fwd * back + side * ((slot % 2 == 0) ? -1.8f : 1.8f);
            // The zero is fixed text, so the tenth is named Start_Position_010.
            var sp = new Entity("Start_Position_0" + i);
            sp.Transform.SetParent(root.Transform, false);
            sp.Transform.Position = pos;
            sp.Transform.Rotation = MathUtil.LookRotation(fwd);
        }
        var path = new Entity("Track_Path");
        path.Transform.SetParent(root.Transform, false);
        // This is the same list the meshes were built from, not a copy; editing it later would not
        // move the road.
        path.AddComponent<PathPoints>().Points = line;
        return root;
    }

    static void Child(Entity root, string name, Mesh mesh, Material material)
    {
        var e = new Entity(name);
        e.Transform.SetParent(root.Transform, false);
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    /// <summary>The centre line of the stand-in track, for the viewer's pace car.</summary>
    public sealed class PathPoints : Component
    {
        public List<Vector3> Points { get; set; } = new();
    }

    /// <summary>
    /// Holds a single entry under key 0. Cars share that mesh, so a change to it would show on all
    /// of them; their own colour belongs in the material.
    /// </summary>
    static readonly Dictionary<int, Mesh> CarMeshes = new();

    /// <summary>A box car: body, cabin and four wheels in one mesh; the material colour tints the body.</summary>
    public static Entity BuildCar(string name, Color color)
    {
        var car = new Entity(name) { Tag = "Car" };
        var model = new Entity("Model");
        model.Transform.SetParent(car.Transform, false);
        var r = model.AddComponent<MeshRenderer>();
        r.Mesh = CarMesh();
        r.Material = new Material(color);
        r.Material.SetFloat("_Outline", 0.002f);
        r.BlobShadow = true;
        r.BlobShadowRadius = 1.35f;
        string[] wheelNames = ["Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR"];
        Vector3[] wheelPos = [new(-0.95f, 0.36f, 1.15f), new(0.95f, 0.36f, 1.15f), new(-0.95f, 0.36f, -1.15f), new(0.95f, 0.36f, -1.15f)];
        // These entities carry no mesh, as the visible wheels are part of the car mesh. They are
        // anchors that PaceCar finds by name for its skid marks, so a renamed rear wheel would lay
        // none.
        for (int i = 0; i < 4; i++)
        {
            var w = new Entity(wheelNames[i]);
            w.Transform.SetParent(car.Transform, false);
            w.Transform.LocalPosition = wheelPos[i];
        }
        return car;
    }

    static Mesh CarMesh()
    {
        // The lock covers both the lookup and the build, so two threads cannot build the mesh
        // twice or change the dictionary together.
        lock (CarMeshes)
        {
            if (CarMeshes.TryGetValue(0, out var m)) return m;
            var b = new MeshBuilder();
            // The colour set on the builder applies to shapes added after it, so the order
            // matters: the body comes before any colour is set. Its top is at 0.85, exactly where
            // the cabin starts.
            b.AddBox(new Vector3(0, 0.6f, 0), new Vector3(1.8f, 0.5f, 3.8f));
            b.VertexColor = new Color(0.85f, 0.92f, 1f);
            b.AddBox(new Vector3(0, 1.08f, -0.35f), new Vector3(1.4f, 0.46f, 1.7f));
            b.VertexColor = new Color(0.15f, 0.15f, 0.17f);
            b.AddBox(new Vector3(0, 0.95f, -1.85f), new Vector3(1.7f, 0.12f, 0.35f)); // spoiler
            // Cylinders stand upright by default, as the tree trunks do; a quarter turn about Z
            // lays them along X as wheels. Radius and centre height are both 0.36, so they touch
            // the ground.
            var axis = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            foreach (var x in new[] { -0.92f, 0.92f })
                foreach (var z in new[] { -1.15f, 1.15f })
                    b.AddCylinder(new Vector3(x, 0.36f, z), 0.36f, 0.32f, 14, axis);
            m = b.ToMesh("test car");
            CarMeshes[0] = m;
            return m;
        }
    }
}
