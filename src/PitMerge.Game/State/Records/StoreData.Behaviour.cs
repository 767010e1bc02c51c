namespace PitMerge.Game.State.Records;

public partial class StoreData
{
    /// <summary>The longest speed buff a save may hold: a week, far more than purchases stack up to.</summary>
    public const float kMaxSpeedBuffSec = 7 * 24 * 3600;

    /// <summary>The store of a new player: the start price and tier, every timed shop offer available, no buffs.</summary>
    public void Reset()
    {
        var setting = StateTables.Setting;
        _reqGold = setting._buyGold;
        _moneyId = setting._initMoney;
        _coolTime.Clear();
        var shop = StateTables.Shop;
        foreach (var id in shop._ids)
            if (shop.GetData(id)!._useCooltime) _coolTime.Add(0f);
        _speedDurationSec = 0;
        _adsPartWaitSec = 0;
        _goldBuffSec = 0;
    }

    /// <summary>
    /// Makes a loaded record safe to use: a missing cool-down list becomes empty and grows to one
    /// entry per timed shop offer (an offer added by an update starts available), and a price tier
    /// that the money table no longer has goes back to the first tier. Stored numbers are brought
    /// into the tables' range: the price never below the start price, each cool-down, buff and wait
    /// no longer than its table's length, no entries beyond the timed offers. A timer at or below
    /// zero has run out (the tick counts past zero by a frame's time): it stays as it is.
    /// </summary>
    internal void Normalise(RecordRepairs? repairs = null)
    {
        var r = repairs ?? new RecordRepairs();
        _coolTime ??= new();
        var shop = StateTables.Shop;
        var setting = StateTables.Setting;
        var timed = new List<int>();
        foreach (var id in shop._ids)
            if (shop.GetData(id)!._useCooltime) timed.Add(shop.GetData(id)!._coolTime);
        if (_coolTime.Count > timed.Count)
        {
            r.Note("shop cool-downs beyond the timed offers removed", _coolTime.Count + " -> " + timed.Count);
            _coolTime.RemoveRange(timed.Count, _coolTime.Count - timed.Count);
        }
        for (int i = 0; i < _coolTime.Count; i++)
        {
            // Writing an element bumps the list's version, which the stored record carries: only repairs write.
            float c = Timer(r, _coolTime[i], timed[i], "shop cool-downs", "offer " + i);
            if (c != _coolTime[i]) _coolTime[i] = c;
        }
        while (_coolTime.Count < timed.Count) _coolTime.Add(0f);
        if (StateTables.Money.GetData(_moneyId) == null) _moneyId = setting._initMoney;
        _reqGold = r.Clamp(_reqGold, Math.Max(0, setting._buyGold), RecordRepairs.kMaxAmount, "part price");
        _speedDurationSec = Timer(r, _speedDurationSec, kMaxSpeedBuffSec, "speed buff seconds");
        _goldBuffSec = Timer(r, _goldBuffSec, setting._adsGoldBuffSec, "gold buff seconds");
        _adsPartWaitSec = Timer(r, _adsPartWaitSec, setting._adsPartWaitSec, "advertisement part wait");
    }

    /// <summary>A run-out timer as it is; a running one at most <paramref name="max"/>; one that is no number, 0.</summary>
    static float Timer(RecordRepairs r, float value, float max, string what, string? owner = null)
        => value <= 0 ? value : r.Clamp(value, 0f, Math.Max(0, max), what, owner);
}
