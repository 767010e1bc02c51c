using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Core.Persistence;

namespace PitMerge.Game.Ui.Popups.Kit;

/// <summary>
/// The garage settings' desktop switches: amounts as powers of ten (1.23e15) instead of letters, and
/// no sound while the window is behind others or minimised. Both are kept in the store at once.
/// </summary>
public sealed class DesktopSwitches
{
    public UIToggle? _notationToggle, _muteToggle;
    SwitchBinding? _notation, _mute;

    static GameContext Run => GameContext.Current;
    static AudioSystem Audio => AudioSystem.Current;

    /// <summary>Adds the two switch rows (grow the dialog by two <see cref="DialogRows.RowStep"/>).</summary>
    public static DesktopSwitches Add(DialogRows rows)
    {
        var s = new DesktopSwitches
        {
            _notationToggle = rows.Switch("Notation", PopupKit.Capt("ui_notation_scientific"), "icon_gold"),
            _muteToggle = rows.Switch("MuteInBackground", PopupKit.Capt("ui_mute_background"), "icon_sound"),
        };
        s._notation = new SwitchBinding(s._notationToggle, () => Run.Notation == NumberNotation.Scientific, s.OnClickNotationBt);
        s._mute = new SwitchBinding(s._muteToggle, () => Audio.MuteInBackground, s.OnClickMuteBt);
        return s;
    }

    /// <summary>Shows the stored choices (when the dialog opens).</summary>
    public void Show()
    {
        _notation?.Show(Run.Notation == NumberNotation.Scientific);
        _mute?.Show(Audio.MuteInBackground);
    }

    public void OnClickNotationBt()
    {
        Run.Notation = Run.Notation == NumberNotation.Scientific ? NumberNotation.Letters : NumberNotation.Scientific;
        _notation?.Show(Run.Notation == NumberNotation.Scientific);
        // The screens write their amounts again in the new notation.
        GameMgr.Instance?.PushEventMsg(new EventMsg(GameEventType.UpdateUi));
        PopupKit.PlayClickSound();
    }

    public void OnClickMuteBt()
    {
        Audio.MuteInBackground = !Audio.MuteInBackground;
        SaveMgr.SaveMuteInBackground(Audio.MuteInBackground);
        _mute?.Show(Audio.MuteInBackground);
        PopupKit.PlayClickSound();
    }
}
