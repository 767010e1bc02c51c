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
    /// into the tables' range: the price never below the start price, each cool-down and wait
    /// within its table's length, no entries beyond the timed offers, no negative buff.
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
            float c = r.Clamp(_coolTime[i], 0f, Math.Max(0, timed[i]), "shop cool-downs", "offer " + i);
            if (c != _coolTime[i]) _coolTime[i] = c;
        }
        while (_coolTime.Count < timed.Count) _coolTime.Add(0f);
        if (StateTables.Money.GetData(_moneyId) == null) _moneyId = setting._initMoney;
        _reqGold = r.Clamp(_reqGold, Math.Max(0, setting._buyGold), RecordRepairs.kMaxAmount, "part price");
        _speedDurationSec = r.Clamp(_speedDurationSec, 0f, kMaxSpeedBuffSec, "speed buff seconds");
        _goldBuffSec = r.Clamp(_goldBuffSec, 0f, Math.Max(0, setting._adsGoldBuffSec), "gold buff seconds");
        _adsPartWaitSec = r.Clamp(_adsPartWaitSec, 0f, Math.Max(0, setting._adsPartWaitSec), "advertisement part wait");
    }
}
