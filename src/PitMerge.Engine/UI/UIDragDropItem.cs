using System.Numerics;

namespace PitMerge.Engine.UI;

/// <summary>
/// Something the player can pick up: after the pointer rests on it for the hold delay, it lifts
/// above everything and follows the pointer; on release it reports the touchable widget under
/// the pointer (or none) and goes back to its slot. A shorter tap stays a tap (a click), and a
/// drag that starts before the delay goes to the scroll view above it.
/// </summary>
public class UIDragDropItem : Behaviour, IUIPointerHandler, IUIDragHandler
{
    float _pressTime = -1;
    bool _dragging;
    Transform? _homeParent;
    Vector3 _homeLocal;
    int _homeSibling;
    Vector3 _grabOffset;
    UIPanel? _dragPanel;

    /// <summary>Seconds the pointer must rest before the drag starts.</summary>
    public float PressAndHoldDelay { get; set; } = 0.12f;
    /// <summary>Panel depth of the lifted item: above pages and dialogs.</summary>
    public int DragDepth { get; set; } = 50000;
    public bool Interactable { get; set; } = true;
    public bool IsDragging => _dragging;

    public event Action<UIDragDropItem>? DragStarted;
    /// <summary>Released: the item and the entity of the touchable widget under the pointer (null: nothing).</summary>
    public event Action<UIDragDropItem, Entity?>? Released;
    public event Action<UIDragDropItem>? Clicked;

    protected override void Awake()
    {
        var w = GetComponent<UIWidget>();
        if (w != null) w.Touchable = true;
    }

    void IUIPointerHandler.OnPointerPress(bool pressed)
    {
        _pressTime = pressed && Interactable ? Time.RealtimeSinceStartup : -1;
        if (_pressTime >= 0) SetHeld(true);
        else if (!_dragging) SetHeld(false);
    }

    bool _held;

    void SetHeld(bool held)
    {
        if (_held == held) return;
        _held = held;
        OnHoldChanged(held);
    }

    void IUIPointerHandler.OnPointerClick()
    {
        if (!_dragging) Clicked?.Invoke(this);
    }

    protected override void Update()
    {
        if (_pressTime < 0 || _dragging) return;
        var ui = UIModule.Of(Entity.Host);
        if (ui.PressedWidget == null || ui.PressedWidget.Entity != Entity || ui.IsDragging) { _pressTime = -1; SetHeld(false); return; }
        if (Time.RealtimeSinceStartup - _pressTime >= PressAndHoldDelay - 1e-5f)
        {
            _pressTime = -1;
            ui.Capture(this);
            OnLifted();
        }
    }

    void IUIDragHandler.OnPointerDragStart()
    {
        var ui = UIModule.Of(Entity.Host);
        if (!ui.IsCaptured(this)) return; // an ordinary drag of the list above, not ours
        _dragging = true;
        _homeParent = Transform.Parent;
        _homeLocal = Transform.LocalPosition;
        _homeSibling = Transform.GetSiblingIndex();
        var root = GetComponentInParent<UIRoot>();
        var pointer = PointerWorld(root);
        _grabOffset = Transform.Position - pointer;
        var layer = DragLayer(root);
        if (layer != null) Transform.SetParent(layer, true);
        OnDragDropStart();
        DragStarted?.Invoke(this);
    }

    void IUIDragHandler.OnPointerDrag(Vector2 delta)
    {
        if (!_dragging) return;
        var root = _homeParent?.Entity.GetComponentInParent<UIRoot>();
        Transform.Position = PointerWorld(root) + _grabOffset;
    }

    void IUIDragHandler.OnPointerDragEnd()
    {
        if (!_dragging) return;
        _dragging = false;
        var ui = UIModule.Of(Entity.Host);
        ui.Build();
        var under = ui.Raycast(Input.PointerPosition, Entity);
        ReturnHome();
        SetHeld(false);
        var surface = under?.Entity;
        OnDragDropRelease(surface);
        Released?.Invoke(this, surface);
    }

    /// <summary>Puts the item back where it was picked up.</summary>
    public void ReturnHome()
    {
        if (_homeParent != null && !_homeParent.Entity.IsDestroyed)
        {
            Transform.SetParent(_homeParent, false);
            Transform.SetSiblingIndex(_homeSibling);
            Transform.LocalPosition = _homeLocal;
        }
        _homeParent = null;
    }

    /// <summary>The pointer went down on the item (true), or let it go without a drag or after one (false): the item shows it is held at once.</summary>
    protected virtual void OnHoldChanged(bool held) { }
    /// <summary>The pointer has rested the hold delay: the item is picked up and follows the next move.</summary>
    protected virtual void OnLifted() { }
    protected virtual void OnDragDropStart() { }
    protected virtual void OnDragDropRelease(Entity? surface) { }

    static Vector3 PointerWorld(UIRoot? root)
    {
        var p = Input.PointerPosition;
        var local = new Vector3(p, 0);
        return root != null ? root.Transform.TransformPoint(local) : local;
    }

    Transform? DragLayer(UIRoot? root)
    {
        if (root == null) return null;
        var t = root.Transform.Find("DragLayer");
        if (t == null)
        {
            var e = UIMath.AddChild(root.Transform, "DragLayer");
            _dragPanel = e.AddComponent<UIPanel>();
            t = e.Transform;
        }
        _dragPanel ??= t.Entity.GetComponent<UIPanel>();
        if (_dragPanel != null) _dragPanel.Depth = DragDepth;
        return t;
    }

    protected override void OnDisable()
    {
        if (_dragging) { _dragging = false; ReturnHome(); }
        _pressTime = -1;
        SetHeld(false);
    }
}
