/*
 * Shows an amount of gold or another currency and plays a flight of coin icons before closing
 * itself. SetupDialog fills the icons and texts from the popup data and starts the flight through
 * ProcEarnDisp; the finish event of the last icon's tween then calls FinishEarnedMoneyTw, which
 * closes with kOk. Cancelling goes through OnClickBackBt, which obeys _canClose, so a caller that
 * wants to close has to set that flag first. Build makes the entity tree, fills the public fields
 * and wires the buttons and the tween to these methods.
 */
using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Ui.Popups;

/// <summary>
/// Announces an amount of gold or gems that its opener credits itself: the coins fly at once and
/// the dialog closes with OK when they arrive, or with Cancel from the close button.
/// </summary>
public sealed class AdsMoneyPopup : GamePopup
{
    public UILabel? _titleLb;
    public UILabel? _moneyLb;
    public UILabel? _earnedMoneyLb;
    public Entity? _earnedMoneyUi;
    public Entity? _closeBt;
    public UIButton? _doubleEarnBt;
    public UISprite? _iconSp;
    public UISprite? _bgSp;
    public UISprite[] _iconSps = [];
    AdsMoneyPopupData? _popupData;
    /// <summary>
    /// Starts false, so the back action is ignored while the coins fly. The end of the flight, the
    /// close button and an unwatched advertisement set it.
    /// </summary>
    bool _canClose;

    public AdsMoneyPopupData? popupData => _popupData;
    public bool canClose => _canClose;

    public override void Show(PopupBtType dialogType, int baseDepth, int popupIdx, int myPopupCnt, PopupData? popupData,
        PopupManagerCallback? finishCb, PopupFinishCallback? closeFinishCb)
    {
        // Stored before the base call so that whatever runs from there already finds it; data of
        // another type becomes null and counts as zero gold.
        _popupData = popupData as AdsMoneyPopupData;
        base.Show(dialogType, baseDepth, popupIdx, myPopupCnt, popupData, finishCb, closeFinishCb);
    }

    public override void SetupDialog()
    {
        base.SetupDialog();
        // Missing data counts as gold; a type other than Gold gets the ticket icon.
        string sprite = (_popupData?._type ?? MoneyType.Gold) == MoneyType.Gold ? "icon_gold" : "icon_ticket";
        if (_iconSp != null) _iconSp.SpriteName = sprite;
        foreach (var sp in _iconSps)
        {
            sp.SpriteName = sprite;
            var tw = sp.GetComponent<TweenPosition>();
            // Without data each tween keeps the end point it was built with.
            if (tw != null && _popupData != null) tw.To = _popupData._targetPos;
        }
        string text = PopupKit.Plus(_popupData?._money ?? 0);
        if (_moneyLb != null) _moneyLb.Text = text;
        if (_earnedMoneyLb != null) _earnedMoneyLb.Text = text;
        ProcEarnDisp();
    }

    public void ProcEarnDisp()
    {
        SetActive(_closeBt, false);
        SetActive(_earnedMoneyUi, true);
    }

    public void OnClickDoubleEarnBt()
    {
        if (adShowing) return;
        // Blocks the back action until the advertisement has reported its outcome.
        _canClose = false;
        WatchAd(_doubleEarnBt, watched =>
        {
            // After a watched advertisement closing stays blocked until FinishEarnedMoneyTw.
            // Otherwise the flag is set first, since OnClickBackBt would do nothing without it,
            // and the dialog closes with kCancel.
            if (watched) After(0.1f, ProcEarnDisp);
            else
            {
                _canClose = true;
                OnClickBackBt();
            }
        });
    }

    public void OnClickCloseBt()
    {
        PopupKit.PlayClickSound();
        _canClose = true;
        OnClickBackBt();
    }

    /// <summary>Enter takes the gold (the green button beside the advertisement one).</summary>
    protected override string? MainButtonName => "CloseBt";

    public override void OnClickBackBt()
    {
        if (_canClose) ProcHide(BtResultType.kCancel, null);
    }

    public void FinishEarnedMoneyTw()
    {
        SetActive(_earnedMoneyUi, false);
        _canClose = true;
        // Calls ProcHide directly, because OnClickBackBt would report kCancel to the opener.
        ProcHide(BtResultType.kOk, null);
    }

    public static Entity Build()
    {
        var size = new Vector2(560, 560);
        var p = PopupKit.Frame<AdsMoneyPopup>(nameof(AdsMoneyPopup), size, PopupKit.Capt("ui_reward"), out var body);
        var root = p.Entity;
        p._titleLb = PopupKit.TitleLabel(root);
        p._bgSp = PopupKit.Background(root);
        UiBuild.Sprite(body, "AmountBg", "panel_inner", new Vector2(0, 40), new Vector2(420, 200), 2, sliced: true);
        p._iconSp = UiBuild.Sprite(body, "Icon", "icon_gold", new Vector2(0, 80), new Vector2(110, 110), 3);
        p._moneyLb = UiBuild.Label(body, "Money", "", new Vector2(0, -10), new Vector2(380, 64), 46, 4, PopupKit.Gold, bold: true, effect: UILabelEffect.Outline);
        p._doubleEarnBt = PopupKit.AdButton(body, PopupKit.Capt("ui_double"), new Vector2(-125, -180), new Vector2(230, 92), p.OnClickDoubleEarnBt);
        p._closeBt = UiBuild.Button(body, "CloseBt", "bt_green", PopupKit.Capt("ui_get"), new Vector2(125, -180), new Vector2(230, 92), 4, p.OnClickCloseBt).Entity;
        var earned = EarnedUi.Build(root.Transform, new Vector2(0, -10), ("icon_gold", PopupKit.Gold));
        // A few coins fly together, one after another.
        for (int i = 1; i < 4; i++)
        {
            var sp = UiBuild.Sprite(earned.Root.Transform, "FlyIcon" + i, "icon_gold", new Vector2(-110 + i * 25, -10 - i * 12), new Vector2(64, 64), 12);
            var tw = sp.Entity.AddComponent<TweenPosition>();
            tw.From = sp.Transform.LocalPosition; tw.To = tw.From + new Vector3(0, 500, 0);
            // The delays are 0.53, 0.61 and 0.69 seconds with one shared duration, so these three
            // land 0.08 seconds apart. The icon added last also lands last of them, which the
            // finish handler on the last list element relies on.
            tw.Delay = 0.45f + i * 0.08f; tw.Duration = EarnedUi.kFlightSec; tw.Curve = UITweenCurve.EaseIn;
            earned.Icons.Add(sp);
            earned.IconTweens.Add(tw);
        }
        p._earnedMoneyUi = earned.Root;
        p._earnedMoneyLb = earned.Labels[0];
        p._iconSps = earned.Icons.ToArray();
        // The last coin to land ends the animation.
        earned.IconTweens[^1].OnFinished += p.FinishEarnedMoneyTw;
        return root;
    }
}
