using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Ui.Popups;

/// <summary>
/// The offline earnings, shown when the player comes back. The gold was already credited (and
/// saved) when the time away was settled, so closing the game with this dialog open loses nothing;
/// the counter rises when the flying coins arrive, and a watched advertisement adds the same amount
/// again then. The dialog cannot be closed before the coins fly (close and back start them instead).
/// </summary>
public sealed class AfkMoneyPopup : GamePopup
{
    public UILabel? _titleLb;
    public UILabel? _moneyLb;
    public UILabel? _earnedMoneyLb;
    public Entity? _earnedMoneyUi;
    public Entity? _closeBt;
    public UIButton? _doubleEarnBt;
    public UISprite? _bgSp;
    public TweenPosition? _earnedMoneySp;
    AdsMoneyPopupData? _popupData;
    bool _earnedDouble;
    bool _credited;
    double _held;
    public readonly double moneyMulti = 2;

    public AdsMoneyPopupData? popupData => _popupData;
    public bool earnedDouble => _earnedDouble;

    double Money => _popupData?._money ?? 0;

    public override void Show(PopupBtType dialogType, int baseDepth, int popupIdx, int myPopupCnt, PopupData? popupData,
        PopupManagerCallback? finishCb, PopupFinishCallback? closeFinishCb)
    {
        _popupData = popupData as AdsMoneyPopupData;
        _held = Money;
        UiContext.Current.MoneyInFlight.Hold(_held, 0);
        base.Show(dialogType, baseDepth, popupIdx, myPopupCnt, popupData, finishCb, closeFinishCb);
    }

    void Land()
    {
        UiContext.Current.MoneyInFlight.Land(_held, 0);
        _held = 0;
    }

    // Closed by force (a scene change): the counter shows everything again.
    protected override void OnDestroy()
    {
        if (Host.HasCurrent) Land();
        base.OnDestroy();
    }

    public override void SetupDialog()
    {
        base.SetupDialog();
        if (_titleLb != null) _titleLb.Text = PopupKit.Capt("welcome_back");
        if (_moneyLb != null) _moneyLb.Text = PopupKit.Plus(Money);
        if (_earnedMoneyLb != null) _earnedMoneyLb.Text = PopupKit.Plus(Money);
        SetActive(_doubleEarnBt, CommonUtil.ConnectingInternet());
        if (_earnedMoneySp != null && _popupData != null) _earnedMoneySp.To = _popupData._targetPos;
    }

    protected override void Update()
    {
        base.Update();
        RefreshAdButton(_doubleEarnBt);
    }

    public void OnClickCloseBt()
    {
        PopupKit.PlayClickSound();
        OnClickBackBt();
    }

    /// <summary>Enter takes the gold (the green button beside the advertisement one).</summary>
    protected override string? MainButtonName => "CloseBt";

    public override void OnClickBackBt()
    {
        if (adShowing) return;
        SetActive(_doubleEarnBt, false);
        ProcEarnDisp();
    }

    public void ProcEarnDisp()
    {
        SetActive(_closeBt, false);
        if (_bgSp != null) _bgSp.Alpha = 0.5f;
        _moneyLb?.Entity.SetActive(false);   // the earned amount pops up in its place
        SetActive(_earnedMoneyUi, true);
    }

    public void OnClickDoubleEarnBt()
    {
        WatchAd(_doubleEarnBt, watched => After(0.1f, watched ? ProcDoubleEarnDisp : ProcEarnDisp), evenIfClosed: true);
    }

    public void ProcDoubleEarnDisp()
    {
        ProcEarnDisp();
        _earnedDouble = true;
        if (_earnedMoneyLb != null) _earnedMoneyLb.Text = PopupKit.Plus(Money * moneyMulti);
    }

    public void FinishEarnedMoneyTw()
    {
        SetActive(_earnedMoneyUi, false);
        if (!_credited)
        {
            _credited = true;
            if (_earnedDouble) GameMgrUtil.info.invenInfo.AddMoney(MoneyType.Gold, Money * (moneyMulti - 1));
        }
        Land();
        ProcHide(BtResultType.kOk, _earnedDouble);
    }

    public static Entity Build()
    {
        var size = new Vector2(600, 640);
        var p = PopupKit.Frame<AfkMoneyPopup>(nameof(AfkMoneyPopup), size, "", out var body);
        var root = p.Entity;
        p._titleLb = PopupKit.TitleLabel(root);
        p._bgSp = PopupKit.Background(root);
        UiBuild.Sprite(body, "Car", "icon_car_compact", new Vector2(0, 150), new Vector2(150, 150), 3);
        UiBuild.Label(body, "Desc", PopupKit.Capt("ui_offline_desc"), new Vector2(0, 40), new Vector2(500, 80), 28, 3);
        UiBuild.Sprite(body, "AmountBg", "panel_inner", new Vector2(0, -50), new Vector2(420, 100), 2, sliced: true);
        p._moneyLb = PopupKit.AmountRow(body, "Money", "icon_gold", new Vector2(0, -50), PopupKit.Gold);
        p._doubleEarnBt = PopupKit.AdButton(body, PopupKit.Capt("ui_double"), new Vector2(-130, -200), new Vector2(240, 96), p.OnClickDoubleEarnBt);
        p._closeBt = UiBuild.Button(body, "CloseBt", "bt_green", PopupKit.Capt("ui_get"), new Vector2(130, -200), new Vector2(240, 96), 4, p.OnClickCloseBt).Entity;
        var earned = EarnedUi.Build(root.Transform, new Vector2(0, -50), ("icon_gold", PopupKit.Gold));
        p._earnedMoneyUi = earned.Root;
        p._earnedMoneyLb = earned.Labels[0];
        p._earnedMoneySp = earned.IconTweens[0];
        p._earnedMoneySp.OnFinished += p.FinishEarnedMoneyTw;
        return root;
    }
}
