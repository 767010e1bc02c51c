using PitMerge.Game.Core;

namespace PitMerge.Game.State.Records;

// Rules of the inventory record: slots, the player's grand-prix cars, stats and upgrades.
public partial class InvenData
{
    /// <summary>The current grand prix (the one whose car takes equipped parts).</summary>
    public GpData gpData => _gps[Math.Clamp(_useGpIdx, 0, _gps.Count - 1)];

    /// <summary>The player's entry of grand prix <paramref name="id"/>, or null.</summary>
    public GpData? GetGp(string? id)
    {
        foreach (var gp in _gps)
            if (gp._id == id) return gp;
        return null;
    }

    /// <summary>The newest grand prix: the one the race scene builds.</summary>
    public string CurrGp() => _gps.Count > 0 ? _gps[^1]._id ?? "" : "";

    /// <summary>
    /// A car's stat of grand prix <paramref name="gpId"/>: table stat and parts, the upgrade bonus
    /// when asked, and the speed adjustment of the settings for speed.
    /// </summary>
    public double GetCarStat(StatType type, string? gpId, bool includeUpgrade)
    {
        double stat = GetGp(gpId)?.GetCarStat(type) ?? 0;
        if (includeUpgrade) stat += GetCarUpgradeValue(stat, type);
        if (type == StatType.Speed) stat *= StateTables.Setting._spdAdjust;
        return stat;
    }

    /// <summary>
    /// The bonus of the "incTotalStat" upgrades of stat <paramref name="type"/> on <paramref name="baseStat"/>:
    /// each upgrade counts once (the first entry of its id), and every upgrade of the stat counts, so a
    /// speed upgrade bought with gems adds to the one bought with gold instead of being shadowed by it.
    /// </summary>
    public double GetCarUpgradeValue(double baseStat, StatType type)
    {
        var table = StateTables.CarUpgrade;
        double bonus = 0;
        for (int i = 0; i < _upgradeDatas.Count; i++)
        {
            var entry = _upgradeDatas[i];
            var row = table.GetData(entry._id);
            if (row == null || row._type != "incTotalStat" || row.statType != type || !IsFirstOfId(i)) continue;
            bonus += row._valueFormula == "multiplier" ? entry.GetValue() * baseStat : entry.GetValue();
        }
        return bonus;
    }

    bool IsFirstOfId(int index)
    {
        string? id = _upgradeDatas[index]._id;
        for (int j = 0; j < index; j++) if (_upgradeDatas[j]._id == id) return false;
        return true;
    }

    /// <summary>The value of the first owned upgrade of kind <paramref name="type"/>; 0 when none.</summary>
    public double GetCarUpgradeValue(string type)
    {
        var entry = FirstOfType(type);
        return entry?.GetValue() ?? 0;
    }

    /// <summary>Rolls the chance of the first owned upgrade of kind <paramref name="type"/> (a percentage).</summary>
    public bool CanCarUpgradeAction(string type)
    {
        var entry = FirstOfType(type);
        if (entry == null) return false;
        int draw = Host.Current.Random.Range(1, 1001);
        return 10 * entry.GetValue() >= draw;
    }

    /// <summary>
    /// Seconds between automatic merges of the upgrade <paramref name="id"/>; -1 until its first
    /// level is bought. Showing the upgrade list makes a level-0 entry for every row, and that
    /// must not start automatic merging for free.
    /// </summary>
    public double AutoMergeSec(string id)
    {
        foreach (var entry in _upgradeDatas)
            if (entry._id == id) return entry._level >= 1 ? entry.GetValue() : ConstHelper.kInvalidValue;
        return ConstHelper.kInvalidValue;
    }

    CarUpgradeData? FirstOfType(string type)
    {
        var table = StateTables.CarUpgrade;
        foreach (var entry in _upgradeDatas)
            if (table.GetData(entry._id)?._type == type) return entry;
        return null;
    }

    /// <summary>The entry of upgrade <paramref name="id"/>, created at level 0 when there is none yet.</summary>
    public CarUpgradeData GetUpgradeData(string id)
    {
        foreach (var entry in _upgradeDatas)
            if (entry._id == id) return entry;
        var made = new CarUpgradeData(id);
        _upgradeDatas.Add(made);
        return made;
    }

    /// <summary>Opens the grand prix after the current one; false when it was the last or is the championship (it names itself).</summary>
    public bool UpgradeGp()
    {
        var row = StateTables.GrandPrix.GetData(gpData._id);
        if (row == null || string.IsNullOrEmpty(row._nextGp) || row._nextGp == row._id) return false;
        _gps.Add(new GpData(row._nextGp));
        _useGpIdx = _gps.Count - 1;
        return true;
    }

    /// <summary>The first empty slot, or -1.</summary>
    public int FindEmptySlot()
    {
        for (int i = 0; i < _slots.Count; i++)
            if (string.IsNullOrEmpty(_slots[i])) return i;
        return ConstHelper.kInvalidValue;
    }

    /// <summary>Puts <paramref name="id"/> into the first empty slot and shows the merge effect there; -1 when all are full.</summary>
    public int InsertPart(string id)
    {
        int idx = FindEmptySlot();
        if (idx < 0) return idx;
        _slots[idx] = id;
        StateEvents.PushMergeEffect(idx);
        return idx;
    }

    public void AddSlot() => _slots.Add(null);

    /// <summary>The record of a new player: start gold, level 1, the first grand prix and its car, empty slots.</summary>
    public void Reset()
    {
        var setting = StateTables.Setting;
        _gold = setting._initGold;
        _level = 1;
        _gps.Add(new GpData(setting._initGrandPrix));
        _useGpIdx = 0;
        for (int i = 0; i < setting._initSlot; i++) AddSlot();
    }

    /// <summary>
    /// Makes a loaded record safe to use: missing lists become empty, a record without grand prix
    /// gets the first one, and the current grand prix points at an entry. Every stored number is
    /// brought into the tables' range (level, currencies, upgrade levels, the number of slots) and
    /// every id must name a table row: grand-prix entries the table lacks or that repeat are dropped,
    /// as are unknown parts and upgrades. Returns the parts of slots beyond the most the game can
    /// give, which then wait for a free slot.
    /// </summary>
    internal List<string> Normalise(RecordRepairs? repairs = null)
    {
        var r = repairs ?? new RecordRepairs();
        _slots ??= new();
        _upgradeDatas ??= new();
        _gps ??= new();
        _gps.RemoveAll(gp => gp == null);
        _upgradeDatas.RemoveAll(u => u == null);
        var misplaced = NormaliseGps(r);
        NormaliseUpgrades(r);
        var displaced = NormaliseSlots(r);
        displaced.AddRange(misplaced);

        var levels = StateTables.LevelTable;
        int maxLevel = Math.Max(1, levels._ids.Count + (levels._ids.Count > 0 && levels.GetData(levels._ids[^1])!._maxExp > 0 ? 1 : 0));
        _level = (int)r.Clamp(_level, 1, maxLevel, "player level");
        _gold = r.Clamp(_gold, 0, RecordRepairs.kMaxAmount, "gold");
        _gem = r.Clamp(_gem, 0, RecordRepairs.kMaxAmount, "gems");
        double maxExp = StateTables.Level(_level)?._maxExp ?? 0;
        _exp = r.Clamp(_exp, 0, maxExp > 0 ? maxExp : RecordRepairs.kMaxAmount, "experience");
        return displaced;
    }

    /// <summary>Returns the equipped parts that sat in another kind's position: they wait for a free slot.</summary>
    List<string> NormaliseGps(RecordRepairs r)
    {
        var table = StateTables.GrandPrix;
        var current = _useGpIdx >= 0 && _useGpIdx < _gps.Count ? _gps[_useGpIdx] : null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        _gps.RemoveAll(gp =>
        {
            if (gp._id == null || table.GetData(gp._id) == null) { r.Note("grand-prix entries not in the table dropped", RecordRepairs.Id(gp._id)); return true; }
            if (!seen.Add(gp._id)) { r.Note("repeated grand-prix entries dropped", RecordRepairs.Id(gp._id)); return true; }
            return false;
        });
        var parts = StateTables.CarPart;
        var misplaced = new List<string>();
        foreach (var gp in _gps)
        {
            gp._car ??= new CarData();
            gp._car._parts ??= new();
            if (StateTables.Car.GetData(gp._car._id) == null)
            {
                string myCar = table.GetData(gp._id)!._myCar;
                r.Note("unknown cars replaced by the grand prix's own", RecordRepairs.Id(gp._car._id) + " -> " + RecordRepairs.Id(myCar));
                gp._car._id = myCar;
            }
            foreach (var (type, partId) in gp._car._parts.ToList())
            {
                var part = string.IsNullOrEmpty(partId) ? null : parts.GetData(partId);
                if (!Enum.IsDefined(type) || (!string.IsNullOrEmpty(partId) && part == null))
                {
                    r.Note("unknown equipped parts removed", RecordRepairs.Id(partId));
                    gp._car._parts.Remove(type);
                }
                else if (part != null && part._type != type)
                {
                    r.Note("parts fitted in another kind's position taken off", RecordRepairs.Id(partId) + " at " + type);
                    gp._car._parts.Remove(type);
                    misplaced.Add(partId!);
                }
            }
        }
        if (_gps.Count == 0)
        {
            r.Note("no grand prix: the first one given", RecordRepairs.Id(StateTables.Setting._initGrandPrix));
            _gps.Add(new GpData(StateTables.Setting._initGrandPrix));
        }
        // The current grand prix stays current, through the entry kept of a repeated one.
        int idx = current == null ? -1 : _gps.FindIndex(gp => gp._id == current._id);
        if (idx < 0 && current == null && _useGpIdx != _gps.Count - 1) r.Note("current grand prix outside the list", _useGpIdx + " -> " + (_gps.Count - 1));
        _useGpIdx = idx >= 0 ? idx : _gps.Count - 1;
        return misplaced;
    }

    void NormaliseUpgrades(RecordRepairs r)
    {
        var table = StateTables.CarUpgrade;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        _upgradeDatas.RemoveAll(u =>
        {
            var row = table.GetData(u._id);
            if (row == null) { r.Note("upgrades not in the table dropped", RecordRepairs.Id(u._id)); return true; }
            if (!seen.Add(u._id!)) { r.Note("repeated upgrades dropped", RecordRepairs.Id(u._id)); return true; }
            u._level = r.Clamp(u._level, 0, Math.Max(0, row._maxLv), "upgrade levels", RecordRepairs.Id(u._id));
            u._accumValue = r.Clamp(u._accumValue, -RecordRepairs.kMaxAmount, RecordRepairs.kMaxAmount, "upgrade values", RecordRepairs.Id(u._id));
            return false;
        });
    }

    List<string> NormaliseSlots(RecordRepairs r)
    {
        var parts = StateTables.CarPart;
        for (int i = 0; i < _slots.Count; i++)
            if (!string.IsNullOrEmpty(_slots[i]) && parts.GetData(_slots[i]) == null)
            {
                r.Note("unknown parts in slots removed", RecordRepairs.Id(_slots[i]));
                _slots[i] = null;
            }
        // Slots come from the start and from level rewards only.
        int maxSlots = Math.Max(0, StateTables.Setting._initSlot);
        foreach (var id in StateTables.LevelTable._ids)
            if (StateTables.LevelTable.GetData(id)!._rewardSlot) maxSlots++;
        var displaced = new List<string>();
        if (_slots.Count <= maxSlots) return displaced;
        r.Note("slots beyond the most the game gives removed", _slots.Count + " -> " + maxSlots);
        for (int i = maxSlots; i < _slots.Count; i++)
            if (!string.IsNullOrEmpty(_slots[i])) displaced.Add(_slots[i]!);
        _slots.RemoveRange(maxSlots, _slots.Count - maxSlots);
        return displaced;
    }
}

public partial class GpData
{
    /// <summary>A new entry of grand prix <paramref name="id"/> with its player car and no parts.</summary>
    public GpData(string id)
    {
        _id = id;
        _car = new CarData { _id = StateTables.GrandPrix.GetData(id)?._myCar ?? "" };
    }

    public double GetCarStat(StatType type) => _car.GetCarStat(type);
    public string? GetPart(PartType type) => _car.GetPart(type);
    public string? EquipPart(PartType type, string partId) => _car.EquipPart(type, partId);
}

public partial class CarData
{
    public string? GetPart(PartType type) => _parts.TryGetValue(type, out var id) ? id : null;

    public void SetPart(PartType type, string id) => _parts[type] = id;

    /// <summary>Puts <paramref name="partId"/> at <paramref name="type"/> and gives back the part that was there, or null.</summary>
    public string? EquipPart(PartType type, string partId)
    {
        _parts.TryGetValue(type, out var previous);
        _parts[type] = partId;
        return previous;
    }

    /// <summary>The car's table stat plus its equipped parts' stats (no upgrades).</summary>
    public double GetCarStat(StatType type)
    {
        double stat = StateTables.Car.GetData(_id)?.GetStat(type) ?? 0;
        var parts = StateTables.CarPart;
        foreach (var (_, partId) in _parts)
        {
            if (string.IsNullOrEmpty(partId)) continue;
            stat += parts.GetData(partId)?.GetStat(type) ?? 0;
        }
        return stat;
    }
}

public partial class CarUpgradeData
{
    public CarUpgradeData(string id) { _id = id; }

    Res.CarUpgrade? Row => StateTables.CarUpgrade.GetData(_id);

    /// <summary>Price of the next level: power law for "logic", else linear.</summary>
    public double Cost() => Row?.CostAt(_level) ?? 0;

    /// <summary>The upgrade's value at its current level ("initValue" at level 0).</summary>
    public double GetValue() => Row?.ValueAt(_level) ?? 0;

    /// <summary>One more level; true exactly on the first purchase.</summary>
    public bool AddLevel()
    {
        bool wasNone = _level <= 0;
        _level += 1;
        return wasNone && _level > 0;
    }
}
