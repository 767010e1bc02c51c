/*
 * Shows a hint dialog whose hand slides to the highlighted part over and over. The loop has no
 * counter: the tween's end calls FinishedTw, which schedules MoveHand after a pause, and MoveHand
 * rewinds and plays the tween, whose end starts the next round. Both the OK button and the back
 * key leave through Close, which drops the waiting restart before hiding.
 */
using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Ui.Popups;

/// <summary>A hint dialog with a pointing hand that moves again and again, half a second apart.</summary>
public class TutorialPopup : GamePopup
{
    public const float kPauseSec = 0.5f;

    public TweenPosition? _posTw;
    protected TutorialPopupData? _popupData;
    DelayedCall? _moveHand;

    /// <summary>
    /// True during the pause between two movements, false while the hand is moving.
    /// </summary>
    public bool handPending => _moveHand != null && IsInvoking(_moveHand);

    public override void Show(PopupBtType dialogType, int baseDepth, int popupIdx, int myPopupCnt, PopupData? popupData,
        PopupManagerCallback? finishCb, PopupFinishCallback? closeFinishCb)
    {
        _popupData = popupData as TutorialPopupData;
        base.Show(dialogType, baseDepth, popupIdx, myPopupCnt, popupData, finishCb, closeFinishCb);
    }

    public override void SetupDialog()
    {
        // Uses the depth of the tutorial description dialog, set before the base method lays out
        // the dialog from it.
        _baseDepth = TutorialDescPopup.kDepth;
        base.SetupDialog();
    }

    /// <summary>The hand has arrived: move it again a little later.</summary>
    public void FinishedTw()
    {
        // Replaces a restart that is still waiting, so two finish reports cannot start the hand
        // twice.
        if (_moveHand != null) CancelInvoke(_moveHand);
        _moveHand = Invoke(MoveHand, kPauseSec);
    }

    public void MoveHand()
    {
        _moveHand = null;
        if (_posTw == null) return;
        // The tween stands at its end after a run; without the rewind, playing forward would have
        // no distance left.
        _posTw.ResetToBeginning();
        _posTw.PlayForward();
    }

    public void OnClickOkBt()
    {
        PopupKit.PlayClickSound();
        Close();
    }

    public override void OnClickBackBt() => Close();

    void Close()
    {
        // A restart left waiting would still fire and move the hand while the dialog is closing.
        if (_moveHand != null) { CancelInvoke(_moveHand); _moveHand = null; }
        ProcHide(BtResultType.kCancel, null);
    }

    public static Entity Build()
    {
        var size = new Vector2(560, 420);
        var root = PopupKit.Frame("TutorialPopup", size, out var body, out var title);
        var p = root.AddComponent<TutorialPopup>();
        p._mainPanel = root.GetComponent<UIPanel>();
        title.Text = PopupKit.Capt("ui_tutorial");
        var target = UiBuild.Sprite(body, "Target", "slot_highlight", new Vector2(0, -10), new Vector2(130, 130), 2, sliced: true);
        UiBuild.Sprite(target.Transform, "Part", "icon_part_motor_1", Vector2.Zero, new Vector2(100, 100), 3);
        // The pointer comes in from the left and stops at the part.
        var hand = UiBuild.Sprite(body, "Hand", "icon_arrow_right", new Vector2(-150, -10), new Vector2(72, 72), 5);
        var tw = hand.Entity.AddComponent<TweenPosition>();
        // The hand travels 70 units to the right in 0.6 s; with the 0.5 s pause one round takes
        // about 1.1 s.
        tw.From = new Vector3(-170, -10, 0); tw.To = new Vector3(-100, -10, 0);
        tw.Duration = 0.6f; tw.Curve = UITweenCurve.EaseInOut;
        // This link keeps the loop going; without it the hand would move once and stop.
        tw.OnFinished += p.FinishedTw;
        p._posTw = tw;
        UiBuild.Button(body, "OkBt", "bt_green", PopupKit.Capt("ok"), new Vector2(0, -size.Y / 2 + 70), new Vector2(240, 88), 4, p.OnClickOkBt);
        return root;
    }
}
