using System.Numerics;

namespace PitMerge.Engine.UI;

/// <summary>Press and click notifications for components on the entity a touch landed on.</summary>
public interface IUIPointerHandler
{
    /// <summary>The pointer went down on this entity (true) or came up after pressing it (false).</summary>
    void OnPointerPress(bool pressed) { }
    /// <summary>Pressed and released on the same entity without dragging.</summary>
    void OnPointerClick() { }
}

/// <summary>
/// Drags: raised on the first entity, from the pressed one up through its parents, that has a
/// handler (a scroll view above its rows), or on whatever captured the touch (a dragged item).
/// </summary>
public interface IUIDragHandler
{
    void OnPointerDragStart() { }
    /// <summary>The pointer moved by delta UI units since the last call.</summary>
    void OnPointerDrag(Vector2 delta);
    void OnPointerDragEnd() { }
}

/// <summary>Where widgets sit relative to their position: x from left (0) to right (1), y from bottom (0) to top (1).</summary>
public enum UIPivot { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

public static class UIPivotExt
{
    public static Vector2 Offset(this UIPivot p) => p switch
    {
        UIPivot.TopLeft => new(0, 1), UIPivot.Top => new(0.5f, 1), UIPivot.TopRight => new(1, 1),
        UIPivot.Left => new(0, 0.5f), UIPivot.Center => new(0.5f, 0.5f), UIPivot.Right => new(1, 0.5f),
        UIPivot.BottomLeft => new(0, 0), UIPivot.Bottom => new(0.5f, 0), _ => new(1, 0),
    };
}

/// <summary>The mouse wheel turned over this entity or one of its children.</summary>
public interface IUIScrollHandler
{
    /// <summary>Notches turned, positive away from the player.</summary>
    void OnPointerScroll(float notches);
}
