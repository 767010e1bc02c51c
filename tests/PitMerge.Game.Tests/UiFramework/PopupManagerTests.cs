/*
 * Drives PopupManager through a test Host to pin down how popups are numbered, stacked, closed and
 * counted. PopupScene registers one ProbePopup template per popup type, loads a scene that holds
 * the "PopupParent" node and records log messages. The tests open popups by type, look them up by
 * the returned index and close them through the probe. Depths are read only after a Host.Frame
 * call, while callbacks and hiding are checked straight after a close. Dispose must run after each
 * test to take the scene's sink off the static Log.
 */
using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Tests.UiFramework;

/// <summary>
/// Plays both an ordinary popup and the connecting popup, so one component can serve in the
/// templates of all three registered types. The counters show how often the manager calls into it.
/// </summary>
public sealed class ProbePopup : Popup, IConnectingPopup
{
    public int SubMsgCalls;
    public int SetupCalls;
    public override void SetupDialog() { base.SetupDialog(); SetupCalls++; }
    public void SetActiveSubMsg(bool showSubMsg, string? testMsg) => SubMsgCalls++;
    /// <summary>
    /// Sends a result and its data through ProcHide, so a test can close the popup without finding
    /// and clicking a button.
    /// </summary>
    public void Close(BtResultType r, object? data = null) => ProcHide(r, data);
    public override void OnClickBackBt() => ProcHide(BtResultType.kCancel, null);
}

/// <summary>A scene with a UI root and its "PopupParent", and probe templates for the popups the tests open.</summary>
public sealed class PopupScene
{
    /// <summary>
    /// Created by a field initialiser, so it exists before the constructor body hands it to the
    /// Host. Tests use the same object to press the back key.
    /// </summary>
    public readonly ScriptedInput Input = new();
    public readonly Host Host;
    public readonly List<string> Logs = new();
    public PopupScene()
    {
        Host = new Host(new HostOptions { RethrowExceptions = true, Input = Input });
        UiContext.Of(Host).Captions = new FakeCaptions(id => "caption:" + id);
        foreach (var type in new[] { PopupType.MsgPopup, PopupType.ConnectingPopup, PopupType.ShopPopup })
            Host.Templates.Register(PopupManager.GetPopupPath(type)!, () =>
            {
                var root = PopupKit.Frame(type.ToString(), new Vector2(400, 300), out var body, out _);
                // A nested panel built at depth 0. The first test finds it at 201 inside a popup
                // at 200, so nested panels are lifted together with their popup.
                UiBuild.Panel(body, "Inner", 0);
                var p = root.AddComponent<ProbePopup>();
                p._mainPanel = root.GetComponent<UIPanel>();
                return root;
            });
        // The popup templates above are registered before this scene is loaded, so they are in
        // place before any test can open a popup.
        Host.Scenes.Register("S", _ =>
        {
            var root = UIRoot.Create();
            UiBuild.Node(root.Transform, "PopupParent");
        });
        Host.Scenes.LoadScene("S");
        Log.AddSink(Sink);
    }
    /// <summary>
    /// Additions take a lock on the list, so log calls from several threads cannot corrupt it.
    /// </summary>
    void Sink(LogLevel l, string m) { lock (Logs) Logs.Add(m); }
    /// <summary>
    /// Log is static, so a sink left in place would go on receiving the messages of later tests.
    /// </summary>
    public void Done() => Log.RemoveSink(Sink);
    public PopupManager Pm => PopupManager.Instance!;
    /// <summary>
    /// Takes the index that ShowPopup returned. Indices without an entry in the table are not
    /// handled, so call it only while that popup is open.
    /// </summary>
    public ProbePopup Popup(int idx) => (ProbePopup)Pm.popupIdxTable[idx];
}

public class PopupManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test starts with its own
    /// scene and its indices begin at 0.
    /// </summary>
    readonly PopupScene _s = new();
    public void Dispose() => _s.Done();

    [Fact]
    public void IndicesAndDepthsGrowAndAClosedSlotsDepthIsReused()
    {
        var pm = _s.Pm;
        var idx = Enumerable.Range(0, 3).Select(_ => pm.ShowPopup(PopupType.MsgPopup, PopupBtType.kOk, null, null)).ToArray();
        Assert.Equal(new[] { 0, 1, 2 }, idx);
        _s.Host.Frame(1 / 60f);
        // The base depth is 100 for each popup open, the new one included: the third popup gets (2
        // + 1) * 100 = 300.
        Assert.Equal(new[] { 100, 200, 300 }, idx.Select(i => _s.Popup(i)._mainPanel!.Depth));
        var inner = _s.Popup(1).Entity.GetComponentsInChildren<UIPanel>(true).Single(p => p.Entity.Name == "Inner");
        Assert.Equal(201, inner.Depth);
        Assert.Equal("PopupParent", _s.Popup(0).Transform.Parent!.Entity.Name);

        _s.Popup(1).Close(BtResultType.kOk);
        // Depth follows the number of open popups, while the index only counts upwards. With popup
        // 1 closed the next depth is (2 + 1) * 100 = 300, yet the next index is 3 and not the
        // freed 1.
        Assert.Equal(300, pm.GetCurBaseDepth(PopupType.MsgPopup));   // two open now
        int next = pm.ShowPopup(PopupType.MsgPopup, PopupBtType.kOk, null, null);
        _s.Host.Frame(1 / 60f);
        Assert.Equal(3, next);
        Assert.Equal(300, _s.Popup(3)._mainPanel!.Depth);
        Assert.Equal(1, _s.Popup(3).SetupCalls);
    }

    [Fact]
    public void ConnectingPopupSitsOnTopAndStaysCounted()
    {
        var pm = _s.Pm;
        pm.ShowConnectingPopup(false, "x");
        // Asking again while the popup is up writes a second log line but does not reach
        // SetActiveSubMsg.
        pm.ShowConnectingPopup(false, null);
        _s.Host.Frame(1 / 60f);
        var conn = (ProbePopup)pm.connectingPopup!;
        Assert.Equal(PopupManager.kConnectingDepth, conn._mainPanel!.Depth);
        Assert.Equal(1, pm.GetCurPopupCnt());
        Assert.Equal(2, _s.Logs.Count(l => l == "ShowConnectingPopup"));
        Assert.Equal(1, conn.SubMsgCalls);                        // the second call only logs
        // The connecting popup raises the count to 1 but is not seen by ExistPopup. That is why
        // the next message popup gets index 0 and still lands at depth (1 + 1) * 100 = 200.
        Assert.False(pm.ExistPopup());
        int idx = pm.ShowPopup(PopupType.MsgPopup, PopupBtType.kOk, null, null);
        _s.Host.Frame(1 / 60f);
        Assert.Equal(0, idx);
        Assert.Equal(200, _s.Popup(0)._mainPanel!.Depth);

        pm.HideConnectingPopup();
        // Hiding only deactivates the entity. The instance is kept, and the next show wakes it and
        // sets its message again, which brings SubMsgCalls to 2.
        Assert.False(conn.Entity.ActiveSelf);
        Assert.False(conn.IsDestroyed);
        pm.ShowConnectingPopup(true, null);                       // reused, not made again
        Assert.Same(conn, pm.connectingPopup);
        Assert.True(conn.Entity.ActiveSelf);
        Assert.Equal(2, conn.SubMsgCalls);
    }

    [Fact]
    public void CallbackRunsAfterThePopupIsGoneAndMayOpenAnother()
    {
        var pm = _s.Pm;
        // Both start at values the callback must change, so a callback that never ran would fail
        // the checks below.
        bool existedInside = true;
        int reopened = -1;
        object? got = null;
        pm.ShowPopup(PopupType.MsgPopup, PopupBtType.kOk, null, (r, data) =>
        {
            existedInside = pm.ExistPopup();
            got = data;
            reopened = pm.ShowPopup(PopupType.ShopPopup, PopupBtType.kOk, null, null);
        });
        _s.Host.Frame(1 / 60f);
        // With an argument, ExistPopup asks whether a popup other than that index is open. It is
        // false here because popup 0 is the only one, and true further down once another has
        // replaced it.
        Assert.False(pm.ExistPopup(0));
        _s.Popup(0).Close(BtResultType.kOk, true);
        Assert.False(existedInside);
        Assert.Equal(true, got);
        _s.Host.Frame(1 / 60f);
        // The closed popup was already uncounted when its callback ran, so the new one starts
        // again at (0 + 1) * 100 = 100.
        Assert.Equal(100, _s.Popup(reopened)._mainPanel!.Depth);
        Assert.True(pm.ExistPopup(0));
        Assert.False(pm.ExistPopup(reopened));
    }

    [Fact]
    public void ForcedCloseOfAllHidesDestroysAndReportsNone()
    {
        var pm = _s.Pm;
        var results = new List<(BtResultType, object?)>();
        pm.ShowPopup(PopupType.MsgPopup, PopupBtType.kOk, null, (r, d) => results.Add((r, d)));
        pm.ShowPopup(PopupType.MsgPopup, PopupBtType.kOk, null, (r, d) => results.Add((r, d)));
        _s.Host.Frame(1 / 60f);
        // Copied to a list first, because the forced close empties the table that the entities are
        // read from.
        var entities = pm.popupIdxTable.Values.Select(p => p.Entity).ToList();
        pm.ForceHidePopup();
        Assert.Equal(new[] { (BtResultType.kNone, (object?)null), (BtResultType.kNone, (object?)null) }, results);
        Assert.Empty(pm.popupIdxTable);
        Assert.Equal(0, pm.GetCurPopupCnt());
        Assert.Equal(0, pm.curPopupIdx);
        // Hiding takes effect at once, while destruction is only checked after the next frame.
        Assert.All(entities, e => Assert.False(e.ActiveSelf));
        _s.Host.Frame(1 / 60f);
        Assert.All(entities, e => Assert.True(e.IsDestroyed));
    }

    [Fact]
    public void UnknownIndexOnlyLowersTheCountAndBackKeyClosesPopups()
    {
        var pm = _s.Pm;
        pm.ShowPopup(PopupType.MsgPopup, PopupBtType.kOk, null, null);
        // No popup has index 42. The count still drops from 1 to 0, but the open popup stays in
        // the table, so ExistPopup remains true.
        pm.OnHandleEvent(42, BtResultType.kOk, null);
        Assert.Equal(0, pm.GetCurPopupCnt());
        Assert.True(pm.ExistPopup());
        Assert.Null(PopupManager.GetPopupPath(PopupType.Invalid));
        Assert.Equal("Prefabs/Ui/Popup/TutorialPopup", PopupManager.GetPopupPath(PopupType.TutorialPopup));

        _s.Host.Frame(1 / 60f);
        // One frame with the key down and one with it up make a single press. The probe answers it
        // by closing with kCancel.
        _s.Input.SetBack(true); _s.Host.Frame(1 / 60f);
        _s.Input.SetBack(false); _s.Host.Frame(1 / 60f);
        Assert.False(pm.ExistPopup());
    }

    [Fact]
    public void TypedDataOfAnotherClassReadsAsNull()
    {
        var data = new MsgEffectPopupData("hi", "icon_gold", true);
        Assert.Null(data._titleCapt);
        Assert.True(data._disableBackBt);
        // The cast to the base class is needed for this to compile, since "as" is rejected between
        // unrelated classes. At run time the mismatch gives null and no exception.
        Assert.Null((PopupData)new IntPopupData(3) as MsgPopupData);
    }
}
