using System.Numerics;

namespace PitMerge.Game.Templates.Tracks;

/// <summary>A position on the track path and the path's forward direction there.</summary>
public readonly record struct RoutePoint(Vector3 Position, Vector3 Direction);

/// <summary>
/// The closed path around a track through its waypoints: its total length and the position and
/// direction at any distance along it (distances wrap in both directions).
/// </summary>
public sealed class WaypointCircuit : Component
{
    Vector3[] _points = [];
    float[] _distances = [];

    /// <summary>Total length of the closed path.</summary>
    public float Length { get; private set; }
    public int WaypointCount => _points.Length;
    public Vector3 GetWaypoint(int index) => _points[((index % _points.Length) + _points.Length) % _points.Length];

    /// <summary>Sets the waypoints in driving order; the path closes from the last back to the first.</summary>
    public void SetWaypoints(IReadOnlyList<Vector3> points)
    {
        _points = points.ToArray();
        _distances = new float[_points.Length + 1];
        float d = 0f;
        for (int i = 0; i < _points.Length; i++)
        {
            _distances[i] = d;
            d += Vector3.Distance(_points[i], _points[(i + 1) % _points.Length]);
        }
        _distances[_points.Length] = d;
        Length = d;
    }

    public Vector3 GetRoutePosition(float distance)
    {
        if (_points.Length == 0) return Transform.Position;
        if (_points.Length == 1 || Length <= 0f) return Transform.TransformPoint(_points[0]);
        float d = distance % Length;
        if (d < 0f) d += Length;
        int lo = 0, hi = _points.Length - 1;
        while (lo < hi) { int mid = (lo + hi + 1) / 2; if (_distances[mid] <= d) lo = mid; else hi = mid - 1; }
        float seg = _distances[lo + 1] - _distances[lo];
        float t = seg > 0f ? (d - _distances[lo]) / seg : 0f;
        var local = Vector3.Lerp(_points[lo], _points[(lo + 1) % _points.Length], t);
        return Transform.TransformPoint(local);
    }

    public RoutePoint GetRoutePoint(float distance)
    {
        var p = GetRoutePosition(distance);
        var ahead = GetRoutePosition(distance + 0.1f);
        var dir = ahead - p;
        return new RoutePoint(p, dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Transform.Forward);
    }
}
