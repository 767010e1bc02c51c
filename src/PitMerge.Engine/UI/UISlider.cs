using System.Numerics;

namespace PitMerge.Engine.UI;

/// <summary>
/// A bar the player sets by pressing or dragging along it (the value follows the pointer) or by
/// turning the wheel over it (a twentieth a notch). It shows the value through its progress bar;
/// <see cref="OnChange"/> reports every move, <see cref="OnRelease"/> the value the player settled on.
/// </summary>
public sealed class UISlider : Behaviour, IUIPointerHandler, IUIDragHandler, IUIScrollHandler
{
    public const float WheelStep = 0.05f;
    /// <summary>The touchable track; its rectangle maps the pointer to 0 (left) .. 1 (right).</summary>
    public UIWidget? Track { get; set; }
    public UIProgressBar? Bar { get; set; }
    public event Action<float>? OnChange;
    public event Action<float>? OnRelease;

    public float Value
    {
        get => Bar?.Value ?? 0f;
        set
        {
            if (Bar == null) return;
            float before = Bar.Value;
            Bar.Value = value;
            if (Bar.Value != before) OnChange?.Invoke(Bar.Value);
        }
    }

    void IUIPointerHandler.OnPointerPress(bool pressed)
    {
        if (pressed) FollowPointer();
        else OnRelease?.Invoke(Value);
    }

    void IUIDragHandler.OnPointerDragStart() => FollowPointer();
    void IUIDragHandler.OnPointerDrag(Vector2 delta) => FollowPointer();

    void IUIScrollHandler.OnPointerScroll(float notches)
    {
        Value += notches * WheelStep;
        OnRelease?.Invoke(Value);
    }

    /// <summary>The value under the pointer: the pointer's UI position taken into the track's own space.</summary>
    void FollowPointer()
    {
        var track = Track;
        if (track == null) return;
        var root = track.GetComponentInParent<UIRoot>();
        var toRoot = track.Transform.LocalToWorldMatrix * (root?.Transform.WorldToLocalMatrix ?? Matrix4x4.Identity);
        if (!Matrix4x4.Invert(toRoot, out var fromRoot)) return;
        var p = Input.PointerPosition;
        var local = Vector3.Transform(new Vector3(p.X, p.Y, 0), fromRoot);
        var r = track.LocalRect;
        if (r.Width <= 0) return;
        Value = (local.X - r.X) / r.Width;
    }
}
