/*
 * Checks the car upgrade dialog against a headless game host: which upgrades each currency tab
 * lists, what a row shows, and what a purchase changes. Each test sets balances or levels through
 * Inven before the dialog opens, finds rows by upgrade id with Row, and then presses them. Results
 * are read from both sides, the widgets of the row and the level and balance in the inventory, so
 * a display that drifts from the state fails.
 */
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.State;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups;

namespace PitMerge.Game.Tests.Dialogs;

public sealed class CarUpgradePopupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so balances, levels and caught
    /// events start afresh; Dispose takes the fixture's log sink off again.
    /// </summary>
    readonly DialogFixture _f = new();
    public void Dispose() => _f.Dispose();

    InvenInfo Inven => _f.Info.invenInfo;

    CarUpgradePopup Open()
    {
        var p = _f.Open<CarUpgradePopup>(PopupType.CarUpgradePopup);
        _f.Frame();
        return p;
    }

    /// <summary>
    /// Single throws unless exactly one active row carries the id, so a missing or doubled row
    /// fails here; hidden rows are left out of the search.
    /// </summary>
    static CarUpgradeListUi Row(CarUpgradePopup p, string id) => p._listUis.Single(r => r.id == id && r.Entity.ActiveSelf);

    [Fact]
    public void ListsTheGoldUpgradesInTableOrderWithLevelsAndPrices()
    {
        Inven.data._gold = 1000;
        var table = ResourceMgr.Instance!.carUpgradeLoader;
        // The top level is read from the table and set before opening, so the row is first drawn
        // at its maximum whatever number the table holds.
        double top = table.GetData("stat_corner_gold")!._maxLv;
        Inven.GetUpgradeData("stat_corner_gold")._level = top;
        var p = Open();
        Assert.Equal(table._ids.Where(id => table.GetData(id)!._costType == MoneyType.Gold), p._upgrades);
        // Sorted, the indexes of the active rows must be 0, 1, 2 and so on up to the number of
        // upgrades: no gap, no repeat and no surplus row.
        Assert.Equal(Enumerable.Range(0, p._upgrades.Count), p._listUis.Where(r => r.Entity.ActiveSelf).Select(r => r.ListIdx).Order());

        var speed = Row(p, "stat_speed_gold");
        Assert.Equal("Lv. 0", speed._levelLb!.Text);
        Assert.Equal("200", speed._nextCostLb!.Text);
        Assert.Equal("icon_upgrade_speed", speed._iconSp!.SpriteName);
        Assert.Equal(ResourceMgr.GetCapt("upgrade_speed_name"), speed._nameLb!.Text);
        Assert.True(speed._nextCostBt!.IsEnabled);
        Assert.Equal("icon_gold", speed._moneyIconSp!.SpriteName);

        var corner = Row(p, "stat_corner_gold");
        Assert.Equal("MAX", corner._levelLb!.Text);
        Assert.False(corner._nextCostBt!.Entity.ActiveSelf);
        // The buy button is hidden, so the handler is called directly to prove that it refuses by
        // itself.
        corner.OnClickBt();                                       // nothing to buy at the top
        Assert.Equal(top, Inven.GetUpgradeData("stat_corner_gold")._level);
        Assert.Equal(1000, Inven.Balance());
    }

    [Fact]
    public void GemUpgradeOutOfReachShowsTheGreyTicketUntilGemsArrive()
    {
        Inven.data._gem = 0;
        var p = Open();
        p.OnClickSecondTabBt();
        var row = Row(p, "stat_speed_gem");
        Assert.Equal("icon_ticket_disabled", row._moneyIconSp!.SpriteName);
        Assert.False(row._nextCostBt!.IsEnabled);
        row.OnClickBt();                                          // refused: no funds
        Assert.Equal(0, Inven.GetUpgradeData("stat_speed_gem")._level);

        // The inventory changes behind the open dialog, so the test asks for a redraw before it
        // reads the same row again.
        Inven.AddGem(10);
        p.RefreshUi(false);
        Assert.Equal("icon_ticket", row._moneyIconSp.SpriteName);
        Assert.True(row._nextCostBt.IsEnabled);
    }

    [Fact]
    public void BuyingRefreshesTheOtherRowsAtOnce()
    {
        Inven.data._gold = 300;
        var p = Open();
        var speed = Row(p, "stat_speed_gold");
        var corner = Row(p, "stat_corner_gold");
        Assert.True(corner._nextCostBt!.IsEnabled);
        // Going through the button covers its wiring too. The first level costs 200, which leaves
        // 100 of the 300 gold.
        speed._nextCostBt!.Click();
        Assert.Equal(1, Inven.GetUpgradeData("stat_speed_gold")._level);
        Assert.Equal(100, Inven.Balance());
        Assert.Equal("Lv. 1", speed._levelLb!.Text);
        // The next price is 200 × 2^2.5, about 1,131, far above the 100 left, so this row locks as
        // well.
        Assert.Equal(CommonUtil.BigNumberText(200 * Math.Pow(2, 2.5)), speed._nextCostLb!.Text);
        Assert.False(speed._nextCostBt.IsEnabled);
        // The test calls no RefreshUi here: the purchase itself must redraw the other rows, or
        // this one would still offer what 100 gold cannot buy.
        Assert.False(corner._nextCostBt.IsEnabled);
        Assert.Equal("icon_gold_disabled", corner._moneyIconSp!.SpriteName);
        corner.OnClickBt();                                       // refused without funds
        Assert.Equal(0, Inven.GetUpgradeData("stat_corner_gold")._level);
        Assert.Equal(100, Inven.Balance());
    }

    [Fact]
    public void OnlyTheFirstAutoMergeLevelStartsAutomaticMerging()
    {
        Inven.data._gem = 1000;
        Inven.data._gold = 1000;
        var p = Open();
        // Empties the events caught so far, so that the count below covers only the purchase.
        _f.TakeEvents();
        var row = Row(p, "stat_prize_gold");
        // Rebinds an existing row to the auto merge upgrade, so both presses on it buy that
        // upgrade instead of the prize one.
        row.SetInfo(p, 12, CarUpgradePopup.kAutoMergeId);
        row.OnClickBt();
        // This overload counts the elements equal to the given value, so other events may stand
        // beside the one expected.
        Assert.Single(_f.TakeEvents(), GameEventType.OnAuthMerge);
        row.OnClickBt();
        Row(p, "stat_speed_gold").OnClickBt();
        Assert.DoesNotContain(GameEventType.OnAuthMerge, _f.TakeEvents());
        // Level 2 proves that the second purchase went through, so the missing event was not
        // merely a refused press.
        Assert.Equal(2, Inven.GetUpgradeData(CarUpgradePopup.kAutoMergeId)._level);
    }

    [Fact]
    public void TabsSplitTheTableByCurrencyWithoutOverlapAndCloseCancels()
    {
        var log = new CloseLog();
        var p = _f.Open<CarUpgradePopup>(PopupType.CarUpgradePopup, null, log.On);
        var table = ResourceMgr.Instance!.carUpgradeLoader;
        // Copied before the tab changes, so the gold list stays as it was for the comparison.
        var gold = p._upgrades.ToList();
        p.OnClickSecondTabBt();
        Assert.Equal(1, p.curTabIdx);
        Assert.True(p._panelTabs[1]!.Value);
        Assert.False(p._panelTabs[0]!.Value);
        Assert.All(p._upgrades, id => Assert.Equal(MoneyType.Gem, table.GetData(id)!._costType));
        Assert.Empty(gold.Intersect(p._upgrades));
        // With the empty intersection above, this puts each table id in exactly one tab; both
        // sides are sorted because the tabs regroup the table's order.
        Assert.Equal(table._ids.Order(), gold.Concat(p._upgrades).Order());
        p.OnClickCloseBt();
        Assert.Equal(BtResultType.kCancel, log.Last);
    }
}
