namespace PitMerge.Game.Templates;

/// <summary>The physics layers of the race world and the masks the driving code casts with.</summary>
public static class WorldLayers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int Road = 8;
    public const int Car = 9;
    public const int Wall = 10;
    public const int Trigger = 11;
    public const int Scenery = 12;

    /// <summary>What wheel and ground rays hit: road, ground and walls, never a car's own body.</summary>
    public const int DrivableMask = (1 << Default) | (1 << Road) | (1 << Wall);
    /// <summary>What obstacle rays hit: other cars and walls.</summary>
    public const int ObstacleMask = (1 << Car) | (1 << Wall) | (1 << Default);
}
