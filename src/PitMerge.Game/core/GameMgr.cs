using System.Collections;
using PitMerge.Engine;

namespace PitMerge.Game;

/// <summary>
/// The application manager: one per run, alive across scenes. It owns the player state, the event
/// queue and the outside-service controllers, ticks them every frame and moves between scenes.
/// </summary>
public sealed partial class GameMgr : DontDestroySingleton<GameMgr>
{
    static readonly object QuitedKey = new();

    /// <summary>True once the application quits; scene components skip unregistering then.</summary>
    public static bool Quited
    {
        get => Host.HasCurrent && Host.Current.Globals.TryGetValue(QuitedKey, out var v) && v is true;
        set { if (Host.HasCurrent) Host.Current.Globals[QuitedKey] = value; }
    }

    EventHandler? _eventHandler;
    readonly GameInfo _gameInfo;
    bool _isInGameUi;

    public GameMgr()
    {
        _gameInfo = new GameInfo();
        ConstructOwned();
    }

    /// <summary>Creates the controllers the manager owns after the state root, in their fixed order.</summary>
    partial void ConstructOwned();

    public EventHandler? eventHandler => _eventHandler;
    public GameInfo gameInfo => _gameInfo;
    public bool isInGameUi => _isInGameUi;

    protected override void SingletonAwaked()
    {
        _eventHandler = Entity.AddComponent<EventHandler>();
        _gameInfo.FirstSetting();
    }

    protected override void Update()
    {
        _eventHandler?.DispatchEventMsg();
        _gameInfo.Update();
    }

    public void RegisterEventListener(GameEventType evtType, EventHandleDelegate handleDelegate)
        => _eventHandler?.RegisterEventListener(evtType, handleDelegate);

    public void UnregisterEventListener(GameEventType evtType, EventHandleDelegate handleDelegate)
        => _eventHandler?.UnregisterEventListener(evtType, handleDelegate);

    public void PushEventMsg(EventMsg eventMsg) => _eventHandler?.PushEventMsg(eventMsg);

    /// <summary>Marks the game scene as up (the full game-scene entry adds the UI, frame rate and labels).</summary>
    internal void EnterGameUi()
    {
        _isInGameUi = true;
        _eventHandler?.Clear();
    }

    // Focus and lifecycle ---------------------------------------------------------------------

    protected override void OnEnable() => StartCoroutine(WaitFocus());

    protected override void OnDisable()
    {
        if (!Quited) _gameInfo.OnApplicationPause();
    }

    // On the desktop the game keeps running behind other windows and while minimised (it only
    // draws less, or nothing): neither is leaving, so both just save what changed. Only quitting,
    // a crash or a kill is time away.
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) StartCoroutine(WaitFocus());
        else _gameInfo.SaveProgress();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) _gameInfo.SaveProgress();
        else StartCoroutine(WaitFocus());
    }

    /// <summary>Waits until the game scene is up, then lets the state settle the time away.</summary>
    IEnumerator WaitFocus()
    {
        while (!_isInGameUi) yield return null;
        _gameInfo.OnApplicationFocus();
    }

    protected override void OnApplicationQuit()
    {
        Quited = true;
        if (_eventHandler != null) { Entity.Destroy(_eventHandler); _eventHandler = null; }
        _gameInfo.OnApplicationPause();
        _gameInfo.SaveData();
        base.OnApplicationQuit();
    }
}

/// <summary>Static shortcuts to the state root and the current race scene.</summary>
public static partial class GameMgrUtil
{
    public static GameInfo info => GameMgr.Instance!.gameInfo;
}
