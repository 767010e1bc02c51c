using PitMerge.Game.Core;
namespace PitMerge.Game.State;

/// <summary>
/// One grand-prix run: the race's own merge slots, the booster gauge and booster time, and the
/// gate that decides whether leaving a race shows an interstitial. Not saved.
/// </summary>
public sealed class BattleInfo
{
    public const int kSlotCount = 15;

    GameInfo? _owner;

    /// <summary>The state root this object belongs to.</summary>
    public GameInfo? owner => _owner;
    bool _isRunning;
    int _currBoost;
    float _accumTime;
    float _boostTime;
    readonly List<string?> _slots = new();
    int _playCount;
    DateTime _playTime = DateTime.MinValue;

    public IReadOnlyList<string?> slots => _slots;
    public int playCount => _playCount;
    public DateTime playTime => _playTime;

    public void FirstSetting(GameInfo owner)
    {
        _owner = owner;
        _playCount = 0;
        _playTime = DateTime.MinValue;
    }

    /// <summary>Starts a run: fifteen empty slots, an empty gauge, no booster.</summary>
    public void Play()
    {
        if (_playTime == DateTime.MinValue) _playTime = TimeMgr.GetUtcNow();
        _isRunning = true;
        _currBoost = 0;
        _accumTime = 0;
        _boostTime = 0;
        _slots.Clear();
        for (int i = 0; i < kSlotCount; i++) _slots.Add(null);
    }

    public void Finish()
    {
        _isRunning = false;
        _slots.Clear();
    }

    /// <summary>Drops an item in at its interval and runs the booster down, by the game clock.</summary>
    public void Update()
    {
        if (!_isRunning) return;
        float dt = TimeMgr.DeltaTime;
        var setting = StateTables.Setting;
        _accumTime += dt;
        if (_accumTime >= setting._insertBoostSec)
        {
            InsertAutoPart();
            _accumTime = 0;
        }
        if (_boostTime > 0)
        {
            _boostTime -= dt;
            if (_boostTime <= 0) StateEvents.Push(GameEventType.StopBoosterEffect);
        }
    }

    public int CurrBoost() => _currBoost;
    public bool CanBoost() => _currBoost >= StateTables.Setting._maxBoosterGage;
    public float GetBoostSec() => _boostTime;
    public bool CanRunning() => _isRunning;

    public string? GetSlotPart(int idx) => idx >= 0 && idx < _slots.Count ? _slots[idx] : null;

    public int FindEmptySlot()
    {
        for (int i = 0; i < _slots.Count; i++)
            if (string.IsNullOrEmpty(_slots[i])) return i;
        return ConstHelper.kInvalidValue;
    }

    /// <summary>Puts <paramref name="id"/> into the first empty slot (the caller has made sure there is one).</summary>
    public void InsertPart(string id)
    {
        int idx = FindEmptySlot();
        if (idx < 0) return;
        _slots[idx] = id;
        StateEvents.PushMergeEffect(idx);
        StateCalls.PlaySound("generate");
    }

    /// <summary>The interval's item (the first booster) into a free slot; the race screen refreshes either way.</summary>
    public void InsertAutoPart()
    {
        if (FindEmptySlot() >= 0)
        {
            string? id = StateTables.CarPart.GetData(0)?._id;
            if (id != null) InsertPart(id);
        }
        StateEvents.Push(GameEventType.UpdateUi);
    }

    /// <summary>Merges the item at <paramref name="from"/> onto the one at <paramref name="to"/> and fills the gauge.</summary>
    public void MergePart(int from, int to)
    {
        var boosts = StateTables.Boost;
        var target = boosts.GetData(GetSlotPart(to));
        if (target == null || from == to || GetSlotPart(from) == null) return;
        _slots[from] = null;
        _slots[to] = target._merged;
        StateEvents.PushMergeEffect(to);
        StateCalls.PlaySound("generate");
        int max = StateTables.Setting._maxBoosterGage;
        _currBoost += boosts.GetData(target._merged)?._exp ?? 0;
        if (_currBoost > max) _currBoost = max;
    }

    /// <summary>Fires the booster: the gauge empties and the booster time starts.</summary>
    public void ActivateBooster()
    {
        _currBoost = 0;
        _boostTime = StateTables.Setting._boostTime;
        StateEvents.Push(GameEventType.PlayBoosterEffect);
    }

    /// <summary>
    /// Leaving a race through the pause dialog: an interstitial when a race was started since the
    /// last one (or the play count reached "adsCount"), then <paramref name="cb"/>; else <paramref name="cb"/> at once.
    /// </summary>
    public void ProcessPlayCountAndTime(VoidCallback cb)
    {
        int adsCount = StateTables.Setting._adsCount;
        bool timeSet = _playTime != DateTime.MinValue;
        if ((timeSet && _playCount < adsCount) || _playCount >= adsCount)
        {
            StateCalls.ShowInterstitial(() => cb());
            _playCount = 0;
            _playTime = DateTime.MinValue;
        }
        else cb();
    }
}
