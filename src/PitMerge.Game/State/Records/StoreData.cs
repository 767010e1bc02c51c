namespace PitMerge.Game.State.Records;

/// <summary>The store record (saved under "store"): buy price, price tier, shop cool-downs and buffs.</summary>
[Serializable]
public partial class StoreData
{
    public double _reqGold;
    public string? _moneyId;
    public List<float> _coolTime = new();
    public float _speedDurationSec;
    public float _adsPartWaitSec;
    public float _goldBuffSec;

    public StoreData() { }
}
