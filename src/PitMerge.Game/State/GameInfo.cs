using System.Collections;
using System.Globalization;
using System.Numerics;
using PitMerge.Game.Core;
using PitMerge.Game.Core.Persistence;

namespace PitMerge.Game.State;

/// <summary>
/// The root of the player's state: it owns the six state objects, binds them at start, ticks and
/// saves them, settles the gold earned while away, and offers the economy operations that the
/// screens and the race call.
/// </summary>
public partial class GameInfo : QuestSubject
{
    /// <summary>Time away after which offline gold is paid, and the most time that is paid for.</summary>
    public const double kMinAfkSec = 180, kMaxAfkSec = 43200;

    readonly AccountInfo _accountInfo;
    readonly BattleInfo _battleInfo;
    readonly InvenInfo _invenInfo;
    readonly StoreInfo _storeInfo;
    readonly EtcInfo _etcInfo;
    readonly QuestInfo _questInfo;
    readonly SeasonInfo _seasonInfo = new();
    EarningsHistory _earnings = new();
    GamePageType _gamePageType = GamePageType.Stage;
    bool _loadedTime;
    readonly PlaySession _session = new();
    double _afkOffer;

    public GameInfo()
    {
        _accountInfo = new AccountInfo();
        _battleInfo = new BattleInfo();
        _invenInfo = new InvenInfo();
        _storeInfo = new StoreInfo();
        _etcInfo = new EtcInfo();
        _questInfo = new QuestInfo();
    }

    public AccountInfo accountInfo => _accountInfo;
    public BattleInfo battle => _battleInfo;
    public InvenInfo invenInfo => _invenInfo;
    public StoreInfo storeInfo => _storeInfo;
    public EtcInfo etcInfo => _etcInfo;
    public QuestInfo questInfo => _questInfo;
    /// <summary>The season and the titles: what a new season keeps.</summary>
    public SeasonInfo seasonInfo => _seasonInfo;
    /// <summary>The gold earned per minute over the last hour and day (the player-info chart).</summary>
    public EarningsHistory earnings => _earnings;
    public GamePageType gamePageType => _gamePageType;
    public bool loadedTime => _loadedTime;

    public void SetGamePageType(GamePageType type) => _gamePageType = type;

    // Lifecycle -----------------------------------------------------------------------------

    /// <summary>Binds the state objects together and loads every saved record (quests before the inventory).</summary>
    public void FirstSetting()
    {
        _seasonInfo.LoadDataFromLocal();
        _accountInfo.FirstSetting(this);
        _questInfo.FirstSetting(this);
        _battleInfo.FirstSetting(this);
        _invenInfo.FirstSetting(this);
        _storeInfo.FirstSetting(this);
        _etcInfo.SetOwner(this);
        _etcInfo.LoadDataFromLocal();
        _earnings = EarningsHistory.Load();
        AddObserver(_questInfo);
    }

    public void Update()
    {
        _accountInfo.Update();
        _storeInfo.Update();
        _battleInfo.Update();
        if (_loadedTime) _session.Update(this);
    }

    /// <summary>Writes every record (and the waiting parts and the earnings history) as one transaction.</summary>
    public void SaveData() => SaveMgr.Batch(() =>
    {
        _accountInfo.SaveDataToLocal();
        _invenInfo.SaveDataToLocal();
        _storeInfo.SaveDataToLocal();
        _etcInfo.SaveDataToLocal();
        _questInfo.SaveDataToLocal();
        _seasonInfo.SaveDataToLocal();
        _earnings.Save();
    });

    public void LoadData()
    {
        _accountInfo.LoadDataFromLocal();
        _invenInfo.LoadDataFromLocal();
        _storeInfo.LoadDataFromLocal();
        _etcInfo.LoadDataFromLocal();
        _questInfo.LoadDataFromLocal();
        _seasonInfo.LoadDataFromLocal();
        _earnings = EarningsHistory.Load();
    }

    /// <summary>The game quits (or its manager is switched off): record the leave time and save the account.</summary>
    public void OnApplicationPause()
    {
        if (!_loadedTime) return;
        _loadedTime = false;
        EnterAfk();
        _accountInfo.SaveDataToLocal();
    }

    /// <summary>
    /// The game is up with its game scene: settle the time it did not run, once per start. A game
    /// that was killed or crashed recorded no leave time; it was last alive at its last save.
    /// </summary>
    public void OnApplicationFocus()
    {
        if (_loadedTime) return;
        _loadedTime = true;
        _accountInfo.LoadDataFromLocal();
        if (!_accountInfo.HasAfkTime && PlaySession.LastAlive() is WallMoment alive) _accountInfo.EnterAfk(alive);
        ExitAfk();
        // The credited gold, the cleared leave time and the new alive moment reach the store together.
        _session.Save(this);
    }

    /// <summary>Saves what changed now (the window lost focus or was minimised: the game keeps running).</summary>
    public void SaveProgress()
    {
        if (_loadedTime) _session.Save(this);
    }

    // Offline earnings ----------------------------------------------------------------------

    public void EnterAfk() => _accountInfo.EnterAfk();

    /// <summary>
    /// Pays the time away: the gold is credited at once (and saved by the caller), and the lobby is
    /// asked to show it with the offer to double it. The offer waits while a race is on.
    /// </summary>
    public void ExitAfk()
    {
        double seconds = _accountInfo.ExitAfk();
        if (!(seconds >= kMinAfkSec)) return;
        double amount = GetGoldByAfk(seconds);
        _invenInfo.AddMoney(MoneyType.Gold, amount);
        _afkOffer += amount;
        StateEvents.Push(new EventMsg(GameEventType.ShowAfkPopup, new Hashtable { ["amount"] = amount }));
    }

    /// <summary>Offline gold already credited whose dialog has not been shown yet.</summary>
    public double afkOffer => _afkOffer;

    /// <summary>The offline gold waiting for its dialog, which the caller now shows; 0 when none waits.</summary>
    public double TakeAfkOffer()
    {
        double amount = _afkOffer;
        _afkOffer = 0;
        return amount;
    }

    public double GetAfkMoney() => _invenInfo.GetAfkMoney();

    /// <summary>Gold for <paramref name="afkSeconds"/> away, capped at twelve hours; nothing for a negative or unknown time.</summary>
    public double GetGoldByAfk(double afkSeconds)
    {
        if (!(afkSeconds > 0)) return 0;
        return Math.Min(afkSeconds, kMaxAfkSec) * GetAfkMoney();
    }

    // Race ----------------------------------------------------------------------------------

    /// <summary>A grand-prix race starts (laps in the lobby start no run).</summary>
    public void Play()
    {
        if (_gamePageType != GamePageType.Lobby) _battleInfo.Play();
    }

    /// <summary>The grand-prix result closed: the run ends, and a defeat pays its consolation.</summary>
    public void Finish(bool win)
    {
        _battleInfo.Finish();
        if (!win) _invenInfo.AddBalance(LostRaceGold());
    }

    /// <summary>What a lost race pays: three purchases' worth of gold at the current price (the defeat dialog shows it).</summary>
    public double LostRaceGold() => _storeInfo.ReqGold() * 3;

    /// <summary>Gold for a car crossing the goal line, doubled while the gold buff runs; returns it.</summary>
    public double AddMoneyByGoalLine(string carId, int rank) => _invenInfo.AddMoney(carId, rank, _storeInfo.GetGoldBuffSec() > 0);

    // Economy -------------------------------------------------------------------------------

    /// <summary>The buy button: the level's part at the current price, when affordable and a slot is free.</summary>
    public void BuyPart()
    {
        double price = _storeInfo.ReqGold();
        if (price > _invenInfo.Balance() || _invenInfo.FindEmptySlot() < 0) return;
        _invenInfo.BuyPart(price);
        _storeInfo.IncreaseMoney(_invenInfo.Level());
        Notify(QuestType.BuyPart, 1);
    }

    /// <summary>The all-parts shop: <paramref name="resData"/> for <paramref name="cost"/>, when affordable and a slot is free.</summary>
    public void BuyPart(double cost, Res.CarPart resData)
    {
        if (_invenInfo.Balance() < cost || _invenInfo.FindEmptySlot() < 0) return;
        _invenInfo.BuyPart(cost, resData);
        _storeInfo.IncreaseMoney(_invenInfo.Level());
        Notify(QuestType.BuyPart, 1);
    }

    /// <summary>Merges two slots; a level rise opens the level-up popup, which calls <paramref name="cb"/> when done.</summary>
    public void MergePart(int from, int to, Vector3 goldPos, Vector3 gemPos, VoidCallback? cb)
    {
        _invenInfo.MergePart(from, to);
        if (!ShowLevelUp(goldPos, gemPos, cb)) cb?.Invoke();
    }

    /// <summary>
    /// Opens the level-up popup of the next level reached and not yet shown (its reward is
    /// already paid); the popup calls <paramref name="cb"/> when done. False when none waits.
    /// </summary>
    public bool ShowLevelUp(Vector3 goldPos, Vector3 gemPos, VoidCallback? cb)
    {
        while (_invenInfo.TakeLevelUpToShow(out int level))
        {
            var row = StateTables.Level(level);
            if (row == null) continue;
            StateCalls.ShowLevelUp(row, goldPos, gemPos, cb);
            return true;
        }
        return false;
    }

    /// <summary>
    /// A shop offer at <paramref name="listIdx"/>: an advertisement reward in its currency, or a part
    /// bought with gems, one or the offer's count of them (refused when the gems do not cover it).
    /// </summary>
    public void ShopReward(int listIdx)
    {
        var shop = StateTables.Shop;
        if (listIdx < 0 || listIdx >= shop._ids.Count) return;
        var row = shop.GetData(shop._ids[listIdx])!;
        if (!row.IsAds && _invenInfo.Gem() < row._reward) return;
        if (row._useCooltime) _storeInfo.ResetShopCoolTime(listIdx, row._coolTime);
        if (row.IsAds) _invenInfo.AddMoney(row._rewardType, ShopAdsAmount(row));
        else
        {
            _invenInfo.AddGem(-row._reward);
            for (int i = 0; i < row._count; i++) _invenInfo.AddPaidPart();
        }
    }

    /// <summary>
    /// What a shop advertisement offer pays: its "reward", or for the "add" formula the cars' prize
    /// times the reward plus two part prices (what that comes to is the tables' to balance).
    /// </summary>
    public double ShopAdsAmount(Res.Shop row) =>
        row._formula == "add" ? AllCarStat(StatType.Prize) * row._reward + 2 * _storeInfo.ReqGold() : row._reward;

    /// <summary>The car-advertisement button after a watched advertisement: a part, and the wait restarts.</summary>
    public void WatchAdsPart()
    {
        _storeInfo.SetAdsPartCoolTime();
        _invenInfo.AddPaidPart();
    }

    public void EquipPart(int slotIdx)
    {
        _invenInfo.EquipPart(slotIdx);
        StateCalls.RefreshCarStat();
    }

    public void DeletePart(int slotIdx) => _invenInfo.DeletePart(slotIdx);

    /// <summary>Buys one level of an upgrade; true when it has just reached level 1.</summary>
    public bool BuyCarUpgrade(string id)
    {
        bool result = _invenInfo.BuyCarUpgrade(id);
        StateCalls.RefreshCarStat();
        return result;
    }

    /// <summary>Claims quest <paramref name="id"/>: its target rises and its gems are paid (only when it can be claimed).</summary>
    public void ProcQuestReward(string id)
    {
        var row = StateTables.Quest.GetData(id);
        if (row == null) return;
        var entry = _questInfo.GetQuestData(row._resIdx);
        if (entry == null || !entry.CanReward()) return;
        _questInfo.ProcReward(row._resIdx);
        _invenInfo.AddGem(row._rewardGem);
    }

    /// <summary>A stat summed over all of the player's cars, upgrades included.</summary>
    public double AllCarStat(StatType type) => _invenInfo.GetAllStat(type, true);
}
