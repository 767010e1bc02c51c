using System.Numerics;

namespace PitMerge.Engine.UI;

/// <summary>One widget to draw this frame, in UI space of the virtual screen.</summary>
public struct UIDrawItem
{
    public UIWidget Widget;
    public UIRoot Root;
    public int RootOrder, PanelDepth, Depth, Order;
    /// <summary>The widget's rectangle in UI space (scale applied).</summary>
    public Rect Rect;
    /// <summary>UI units per widget unit (the scale of tweens and parents).</summary>
    public Vector2 Scale;
    /// <summary>Final colour: the widget's colour with every alpha above it multiplied in.</summary>
    public Color Color;
    public bool Clipped;
    public Rect Clip;
}

/// <summary>
/// The UI of one host: its roots, the atlas, font measures, the list of what to draw in order,
/// hit testing, and pointer events (press, release, click, drag) raised on widgets at the start
/// of every frame.
/// </summary>
public sealed class UIModule : IHostModule
{
    readonly Host _host;
    readonly List<UIRoot> _roots = new();
    UIDrawItem[] _items = new UIDrawItem[256];
    int _count;
    int _order;
    readonly IUIFontMetrics[] _fonts = [EstimatedFontMetrics.Instance, EstimatedFontMetrics.Instance];
    bool _dirty = true;

    UIModule(Host host) { _host = host; }

    /// <summary>The UI module of a host, added on first use.</summary>
    public static UIModule Of(Host host) => host.ModuleOf(static h => new UIModule(h));

    public static UIModule Current => Of(Host.Current);

    public UIAtlas Atlas { get; } = new();
    /// <summary>False when the drawing backend found no font with Hangul glyphs (the game then shows English).</summary>
    public bool HangulAvailable { get; set; } = true;
    public IReadOnlyList<UIRoot> Roots => _roots;

    /// <summary>Every button's click, before the button's own handlers (the game plays its click sound here).</summary>
    public event Action<UIButton>? ButtonClicked;
    internal void RaiseButtonClicked(UIButton b) => ButtonClicked?.Invoke(b);

    /// <summary>Pointer travel (UI units) before a press turns into a drag.</summary>
    public float DragThreshold { get; set; } = 12f;

    // Fonts -----------------------------------------------------------------------------------

    public int FontVersion { get; private set; }
    public IUIFontMetrics FontMetrics(UIFontFace face) => _fonts[(int)face];
    public void SetFontMetrics(UIFontFace face, IUIFontMetrics metrics) { _fonts[(int)face] = metrics; FontVersion++; }

    // Screen fitting --------------------------------------------------------------------------

    readonly List<UICanvasScaler> _scalers = new();

    /// <summary>The weight of the canvas scaler enabled last, or null when there is none.</summary>
    public float? CanvasMatch => _scalers.Count > 0 ? _scalers[^1].MatchWidthOrHeight : null;

    /// <summary>Window pixels per UI unit for a window of this size.</summary>
    public float UiScale(Vector2 screen) => UICanvasScaler.ScaleFor(screen, CanvasMatch);

    internal void AddCanvasScaler(UICanvasScaler s) { _scalers.Remove(s); _scalers.Add(s); }
    internal void RemoveCanvasScaler(UICanvasScaler s) => _scalers.Remove(s);

    internal void AddRoot(UIRoot r) { if (!_roots.Contains(r)) _roots.Add(r); _dirty = true; }
    internal void RemoveRoot(UIRoot r) { _roots.Remove(r); _dirty = true; }
    internal void MarkDirty() => _dirty = true;
    /// <summary>Widgets or roots came or went since the last build.</summary>
    public bool StructureChanged => _dirty;

    // Draw list -------------------------------------------------------------------------------

    /// <summary>Items of the last <see cref="Build"/>, in drawing order.</summary>
    public ReadOnlySpan<UIDrawItem> Items => new(_items, 0, _count);

    /// <summary>Lays out and collects every visible widget of every root, sorted by root, panel depth, widget depth, then tree order.</summary>
    public void Build()
    {
        _count = 0;
        _order = 0;
        for (int r = 0; r < _roots.Count; r++)
        {
            var root = _roots[r];
            if (!root.IsActiveAndEnabled) continue;
            var rootInv = root.Transform.WorldToLocalMatrix;
            Visit(root, root.Transform, rootInv, null, 1f, false, default);
        }
        new Span<UIDrawItem>(_items, 0, _count).Sort(SortOrder);
        _dirty = false;
        BuildCount++;
    }

    /// <summary>How many times the draw list was built (the backend rebuilds once per drawn frame).</summary>
    public long BuildCount { get; private set; }

    static readonly Comparison<UIDrawItem> SortOrder = CompareItems;

    static int CompareItems(UIDrawItem a, UIDrawItem b)
    {
        int c = a.RootOrder.CompareTo(b.RootOrder);
        if (c != 0) return c;
        c = a.PanelDepth.CompareTo(b.PanelDepth);
        if (c != 0) return c;
        c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    }

    void Visit(UIRoot root, Transform t, Matrix4x4 rootInv, UIPanel? panel, float alpha, bool clipped, Rect clip)
    {
        var e = t.Entity;
        if (!e.ActiveInHierarchy || e.DestroyQueued) return;
        UIPanel? ownPanel = null;
        UIWidget? widget = null;
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is UIPanel p && p.Enabled) ownPanel = p;
            else if (c is UIWidget w && w.Enabled && widget == null) widget = w;
        }
        if (ownPanel != null)
        {
            panel = ownPanel;
            alpha *= ownPanel.Alpha;
            if (ownPanel.Clipping)
            {
                var r = ToUi(ownPanel.LocalClipRect, t.LocalToWorldMatrix * rootInv, out _);
                clip = clipped ? Intersect(clip, r) : r;
                clipped = true;
            }
        }
        if (widget != null)
        {
            if (widget is UILabel label) label.EnsureLayout();
            float a = alpha * widget.Alpha;
            widget.FinalAlpha = a * widget.Color.A;
            var m = t.LocalToWorldMatrix * rootInv;
            var rect = ToUi(widget.DrawingRect, m, out var scale);
            var usePanel = widget.PanelOverride ?? panel;
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[_count++] = new UIDrawItem
            {
                Widget = widget, Root = root, RootOrder = root.Order,
                PanelDepth = usePanel?.Depth ?? 0, Depth = widget.Depth, Order = _order++,
                Rect = rect, Scale = scale, Color = widget.Color.WithAlpha(widget.FinalAlpha),
                Clipped = clipped, Clip = clip,
            };
            alpha = a;
        }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) Visit(root, children[i], rootInv, panel, alpha, clipped, clip);
    }

    static Rect ToUi(Rect local, Matrix4x4 m, out Vector2 scale)
    {
        var a = Vector3.Transform(new Vector3(local.X, local.Y, 0), m);
        var b = Vector3.Transform(new Vector3(local.XMax, local.YMax, 0), m);
        scale = new Vector2(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length());
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new Rect(x0, y0, MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    // Hit testing -----------------------------------------------------------------------------

    /// <summary>The topmost touchable widget under a UI point (inside its clip), or null. Widgets below ignore (and its children) are skipped.</summary>
    public UIWidget? Raycast(Vector2 point, Entity? ignore = null)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            ref var it = ref _items[i];
            var w = it.Widget;
            if (!w.Touchable || w.IsDestroyed || !w.IsActiveAndEnabled) continue;
            if (!it.Rect.Contains(point)) continue;
            if (it.Clipped && !it.Clip.Contains(point)) continue;
            if (ignore != null && w.Transform.IsChildOf(ignore.Transform)) continue;
            return w;
        }
        return null;
    }

    // Pointer events --------------------------------------------------------------------------

    UIWidget? _pressed;
    IUIDragHandler? _dragTarget;
    object? _capture;
    bool _dragging;
    Vector2 _pressPos, _lastPos;

    /// <summary>The widget the current touch went down on (null when nothing is pressed).</summary>
    public UIWidget? PressedWidget => _pressed;
    /// <summary>True once the current touch has moved far enough to be a drag.</summary>
    public bool IsDragging => _dragging;
    public Vector2 PressPosition => _pressPos;

    /// <summary>
    /// Takes the rest of the current touch: later moves go to handler as drags and the release
    /// is no click. A drag-and-drop item calls this when its hold time is up.
    /// </summary>
    public void Capture(IUIDragHandler handler)
    {
        if (_dragging && _dragTarget != null && _dragTarget != handler) _dragTarget.OnPointerDragEnd();
        _capture = handler;
        _dragTarget = handler;
        _dragging = true;
        handler.OnPointerDragStart();
    }

    public bool IsCaptured(object handler) => _capture == handler;

    // Hover ----------------------------------------------------------------------------------

    UIButton? _hovered;
    bool _overPressable;
    Vector2 _hoverPos = new(float.NaN);
    long _hoverBuild = -1;

    /// <summary>A mouse rests over something that takes a press (the window shows the hand there).</summary>
    public bool PointerOverPressable => _overPressable;

    /// <summary>
    /// What the resting mouse is over, by the last drawn frame's hit test: the button there shows its
    /// hover look. Looked at again only when the pointer moved or the screen was laid out anew.
    /// </summary>
    void TrackHover(InputState input)
    {
        bool resting = input.PointerInWindow && !input.PointerHeld;
        if (resting && input.PointerPosition == _hoverPos && BuildCount == _hoverBuild && (_hovered == null || _hovered.IsActiveAndEnabled)) return;
        _hoverPos = input.PointerPosition;
        _hoverBuild = BuildCount;
        var under = resting ? Raycast(input.PointerPosition) : null;
        var button = under?.GetComponent<UIButton>();
        if (button is { IsActiveAndEnabled: false }) button = null;
        _overPressable = button is { IsEnabled: true } || under != null && Pressable(under.Entity);
        if (button == _hovered) return;
        if (_hovered is { IsDestroyed: false }) _hovered.Hovered = false;
        _hovered = button;
        if (button != null) button.Hovered = true;
    }

    /// <summary>Something on the entity reacts to a press besides a button: a slider, a part to pick up (a list's background does not count).</summary>
    static bool Pressable(Entity e)
    {
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is (UISlider or UIDragDropItem) and Behaviour { IsActiveAndEnabled: true }) return true;
        return false;
    }

    void IHostModule.BeforeUpdate()
    {
        var input = _host.Input;
        TrackHover(input);
        if (input.Wheel != 0 && !input.PointerHeld) Scroll(input.PointerPosition, input.Wheel);
        if (!input.PointerDown && !input.PointerHeld && !input.PointerUp) return;
        var pos = input.PointerPosition;
        if (input.PointerDown)
        {
            Build();
            _pressed = Raycast(pos);
            _pressPos = _lastPos = pos;
            _dragging = false;
            _capture = null;
            _dragTarget = null;
            if (_pressed != null) Send<IUIPointerHandler>(_pressed.Entity, static h => h.OnPointerPress(true));
            return;
        }
        if (input.PointerHeld)
        {
            var delta = pos - _lastPos;
            if (!_dragging && _pressed != null && Vector2.Distance(pos, _pressPos) >= DragThreshold)
            {
                _dragTarget = FindDragHandler(_pressed.Entity);
                if (_dragTarget != null)
                {
                    _dragging = true;
                    _dragTarget.OnPointerDragStart();
                    delta = pos - _pressPos;
                }
            }
            if (_dragging && delta != Vector2.Zero) _dragTarget?.OnPointerDrag(delta);
            _lastPos = pos;
            return;
        }
        // Released.
        var pressed = _pressed;
        bool wasDragging = _dragging;
        var target = _dragTarget;
        _pressed = null;
        _dragging = false;
        _dragTarget = null;
        _capture = null;
        if (pos != _lastPos && wasDragging) target?.OnPointerDrag(pos - _lastPos);
        if (wasDragging) target?.OnPointerDragEnd();
        if (pressed == null || pressed.IsDestroyed) return;
        Send<IUIPointerHandler>(pressed.Entity, static h => h.OnPointerPress(false));
        if (wasDragging) return;
        Build();
        var under = Raycast(pos);
        if (under == pressed && pressed.IsActiveAndEnabled) Send<IUIPointerHandler>(pressed.Entity, static h => h.OnPointerClick());
    }

    /// <summary>The wheel goes to the nearest scroll handler above the widget under the pointer.</summary>
    void Scroll(Vector2 pos, float notches)
    {
        Build();
        var under = Raycast(pos);
        for (var t = under?.Transform; t != null; t = t.Parent)
        {
            var comps = t.Entity.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IUIScrollHandler h && comps[i] is Behaviour { IsActiveAndEnabled: true }) { h.OnPointerScroll(notches); return; }
        }
    }

    static IUIDragHandler? FindDragHandler(Entity from)
    {
        for (var t = from.Transform; t != null; t = t.Parent)
        {
            var comps = t.Entity.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IUIDragHandler d && comps[i] is Behaviour { IsActiveAndEnabled: true }) return d;
        }
        return null;
    }

    static void Send<T>(Entity e, Action<T> call) where T : class
    {
        var comps = e.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
            if (comps[i] is T h && comps[i] is Behaviour { IsActiveAndEnabled: true }) call(h);
    }

    void IHostModule.OnSceneUnloading(Scene scene)
    {
        _pressed = null; _dragTarget = null; _capture = null; _dragging = false;
    }
}
