/*
 * Runs the same checks over the entries of PopupTemplates.Builders, so a dialog added to that
 * table is covered without a new test. It checks that start-up registers a template for each, that
 * they open without data and lay themselves out, and that each reports one close to its opener.
 * ConnectingPopup is left out of the opening loops and has a test of its own, because it is shown
 * and hidden through separate manager calls.
 */
using PitMerge.Game.Core;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Tests.Dialogs;

/// <summary>What holds for every dialog: one template table, one base, one way to close.</summary>
public sealed class DialogKitTests : IDisposable
{
    readonly DialogFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void TheGamesStartUpRegistersEveryDialogOnTheOneBaseAndTheTutorialHook()
    {
        // Uses a host of its own, because the fixture registers the templates itself and leaves
        // the state's dialog hook unwired. Here GameBoot.Register has to do both.
        var host = new Host(new HostOptions { RethrowExceptions = true });
        GameBoot.Register(host);
        foreach (var type in PopupTemplates.Builders.Keys)
        {
            var t = host.Templates.Get(PopupManager.GetPopupPath(type)!);
            Assert.NotNull(t);
            var popup = host.Templates.Instantiate(t!, default, System.Numerics.Quaternion.Identity, null).GetComponent<Popup>()!;
            // The component class must be named exactly like its PopupType value, so renaming only
            // one of them fails here.
            Assert.Equal(type.ToString(), popup.GetType().Name);
            Assert.IsAssignableFrom<GamePopup>(popup);
        }
        Assert.Equal("Prefabs/Ui/Popup/MsgPopup", PopupManager.GetPopupPath(PopupType.MsgPopup));
        Assert.IsType<StatePopups>(GameContext.Of(host).StatePopups);
    }

    [Fact]
    public void EveryDialogOpensLaysOutAndIsClosedByAForcedHide()
    {
        var log = new CloseLog();
        foreach (var type in PopupTemplates.Builders.Keys.Where(t => t != PopupType.ConnectingPopup))
        {
            // The data is null for each type, so a dialog must be able to open without any.
            int idx = _f.Pm.ShowPopup(type, PopupBtType.kOk, null, log.On);
            Assert.NotEqual(ConstHelper.kInvalidValue, idx);
        }
        _f.Frame(3);
        Assert.All(_f.Pm.popupIdxTable.Values, p => Assert.True(p.isInitialized));
        _f.Pm.ForceHidePopup();
        _f.Frame();
        // One close per opened dialog, the connecting cover being the one left out. A forced hide
        // reports kNone, which tells the opener that no button was chosen.
        Assert.Equal(PopupTemplates.Builders.Count - 1, log.Calls.Count);
        Assert.All(log.Calls, c => Assert.Equal(BtResultType.kNone, c.result));
        Assert.DoesNotContain(_f.Logs, l => l.Contains("Invalid") || l.Contains("no template"));
    }

    [Fact]
    public void EveryDialogClosesOnceHoweverOftenItIsAskedTo()
    {
        // A dialog stays open beneath: a second close would count it down as well.
        _f.Pm.ShowMsgPopup(PopupBtType.kOk, "ui_no_slot", null, null);
        foreach (var type in PopupTemplates.Builders.Keys.Where(t => t != PopupType.ConnectingPopup))
        {
            // The list is shared by all rounds of the loop, so it is emptied before each dialog.
            _f.Closes.Clear();
            var p = _f.Open<Popup>(type);
            Assert.Equal(2, _f.Pm.GetCurPopupCnt());
            p.ProcHide(BtResultType.kOk, null);
            p.ProcHide(BtResultType.kCancel, null);   // a double press, a late answer
            _f.Frame();
            // Only the first request is heard: kOk arrives, and the later kCancel is dropped.
            Assert.Equal([(BtResultType.kOk, (object?)null)], _f.Closes);
            Assert.Equal(1, _f.Pm.GetCurPopupCnt());
        }
    }

    [Fact]
    public void TheConnectingCoverShownAgainCanBeClosedAgain()
    {
        _f.Pm.ShowConnectingPopup(false, null);
        _f.Frame();
        _f.Pm.HideConnectingPopup();
        // Shown again straight after the hide, with no frame between them. Single() below fails if
        // a second cover was added next to the first, and isClosed must be false again or the
        // cover could not be hidden later.
        _f.Pm.ShowConnectingPopup(false, null);
        _f.Frame();
        var cover = Entity.Find("PopupParent")!.GetComponentsInChildren<ConnectingPopup>(includeInactive: true).Single();
        Assert.False(cover.isClosed);
        Assert.True(cover.Entity.ActiveSelf);
    }
}
