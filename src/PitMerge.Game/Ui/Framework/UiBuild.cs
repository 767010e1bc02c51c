using System.Numerics;
using PitMerge.Engine.UI;

namespace PitMerge.Game.Ui.Framework;

/// <summary>
/// Short builders for UI templates: a child entity with one widget, set up in one call. Positions
/// are local UI units; sizes are UI units of the 720 x 1280 screen.
/// </summary>
public static class UiBuild
{
    public static readonly Color TextDark = new(0.16f, 0.19f, 0.30f);
    public static readonly Color Dim = new(0.02f, 0.03f, 0.08f, 0.62f);

    public static Entity Node(Transform? parent, string name, Vector2 pos = default)
    {
        var e = new Entity(name);
        if (parent != null) e.Transform.SetParent(parent, false);
        e.Transform.LocalPosition = new Vector3(pos, 0);
        return e;
    }

    public static UIPanel Panel(Transform? parent, string name, int depth, Vector2 pos = default)
    {
        var p = Node(parent, name, pos).AddComponent<UIPanel>();
        p.Depth = depth;
        return p;
    }

    public static UISprite Sprite(Transform? parent, string name, string? sprite, Vector2 pos, Vector2 size, int depth = 0, Color? color = null, bool sliced = false)
    {
        var s = Node(parent, name, pos).AddComponent<UISprite>();
        s.SpriteName = sprite; s.Size = size; s.Depth = depth;
        if (color != null) s.Color = color.Value;
        if (sliced) s.Type = UISpriteType.Sliced;
        return s;
    }

    public static UILabel Label(Transform? parent, string name, string text, Vector2 pos, Vector2 size, float fontSize = 30, int depth = 0,
        Color? color = null, bool bold = false, UILabelEffect effect = UILabelEffect.None, UIPivot pivot = UIPivot.Center)
    {
        var l = Node(parent, name, pos).AddComponent<UILabel>();
        l.Size = size; l.FontSize = fontSize; l.Depth = depth; l.Pivot = pivot;
        l.Text = text;
        l.Color = color ?? TextDark;
        l.Face = bold ? UIFontFace.Bold : UIFontFace.Regular;
        l.Effect = effect;
        if (effect != UILabelEffect.None) l.EffectColor = new Color(0.08f, 0.10f, 0.20f, 0.85f);
        return l;
    }

    /// <summary>A sliced button sprite with a bold caption; returns the button (its label is the child "Label").</summary>
    public static UIButton Button(Transform? parent, string name, string sprite, string text, Vector2 pos, Vector2 size, int depth = 0, Action? onClick = null, float fontSize = 32)
    {
        var s = Sprite(parent, name, sprite, pos, size, depth, sliced: true);
        var b = s.Entity.AddComponent<UIButton>();
        b.Target = s;
        if (text.Length > 0) Label(s.Transform, "Label", text, new Vector2(0, 3), size - new Vector2(24, 12), fontSize, depth + 2, Color.White, bold: true, effect: UILabelEffect.Shadow);
        if (onClick != null) b.OnClick += onClick;
        return b;
    }

    /// <summary>
    /// A sprite that fills the window behind a dialog and takes every touch there: far larger than the
    /// virtual screen, so that the bars beside it (a wide window, fullscreen on a landscape monitor)
    /// are dimmed as evenly as the game.
    /// </summary>
    public static UISprite Blocker(Transform parent, int depth = -10, Color? color = null)
    {
        var s = Sprite(parent, "Blocker", "white", Vector2.Zero, new Vector2(UIRoot.VirtualWidth * 8, UIRoot.VirtualHeight * 4), depth, color ?? Dim, sliced: true);
        s.Touchable = true;
        return s;
    }
}
