using System.Globalization;
using System.Numerics;
using PitMerge.Engine.Rendering;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.State;
using PitMerge.Game.Templates.Tracks;

namespace PitMerge.Game.Race;

/// <summary>
/// The race scene controller. Lobby mode: the player's teams (one car per unlocked grand prix)
/// lap the newest grand prix's track endlessly with its rivals, and goal-line crossings pay gold.
/// Race mode: the newest grand prix's car races its rivals for the grand prix's laps after a
/// countdown, and the result decides win or loss before the scene reloads in lobby mode.
/// </summary>
public class GameScene : Behaviour, IRaceField, IGameSceneRoot
{
    /// <summary>The race scene of the current host, or null.</summary>
    public static GameScene? Current
    {
        get => RaceContext.CurrentOrNull?.Scene is { IsDestroyed: false } s ? s : null;
        private set
        {
            RaceContext.Current.Scene = value;
            GameContext.Current.LoadedRaceField = value; // the player state reads the field through its own door
        }
    }

    public bool _useCountdown = true;
    public CountDown? _countdown;
    public LapCounterNew? _lapcounter;
    public ITrackPath? _track;
    public readonly List<CarCtrl?> _cars = new();
    public bool _tuningZone;
    public bool _initDone;
    public int _howManyCarsInRace = 4;
    public Transform?[] _camTfs = [];
    public Transform? _goldBuffTf;
    public object? _playableAtlas;
    public readonly List<Action<float>> onUpdateTimeForUi = new();
    public Entity? _goldBuffParticle;
    public Entity? _trackEntity;
    public Entity? _gameUi;
    int _lapCount;

    public int LapCount { get => _lapCount; set => _lapCount = value; }

    /// <summary>Heard by tools once the field is on the grid.</summary>
    public event Action<GameScene>? CarsCreated;

    readonly List<Entity> _scratch = new();

    public virtual string GetPrefabPath() => ConstHelper.kGameSceneUiPfPath;

    /// <summary>The row of the player's newest grand prix (`InvenInfo.CurrGp()`), or null.</summary>
    static Res.GrandPrix? NewestGp()
    {
        var inven = GameContext.Current.Info.invenInfo;
        if (inven.allGps.Count == 0) return null;
        return ResourceMgr.Instance?.grandPrixLoader.GetData(inven.CurrGp());
    }

    protected override void Awake()
    {
        Current = this;
        var row = NewestGp();
        if (row == null) Log.Error("GameScene: the player has no grand prix; the track stays empty.");
        else
        {
            LapCount = row._lapCnt;
            var template = Host.Current.Templates.Get(row._pfPath);
            if (template == null) Log.Error($"GameScene: no track template at '{row._pfPath}' (grand prix '{row._id}').");
            else
            {
                _trackEntity = Entity.Instantiate(template, Vector3.Zero, Quaternion.Identity);
                _trackEntity.Name = _trackEntity.Name.Replace("(Clone)", "");
                TrackRig.Fit(_trackEntity);
                _goldBuffTf ??= _trackEntity.Transform.FindDeep("GoldBuff_Anchor");
            }
            if (_camTfs.Length == 0) _camTfs = FindCameraPlacements();
            var cam = Camera.Main;
            if (cam != null && row._cam >= 0 && row._cam < _camTfs.Length && _camTfs[row._cam] is { } place)
                cam.Transform.SetPositionAndRotation(place.Position, place.Rotation);
        }
        _countdown ??= GetComponent<CountDown>();
        _lapcounter ??= Entity.Find("StartLine_lapCounter")?.GetComponent<LapCounterNew>();
    }

    /// <summary>The camera placements of the scene: entities "CamPos_0", "CamPos_1", … in number order.</summary>
    static Transform?[] FindCameraPlacements()
    {
        var list = new List<Transform?>();
        for (int i = 0; ; i++)
        {
            var e = Entity.Find("CamPos_" + i.ToString(CultureInfo.InvariantCulture));
            if (e == null) break;
            list.Add(e.Transform);
        }
        return list.ToArray();
    }

    protected override void Start()
    {
        var screen = RaceContext.Of(Entity.Host).RaceScreen;
        _track = TrackPaths.Find();
        var uiTemplate = Host.Current.Templates.Get(GetPrefabPath());
        _gameUi = uiTemplate != null
            ? Entity.Instantiate(uiTemplate, new Vector3(0f, 10000f, 0f), Quaternion.Identity)
            : null;
        if (screen != null) screen.Enter(this, _gameUi);
        else GameContext.Current.EnterGameUi();
        _useCountdown = RaceState.IsStage;
        if (!_tuningZone) InitGame();
        if (_useCountdown && _cars.Count > 0 && _cars[0] is { } player) FollowWithCamera(player);
        if (!_useCountdown)
        {
            var p = ObjectPool.current?.GetObject("GoldBuff");
            if (p != null)
            {
                if (_goldBuffTf != null) p.Transform.SetParent(_goldBuffTf, false);
                p.Transform.LocalRotation = Quaternion.Identity;
                p.Transform.LocalPosition = Vector3.Zero;
                p.SetActive(GameContext.Current.Info.storeInfo.GetGoldBuffSec() > 0);
                _goldBuffParticle = p;
            }
        }
        GameContext.Current.Listen(GameEventType.PlayGoldEffect, HandleEventType);
        GameContext.Current.Listen(GameEventType.StopGoldEffect, HandleEventType);
        if (screen != null) screen.StartUi(_gameUi, PlayGame);
        else PlayGame();
    }

    /// <summary>In a race the camera follows the player's car, at the angle of the track's overview.</summary>
    void FollowWithCamera(CarCtrl player)
    {
        var follow = GetComponent<RaceCamera>() ?? Entity.AddComponent<RaceCamera>();
        follow.target = player.Transform;
        var row = NewestGp();
        if (row != null && row._cam >= 0 && row._cam < _camTfs.Length && _camTfs[row._cam] is { } place)
        {
            // Keep the overview's heading, looking down a little more steeply.
            var e = place.EulerAngles;
            follow.view = MathUtil.Euler(MathF.Max(e.X, 50f), e.Y, 0f);
        }
    }

    protected override void OnDestroy()
    {
        var run = GameContext.CurrentOrNull;
        run?.StopListening(GameEventType.PlayGoldEffect, HandleEventType);
        run?.StopListening(GameEventType.StopGoldEffect, HandleEventType);
        if (Host.HasCurrent && Current == this) Current = null;
    }

    /// <summary>Replaces any cars saved in the scene with the field of this mode.</summary>
    public void InitGame()
    {
        _scratch.Clear();
        Entity.FindAllWithTag("Car", _scratch);
        foreach (var e in _scratch)
        {
            if (!e.ActiveInHierarchy || e.GetComponent<CarCtrl>() == null) continue;
            e.SetActive(false);
            Entity.Destroy(e);
        }
        _scratch.Clear();

        var row = NewestGp();
        if (row == null) return;
        var cars = ResourceMgr.Instance!.carLoader;
        var playerGps = GameContext.Current.Info.invenInfo.allGps;
        int own = _useCountdown ? 1 : Math.Min(playerGps.Count, TrackBuilder.StartPositionCount);
        // The garage's laps keep every car of the player on the grid; rivals fill what is left of it.
        int rivals = _useCountdown ? row._cars.Count : Math.Clamp(TrackBuilder.StartPositionCount - own, 0, row._cars.Count);
        _howManyCarsInRace = own + rivals;

        int i = 0;
        if (_useCountdown)
        {
            var car = cars.GetData(row._myCar);
            if (car == null) Log.Error($"GameScene: grand prix '{row._id}' names an unknown car '{row._myCar}'.");
            else CreateCar(car, i, true);
            i++;
        }
        else
        {
            foreach (var gp in playerGps.Take(own))
            {
                var car = cars.GetData(gp._car._id ?? "");
                if (car == null) Log.Error($"GameScene: no car '{gp._car._id}' for the player's grand prix '{gp._id}'.");
                else CreateCar(car, i, true);
                i++;
            }
        }
        for (int r = 0; r < rivals; r++)
        {
            string id = row._cars[r];
            var car = cars.GetData(id);
            if (car == null) Log.Error($"GameScene: grand prix '{row._id}' names an unknown rival '{id}'.");
            else CreateCar(car, i, false);
            i++;
        }
        CreateCarList();
        if (_countdown != null) _countdown._activateCountdown = _useCountdown;
        _initDone = true;
        CarsCreated?.Invoke(this);
    }

    /// <summary>Creates one car on its start position (the player's first car is number 1).</summary>
    public CarCtrl? CreateCar(Res.Car resData, int i, bool user)
    {
        var template = Host.Current.Templates.Get(resData._pfPath);
        if (template == null)
        {
            Log.Error($"GameScene: no car template at '{resData._pfPath}' (car '{resData._id}').");
            return null;
        }
        // The grid is looked up before anything is built, so a car without a place costs nothing.
        var start = Entity.Find("Start_Position_0" + (_howManyCarsInRace - i).ToString(CultureInfo.InvariantCulture));
        if (start == null)
        {
            Log.Warning($"GameScene: no start position for car {i + 1}; it stays off the grid.");
            return null;
        }
        var car = Entity.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        car.Name = car.Name.Replace("(Clone)", "");
        CarCtrl ctrl;
        try { ctrl = CarRig.Equip(car); }
        catch
        {
            // A build that fails leaves nothing behind.
            Entity.Destroy(car);
            throw;
        }
        ctrl.InitData(i + 1, resData, user);
        var ai = car.GetComponent<CarAi>();
        if (ai != null) ai.Enabled = true;
        var pos = start.Transform.Position + new Vector3(0f, 0.15f, 0f);
        var rot = MathUtil.Euler(start.Transform.EulerAngles);
        var body = ctrl._rb ?? RaceContext.Of(Entity.Host).Physics.BodyOf(car);
        if (body != null) body.Teleport(pos, rot);
        else car.Transform.SetPositionAndRotation(pos, rot);
        return ctrl;
    }

    /// <summary>Files every car under its number and hands the list to the AI zones.</summary>
    public void CreateCarList()
    {
        _cars.Clear();
        for (int k = 0; k < _howManyCarsInRace; k++) _cars.Add(null);
        _scratch.Clear();
        Entity.FindAllWithTag("Car", _scratch);
        foreach (var e in _scratch)
        {
            if (!e.ActiveInHierarchy) continue;
            var c = e.GetComponent<CarCtrl>();
            if (c == null || c._playerNumber < 1 || c._playerNumber > _howManyCarsInRace) continue;
            _cars[c._playerNumber - 1] = c;
        }
        _scratch.Clear();
        Entity.FindAllWithTag("TriggerAI", _scratch);
        foreach (var e in _scratch)
        {
            var zone = e.GetComponent<TriggersAi>();
            if (zone == null) continue;
            RaceTuning.FillZone(zone, _cars.Count);
            zone.InitTriggersAI(_cars);
        }
        _scratch.Clear();
        _initDone = true;
    }

    /// <summary>Releases the cars and starts the race clock (the countdown's last step).</summary>
    public void RaceStart()
    {
        foreach (var c in _cars) if (c != null) c.b_CountdownActivate = false;
        if (_lapcounter != null) _lapcounter.startTimer = true;
    }

    bool _finished;

    /// <summary>Closes the race: car number 1's position decides, the result popup follows.</summary>
    public void RaceIsFinished()
    {
        if (_finished) return;
        _finished = true;
        bool win = _lapcounter != null && _lapcounter.carPosition.Count > 0 && _lapcounter.carPosition[0] == 1;
        Host.Current.Stats.Set("race.result", win ? 1 : 0);
        Host.Current.Stats.Add(win ? "race.wins" : "race.losses", 1);
        var screen = RaceContext.Of(Entity.Host).RaceScreen;
        if (screen != null) screen.ShowRankResult(win, () => ReturnToLobby(win));
        else
        {
            Log.Info($"RankResultPopup: {(win ? "win" : "lose")}");
            ReturnToLobby(win);
        }
    }

    /// <summary>After the result dialog: the result is booked, a win opens the next grand prix (or counts a title), and the lobby loads again.</summary>
    static void ReturnToLobby(bool win)
    {
        var info = GameContext.Current.Info;
        info.Finish(win);
        // A championship win counts a title; any other win opens the next grand prix.
        if (win && !Championship.WinTitle(info)) info.invenInfo.UpgradeGp();
        info.SetGamePageType(GamePageType.Lobby);
        GameContext.Current.MoveScene(ConstHelper.kGameScene);
    }

    int IRaceField.CarCount => _howManyCarsInRace;
    float IRaceField.TrackLength => _track?.Length ?? 0f;
    object? IGameSceneRoot.PlayableAtlas => _playableAtlas;

    /// <summary>Adds or removes a handler of the UI timer (every frame while the game clock plays).</summary>
    public void AttachUiTimer(Action<float> handler, bool attach)
    {
        onUpdateTimeForUi.Remove(handler);
        if (attach) onUpdateTimeForUi.Add(handler);
    }

    public void PlayGame()
    {
        var info = GameContext.Current.Info;
        if (info.gamePageType == GamePageType.Lobby)
        {
            TimeMgr.PlayGame();
            TimeMgr.UnpauseGame();
        }
        info.Play();
    }

    public void OnGameOver()
    {
        TimeMgr.UnplayGame();
        TimeMgr.UnpauseGame();
    }

    public void RefreshCarStat()
    {
        foreach (var c in _cars) c?.RefreshStat();
    }

    protected override void Update()
    {
        if (!TimeMgr.IsPlaying) return;
        for (int i = 0; i < onUpdateTimeForUi.Count; i++) onUpdateTimeForUi[i](0f);
    }

    public void HandleEventType(EventMsg evtMsg)
    {
        if (_goldBuffParticle == null || _goldBuffParticle.IsDestroyed) return;
        if (evtMsg._evtType == GameEventType.PlayGoldEffect) _goldBuffParticle.SetActive(true);
        else if (evtMsg._evtType == GameEventType.StopGoldEffect) _goldBuffParticle.SetActive(false);
    }
}
