/*
 * Checks how GameMgr starts, stays single, chooses its first language, changes scene, quits and
 * saves, and that a singleton can first be asked for in the middle of a template build. A test
 * builds a Host, takes the manager from the static GameMgr.Instance and then drives time by hand
 * with Frame or Run, so queued events and deferred removals show only after such a call. The
 * saving tests put a write-counting store under the host, clear its counts once setup is over, and
 * compare what later steps write per key.
 */
using PitMerge.Game.Core;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.Data;
using PitMerge.Game.Ui.Framework;

namespace PitMerge.Game.Tests.Core;

public sealed class GameMgrTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and theory row, so none of them starts
    /// on another's host.
    /// </summary>
    readonly Host _host = new(new HostOptions { RethrowExceptions = true });
    readonly List<string> _log = new();
    /// <summary>
    /// Held in a field because Dispose has to hand back the same delegate; a lambda written again
    /// there would not compare equal to this one.
    /// </summary>
    readonly Action<LogLevel, string> _sink;

    public GameMgrTests()
    {
        _sink = (_, m) => _log.Add(m);
        Log.AddSink(_sink);
    }

    /// <summary>
    /// Log is static and outlives the test, so a sink left behind would go on filling this
    /// instance's list during later tests.
    /// </summary>
    public void Dispose() => Log.RemoveSink(_sink);

    /// <summary>
    /// No frame runs here, so the manager's queue, game info and entity must be in place by the
    /// time Instance returns.
    /// </summary>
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
        // Taken first so that the component added next is the duplicate; in the other order
        // "Another" would be the one to stay.
        var first = GameMgr.Instance!;
        var second = new Entity("Another").AddComponent<GameMgr>();
        _host.Frame(0.01f);
        Assert.True(second.Entity.IsDestroyed);
        Assert.Contains("singleton already Awake. Destroy(this):Another", _log);
        Assert.Same(first, GameMgr.Instance);
    }

    /// <summary>
    /// Columns: device language, forced English, the stored pick, language named on the command
    /// line, expected langType, expected stored text. The last two can differ: with a pick of "kr"
    /// and a command-line "en", the run uses En while the prefs still hold "kr". Without a pick the
    /// stored text follows the result, so "ja" gives En and "en".
    /// </summary>
    [Theory]
    [InlineData("ko", false, null, false, LangType.Kr, "kr")]
    [InlineData("ko", true, null, false, LangType.En, "en")]
    [InlineData("ja", false, null, false, LangType.En, "en")]
    [InlineData("en", false, null, false, LangType.En, "en")]
    [InlineData("en", false, "kr", false, LangType.Kr, "kr")]   // the player's pick outlives the restart
    [InlineData("ko", false, "en", false, LangType.En, "en")]
    [InlineData("en", false, "kr", true, LangType.En, "kr")]    // a language named on the command line wins for its run
    [InlineData("ko", false, null, true, LangType.Kr, "kr")]
    [InlineData("ko", true, "kr", false, LangType.En, "kr")]    // forced English wins over everything, and the pick stays
    public void StartLanguageIsThePlayersPickElseTheDevicesUnlessEnglishIsForced(string device, bool forcedEng, string? chosen, bool given, LangType expected, string stored)
    {
        // A pick consists of two prefs, the language and the mark that the player chose it. With
        // null neither is written, which is the state of a first start.
        if (chosen != null)
        {
            _host.Prefs.SetString("language", chosen);
            _host.Prefs.SetInt(SaveMgr.kLanguageChosen, 1);
        }
        _host.App.SystemLanguageGiven = given;
        var content = ContentStore.DefaultRoot;
        using var _ = TableSource.Use(path =>
        {
            var text = TableSource.ReadFromFolder(content, path);
            // Only the text handed to the reader changes, not the file. A null text passes through
            // as it came.
            if (path == "Json/setting" && text != null)
                text = System.Text.RegularExpressions.Regex.Replace(text, "\"forcedEng\"\\s*:\\s*(true|false)", $"\"forcedEng\": {(forcedEng ? "true" : "false")}");
            return text;
        }, () => GameMgr.HasInstance ? GameMgr.Instance!.langType : LangType.En);
        // The device language, the command-line flag and the table source are all in place before
        // the first access to Instance, which creates the manager.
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
        // No frame runs between this push and the move, so the event is still waiting when the
        // scene changes.
        mgr.PushEventMsg(new EventMsg(GameEventType.UpdateUi));
        mgr.MoveScene("GameScene");
        _host.Run(3);
        mgr.PushEventMsg(new EventMsg(GameEventType.UpdateUi));
        _host.Run(3);
        // The first event would be heard if the queue outlived the move, the second if the
        // listener did; zero rules out both.
        Assert.Equal(0, heard);
        Assert.Equal("GameScene", _host.Scenes.ActiveScene.Name);
        Assert.False(mgr.Entity.IsDestroyed);
    }

    [Fact]
    public void QuitMarksQuitedAndDropsTheQueue()
    {
        // The reference is taken before the quit so that the manager's state can be read after it.
        var mgr = GameMgr.Instance!;
        _host.Quit();
        Assert.True(GameMgr.Quited);
        Assert.Null(mgr.eventHandler);
        mgr.PushEventMsg(new EventMsg(GameEventType.UpdateUi)); // ignored, no crash
    }
}

/// <summary>The manager's saving around focus and quit, with the real state on a store that counts writes.</summary>
public sealed class GameMgrSavingTests
{
    /// <summary>
    /// Belongs to the test and not to a host, so a second host built on it finds what the first one
    /// saved.
    /// </summary>
    readonly CountingStore _store = new();
    readonly Host _host;

    public GameMgrSavingTests() => _host = new Host(new HostOptions { RethrowExceptions = true, Prefs = _store });

    [Fact]
    public void FocusLossIsNotLeavingItSavesWhatChangedAndQuitRecordsTheLeaveTime()
    {
        var mgr = GameMgr.Instance!;
        mgr.EnterGameUi();
        _host.Run(3); // the focus wait settles the time away
        _store.Writes.Clear();
        // Changes the inventory alone, so the focus loss must write that key once and leave the
        // account data untouched.
        mgr.gameInfo.invenInfo.AddBalance(5);
        _host.NotifyFocus(false);
        _host.Frame(1 / 60f);
        Assert.Equal(1, _store.Writes[SaveMgr.kInventory]);
        Assert.False(_store.Writes.ContainsKey(SaveMgr.kAccountData));
        Assert.False(mgr.gameInfo.accountInfo.HasAfkTime);
        _host.Quit();
        Assert.Equal(2, _store.Writes[SaveMgr.kAccountData]);   // the leave time, then the full save
        Assert.True(mgr.gameInfo.accountInfo.HasAfkTime);
    }

    [Fact]
    public void FocusGainsBeforeTheGameSceneSettleOnlyOnceAfterIt()
    {
        var clock = new ManualWallClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
        _host.WallClock = clock;
        // A first session that ends with the player quitting.
        GameMgr.Instance!.EnterGameUi();
        _host.Run(3);
        _host.Quit();

        // An hour later the game starts again on the same store.
        clock.Advance(TimeSpan.FromHours(1));
        // The static Instance must now serve this host, so the first one has to have quit before
        // this line.
        var next = new Host(new HostOptions { RethrowExceptions = true, Prefs = _store, WallClock = clock });
        var mgr = GameMgr.Instance!;
        next.Run(2);
        // Three losses and gains, with a frame after each, come before EnterGameUi; none of them
        // may use up the hour away.
        for (int i = 0; i < 3; i++) { next.NotifyFocus(false); next.Frame(1 / 60f); next.NotifyFocus(true); next.Frame(1 / 60f); }
        _store.Writes.Clear();
        mgr.EnterGameUi();
        int afkPopups = 0;
        // Registered before the next frames run, so the listener is there when the popup event is
        // delivered.
        mgr.RegisterEventListener(GameEventType.ShowAfkPopup, _ => afkPopups++);
        next.Run(10);
        Assert.Equal(1, afkPopups);
        Assert.Equal(1, _store.Writes[SaveMgr.kAccountData]);
    }
}

public sealed class SingletonInBuildTests
{
    [Fact]
    public void ASingletonFirstAskedForInsideATemplateBuildIsReadyAtOnce()
    {
        var host = new Host(new HostOptions { RethrowExceptions = true });
        PopupManager? seen = null;
        var t = host.Templates.Register("Prefabs/Asks", () =>
        {
            var e = new Entity("asks");
            seen = PopupManager.Instance;
            return e;
        });
        Entity.Instantiate(t, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        Assert.NotNull(seen);
        // The instance handed out during the build must be the lasting one, not a temporary that a
        // later access replaces.
        Assert.Same(seen, PopupManager.Instance);
    }
}
