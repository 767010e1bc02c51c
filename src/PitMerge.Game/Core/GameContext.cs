using PitMerge.Engine.Rendering;
using PitMerge.Game.Data;
using PitMerge.Game.Fx;
using PitMerge.Game.Services;
using PitMerge.Game.State;

namespace PitMerge.Game.Core;

/// <summary>
/// One run of the game: every manager, service and outward door the core, the tables and the
/// player state share, as typed members of one object that lives on its host (the race and the UI
/// keep their own parts beside it, RaceContext and UiContext). Two hosts never see each other's
/// run, so tests can run side by side. <see cref="GameBoot"/> connects the real doors; a test passes its
/// fakes through the same members.
/// </summary>
public sealed class GameContext : IHostModule
{
    GameContext(Host host) { Host = host; }

    public Host Host { get; }

    /// <summary>The run of a host, made on first use (tests and tools that skip the boot get an unconnected one).</summary>
    public static GameContext Of(Host host) => host.ModuleOf(static h => new GameContext(h));

    /// <summary>The run of the current host.</summary>
    public static GameContext Current => Of(Host.Current);

    /// <summary>The run of the current host, or null when no host runs.</summary>
    public static GameContext? CurrentOrNull => Host.HasCurrent ? Of(Host.Current) : null;

    // The managers that survive scene loads: one each per run -----------------------------

    public readonly SingletonSlot<GameMgr> GameMgrSlot = new();
    public readonly SingletonSlot<ResourceMgr> ResourceMgrSlot = new();
    public readonly SingletonSlot<SoundMgr> SoundMgrSlot = new();
    internal WebCtrl? Web;

    // What the loaded scenes hold ----------------------------------------------------------

    internal ObjectPool? Pool;
    /// <summary>The race scene while it is loaded (it fills this itself).</summary>
    internal IRaceField? LoadedRaceField;

    // Flags of the run ---------------------------------------------------------------------

    /// <summary>The game clock's pause flag and the race's playing flag.</summary>
    internal bool ClockPaused, ClockPlaying;
    /// <summary>True once the application quits.</summary>
    internal bool Quited;
    internal bool PrimaryAdsInitialized;
    /// <summary>The open save batch: every write of the saves inside it goes into one transaction.</summary>
    internal IPreferenceWriter? SaveBatch;
    /// <summary>While the store's progress is being replaced, nothing of the running state may be written over it.</summary>
    internal bool SavesHeld;
    /// <summary>Saves that did not reach the disk: logged once, shown on screen while they last.</summary>
    public readonly Persistence.SaveProblems SaveProblems = new();

    // Services made on first use -----------------------------------------------------------

    AnalyticsLog? _analytics;
    RemoteSettings? _remoteSettings;
    LocalGameServices? _gameServices;
    SecondaryAds? _secondaryAds;

    public AnalyticsLog Analytics => _analytics ??= new AnalyticsLog();
    public RemoteSettings RemoteSettings => _remoteSettings ??= RemoteSettings.Make();
    public LocalGameServices GameServices => _gameServices ??= new LocalGameServices();
    public SecondaryAds SecondaryAds => _secondaryAds ??= new SecondaryAds();

    /// <summary>The table text and language a tool or test swapped in (none: the content store and the manager's language).</summary>
    internal TableSource.Source? Tables;

    /// <summary>True while the table check reads this run's tables: it tells a value of the wrong kind itself, with its place.</summary>
    internal bool CheckingTables;

    /// <summary>Quads of the same texture rectangle share one mesh.</summary>
    internal readonly Dictionary<int, Mesh> SpriteMeshes = new();

    NumberNotation? _notation;
    /// <summary>How amounts are written on screen: read from the store on first use, kept there when set.</summary>
    public NumberNotation Notation
    {
        get => _notation ??= Persistence.SaveMgr.LoadNotation();
        set { _notation = value; Persistence.SaveMgr.SaveNotation(value); }
    }

    // Doors between subsystems (the boot connects them; tests pass fakes) -------------------

    /// <summary>Plays sounds of the sound table (silent until connected).</summary>
    public ISoundPlayer? Sound { get; set; }

    ISoundSettings? _soundSettings;
    /// <summary>The sound table rows and the sound switch.</summary>
    public ISoundSettings SoundSettings { get => _soundSettings ??= new TableSoundSettings(); set => _soundSettings = value; }

    /// <summary>The dialogs the player state opens (none until connected: their callbacks run at once).</summary>
    public IStatePopups? StatePopups { get; set; }

    IRaceField? _raceField;
    /// <summary>The race scene as the player state and the screens read it: the loaded one unless a test passes its own.</summary>
    public IRaceField? RaceField
    {
        get => _raceField ?? (LoadedRaceField is Behaviour { IsDestroyed: true } ? null : LoadedRaceField);
        set => _raceField = value;
    }

    IInterstitialAds? _interstitials;
    /// <summary>The interstitial of the race-leave gate: the manager's ads controller, if there is a manager, unless a test passes its own.</summary>
    public IInterstitialAds? Interstitials
    {
        get => _interstitials ?? (GameMgr.HasInstance ? GameMgr.Instance!.adsCtrl : null);
        set => _interstitials = value;
    }

    /// <summary>The store's rotating backups (none when the store is not a file: tests, tools).</summary>
    public Persistence.StoreBackups? Backups { get; set; }

    /// <summary>The dialogs the manager closes when it leaves a scene (none until connected).</summary>
    public IScenePopups? ScenePopups { get; set; }

    /// <summary>Where the player state's game events go instead of the manager's queue (tests and tools).</summary>
    public Action<EventMsg>? EventSink { get; set; }

    // What the subsystems below the application manager ask of it ----------------------------
    // The race, the state, the services, the fx and the UI framework sit below the manager that
    // starts them; they reach its queue, its state root and its settings through the run, so that
    // none of them names the manager. Each member does exactly what the manager's own did.

    /// <summary>True while the run has a live application manager.</summary>
    public bool HasManager => GameMgr.HasInstance;

    /// <summary>The player state root (the manager's, made with the manager on first use).</summary>
    public GameInfo Info => GameMgr.Instance!.gameInfo;

    /// <summary>Queues a game event for the manager to dispatch (made on first use).</summary>
    public void PushEvent(EventMsg msg) => GameMgr.Instance?.PushEventMsg(msg);

    readonly Dictionary<GameEventType, EventMsg> _plainEvents = new();

    /// <summary>
    /// The run's message of a type that carries no payload. Nothing changes a message once it is
    /// made, so one serves every push of its type: the balance changes at every goal-line crossing.
    /// </summary>
    public EventMsg PlainEvent(GameEventType type)
    {
        if (!_plainEvents.TryGetValue(type, out var msg)) _plainEvents[type] = msg = new EventMsg(type);
        return msg;
    }

    /// <summary>Listens to a game event type on the manager's queue (made on first use).</summary>
    public void Listen(GameEventType type, EventHandleDelegate handler) => GameMgr.Instance?.RegisterEventListener(type, handler);

    /// <summary>Stops listening, unless the run is quitting or has no manager left (then the queue is gone with it).</summary>
    public void StopListening(GameEventType type, EventHandleDelegate handler)
    {
        if (!Quited && GameMgr.HasInstance) GameMgr.Instance!.UnregisterEventListener(type, handler);
    }

    /// <summary>The display language: the manager's, English without one.</summary>
    public LangType Lang => GameMgr.HasInstance ? GameMgr.Instance!.langType : LangType.En;

    /// <summary>The build's settings: the manager's copy, or read afresh without one.</summary>
    public BuildSettings BuildSettings => GameMgr.HasInstance ? GameMgr.Instance!.buildSettings : BuildSettings.Load();

    /// <summary>The floating labels (the manager's).</summary>
    public LabelEffectMgr LabelEffects => GameMgr.Instance!.lbEffectMgr;

    /// <summary>The rewarded advertisements (the manager's ads controller).</summary>
    public Ui.Framework.IRewardAds RewardAds => GameMgr.Instance!.adsCtrl;

    /// <summary>The scene UI root that woke last (floating labels fall back on it).</summary>
    public IGameUiRoot? UiRoot => Ui.Framework.UiRootCtrl.Current;

    /// <summary>Asks the manager to move to a scene.</summary>
    public void MoveScene(string sceneName) => GameMgr.Instance?.MoveScene(sceneName);

    /// <summary>Tells the manager that the game scene's UI is up.</summary>
    public void EnterGameUi() => GameMgr.Instance?.EnterGameUi();
}
