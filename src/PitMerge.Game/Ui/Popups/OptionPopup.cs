/*
 * Offers the race's pause menu on top of the settings dialog: the base class supplies the sound
 * and effect switches and saves them on closing, and this class adds resume, restart and home.
 * Resume and the close button report cancel; restart and home report OK and then hand an event to
 * the game manager. Build adds none of the garage rows, so the base's setup skips their null
 * fields.
 */
using System.Numerics;
using PitMerge.Game.Core;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Ui.Popups;

/// <summary>The pause dialog: the two switches of the settings, and resume, restart and home.</summary>
public class OptionPopup : OptionLobbyPopup
{
    public override void SetupDialog()
    {
        base.SetupDialog();
        if (_nameLb != null) _nameLb.Text = PopupKit.Capt("pause");
    }

    public override void OnClickSoundBt()
    {
        // Unlike in the base, the click is requested before the flip, so the old mute setting
        // still applies to it.
        PopupKit.PlayClickSound();
        ToggleSound();
    }

    public override void OnClickEffectBt()
    {
        PopupKit.PlayClickSound();
        ToggleEffect();
    }

    /// <summary>Enter resumes the race.</summary>
    protected override string? MainButtonName => "PlayBt";

    public void OnClickPlayBt()
    {
        PopupKit.PlayClickSound();
        ProcHide(BtResultType.kCancel, null);
    }

    public void OnClickRestartBt()
    {
        PopupKit.PlayClickSound();
        ProcHide(BtResultType.kOk, null);
        // The event is pushed from the callback, so its timing is up to ProcessPlayCountAndTime;
        // the dialog has been told to hide before that.
        GameMgrUtil.info.battle.ProcessPlayCountAndTime(() => GameMgr.Instance?.PushEventMsg(new EventMsg(GameEventType.Restart)));
    }

    public void OnClickHomeBt()
    {
        PopupKit.PlayClickSound();
        ProcHide(BtResultType.kOk, null);
        GameMgrUtil.info.battle.ProcessPlayCountAndTime(() => GameMgr.Instance?.PushEventMsg(new EventMsg(GameEventType.GoToLobby)));
    }

    public override void OnClickCloseBt()
    {
        PopupKit.PlayClickSound();
        ProcHide(BtResultType.kCancel, null);
    }

    public static new Entity Build()
    {
        var size = new Vector2(580, 640);
        var root = Build<OptionPopup>("OptionPopup", "pause", size, out var body, out _);
        var p = root.GetComponent<OptionPopup>()!;
        // Resume sits at -320 + 170 = -150 and the pair below at -255.
        float y = -size.Y / 2 + 170;
        UiBuild.Button(body, "PlayBt", "bt_green", PopupKit.Capt("ui_resume"), new Vector2(0, y), new Vector2(460, 88), 4, p.OnClickPlayBt);
        UiBuild.Button(body, "RestartBt", "bt_blue", PopupKit.Capt("ui_restart"), new Vector2(-118, y - 105), new Vector2(224, 88), 4, p.OnClickRestartBt);
        UiBuild.Button(body, "HomeBt", "bt_yellow", PopupKit.Capt("ui_home"), new Vector2(118, y - 105), new Vector2(224, 88), 4, p.OnClickHomeBt);
        return root;
    }
}
