using System.Numerics;

namespace PitMerge.Engine.UI;

public enum UISpriteType { Simple, Sliced, Filled }
public enum UIFillDirection { Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture from the atlas by name, stretched (simple), nine-sliced by its borders, or partly
/// filled; optionally tinted by a gradient from bottom to top.
/// </summary>
public class UISprite : UIWidget
{
    string? _spriteName;
    public string? SpriteName { get => _spriteName; set { if (_spriteName != value) { _spriteName = value; MarkChanged(); } } }
    public UISpriteType Type { get; set; } = UISpriteType.Simple;
    public UIFillDirection FillDirection { get; set; } = UIFillDirection.Horizontal;
    float _fill = 1f;
    /// <summary>0 to 1: how much of a filled sprite shows.</summary>
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(value, 0f, 1f); }
    /// <summary>Fill from the other end (right to left, top to bottom).</summary>
    public bool InvertFill { get; set; }
    public bool ApplyGradient { get; set; }
    public Color GradientTop { get; set; } = Color.White;
    public Color GradientBottom { get; set; } = new(0.7f, 0.7f, 0.7f);
    /// <summary>UI units per atlas pixel for the slicing borders.</summary>
    public float PixelSize { get; set; } = 1f;
    /// <summary>Slicing borders in pixels (left, bottom, right, top); from the atlas sprite unless set.</summary>
    public Vector4? BorderOverride { get; set; }
    public bool FlipX { get; set; }
    /// <summary>
    /// The sprite's picture is opaque everywhere (a floor, a backdrop): while it is drawn fully
    /// opaque, the 3D world behind it is not drawn at all (it would be painted over).
    /// </summary>
    public bool HidesWorld { get; set; }

    /// <summary>
    /// What else a kind of sprite draws by (a subclass's own settings that change its vertex
    /// colours): a drawing kept from an earlier frame is used again only while this stays the same.
    /// </summary>
    public virtual int DrawVariant => 0;

    /// <summary>Whether this frame's item of the sprite covers what lies behind it entirely.</summary>
    internal bool CoversBehind(in UIDrawItem it)
        => HidesWorld && !it.Clipped && it.Color.A >= 0.999f && Type != UISpriteType.Filled
           && (!ApplyGradient || (GradientTop.A >= 0.999f && GradientBottom.A >= 0.999f));

    public UIAtlasSprite? AtlasSprite => UIModule.Of(Entity.Host).Atlas.Get(_spriteName);

    public Vector4 Border => BorderOverride ?? AtlasSprite?.Border ?? Vector4.Zero;
    public bool HasBorder { get { var b = Border; return b.X != 0 || b.Y != 0 || b.Z != 0 || b.W != 0; } }

    public override void MakePixelPerfect()
    {
        var s = AtlasSprite;
        if (s != null && Type != UISpriteType.Sliced) { Width = s.Width * PixelSize; Height = s.Height * PixelSize; }
    }

    /// <summary>
    /// Adds the colour of the vertex at grid column x and row y (0 to 3; a simple sprite uses rows
    /// 1 and 2) to cols: the colour itself, or times the gradient when it is on.
    /// </summary>
    public virtual void AddVertexColours(List<Color> cols, Color color, int x, int y)
    {
        if (!ApplyGradient) { cols.Add(color); return; }
        if (Type == UISpriteType.Simple || !HasBorder)
        {
            if (y == 0 || y == 1) cols.Add(color * GradientBottom);
            else if (y == 2 || y == 3) cols.Add(color * GradientTop);
            return;
        }
        var b = Border * PixelSize;
        float h = Height <= 0 ? 1 : Height;
        switch (y)
        {
            case 0: cols.Add(color * GradientBottom); break;
            case 1: cols.Add(color * Color.Lerp(GradientBottom, GradientTop, b.Y / h)); break;
            case 2: cols.Add(color * Color.Lerp(GradientTop, GradientBottom, b.W / h)); break;
            case 3: cols.Add(color * GradientTop); break;
        }
    }
}
