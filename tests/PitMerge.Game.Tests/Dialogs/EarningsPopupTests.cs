/*
 * Checks what the reward dialogs pay, when they pay it and what they tell their opener. The
 * away-time and level dialogs show amounts that were already credited and add only the second
 * helping earned by an advertisement; AdsMoneyPopup credits nothing itself. The tests note the
 * balance, open the dialog, press or answer, and run time on: 0.2 s is enough for the earned
 * amount to appear, and about 2 s for the coins to land and the dialog to close.
 */
using System.Numerics;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups;

namespace PitMerge.Game.Tests.Dialogs;

public sealed class EarningsPopupTests : IDisposable
{
    readonly DialogFixture _f = new();
    public void Dispose() => _f.Dispose();

    // The offered gold was credited when the time away was settled; the dialog adds only the doubling.
    [Theory]
    [InlineData(null, 0.0, false)]      // taken without an advertisement
    [InlineData(true, 1234.0, true)]    // watched to the end: the same again, 2,468 in all
    [InlineData(false, 0.0, false)]     // skipped or failed: nothing more
    public void WatchingTheAdvertisementAddsTheOfflineGoldAgainWhenTheCoinsArrive(bool? watched, double credited, bool closeData)
    {
        double gold0 = _f.Inven.Balance();
        var p = _f.Open<AfkMoneyPopup>(PopupType.AfkMoneyPopup, new AdsMoneyPopupData(1234, MoneyType.Gold, new Vector3(0, 500, 0)));
        // Amounts are cut to two decimals, not rounded: 1234 shows +1.23K, and twice that, 2468,
        // shows +2.46K where rounding would give +2.47K.
        Assert.Equal("+1.23K", p._moneyLb!.Text);
        if (watched is bool w)
        {
            p.OnClickDoubleEarnBt();
            _f.Back();
            p.OnClickCloseBt();
            Assert.False(p._earnedMoneyUi!.ActiveSelf);   // the advertisement is playing: close and back do nothing
            _f.Ads.Answer(w);
            _f.Run(0.2f);
            Assert.True(p._earnedMoneyUi.ActiveSelf);
            Assert.Equal(w ? "+2.46K" : "+1.23K", p._earnedMoneyLb!.Text);
            Assert.False(p._moneyLb.Entity.ActiveSelf);   // the earned amount takes the offered one's place
        }
        else
        {
            // Without the advertisement, the close button does not close at once. It switches to
            // the earned amount, hides both buttons and lets the coins fly, and the back key
            // cannot cut that short.
            p.OnClickCloseBt();
            _f.Back();
            Assert.True(p._earnedMoneyUi!.ActiveSelf);
            Assert.False(p._closeBt!.ActiveSelf);
            Assert.False(p._doubleEarnBt!.Entity.ActiveSelf);
        }
        Assert.Equal(gold0, _f.Inven.Balance());   // nothing before the coins land
        Assert.True(_f.IsOpen(p));
        _f.Run(2f);
        Assert.False(_f.IsOpen(p));
        Assert.Equal(gold0 + credited, _f.Inven.Balance());
        // The result is kOk in all three cases; the bool passed with it is what tells the opener
        // whether the gold was doubled.
        Assert.Equal((BtResultType.kOk, (object?)closeData), Assert.Single(_f.Closes));
    }

    [Fact]
    public void DoubleButtonFollowsAdReadinessAndIsHiddenWithoutNetwork()
    {
        // An advertisement that is not ready greys the button, and readiness is looked at again
        // while the dialog is open, so one frame is enough to enable it. Without a network the
        // button is hidden instead.
        _f.Ads.Ready = false;
        var p = _f.Open<AfkMoneyPopup>(PopupType.AfkMoneyPopup, new AdsMoneyPopupData(10, MoneyType.Gold, Vector3.Zero));
        _f.Frame();
        Assert.True(p._doubleEarnBt!.Entity.ActiveSelf);
        Assert.False(p._doubleEarnBt.IsEnabled);
        _f.Ads.Ready = true;
        _f.Frame();
        Assert.True(p._doubleEarnBt.IsEnabled);

        _f.Host.App.InternetReachability = InternetReachability.NotReachable;
        var q = _f.Open<LvUpMoneyPopup>(PopupType.LvUpMoneyPopup, new LvUpPopupData(1, 1, Vector3.Zero, Vector3.Zero));
        Assert.False(q._doubleEarnBt!.Entity.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void LevelPopupPaysOnlyTheAdvertisementsSecondHelpingWhateverTheBackKeyDoes(bool doubled, int extra)
    {
        // The level paid its gold, gems and a slot when it was reached; the dialog shows it.
        var row = ResourceMgr.Instance!.levelLoader.GetData("3")!;
        // Guards the slot check further down: if this level gave no slot, an unchanged slot count
        // would prove nothing.
        Assert.True(row._rewardSlot);
        double gold = row._rewardGold, gem = row._rewardGem;
        string Plus(double x) => "+" + CommonUtil.BigNumberText(x);
        double gold0 = _f.Inven.Balance(), gem0 = _f.Inven.Gem();
        int slots0 = _f.Inven.MaxSlots();
        int finished = 0;
        // Opened through StatePopups and not through the fixture's Open, so the close is not in
        // Closes. The finished counter stands in for it, and the dialog is fetched from the
        // manager's table.
        new StatePopups().ShowLevelUp(row, new Vector3(-250, 590, 0), new Vector3(120, 590, 0), () => finished++);
        _f.Frame();
        var p = (LvUpMoneyPopup)_f.Pm.popupIdxTable.Values.Single();
        Assert.Equal(Plus(gold), p._goldLb!.Text);
        Assert.Equal(Plus(gem), p._gemLb!.Text);
        if (doubled)
        {
            p.OnClickDoubleEarnBt();
            _f.Back();
            Assert.Equal(gold0, _f.Inven.Balance());
            _f.Ads.Answer(true);
            _f.Run(0.2f);
            Assert.Equal(Plus(2 * gold), p._earnedGoldLb!.Text);
            Assert.Equal(Plus(2 * gem), p._earnedGemLb!.Text);
        }
        else _f.Back();
        // The earned amounts pop up in place of the offered ones, not over them.
        Assert.False(p._goldLb.Entity.ActiveSelf || p._gemLb.Entity.ActiveSelf);
        // Repeated presses while the coins fly must neither pay again nor end the dialog early.
        for (int i = 0; i < 3; i++) { _f.Back(); p.OnClickCloseBt(); }
        // Unlike the away-time dialog, this one has already credited the second helping before it
        // closes. The same check after the two-second run shows that the landing coins add nothing
        // more.
        Assert.Equal(gold0 + gold * extra, _f.Inven.Balance());
        Assert.Equal(gem0 + gem * extra, _f.Inven.Gem());
        // The advertisement doubles gold and gems only; the slot is not given twice.
        Assert.Equal(slots0, _f.Inven.MaxSlots());
        Assert.Equal(0, finished);
        _f.Run(2f);
        Assert.Empty(_f.Pm.popupIdxTable);
        Assert.Equal(1, finished);
        Assert.Equal(gold0 + gold * extra, _f.Inven.Balance());
    }

    [Fact]
    public void ALevelsAdvertisementDoublesItsGoldAndGemsHoweverLittleTheLapsPay()
    {
        var row = ResourceMgr.Instance!.levelLoader.GetData("12")!;
        string Plus(double x) => "+" + CommonUtil.BigNumberText(x);
        _f.Info.SetGamePageType(GamePageType.Lobby);   // two minutes of laps paying a few gold: ten minutes of them is far less than the level gives
        // 120 steps of one second with a goal-line payment on every tenth (s = 0, 10, up to 110),
        // so twelve payments in all.
        for (int s = 0; s < 120; s++) { if (s % 10 == 0) _f.Info.AddMoneyByGoalLine("car_compact", 9); _f.Run(1f); }
        // Read after the laps, so that their gold is not mistaken for the dialog's.
        double gold0 = _f.Inven.Balance(), gem0 = _f.Inven.Gem();
        new StatePopups().ShowLevelUp(row, Vector3.Zero, Vector3.Zero, () => { });
        _f.Frame();
        var p = (LvUpMoneyPopup)_f.Pm.popupIdxTable.Values.Single();
        Assert.Equal(Plus(row._rewardGold), p._goldLb!.Text);
        Assert.Equal(PitMerge.Game.Ui.Popups.Kit.PopupKit.Capt("ui_double"), p._doubleEarnBt!.Transform.Find("Label")!.Entity.GetComponent<PitMerge.Engine.UI.UILabel>()!.Text);
        p.OnClickDoubleEarnBt();
        _f.Ads.Answer(true);
        _f.Run(0.2f);
        Assert.Equal(Plus(2 * row._rewardGold), p._earnedGoldLb!.Text);
        Assert.Equal(Plus(2 * row._rewardGem), p._earnedGemLb!.Text);
        _f.Run(2f);
        Assert.Equal((gold0 + row._rewardGold, gem0 + row._rewardGem), (_f.Inven.Balance(), _f.Inven.Gem()));   // the level paid the first helping itself
    }

    [Fact]
    public void AdsMoneyPopupCreditsNothingAndClosesOkAfterItsCoinsOrCancelFromClose()
    {
        double gem0 = _f.Inven.Gem();
        var p = _f.Open<AdsMoneyPopup>(PopupType.AdsMoneyPopup, new AdsMoneyPopupData(250, MoneyType.Gem, Vector3.Zero));
        // Gems are drawn with the ticket icon.
        Assert.Equal("icon_ticket", p._iconSp!.SpriteName);
        Assert.True(p._earnedMoneyUi!.ActiveSelf);
        _f.Back();
        Assert.True(_f.IsOpen(p));   // not closable until the coins land or close is pressed
        _f.Run(2.5f);
        Assert.Equal((BtResultType.kOk, (object?)null), Assert.Single(_f.Closes));
        // The gem count is unchanged even after the coins have landed: this dialog only shows the
        // amount.
        Assert.Equal(gem0, _f.Inven.Gem());

        var q = _f.Open<AdsMoneyPopup>(PopupType.AdsMoneyPopup, new AdsMoneyPopupData(5, MoneyType.Gold, Vector3.Zero));
        q.OnClickCloseBt();
        // Index 1, because the first dialog's kOk is still in the list.
        Assert.Equal(BtResultType.kCancel, _f.Closes[1].result);
    }
}
