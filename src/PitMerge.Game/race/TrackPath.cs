using System.Numerics;
using PitMerge.Engine;

namespace PitMerge.Game;

/// <summary>A position on the track path and the path's direction there.</summary>
public readonly record struct RoutePoint(Vector3 position, Vector3 direction);

/// <summary>The closed path through a track's waypoints.</summary>
public interface ITrackPath
{
    /// <summary>Total length of the closed path.</summary>
    float Length { get; }
    int WaypointCount { get; }
    /// <summary>The point at a distance along the path (distances wrap around).</summary>
    RoutePoint GetRoutePoint(float dist);
}

/// <summary>Finds the track path on an entity; the track builder may register an adapter for its own path component.</summary>
public static class TrackPaths
{
    static readonly object Key = new();

    public static Func<Entity, ITrackPath?> Resolver
    {
        get => Host.Current.Globals.TryGetValue(Key, out var v) && v is Func<Entity, ITrackPath?> f ? f : Default;
        set => Host.Current.Globals[Key] = value;
    }

    static ITrackPath? Default(Entity e) => e.GetComponent<ITrackPath>();

    /// <summary>The path of the entity "Track_Path" in the loaded scenes, or null.</summary>
    public static ITrackPath? Find()
    {
        var e = Entity.Find("Track_Path");
        return e == null ? null : Resolver(e);
    }
}
