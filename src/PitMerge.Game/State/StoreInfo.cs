using PitMerge.Game.Core;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State.Records;
namespace PitMerge.Game.State;

/// <summary>
/// The store: the buy button's price and its tier, the shop's cool-downs with the reward badge,
/// and the speed buff, the gold buff and the advertisement-part wait.
/// </summary>
public sealed class StoreInfo : QuestSubject
{
    StoreData _data = new();
    GameInfo? _owner;

    /// <summary>True while the lobby shows the shop's reward-available badge. Not saved.</summary>
    public bool notification { get; set; }

    public StoreData data => _data;

    public void FirstSetting(GameInfo owner)
    {
        _owner = owner;
        AddObserver(owner.questInfo);
        LoadDataFromLocal();
    }

    public void LoadDataFromLocal()
    {
        var loaded = SaveMgr.LoadClassData<StoreData>(SaveMgr.kStore);
        if (loaded != null)
        {
            _data = loaded;
            var repairs = new RecordRepairs();
            _data.Normalise(repairs);
            repairs.Report("store", SaveMgr.kStore, _data);
        }
        else
        {
            _data = new StoreData();
            _data.Reset();
        }
    }

    public void SaveDataToLocal() => SaveMgr.SaveClassData(SaveMgr.kStore, _data);

    public string TranslateSaveData() => PrefsSerializer.Encode(_data);

    public void SyncClouadData(string cloudData)
    {
        var synced = StateRecords.DecodeOr(cloudData, _data);
        if (synced == _data) return;
        _data = synced;
        _data.Normalise();
    }

    // Price ---------------------------------------------------------------------------------

    public double ReqGold() => _data._reqGold;
    public string MoneyId() => _data._moneyId ?? "";

    /// <summary>
    /// Raises the price after a purchase by the tier's step times the level's multiplier, and moves
    /// one tier on when the price passed the tier's top (a tier without a next one stays).
    /// </summary>
    public void IncreaseMoney(int accountLv)
    {
        var tier = StateTables.Money.GetData(_data._moneyId);
        var lv = StateTables.LevelOrLast(accountLv);
        if (tier == null || lv == null) return;
        _data._reqGold += tier._addMoney * lv._buyMultiplier;
        if (tier._max < _data._reqGold && StateTables.Money.GetData(tier._nextMoney) != null)
            _data._moneyId = tier._nextMoney;
    }

    // Shop cool-downs -----------------------------------------------------------------------

    public float ShopCoolTime(int listIdx) =>
        listIdx >= 0 && listIdx < _data._coolTime.Count ? _data._coolTime[listIdx] : 0f;

    /// <summary>Restarts the cool-down at <paramref name="listIdx"/> (the list grows when the shop has more timed offers than it).</summary>
    public void ResetShopCoolTime(int listIdx, float cooltime)
    {
        if (listIdx < 0) return;
        while (_data._coolTime.Count <= listIdx) _data._coolTime.Add(0f);
        _data._coolTime[listIdx] = cooltime;
    }

    // Buffs ---------------------------------------------------------------------------------

    /// <summary>Adds speed-buff time (buying again extends it).</summary>
    public void BuySpeedUpTime(float addSec)
    {
        _data._speedDurationSec = Math.Min(_data._speedDurationSec + addSec, StoreData.kMaxSpeedBuffSec);
        StateEvents.Push(GameEventType.PlayBoosterEffect);
        Notify(QuestType.BuySpdDouble, 1);
    }

    public float GetSpeedSec() => _data._speedDurationSec;

    /// <summary>Starts the gold buff at its full time (buying again restarts it).</summary>
    public void SetGoldBuffTime()
    {
        _data._goldBuffSec = StateTables.Setting._adsGoldBuffSec;
        StateEvents.Push(GameEventType.PlayGoldEffect);
        Notify(QuestType.BuyGoldDouble, 1);
    }

    public float GetGoldBuffSec() => _data._goldBuffSec;

    public void SetAdsPartCoolTime() => _data._adsPartWaitSec = StateTables.Setting._adsPartWaitSec;

    public float GetAdsPartWaitSec() => _data._adsPartWaitSec;

    // Tick ----------------------------------------------------------------------------------

    /// <summary>
    /// Runs the cool-downs (raising and lowering the reward badge), the buffs (in the lobby only)
    /// and the advertisement-part wait by the game clock's frame time.
    /// </summary>
    public void Update()
    {
        float dt = TimeMgr.DeltaTime;
        var cool = _data._coolTime;
        bool allWaiting = true;
        for (int i = 0; i < cool.Count; i++)
        {
            if (cool[i] > 0) cool[i] -= dt;
            else allWaiting = false;
            if (!notification && cool[i] <= 0)
            {
                notification = true;
                StateEvents.Push(GameEventType.UpdateNotificationUi);
            }
        }
        if (notification && allWaiting)
        {
            notification = false;
            StateEvents.Push(GameEventType.UpdateNotificationUi);
        }

        if (_owner == null || _owner.gamePageType == GamePageType.Lobby)
        {
            if (_data._speedDurationSec > 0)
            {
                _data._speedDurationSec = CountDown(_data._speedDurationSec, dt, ref _speedOwedSec);
                if (_data._speedDurationSec <= 0)
                {
                    _speedOwedSec = 0;
                    StateEvents.Push(GameEventType.StopBoosterEffect);
                }
            }
            else if (_data._speedDurationSec < 0) _data._speedDurationSec = 0;

            if (_data._goldBuffSec > 0)
            {
                _data._goldBuffSec -= dt;
                if (_data._goldBuffSec <= 0) StateEvents.Push(GameEventType.StopGoldEffect);
            }
        }

        if (_data._adsPartWaitSec > 0) _data._adsPartWaitSec -= dt;
    }

    // A stored float of hours' worth of seconds takes a frame's time only to its own step: a few
    // per cent off from a few hours, twice too fast from about 73 hours, nothing at all past
    // about 145 (the buff would never end in play). What the float could not take is owed and
    // taken later.
    double _speedOwedSec;

    static float CountDown(float left, float dt, ref double owedSec)
    {
        owedSec += dt;
        float next = (float)(left - owedSec);
        owedSec -= left - (double)next;
        return next;
    }
}
