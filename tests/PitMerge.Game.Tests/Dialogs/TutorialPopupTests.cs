/*
 * Checks the step-by-step tutorial dialog and the moving hint hand. The tutorial opens either
 * through EtcInfo.CheckAndShowTutorial, which may decline, or through the settings, and advances
 * on ActionNextTutorial events until it is closed. A test sets StatePopups on the context before
 * it asks for the tutorial. IsOpendTutorial has to follow the dialog: true while it is open and
 * false once the button or the back key has closed it.
 */
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.State;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups;

namespace PitMerge.Game.Tests.Dialogs;

public sealed class TutorialPopupTests : IDisposable
{
    readonly DialogFixture _f = new();
    public void Dispose() => _f.Dispose();

    EtcInfo Etc => _f.Info.etcInfo;

    /// <summary>
    /// Returns null when the check opens no dialog, which is what the test for players past the
    /// tutorial looks for.
    /// </summary>
    TutorialDescPopup? OpenTutorial()
    {
        Etc.CheckAndShowTutorial();
        _f.Frame();
        return _f.Pm.popupIdxTable.Values.OfType<TutorialDescPopup>().SingleOrDefault();
    }

    /// <summary>
    /// Sends the event that a player's action would send; the step is read only after two frames
    /// have passed.
    /// </summary>
    void Next()
    {
        GameMgr.Instance!.PushEventMsg(new EventMsg(GameEventType.ActionNextTutorial));
        _f.Frame(2);
    }

    /// <summary>
    /// Index of the first active page, or -1 when none is active.
    /// </summary>
    static int ActivePage(TutorialDescPopup p) => Array.FindIndex(p._pages, e => e!.ActiveSelf);

    [Fact]
    public void TheChainFromTheFirstStepAdvancesOnEachActionUntilClosed()
    {
        GameContext.Of(_f.Host).StatePopups = new StatePopups();
        var p = OpenTutorial()!;
        Assert.True(Etc.IsOpendTutorial);
        Assert.Equal("tuto_1", p.currId);
        Assert.Equal(0, ActivePage(p));
        Assert.Equal(ResourceMgr.GetCapt("tuto_1_desc"), p._descLb!.Text);
        Assert.Equal("Skip", p._okLb!.Text);                    // the button ends the lesson: before its end it says so
        Next();
        Assert.Equal(("tuto_2", 1), (p.currId, ActivePage(p)));
        // Three more actions lead from tuto_2 on page 1 to tuto_5 on page 4.
        Next(); Next(); Next();
        Assert.Equal(("tuto_5", 4), (p.currId, ActivePage(p)));
        Assert.True(p.IsLastStep);
        Assert.Equal("OK", p._okLb.Text);
        Assert.Equal("bt_green", ((Engine.UI.UISprite)p._okBt!.Target!).SpriteName);   // shown at once, not at the next press
        Next();                                                  // the last step has no next: it stays
        Assert.Equal(("tuto_5", 4), (p.currId, ActivePage(p)));
        Assert.Equal(ResourceMgr.GetCapt("tuto_5_desc"), p._descLb.Text);

        p.OnClickOkBt();
        Assert.False(Etc.IsOpendTutorial);
        Assert.False(_f.Pm.ExistPopup());
        // The closed dialog object can still be read, so an unchanged currId shows that it no
        // longer reacts to the event.
        Next();                                                  // no listener any more
        Assert.Equal("tuto_5", p.currId);
    }

    /// <summary>
    /// A missing node or component gives null, so the comparison fails with a readable message
    /// instead of an exception.
    /// </summary>
    static string? Sprite(TutorialDescPopup p, int page, string name) => p._pages[page]!.Transform.Find(name)?.Entity.GetComponent<Engine.UI.UISprite>()?.SpriteName;

    [Fact]
    public void PicturesShowTheLevelsBuyPartWhatTwoOfThemMergeIntoAndTheCurrentCar()
    {
        GameContext.Of(_f.Host).StatePopups = new StatePopups();
        var res = ResourceMgr.Instance!;
        var p = OpenTutorial()!;
        // The same open dialog is refreshed at two levels, so its pictures must follow the current
        // level and not the one it was opened at.
        foreach (int level in new[] { 1, 9 })
        {
            _f.Info.invenInfo.data._level = level;
            p.Refresh();
            // The level row names the buy part, and that part's _merged names what two of them
            // become.
            var buy = res.carPartLoader.GetData(res.levelLoader.GetData(level.ToString())!._buyPartId)!;
            var merged = res.carPartLoader.GetData(buy._merged)!;
            Assert.Equal(buy._iconName, Sprite(p, 0, "BuyPart"));
            Assert.Equal(buy._iconName, Sprite(p, 2, "BuyPart"));
            Assert.Equal(merged._iconName, Sprite(p, 2, "MergedPart"));
            Assert.Equal("Lv." + merged._lv, p._pages[2]!.Transform.Find("MergedLv")!.Entity.GetComponent<Engine.UI.UILabel>()!.Text);
        }
        Assert.Equal(res.carLoader.GetData(res.grandPrixLoader.GetData(_f.Info.invenInfo.gpData._id)!._myCar)!._iconName, Sprite(p, 3, "MyCar"));
    }

    [Fact]
    public void SettingsShowTheTutorialAgainFromTheFirstStepAndItAdvancesAsBefore()
    {
        GameContext.Of(_f.Host).StatePopups = new StatePopups();
        // A merge keeps CheckAndShowTutorial from opening the dialog, so this shows that the
        // settings button does not depend on that check.
        _f.Info.accountInfo.IncreaseMergeCount();                // a player past the first tutorial
        var settings = _f.Open<OptionLobbyPopup>(PopupType.OptionLobbyPopup);
        settings.OnClickTutorialBt();
        _f.Frame(2);
        var p = _f.Pm.popupIdxTable.Values.OfType<TutorialDescPopup>().Single();
        // The settings step aside while the tutorial is shown.
        Assert.False(settings.Entity.ActiveSelf);
        Assert.Equal("tuto_1", p.currId);
        Assert.True(Etc.IsOpendTutorial);
        Next();
        Assert.Equal("tuto_2", p.currId);
        p.OnClickOkBt();
        Assert.False(Etc.IsOpendTutorial);
    }

    [Fact]
    public void PlayersWhoMergedOrSawItNeverGetTheDialog()
    {
        GameContext.Of(_f.Host).StatePopups = new StatePopups();
        _f.Info.accountInfo.IncreaseMergeCount();
        Assert.Null(OpenTutorial());
        // Sets the merge count back to zero, so the recorded step tuto_1 is the only reason left
        // to refuse.
        _f.Info.accountInfo.data._totalMgCount = 0;
        Etc.AddTutorial("tuto_1");
        Assert.Null(OpenTutorial());
    }

    [Fact]
    public void BackKeyClosesTheTutorialAndEndsIt()
    {
        GameContext.Of(_f.Host).StatePopups = new StatePopups();
        var p = OpenTutorial()!;
        _f.Back();
        Assert.False(p.Entity.ActiveSelf);
        Assert.False(Etc.IsOpendTutorial);
    }

    [Fact]
    public void TheTutorialLiesAboveASettingsDialogOpenedAfterIt()
    {
        GameContext.Of(_f.Host).StatePopups = new StatePopups();
        var tutorial = OpenTutorial()!;
        // Opened later, yet it must not cover the tutorial: the tutorial and the hint both use the
        // fixed kDepth, while the settings get 200.
        var settings = _f.Open<OptionLobbyPopup>(PopupType.OptionLobbyPopup);
        Assert.Equal(TutorialDescPopup.kDepth, tutorial._mainPanel!.Depth);
        Assert.Equal(200, settings._mainPanel!.Depth);
        var hint = _f.Open<TutorialPopup>(PopupType.TutorialPopup);
        Assert.Equal(TutorialDescPopup.kDepth, hint._mainPanel!.Depth);
    }

    [Fact]
    public void TheHintHandMovesAgainHalfASecondAfterEachMove()
    {
        var log = new CloseLog();
        var p = _f.Open<TutorialPopup>(PopupType.TutorialPopup, new TutorialPopupData("tuto_1"), log.On);
        var tw = p._posTw!;
        // Waits for the first move to end, for at most 40 frames, so a hand that never stops fails
        // at the assertion instead of looping forever.
        for (int i = 0; i < 40 && !p.handPending; i++) _f.Frame();
        Assert.True(p.handPending);
        Assert.False(tw.Enabled);
        _f.Frame(24);                                            // 0.4 s: still waiting
        Assert.False(tw.Enabled);
        // 24 + 12 = 36 frames are 0.6 s, past the half second of waiting, so the hand moves again.
        _f.Frame(12);
        Assert.True(tw.Enabled);
        Assert.False(p.handPending);
        // Waits for a second move to end, which shows that the cycle repeats and does not stop
        // after one restart.
        for (int i = 0; i < 40 && !p.handPending; i++) _f.Frame();
        Assert.True(p.handPending);
        // Closed in the middle of a pause: the pending restart has to be cancelled with the
        // dialog.
        p.OnClickOkBt();
        Assert.False(p.handPending);
        Assert.Equal(BtResultType.kCancel, log.Last);
    }
}
