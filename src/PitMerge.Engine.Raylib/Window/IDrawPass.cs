namespace PitMerge.Engine.Raylib.Window;

/// <summary>One layer of a frame's drawing (the 3D world, the UI, overlays), drawn in order.</summary>
public interface IDrawPass
{
    /// <summary>Lower orders draw first: the world at 0, the UI at 100, debug overlays above.</summary>
    int Order { get; }
    void Draw(Host host, ScreenFit fit);
}
