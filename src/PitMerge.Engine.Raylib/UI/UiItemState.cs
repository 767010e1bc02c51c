using System.Numerics;
using PitMerge.Engine.UI;
using EColor = PitMerge.Engine.Core.Color;

namespace PitMerge.Engine.Raylib.UI;

/// <summary>
/// Everything of one drawn widget that its pixels depend on: two equal states draw the same pixels
/// (with the same atlas, fonts and window). Widgets that make their own quads have no state here.
/// </summary>
readonly record struct UiItemState(UIWidget Widget, Rect Rect, Vector2 Scale, EColor Color, bool Clipped, Rect Clip, int Version,
    string? Name, long Bits, float F1, float F2, EColor C1, EColor C2, Vector4? Border)
{
    public static bool TryOf(in UIDrawItem it, out UiItemState state)
    {
        var w = it.Widget;
        switch (w)
        {
            case UISprite s:
                long bits = (long)s.Type | (long)s.FillDirection << 4 | (s.InvertFill ? 1L << 8 : 0) | (s.ApplyGradient ? 1L << 9 : 0)
                    | (s.FlipX ? 1L << 10 : 0) | (long)s.DrawVariant << 16;
                state = new(w, it.Rect, it.Scale, it.Color, it.Clipped, it.Clip, w.ChangeVersion, s.SpriteName, bits,
                    s.FillAmount, s.PixelSize, s.GradientTop, s.GradientBottom, s.BorderOverride);
                return true;
            case UILabel l:
                long lbits = (long)l.Alignment | (long)l.Effect << 4 | (long)l.Face << 8;
                state = new(w, it.Rect, it.Scale, it.Color, it.Clipped, it.Clip, w.ChangeVersion, l.Text, lbits,
                    l.EffectDistance, l.SpacingY, l.EffectColor, default, null);
                return true;
            default:
                state = default;
                return false;
        }
    }
}
