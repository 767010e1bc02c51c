/*
 * Opens the gold-buff, speed and timer dialogs in a headless host, presses their buttons through
 * the handlers, moves time on by frames and then reads gems, buff seconds and recorded closes. The
 * buff dialogs can be paid for with gems or with an advertisement, which the test answers by hand,
 * so the answer can come at any moment, even after the dialog has gone. xUnit creates the class
 * anew for each test case, so gems, buffs and the Closes list do not carry over.
 */
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Tests.Dialogs;

public sealed class BuffPopupTests : IDisposable
{
    readonly DialogFixture _f = new();
    public void Dispose() => _f.Dispose();

    SettingLoader Setting => ResourceMgrUtil.SettingLoader;

    [Fact]
    public void ExactGemPriceBuysTheGoldBuffAndLeavesNoGems()
    {
        // Adding the price minus the current holding leaves exactly the price, whatever the player
        // starts with. The gold buff is priced by _reqSpeedGem, the same setting as the speed
        // dialog.
        _f.Inven.AddMoney(MoneyType.Gem, Setting._reqSpeedGem - _f.Inven.Gem());
        var p = _f.Open<GoldBuffPopup>(PopupType.GoldBuffPopup);
        Assert.Equal(string.Format(PopupKit.Capt("ui_plus_seconds"), 180), p._rewardSecLb!.Text);
        Assert.Equal("20", p._gemLb!.Text);
        p.OnClickGemBt();
        Assert.Equal(0, _f.Inven.Gem());
        Assert.Equal(Setting._adsGoldBuffSec, _f.Info.storeInfo.GetGoldBuffSec());
        Assert.Equal((BtResultType.kOk, (object?)null), Assert.Single(_f.Closes));
    }

    [Theory]
    [InlineData(PopupType.SpeedPopup)]
    [InlineData(PopupType.GoldBuffPopup)]
    public void WithTooFewGemsTheGemButtonOnlyClicks(PopupType type)
    {
        // One gem short of the price, the nearest case that must still be refused.
        _f.Inven.AddMoney(MoneyType.Gem, Setting._reqSpeedGem - 1 - _f.Inven.Gem());
        var p = _f.Open<BuffPopupBase>(type);
        _f.Frame();
        Assert.True(p._gemBt!.IsEnabled);                       // not greyed
        Assert.Equal("bt_blue", ((PitMerge.Engine.UI.UISprite)p._gemBt.Target!).SpriteName);
        var store = _f.Info.storeInfo;
        (float speed0, float gold0) = (store.GetSpeedSec(), store.GetGoldBuffSec());
        // The press goes through the button's pointer handler and not through OnClickGemBt, so
        // that the click sound is part of what is counted.
        int clicks = _f.Sounds.Count;
        ((PitMerge.Engine.UI.IUIPointerHandler)p._gemBt).OnPointerClick();
        _f.Frame();
        Assert.Equal(clicks + 1, _f.Sounds.Count);              // the click, and nothing more:
        Assert.Empty(_f.Pm.popupIdxTable.Values.OfType<MsgSlidingPopup>());   // no message
        Assert.True(_f.IsOpen(p));
        Assert.Equal(Setting._reqSpeedGem - 1, _f.Inven.Gem());
        Assert.Equal((speed0, gold0), (store.GetSpeedSec(), store.GetGoldBuffSec()));
    }

    [Theory]
    [InlineData(PopupType.GoldBuffPopup, BtResultType.kCancel)]   // the lobby keeps its gold-buff button
    [InlineData(PopupType.SpeedPopup, BtResultType.kOk)]
    public void BackKeyCloses(PopupType type, BtResultType expected)
    {
        _f.Open<Popup>(type);
        _f.Back();
        // Single also checks that the press and release of the key closed the dialog once. The
        // next line checks that closing gave no gold buff.
        Assert.Equal(expected, Assert.Single(_f.Closes).result);
        Assert.Equal(0, _f.Info.storeInfo.GetGoldBuffSec());
    }

    [Fact]
    public void WatchedAdGrantsTheBuffAndAnUnwatchedOneLeavesTheDialogWithoutItsAdButton()
    {
        var p = _f.Open<SpeedPopup>(PopupType.SpeedPopup);
        float speed0 = _f.Info.storeInfo.GetSpeedSec();
        p.OnClickAdsBt();
        _f.Ads.Answer(false);
        _f.Frame();
        Assert.True(_f.IsOpen(p));
        Assert.False(p._doubleEarnBt!.Entity.ActiveSelf);
        Assert.Equal(speed0, _f.Info.storeInfo.GetSpeedSec());

        // The speed dialog is still open beneath, as a refused advertisement does not close it.
        // The single close recorded below is therefore the gold dialog's.
        var g = _f.Open<GoldBuffPopup>(PopupType.GoldBuffPopup);
        g.OnClickAdsBt();
        _f.Ads.Answer(true);
        Assert.Equal(Setting._adsGoldBuffSec, _f.Info.storeInfo.GetGoldBuffSec());
        Assert.Equal(BtResultType.kOk, Assert.Single(_f.Closes).result);
    }

    [Fact]
    public void AdAnswerAfterTheDialogClosedStillGrantsButDoesNotCloseTwice()
    {
        var g = _f.Open<GoldBuffPopup>(PopupType.GoldBuffPopup);
        var other = _f.Open<SpeedPopup>(PopupType.SpeedPopup);
        // The order matters: the advertisement starts, the dialog closes, and only then comes the
        // answer. If the late answer closed the dialog again, the count would fall from 1 to 0
        // while the speed dialog is still on screen.
        g.OnClickAdsBt();
        g.OnClickCloseBt();
        Assert.Equal(1, _f.Pm.GetCurPopupCnt());
        _f.Ads.Answer(true);
        Assert.Equal(Setting._adsGoldBuffSec, _f.Info.storeInfo.GetGoldBuffSec());
        Assert.Equal(1, _f.Pm.GetCurPopupCnt());   // the speed dialog is still counted
        Assert.True(_f.IsOpen(other));
        Assert.Single(_f.Closes);
    }

    [Fact]
    public void SpeedDialogShowsTheRemainingTimeUnpadded()
    {
        var p = _f.Open<SpeedPopup>(PopupType.SpeedPopup);
        // Seconds are cut, not rounded: 59.95 shows 0:59. 65.5 shows 1:5, without a leading zero.
        // Both values lie far enough from a whole second that one frame of 1/60 s cannot change
        // the text.
        _f.Info.storeInfo.data._speedDurationSec = 59.95f;
        _f.Frame();
        Assert.Equal("0:59", p._remainSecLb!.Text);
        _f.Info.storeInfo.data._speedDurationSec = 65.5f;
        _f.Frame();
        Assert.Equal("1:5", p._remainSecLb.Text);
    }

    [Fact]
    public void TimerCountsThreeTwoOneIgnoresBackAndClosesOk()
    {
        var p = _f.Open<TimerPopup>(PopupType.TimerPopup, new ColorPopupData(Color.Red, "icon_race"));
        Assert.Equal("3", p._timerLb!.Text);
        Assert.Equal(Color.Red, p._colorSp!.Color);
        _f.Back();
        // Opening and the back key have already used a few short frames, so each run of one second
        // ends just past a change of digit. The last run of 1.1 s goes past the three-second end.
        _f.Run(1.0f);
        Assert.Equal("2", p._timerLb.Text);
        _f.Run(1.0f);
        Assert.Equal("1", p._timerLb.Text);
        Assert.Empty(_f.Closes);
        _f.Run(1.1f);
        Assert.Equal(BtResultType.kOk, Assert.Single(_f.Closes).result);
    }
}
