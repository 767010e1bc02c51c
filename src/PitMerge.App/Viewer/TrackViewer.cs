using System.Numerics;
using PitMerge.Engine.Rendering;
using PitMerge.Game;
using PitMerge.Game.Templates;
using Res = PitMerge.Game.Res;
using PitMerge.Game.Data;
using PitMerge.Game.Templates.Tracks;

namespace PitMerge.App.Viewer;

/// <summary>
/// Shows a grand prix's track with its cars on their start positions, free of game rules. The
/// grand prix and its cars come from the game's own tables and templates, so the viewer shows
/// exactly what a race starts from; the camera takes the track's lobby view.
/// </summary>
public static class TrackViewer
{
    public const string SceneName = "TrackViewer";

    /// <summary>Registers the viewer's scene for the grand prix and loads it; an unknown id or a broken table is the user's mistake.</summary>
    public static void Load(Host host, string gpId)
    {
        WorldTemplates.RegisterAll(host.Templates);
        var (gp, cars) = Find(host, gpId);
        // PITMERGE_VIEWER_UNCAPPED=1 lets the window draw as fast as it can (frame-rate runs).
        if (Environment.GetEnvironmentVariable("PITMERGE_VIEWER_UNCAPPED") == "1") host.App.TargetFrameRate = 100000;
        host.Scenes.Register(SceneName, _ => Build(gp, cars));
        host.Scenes.LoadScene(SceneName);
    }

    /// <summary>The grand prix row and its grid (the player's car first, then the rivals), read by the game's loaders.</summary>
    static (Res.GrandPrix Gp, List<Res.Car> Cars) Find(Host host, string gpId)
    {
        GrandPrixLoader gps;
        CarLoader carTable;
        try
        {
            gps = new GrandPrixLoader();
            carTable = new CarLoader();
        }
        catch (TableLoadException e) { throw new StartupException(e.Message); }

        var gp = gps.GetData(gpId)
            ?? throw new StartupException($"no grand prix '{gpId}' in the grand-prix table; known: {string.Join(", ", gps._ids)}");
        if (!host.Templates.Contains(gp._pfPath))
            throw new StartupException($"grand prix '{gpId}' names the track '{gp._pfPath}', which the game does not have");

        var cars = new List<Res.Car>();
        foreach (var id in gp._myCar.Length > 0 ? gp._cars.Prepend(gp._myCar) : gp._cars)
        {
            var car = carTable.GetData(id);
            if (car == null) Log.Warning($"Track viewer: grand prix '{gpId}' names the unknown car '{id}'; it is left off the grid.");
            else if (!host.Templates.Contains(car._pfPath)) Log.Warning($"Track viewer: car '{id}' has no template at '{car._pfPath}'; it is left off the grid.");
            else cars.Add(car);
        }
        // PITMERGE_VIEWER_CARS tops the grid up from the car table (for frame-rate runs with a full grid).
        if (int.TryParse(Environment.GetEnvironmentVariable("PITMERGE_VIEWER_CARS"), out int want))
        {
            var spare = carTable.All.Where(c => host.Templates.Contains(c._pfPath)).ToList();
            for (int i = 0; cars.Count < Math.Min(want, 10) && spare.Count > 0; i++) cars.Add(spare[i % spare.Count]);
        }
        return (gp, cars);
    }

    static void Build(Res.GrandPrix gp, List<Res.Car> cars)
    {
        var sun = new Entity("Sun");
        sun.Transform.Rotation = MathUtil.Euler(55, -35, 0);
        var light = sun.AddComponent<Light>();
        light.Intensity = 0.72f;
        light.Ambient = new Color(0.52f, 0.54f, 0.6f);

        var track = Entity.Instantiate(gp._pfPath, Vector3.Zero, Quaternion.Identity);

        // Cars on the grid the way a race places them: car i on Start_Position_0(count - i), raised a little.
        int count = cars.Count;
        for (int i = 0; i < count; i++)
        {
            var c = cars[i];
            var start = Entity.Find("Start_Position_0" + (count - i));
            var car = Entity.Instantiate(c._pfPath, Vector3.Zero, Quaternion.Identity);
            car.Name = c._id;
            if (start == null) { Log.Warning($"Track viewer: {gp._pfPath} has no Start_Position_0{count - i}; {c._id} stays at the origin."); continue; }
            car.Transform.Position = start.Transform.Position + new Vector3(0, 0.15f, 0);
            car.Transform.Rotation = start.Transform.Rotation;
            // The car table's colour on the body, as a race paints it.
            (car.Transform.FindDeep("Model")?.Entity ?? car).GetComponentInChildren<MeshRenderer>(true)?.Material.SetColor("_Color", c._color);
        }

        var cam = new Entity("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 600f;
        camera.ClearColor = new Color(0.56f, 0.8f, 1f);
        var placement = track.GetComponent<TrackInfo>()?.CameraPlacement(gp._cam);
        if (placement != null) cam.Transform.SetPositionAndRotation(placement.Position, placement.Rotation);
        else Log.Warning($"Track viewer: {gp._pfPath} has no camera placement; the camera stays at the origin.");
    }
}
