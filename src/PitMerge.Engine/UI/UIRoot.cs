using System.Numerics;

namespace PitMerge.Engine.UI;

/// <summary>
/// The top of a UI tree: a virtual 720 x 1280 screen, origin at the centre, y up, in the root's
/// own space. Everything below it is laid out, hit tested and drawn by the UI module.
/// </summary>
public sealed class UIRoot : Behaviour
{
    public const float VirtualWidth = 720f, VirtualHeight = 1280f;
    public static Rect VirtualRect => new(-VirtualWidth / 2, -VirtualHeight / 2, VirtualWidth, VirtualHeight);

    /// <summary>Roots draw in this order (then by panel depth inside each).</summary>
    public int Order { get; set; }

    protected override void OnEnable() => UIModule.Of(Entity.Host).AddRoot(this);
    protected override void OnDisable() => UIModule.Of(Entity.Host).RemoveRoot(this);

    /// <summary>A root with a child "Camera" carrying a <see cref="UICamera"/>, ready for pages and popups.</summary>
    public static UIRoot Create(string name = "UI Root")
    {
        var e = new Entity(name);
        var root = e.AddComponent<UIRoot>();
        var cam = new Entity("Camera");
        cam.Transform.SetParent(e.Transform, false);
        cam.AddComponent<UICamera>();
        return root;
    }

    /// <summary>A point of the world in this root's UI space.</summary>
    public Vector2 WorldToUi(Vector3 world)
    {
        var p = Transform.InverseTransformPoint(world);
        return new Vector2(p.X, p.Y);
    }
}

/// <summary>
/// The orthographic view of a UI root. It covers the whole window; the 720 x 1280 virtual screen
/// sits in its middle, scaled as the canvas scaler says (without one, to fit), with letterbox
/// bars where the window is longer.
/// </summary>
public sealed class UICamera : Behaviour
{
    /// <summary>UI units per window, for a window of the given pixel size at a scale of pixels per UI unit.</summary>
    public static Vector2 VisibleSize(Vector2 screen, float scale)
    {
        if (scale <= 0) return new Vector2(UIRoot.VirtualWidth, UIRoot.VirtualHeight);
        return screen / scale;
    }

    Vector2 Screen => Entity.Host.ScreenSize;
    Vector2 Visible => VisibleSize(Screen, UIModule.Of(Entity.Host).UiScale(Screen));

    /// <summary>Viewport point (0..1 across the window, origin bottom-left) to a world point of the UI.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var size = Visible;
        var local = new Vector3((viewport.X - 0.5f) * size.X, (viewport.Y - 0.5f) * size.Y, 0);
        return Transform.TransformPoint(local);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var size = Visible;
        var local = Transform.InverseTransformPoint(world);
        return new Vector3(local.X / size.X + 0.5f, local.Y / size.Y + 0.5f, 0);
    }
}
