using PitMerge.Engine;
using PitMerge.Game;

namespace PitMerge.Game.Tests.Core;

public sealed class GameMgrTests : IDisposable
{
    readonly Host _host = new(new HostOptions { RethrowExceptions = true });
    readonly List<string> _log = new();
    readonly Action<LogLevel, string> _sink;

    public GameMgrTests()
    {
        _sink = (_, m) => _log.Add(m);
        Log.AddSink(_sink);
    }

    public void Dispose() => Log.RemoveSink(_sink);

    [Fact]
    public void FirstAccessCreatesTheManagerWithItsQueue()
    {
        var mgr = GameMgr.Instance!;
        Assert.NotNull(mgr.eventHandler);
        Assert.NotNull(mgr.gameInfo);
        Assert.Same(mgr, GameMgr.Instance);
        Assert.Equal("GameMgr", mgr.Entity.Name);
        Assert.Same(_host.Scenes.PersistentScene, mgr.Entity.Scene);
    }

    [Fact]
    public void SecondManagerRemovesItselfAndTheFirstKeepsWorking()
    {
        var first = GameMgr.Instance!;
        var second = new Entity("Another").AddComponent<GameMgr>();
        _host.Frame(0.01f);
        Assert.True(second.Entity.IsDestroyed);
        Assert.Contains("singleton already Awake. Destroy(this):Another", _log);
        Assert.Same(first, GameMgr.Instance);
    }

    [Theory]
    [InlineData("ko", false, LangType.Kr, "kr")]
    [InlineData("ko", true, LangType.En, "en")]
    [InlineData("ja", false, LangType.En, "en")]
    [InlineData("en", false, LangType.En, "en")]
    public void StartLanguageFollowsDeviceUnlessEnglishIsForced(string device, bool forcedEng, LangType expected, string stored)
    {
        var content = ContentStore.DefaultRoot;
        using var _ = TableSource.Use(path =>
        {
            var text = TableSource.ReadFromFolder(content, path);
            if (path == "Json/setting" && text != null)
                text = System.Text.RegularExpressions.Regex.Replace(text, "\"forcedEng\"\\s*:\\s*(true|false)", $"\"forcedEng\": {(forcedEng ? "true" : "false")}");
            return text;
        }, () => GameMgr.HasInstance ? GameMgr.Instance!.langType : LangType.En);
        _host.App.SystemLanguage = device;
        GameMgr.Instance!.SetInitLangType();
        Assert.Equal(expected, GameMgr.Instance.langType);
        Assert.Equal(stored, _host.Prefs.GetString("language"));
    }

    [Fact]
    public void SceneMoveDropsListenersAndQueuedEvents()
    {
        _host.Scenes.Register("GameScene", _ => { });
        var mgr = GameMgr.Instance!;
        int heard = 0;
        mgr.RegisterEventListener(GameEventType.UpdateUi, _ => heard++);
        mgr.PushEventMsg(new EventMsg(GameEventType.UpdateUi));
        mgr.MoveScene("GameScene");
        _host.Run(3);
        mgr.PushEventMsg(new EventMsg(GameEventType.UpdateUi));
        _host.Run(3);
        Assert.Equal(0, heard);
        Assert.Equal("GameScene", _host.Scenes.ActiveScene.Name);
        Assert.False(mgr.Entity.IsDestroyed);
    }

    [Fact]
    public void QuitMarksQuitedAndDropsTheQueue()
    {
        var mgr = GameMgr.Instance!;
        _host.Quit();
        Assert.True(GameMgr.Quited);
        Assert.Null(mgr.eventHandler);
        mgr.PushEventMsg(new EventMsg(GameEventType.UpdateUi)); // ignored, no crash
    }
}
