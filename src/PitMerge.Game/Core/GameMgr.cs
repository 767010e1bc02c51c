using System.Collections;
using PitMerge.Game.Fx;
using PitMerge.Game.Services;
using PitMerge.Game.State;

namespace PitMerge.Game.Core;

/// <summary>
/// The application manager: one per run, alive across scenes. It owns the player state, the event
/// queue and the outside-service controllers, ticks them every frame and moves between scenes.
/// </summary>
public sealed partial class GameMgr : DontDestroySingleton<GameMgr>, IRunSingleton<GameMgr>
{
    static SingletonSlot<GameMgr> IRunSingleton<GameMgr>.SlotIn(GameContext run) => run.GameMgrSlot;

    /// <summary>True once the application quits; scene components skip unregistering then.</summary>
    public static bool Quited
    {
        get => GameContext.CurrentOrNull?.Quited ?? false;
        set { if (GameContext.CurrentOrNull is { } run) run.Quited = value; }
    }

    EventHandler? _eventHandler;
    GameInfo _gameInfo; // replaced only when the progress is reloaded
    readonly LabelEffectMgr _lbEffectMgr;
    readonly AdsCtrl _adsCtrl;
    readonly ServiceCtrl _serviceCtrl;
    bool _isInGameUi;

    /// <summary>The state root first, then the controllers the manager owns, in this order.</summary>
    public GameMgr()
    {
        _gameInfo = new GameInfo();
        _lbEffectMgr = new LabelEffectMgr();
        _adsCtrl = new AdsCtrl();
        _serviceCtrl = new ServiceCtrl();
        _langType = LangType.Kr;
    }

    public AdsCtrl adsCtrl => _adsCtrl;
    public ServiceCtrl serviceCtrl => _serviceCtrl;

    public EventHandler? eventHandler => _eventHandler;
    public GameInfo gameInfo => _gameInfo;
    public bool isInGameUi => _isInGameUi;

    protected override void SingletonAwaked()
    {
        _eventHandler = Entity.AddComponent<EventHandler>();
        _gameInfo.FirstSetting();
        AudioSystem.Of(Entity.Host).MuteInBackground = Persistence.SaveMgr.LoadMuteInBackground();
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

    /// <summary>The pre-game part of start-up: ads, banner, language, attribution.</summary>
    public void InitPreGame()
    {
        _isInGameUi = false;
        _adsCtrl.Init();
        StartCoroutine(_adsCtrl.RequestBanner());
        SetInitLangType();
        StartAttribution();
    }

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

/// <summary>Static shortcuts to the state root.</summary>
public static class GameMgrUtil
{
    public static GameInfo info => GameMgr.Instance!.gameInfo;
}
