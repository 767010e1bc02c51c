using System.Numerics;

namespace PitMerge.Engine.UI;

public enum UIAnchorSide { BottomLeft, Left, TopLeft, Top, TopRight, Right, BottomRight, Bottom, Center }

/// <summary>
/// Pins its entity to a side or corner of the virtual screen (or of a container widget), with a
/// pixel offset in UI units and an offset relative to the size.
/// </summary>
public sealed class UIAnchor : Behaviour
{
    public UIAnchorSide Side { get; set; } = UIAnchorSide.Center;
    public Vector2 PixelOffset { get; set; }
    public Vector2 RelativeOffset { get; set; }
    /// <summary>Anchor to this widget's rectangle instead of the screen.</summary>
    public UIWidget? Container { get; set; }
    public bool RunOnlyOnce { get; set; }

    public static Vector2 SideFactor(UIAnchorSide s) => s switch
    {
        UIAnchorSide.BottomLeft => new(0, 0), UIAnchorSide.Left => new(0, 0.5f), UIAnchorSide.TopLeft => new(0, 1),
        UIAnchorSide.Top => new(0.5f, 1), UIAnchorSide.TopRight => new(1, 1), UIAnchorSide.Right => new(1, 0.5f),
        UIAnchorSide.BottomRight => new(1, 0), UIAnchorSide.Bottom => new(0.5f, 0), _ => new(0.5f, 0.5f),
    };

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (!RunOnlyOnce) Apply();
    }

    /// <summary>Places the entity now.</summary>
    public void Apply()
    {
        var root = GetComponentInParent<UIRoot>();
        Vector3 world;
        var f = SideFactor(Side) + RelativeOffset;
        if (Container != null)
        {
            var r = Container.LocalRect;
            var local = new Vector3(r.X + r.Width * f.X, r.Y + r.Height * f.Y, 0);
            world = Container.Transform.TransformPoint(local);
            if (root != null)
            {
                var ui = root.Transform.InverseTransformPoint(world) + new Vector3(PixelOffset, 0);
                world = root.Transform.TransformPoint(ui);
            }
        }
        else
        {
            var v = UIRoot.VirtualRect;
            var ui = new Vector3(v.X + v.Width * f.X + PixelOffset.X, v.Y + v.Height * f.Y + PixelOffset.Y, 0);
            world = root != null ? root.Transform.TransformPoint(ui) : ui;
        }
        var pos = Transform.Position;
        var target = new Vector3(world.X, world.Y, pos.Z);
        if ((target - pos).LengthSquared() > 1e-8f) Transform.Position = target;
    }
}
