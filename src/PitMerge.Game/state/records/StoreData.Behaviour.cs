namespace PitMerge.Game.State.Records;

public partial class StoreData
{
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
    /// that the money table no longer has goes back to the first tier.
    /// </summary>
    internal void Normalise()
    {
        _coolTime ??= new();
        var shop = StateTables.Shop;
        int timed = 0;
        foreach (var id in shop._ids)
            if (shop.GetData(id)!._useCooltime) timed++;
        while (_coolTime.Count < timed) _coolTime.Add(0f);
        if (StateTables.Money.GetData(_moneyId) == null) _moneyId = StateTables.Setting._initMoney;
    }
}
