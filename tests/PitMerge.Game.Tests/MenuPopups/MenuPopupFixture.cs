using PitMerge.Engine;
using PitMerge.Engine.UI;
using PitMerge.Game;

namespace PitMerge.Game.Tests.MenuPopups;

/// <summary>
/// A headless host over the game's own tables with a UI root and its "PopupParent", the
/// dialogs' templates, the application manager and a record of the game events it dispatched.
/// </summary>
sealed class MenuPopupFixture : IDisposable
{
    public readonly ScriptedInput Input = new();
    public readonly Host Host;
    public readonly List<GameEventType> Events = new();
    public readonly List<string> Logs = new();
    readonly Action<LogLevel, string> _sink;

    public MenuPopupFixture()
    {
        Host = new Host(new HostOptions { RethrowExceptions = true, Input = Input });
        MenuPopupTemplates.RegisterAll(Host.Templates);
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
    }

    public PopupManager Pm => PopupManager.Instance!;
    public GameInfo Info => GameMgrUtil.info;

    /// <summary>Opens a dialog and runs one frame, so that it has laid itself out.</summary>
    public T Open<T>(PopupType type, PopupData? data = null, PopupFinishCallback? cb = null, PopupBtType bt = PopupBtType.kOk) where T : Popup
    {
        int idx = Pm.ShowPopup(type, bt, data, cb);
        Frame();
        return (T)Pm.popupIdxTable[idx];
    }

    public void Frame(int n = 1) { for (int i = 0; i < n; i++) Host.Frame(1 / 60f); }

    /// <summary>Presses and releases the back key (the release is seen on the second frame).</summary>
    public void Back()
    {
        Input.SetBack(true); Frame();
        Input.SetBack(false); Frame();
    }

    /// <summary>The dispatched events since the last call (the queue hands out one event a frame).</summary>
    public List<GameEventType> TakeEvents()
    {
        Frame(12);
        var e = new List<GameEventType>(Events);
        Events.Clear();
        return e;
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
    }
}

/// <summary>A dialog's close, as the opener hears it.</summary>
sealed class CloseLog
{
    public readonly List<(BtResultType result, object? data)> Calls = new();
    public void On(BtResultType r, object? d) => Calls.Add((r, d));
    public BtResultType? Last => Calls.Count > 0 ? Calls[^1].result : null;
}
