namespace PitMerge.Engine.UI;

public enum UIButtonState { Normal, Pressed, Disabled }

/// <summary>
/// A clickable widget: tints its target (and swaps its sprite, when names are given) for the
/// normal, pressed and disabled looks, and calls its click handlers. A disabled button takes
/// touches (so nothing behind it reacts) but does nothing.
/// </summary>
public class UIButton : Behaviour, IUIPointerHandler
{
    bool _isEnabled = true;
    bool _pressed;
    Color? _normalColor;
    UIWidget? _target;
    /// <summary>The widget that shows the state and takes the touches; the widget on this entity unless set.</summary>
    public UIWidget? Target
    {
        get => _target;
        set
        {
            _target = value;
            if (value == null) return;
            value.Touchable = true;
            _normalColor ??= value.Color;
            if (value is UISprite s) NormalSprite ??= s.SpriteName;
        }
    }
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.55f, 0.55f, 0.55f);
    /// <summary>The sprites of each look; a change shows at once.</summary>
    public string? NormalSprite { get => _normalSprite; set { _normalSprite = value; Apply(); } }
    public string? PressedSprite { get => _pressedSprite; set { _pressedSprite = value; Apply(); } }
    public string? DisabledSprite { get => _disabledSprite; set { _disabledSprite = value; Apply(); } }
    string? _normalSprite, _pressedSprite, _disabledSprite;
    /// <summary>Grow or shrink a little while pressed.</summary>
    public float PressedScale { get; set; } = 0.95f;
    /// <summary>Grow a little while a mouse rests over it (enabled only), so the player sees what a click would press.</summary>
    public float HoverScale { get; set; } = 1.05f;
    bool _hovered;

    /// <summary>A mouse rests over the button (set by the UI's hit test).</summary>
    public bool Hovered
    {
        get => _hovered;
        set { if (_hovered == value) return; _hovered = value; ApplyScale(); }
    }

    public event Action? OnClick;
    /// <summary>A tap on the button while it is disabled, so the screen can say why it cannot act.</summary>
    public event Action? OnClickDisabled;

    public bool IsEnabled
    {
        get => _isEnabled;
        set { if (_isEnabled == value) return; _isEnabled = value; ApplyScale(); Apply(); }
    }

    public UIButtonState State => !_isEnabled ? UIButtonState.Disabled : _pressed ? UIButtonState.Pressed : UIButtonState.Normal;

    protected override void Awake()
    {
        if (_target == null) Target = GetComponent<UIWidget>();
    }

    protected override void Start() => Apply();

    /// <summary>The colour of the normal look (the target's colour when the button woke).</summary>
    public Color NormalColor { get => _normalColor ?? Color.White; set { _normalColor = value; Apply(); } }

    void Apply()
    {
        if (Target == null) return;
        var state = State;
        var baseColor = NormalColor;
        Target.Color = state switch
        {
            UIButtonState.Pressed => baseColor * PressedColor,
            UIButtonState.Disabled => baseColor * DisabledColor,
            _ => baseColor,
        };
        if (Target is UISprite s)
        {
            string? name = state switch
            {
                UIButtonState.Pressed => PressedSprite ?? NormalSprite,
                UIButtonState.Disabled => DisabledSprite ?? NormalSprite,
                _ => NormalSprite,
            };
            if (name != null) s.SpriteName = name;
        }
    }

    void IUIPointerHandler.OnPointerPress(bool pressed)
    {
        bool now = pressed && _isEnabled;
        if (now == _pressed) return;
        _pressed = now;
        ApplyScale();
        Apply();
    }

    // The scale the button has of its own (a layout's, a tween's), taken while it is neither pressed nor hovered.
    System.Numerics.Vector3 _ownScale;
    bool _scaled;

    void ApplyScale()
    {
        float f = _pressed ? PressedScale : _hovered && _isEnabled ? HoverScale : 1f;
        if (!_scaled)
        {
            if (f == 1f) return;
            _ownScale = Transform.LocalScale;
            _scaled = true;
        }
        Transform.LocalScale = _ownScale * new System.Numerics.Vector3(f, f, 1);
        if (f == 1f) _scaled = false;
    }

    /// <summary>A key standing in for a tap: a click when enabled, else the disabled tap's feedback.</summary>
    public void Press()
    {
        if (!_isEnabled) { OnClickDisabled?.Invoke(); return; }
        Click();
    }

    void IUIPointerHandler.OnPointerClick()
    {
        if (!_isEnabled) { OnClickDisabled?.Invoke(); return; }
        Click();
    }

    /// <summary>Runs the click as if the player had tapped the button.</summary>
    public void Click()
    {
        if (!_isEnabled) return;
        UIModule.Of(Entity.Host).RaiseButtonClicked(this);
        OnClick?.Invoke();
        OnClicked();
    }

    protected virtual void OnClicked() { }
}

/// <summary>An on/off switch: a click flips it (or, in a group, turns it on and the others off).</summary>
public sealed class UIToggle : UIButton
{
    bool _value;
    /// <summary>Toggles with the same group above 0 under one parent behave as radio buttons.</summary>
    public int Group { get; set; }
    /// <summary>Shown while on, hidden while off (the check mark).</summary>
    public UIWidget? ActiveWidget { get; set; }
    public event Action<bool>? OnChange;

    public bool Value
    {
        get => _value;
        set
        {
            if (_value == value) { Show(); return; }
            _value = value;
            if (value && Group > 0 && Transform.Parent != null)
            {
                var p = Transform.Parent;
                for (int i = 0; i < p.ChildCount; i++)
                {
                    var other = p.GetChild(i).Entity.GetComponent<UIToggle>();
                    if (other != null && other != this && other.Group == Group) other.Value = false;
                }
            }
            Show();
            OnChange?.Invoke(value);
        }
    }

    void Show() { if (ActiveWidget != null) ActiveWidget.Alpha = _value ? 1f : 0f; }

    protected override void OnClicked()
    {
        if (Group > 0) Value = true; else Value = !_value;
    }
}

/// <summary>A bar that shows a value from 0 to 1 by filling its foreground sprite.</summary>
public sealed class UIProgressBar : Behaviour
{
    float _value = 1f;
    float _fullWidth = -1;
    /// <summary>The bar's part that shows the value: filled, or (when sliced) made narrower from its pivot.</summary>
    public UISprite? Foreground { get; set; }
    /// <summary>The thumb moved along with the fill end, when there is one.</summary>
    public UIWidget? Thumb { get; set; }
    public event Action<float>? OnChange;

    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
            bool changed = v != _value;
            _value = v;
            Apply();
            if (changed) OnChange?.Invoke(v);
        }
    }

    protected override void Start() => Apply();

    void Apply()
    {
        if (Foreground == null) return;
        if (Foreground.Type == UISpriteType.Sliced)
        {
            if (_fullWidth < 0) _fullWidth = Foreground.Width;
            var b = Foreground.Border * Foreground.PixelSize;
            Foreground.Width = _value <= 0 ? 0 : MathF.Max(b.X + b.Z, _fullWidth * _value);
            Foreground.Alpha = _value <= 0 ? 0 : 1;
        }
        else
        {
            if (Foreground.Type != UISpriteType.Filled) Foreground.Type = UISpriteType.Filled;
            Foreground.FillAmount = _value;
        }
        if (Thumb != null)
        {
            var r = Foreground.LocalRect;
            var local = Foreground.Transform.LocalPosition;
            Thumb.Transform.LocalPosition = local + new System.Numerics.Vector3(r.X + r.Width * _value, r.Y + r.Height / 2, 0);
        }
    }
}
