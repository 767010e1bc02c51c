using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Ui.Popups;

/// <summary>
/// The cover over the screen while a web request runs: a message without buttons and a longer
/// line under it. The popup manager keeps it and shows it again; the back key does nothing.
/// </summary>
public class ConnectingPopup : MsgPopup, IConnectingPopup
{
    public UILabel? _subMsgLb;

    public override void SetupDialog()
    {
        base.SetupDialog();
        if (_subMsgLb != null) _subMsgLb.Text = PopupKit.Capt("connecting_by_delay_server");
    }

    public void SetActiveSubMsg(bool active, string? testMsg)
    {
        _subMsgLb?.Entity.SetActive(active);
        if (string.IsNullOrEmpty(testMsg) || _contentLb == null) return;
        var content = _msgPopupData?._content ?? "";
        var extra = string.Format("\n{0}", testMsg);
        // The first showing already carries the line in its message; never show it twice.
        _contentLb.Text = content.EndsWith(extra, StringComparison.Ordinal) ? content : content + extra;
    }

    public override void OnClickBackBt() { }

    public static new Entity Build()
    {
        var root = Build<ConnectingPopup>("ConnectingPopup", new Vector2(560, 360));
        var p = root.GetComponent<ConnectingPopup>()!;
        var body = root.Transform.Find("Frame/Body")!;
        p._contentLb!.Transform.LocalPosition = new Vector3(0, 50, 0);
        p._contentLb.Size = new Vector2(480, 120);
        var spinner = UiBuild.Sprite(body, "Spinner", "icon_settings", new Vector2(0, -40), new Vector2(64, 64), 4);
        var spin = spinner.Entity.AddComponent<TweenAlpha>();
        spin.From = 1; spin.To = 0.25f; spin.Duration = 0.6f; spin.Style = UITweenStyle.PingPong;
        p._subMsgLb = UiBuild.Label(body, "SubMsg", "", new Vector2(0, -115), new Vector2(480, 70), 24, 3, new Color(0.35f, 0.38f, 0.5f));
        p._subMsgLb.Multiline = true;
        return root;
    }
}
