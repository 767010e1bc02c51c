using System.Numerics;

namespace PitMerge.Engine.UI;

public enum UIScrollMovement { Horizontal, Vertical, Unrestricted, Custom }

/// <summary>
/// Drags the content of a clipped panel: the panel's entity moves and its clip shifts back, so the
/// view stays in place. On release the content keeps its momentum and slows down, and springs back
/// when it was pulled past its ends. Put it on the entity of the clipping panel.
/// </summary>
public sealed class UIScrollView : Behaviour, IUIDragHandler, IUIScrollHandler
{
    Vector2 _momentum;
    bool _dragging;
    public UIScrollMovement Movement { get; set; } = UIScrollMovement.Vertical;
    /// <summary>For custom movement: how much of a drag applies on each axis.</summary>
    public Vector2 CustomMovement { get; set; } = Vector2.One;
    /// <summary>How quickly the momentum dies away (per second).</summary>
    public float Dampen { get; set; } = 4f;
    /// <summary>How hard the content springs back inside its bounds.</summary>
    public float SpringStrength { get; set; } = 13f;
    /// <summary>Keep the content inside the view (top-left aligned when it is smaller).</summary>
    public bool RestrictWithinPanel { get; set; } = true;
    public UIPanel? Panel => GetComponent<UIPanel>();
    public bool IsDragging => _dragging;
    public Vector2 Momentum => _momentum;
    /// <summary>How far one notch of the mouse wheel moves the content (UI units).</summary>
    public float WheelStep { get; set; } = 90f;
    /// <summary>The drag or momentum moved the content.</summary>
    public event Action? OnMoved;

    public bool CanMoveHorizontally => Movement is UIScrollMovement.Horizontal or UIScrollMovement.Unrestricted || (Movement == UIScrollMovement.Custom && CustomMovement.X != 0);
    public bool CanMoveVertically => Movement is UIScrollMovement.Vertical or UIScrollMovement.Unrestricted || (Movement == UIScrollMovement.Custom && CustomMovement.Y != 0);

    Vector2 Mask(Vector2 d) => Movement switch
    {
        UIScrollMovement.Horizontal => new Vector2(d.X, 0),
        UIScrollMovement.Vertical => new Vector2(0, d.Y),
        UIScrollMovement.Custom => d * CustomMovement,
        _ => d,
    };

    /// <summary>Moves the content by delta (UI units) keeping the view still.</summary>
    public void MoveRelative(Vector2 delta)
    {
        if (delta == Vector2.Zero) return;
        var p = Panel;
        Transform.LocalPosition += new Vector3(delta, 0);
        if (p != null) p.ClipOffset -= delta;
        OnMoved?.Invoke();
    }

    /// <summary>Where the content lies in the panel's space.</summary>
    public Rect Bounds => UIMath.CalculateRelativeBounds(Transform, Transform, Entity);

    /// <summary>The move that would bring the view back inside the content.</summary>
    public Vector2 ConstrainOffset()
    {
        var p = Panel;
        if (p == null) return Vector2.Zero;
        var c = p.LocalClipRect;
        var b = Bounds;
        if (b.Width <= 0 && b.Height <= 0) return Vector2.Zero;
        float dx = 0, dy = 0;
        if (CanMoveHorizontally)
        {
            if (b.Width < c.Width) dx = c.X - b.X;
            else if (c.X < b.X) dx = c.X - b.X;
            else if (c.XMax > b.XMax) dx = c.XMax - b.XMax;
        }
        if (CanMoveVertically)
        {
            if (b.Height < c.Height) dy = c.YMax - b.YMax;
            else if (c.YMax > b.YMax) dy = c.YMax - b.YMax;
            else if (c.Y < b.Y) dy = c.Y - b.Y;
        }
        return new Vector2(dx, dy);
    }

    /// <summary>Brings the content back inside at once, or eases it there.</summary>
    public bool RestrictWithinBounds(bool instant)
    {
        var off = ConstrainOffset();
        if (off.LengthSquared() < 0.01f) return false;
        if (instant) MoveRelative(off);
        else MoveRelative(off * (1f - MathF.Exp(-SpringStrength * Time.UnscaledDeltaTime)));
        return true;
    }

    /// <summary>Puts the content back to its start (top or left aligned).</summary>
    public void ResetPosition()
    {
        var p = Panel;
        if (p != null)
        {
            var back = -p.ClipOffset;
            MoveRelative(-back);
        }
        _momentum = Vector2.Zero;
        if (RestrictWithinPanel) RestrictWithinBounds(true);
    }

    /// <summary>
    /// A notch away from the player shows what lies above (or to the left); the content stops at
    /// its ends instead of stretching past them.
    /// </summary>
    void IUIScrollHandler.OnPointerScroll(float notches)
    {
        if (_dragging) return;
        _momentum = Vector2.Zero;
        var d = CanMoveVertically ? new Vector2(0, -notches * WheelStep) : new Vector2(notches * WheelStep, 0);
        MoveRelative(Mask(d));
        if (RestrictWithinPanel) RestrictWithinBounds(true);
    }

    void IUIDragHandler.OnPointerDragStart() { _dragging = true; _momentum = Vector2.Zero; }

    void IUIDragHandler.OnPointerDrag(Vector2 delta)
    {
        var d = Mask(delta);
        if (RestrictWithinPanel)
        {
            // Past an end the content follows at half speed, which feels like a stretch.
            var off = ConstrainOffset();
            if (off.X != 0 && MathF.Sign(off.X) != MathF.Sign(d.X)) d.X *= 0.5f;
            if (off.Y != 0 && MathF.Sign(off.Y) != MathF.Sign(d.Y)) d.Y *= 0.5f;
        }
        float dt = MathF.Max(Time.UnscaledDeltaTime, 1e-3f);
        _momentum = Vector2.Lerp(_momentum, d / dt, 0.6f);
        MoveRelative(d);
    }

    void IUIDragHandler.OnPointerDragEnd()
    {
        _dragging = false;
        if (RestrictWithinPanel && ConstrainOffset() != Vector2.Zero) _momentum = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (_dragging) return;
        float dt = Time.UnscaledDeltaTime;
        if (_momentum.LengthSquared() > 1f)
        {
            MoveRelative(_momentum * dt);
            _momentum *= MathF.Exp(-Dampen * dt);
            if (RestrictWithinPanel && ConstrainOffset() != Vector2.Zero) _momentum *= 0.5f;
        }
        else _momentum = Vector2.Zero;
        if (RestrictWithinPanel) RestrictWithinBounds(false);
    }
}
