using System.Numerics;
using PitMerge.Engine.UI;

namespace PitMerge.Engine.Raylib.Window;

/// <summary>
/// Maps the virtual UI space (720 x 1280, origin at the centre, y up) onto the window at the
/// scale the canvas scaler's weight gives (without a weight the whole virtual screen fits), kept
/// centred with letterbox bars where the window is longer.
/// </summary>
public readonly record struct ScreenFit
{
    public const float VirtualWidth = UIRoot.VirtualWidth, VirtualHeight = UIRoot.VirtualHeight;

    public ScreenFit(int windowWidth, int windowHeight, float? matchWidthOrHeight = null)
    {
        WindowWidth = windowWidth;
        WindowHeight = windowHeight;
        MatchWidthOrHeight = matchWidthOrHeight;
        Scale = UICanvasScaler.ScaleFor(new Vector2(windowWidth, windowHeight), matchWidthOrHeight);
    }

    public int WindowWidth { get; }
    public int WindowHeight { get; }
    public float? MatchWidthOrHeight { get; }
    /// <summary>Window pixels per UI unit.</summary>
    public float Scale { get; }
    public float OffsetX => (WindowWidth - VirtualWidth * Scale) / 2f;
    public float OffsetY => (WindowHeight - VirtualHeight * Scale) / 2f;

    /// <summary>Window pixel (origin top-left, y down) to UI space.</summary>
    public Vector2 ToUi(Vector2 pixel)
        => new((pixel.X - OffsetX) / Scale - VirtualWidth / 2f, VirtualHeight / 2f - (pixel.Y - OffsetY) / Scale);

    /// <summary>UI space to window pixel.</summary>
    public Vector2 ToPixel(Vector2 ui)
        => new(OffsetX + (ui.X + VirtualWidth / 2f) * Scale, OffsetY + (VirtualHeight / 2f - ui.Y) * Scale);
}
