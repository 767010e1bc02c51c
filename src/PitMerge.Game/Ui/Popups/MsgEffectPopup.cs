/*
 * Shows a message dialog whose title and picture appear only when the popup data supplies them.
 * Build assembles the entity tree once and wires the widgets into the component's fields; Show
 * then keeps the typed data, and SetupDialog fills the widgets from it. The confirm button closes
 * with kOk and the back action with kCancel, unless the data disables back.
 */
using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Ui.Popups;

/// <summary>A message with an optional picture and title, and a confirm button.</summary>
public class MsgEffectPopup : GamePopup
{
    public UILabel? _titleLb;
    public UILabel? _contentLb;
    public UISprite? _contentSp;
    protected MsgEffectPopupData? _popupData;

    public override void Show(PopupBtType dialogType, int baseDepth, int popupIdx, int myPopupCnt, PopupData? popupData,
        PopupManagerCallback? finishCb, PopupFinishCallback? closeFinishCb)
    {
        // Data of another type becomes null, which SetupDialog treats as an empty message. It is
        // stored before base.Show so that anything run from there already sees it.
        _popupData = popupData as MsgEffectPopupData;
        base.Show(dialogType, baseDepth, popupIdx, myPopupCnt, popupData, finishCb, closeFinishCb);
    }

    public override void SetupDialog()
    {
        base.SetupDialog();
        if (_contentLb != null) _contentLb.Text = _popupData?._content ?? "";
        var sprite = _popupData?._spriteName;
        if (_contentSp != null)
        {
            // Only the picture is switched; the glow behind it is a separate sprite and stays
            // visible.
            _contentSp.Entity.SetActive(!string.IsNullOrEmpty(sprite));
            if (!string.IsNullOrEmpty(sprite)) _contentSp.SpriteName = sprite;
        }
        if (_titleLb != null)
        {
            var capt = _popupData?._titleCapt;
            _titleLb.Entity.SetActive(!string.IsNullOrEmpty(capt));
            if (!string.IsNullOrEmpty(capt)) _titleLb.Text = PopupKit.Capt(capt!);
        }
    }

    public void OnOkBt() => ProcHide(BtResultType.kOk, null);

    /// <summary>
    /// With no data the flag compares as null, not true, so back still closes. The confirm button
    /// ignores the flag.
    /// </summary>
    public override void OnClickBackBt()
    {
        if (_popupData?._disableBackBt == true) return;
        ProcHide(BtResultType.kCancel, null);
    }

    public static Entity Build()
    {
        var size = new Vector2(560, 560);
        var root = PopupKit.Frame("MsgEffectPopup", size, out var body, out var title);
        var p = root.AddComponent<MsgEffectPopup>();
        // The untyped Frame returns only the root, so the panel is assigned here.
        p._mainPanel = root.GetComponent<UIPanel>();
        p._titleLb = title;
        UiBuild.Sprite(body, "Glow", "glow", new Vector2(0, 100), new Vector2(240, 240), 2, new Color(1f, 0.9f, 0.5f, 0.8f));
        p._contentSp = UiBuild.Sprite(body, "Picture", null, new Vector2(0, 100), new Vector2(150, 150), 3);
        p._contentLb = UiBuild.Label(body, "Content", "", new Vector2(0, -60), new Vector2(480, 120), 30, 3);
        p._contentLb.Multiline = true;
        // The centre is at -280 + 70 = -210, which leaves 26 units between the 88-high button and
        // the frame's bottom edge.
        var ok = UiBuild.Button(body, "OkBt", "bt_green", "", new Vector2(0, -size.Y / 2 + 70), new Vector2(240, 88), 4, p.OnOkBt);
        UiBuild.Label(ok.Transform, "Label", PopupKit.Capt("ok"), new Vector2(0, 3), new Vector2(210, 70), 32, 6, Color.White, bold: true, effect: UILabelEffect.Shadow);
        return root;
    }
}
