using System.Numerics;

namespace PitMerge.Engine.UI;

/// <summary>
/// A draw group: widgets below it draw at its depth (higher on top), and with clipping on they are
/// cut to its region. A scroll view moves the panel and shifts its clip the other way, so the
/// region stays put on screen while the content moves.
/// </summary>
public sealed class UIPanel : Behaviour
{
    float _alpha = 1f;
    public int Depth { get; set; }
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool Clipping { get; set; }
    /// <summary>Centre and size of the clip region in the panel's own space (before the offset).</summary>
    public Vector2 ClipCenter { get; set; }
    public Vector2 ClipSize { get; set; } = new(720, 1280);
    /// <summary>Added to the clip centre: kept equal and opposite to the scroll movement.</summary>
    public Vector2 ClipOffset { get; set; }

    /// <summary>The visible region in the panel's own space.</summary>
    public Rect LocalClipRect
    {
        get
        {
            var c = ClipCenter + ClipOffset;
            return new Rect(c.X - ClipSize.X / 2, c.Y - ClipSize.Y / 2, ClipSize.X, ClipSize.Y);
        }
    }
}
