namespace PitMerge.Engine.Raylib.Window;

/// <summary>One layer of a frame's drawing (the 3D world, the UI, overlays), drawn in order.</summary>
public interface IDrawPass
{
    /// <summary>Lower orders draw first: the world at 0, the UI at 100, debug overlays above.</summary>
    int Order { get; }
    void Draw(Host host, ScreenFit fit);
}

/// <summary>
/// A pass that leaves out work nobody sees (the world under opaque UI, UI redrawn from a cache) and
/// can draw plainly instead: everything, every time. The plain way is the reference the short
/// cuts must match pixel for pixel.
/// </summary>
public interface IShortCutDrawPass
{
    bool DrawPlainly { get; set; }
}

