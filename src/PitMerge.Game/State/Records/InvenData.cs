using PitMerge.Game.Core;

namespace PitMerge.Game.State.Records;

/// <summary>The inventory record (saved under "inventory"). Fields are saved in this order.</summary>
[Serializable]
public partial class InvenData
{
    public int _level;
    public double _gold;
    public double _exp;
    public double _gem;
    public List<GpData> _gps = new();
    public int _useGpIdx;
    /// <summary>One entry per slot: a car-part id, or null / empty for an empty slot.</summary>
    public List<string?> _slots = new();
    public List<CarUpgradeData> _upgradeDatas = new();

    public InvenData() { }
}

/// <summary>One grand prix the player has won entry to, with the player's car for it.</summary>
[Serializable]
public partial class GpData
{
    public string? _id;
    public CarData _car = new();

    public GpData() { }
}

/// <summary>A player's car and the part equipped at each position.</summary>
[Serializable]
public partial class CarData
{
    public string? _id;
    public Dictionary<PartType, string> _parts = new();

    public CarData() { }
}

/// <summary>A bought upgrade and its level.</summary>
[Serializable]
public partial class CarUpgradeData
{
    public string? _id;
    public double _level;
    public double _accumValue;

    public CarUpgradeData() { }
}
