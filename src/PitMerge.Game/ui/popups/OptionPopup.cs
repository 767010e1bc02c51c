/*
 * Reuses the settings dialog for the pause screen. Build lets the generic base builder make the
 * frame, switches and close button, then adds the three buttons below. It makes no language row,
 * so the base's language steps find null and do nothing. Every button closes through ProcHide,
 * whose base version saves the switches first.
 */
using System.Numerics;
using PitMerge.Engine;
using PitMerge.Engine.UI;

namespace PitMerge.Game;

/// <summary>The pause dialog: the two switches of the settings, and resume, restart and home.</summary>
public class OptionPopup : OptionLobbyPopup
{
    public override void SetupDialog()
    {
        base.SetupDialog();
        if (_nameLb != null) _nameLb.Text = PopupLook.Capt("pause");
    }

    public override void OnClickSoundBt()
    {
        // The click comes before the toggle, the reverse of the base class, so it is played under
        // the old mute setting.
        PopupLook.Click();
        ToggleSound();
    }

    public override void OnClickEffectBt()
    {
        PopupLook.Click();
        ToggleEffect();
    }

    public void OnClickPlayBt()
    {
        PopupLook.Click();
        ProcHide(BtResultType.kCancel, null);
    }

    public void OnClickRestartBt()
    {
        PopupLook.Click();
        ProcHide(BtResultType.kOk, null);
        // The manager is looked up when the callback runs; without one, no event is sent.
        GameMgrUtil.info.battle.ProcessPlayCountAndTime(() => GameMgr.Instance?.PushEventMsg(new EventMsg(GameEventType.Restart)));
    }

    public void OnClickHomeBt()
    {
        PopupLook.Click();
        ProcHide(BtResultType.kOk, null);
        GameMgrUtil.info.battle.ProcessPlayCountAndTime(() => GameMgr.Instance?.PushEventMsg(new EventMsg(GameEventType.GoToLobby)));
    }

    public override void OnClickCloseBt()
    {
        PopupLook.Click();
        ProcHide(BtResultType.kCancel, null);
    }

    public static new Entity Build()
    {
        var size = new Vector2(580, 640);
        var root = Build<OptionPopup>("OptionPopup", "pause", size, out var body);
        var p = root.GetComponent<OptionPopup>()!;
        // For a height of 640 this is -150, and the lower row sits at -255. The two 224-wide
        // buttons at -118 and 118 span the same 460 as the one above, with a gap of 12.
        float y = -size.Y / 2 + 170;
        UiBuild.Button(body, "PlayBt", "bt_green", PopupLook.Capt("ui_resume"), new Vector2(0, y), new Vector2(460, 88), 4, p.OnClickPlayBt);
        UiBuild.Button(body, "RestartBt", "bt_blue", PopupLook.Capt("ui_restart"), new Vector2(-118, y - 105), new Vector2(224, 88), 4, p.OnClickRestartBt);
        UiBuild.Button(body, "HomeBt", "bt_yellow", PopupLook.Capt("ui_home"), new Vector2(118, y - 105), new Vector2(224, 88), 4, p.OnClickHomeBt);
        return root;
    }
}
