using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Ui.Popups;

/// <summary>
/// A message that slides in from the left, rests half a second, slides out to the right and then
/// closes by itself (reporting OK). The back key goes to what lies under it.
/// </summary>
public class MsgSlidingPopup : GamePopup
{
    public const float kSlideSec = 0.35f, kRestSec = 0.5f, kOffX = 4000f;

    public UILabel? _contentLb;
    public UISprite? _contentSp;
    public TweenPosition? _twPos;
    protected MsgEffectPopupData? _popupData;
    protected bool _moveOut;

    public bool moveOut => _moveOut;

    public override void Show(PopupBtType dialogType, int baseDepth, int popupIdx, int myPopupCnt, PopupData? popupData,
        PopupManagerCallback? finishCb, PopupFinishCallback? closeFinishCb)
    {
        _popupData = popupData as MsgEffectPopupData;
        base.Show(dialogType, baseDepth, popupIdx, myPopupCnt, popupData, finishCb, closeFinishCb);
    }

    public override void SetupDialog()
    {
        base.SetupDialog();
        if (_contentLb == null) return;
        _contentLb.Text = _popupData?._content ?? "";
        var p = _contentLb.Transform.LocalPosition;
        var start = new Vector3(-kOffX, p.Y, p.Z);
        _contentLb.Transform.LocalPosition = start;
        if (_twPos == null) return;
        _twPos.Delay = 0;
        _twPos.From = start;
        _twPos.To = new Vector3(0, p.Y, p.Z);
        _twPos.ResetToBeginning();
        _twPos.PlayForward();
    }

    /// <summary>The slide has ended: the first time the message leaves after a rest, the second time the popup closes.</summary>
    public void OnFinishMove()
    {
        if (!_moveOut && _twPos != null && _contentLb != null)
        {
            _moveOut = true;
            var p = _contentLb.Transform.LocalPosition;
            _twPos.Delay = kRestSec;
            _twPos.From = p;
            _twPos.To = new Vector3(kOffX, p.Y, p.Z);
            _twPos.ResetToBeginning();
            _twPos.PlayForward();
            return;
        }
        ProcHide(BtResultType.kOk, null);
    }

    public void OnOkBt() => ProcHide(BtResultType.kOk, null);

    public override void OnClickBackBt() { }
    public override bool PassesBackKeyThrough => true;

    public static Entity Build()
    {
        var root = new Entity("MsgSlidingPopup");
        root.AddComponent<UIPanel>().Depth = 100;
        var p = root.AddComponent<MsgSlidingPopup>();
        p._mainPanel = root.GetComponent<UIPanel>();
        // A ribbon across the screen; only the message moves along it.
        var ribbon = UiBuild.Sprite(root.Transform, "Ribbon", "panel_dark", new Vector2(0, 160), new Vector2(720, 120), 0, new Color(1, 1, 1, 0.85f), sliced: true);
        ribbon.Touchable = true;
        var ok = ribbon.Entity.AddComponent<UIButton>();
        ok.Target = ribbon; ok.PressedScale = 1f;
        ok.OnClick += p.OnOkBt;
        p._contentLb = UiBuild.Label(root.Transform, "Content", "", new Vector2(0, 160), new Vector2(640, 90), 38, 3, Color.White, bold: true, effect: UILabelEffect.Outline);
        p._contentSp = UiBuild.Sprite(p._contentLb.Transform, "Picture", null, new Vector2(-300, 0), new Vector2(72, 72), 4);
        p._contentSp.Entity.SetActive(false);
        var tw = p._contentLb.Entity.AddComponent<TweenPosition>();
        tw.Duration = kSlideSec; tw.Curve = UITweenCurve.EaseOut;
        tw.Enabled = false;
        tw.OnFinished += p.OnFinishMove;
        p._twPos = tw;
        return root;
    }
}
