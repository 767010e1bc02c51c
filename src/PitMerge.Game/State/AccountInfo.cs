using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State.Records;

namespace PitMerge.Game.State;

/// <summary>The account record: when the player last left, lifetime counters, the sign-in flag.</summary>
public sealed class AccountInfo : QuestSubject
{
    AccountData _data = new();
    GameInfo? _owner;
    /// <summary>The UTC moment of <c>_afkTime</c>; null when the save is older than that was kept.</summary>
    DateTime? _afkUtc;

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
            _afkUtc = StoredAfkUtc(_data._afkTime);
            return false;
        }
        _data = new AccountData();
        _afkUtc = null;
        return true;
    }

    /// <summary>The stored UTC moment of the leave time, when it belongs to this leave time.</summary>
    static DateTime? StoredAfkUtc(DateTime afkTime) =>
        afkTime != DateTime.MinValue && WallMoment.Decode(SaveMgr.LoadString(SaveMgr.kAfkMoment)) is WallMoment m && m.Local.Ticks == afkTime.Ticks
            ? m.Utc
            : null;

    public void SaveDataToLocal()
    {
        SaveMgr.SaveClassData(SaveMgr.kAccountData, _data);
        if (HasAfkTime && _afkUtc != null) SaveMgr.SaveString(SaveMgr.kAfkMoment, new WallMoment(_data._afkTime, _afkUtc).Encode());
        else SaveMgr.DeleteValue(SaveMgr.kAfkMoment);
    }

    public string TranslateSaveData() => PrefsSerializer.Encode(_data);

    public void SyncClouadData(string cloudData) => _data = StateRecords.DecodeOr(cloudData, _data);

    /// <summary>Records the moment the player leaves (the record shows the local wall clock).</summary>
    public void EnterAfk() => EnterAfk(WallMoment.Now(Host.Current.WallClock));

    /// <summary>Takes <paramref name="leftAt"/> as the leave time (a game that was killed left none of its own).</summary>
    public void EnterAfk(WallMoment leftAt)
    {
        _data._afkTime = leftAt.Local;
        _afkUtc = leftAt.Utc;
    }

    /// <summary>
    /// Seconds since the recorded leave time (0 when none), and clears it so one departure is paid
    /// at most once. Measured on the UTC clock, on the local one for a save older than that; a
    /// leave time ahead of the clock gives a negative number.
    /// </summary>
    public double ExitAfk()
    {
        var left = new WallMoment(_data._afkTime, _afkUtc);
        _data._afkTime = DateTime.MinValue;
        _afkUtc = null;
        if (left.Local == DateTime.MinValue) return 0;
        return left.SecondsUntil(Host.Current.WallClock);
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
