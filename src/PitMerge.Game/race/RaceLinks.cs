using PitMerge.Engine;

namespace PitMerge.Game;

/// <summary>
/// The race's hooks into the player state, the application manager and the UI. Each hook has a
/// standalone default so the race can be stepped on its own (tests, tools); the game wires the
/// real state, popup manager and labels when they start. One set per host.
/// </summary>
public sealed class RaceLinks
{
    static readonly object Key = new();

    /// <summary>The hooks of the current host (made with defaults on first use).</summary>
    public static RaceLinks Current
    {
        get
        {
            var g = Host.Current.Globals;
            if (g.TryGetValue(Key, out var v) && v is RaceLinks l) return l;
            var made = new RaceLinks();
            g[Key] = made;
            return made;
        }
    }

    // Player state -----------------------------------------------------------------------

    GamePageType _pageType = GamePageType.Lobby;
    readonly List<string> _ownGps = new();

    /// <summary>The page type of the game scene (`GameInfo` page type).</summary>
    public Func<GamePageType> GetPageType;
    public Action<GamePageType> SetPageType;

    /// <summary>The player's grand-prix ids in list order (`InvenInfo.allGps`); the last one is the newest (`CurrGp()`).</summary>
    public Func<IReadOnlyList<string>> PlayerGps;

    /// <summary>The car id of one of the player's grand-prix records.</summary>
    public Func<string, string> PlayerCarOfGp;

    /// <summary>`InvenInfo.GetCarStat(type, gp, true)`: a player's car stat with upgrades.</summary>
    public Func<StatType, string, double> GetCarStat;

    /// <summary>`StoreInfo.GetSpeedSec()` and `StoreInfo.GetGoldBuffSec()`.</summary>
    public Func<float> GetSpeedSec = () => 0f;
    public Func<float> GetGoldBuffSec = () => 0f;

    /// <summary>Seconds left of the race boost (`BattleInfo`).</summary>
    public Func<float> GetBoostTime = () => 0f;

    /// <summary>`GameInfo.AddMoneyByGoalLine(carId, rank)`: credits and returns the goal-line gold.</summary>
    public Func<string, int, double> AddMoneyByGoalLine;

    /// <summary>`GameInfo.Finish(win)`, `InvenInfo.UpgradeGp()`, `GameInfo.Play()`.</summary>
    public Action<bool> Finish = _ => { };
    public Action UpgradeGp;
    public Action Play = () => { };

    /// <summary>The player's sound-off setting.</summary>
    public Func<bool> SoundOff = () => false;

    // Application manager and UI ----------------------------------------------------------

    /// <summary>`GameMgr.Instance.Init(scene, gameUi)`: enters the game scene with its UI root.</summary>
    public Action<GameScene, Entity?> InitGameMgr = (_, _) => GameMgr.Instance?.EnterGameUi();

    /// <summary>Initialises the scene UI (`GameUiCtrl`) and calls back once it has started.</summary>
    public Action<Entity?, Action> InitSceneUi = (_, started) => started();

    /// <summary>`GameMgr.MoveScene(name, fade)`.</summary>
    public Action<string, bool> MoveScene = (name, _) =>
    {
        if (GameMgr.HasInstance) GameMgr.Instance!.MoveScene(name);
        else Host.Current.Scenes.LoadSceneAsync(name);
    };

    /// <summary>Opens `RankResultPopup` with one OK button and the win flag; calls back when it closes.</summary>
    public Action<bool, Action> ShowRankResult;

    /// <summary>The last result popup asked for while no popup manager is wired (win, close action).</summary>
    public (bool win, Action close)? PendingResult { get; private set; }

    /// <summary>Shows a floating label (effect name, text, colour, followed transform); returns its handle.</summary>
    public Func<string, string, Color, Transform, object?> ShowLabel = (_, _, _, _) => null;

    /// <summary>Changes the text and colour of a label made by <see cref="ShowLabel"/>.</summary>
    public Action<object, string, Color> SetLabel = (_, _, _) => { };

    public RaceLinks()
    {
        GetPageType = () => _pageType;
        SetPageType = t => _pageType = t;
        PlayerGps = () =>
        {
            if (_ownGps.Count == 0)
            {
                var first = ResourceMgr.Instance?.grandPrixLoader;
                string init = ResourceMgrUtil.SettingLoader._initGrandPrix;
                if (first != null && first.GetData(init) != null) _ownGps.Add(init);
            }
            return _ownGps;
        };
        PlayerCarOfGp = gp => ResourceMgr.Instance?.grandPrixLoader.GetData(gp)?._myCar ?? "";
        GetCarStat = (type, gp) =>
        {
            var row = ResourceMgr.Instance?.carLoader.GetData(PlayerCarOfGp(gp));
            if (row == null) return 0;
            double v = row.GetStat(type);
            return type == StatType.Speed ? v * ResourceMgrUtil.SettingLoader._spdAdjust : v;
        };
        AddMoneyByGoalLine = (carId, rank) =>
        {
            var row = ResourceMgr.Instance?.carLoader.GetData(carId);
            double gold = (row?._prize ?? 0) + (GameScene.Current?._howManyCarsInRace ?? 0) - rank;
            if (GetGoldBuffSec() > 0) gold *= 2;
            return gold;
        };
        UpgradeGp = () =>
        {
            var gps = PlayerGps();
            if (gps.Count == 0) return;
            var next = ResourceMgr.Instance?.grandPrixLoader.GetData(gps[^1])?._nextGp;
            if (!string.IsNullOrEmpty(next) && ResourceMgr.Instance!.grandPrixLoader.GetData(next) != null && !_ownGps.Contains(next))
                _ownGps.Add(next);
        };
        ShowRankResult = (win, close) =>
        {
            Log.Info($"RankResultPopup: {(win ? "win" : "lose")}");
            PendingResult = (win, close);
        };
    }

    /// <summary>Stand-alone state: the player's grand prix list (ignored once the real state is wired).</summary>
    public void SetOwnGps(params string[] gps)
    {
        _ownGps.Clear();
        _ownGps.AddRange(gps);
    }

    /// <summary>Closes the pending result popup as its OK button would.</summary>
    public bool ClosePendingResult()
    {
        if (PendingResult is not { } p) return false;
        PendingResult = null;
        p.close();
        return true;
    }
}
