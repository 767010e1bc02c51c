using PitMerge.Engine;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State.Records;

namespace PitMerge.Game.State;

/// <summary>The account record: when the player last left, lifetime counters, the sign-in flag.</summary>
public sealed class AccountInfo : QuestSubject
{
    AccountData _data = new();
    GameInfo? _owner;

    /// <summary>The state root this object belongs to.</summary>
    public GameInfo? owner => _owner;

    public AccountData data => _data;

    /// <summary>Binds to the state root and loads; true when a new record had to be made.</summary>
    public bool FirstSetting(GameInfo owner)
    {
        _owner = owner;
        AddObserver(owner.questInfo);
        return LoadDataFromLocal();
    }

    /// <summary>Loads the record; false when one was stored, true when a new one was made.</summary>
    public bool LoadDataFromLocal()
    {
        var loaded = SaveMgr.LoadClassData<AccountData>(SaveMgr.kAccountData);
        if (loaded != null)
        {
            _data = loaded;
            // Lifetime counters only ever grow from zero.
            var repairs = new RecordRepairs();
            _data._totalPlaySec = repairs.Clamp(_data._totalPlaySec, 0, long.MaxValue, "play seconds");
            _data._totalAdsCount = repairs.Clamp(_data._totalAdsCount, 0, long.MaxValue, "advertisements watched");
            _data._totalMgCount = repairs.Clamp(_data._totalMgCount, 0, long.MaxValue, "merges");
            repairs.Report("account", SaveMgr.kAccountData, _data);
            return false;
        }
        _data = new AccountData();
        return true;
    }

    public void SaveDataToLocal() => SaveMgr.SaveClassData(SaveMgr.kAccountData, _data);

    public string TranslateSaveData() => PrefsSerializer.Encode(_data);

    public void SyncClouadData(string cloudData) => _data = StateRecords.DecodeOr(cloudData, _data);

    /// <summary>Records the moment the player leaves (local wall clock).</summary>
    public void EnterAfk() => _data._afkTime = Host.Current.WallClock.Now;

    /// <summary>Takes <paramref name="leftAt"/> as the leave time (a game that was killed left none of its own).</summary>
    public void EnterAfk(DateTime leftAt) => _data._afkTime = leftAt;

    /// <summary>
    /// Seconds since the recorded leave time (0 when none), and clears it so one departure is paid
    /// at most once. A leave time ahead of the clock gives a negative number.
    /// </summary>
    public double ExitAfk()
    {
        var left = _data._afkTime;
        _data._afkTime = DateTime.MinValue;
        if (left == DateTime.MinValue) return 0;
        return (Host.Current.WallClock.Now - left).TotalSeconds;
    }

    /// <summary>True while a leave time is recorded.</summary>
    public bool HasAfkTime => _data._afkTime != DateTime.MinValue;

    public void Update() { }

    public bool connected => _data._connected;
    public void Connected() => _data._connected = true;

    public void WatchAdFinished() => _data._totalAdsCount += 1;
    public long TotalAdsCount() => _data._totalAdsCount;

    public void IncreaseMergeCount() => _data._totalMgCount += 1;
    public long TotalMergeCount() => _data._totalMgCount;
}
