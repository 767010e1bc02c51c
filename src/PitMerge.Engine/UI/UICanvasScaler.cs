using System.Numerics;

namespace PitMerge.Engine.UI;

/// <summary>
/// How the screen-space UI scales the virtual screen to the window: a weight of 0 matches the
/// width, 1 the height, and weights between blend the two in log space (0.5 is their geometric
/// mean). The window's fitting, its hit testing and the UI cameras follow the scaler enabled last.
/// </summary>
public sealed class UICanvasScaler : Behaviour
{
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    protected override void OnEnable() => UIModule.Of(Entity.Host).AddCanvasScaler(this);
    protected override void OnDisable() => UIModule.Of(Entity.Host).RemoveCanvasScaler(this);

    /// <summary>
    /// Window pixels per UI unit for a window of the given size. Without a weight (no scaler) the
    /// whole virtual screen fits inside the window.
    /// </summary>
    public static float ScaleFor(Vector2 screen, float? matchWidthOrHeight)
    {
        float sx = screen.X / UIRoot.VirtualWidth, sy = screen.Y / UIRoot.VirtualHeight;
        if (sx <= 0 || sy <= 0) return 0f;
        if (matchWidthOrHeight is not float m) return MathF.Min(sx, sy);
        if (m <= 0f) return sx;
        if (m >= 1f) return sy;
        return MathF.Pow(2f, MathUtil.Lerp(MathF.Log2(sx), MathF.Log2(sy), m));
    }
}
