using System.Numerics;

namespace PitMerge.Engine.Raylib;

/// <summary>
/// Maps the virtual UI space (720 x 1280, origin at the centre, y up) onto the window, keeping
/// its aspect with letterbox bars.
/// </summary>
public readonly record struct ScreenFit(int WindowWidth, int WindowHeight)
{
    public const float VirtualWidth = 720f, VirtualHeight = 1280f;
    public float Scale => MathF.Min(WindowWidth / VirtualWidth, WindowHeight / VirtualHeight);
    public float OffsetX => (WindowWidth - VirtualWidth * Scale) / 2f;
    public float OffsetY => (WindowHeight - VirtualHeight * Scale) / 2f;

    /// <summary>Window pixel (origin top-left, y down) to UI space.</summary>
    public Vector2 ToUi(Vector2 pixel)
        => new((pixel.X - OffsetX) / Scale - VirtualWidth / 2f, VirtualHeight / 2f - (pixel.Y - OffsetY) / Scale);

    /// <summary>UI space to window pixel.</summary>
    public Vector2 ToPixel(Vector2 ui)
        => new(OffsetX + (ui.X + VirtualWidth / 2f) * Scale, OffsetY + (VirtualHeight / 2f - ui.Y) * Scale);
}
