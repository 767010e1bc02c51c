/*
 * Draws one row of the shop and carries out its purchase. SetInfo binds the row to an offer and
 * draws the picture and the name; Refresh then draws what depends on the player's state:
 * description, price and whether the button can be pressed. A delayed call repeats Refresh every
 * second while the offer's cool-down is above zero, then stops by itself. A click grants the offer
 * at once for gems, or after a watched video, and then tells the owning popup so that the other
 * rows redraw too.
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
/// One shop offer: an advertisement offer gives currency for a watched advertisement and then
/// cools down (the button counts down every second); any other offer sells a part for gems.
/// </summary>
public sealed class ShopListUi : Behaviour
{
    public const string kPath = "Prefabs/Ui/Etc/ShopListUi";

    public UILabel? _nameLb, _descLb;
    public UILabel? _moneyLb;
    public UILabel? _nextCostLb;
    public UISprite? _iconSp, _moneyIconSp;
    public UIButton? _nextCostBt;
    /// <summary>
    /// Position in the whole shop table, not in the visible tab. Cool-down and reward are both
    /// looked up by it, so a tab-relative number would pay out a different offer.
    /// </summary>
    public int ListIdx { get; set; }
    string _id = "";
    Popup? _owner;
    /// <summary>
    /// The pending redraw, or null when none is waiting. ScheduleRepeat cancels it before making
    /// another, so one row does not run two countdowns.
    /// </summary>
    DelayedCall? _repeat;

    public string id => _id;
    /// <summary>True for an offer paid by watching an advertisement.</summary>
    public bool IsAdOffer => Row?.IsAds == true;

    /// <summary>
    /// Looked up again at each use, so it follows _id when the row is bound to another offer. It
    /// can be null, and callers have to test for that.
    /// </summary>
    Res.Shop? Row => ResourceMgr.Instance?.shopLoader.GetData(_id);

    public void SetInfo(Popup owner, int listIdx, string id)
    {
        _owner = owner;
        ListIdx = listIdx;
        _id = id;
        var row = Row;
        if (row != null)
        {
            if (_iconSp != null) _iconSp.SpriteName = row._iconName;
            if (_nameLb != null) _nameLb.Text = PopupKit.Capt(row._name);
            if (_moneyIconSp != null) _moneyIconSp.SpriteName = row._buyIconName;
        }
        Refresh();
        // Started for either kind of offer; RefreshRepeat decides after one second whether another
        // tick is needed.
        ScheduleRepeat(1f);
    }

    void ScheduleRepeat(float seconds)
    {
        if (_repeat != null) CancelInvoke(_repeat);
        _repeat = Invoke(RefreshRepeat, seconds);
    }

    public void Refresh()
    {
        var row = Row;
        if (row == null) return;
        var info = GameMgrUtil.info;
        if (row.IsAds)
        {
            double amount = info.ShopAdsAmount(row);
            string text = CommonUtil.BigNumberText(amount);
            if (_descLb != null) _descLb.Text = string.Format(PopupKit.Capt(row._desc), text);
            if (_moneyLb != null) { _moneyLb.Entity.SetActive(true); _moneyLb.Text = text; }
            float c = info.storeInfo.ShopCoolTime(ListIdx);
            // A cool-down of exactly 0 counts as ready. At 0 the button is enabled with the
            // "ui_free" caption; at 65 it is disabled and shows those 65 seconds through MinSec.
            bool ready = c <= 0;
            if (_nextCostBt != null) _nextCostBt.IsEnabled = ready;
            if (_nextCostLb != null) _nextCostLb.Text = ready ? PopupKit.Capt("ui_free") : PopupKit.MinSec(c);
        }
        else
        {
            if (_descLb != null) _descLb.Text = PopupKit.Capt(row._desc);
            _moneyLb?.Entity.SetActive(false);
            // For a gem offer _reward is the price. With a price of 50, exactly 50 gems are
            // enough, but a full inventory (FindEmptySlot below 0) still disables the button.
            bool can = info.invenInfo.Gem() >= row._reward && info.invenInfo.FindEmptySlot() >= 0;
            if (_nextCostBt != null) _nextCostBt.IsEnabled = can;
            if (_nextCostLb != null) _nextCostLb.Text = row._reward.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void RefreshRepeat()
    {
        // This call has just fired, so it is forgotten before a new one can be scheduled.
        _repeat = null;
        Refresh();
        if (GameMgrUtil.info.storeInfo.ShopCoolTime(ListIdx) > 0) ScheduleRepeat(1f);
    }

    public void OnClickBt()
    {
        var row = Row;
        if (row == null) return;
        if (row.IsAds)
        {
            // Copied because the scrolling list can bind this row to another offer while the video
            // plays; the reward must go to the offer that was tapped.
            int idx = ListIdx;
            UiContext.Current.RewardAds.ShowVideo(watched =>
            {
                if (!watched) return;
                // Granted before the IsDestroyed test, so a watched video is paid for even if the
                // popup was closed meanwhile. Only the redrawing needs a living row.
                GameMgrUtil.info.ShopReward(idx);
                if (IsDestroyed) return;
                // The one-second tick ended when the cool-down reached zero. This restarts it, so
                // the button greys and begins counting down shortly after the reward.
                ScheduleRepeat(0.1f);
                _owner?.OnSelectItem(idx);
            });
        }
        else
        {
            GameMgrUtil.info.ShopReward(ListIdx);
            // The owner's OnSelectItem skips the row with this index, so the row has to redraw
            // itself.
            Refresh();
            _owner?.OnSelectItem(ListIdx);
        }
    }

    /// <summary>A tap on a greyed gem offer says what is missing; a cooling advertisement offer shows its wait already.</summary>
    public void OnClickDisabledBt()
    {
        var row = Row;
        if (row == null || row.IsAds) return;
        ShortMessage.ShowWhyNoBuy(GameMgrUtil.info.invenInfo.FindEmptySlot() >= 0, MoneyType.Gem);
    }

    public static Entity Build()
    {
        var root = new Entity(nameof(ShopListUi));
        var ui = root.AddComponent<ShopListUi>();
        UiBuild.Sprite(root.Transform, "Bg", "slot_bg", Vector2.Zero, new Vector2(520, 140), 2, sliced: true);
        UiBuild.Sprite(root.Transform, "IconBg", "circle_white", new Vector2(-190, 0), new Vector2(110, 110), 3, new Color(1f, 1f, 1f, 0.55f));
        ui._iconSp = UiBuild.Sprite(root.Transform, "Icon", "icon_shop_gold", new Vector2(-190, 0), new Vector2(100, 100), 4);
        ui._nameLb = UiBuild.Label(root.Transform, "Name", "", new Vector2(-125, 34), new Vector2(215, 40), 30, 4, bold: true, pivot: UIPivot.Left);
        ui._nameLb.Alignment = UITextAlignment.Left;
        ui._descLb = UiBuild.Label(root.Transform, "Desc", "", new Vector2(-125, -18), new Vector2(200, 64), 22, 4, pivot: UIPivot.Left);
        ui._descLb.Alignment = UITextAlignment.Left;
        ui._moneyLb = UiBuild.Label(root.Transform, "Money", "", new Vector2(-190, -52), new Vector2(120, 32), 24, 6, PopupKit.Gold, bold: true, effect: UILabelEffect.Outline);
        ui._nextCostBt = UiBuild.Button(root.Transform, "NextCostBt", "bt_green", "", new Vector2(178, 0), new Vector2(150, 86), 4, ui.OnClickBt);
        ui._nextCostBt.DisabledSprite = "bt_gray";
        ui._nextCostBt.OnClickDisabled += ui.OnClickDisabledBt;
        // The sprite names given here are starting pictures; SetInfo replaces the offer icon and
        // this price icon from the table row.
        ui._moneyIconSp = UiBuild.Sprite(ui._nextCostBt.Transform, "Icon", "icon_ads", new Vector2(-44, 2), new Vector2(42, 42), 6);
        ui._nextCostLb = UiBuild.Label(ui._nextCostBt.Transform, "Label", "", new Vector2(20, 3), new Vector2(92, 56), 28, 6, Color.White, bold: true, effect: UILabelEffect.Shadow);
        return root;
    }
}
