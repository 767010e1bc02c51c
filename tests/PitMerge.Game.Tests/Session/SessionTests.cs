using PitMerge.Game.Core;
using PitMerge.Game.State;

namespace PitMerge.Game.Tests.Session;

/// <summary>Every second of the player's time is paid once: by the laps while the game runs, by offline gold when it did not.</summary>
public sealed class SessionTests : IDisposable
{
    readonly SessionFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void ThreeMinutesBehindAnotherWindowPayTheLapsAndNoWelcomeBack()
    {
        _f.Launch();
        _f.Play(2f);
        double gold0 = _f.Gold, game0 = _f.Host.Time.GameTime;
        _f.Host.NotifyFocus(false);
        _f.Play(180f, 1 / 10f);   // unfocused, the window draws ten frames a second
        Assert.InRange(_f.Host.Time.GameTime - game0, 179.99, 180.01);   // the game ran at full speed
        _f.Host.NotifyFocus(true);
        _f.Play(2f);
        Assert.True(_f.Gold > gold0, "the laps paid while the window was in the background");
        Assert.Empty(_f.AfkPopups());
        Assert.Equal(0, _f.Info.afkOffer);
        Assert.False(_f.Info.accountInfo.HasAfkTime);
    }

    [Fact]
    public void ThreeMinutesClosedArePaidOnceOnTheNextStart()
    {
        _f.Launch();
        _f.Play(2f);
        _f.Host.Quit();
        _f.Away(180);
        _f.Launch();
        var popup = Assert.Single(_f.AfkPopups());
        double rate = _f.Info.GetAfkMoney(), amount = popup.popupData!._money;
        Assert.InRange(amount, 180 * rate, 182 * rate);   // the time away plus the start-up seconds

        _f.Host.Quit();
        _f.Launch();   // straight back: nothing more to pay
        Assert.Empty(_f.AfkPopups());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OfflineGoldSurvivesClosingOrKillingTheGameWithItsDialogOpen(bool killed)
    {
        _f.Launch();
        _f.Play(2f);
        _f.Host.Quit();
        double before = _f.StoredGold();
        _f.Away(3600);
        _f.Launch();
        double amount = Assert.Single(_f.AfkPopups()).popupData!._money;
        Assert.True(amount >= 3600 * _f.Info.GetAfkMoney());
        Assert.True(_f.StoredGold() >= before + amount, "credited and saved when settled, before the dialog closes");

        if (!killed) _f.Host.Quit();   // a kill simply stops: nothing more is saved
        _f.Away(60);
        _f.Launch();
        Assert.Empty(_f.AfkPopups());   // a minute away pays nothing, and the hour is not paid again
        Assert.True(_f.Gold >= before + amount);
    }

    [Fact]
    public void AKillLosesAtMostTheLastFiveSecondsAndPaysOfflineFromThere()
    {
        _f.Launch();
        _f.Play(23f);
        var alive = PlaySession.LastAlive()!.Value;
        double lost = alive.SecondsUntil(_f.Clock);
        Assert.InRange(lost, 0, PlaySession.kSaveEverySec);
        Assert.True(_f.StoredGold() > 0);

        _f.Away(600);   // killed: the host is dropped without quitting
        _f.Launch();
        double rate = _f.Info.GetAfkMoney();
        double amount = Assert.Single(_f.AfkPopups()).popupData!._money;
        Assert.InRange(amount, (600 + lost) * rate, (600 + lost + 2) * rate);
    }

    [Fact]
    public void OfflineGoldSettledDuringARaceIsCreditedAtOnceAndShownInTheGarage()
    {
        _f.Launch();
        _f.Info.SetGamePageType(GamePageType.Stage);
        GameMgr.Instance!.MoveScene(ConstHelper.kGameScene);
        _f.Play(2f);
        // The manager is switched off and on again during the race after an hour.
        var mgr = GameMgr.Instance!;
        mgr.Enabled = false;
        _f.Away(3600);
        double gold0 = _f.Gold;
        mgr.Enabled = true;
        _f.Play(1f);
        double amount = _f.Info.afkOffer;
        Assert.True(amount >= 3600 * _f.Info.GetAfkMoney());
        Assert.True(_f.Gold >= gold0 + amount);
        Assert.Empty(_f.AfkPopups());

        _f.Info.SetGamePageType(GamePageType.Lobby);
        mgr.MoveScene(ConstHelper.kGameScene);
        _f.Play(1f);
        Assert.Equal(amount, Assert.Single(_f.AfkPopups()).popupData!._money);
        Assert.Equal(0, _f.Info.afkOffer);
    }
}
