using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups;

namespace PitMerge.Game.Tests.Dialogs;

/// <summary>Enter presses the main button of the top dialog, and of no other.</summary>
public sealed class EnterKeyTests : IDisposable
{
    readonly DialogFixture _f = new();
    public void Dispose() => _f.Dispose();

    static MsgPopupData Question(string text) => new(text, null, false);

    [Fact]
    public void EnterAnswersOnlyTheTopDialogOncePerPress()
    {
        var lower = new CloseLog();
        var upper = new CloseLog();
        _f.Open<MsgPopup>(PopupType.MsgPopup, Question("lower"), lower.On, PopupBtType.kOkCancel);
        _f.Open<MsgPopup>(PopupType.MsgPopup, Question("upper"), upper.On, PopupBtType.kOkCancel);

        _f.Enter();
        Assert.Equal(BtResultType.kOk, upper.Last);
        Assert.Empty(lower.Calls);                                  // the same press does not fall through
        Assert.Single(_f.Pm.popupIdxTable);
        Assert.Contains("click", _f.Sounds);                        // a button press, with its click

        _f.Enter();
        Assert.Equal(BtResultType.kOk, lower.Last);
        Assert.Empty(_f.Pm.popupIdxTable);
    }

    [Theory]
    [InlineData(PopupType.PlayerInfoPopup, BtResultType.kCancel)]   // its OK closes it
    [InlineData(PopupType.OptionPopup, BtResultType.kCancel)]       // the pause: resume
    [InlineData(PopupType.OptionLobbyPopup, null)]                  // switches only: Enter does nothing
    public void EnterPressesTheDialogsMainButtonIfItHasOne(PopupType type, BtResultType? expected)
    {
        var log = new CloseLog();
        _f.Open<Popup>(type, null, log.On);
        _f.Enter();
        Assert.Equal(expected, log.Last);
    }

    [Fact]
    public void EnterDoesNothingUnderTheConnectingCoverOrWithoutAShownButton()
    {
        var log = new CloseLog();
        _f.Open<MsgPopup>(PopupType.MsgPopup, Question("busy"), log.On, PopupBtType.kNoBtn);
        _f.Enter();
        Assert.Empty(log.Calls);                                    // no button shown, nothing to press

        var ok = new CloseLog();
        _f.Open<MsgPopup>(PopupType.MsgPopup, Question("under the cover"), ok.On);
        _f.Pm.ShowConnectingPopup(false, null);
        _f.Frame();
        _f.Enter();
        Assert.Empty(ok.Calls);
        _f.Pm.HideConnectingPopup();
        _f.Enter();
        Assert.Equal(BtResultType.kOk, ok.Last);
    }
}
