using System.Numerics;
using PitMerge.Engine.Rendering;
using PitMerge.Game.Fx.Effects;

namespace PitMerge.Game.Templates.Tracks;

/// <summary>How one circuit looks: its control points (x, z) in driving order, starting late on the main straight (the grid stands behind it).</summary>
public sealed record TrackDesign(
    string Name, Vector2[] ControlPoints, Color Grass, Color Road, Color WallA, Color WallB, Color Kerb,
    int Trees, int Seed, bool StandOnLeft = false, Color? Accent = null, float FileGap = 0f);

/// <summary>
/// Builds a track entity tree from a <see cref="TrackDesign"/>. Named entities the race uses:
/// "Track_Path" (<see cref="WaypointCircuit"/>), "Road" (mesh collider, normals up, tag "Road"),
/// "Ground", walls tagged "Wall", "StartLine_lapCounter" (trigger, tag "TriggerStart"),
/// "Start_Position_01".."Start_Position_012" (pole is 1, the grid runs back from the line),
/// checkpoints "0", "1", ... tagged "Checkpoint", zones tagged "TriggerAI" (with
/// <see cref="AiZoneLines"/>) and "RespawnZone", "RespawnOrderList", "GoldBuff_Anchor", and
/// camera placements "CamPos_0".."CamPos_2" (each shows the whole circuit in the upper part of
/// a portrait screen). The root carries <see cref="TrackInfo"/>.
/// </summary>
public static class TrackBuilder
{
    public const float RoadWidth = 5.5f;
    public const float KerbWidth = 0.35f;
    public const float WallThickness = 0.5f, WallHeight = 1f;
    public const int StartPositionCount = 12;
    public const float Spacing = 1f;
    /// <summary>How far the ground runs past the circuit on every side: beyond any camera's view.</summary>
    public const float GroundMargin = 600f;
    /// <summary>Path distance of the start-and-finish line (the grid stands behind path distance 0).</summary>
    public const float LineDistance = 4f;
    public static float WallOffset => RoadWidth / 2 + KerbWidth + 0.6f + WallThickness / 2;

    /// <summary>Evenly spaced centre-line points of the closed spline, with directions and right vectors.</summary>
    public static (List<Vector3> points, List<Vector3> dirs, List<Vector3> rights) Sample(Vector2[] control, float spacing = Spacing)
    {
        var dense = new List<Vector3>();
        int n = control.Length;
        for (int i = 0; i < n; i++)
        {
            Vector2 p0 = control[(i - 1 + n) % n], p1 = control[i], p2 = control[(i + 1) % n], p3 = control[(i + 2) % n];
            for (int s = 0; s < 40; s++)
            {
                float t = s / 40f, t2 = t * t, t3 = t2 * t;
                var p = 0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3);
                dense.Add(new Vector3(p.X, 0, p.Y));
            }
        }
        // Resample by arc length.
        float total = 0; var cum = new float[dense.Count + 1];
        for (int i = 0; i < dense.Count; i++) { cum[i] = total; total += Vector3.Distance(dense[i], dense[(i + 1) % dense.Count]); }
        cum[dense.Count] = total;
        int count = Math.Max(8, (int)MathF.Round(total / spacing));
        var points = new List<Vector3>(count);
        int k = 0;
        for (int i = 0; i < count; i++)
        {
            float d = total * i / count;
            while (k < dense.Count - 1 && cum[k + 1] <= d) k++;
            float seg = cum[k + 1] - cum[k];
            float t = seg > 0 ? (d - cum[k]) / seg : 0;
            points.Add(Vector3.Lerp(dense[k], dense[(k + 1) % dense.Count], t));
        }
        var dirs = new List<Vector3>(count); var rights = new List<Vector3>(count);
        for (int i = 0; i < count; i++)
        {
            var d = Vector3.Normalize(points[(i + 1) % count] - points[(i - 1 + count) % count]);
            dirs.Add(d);
            rights.Add(new Vector3(d.Z, 0, -d.X));
        }
        return (points, dirs, rights);
    }

    public static Entity Build(string rootName, TrackDesign design)
    {
        var (pts, dirs, rights) = Sample(design.ControlPoints);
        var root = new Entity(rootName);
        var info = root.AddComponent<TrackInfo>();
        info.TrackName = design.Name;
        info.RoadWidth = RoadWidth;
        var t = new Parts(root, info, design, pts, dirs, rights);

        var circuit = BuildPath(t);
        BuildRoad(t);
        BuildWalls(t);
        var (groundMin, groundMax) = BuildGround(t);
        var linePoint = BuildStartLine(t, circuit);
        BuildGrid(t, circuit);
        BuildCheckpoints(t, circuit);
        BuildZones(t, groundMin, groundMax);
        Child("RespawnOrderList", root.Transform);
        var anchor = Child("GoldBuff_Anchor", root.Transform);
        anchor.Transform.LocalPosition = pts[0] + Vector3.UnitY * 3f;

        BuildGantry(root.Transform, linePoint.Position, linePoint.Direction, design);
        BuildGrandstand(root.Transform, pts, dirs, rights, design);
        BuildTrees(root.Transform, pts, design, info.BoundsMin - new Vector2(40), info.BoundsMax + new Vector2(40));
        BuildCameras(t);
        return root;
    }

    /// <summary>What every part of a circuit is built from: the sampled centre line and the circuit's root.</summary>
    sealed record Parts(Entity Root, TrackInfo Info, TrackDesign Design, List<Vector3> Pts, List<Vector3> Dirs, List<Vector3> Rights)
    {
        public int N => Pts.Count;
    }

    /// <summary>The waypoint circuit the cars follow, every other sample.</summary>
    static WaypointCircuit BuildPath(Parts t)
    {
        var pathEntity = Child("Track_Path", t.Root.Transform);
        var circuit = pathEntity.AddComponent<WaypointCircuit>();
        var waypoints = new List<Vector3>();
        for (int i = 0; i < t.N; i += 2) waypoints.Add(t.Pts[i]);
        circuit.SetWaypoints(waypoints);
        t.Info.Path = circuit;
        return circuit;
    }

    /// <summary>The road ribbon (the cars' ground), the kerbs and the centre dashes.</summary>
    static void BuildRoad(Parts t)
    {
        var (pts, rights, design, root, n) = (t.Pts, t.Rights, t.Design, t.Root, t.N);
        var road = new MeshKit().Ribbon(pts, rights, -RoadWidth / 2, RoadWidth / 2, 0f,
            i => (i / 6) % 2 == 0 ? design.Road : design.Road * 0.94f, closed: true);
        var roadEntity = road.ToEntity("Road", root.Transform);
        roadEntity.Tag = "Road"; roadEntity.Layer = WorldLayers.Road;
        roadEntity.AddComponent<MeshCollider>().SharedMesh = roadEntity.GetComponent<MeshRenderer>()!.Mesh;

        var marks = new MeshKit();
        marks.Ribbon(pts, rights, RoadWidth / 2, RoadWidth / 2 + KerbWidth, 0.004f, i => (i / 2) % 2 == 0 ? design.Kerb : Color.White, true);
        marks.Ribbon(pts, rights, -RoadWidth / 2 - KerbWidth, -RoadWidth / 2, 0.004f, i => (i / 2) % 2 == 0 ? design.Kerb : Color.White, true);
        var dashes = new MeshKit();
        for (int i = 0; i < n; i += 4)
            dashes.Ribbon([pts[i], pts[(i + 1) % n], pts[(i + 2) % n]], [rights[i], rights[(i + 1) % n], rights[(i + 2) % n]], -0.05f, 0.05f, 0.003f, _ => new Color(1f, 1f, 0.92f), false);
        Scenery(marks.ToEntity("Kerbs", root.Transform));
        Scenery(dashes.ToEntity("RoadMarks", root.Transform));
    }

    /// <summary>Box walls on both sides, one collider each, drawn as one mesh.</summary>
    static void BuildWalls(Parts t)
    {
        var (pts, rights, design, root, n) = (t.Pts, t.Rights, t.Design, t.Root, t.N);
        var walls = Child("Walls", root.Transform);
        var wallMesh = new MeshKit();
        float off = WallOffset;
        int wallIndex = 0;
        foreach (int side in new[] { -1, 1 })
        {
            for (int i = 0; i < n; i += 3)
            {
                int j = (i + 3) % n;
                var a = pts[i] + rights[i] * off * side;
                var b = pts[j] + rights[j] * off * side;
                var center = (a + b) / 2 + Vector3.UnitY * (WallHeight / 2);
                float len = Vector3.Distance(a, b) + 0.35f;
                var rot = MathUtil.LookRotation(b - a);
                var w = Child("Wall", walls.Transform);
                w.Tag = "Wall"; w.Layer = WorldLayers.Wall;
                w.Transform.LocalPosition = center; w.Transform.LocalRotation = rot;
                w.AddComponent<BoxCollider>().Size = new Vector3(WallThickness, WallHeight, len);
                wallMesh.Box(center, new Vector3(WallThickness, WallHeight, len), (wallIndex++ % 2 == 0) ? design.WallA : design.WallB, rot);
            }
        }
        Scenery(wallMesh.ToEntity("Walls_Mesh", walls.Transform));
    }

    /// <summary>The grass under everything; returns its corners. The circuit's bounds go to its info.</summary>
    static (Vector2 min, Vector2 max) BuildGround(Parts t)
    {
        var (pts, design, root, info) = (t.Pts, t.Design, t.Root, t.Info);
        float off = WallOffset;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in pts) { min = Vector2.Min(min, new Vector2(p.X, p.Z)); max = Vector2.Max(max, new Vector2(p.X, p.Z)); }
        min -= new Vector2(off + 1); max += new Vector2(off + 1);
        info.BoundsMin = min; info.BoundsMax = max;
        var gmin = min - new Vector2(GroundMargin); var gmax = max + new Vector2(GroundMargin);
        var ground = new MeshKit().Face(new Vector3(gmin.X, -0.02f, gmin.Y), new Vector3(gmin.X, -0.02f, gmax.Y), new Vector3(gmax.X, -0.02f, gmax.Y), new Vector3(gmax.X, -0.02f, gmin.Y), Vector3.UnitY, design.Grass);
        var groundEntity = ground.ToEntity("Ground", root.Transform);
        groundEntity.Tag = "Ground"; groundEntity.Layer = WorldLayers.Road;
        groundEntity.AddComponent<MeshCollider>().SharedMesh = groundEntity.GetComponent<MeshRenderer>()!.Mesh;
        CloudShadows(root.Transform, min - new Vector2(120), max + new Vector2(120));
        return (gmin, gmax);
    }

    /// <summary>The lap counter's trigger and the chequered paint, a little past the path's start.</summary>
    static RoutePoint BuildStartLine(Parts t, WaypointCircuit circuit)
    {
        var root = t.Root;
        // The line sits a little past the path's start, so a car's lap count has grown before it crosses.
        var linePoint = circuit.GetRoutePoint(LineDistance);
        var line = Child("StartLine_lapCounter", root.Transform);
        line.Tag = "TriggerStart"; line.Layer = WorldLayers.Trigger;
        line.Transform.LocalPosition = linePoint.Position + Vector3.UnitY * 0.75f;
        line.Transform.LocalRotation = MathUtil.LookRotation(linePoint.Direction);
        var lineBox = line.AddComponent<BoxCollider>();
        lineBox.IsTrigger = true; lineBox.Size = new Vector3(RoadWidth + 2 * KerbWidth + 1.2f, 1.5f, 0.6f);
        var checker = new MeshKit();
        int squares = 8; float sq = RoadWidth / squares;
        for (int r = 0; r < 2; r++)
            for (int c = 0; c < squares; c++)
                checker.Quad(new Vector3(-RoadWidth / 2 + sq * (c + 0.5f), -0.745f, (r - 0.5f) * sq), Vector3.UnitY, Vector3.UnitZ, sq / 2, sq / 2, (r + c) % 2 == 0 ? Color.White : new Color(0.1f, 0.1f, 0.12f));
        Scenery(checker.ToEntity("StartLine_Paint", line.Transform));
        return linePoint;
    }

    /// <summary>The start grid behind the line, two cars a row.</summary>
    static void BuildGrid(Parts t, WaypointCircuit circuit)
    {
        var (root, info) = (t.Root, t.Info);
        var grid = Child("StartPositions", root.Transform);
        // A circuit with a file gap lines its first two up one behind the other on the racing
        // line (a duel's grid); every other position stands two abreast behind them, 2 m cars a
        // car length between rows.
        float fileGap = t.Design.FileGap;
        int inFile = fileGap > 0f ? 2 : 0;
        for (int k = 1; k <= StartPositionCount; k++)
        {
            bool single = k <= inFile;
            int j = k - 1 - inFile, row = j / 2, col = j % 2;
            float d = single ? -(4f + (k - 1) * fileGap)
                : -(4f + (inFile > 0 ? fileGap + 4f : 0f) + row * 4f + col * 2f);
            var rp = circuit.GetRoutePoint(d);
            var right = new Vector3(rp.Direction.Z, 0, -rp.Direction.X);
            float side = single ? 0f : col == 0 ? -RoadWidth / 4 : RoadWidth / 4;
            var s = Child("Start_Position_0" + k, grid.Transform);
            s.Transform.LocalPosition = rp.Position + right * side;
            s.Transform.LocalRotation = MathUtil.LookRotation(rp.Direction);
            info.StartPositions.Add(s.Transform);
        }
    }

    /// <summary>Checkpoints about every 20 m (at least four), for respawns and progress.</summary>
    static void BuildCheckpoints(Parts t, WaypointCircuit circuit)
    {
        var (root, info) = (t.Root, t.Info);
        float length = circuit.Length;
        var checkpoints = Child("Checkpoints", root.Transform);
        int cpCount = Math.Max(4, (int)(length / 20f));
        for (int c = 0; c < cpCount; c++)
        {
            var rp = circuit.GetRoutePoint(length * c / cpCount);
            var cp = Child(c.ToString(System.Globalization.CultureInfo.InvariantCulture), checkpoints.Transform);
            cp.Tag = "Checkpoint";
            cp.Transform.LocalPosition = rp.Position;
            cp.Transform.LocalRotation = MathUtil.LookRotation(rp.Direction);
            info.Checkpoints.Add(cp.Transform);
        }
    }

    /// <summary>AI zones before the sharpest corners, respawn zones outside them, and one under the whole circuit.</summary>
    static void BuildZones(Parts t, Vector2 gmin, Vector2 gmax)
    {
        var (pts, dirs, rights, root, n) = (t.Pts, t.Dirs, t.Rights, t.Root, t.N);
        float off = WallOffset;
        var corners = SharpestCorners(pts, dirs, 3, minGap: 40);
        var zones = Child("Zones", root.Transform);
        int zi = 0;
        foreach (var (index, turn) in corners)
        {
            int before = (index - 12 + n) % n;
            var z = Child("TriggerAI_" + zi, zones.Transform);
            z.Tag = "TriggerAI"; z.Layer = WorldLayers.Trigger;
            z.Transform.LocalPosition = pts[before] + Vector3.UnitY * 0.75f;
            z.Transform.LocalRotation = MathUtil.LookRotation(dirs[before]);
            var box = z.AddComponent<BoxCollider>();
            box.IsTrigger = true; box.Size = new Vector3(RoadWidth + 1f, 1.5f, 3f);
            var lines = z.AddComponent<AiZoneLines>();
            for (int car = 0; car < StartPositionCount; car++)
            {
                // Take the inside of the coming corner, every other car a little wider.
                lines.AllowRandomValue.Add(car % 3 == 2);
                lines.TargetValues.Add(MathF.Sign(turn) * (car % 2 == 0 ? 1.0f : 0.4f));
                lines.SuccessRates.Add(car % 2 == 0 ? 80 : 60);
            }
            var outside = -MathF.Sign(turn);
            var rz = Child("RespawnZone_" + zi, zones.Transform);
            rz.Tag = "RespawnZone"; rz.Layer = WorldLayers.Trigger;
            rz.Transform.LocalPosition = pts[index] + rights[index] * outside * (off + 3.5f) + Vector3.UnitY;
            rz.Transform.LocalRotation = MathUtil.LookRotation(dirs[index]);
            var rbox = rz.AddComponent<BoxCollider>();
            rbox.IsTrigger = true; rbox.Size = new Vector3(4f, 2f, 8f);
            zi++;
        }
        var fall = Child("RespawnZone_Below", zones.Transform);
        fall.Tag = "RespawnZone"; fall.Layer = WorldLayers.Trigger;
        fall.Transform.LocalPosition = new Vector3((gmin.X + gmax.X) / 2, -5f, (gmin.Y + gmax.Y) / 2);
        var fbox = fall.AddComponent<BoxCollider>();
        fbox.IsTrigger = true; fbox.Size = new Vector3(gmax.X - gmin.X, 2f, gmax.Y - gmin.Y);
    }

    /// <summary>The overview camera placements, looking across the circuit's long side.</summary>
    static void BuildCameras(Parts t)
    {
        var (pts, root, info) = (t.Pts, t.Root, t.Info);
        var cams = Child("Cameras", root.Transform);
        // The lobby's window onto the track is wider than tall: look across the circuit's long side.
        var views = new (float azimuth, float elevation)[] { (90f, 50f), (65f, 48f), (-90f, 55f) };
        for (int v = 0; v < views.Length; v++)
        {
            var cam = Child("CamPos_" + v, cams.Transform);
            var (pos, rot) = OverviewPlacement(pts, views[v].azimuth, views[v].elevation);
            cam.Transform.LocalPosition = pos; cam.Transform.LocalRotation = rot;
            info.CameraPlacements.Add(cam.Transform);
        }
    }

    /// <summary>
    /// A camera pose that shows every point within a portrait view (60 degree vertical field,
    /// 9:16) in the band of the screen between the lobby's top bar and its panels (see
    /// <see cref="LowestViewHeight"/> and <see cref="HighestViewHeight"/>).
    /// </summary>
    /// <summary>Lowest height (a fraction of the screen from its bottom) at which the overview shows any of the circuit.</summary>
    public const float LowestViewHeight = 0.56f;
    /// <summary>Highest height (fraction of the screen) of the overview's circuit: the lobby's top bar sits above it.</summary>
    public const float HighestViewHeight = 0.875f;
    /// <summary>Left and right edges (fractions of the screen width) of the overview's circuit, clear of the side buttons.</summary>
    public const float ViewSideMargin = 0.14f;

    public static (Vector3 position, Quaternion rotation) OverviewPlacement(IReadOnlyList<Vector3> pts, float azimuth, float elevation, float fov = 60f, float aspect = 9f / 16f)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in pts) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var c = (min + max) / 2;
        var fwd = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, azimuth, 0));
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        float hr = 0, hf = 0;
        float margin = WallOffset + 0.3f;
        foreach (var p in pts) { hr = MathF.Max(hr, MathF.Abs(Vector3.Dot(p - c, right)) + margin); hf = MathF.Max(hf, MathF.Abs(Vector3.Dot(p - c, fwd)) + margin); }
        float tanV = MathF.Tan(fov * MathUtil.Deg2Rad / 2), tanH = tanV * aspect;
        float el = elevation * MathUtil.Deg2Rad;
        float lift = MathF.Atan((LowestViewHeight + HighestViewHeight - 1f) * tanV) * MathUtil.Rad2Deg;
        float dist = hr / (tanH * 1.6f);
        Vector3 pos = default; Quaternion rot = default;
        // Back off until every point (with the walls' margin) lands in the upper part of the view.
        for (int attempt = 0; attempt < 200; attempt++, dist *= 1.02f)
        {
            pos = c - fwd * (dist * MathF.Cos(el)) + Vector3.UnitY * (dist * MathF.Sin(el));
            rot = MathUtil.LookRotation(c - pos) * MathUtil.Euler(lift, 0, 0); // look below the centre so it shows high
            var inv = Quaternion.Inverse(rot);
            bool fits = true;
            foreach (var p in pts)
            {
                foreach (var corner in new[] { p + right * margin, p - right * margin, p + fwd * margin, p - fwd * margin })
                {
                    var v = Vector3.Transform(corner - pos, inv);
                    if (v.Z <= 0.1f) { fits = false; break; }
                    float x = (v.X / v.Z / tanH + 1) / 2, y = (v.Y / v.Z / tanV + 1) / 2;
                    if (x < ViewSideMargin || x > 1f - ViewSideMargin || y < LowestViewHeight || y > HighestViewHeight) { fits = false; break; }
                }
                if (!fits) break;
            }
            if (fits) break;
        }
        return (pos, rot);
    }

    static List<(int index, float turn)> SharpestCorners(List<Vector3> pts, List<Vector3> dirs, int count, int minGap)
    {
        int n = pts.Count;
        var turn = new float[n];
        for (int i = 0; i < n; i++)
            turn[i] = MathUtil.SignedAngle(dirs[(i - 5 + n) % n], dirs[(i + 5) % n], Vector3.UnitY);
        var order = Enumerable.Range(0, n).OrderByDescending(i => MathF.Abs(turn[i])).ToList();
        var picked = new List<(int, float)>();
        foreach (var i in order)
        {
            if (picked.Count == count || MathF.Abs(turn[i]) < 15f) break;
            if (picked.Any(p => Math.Min(Math.Abs(p.Item1 - i), n - Math.Abs(p.Item1 - i)) < minGap)) continue;
            if (i < 20 || i > n - 20) continue; // keep the start straight clear
            picked.Add((i, turn[i]));
        }
        return picked;
    }

    static void BuildGantry(Transform parent, Vector3 at, Vector3 dir, TrackDesign d)
    {
        var rot = MathUtil.LookRotation(dir);
        var k = new MeshKit();
        float half = RoadWidth / 2 + KerbWidth + 0.35f;
        var accent = d.Accent ?? new Color(0.95f, 0.3f, 0.25f);
        k.Box(new Vector3(-half, 1.4f, 0), new Vector3(0.25f, 2.8f, 0.25f), new Color(0.85f, 0.85f, 0.9f));
        k.Box(new Vector3(half, 1.4f, 0), new Vector3(0.25f, 2.8f, 0.25f), new Color(0.85f, 0.85f, 0.9f));
        k.Box(new Vector3(0, 2.75f, 0), new Vector3(2 * half + 0.4f, 0.5f, 0.3f), accent);
        for (int i = 0; i < 10; i++)
            k.Quad(new Vector3(-half + 0.3f + i * (2 * half - 0.6f) / 9, 2.75f, -0.16f), -Vector3.UnitZ, Vector3.UnitY, 0.12f, 0.12f, i % 2 == 0 ? Color.White : Color.Black);
        var e = k.ToEntity("StartGantry", parent);
        e.Transform.LocalPosition = at; e.Transform.LocalRotation = rot;
        Scenery(e);
    }

    static void BuildGrandstand(Transform parent, List<Vector3> pts, List<Vector3> dirs, List<Vector3> rights, TrackDesign d)
    {
        int n = pts.Count;
        int i = 8 % n;
        float side = d.StandOnLeft ? -1 : 1;
        var at = pts[i] + rights[i] * side * (WallOffset + 3.2f);
        var face = -rights[i] * side; // the stand looks at the road
        var rot = MathUtil.LookRotation(face);
        var k = new MeshKit();
        var seat = new[] { new Color(0.2f, 0.5f, 0.95f), new Color(0.98f, 0.8f, 0.2f), new Color(0.95f, 0.35f, 0.4f) };
        for (int step = 0; step < 4; step++)
        {
            k.Box(new Vector3(0, 0.25f + step * 0.5f, -step * 0.7f), new Vector3(14f, 0.5f + step * 1f, 0.7f), new Color(0.8f, 0.8f, 0.84f));
            k.Box(new Vector3(0, 0.55f + step * 1f, -step * 0.7f), new Vector3(13.6f, 0.12f, 0.4f), seat[step % seat.Length]);
        }
        k.Box(new Vector3(0, 4.6f, -1.2f), new Vector3(14.6f, 0.15f, 3.6f), d.Accent ?? new Color(0.95f, 0.3f, 0.25f));
        k.Box(new Vector3(-7f, 2.3f, -2.6f), new Vector3(0.2f, 4.6f, 0.2f), Color.White);
        k.Box(new Vector3(7f, 2.3f, -2.6f), new Vector3(0.2f, 4.6f, 0.2f), Color.White);
        var e = k.ToEntity("Grandstand", parent);
        e.Transform.LocalPosition = at; e.Transform.LocalRotation = rot;
        Scenery(e);
        _ = dirs;
    }

    static void BuildTrees(Transform parent, List<Vector3> pts, TrackDesign d, Vector2 min, Vector2 max)
    {
        var rng = new Random(d.Seed);
        var k = new MeshKit();
        float clear = WallOffset + 2.5f;
        int placed = 0, tries = 0;
        var leaf = new[] { new Color(0.2f, 0.65f, 0.3f), new Color(0.3f, 0.75f, 0.25f), new Color(0.15f, 0.55f, 0.35f) };
        while (placed < d.Trees && tries++ < d.Trees * 30)
        {
            var p = new Vector3(min.X + (float)rng.NextDouble() * (max.X - min.X), 0, min.Y + (float)rng.NextDouble() * (max.Y - min.Y));
            bool nearRoad = false;
            foreach (var q in pts) if (Vector3.DistanceSquared(p, q) < clear * clear) { nearRoad = true; break; }
            if (nearRoad || Vector3.DistanceSquared(p, pts[8 % pts.Count]) < 400f) continue;
            float s = 0.8f + (float)rng.NextDouble() * 0.7f;
            k.Cylinder(p + Vector3.UnitY * 0.5f * s, Vector3.UnitY, 0.15f * s, 1f * s, 6, new Color(0.55f, 0.35f, 0.2f));
            k.Cone(p + Vector3.UnitY * 0.8f * s, Vector3.UnitY, 0.9f * s, 1.6f * s, 7, leaf[placed % leaf.Length]);
            k.Cone(p + Vector3.UnitY * 1.7f * s, Vector3.UnitY, 0.65f * s, 1.2f * s, 7, leaf[(placed + 1) % leaf.Length]);
            placed++;
        }
        Scenery(k.ToEntity("Trees", parent));
    }

    static Entity Child(string name, Transform parent)
    {
        var e = new Entity(name);
        e.Transform.SetParent(parent, false);
        return e;
    }

    static Entity Scenery(Entity e) { e.Layer = WorldLayers.Scenery; return e; }

    /// <summary>
    /// Shadows of clouds drifting slowly over the circuit: a soft, see-through layer just above the
    /// road whose "clouds" texture its <see cref="Cloud"/> component scrolls.
    /// </summary>
    static void CloudShadows(Transform parent, Vector2 min, Vector2 max)
    {
        var shade = Child("CloudShadows", parent);
        const float y = 0.06f;
        float tilesX = (max.X - min.X) / 160f, tilesZ = (max.Y - min.Y) / 160f;
        var r = shade.AddComponent<MeshRenderer>();
        r.Mesh = new Mesh
        {
            Name = "cloud_shadows",
            Vertices = [new(min.X, y, min.Y), new(min.X, y, max.Y), new(max.X, y, max.Y), new(max.X, y, min.Y)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            Colors = [Color.White, Color.White, Color.White, Color.White],
            Uvs = [new(0, 0), new(0, tilesZ), new(tilesX, tilesZ), new(tilesX, 0)],
            Indices = [0, 1, 2, 0, 2, 3],
        };
        r.Material = new Material(new Color(0.05f, 0.1f, 0.2f, 0.22f)) { Texture = "clouds", Transparent = true, Unlit = true };
        shade.AddComponent<Cloud>()._scrollSpd = 0.004f; // a texture width every four minutes
    }
}
