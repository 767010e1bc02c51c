using System.Globalization;
using System.Numerics;
using System.Text.Json;
using PitMerge.Engine;
using PitMerge.Engine.Rendering;

namespace PitMerge.App.Viewer;

/// <summary>
/// Shows a grand prix's track with its cars on their start positions, free of game rules, under a
/// slowly orbiting camera. A track or car without a template of its own is drawn with the
/// viewer's stand-in (a looping road, box cars). On the stand-in track a pace car laps with skid
/// marks and exhaust puffs, so the effects can be looked at too.
/// </summary>
public static class TrackViewer
{
    public const string SceneName = "TrackViewer";

    public sealed record CarEntry(string Id, string? TemplatePath, Color Color);
    public sealed record GrandPrixEntry(string Id, int Index, string TrackPath, int Camera, List<CarEntry> Cars);

    /// <summary>Registers the viewer's scene for the grand prix and loads it; an unknown id is the user's mistake.</summary>
    public static void Load(Host host, string gpId)
    {
        RegisterWorldTemplates(host);
        var gp = Find(host, gpId);
        // PITMERGE_VIEWER_UNCAPPED=1 lets the window draw as fast as it can (frame-rate runs).
        if (Environment.GetEnvironmentVariable("PITMERGE_VIEWER_UNCAPPED") == "1") host.App.TargetFrameRate = 100000;
        host.Scenes.Register(SceneName, _ => Build(host, gp));
        host.Scenes.LoadScene(SceneName);
    }

    /// <summary>The game's track, car and effect templates.</summary>
    static void RegisterWorldTemplates(Host host) => PitMerge.Game.Templates.WorldTemplates.RegisterAll(host.Templates);

    static GrandPrixEntry Find(Host host, string gpId)
    {
        var gps = ReadTable(host, "grand-prix");
        var cars = ReadTable(host, "car");
        if (gps == null || !gps.Value.TryGetProperty(gpId, out var row))
        {
            var known = gps == null ? "" : string.Join(", ", gps.Value.EnumerateObject().Select(p => p.Name));
            // Without the table, the grand prix ids gp_1..gp_5 still name the five tracks.
            if (gps == null && gpId.StartsWith("gp_", StringComparison.Ordinal) && int.TryParse(gpId.AsSpan(3), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 5)
                return new GrandPrixEntry(gpId, n - 1, $"Prefabs/Track/Track_GP{n}", 0, DefaultCars(n));
            throw new StartupException(known.Length == 0 ? $"no grand prix '{gpId}' (the grand-prix table is missing)" : $"no grand prix '{gpId}' in the grand-prix table; known: {known}");
        }
        string track = Str(row, "pfPath") ?? $"Prefabs/Track/Track_GP{Int(row, "index") + 1}";
        var list = new List<CarEntry>();
        var ids = new List<string>();
        if (Str(row, "myCar") is { Length: > 0 } mine) ids.Add(mine);
        foreach (var id in (Str(row, "cars") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) ids.Add(id);
        foreach (var id in ids)
        {
            if (cars != null && cars.Value.TryGetProperty(id, out var car))
                list.Add(new CarEntry(id, Str(car, "pfPath"), ParseColor(Str(car, "color")) ?? Palette(list.Count)));
            else list.Add(new CarEntry(id, null, Palette(list.Count)));
        }
        return new GrandPrixEntry(gpId, Int(row, "index"), track, Int(row, "cam"), list);
    }

    static List<CarEntry> DefaultCars(int n)
        => Enumerable.Range(0, 3 + n / 2).Select(i => new CarEntry($"car_{i}", null, Palette(i))).ToList();

    static Color Palette(int i)
    {
        Color[] p = [new(1f, 0.82f, 0.24f), new(0.91f, 0.29f, 0.24f), new(0.24f, 0.55f, 0.91f), new(0.3f, 0.8f, 0.45f), new(0.75f, 0.4f, 0.9f), new(1f, 0.55f, 0.2f)];
        return p[i % p.Length];
    }

    static JsonElement? ReadTable(Host host, string name)
    {
        var text = host.Content.LoadText("Json/" + name);
        if (text == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.TryGetProperty(name, out var t) && t.ValueKind == JsonValueKind.Object ? t.Clone() : null;
        }
        catch (JsonException ex) { throw new StartupException($"content/Json/{name}.json is not valid JSON: {ex.Message}"); }
    }

    static string? Str(JsonElement row, string member) => row.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    static int Int(JsonElement row, string member) => row.TryGetProperty(member, out var v) && v.TryGetInt32(out int i) ? i : 0;

    /// <summary>"RRGGBB" or "RRGGBBAA".</summary>
    public static Color? ParseColor(string? hex)
    {
        if (hex == null || (hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return null;
        if (hex.Length == 6) v = v << 8 | 0xFF;
        return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    static void Build(Host host, GrandPrixEntry gp)
    {
        var sun = new Entity("Sun");
        sun.Transform.Rotation = MathUtil.Euler(55, -35, 0);
        var light = sun.AddComponent<Light>();
        light.Intensity = 0.72f;
        light.Ambient = new Color(0.52f, 0.54f, 0.6f);

        Entity track = host.Templates.Contains(gp.TrackPath)
            ? Entity.Instantiate(gp.TrackPath, Vector3.Zero, Quaternion.Identity)
            : TestTrack.Build(gp.TrackPath[(gp.TrackPath.LastIndexOf('/') + 1)..], gp.Index);

        // PITMERGE_VIEWER_CARS tops the grid up with stand-in cars (for frame-rate runs with a full grid).
        if (int.TryParse(Environment.GetEnvironmentVariable("PITMERGE_VIEWER_CARS"), out int want))
            for (int i = gp.Cars.Count; i < Math.Min(want, 10); i++) gp.Cars.Add(new CarEntry($"extra_{i}", null, Palette(i)));

        // Cars on the grid the way a race places them: car i on Start_Position_0(count - i), raised a little.
        int count = gp.Cars.Count;
        for (int i = 0; i < count; i++)
        {
            var c = gp.Cars[i];
            var start = Entity.Find("Start_Position_0" + (count - i));
            Entity car = c.TemplatePath != null && host.Templates.Contains(c.TemplatePath)
                ? Entity.Instantiate(c.TemplatePath, Vector3.Zero, Quaternion.Identity)
                : TestTrack.BuildCar(c.Id, c.Color);
            car.Name = c.Id;
            if (start == null) { Log.Warning($"Track viewer: {gp.TrackPath} has no Start_Position_0{count - i}; {c.Id} stays at the origin."); continue; }
            car.Transform.Position = start.Transform.Position + new Vector3(0, 0.15f, 0);
            car.Transform.Rotation = start.Transform.Rotation;
            foreach (var r in car.GetComponentsInChildren<MeshRenderer>())
                if (r.Entity.Name is "Model" or "Body") r.Material.Color = c.Color;
        }

        var path = Entity.Find("Track_Path")?.GetComponent<TestTrack.PathPoints>();
        if (path != null) PaceCar.Create(path.Points);

        var cam = new Entity("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClip = 600f;
        camera.ClearColor = new Color(0.56f, 0.8f, 1f);
        // The track's own lobby view when it has one (it frames the whole circuit); else circle it.
        var placement = track.GetComponent<PitMerge.Game.TrackInfo>()?.CameraPlacement(gp.Camera);
        if (placement != null)
        {
            camera.FieldOfView = 60f;
            cam.Transform.SetPositionAndRotation(placement.Position, placement.Rotation);
        }
        else cam.AddComponent<Orbit>();
    }

    /// <summary>Circles the track slowly, looking down on it.</summary>
    public sealed class Orbit : Behaviour
    {
        public Vector3 Centre = new(0, 0, 0);
        public float Radius = 56f, Height = 64f, DegreesPerSecond = 4f, Angle = 90f;
        protected override void Start() => Place();
        protected override void LateUpdate() { Angle += DegreesPerSecond * Time.DeltaTime; Place(); }
        void Place()
        {
            float a = Angle * MathUtil.Deg2Rad;
            Transform.Position = Centre + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
            Transform.LookAt(Centre + new Vector3(0, 0, 0));
        }
    }
}
