using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.State;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Tests.Dialogs;

/// <summary>Rewarded advertisements the test answers by hand.</summary>
sealed class FakeAds : IRewardAds
{
    public bool Ready = true;
    public int Shows;
    BoolCallback? _pending;
    public bool IsRewardAdReady() => Ready;
    public void ShowVideo(BoolCallback finishCb) { Shows++; _pending = finishCb; }
    public bool Waiting => _pending != null;
    /// <summary>The advertisement ends: true when watched to the end (skipped and failed ones answer false).</summary>
    public void Answer(bool watched)
    {
        var cb = _pending ?? throw new InvalidOperationException("no advertisement is showing");
        _pending = null;
        cb(watched);
    }
}

/// <summary>
/// A headless host over the bundled design tables with a memory preference store, a scene with a
/// UI root and its "PopupParent", every dialog's template, the application manager, hand-answered
/// advertisements, caught sounds and log lines, the open dialogs closed on a scene move, the game events the manager dispatched, and the
/// close results of the dialogs opened through <see cref="Open"/>. The hooks by which the state
/// opens dialogs stay unwired unless a test sets the run's StatePopups.
/// </summary>
sealed class DialogFixture : IDisposable
{
    public readonly ScriptedInput Input = new();
    public readonly Host Host;
    public readonly FakeAds Ads = new();
    public readonly List<string> Sounds = new();
    public readonly List<(BtResultType result, object? data)> Closes = new();
    public readonly List<GameEventType> Events = new();
    public readonly List<string> Logs = new();
    readonly Action<LogLevel, string> _sink;

    public DialogFixture()
    {
        Host = new Host(new HostOptions { RethrowExceptions = true, Input = Input, Prefs = new MemoryPreferenceStore() });
        var run = GameContext.Of(Host);
        run.Sound = new ListSound(Sounds);
        run.ScenePopups = new ManagedPopups(); // a scene move closes the open dialogs, as in the game
        UiContext.Of(Host).RewardAds = Ads;
        PopupTemplates.RegisterAll(Host.Templates);
        Host.Scenes.Register("S", _ =>
        {
            var root = UIRoot.Create();
            UiBuild.Node(root.Transform, "PopupParent");
        });
        Host.Scenes.LoadScene("S");
        var mgr = GameMgr.Instance!;
        mgr.SetLangType(LangType.En);
        foreach (var t in Enum.GetValues<GameEventType>()) mgr.RegisterEventListener(t, m => Events.Add(m._evtType));
        _sink = (_, m) => { lock (Logs) Logs.Add(m); };
        Log.AddSink(_sink);
        Frame();
    }

    public PopupManager Pm => PopupManager.Instance!;
    public GameInfo Info => GameMgrUtil.info;
    public InvenInfo Inven => Info.invenInfo;

    /// <summary>Opens a dialog through the manager, lets it lay itself out and returns its component; its close goes to <see cref="Closes"/> and <paramref name="cb"/>.</summary>
    public T Open<T>(PopupType type, PopupData? data = null, PopupFinishCallback? cb = null, PopupBtType bt = PopupBtType.kOk) where T : Popup
    {
        int idx = Pm.ShowPopup(type, bt, data, (r, d) => { Closes.Add((r, d)); cb?.Invoke(r, d); });
        Frame();
        return (T)Pm.popupIdxTable[idx];
    }

    public void Frame(int n = 1) { for (int i = 0; i < n; i++) Host.Frame(1 / 60f); }

    /// <summary>Runs <paramref name="seconds"/> of game time in 0.05 s frames.</summary>
    public void Run(float seconds)
    {
        for (float t = 0; t < seconds; t += 0.05f) Host.Frame(0.05f);
    }

    /// <summary>Presses and releases the back key (the release is seen on the second frame).</summary>
    public void Back()
    {
        Input.SetBack(true); Frame();
        Input.SetBack(false); Frame();
    }

    /// <summary>Enter, pressed and released.</summary>
    public void Enter()
    {
        Input.SetConfirm(true); Frame();
        Input.SetConfirm(false); Frame();
    }

    /// <summary>The dispatched events since the last call (the queue hands out one event a frame).</summary>
    public List<GameEventType> TakeEvents()
    {
        Frame(12);
        var e = new List<GameEventType>(Events);
        Events.Clear();
        return e;
    }

    public bool IsOpen(Popup p) => Pm.popupIdxTable.Values.Contains(p);

    public static UIButton Button(Popup p, string path) => p.Transform.Find(path)!.Entity.GetComponent<UIButton>()!;

    public void Dispose() => Log.RemoveSink(_sink);
}

/// <summary>A dialog's close, as the opener hears it.</summary>
sealed class CloseLog
{
    public readonly List<(BtResultType result, object? data)> Calls = new();
    public void On(BtResultType r, object? d) => Calls.Add((r, d));
    public BtResultType? Last => Calls.Count > 0 ? Calls[^1].result : null;
}
