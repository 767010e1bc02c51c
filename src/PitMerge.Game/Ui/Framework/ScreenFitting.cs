using PitMerge.Engine.Rendering;
using PitMerge.Engine.UI;
using PitMerge.Game.Race;

namespace PitMerge.Game.Ui.Framework;

/// <summary>The part of the screen free of notches and rounded corners: the whole screen here.</summary>
public static class SafeAreaScreen
{
    public static Rect GetSafeArea() => new(0, 0, CameraResolution.ScreenSize.X, CameraResolution.ScreenSize.Y);

    public static int GetTopOffsetY()
    {
        var s = GetSafeArea();
        float sh = CameraResolution.ScreenSize.Y;
        return s.Height == sh ? 0 : (int)(sh - (int)s.Height - (int)s.Y);
    }

    public static int GetBottomOffsetY()
    {
        var s = GetSafeArea();
        return s.Height == CameraResolution.ScreenSize.Y ? 0 : (int)s.Y;
    }
}

/// <summary>Moves a top or bottom anchor in by the screen's unsafe inset.</summary>
public sealed class SafeAreaPatch : Behaviour
{
    protected override void Awake()
    {
        var anchor = GetComponent<UIAnchor>();
        if (anchor != null) SetUiAnchorOffset(anchor);
    }

    public static void SetUiAnchorOffset(UIAnchor anchor)
    {
        var o = anchor.PixelOffset;
        switch (anchor.Side)
        {
            case UIAnchorSide.BottomLeft or UIAnchorSide.Bottom or UIAnchorSide.BottomRight: o.Y += SafeAreaScreen.GetBottomOffsetY(); break;
            case UIAnchorSide.TopLeft or UIAnchorSide.Top or UIAnchorSide.TopRight: o.Y -= SafeAreaScreen.GetTopOffsetY(); break;
        }
        anchor.PixelOffset = o;
    }
}

/// <summary>
/// Switches the canvas to width matching on tall screens, so the whole width of the layout stays
/// on screen; otherwise the canvas keeps the template's weight. A desktop window can take any
/// shape and change it at any time: the switch comes as soon as the window is taller than the
/// layout itself (a phone's 1.86 would crop the sides of windows between 16:9 and 1.86), and the
/// choice is made again whenever the screen's size changes.
/// </summary>
public sealed class CanvasScaleSetter : Behaviour
{
    /// <summary>Screens taller than this (height / width: the layout's own 1280 / 720) match the width.</summary>
    public const float kTallRatio = UIRoot.VirtualHeight / UIRoot.VirtualWidth;
    UICanvasScaler? _scaler;
    float _templateWeight;
    System.Numerics.Vector2 _seen;

    protected override void Start()
    {
        _scaler = GetComponent<UICanvasScaler>();
        if (_scaler == null) return;
        _templateWeight = _scaler.MatchWidthOrHeight;
        Apply();
    }

    protected override void Update()
    {
        if (_scaler != null && CameraResolution.ScreenSize != _seen) Apply();
    }

    void Apply()
    {
        var s = _seen = CameraResolution.ScreenSize;
        _scaler!.MatchWidthOrHeight = s.X > 0 && s.Y / s.X > kTallRatio ? 0f : _templateWeight;
    }
}
