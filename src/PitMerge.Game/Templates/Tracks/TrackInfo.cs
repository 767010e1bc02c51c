using System.Numerics;

namespace PitMerge.Game.Templates.Tracks;

/// <summary>
/// Facts about a built track, on the track's root entity: the path, the start grid and the
/// camera placements. The race scene reads camera placement i for the grand prix's "cam" index.
/// </summary>
public sealed class TrackInfo : Component
{
    public string TrackName = "";
    public float RoadWidth;
    public WaypointCircuit? Path;
    public readonly List<Transform> StartPositions = new();
    public readonly List<Transform> CameraPlacements = new();
    public readonly List<Transform> Checkpoints = new();
    /// <summary>Ground-plane bounds of the circuit (x, z) with the walls.</summary>
    public Vector2 BoundsMin, BoundsMax;

    public Transform? CameraPlacement(int index) => CameraPlacements.Count == 0 ? null : CameraPlacements[Math.Clamp(index, 0, CameraPlacements.Count - 1)];
}

/// <summary>
/// The preferred lines of an AI zone (a trigger tagged "TriggerAI"), indexed like the race's
/// car list: whether the car may keep random offsets, the line offset to take, and the chance.
/// </summary>
public sealed class AiZoneLines : Component
{
    public readonly List<bool> AllowRandomValue = new();
    public readonly List<float> TargetValues = new();
    public readonly List<int> SuccessRates = new();
}
