/*
 * Shows a message dialog whose text, optional title and back-key rule come from a MsgPopupData,
 * and whose buttons follow the dialog type. Build creates the frame with both button rows; Show
 * stores the data, and SetupDialog fills the labels and switches on the row that fits. The buttons
 * and the back key end in ProcHide, which carries OK or cancel as the result.
 */
using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Ui.Popups;

/// <summary>
/// A message with no button, one confirm button or confirm and cancel, by the dialog type. The
/// exit question of the back key is one of these.
/// </summary>
public class MsgPopup : GamePopup
{
    public UILabel? _contentLb;
    public UILabel? _titleLb;
    public UILabel? _okLb;
    /// <summary>
    /// Index 0 is the OK label and index 1 the cancel label; Build fills them in that order and
    /// SetupDialog relies on it.
    /// </summary>
    public UILabel?[] _okCancelLb = new UILabel?[2];
    public Entity? _okUi;
    public Entity? _okCancelUi;
    public Entity? _titleEffectUi;
    protected MsgPopupData? _msgPopupData;

    public MsgPopupData? msgPopupData => _msgPopupData;

    public override void Show(PopupBtType dialogType, int baseDepth, int popupIdx, int myPopupCnt, PopupData? popupData,
        PopupManagerCallback? finishCb, PopupFinishCallback? closeFinishCb)
    {
        // Stored before the base call, so the data is in place for any setup that runs from there.
        // Data of another type becomes null, which gives an empty message and no title.
        _msgPopupData = popupData as MsgPopupData;
        base.Show(dialogType, baseDepth, popupIdx, myPopupCnt, popupData, finishCb, closeFinishCb);
    }

    public override void SetupDialog()
    {
        base.SetupDialog();
        if (_contentLb != null) _contentLb.Text = _msgPopupData?._content ?? "";
        var titleCapt = _msgPopupData?._titleCapt;
        bool hasTitle = !string.IsNullOrEmpty(titleCapt);
        if (_titleLb != null)
        {
            _titleLb.Entity.SetActive(hasTitle);
            if (hasTitle) _titleLb.Text = PopupKit.Capt(titleCapt!);
        }
        // Each case sets both rows, so a dialog shown again with another type keeps no button from
        // the last time.
        switch (_dialogType)
        {
            case PopupBtType.kOkCancel:
                _okUi?.SetActive(false);
                _okCancelUi?.SetActive(true);
                if (_okCancelLb.Length > 0 && _okCancelLb[0] != null) _okCancelLb[0]!.Text = PopupKit.Capt("ok");
                if (_okCancelLb.Length > 1 && _okCancelLb[1] != null) _okCancelLb[1]!.Text = PopupKit.Capt("cancel");
                break;
            case PopupBtType.kOk:
                _okCancelUi?.SetActive(false);
                _okUi?.SetActive(true);
                if (_okLb != null) _okLb.Text = PopupKit.Capt("ok");
                break;
            case PopupBtType.kNoBtn:
                _okCancelUi?.SetActive(false);
                _okUi?.SetActive(false);
                break;
        }
    }

    /// <summary>Replaces the text of the open message.</summary>
    public void ChangeMsg(string msg)
    {
        // Changes the label only, not the stored data, so a later SetupDialog brings the first
        // text back.
        if (_contentLb != null) _contentLb.Text = msg ?? "";
    }

    public void OnClickOk()
    {
        PopupKit.PlayClickSound();
        ProcHide(BtResultType.kOk, null);
    }

    public void OnClickCancel()
    {
        PopupKit.PlayClickSound();
        ProcHide(BtResultType.kCancel, null);
    }

    public override void OnClickBackBt()
    {
        // With no data the comparison is false and the key closes the dialog. The result is cancel
        // even when the only button is OK.
        if (_msgPopupData?._disableBackBt == true) return;
        ProcHide(BtResultType.kCancel, null);
    }

    static readonly Vector2 kSize = new(560, 420);

    /// <summary>The template: title plate, message, a one-button and a two-button row.</summary>
    public static Entity Build() => Build<MsgPopup>("MsgPopup", kSize);

    internal static Entity Build<T>(string name, Vector2 size) where T : MsgPopup, new()
    {
        var root = PopupKit.Frame(name, size, out var body, out var title);
        var p = root.AddComponent<T>();
        p._mainPanel = root.GetComponent<UIPanel>();
        p._titleLb = title;
        p._contentLb = UiBuild.Label(body, "Content", "", new Vector2(0, 30), new Vector2(size.X - 70, size.Y - 200), 32, 3);
        p._contentLb.Multiline = true;
        // Both rows share this height because only one is visible at a time: for a height of 420,
        // y is -210 + 70 = -140.
        float y = -size.Y / 2 + 70;
        var ok = UiBuild.Node(body, "OkUi");
        var okBt = UiBuild.Button(ok.Transform, "OkBt", "bt_green", "OK", new Vector2(0, y), new Vector2(240, 88), 4, p.OnClickOk);
        p._okLb = okBt.Transform.Find("Label")!.Entity.GetComponent<UILabel>();
        p._okUi = ok;
        var two = UiBuild.Node(body, "OkCancelUi");
        var yes = UiBuild.Button(two.Transform, "OkBt", "bt_green", "OK", new Vector2(-130, y), new Vector2(230, 88), 4, p.OnClickOk);
        var no = UiBuild.Button(two.Transform, "CancelBt", "bt_gray", "Cancel", new Vector2(130, y), new Vector2(230, 88), 4, p.OnClickCancel);
        p._okCancelLb = [yes.Transform.Find("Label")!.Entity.GetComponent<UILabel>(), no.Transform.Find("Label")!.Entity.GetComponent<UILabel>()];
        p._okCancelUi = two;
        return root;
    }
}
