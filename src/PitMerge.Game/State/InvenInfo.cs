using System.Text.Json;
using PitMerge.Game.Core;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State.Records;

namespace PitMerge.Game.State;

/// <summary>
/// The inventory: currencies, experience and level, the part slots and the parts waiting for a
/// free one, buying and merging parts, equipping them, the player's cars and bought upgrades.
/// </summary>
public sealed class InvenInfo : QuestSubject
{
    /// <summary>
    /// Preference key of the paid parts still waiting for a free slot (a JSON array of part ids),
    /// saved with the inventory so a part bought with gems or an advertisement survives a restart.
    /// </summary>
    public const string kWaitParts = "inventory.waitParts";

    public const string kPlusLvPartBuy = "plusLvPartBuy";
    public const string kPlusLvPartRandom = "plusLvPartRandom";
    public const string kPlusLvPartMerge = "plusLvPartMerge";
    public const string kOfflineReward = "offlineReward";

    InvenData _data = new();
    GameInfo? _owner;
    int _buyCount;
    readonly Queue<string> _waitParts = new();
    readonly Dictionary<string, int> _seen = new(StringComparer.Ordinal);
    // Levels reached whose dialog has not been shown yet (a level reached by automatic merging
    // waits until the garage is free). Their rewards are already paid.
    readonly Queue<int> _levelUpsToShow = new();

    public InvenData data => _data;
    public int buyCount => _buyCount;
    public IReadOnlyCollection<string> waitParts => _waitParts;
    public bool HasLevelUpToShow => _levelUpsToShow.Count > 0;

    // Setup and storage ---------------------------------------------------------------------

    public void FirstSetting(GameInfo owner)
    {
        _owner = owner;
        AddObserver(owner.questInfo);
        LoadDataFromLocal();
    }

    /// <summary>Loads the record (or builds a new player's) and the parts that were waiting.</summary>
    public void LoadDataFromLocal()
    {
        var loaded = SaveMgr.LoadClassData<InvenData>(SaveMgr.kInventory);
        var repairs = new RecordRepairs();
        List<string> displaced = new();
        if (loaded != null)
        {
            _data = loaded;
            displaced = _data.Normalise(repairs);
        }
        else
        {
            _data = new InvenData();
            Reset();
        }
        LoadWaitParts();
        foreach (var id in displaced) _waitParts.Enqueue(id);
        // The repaired record and the parts it moved to the waiting queue are stored together.
        if (repairs.Any) SaveMgr.Batch(() =>
        {
            repairs.Report("inventory", SaveMgr.kInventory, _data);
            if (displaced.Count > 0) SaveWaitParts();
        });
    }

    /// <summary>Stores the record and the waiting parts together.</summary>
    public void SaveDataToLocal() => SaveMgr.Batch(() =>
    {
        SaveMgr.SaveClassData(SaveMgr.kInventory, _data);
        SaveWaitParts();
    });

    void SaveWaitParts()
    {
        if (_waitParts.Count > 0) SaveMgr.SaveString(kWaitParts, JsonSerializer.Serialize(_waitParts.ToArray(), WaitPartsJson.Default.StringArray));
        else SaveMgr.DeleteValue(kWaitParts);
    }

    /// <summary>
    /// Reads the waiting parts. A stored list that cannot be read, or that names parts the table does
    /// not have, is kept aside exactly as stored (the readable parts still wait) with one log line.
    /// </summary>
    void LoadWaitParts()
    {
        _waitParts.Clear();
        var store = SaveMgr.RequireStore();
        if (!store.HasKey(kWaitParts)) return;
        const string NotText = "\u0001not text";
        string text = store.GetString(kWaitParts, NotText);
        string?[]? ids = null;
        string? problem = null;
        if (text == NotText) problem = "the stored value is not text";
        else
        {
            try { ids = JsonSerializer.Deserialize(text, WaitPartsJson.Default.StringArray); }
            catch (JsonException e) { problem = e.Message; }
        }
        int unknown = 0;
        string? firstUnknown = null;
        foreach (var id in ids ?? [])
        {
            if (id != null && StateTables.CarPart.GetData(id) != null) _waitParts.Enqueue(id);
            else if (unknown++ == 0) firstUnknown = RecordRepairs.Id(id);
        }
        if (unknown > 0) problem = $"{unknown} of {ids!.Length} parts are not in the car-part table, the first {firstUnknown}";
        if (problem == null) return;
        var aside = PrefsSerializer.SetAside(store, kWaitParts);
        Log.Warning($"The saved waiting parts could not all be read ({problem}); the stored list was kept aside under '{aside}', and {_waitParts.Count} part(s) still wait.");
    }

    /// <summary>A new player's inventory; the quests count the first car.</summary>
    public void Reset()
    {
        _data.Reset();
        Notify(QuestType.AcquireCar, 1);
    }

    public string TranslateSaveData() => PrefsSerializer.Encode(_data);

    public void SyncClouadData(string cloudData)
    {
        var synced = StateRecords.DecodeOr(cloudData, _data);
        if (synced == _data) return;
        _data = synced;
        foreach (var id in _data.Normalise()) _waitParts.Enqueue(id);
    }

    // Currencies ----------------------------------------------------------------------------

    public void AddMoney(MoneyType type, double amount)
    {
        if (type == MoneyType.Gem) AddGem(amount);
        else AddBalance(amount);
    }

    /// <summary>Goal-line gold of car <paramref name="carId"/> finishing a lap in <paramref name="rank"/>; returns the amount.</summary>
    public double AddMoney(string carId, int rank, bool isDouble)
    {
        string? gp = StateTables.Car.GetData(carId)?._gp;
        double amount = GetCarStat(StatType.Prize, gp, true);
        amount += Math.Max(0, StateCalls.RaceCarCount() - rank);
        amount *= PrizeMultiplier();
        if (isDouble) amount *= 2;
        AddBalance(amount);
        Notify(QuestType.GoalLine, 1);
        return amount;
    }

    public void AddBalance(double amount)
    {
        if (!Finite(_data._gold + amount, "gold", amount)) return;
        _data._gold += amount;
        if (amount > 0) _owner?.earnings.Add(amount);
        StateEvents.Push(GameEventType.UpdateUi);
    }

    public void AddGem(double amount)
    {
        if (!Finite(_data._gem + amount, "gems", amount)) return;
        _data._gem += amount;
        StateEvents.Push(GameEventType.UpdateUi);
    }

    /// <summary>A balance that would stop being a finite number is refused (it could never be saved).</summary>
    static bool Finite(double result, string what, double amount)
    {
        if (double.IsFinite(result)) return true;
        Log.Warning($"An amount of {amount.ToString(System.Globalization.CultureInfo.InvariantCulture)} {what} was refused: the balance would not be a number.");
        return false;
    }

    public double Balance() => _data._gold;
    public double Gem() => _data._gem;
    public double Money(MoneyType type) => type == MoneyType.Gem ? _data._gem : _data._gold;

    // Level ---------------------------------------------------------------------------------

    public int Level() => _data._level;
    public double Exp() => _data._exp;

    /// <summary>Experience needed to leave the current level; -1 beyond the level table.</summary>
    public double GetMaxExp()
    {
        if (_data._level > StateTables.LevelTable._ids.Count) return ConstHelper.kInvalidValue;
        return StateTables.Level(_data._level)?._maxExp ?? ConstHelper.kInvalidValue;
    }

    /// <summary>
    /// Adds experience; at most one level per call. A level reached pays its reward at once,
    /// whoever merged, and waits for its dialog to be shown. True when the level rose.
    /// </summary>
    public bool AddExp(double amount)
    {
        double max = GetMaxExp();
        if (!(max > 0)) return false;
        _data._exp += amount;
        if (_data._exp < max) return false;
        _data._level += 1;
        _data._exp -= max;
        LevelUp(1);
        _levelUpsToShow.Enqueue(_data._level);
        return true;
    }

    /// <summary>The gold and gems of the levels reached whose dialog is still to be shown (paid already).</summary>
    public (double Gold, double Gem) LevelRewardsToShow()
    {
        double gold = 0, gem = 0;
        foreach (int level in _levelUpsToShow)
        {
            var row = StateTables.Level(level);
            if (row == null) continue;
            gold += row._rewardGold;
            gem += row._rewardGem;
        }
        return (gold, gem);
    }

    /// <summary>The next level reached whose dialog is still to be shown, or false.</summary>
    public bool TakeLevelUpToShow(out int level) => _levelUpsToShow.TryDequeue(out level);

    /// <summary>The reward of the level just reached, times <paramref name="multifiler"/>.</summary>
    public void LevelUp(double multifiler)
    {
        if (_data._level > StateTables.LevelTable._ids.Count) return;
        var row = StateTables.Level(_data._level);
        if (row == null) return;
        AddBalance(row._rewardGold * multifiler);
        AddGem(row._rewardGem * multifiler);
        if (row._rewardSlot) _data.AddSlot();
    }

    // Slots ---------------------------------------------------------------------------------

    public int MaxSlots() => _data._slots.Count;
    public int FindEmptySlot() => _data.FindEmptySlot();

    public string? GetSlotPart(int idx) => idx >= 0 && idx < _data._slots.Count ? _data._slots[idx] : null;

    public List<string?> Slots() => _data._slots;

    // Parts ---------------------------------------------------------------------------------

    /// <summary>The part row numbered <paramref name="idx"/> + 2 when the upgrade chance <paramref name="chanceType"/> fires and that row exists, else row <paramref name="idx"/>.</summary>
    Res.CarPart? PartWithChance(int idx, string chanceType)
    {
        var parts = StateTables.CarPart;
        if (_data.CanCarUpgradeAction(chanceType))
        {
            var better = parts.GetData(idx + 2);
            if (better != null) return better;
        }
        return parts.GetData(idx);
    }

    /// <summary>The part the buy button buys at the current level.</summary>
    Res.CarPart? LevelBuyPart() => StateTables.CarPart.GetData(StateTables.LevelOrLast(_data._level)?._buyPartId);

    /// <summary>Buys the current level's part (sometimes two numbers higher, with the upgrade).</summary>
    public void BuyPart(double reqGold)
    {
        var basePart = LevelBuyPart();
        if (basePart == null)
        {
            Log.Error($"No buy part for level {_data._level}: the level table names no car part that exists.");
            return;
        }
        var part = PartWithChance(basePart._resIdx, kPlusLvPartBuy) ?? basePart;
        BuyPart(reqGold, part);
    }

    /// <summary>Buys <paramref name="resPart"/> for <paramref name="reqGold"/>; the caller has checked the balance and a free slot.</summary>
    public void BuyPart(double reqGold, Res.CarPart resPart)
    {
        AddBalance(-reqGold);
        StateCalls.PlaySound("generate");
        _data.InsertPart(resPart._id);
        _buyCount += 1;
        if (_buyCount >= StateTables.Setting._autoInsertPartCount)
        {
            var basePart = LevelBuyPart();
            if (basePart != null) InsertAutoPart(basePart._resIdx);
        }
    }

    /// <summary>The free extra part after enough purchases; postponed while every slot is full.</summary>
    public void InsertAutoPart(int insertPartIdx)
    {
        if (_data.FindEmptySlot() < 0) return;
        var part = PartWithChance(insertPartIdx, kPlusLvPartRandom);
        if (part == null) return;
        _data.InsertPart(part._id);
        _buyCount = 0;
        Notify(QuestType.AcquirePart, 1);
    }

    /// <summary>A part paid with gems or an advertisement: into a free slot, or in line for one.</summary>
    public void AddPaidPart()
    {
        var parts = StateTables.CarPart;
        var part = parts.GetData(_data._level);
        if (part == null && parts._ids.Count > 0) part = parts.GetData(parts._ids[^1]); // a level above the ladder gets its top part
        if (part == null) return;
        if (_data.FindEmptySlot() < 0)
        {
            _waitParts.Enqueue(part._id);
            return;
        }
        _data.InsertPart(part._id);
        Notify(QuestType.AcquirePart, 1);
    }

    /// <summary>Moves the oldest waiting part into a free slot, if both exist.</summary>
    public void InsertWaitPart()
    {
        if (_waitParts.Count == 0 || _data.FindEmptySlot() < 0) return;
        _data.InsertPart(_waitParts.Dequeue());
        Notify(QuestType.AcquirePart, 1);
    }

    /// <summary>Empties the slot (the trash can); a waiting part does not move in here.</summary>
    public void DeletePart(int slotIdx)
    {
        if (slotIdx >= 0 && slotIdx < _data._slots.Count) _data._slots[slotIdx] = null;
    }

    /// <summary>Swaps the slot's part with the current car's part of the same type.</summary>
    public void EquipPart(int slotIdx)
    {
        string? id = GetSlotPart(slotIdx);
        if (string.IsNullOrEmpty(id)) return;
        var row = StateTables.CarPart.GetData(id);
        if (row == null) return;
        string? previous = _data.gpData.EquipPart(row._type, id);
        _data._slots[slotIdx] = string.IsNullOrEmpty(previous) ? null : previous;
        InsertWaitPart();
    }

    /// <summary>
    /// Merges the part at <paramref name="from"/> onto the part at <paramref name="to"/> (the caller
    /// has checked the merge rule). True when the merge raised the player's level.
    /// </summary>
    public bool MergePart(int from, int to)
    {
        var parts = StateTables.CarPart;
        var target = parts.GetData(GetSlotPart(to));
        if (target == null || from == to || GetSlotPart(from) == null) return false;
        _data._slots[from] = null;
        string result = target._merged;
        if (_data.CanCarUpgradeAction(kPlusLvPartMerge))
        {
            var merged = parts.GetData(result);
            if (merged != null && merged._resIdx + 2 < parts._ids.Count)
                result = parts.GetData(merged._resIdx + 2)?._id ?? result;
        }
        _data._slots[to] = result;
        StateEvents.PushMergeEffect(to);
        StateCalls.PlaySound("generate");
        Notify(QuestType.MergePart, 1);
        InsertWaitPart();
        _owner?.accountInfo.IncreaseMergeCount();
        return AddExp(parts.GetData(target._merged)?._exp ?? 0);
    }

    /// <summary>Merges the first pair of equal parts (a later slot into the earlier one); false when there is none.</summary>
    public bool MergeAuto()
    {
        var parts = StateTables.CarPart;
        var slots = _data._slots;
        _seen.Clear();
        for (int i = 0; i < slots.Count; i++)
        {
            string? id = slots[i];
            if (string.IsNullOrEmpty(id)) continue;
            var row = parts.GetData(id);
            if (row == null || row._maxLv) continue;
            if (_seen.TryGetValue(id, out int first))
            {
                MergePart(i, first);
                return true;
            }
            _seen[id] = i;
        }
        return false;
    }

    public double AutoMergeSec(string id) => _data.AutoMergeSec(id);

    // Cars, stats and upgrades ----------------------------------------------------------------

    public double GetCarStat(StatType type, string? gpId, bool includeUpgrade) => _data.GetCarStat(type, gpId, includeUpgrade);

    /// <summary>A stat summed over every car of the player.</summary>
    public double GetAllStat(StatType type, bool includeUpgrade)
    {
        double sum = 0;
        foreach (var gp in _data._gps) sum += _data.GetCarStat(type, gp._id, includeUpgrade);
        return sum;
    }

    /// <summary>
    /// Gold per second on a track of <paramref name="trackLength"/>: every car's own prize times its
    /// own laps per second, summed (the team's total prize times its total speed would count every
    /// car's prize at every other car's laps too). 0 without a track.
    /// </summary>
    public double GoldPerSecond(double trackLength)
    {
        if (!(trackLength > 0)) return 0;
        double sum = 0;
        foreach (var gp in _data._gps)
            sum += _data.GetCarStat(StatType.Prize, gp._id, true) * (_data.GetCarStat(StatType.Speed, gp._id, true) / trackLength);
        return sum * PrizeMultiplier();
    }

    public GpData gpData => _data.gpData;
    public List<GpData> allGps => _data._gps;
    public string CurrGp() => _data.CurrGp();

    /// <summary>Opens the next grand prix after a win; the quests count the new car.</summary>
    public void UpgradeGp()
    {
        if (_data.UpgradeGp()) Notify(QuestType.AcquireCar, 1);
    }

    public CarUpgradeData GetUpgradeData(string id) => _data.GetUpgradeData(id);

    /// <summary>
    /// Buys one level of upgrade <paramref name="id"/>; true when it has just reached level 1.
    /// Refused (false, nothing changes) for an unknown upgrade, at its top level, or when the
    /// balance does not cover the price.
    /// </summary>
    public bool BuyCarUpgrade(string id)
    {
        var row = StateTables.CarUpgrade.GetData(id);
        if (row == null) return false;
        var entry = GetUpgradeData(id);
        double cost = entry.Cost();
        if (entry._level >= row._maxLv || cost > Money(row._costType)) return false;
        AddMoney(row._costType, -cost);
        Notify(QuestType.Upgrade, 1);
        return entry.AddLevel();
    }

    // Offline earnings ----------------------------------------------------------------------

    /// <summary>Gold per second away: the cars' prize (no upgrades) times the offline upgrade, at least 1, times the season's pay.</summary>
    public double GetAfkMoney() =>
        Math.Max(1, GetAllStat(StatType.Prize, false) * _data.GetCarUpgradeValue(kOfflineReward)) * PrizeMultiplier();

    /// <summary>What the seasons and titles add to every lap and every second away (1 in the first season without titles).</summary>
    public double PrizeMultiplier() => _owner?.seasonInfo.PrizeMultiplier() ?? 1;
}
