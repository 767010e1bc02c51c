using System.Collections;
using System.Numerics;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.State;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Screens;

namespace PitMerge.Game.Tests.Screens;

/// <summary>
/// A headless host on the real content with the game scene's UI (lobby or race page) made from
/// the registered templates, the manager and its state, and a scripted finger in UI space.
/// </summary>
sealed class ScreenFixture : IDisposable
{
    public readonly ScriptedInput Input = new();
    public readonly Host Host;
    public readonly List<string> Logs = new();
    readonly Action<LogLevel, string> _sink;
    public GameUiCtrl Ctrl = null!;
    public Entity UiRoot = null!;

    /// <param name="prefs">The store the game starts from (an empty one when not given).</param>
    public ScreenFixture(IPreferenceStore? prefs = null)
    {
        Host = new Host(new HostOptions { RethrowExceptions = true, Input = Input, Seed = 3, Prefs = prefs ?? new MemoryPreferenceStore() });
        _sink = (_, m) => Logs.Add(m);
        Log.AddSink(_sink);
        UiTemplates.RegisterAll(Host.Templates, ScreenTemplates.Pages());
        ScreenTemplates.RegisterAll(Host.Templates);
        _ = GameMgr.Instance;
    }

    public GameInfo Info => GameMgrUtil.info;
    public InvenInfo Inven => Info.invenInfo;

    public ScreenFixture Open(GamePageType page)
    {
        Info.SetGamePageType(page);
        UiRoot = ResourceMgr.InstantiateGameObj(ConstHelper.kGameSceneUiPfPath, new Vector3(0, 10000, 0), Quaternion.Identity)!;
        Ctrl = UiRoot.GetComponent<GameUiCtrl>()!;
        Frames(2);
        return this;
    }

    public LobbyUi Lobby => (LobbyUi)Ctrl.GetPage(GamePageType.Lobby)!;
    public StageUi Stage => (StageUi)Ctrl.GetPage(GamePageType.Stage)!;

    public void Frames(int n) { for (int i = 0; i < n; i++) Host.Frame(1 / 60f); }
    public void Seconds(float s) => Host.RunFor(s);

    /// <summary>Where a widget sits on the virtual screen.</summary>
    public Vector2 At(Component c)
    {
        var p = UiRoot.Transform.InverseTransformPoint(c.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    public void Tap(Component c)
    {
        Input.Press(At(c)); Frames(2);
        Input.Release(); Frames(2);
    }

    /// <summary>Rests the finger on from for hold seconds, moves it over to and lifts it.</summary>
    public void Drag(Component from, Component to, float hold = 0.25f)
    {
        var a = At(from);
        var b = At(to);
        Input.Press(a); Frames(1);
        Seconds(hold);
        for (int i = 1; i <= 6; i++) { Input.MoveTo(Vector2.Lerp(a, b, i / 6f)); Frames(1); }
        Input.Release(); Frames(2);
    }

    public void Push(GameEventType type, string key, object value)
    {
        GameMgr.Instance!.PushEventMsg(new EventMsg(type, new Hashtable { [key] = value }));
        Frames(2);
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
    }
}
