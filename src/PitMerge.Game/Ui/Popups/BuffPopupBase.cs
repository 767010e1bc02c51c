/*
 * Runs a dialog that sells a timed buff for gems or for a watched advertisement. Both ways end in
 * ProcRewardSec, which the derived class implements to grant the buff and close; it also supplies
 * the text of the added time through RewardSecText. SetupDialog fills the labels, Update keeps the
 * advertisement button current, and the static BuildBuff creates the layout and wires its buttons
 * to the handlers here.
 */
using System.Globalization;
using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Ui.Popups;

/// <summary>
/// What the two buff dialogs share: a gem price, the time the purchase adds, an advertisement
/// button that grants the buff for a watched advertisement, and a close button.
/// </summary>
public abstract class BuffPopupBase : GamePopup
{
    public UILabel? _titleLb, _descLb;
    public UILabel? _gemLb;
    public UILabel? _rewardSecLb;
    /// <summary>
    /// Null unless BuildBuff was called with withRemain. It is built empty and this class does not
    /// write to it, so a derived class has to check for null and set the text.
    /// </summary>
    public UILabel? _remainSecLb;
    public Entity? _closeBt;
    public UIButton? _doubleEarnBt;
    /// <summary>The gem price button: with too few gems a tap only clicks.</summary>
    public UIButton? _gemBt;
    public UISprite? _bgSp;
    LvUpPopupData? _popupData;

    public LvUpPopupData? popupData => _popupData;

    /// <summary>
    /// Read from the settings at each use, so the label and the charge come from the same value.
    /// </summary>
    protected static double ReqGem => ResourceMgrUtil.SettingLoader._reqSpeedGem;

    /// <summary>The seconds the purchase adds, as the label shows them.</summary>
    protected abstract string RewardSecText();
    /// <summary>Grants the buff and closes.</summary>
    public abstract void ProcRewardSec();

    public override void Show(PopupBtType dialogType, int baseDepth, int popupIdx, int myPopupCnt, PopupData? popupData,
        PopupManagerCallback? finishCb, PopupFinishCallback? closeFinishCb)
    {
        // Stored before the base call so that it is available to whatever runs from there; data of
        // another type becomes null.
        _popupData = popupData as LvUpPopupData;
        base.Show(dialogType, baseDepth, popupIdx, myPopupCnt, popupData, finishCb, closeFinishCb);
    }

    public override void SetupDialog()
    {
        base.SetupDialog();
        if (_rewardSecLb != null) _rewardSecLb.Text = string.Format(PopupKit.Capt("ui_plus_seconds"), RewardSecText());
        if (_gemLb != null) _gemLb.Text = ReqGem.ToString(CultureInfo.InvariantCulture);
        // Without a connection the advertisement button is hidden and the gem button remains.
        SetActive(_doubleEarnBt, CommonUtil.ConnectingInternet());
    }

    protected override void Update()
    {
        base.Update();
        RefreshAdButton(_doubleEarnBt);
    }

    public void OnClickAdsBt()
    {
        // A watched advertisement grants the buff even if the dialog was closed meanwhile.
        WatchAd(_doubleEarnBt, watched => { if (watched) ProcRewardSec(); }, evenIfClosed: true);
    }

    public void OnClickGemBt()
    {
        PopupKit.PlayClickSound();
        // A tap that arrives once the dialog has closed must not charge the gems a second time.
        if (isClosed) return;
        var inven = GameMgrUtil.info.invenInfo;
        // Read once, so the amount checked is the amount taken.
        double price = ReqGem;
        // Having exactly the price is enough; with less, nothing is taken and the dialog stays
        // open.
        if (inven.Gem() < price) return;
        // The price is booked as a negative amount before the buff is granted, since ProcRewardSec
        // also closes the dialog.
        inven.AddMoney(MoneyType.Gem, -price);
        ProcRewardSec();
    }

    public void OnClickCloseBt()
    {
        PopupKit.PlayClickSound();
        OnClickBackBt();
    }

    /// <summary>"{0} minutes" for whole minutes, else "{0} seconds".</summary>
    protected static string Duration(double seconds)
    {
        // Negative, infinite and NaN values become 0, and fractions are cut off, so 90.7 counts as
        // 90.
        long s = double.IsFinite(seconds) && seconds > 0 ? (long)seconds : 0;
        // 120 gives 2 minutes and 90 gives 90 seconds. The s > 0 test keeps zero in the seconds
        // form, because 0 % 60 is also 0.
        return s % 60 == 0 && s > 0
            ? string.Format(PopupKit.Capt("ui_minutes"), s / 60)
            : string.Format(PopupKit.Capt("ui_seconds"), s);
    }

    /// <summary>The common layout; <paramref name="withRemain"/> adds the remaining-time line.</summary>
    protected static T BuildBuff<T>(string titleCapt, string icon, string desc, bool withRemain) where T : BuffPopupBase, new()
    {
        var size = new Vector2(600, 720);
        // The entity is named after the derived type, so each buff dialog gets its own name from
        // the shared layout.
        var p = PopupKit.Frame<T>(typeof(T).Name, size, PopupKit.Capt(titleCapt), out var body);
        var root = p.Entity;
        p._titleLb = PopupKit.TitleLabel(root);
        p._bgSp = PopupKit.Background(root);
        var ic = UiBuild.Sprite(body, "Icon", icon, new Vector2(0, 185), new Vector2(150, 150), 3);
        var pulse = ic.Entity.AddComponent<TweenScale>();
        // PingPong swings the icon between normal size and 108 percent, 0.6 seconds each way, for
        // as long as it runs.
        pulse.From = Vector3.One; pulse.To = new Vector3(1.08f, 1.08f, 1); pulse.Duration = 0.6f; pulse.Style = UITweenStyle.PingPong; pulse.Curve = UITweenCurve.EaseInOut;
        p._descLb = UiBuild.Label(body, "Desc", desc, new Vector2(0, 65), new Vector2(500, 84), 28, 3);
        UiBuild.Sprite(body, "RewardBg", "panel_inner", new Vector2(0, -35), new Vector2(420, 76), 2, sliced: true);
        p._rewardSecLb = UiBuild.Label(body, "RewardSec", "", new Vector2(0, -33), new Vector2(400, 56), 38, 4, new Color(0.35f, 0.9f, 0.45f), bold: true, effect: UILabelEffect.Outline);
        if (withRemain)
        {
            UiBuild.Label(body, "RemainTitle", PopupKit.Capt("ui_remaining"), new Vector2(-60, -105), new Vector2(220, 40), 26, 3, pivot: UIPivot.Center);
            p._remainSecLb = UiBuild.Label(body, "RemainSec", "", new Vector2(90, -105), new Vector2(140, 40), 30, 3, bold: true);
        }
        p._doubleEarnBt = PopupKit.AdButton(body, PopupKit.Capt("ui_watch_ad"), new Vector2(-135, -225), new Vector2(250, 96), p.OnClickAdsBt);
        // The button's own caption stays empty; the gem icon and the price label are added as its
        // children, and SetupDialog writes the price.
        var gemBt = UiBuild.Button(body, "GemBt", "bt_blue", "", new Vector2(135, -225), new Vector2(250, 96), 4, p.OnClickGemBt);
        p._gemBt = gemBt;
        UiBuild.Sprite(gemBt.Transform, "Icon", "icon_gem", new Vector2(-60, 2), new Vector2(60, 60), 6);
        p._gemLb = UiBuild.Label(gemBt.Transform, "Label", "", new Vector2(30, 3), new Vector2(130, 60), 38, 6, Color.White, bold: true, effect: UILabelEffect.Shadow);
        // Attached to the root, unlike the other buttons, which sit in the body.
        p._closeBt = PopupKit.CloseButton(root.Transform, size, p.OnClickCloseBt, side: 72).Entity;
        return p;
    }
}
