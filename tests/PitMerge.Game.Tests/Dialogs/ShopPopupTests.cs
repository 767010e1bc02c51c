/*
 * Tests the shop dialog and the grid of all parts. Shop rows are found by their index in the shop
 * table, which also indexes the cool-downs; the tests tap a row, answer the advertisement if there
 * is one, and compare money, slots and button state. Rows do not follow changes made directly to
 * the inventory, so tests call Refresh or OnSelectItem before reading a button again.
 */
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Tests.Dialogs;

public sealed class ShopPopupTests : IDisposable
{
    readonly DialogFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Inactive rows are skipped because they may keep an old index, and Single fails if two shown
    /// rows claim the same offer.
    /// </summary>
    ShopListUi Row(ShopPopup p, int listIdx) => p.listUis.Single(r => r.Entity.ActiveSelf && r.ListIdx == listIdx);

    [Fact]
    public void AdOfferCoolsDownAfterAWatchedAdAndCountsDownEverySecond()
    {
        var p = _f.Open<ShopPopup>(PopupType.ShopPopup);
        var row = Row(p, 0);   // gold for an advertisement, 300 s cool-down
        Assert.Equal(PopupKit.Capt("ui_free"), row._nextCostLb!.Text);
        Assert.True(row._nextCostBt!.IsEnabled);
        double gold0 = _f.Inven.Balance();
        row.OnClickBt();
        _f.Ads.Answer(true);
        Assert.True(_f.Inven.Balance() > gold0);
        row.Refresh();
        // 300 s is written as minutes and seconds without padding, hence 5:0. One second later 299
        // s gives 4:59.
        Assert.Equal("5:0", row._nextCostLb.Text);
        Assert.False(row._nextCostBt.IsEnabled);
        _f.Run(1.0f);
        Assert.Equal("4:59", row._nextCostLb.Text);
        _f.Run(1.0f);
        Assert.Equal("4:58", row._nextCostLb.Text);

        // Shortens the wait for offer 0 to 1.5 s; the 3 s run passes it, and the row must free
        // itself without a call to Refresh.
        _f.Info.storeInfo.data._coolTime[0] = 1.5f;
        _f.Run(3f);
        Assert.Equal(PopupKit.Capt("ui_free"), row._nextCostLb.Text);
        Assert.True(row._nextCostBt.IsEnabled);
    }

    [Fact]
    public void SkippedAdGrantsNothingAndStartsNoCoolDown()
    {
        var p = _f.Open<ShopPopup>(PopupType.ShopPopup);
        var row = Row(p, 1);   // gems for an advertisement
        double gem0 = _f.Inven.Gem();
        row.OnClickBt();
        _f.Ads.Answer(false);
        _f.Run(0.5f);
        Assert.Equal(gem0, _f.Inven.Gem());
        Assert.Equal(PopupKit.Capt("ui_free"), row._nextCostLb!.Text);
        Assert.Equal(0, _f.Info.storeInfo.ShopCoolTime(1));
    }

    [Fact]
    public void TabsHoldTheFreeOffersAndTheGemOffersEachWithItsPlaceInTheTable()
    {
        var p = _f.Open<ShopPopup>(PopupType.ShopPopup);
        var shop = ResourceMgr.Instance!.shopLoader;
        // Sorted, so the comparison concerns which offers are shown and not the order of the rows.
        int[] Shown() => p.listUis.Where(r => r.Entity.ActiveSelf).Select(r => r.ListIdx).Order().ToArray();
        // The expected split is read from the table's IsAds flag, so the test holds when offers
        // are added or moved.
        var ads = Enumerable.Range(0, shop._ids.Count).Where(i => shop.GetData(shop._ids[i])!.IsAds).ToArray();
        Assert.Equal(ads, Shown());
        p.ClickTab(1);
        Assert.Equal(Enumerable.Range(0, shop._ids.Count).Except(ads), Shown());
        Assert.All(p.listUis.Where(r => r.Entity.ActiveSelf), r => Assert.Equal(shop._ids[r.ListIdx], r.id));
    }

    [Fact]
    public void PartBoxGivesMorePartsForItsGemsThanThePart()
    {
        var shop = ResourceMgr.Instance!.shopLoader;
        var part = shop.GetData("shop_gem_part")!;
        var box = shop.GetData("shop_gem_part_pack")!;
        Assert.True(box._count > part._count);
        Assert.True(box._reward / (double)box._count < part._reward / (double)part._count, "the box is the cheaper way to a part");
        // For gem offers _reward is the price. Adding the difference leaves exactly that price, so
        // the purchase must end at zero gems.
        _f.Inven.AddGem(box._reward - _f.Inven.Gem());
        // Slots and waiting parts are counted together, so it does not matter where each bought
        // part lands.
        int before = _f.Inven.Slots().Count(s => s != null) + _f.Inven.waitParts.Count;
        _f.Info.ShopReward(shop._ids.IndexOf("shop_gem_part_pack"));
        Assert.Equal(0, _f.Inven.Gem());
        Assert.Equal(before + box._count, _f.Inven.Slots().Count(s => s != null) + _f.Inven.waitParts.Count);
    }

    [Fact]
    public void GemOfferNeedsTheGemsAndAFreeSlot()
    {
        var p = _f.Open<ShopPopup>(PopupType.ShopPopup);
        p.ClickTab(1);
        var row = Row(p, 3);   // a part for 30 gems
        // Leaves 29 gems, one short of the price. The 31 added later make 60, and the purchase
        // leaves 30.
        _f.Inven.AddMoney(MoneyType.Gem, -_f.Inven.Gem() + 29);
        row.Refresh();
        Assert.False(row._nextCostBt!.IsEnabled);
        Assert.Equal("30", row._nextCostLb!.Text);
        Assert.False(row._moneyLb!.Entity.ActiveSelf);

        _f.Inven.AddMoney(MoneyType.Gem, 31);
        row.Refresh();
        Assert.True(row._nextCostBt.IsEnabled);
        row.OnClickBt();
        Assert.Equal(30, _f.Inven.Gem());

        // The 30 gems left would pay for another part, so once the slots are filled only the lack
        // of room can disable the button.
        var slots = _f.Inven.Slots();
        for (int i = 0; i < slots.Count; i++) if (string.IsNullOrEmpty(slots[i])) slots[i] = "part_01";
        p.OnSelectItem(-1);
        Assert.False(row._nextCostBt.IsEnabled);
    }

    [Fact]
    public void PartsGridListsThePartsAboveTheLevelsBuyPart()
    {
        // The grid starts one above the buy part: index 4 at level 9 gives 5 to 9.
        _f.Inven.data._level = 9;   // the level's buy part has row index 4
        var p = _f.Open<ShopAllPartsPopup>(PopupType.ShopAllPartsPopup);
        var parts = ResourceMgr.Instance!.carPartLoader;
        Assert.Equal(new[] { 5, 6, 7, 8, 9 }, p.items.Select(id => parts.GetData(id)!._resIdx));
        Assert.Equal(5, p.listUis.Count(u => u.Entity.ActiveSelf));
    }

    [Fact]
    public void SevenPartsFillThreeGridRowsTheLastWithOne()
    {
        _f.Inven.data._level = 12;
        var p = _f.Open<ShopAllPartsPopup>(PopupType.ShopAllPartsPopup);
        Assert.Equal(7, p.items.Count);
        // Counts the active cells in each row of the scroll list; rows without any are dropped
        // before comparing, which leaves 7 = 3 + 3 + 1.
        var perRow = p._uiWrap!.Rows
            .Select(r => ScrollListRows.RowLoader(r.Entity)._itemList.Count(i => i.ActiveSelf))
            .ToList();
        Assert.Equal(new[] { 3, 3, 1 }, perRow.Where(n => n > 0));
        Assert.Equal(7, p.listUis.Count(u => u.Entity.ActiveSelf));
    }

    [Fact]
    public void PriceDoublesPerLevelAndBuyingPutsThePartIntoAFreeSlot()
    {
        _f.Inven.data._level = 9;
        var p = _f.Open<ShopAllPartsPopup>(PopupType.ShopAllPartsPopup);
        var store = _f.Info.storeInfo.data;
        double basePrice = store._reqGold + ResourceMgr.Instance!.moneyLoader.GetData(store._moneyId)!._addMoney;
        var item = p.listUis.Single(u => u.Entity.ActiveSelf && u.ListIdx == 1);   // two levels above the buy part
        // The price doubles with each level above the buy part, so index 1, two levels up, costs 2
        // * 2 = 4 times the base price.
        Assert.Equal(4 * basePrice, item.cost);

        // Sets the gold to one below the price, and the next step adds that one: a balance equal
        // to the price is enough.
        _f.Inven.AddMoney(MoneyType.Gold, -_f.Inven.Balance() + item.cost - 1);
        p.OnSelectItem(item.Entity);
        Assert.False(item._buyBt!.IsEnabled);
        _f.Inven.AddMoney(MoneyType.Gold, 1);
        p.OnSelectItem(item.Entity);
        Assert.True(item._buyBt.IsEnabled);
        // Asked before buying, because the part must land in the slot that was the first found
        // empty.
        int free = _f.Inven.FindEmptySlot();
        item.OnClickBuyBt();
        Assert.Equal(0, _f.Inven.Balance());
        Assert.Equal(item._id, _f.Inven.GetSlotPart(free));
        Assert.False(item._buyBt.IsEnabled);   // refreshed after the purchase

        // Every slot full: the button still follows the gold alone, and a tap buys nothing.
        for (int i = 0; i < _f.Inven.MaxSlots(); i++) _f.Inven.Slots()[i] = "part_01";
        _f.Inven.AddMoney(MoneyType.Gold, 1e9);
        p.OnSelectItem(item.Entity);
        Assert.True(item._buyBt.IsEnabled);
        item.OnClickBuyBt();
        Assert.Equal(1e9, _f.Inven.Balance());
    }
}
