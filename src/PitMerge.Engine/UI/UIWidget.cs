using System.Numerics;

namespace PitMerge.Engine.UI;

/// <summary>
/// Something drawn in the UI: a rectangle of a size around its entity's position, placed by its
/// pivot, drawn at a depth inside its panel, in a colour and alpha. The alpha also fades every
/// widget below it. Touchable widgets take part in hit testing.
/// </summary>
public class UIWidget : Behaviour
{
    float _width = 100, _height = 100;
    int _depth;
    Color _color = Color.White;
    float _alpha = 1f;

    public float Width { get => _width; set { _width = MathF.Max(0, value); MarkChanged(); } }
    public float Height { get => _height; set { _height = MathF.Max(0, value); MarkChanged(); } }
    public Vector2 Size { get => new(_width, _height); set { Width = value.X; Height = value.Y; } }
    public UIPivot Pivot { get; set; } = UIPivot.Center;
    /// <summary>Draw order inside the panel: higher draws later, on top.</summary>
    public int Depth { get => _depth; set => _depth = value; }
    /// <summary>Colour; its alpha multiplies with <see cref="Alpha"/>.</summary>
    public Color Color { get => _color; set => _color = value; }
    /// <summary>Own alpha, multiplied into every widget below this one.</summary>
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    /// <summary>Takes part in hit testing (buttons, blockers, scroll areas).</summary>
    public bool Touchable { get; set; }
    /// <summary>The panel this widget draws in, when it should not be the nearest panel above it.</summary>
    public UIPanel? PanelOverride { get; set; }
    /// <summary>Bumped on changes that need a new layout (text, size, font).</summary>
    public int ChangeVersion { get; private set; }
    protected void MarkChanged() => ChangeVersion++;

    /// <summary>Alpha as last drawn: own alpha times colour alpha times the alpha of everything above.</summary>
    public float FinalAlpha { get; internal set; } = 1f;

    /// <summary>The rectangle in the widget's own space (its entity's local units).</summary>
    public Rect LocalRect
    {
        get
        {
            var p = Pivot.Offset();
            return new Rect(-p.X * _width, -p.Y * _height, _width, _height);
        }
    }

    /// <summary>Where the drawn rectangle sits in the widget's own space (a label may draw less than its box).</summary>
    public virtual Rect DrawingRect => LocalRect;

    /// <summary>Sets the size to the natural size of the content (a sprite's pixels, a label's text).</summary>
    public virtual void MakePixelPerfect() { }

    protected override void OnEnable() => UIModule.Of(Entity.Host).MarkDirty();
    protected override void OnDisable() => UIModule.Of(Entity.Host).MarkDirty();
}

/// <summary>
/// A widget that makes its own quads: corners in its own space (bottom-left, top-left, top-right,
/// bottom-right per quad), texture coordinates from 0 to 1 over <see cref="FillSprite"/> (or a
/// plain white block when it is null), and a colour per corner.
/// </summary>
public interface IUIFill
{
    string? FillSprite { get; }
    void OnFill(List<System.Numerics.Vector2> verts, List<System.Numerics.Vector2> uvs, List<Color> cols);
}
