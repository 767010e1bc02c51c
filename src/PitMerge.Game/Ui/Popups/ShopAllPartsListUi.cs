/*
 * Sells one car part for gold from a tile of the all-parts grid. The owning popup sets the id,
 * index and owner and calls Refresh, which works out the price and whether the balance covers it.
 * A click buys at that stored price and then reports to the owner, which refreshes the visible
 * tiles because the purchase can change the balance and prices.
 */
using System.Globalization;
using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Ui.Popups;

/// <summary>One part of the all-parts grid: its icon, level and gold price, bought straight into a free slot.</summary>
public sealed class ShopAllPartsListUi : Behaviour
{
    public const string kPath = "Prefabs/Ui/Etc/ShopAllPartsListUi";

    public UILabel? _buyLb, _lvLb;
    public UISprite? _iconSp;
    public UIButton? _buyBt;
    public int ListIdx { get; set; }
    public string _id = "";
    public Popup? _owner;
    /// <summary>
    /// The price as of the last Refresh: the one shown is the one charged.
    /// </summary>
    double _cost;

    public double cost => _cost;

    public void SetInfo(Popup owner, int listIdx, string id)
    {
        _owner = owner;
        ListIdx = listIdx;
        _id = id;
        Refresh();
    }

    /// <summary>The gold price of part <paramref name="part"/> now: doubling per level above the level's own buy part.</summary>
    public static double Cost(Res.CarPart part)
    {
        var res = ResourceMgr.Instance!;
        var info = GameMgrUtil.info;
        var levelRow = res.levelLoader.GetData(info.invenInfo.Level().ToString(CultureInfo.InvariantCulture));
        var basePart = res.carPartLoader.GetData(levelRow?._buyPartId);
        var money = res.moneyLoader.GetData(info.storeInfo.data._moneyId);
        // Without a base part the part's own level is used, which makes the factor 2^0 = 1.
        int baseLv = basePart?._lv ?? part._lv;
        // With a base level of 3, a part of level 5 and store values of 100 and 20, the price is
        // 2^2 * 120 = 480. A part below the base level would cost a fraction of the base price.
        return Math.Pow(2, part._lv - baseLv) * (info.storeInfo.data._reqGold + (money?._addMoney ?? 0));
    }

    public void Refresh()
    {
        var part = ResourceMgr.Instance!.carPartLoader.GetData(_id);
        // An unknown id leaves the tile, its price and its button as they were.
        if (part == null) return;
        if (_iconSp != null) _iconSp.SpriteName = part._iconName;
        if (_lvLb != null) _lvLb.Text = part._lv.ToString(CultureInfo.InvariantCulture);
        _cost = Cost(part);
        if (_buyLb != null) _buyLb.Text = CommonUtil.BigNumberText(_cost);
        var inven = GameMgrUtil.info.invenInfo;
        // A balance equal to the price is enough.
        if (_buyBt != null) _buyBt.IsEnabled = inven.Balance() >= _cost;
    }

    public void OnClickBuyBt()
    {
        PopupKit.PlayClickSound();
        var part = ResourceMgr.Instance!.carPartLoader.GetData(_id);
        if (part != null) GameMgrUtil.info.BuyPart(_cost, part);
        // Comes after the purchase, so that the owner's refresh reads the new balance.
        _owner?.OnSelectItem(Entity);
    }

    /// <summary>The button greys only for want of gold: a tap says so.</summary>
    public void OnClickDisabledBuyBt() => ShortMessage.Show(ShortMessage.NotEnough(MoneyType.Gold));

    public static Entity Build()
    {
        var root = new Entity(nameof(ShopAllPartsListUi));
        var ui = root.AddComponent<ShopAllPartsListUi>();
        UiBuild.Sprite(root.Transform, "Bg", "slot_bg", new Vector2(0, 20), new Vector2(160, 160), 2, sliced: true);
        ui._iconSp = UiBuild.Sprite(root.Transform, "Icon", "icon_part_motor_1", new Vector2(0, 28), new Vector2(120, 120), 3);
        var lvBg = UiBuild.Sprite(root.Transform, "LvBg", "badge_red", new Vector2(-52, 76), new Vector2(52, 52), 4);
        ui._lvLb = UiBuild.Label(lvBg.Transform, "Lv", "", new Vector2(0, 2), new Vector2(44, 40), 28, 5, Color.White, bold: true, effect: UILabelEffect.Shadow);
        ui._buyBt = UiBuild.Button(root.Transform, "BuyBt", "bt_green", "", new Vector2(0, -88), new Vector2(160, 64), 4, ui.OnClickBuyBt);
        ui._buyBt.DisabledSprite = "bt_gray";
        // A disabled button reports taps through this separate event, so OnClickBuyBt is not the
        // handler that answers them.
        ui._buyBt.OnClickDisabled += ui.OnClickDisabledBuyBt;
        UiBuild.Sprite(ui._buyBt.Transform, "Icon", "icon_gold", new Vector2(-50, 2), new Vector2(40, 40), 6);
        ui._buyLb = UiBuild.Label(ui._buyBt.Transform, "Label", "", new Vector2(16, 3), new Vector2(100, 46), 28, 6, Color.White, bold: true, effect: UILabelEffect.Shadow);
        return root;
    }
}
