using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.Templates.Effects;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Ui.Popups;

/// <summary>
/// The reward of a new player level (gold, gems, sometimes a slot). The level paid it when it was
/// reached; the dialog shows it, and a watched advertisement pays the gold and gems once more
/// (twice the reward in all, never a second slot). The counters rise when the flying coins arrive,
/// and the dialog then closes by itself.
/// </summary>
public sealed class LvUpMoneyPopup : GamePopup
{
    public UILabel? _titleLb;
    public UILabel? _goldLb, _gemLb;
    public UILabel? _earnedGoldLb, _earnedGemLb;
    public Entity? _earnedMoneyUi;
    public Entity? _closeBt;
    public UIButton? _doubleEarnBt;
    public UISprite? _bgSp;
    /// <summary>The new level's star, behind which the burst plays when the dialog opens.</summary>
    public Transform? _starTf;
    public TweenPosition? _moneySpTw, _gemSpTw;
    LvUpPopupData? _popupData;
    bool _canClose;
    bool _earnedDouble;
    bool _rewarded;
    double _heldGold, _heldGem;

    public LvUpPopupData? popupData => _popupData;
    public bool earnedDouble => _earnedDouble;
    public bool canClose => _canClose;

    double Gold => _popupData?._gold ?? 0;
    double Gem => _popupData?._gem ?? 0;

    public override void Show(PopupBtType dialogType, int baseDepth, int popupIdx, int myPopupCnt, PopupData? popupData,
        PopupManagerCallback? finishCb, PopupFinishCallback? closeFinishCb)
    {
        _popupData = popupData as LvUpPopupData;
        Hold(Gold, Gem);   // paid with the level: the counters wait for the coins
        base.Show(dialogType, baseDepth, popupIdx, myPopupCnt, popupData, finishCb, closeFinishCb);
    }

    void Hold(double gold, double gem)
    {
        UiContext.Current.MoneyInFlight.Hold(gold, gem);
        _heldGold += gold;
        _heldGem += gem;
    }

    void Land()
    {
        UiContext.Current.MoneyInFlight.Land(_heldGold, _heldGem);
        _heldGold = _heldGem = 0;
    }

    // Closed by force (a scene change): the counters show everything again.
    protected override void OnDestroy()
    {
        if (Host.HasCurrent) Land();
        base.OnDestroy();
    }

    public override void SetupDialog()
    {
        base.SetupDialog();
        if (_goldLb != null) _goldLb.Text = PopupKit.Plus(Gold);
        if (_earnedGoldLb != null) _earnedGoldLb.Text = PopupKit.Plus(Gold);
        if (_gemLb != null) _gemLb.Text = PopupKit.Plus(Gem);
        if (_earnedGemLb != null) _earnedGemLb.Text = PopupKit.Plus(Gem);
        SetActive(_doubleEarnBt, CommonUtil.ConnectingInternet());
        if (_starTf != null) ResourceMgr.InstantiateGameObj(UiBurstTemplate.kPath, _starTf.LocalPosition, Quaternion.Identity, _starTf.Parent);
        if (_popupData != null)
        {
            if (_moneySpTw != null) _moneySpTw.To = _popupData._goldPos;
            if (_gemSpTw != null) _gemSpTw.To = _popupData._gemPos;
        }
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
        if (_closeBt != null && !_closeBt.ActiveSelf) return;   // the earning is already on its way
        SetActive(_doubleEarnBt, false);
        ProcEarnDisp();
    }

    void StartEarning()
    {
        SetActive(_closeBt, false);
        if (_bgSp != null) _bgSp.Alpha = 0.5f;
        // The earned amounts pop up where the offered ones were: one text in each place.
        _goldLb?.Entity.SetActive(false);
        _gemLb?.Entity.SetActive(false);
        SetActive(_earnedMoneyUi, true);
    }

    /// <summary>The advertisement's second helping of gold and gems (never a second slot), once per dialog.</summary>
    void RewardAgain()
    {
        if (_rewarded) return;
        _rewarded = true;
        var inven = GameMgrUtil.info.invenInfo;
        inven.AddBalance(Gold);
        inven.AddGem(Gem);
        Hold(Gold, Gem);
    }

    public void ProcEarnDisp() => StartEarning();

    public void OnClickDoubleEarnBt()
    {
        if (adShowing) return;
        _canClose = false;
        WatchAd(_doubleEarnBt, watched =>
        {
            if (watched) After(0.1f, ProcDoubleEarnDisp);
            else
            {
                _canClose = true;
                After(0.1f, ProcEarnDisp);
            }
        }, evenIfClosed: true);
    }

    public void ProcDoubleEarnDisp()
    {
        StartEarning();
        _earnedDouble = true;
        if (_earnedGoldLb != null) _earnedGoldLb.Text = PopupKit.Plus(Gold * 2);
        if (_earnedGemLb != null) _earnedGemLb.Text = PopupKit.Plus(Gem * 2);
        RewardAgain();
    }

    public void FinishEarnedMoneyTw()
    {
        SetActive(_earnedMoneyUi, false);
        Land();
        _canClose = true;
        ProcHide(BtResultType.kOk, _earnedDouble);
    }

    public static Entity Build()
    {
        var size = new Vector2(600, 660);
        var p = PopupKit.Frame<LvUpMoneyPopup>(nameof(LvUpMoneyPopup), size, PopupKit.Capt("ui_level_up"), out var body);
        var root = p.Entity;
        p._titleLb = PopupKit.TitleLabel(root);
        p._bgSp = PopupKit.Background(root);
        var star = UiBuild.Sprite(body, "Star", "icon_level", new Vector2(0, 170), new Vector2(130, 130), 3);
        p._starTf = star.Transform;
        var spin = star.Entity.AddComponent<TweenScale>();
        spin.From = Vector3.One; spin.To = new Vector3(1.1f, 1.1f, 1); spin.Duration = 0.7f; spin.Style = UITweenStyle.PingPong; spin.Curve = UITweenCurve.EaseInOut;
        UiBuild.Label(body, "Reward", PopupKit.Capt("ui_reward"), new Vector2(0, 75), new Vector2(400, 44), 30, 3);
        UiBuild.Sprite(body, "AmountBg", "panel_inner", new Vector2(0, -20), new Vector2(440, 170), 2, sliced: true);
        p._goldLb = PopupKit.AmountRow(body, "Gold", "icon_gold", new Vector2(0, 22), PopupKit.Gold, 42);
        p._gemLb = PopupKit.AmountRow(body, "Gem", "icon_gem", new Vector2(0, -62), PopupKit.Gem, 42);
        p._doubleEarnBt = PopupKit.AdButton(body, PopupKit.Capt("ui_double"), new Vector2(-130, -215), new Vector2(240, 96), p.OnClickDoubleEarnBt);
        p._closeBt = UiBuild.Button(body, "CloseBt", "bt_green", PopupKit.Capt("ui_get"), new Vector2(130, -215), new Vector2(240, 96), 4, p.OnClickCloseBt).Entity;
        var earned = EarnedUi.Build(root.Transform, new Vector2(0, 22), ("icon_gold", PopupKit.Gold), ("icon_gem", PopupKit.Gem));
        p._earnedMoneyUi = earned.Root;
        p._earnedGoldLb = earned.Labels[0];
        p._earnedGemLb = earned.Labels[1];
        p._moneySpTw = earned.IconTweens[0];
        p._gemSpTw = earned.IconTweens[1];
        p._moneySpTw.OnFinished += p.FinishEarnedMoneyTw;
        return root;
    }
}
