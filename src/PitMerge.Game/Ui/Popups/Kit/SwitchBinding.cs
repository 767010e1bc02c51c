using PitMerge.Engine.UI;

namespace PitMerge.Game.Ui.Popups.Kit;

/// <summary>
/// Ties a toolkit switch to a handler so that a tap and a call of the handler behave alike: the
/// handler flips the stored flag and shows it; setting the switch from code does not call back.
/// </summary>
internal sealed class SwitchBinding
{
    readonly UIToggle? _toggle;
    readonly Func<bool> _stored;
    readonly Action _onClick;
    bool _syncing;

    public SwitchBinding(UIToggle? toggle, Func<bool> stored, Action onClick)
    {
        _toggle = toggle; _stored = stored; _onClick = onClick;
        if (_toggle != null) _toggle.OnChange += v => { if (!_syncing && v != _stored()) _onClick(); };
    }

    /// <summary>Shows <paramref name="value"/> without calling the handler.</summary>
    public void Show(bool value)
    {
        if (_toggle == null) return;
        _syncing = true;
        try { _toggle.Value = value; }
        finally { _syncing = false; }
    }

    public bool Value => _toggle?.Value ?? _stored();
}
