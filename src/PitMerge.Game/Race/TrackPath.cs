using PitMerge.Game.Templates.Tracks;

namespace PitMerge.Game.Race;

/// <summary>The closed path through a track's waypoints.</summary>
public interface ITrackPath
{
    /// <summary>Total length of the closed path.</summary>
    float Length { get; }
    int WaypointCount { get; }
    /// <summary>The point at a distance along the path (distances wrap around).</summary>
    RoutePoint GetRoutePoint(float dist);
}

/// <summary>Finds the track path on an entity: a path component of its own, or the track builder's waypoint circuit.</summary>
public static class TrackPaths
{
    public static ITrackPath? Of(Entity e)
    {
        var own = e.GetComponent<ITrackPath>();
        if (own != null) return own;
        var circuit = e.GetComponent<WaypointCircuit>();
        return circuit == null ? null : new CircuitPath(circuit);
    }

    /// <summary>The track builder's waypoint circuit seen as the race's track path.</summary>
    sealed class CircuitPath(WaypointCircuit circuit) : ITrackPath
    {
        public float Length => circuit.Length;
        public int WaypointCount => circuit.WaypointCount;
        public RoutePoint GetRoutePoint(float dist) => circuit.GetRoutePoint(dist);
    }

    /// <summary>The path of the entity "Track_Path" in the loaded scenes, or null.</summary>
    public static ITrackPath? Find()
    {
        var e = Entity.Find("Track_Path");
        return e == null ? null : Of(e);
    }
}
