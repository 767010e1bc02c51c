/*
 * Covers the message dialogs: the plain question, the connecting cover, the sliding message and
 * the effect message. Each test opens one through the manager or the fixture, acts by button, back
 * key or elapsed frames, and reads the result from a CloseLog. They differ mainly in who may close
 * them: the player, the manager alone, or the message itself after its time. The last test stacks
 * two dialogs to show which of them receives a back press.
 */
using PitMerge.Game.Data;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups;

namespace PitMerge.Game.Tests.Dialogs;

public sealed class MessagePopupTests : IDisposable
{
    readonly DialogFixture _f = new();
    public void Dispose() => _f.Dispose();

    MsgPopup ExitQuestion(CloseLog log)
    {
        // The text is given as a caption id and looked up by the manager, and a null title hides
        // the title label.
        int idx = _f.Pm.ShowMsgPopup(PopupBtType.kOkCancel, "confirm_exit", null, log.On);
        _f.Frame();
        return (MsgPopup)_f.Pm.popupIdxTable[idx];
    }

    [Theory]
    [InlineData("ok", BtResultType.kOk)]
    [InlineData("cancel", BtResultType.kCancel)]
    [InlineData("back", BtResultType.kCancel)]
    public void ExitQuestionShowsBothButtonsAndAnswersByTheChoice(string action, BtResultType expected)
    {
        var log = new CloseLog();
        var p = ExitQuestion(log);
        Assert.Equal(ResourceMgr.GetCapt("confirm_exit"), p._contentLb!.Text);
        // Index 0 is OK and index 1 is Cancel; the button press below relies on this order.
        Assert.Equal(new[] { "OK", "Cancel" }, p._okCancelLb.Select(l => l!.Text));
        Assert.False(p._okUi!.ActiveSelf);
        Assert.True(p._okCancelUi!.ActiveInHierarchy);
        Assert.False(p._titleLb!.Entity.ActiveSelf);
        switch (action)
        {
            // The button sits on the label's parent, so clicking it tests the wiring, while the
            // cancel case calls the handler directly.
            case "ok": p._okCancelLb[0]!.Transform.Parent!.Entity.GetComponent<Engine.UI.UIButton>()!.Click(); break;
            case "cancel": p.OnClickCancel(); break;
            default: _f.Back(); break;
        }
        // Comparing the whole list also proves that the opener was told only once.
        Assert.Equal(new[] { (expected, (object?)null) }, log.Calls);
        Assert.False(_f.Pm.ExistPopup());
    }

    [Theory]
    [InlineData(PopupBtType.kOk, true, false)]
    [InlineData(PopupBtType.kNoBtn, false, false)]
    [InlineData(PopupBtType.kOkCancel, false, true)]
    public void LayoutFollowsTheDialogType(PopupBtType type, bool one, bool two)
    {
        // The content is shown as given, whereas the title is a caption id: ui_reward reads
        // "Reward" because the fixture sets English.
        var p = _f.Open<MsgPopup>(PopupType.MsgPopup, new MsgPopupData("hello", "ui_reward", false), bt: type);
        Assert.Equal((one, two), (p._okUi!.ActiveSelf, p._okCancelUi!.ActiveSelf));
        Assert.Equal("hello", p._contentLb!.Text);
        Assert.True(p._titleLb!.Entity.ActiveSelf);
        Assert.Equal("Reward", p._titleLb.Text);
        if (one) Assert.Equal("OK", p._okLb!.Text);
        p.ChangeMsg("changed");
        Assert.Equal("changed", p._contentLb.Text);
    }

    [Fact]
    public void BackKeyIsIgnoredWhenTheDataDisablesItAndWithoutDataItCancels()
    {
        var log = new CloseLog();
        // The last argument switches the back key off; the OK handler must still close the dialog,
        // or the player would be stuck.
        var locked = _f.Open<MsgPopup>(PopupType.MsgPopup, new MsgPopupData("wait", null, true), log.On);
        _f.Back();
        Assert.True(locked.Entity.ActiveSelf);
        Assert.Empty(log.Calls);
        locked.OnClickOk();
        Assert.Equal(BtResultType.kOk, log.Last);

        // Without data the dialog falls back to an empty text and a working back key.
        var bare = _f.Open<MsgPopup>(PopupType.MsgPopup, null, log.On);
        Assert.Equal("", bare._contentLb!.Text);
        _f.Back();
        Assert.Equal(BtResultType.kCancel, log.Last);
    }

    [Fact]
    public void ConnectingPopupShowsItsLinesOnceAndOnlyTheManagerRemovesIt()
    {
        _f.Pm.ShowConnectingPopup(true, "GET /rank");
        _f.Frame();
        // The cover is taken from its own property on the manager, not from the table of numbered
        // dialogs.
        var p = (ConnectingPopup)_f.Pm.connectingPopup!;
        Assert.Equal(ResourceMgr.GetCapt("connecting") + "\nGET /rank", p._contentLb!.Text);
        Assert.Equal(ResourceMgr.GetCapt("connecting_by_delay_server"), p._subMsgLb!.Text);
        Assert.True(p._subMsgLb.Entity.ActiveSelf);
        Assert.False(p._okUi!.ActiveSelf || p._okCancelUi!.ActiveSelf);
        _f.Back();
        Assert.True(p.Entity.ActiveSelf);

        _f.Pm.HideConnectingPopup();
        Assert.False(p.Entity.ActiveSelf);
        _f.Pm.ShowConnectingPopup(false, "GET /rank");
        // Hiding keeps the instance and showing reuses it, so whatever the first showing left
        // behind must be overwritten.
        Assert.Same(p, _f.Pm.connectingPopup);
        Assert.False(p._subMsgLb.Entity.ActiveSelf);
        // The text is built anew each time; appending would show the request line twice.
        Assert.Equal(ResourceMgr.GetCapt("connecting") + "\nGET /rank", p._contentLb.Text);
    }

    [Fact]
    public void SlidingMessageClosesByItselfAfterItsRest()
    {
        var log = new CloseLog();
        var p = _f.Open<MsgSlidingPopup>(PopupType.MsgSlidingPopup, new MsgEffectPopupData("Saved!", "", false), log.On);
        Assert.Equal("Saved!", p._contentLb!.Text);
        // The text starts far off to the left and slides in to X = 0.
        Assert.True(p._contentLb.Transform.LocalPosition.X < -1000);
        _f.Back();                                              // ignored
        float t = 0;
        // The limit of 2 seconds turns a message that never arrives into a failed assertion
        // instead of an endless loop.
        while (!p.moveOut && t < 2) { _f.Frame(); t += 1 / 60f; }
        Assert.True(p.moveOut);
        Assert.Equal(0f, p._contentLb.Transform.LocalPosition.X, 1);
        for (int i = 0; i < 24; i++) _f.Frame();                // 0.4 s of the 0.5 s rest
        Assert.Equal(0f, p._contentLb.Transform.LocalPosition.X, 1);
        Assert.Empty(log.Calls);
        // Up to one more second covers the last 0.1 s of rest and the way out, and the loop stops
        // at the first close.
        for (int i = 0; i < 60 && log.Calls.Count == 0; i++) _f.Frame();
        Assert.Equal(new[] { (BtResultType.kOk, (object?)null) }, log.Calls);
    }

    [Fact]
    public void EffectMessageShowsItsPictureOnlyWhenNamed()
    {
        var log = new CloseLog();
        var with = _f.Open<MsgEffectPopup>(PopupType.MsgEffectPopup, new MsgEffectPopupData("A new car!", "icon_car_muscle", false), log.On);
        Assert.True(with._contentSp!.Entity.ActiveSelf);
        Assert.Equal("icon_car_muscle", with._contentSp.SpriteName);
        Assert.False(with._titleLb!.Entity.ActiveSelf);
        // Closed first, so that the back key below meets only the second message.
        with.OnOkBt();
        var without = _f.Open<MsgEffectPopup>(PopupType.MsgEffectPopup, new MsgEffectPopupData("text", "", true), log.On);
        // An empty picture name hides the sprite.
        Assert.False(without._contentSp!.Entity.ActiveSelf);
        _f.Back();
        Assert.True(without.Entity.ActiveSelf);
        without.OnOkBt();
        Assert.Equal(new[] { BtResultType.kOk, BtResultType.kOk }, log.Calls.Select(c => c.result));
    }

    // One back press has one owner: the top dialog that hears it. A message above the quests takes
    // it alone; a message passing by lets it through to the quests.
    [Theory]
    [InlineData(PopupType.MsgPopup, new[] { "MsgPopup" }, new[] { "MsgPopup", "QuestPopup" })]
    [InlineData(PopupType.MsgSlidingPopup, new[] { "QuestPopup" }, new[] { "QuestPopup" })]
    public void OneBackPressClosesOnlyTheTopDialogThatHearsIt(PopupType above, string[] closedByFirst, string[] closedByTwo)
    {
        var closed = new List<string>();
        _f.Open<QuestPopup>(PopupType.QuestPopup, cb: (_, _) => closed.Add("QuestPopup"));
        // The cast gives the conditional a type, since neither data class converts to the other.
        var data = above == PopupType.MsgPopup ? (PopupData)new MsgPopupData("sure?", null, false) : new MsgEffectPopupData("Saved!", "", false);
        _f.Open<Popup>(above, data, (_, _) => closed.Add(above.ToString()));
        _f.Back();
        Assert.Equal(closedByFirst, closed);
        _f.Back();
        // For the sliding message the second press adds nothing: the quests are gone, and the
        // message ignores the key while it passes.
        Assert.Equal(closedByTwo, closed);
    }
}
