using System.Numerics;
using PitMerge.Engine.UI;

namespace PitMerge.Game.Fx.Effects;

/// <summary>
/// Puts an effect into the UI's draw order: a quad at a depth inside a panel, so it draws above the
/// page's widgets of lower depth and below every popup.
/// </summary>
public sealed class UIEffectEmitterWidget : UIWidget, IUIFill
{
    public Vector3 _scale = Vector3.One;
    public int _depth = 1;
    public UIPanel? _parentPanel;
    /// <summary>The particle effect this widget stands for (an entity with the effect's components).</summary>
    public Entity? particle;
    public Entity? effectGO;
    /// <summary>The picture the quad shows (a soft glow unless set).</summary>
    public string? FillSprite { get; set; } = "glow";

    public void SetDepth(Transform? targetUiTf, UIPanel? parentPanel, int depth)
    {
        if (targetUiTf != null)
        {
            Transform.SetParent(targetUiTf, false);
            Transform.LocalPosition = Vector3.Zero;
        }
        _parentPanel = parentPanel;
        _depth = depth;
        Depth = depth;
        PanelOverride = parentPanel;
    }

    public void OnFill(List<Vector2> verts, List<Vector2> uvs, List<Color> cols)
    {
        var r = DrawingRect;
        verts.Add(new(r.X, r.Y)); verts.Add(new(r.X, r.YMax)); verts.Add(new(r.XMax, r.YMax)); verts.Add(new(r.XMax, r.Y));
        uvs.Add(new(0, 0)); uvs.Add(new(0, 1)); uvs.Add(new(1, 1)); uvs.Add(new(1, 0));
        var c = Color.WithAlpha(FinalAlpha);
        for (int i = 0; i < 4; i++) cols.Add(c);
    }
}
