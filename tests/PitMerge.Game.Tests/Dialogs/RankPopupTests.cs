/*
 * Tests the two dialogs that follow a race. The result dialog is opened through
 * RaceScreen.ShowRankResult, which takes its texts from the current Grand Prix and runs a callback
 * on closing. The ranking dialog is opened directly with prepared data; it refuses to close until
 * its first animation has run, and may double the prize for a watched advertisement. The fixture
 * supplies the inventory, the advertisement answers and the running time.
 */
using System.Numerics;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups;
using PitMerge.Game.Ui.Screens;
using PitMerge.Game.State;

namespace PitMerge.Game.Tests.Dialogs;

public sealed class RankPopupTests : IDisposable
{
    readonly DialogFixture _f = new();
    public void Dispose() => _f.Dispose();

    static string Capt(string id) => ResourceMgr.GetCapt(id);
    /// <summary>
    /// Expected texts come from the same helper the game has. The won-race test also spells one out
    /// as name, space and rank, which pins the form.
    /// </summary>
    static string GpText(string gpId) => GrandPrixCaptions.NameAndRank(ResourceMgr.Instance!.grandPrixLoader.GetData(gpId)!);

    /// <summary>
    /// Single throws unless exactly one dialog is open, so an earlier result must be closed before
    /// this is called again.
    /// </summary>
    RankResultPopup ShowResult(bool win, Action onClose)
    {
        new RaceScreen().ShowRankResult(win, onClose);
        _f.Frame();
        return (RankResultPopup)_f.Pm.popupIdxTable.Values.Single();
    }

    [Fact]
    public void WonRaceAnnouncesTheNextGrandPrixAndItsCarThenFinishesOnClose()
    {
        Assert.Equal("gp_1", _f.Inven.gpData._id);
        int closed = 0;
        var p = ShowResult(true, () => closed++);
        // _uis[0] is the panel for a victory and _uis[1] the one for a defeat; exactly one of them
        // is active.
        Assert.True(p._uis[0]!.ActiveSelf);
        Assert.False(p._uis[1]!.ActiveSelf);
        Assert.Equal(GpText("gp_2"), p._gpLb!.Text);
        Assert.Equal(Capt("gp_2_name") + " " + Capt("gp_2_rank"), p._gpLb.Text);
        Assert.Equal(string.Format(Capt("desc_victory"), GpText("gp_2")), p._descLb!.Text);
        Assert.Equal(Capt("victory"), p._titleLb!.Text);
        Assert.Equal("icon_car_muscle", p._carSp!.SpriteName);
        Assert.Equal("icon_gp_2", p._gpSp!.SpriteName);
        Assert.Contains("new-record", _f.Sounds);
        p.OnClickCloseBt();
        Assert.Equal(1, closed);
        Assert.Empty(_f.Pm.popupIdxTable);
    }

    [Fact]
    public void LostRaceNamesTheCurrentGrandPrixAndTheBackKeyCloses()
    {
        int closed = 0;
        var p = ShowResult(false, () => closed++);
        Assert.False(p._uis[0]!.ActiveSelf);
        Assert.True(p._uis[1]!.ActiveSelf);
        Assert.Equal(string.Format(Capt("desc_defeat"), GpText("gp_1")), p._descLb!.Text);
        Assert.Equal(Capt("defeat"), p._titleLb!.Text);
        Assert.Contains("lose", _f.Sounds);
        _f.Back();
        Assert.Equal(1, closed);
    }

    [Fact]
    public void WinningTheLastGrandPrixAnnouncesTheChampionshipAndAChampionshipWinItsTitle()
    {
        // gp_10 is followed by gp_champ, so this win still announces a new Grand Prix and a new
        // car. A win in gp_champ itself has no successor: the name stays and the NewCar node is
        // hidden.
        _f.Inven.gpData._id = "gp_10";
        var p = ShowResult(true, () => { });
        Assert.Equal(GpText("gp_champ"), p._gpLb!.Text);
        Assert.Equal("icon_car_legend", p._carSp!.SpriteName);
        Assert.True(p._uis[0]!.Transform.Find("NewCar")!.Entity.ActiveSelf);
        p.OnClickCloseBt();

        _f.Inven.gpData._id = "gp_champ";
        p = ShowResult(true, () => { });
        Assert.Equal(GpText("gp_champ"), p._gpLb!.Text);
        Assert.False(p._uis[0]!.Transform.Find("NewCar")!.Entity.ActiveSelf);
        var (gold, gem) = Championship.NextReward(_f.Info);
        // The season's first title says where the next season starts; a later one does not repeat it.
        Assert.Equal(string.Format(Capt("desc_title_season"), 1, CommonUtil.BigNumberText(gold), CommonUtil.BigNumberText(gem)), p._descLb!.Text);
        p.OnClickCloseBt();
        // Showing the result does not count the title; WinTitle does. With one title counted the
        // dialog speaks of title 2, and the reward is read again to match the new state.
        _f.Info.seasonInfo.WinTitle();
        p = ShowResult(true, () => { });
        (gold, gem) = Championship.NextReward(_f.Info);
        Assert.Equal(string.Format(Capt("desc_title"), 2, CommonUtil.BigNumberText(gold), CommonUtil.BigNumberText(gem)), p._descLb!.Text);
    }

    /// <summary>
    /// Five places, with the player second: kInvalidValue marks the entry that is shown as User.
    /// </summary>
    static RankPopupData Data(double firstPrice = 100, double myPrice = 50) =>
        new([0, ConstHelper.kInvalidValue, 1, 2, 3], firstPrice, myPrice, new Vector3(120, 590, 0));

    [Fact]
    public void RankingRowsShowPositionsNamesAndPrizes()
    {
        var p = _f.Open<RankPopup>(PopupType.RankPopup, Data());
        // The list may hold inactive rows and is not taken to be in order, so it is filtered and
        // sorted by index first.
        var rows = p.listUis.Where(r => r.Entity.ActiveSelf).OrderBy(r => r._listIdx).ToList();
        Assert.Equal(5, rows.Count);
        Assert.Equal(new[] { "1st", "2nd", "3rd", "4th", "5th" }, rows.Select(r => r._rankLb!.Text));
        Assert.Equal("User", rows[1]._nameLb!.Text);
        Assert.Equal(p.color.R, rows[1]._bgSp!.Color.R);
        Assert.All(rows, r => Assert.Equal("100", r._scoreLb!.Text));
        Assert.Equal("+50", p._earnedMoneyLb!.Text);

        // Without a first prize the places are unknown, and each row shows the question text
        // instead of its rank.
        var q = _f.Open<RankPopup>(PopupType.RankPopup, Data(firstPrice: 0));
        Assert.All(q.listUis.Where(r => r.Entity.ActiveSelf), r => Assert.Equal(ConstHelper.Question, r._rankLb!.Text));
    }

    [Fact]
    public void CannotCloseBeforeTheFirstEarnedAnimationEnds()
    {
        double gem0 = _f.Inven.Gem();
        var p = _f.Open<RankPopup>(PopupType.RankPopup, Data());
        // Both ways of closing are ignored while the animation runs. Its end only permits closing;
        // the dialog then stays until the player acts.
        _f.Back();
        p.OnClickCloseBt();
        Assert.True(_f.IsOpen(p));
        _f.Run(2f);
        Assert.True(p.canClose);
        Assert.True(_f.IsOpen(p));
        _f.Back();
        Assert.Equal(BtResultType.kCancel, Assert.Single(_f.Closes).result);
        Assert.Equal(gem0, _f.Inven.Gem());   // the plain prize is not credited here
    }

    [Fact]
    public void WatchedAdCreditsDoubleGemsAndClosesAfterItsAnimation()
    {
        double gem0 = _f.Inven.Gem();
        var p = _f.Open<RankPopup>(PopupType.RankPopup, Data());
        p.OnClickDoubleEarnBt();
        // Back is ignored as well while the advertisement has not been answered.
        _f.Back();
        Assert.True(_f.IsOpen(p));
        _f.Ads.Answer(true);
        // The doubled prize, 2 * 50 = 100, is credited soon after the answer, while the dialog is
        // still open. The longer run then closes it, and the second check on the gems shows that
        // closing credits nothing more.
        _f.Run(0.2f);
        Assert.Equal(gem0 + 100, _f.Inven.Gem());
        Assert.Equal("+100", p._earnedMoneyLb!.Text);
        Assert.True(_f.IsOpen(p));
        _f.Run(2f);
        Assert.Single(_f.Closes);
        Assert.Equal(gem0 + 100, _f.Inven.Gem());
    }

    /// <summary>
    /// A refused advertisement closes the dialog within the answer itself: no time is run here, so
    /// the wait for the first animation does not apply.
    /// </summary>
    [Fact]
    public void UnwatchedAdClosesTheDialogAtOnceWithoutGems()
    {
        double gem0 = _f.Inven.Gem();
        var p = _f.Open<RankPopup>(PopupType.RankPopup, Data());
        p.OnClickDoubleEarnBt();
        _f.Ads.Answer(false);
        Assert.Equal(BtResultType.kCancel, Assert.Single(_f.Closes).result);
        Assert.Equal(gem0, _f.Inven.Gem());
    }
}
