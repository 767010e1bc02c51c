/*
 * Builds the records that the persistence tests write, compare and damage. All pairs each with a
 * name and builds them anew on every enumeration, so a test can alter one without touching
 * another's. Names supplies the names for theories and Get turns a name back into its record,
 * which requires the names to be unique, as the first match wins. The shapes aim at internal state
 * as well as values: spare capacity, leftovers, removed pairs and shared strings.
 */
using PitMerge.Game.Core;
using PitMerge.Game.State.Records;
namespace PitMerge.Game.Tests.Persistence;

/// <summary>Records in the shapes that matter to the codec.</summary>
public static class Samples
{
    /// <summary>
    /// The list of gps ends up one longer than asked, through the entry added after the loops. With
    /// the default 5 it has six entries, and _useGpIdx is 4, the last one of the loop.
    /// </summary>
    public static InvenData FullInventory(int slots = 20, int gps = 5, int upgrades = 10)
    {
        var inv = new InvenData { _level = 17, _gold = 1.25e15, _exp = 333.5, _gem = 42, _useGpIdx = gps - 1 };
        var shared = "part_motor_07"; // one id in several slots: written once, then referred to
        for (var i = 0; i < gps; i++)
        {
            var gp = new GpData { _id = $"gp_{i}", _car = new CarData { _id = $"car_{i}" } };
            if (i % 2 == 0) gp._car._parts[PartType.Motor] = shared;
            gp._car._parts[PartType.Tire] = $"part_tire_{i}";
            // The map shows just the Tire pair afterwards, but the removed one leaves a freed
            // entry inside it and a higher change counter.
            if (i == 1) { gp._car._parts[PartType.Card] = "card"; gp._car._parts.Remove(PartType.Card); }
            if (i == 3) gp._car._parts.Clear(); // buckets but no pairs
            inv._gps.Add(gp);
        }
        // Repeats null, shared id, empty string: 20 slots give 7 nulls, 7 references to the one
        // string and 6 empty strings.
        for (var i = 0; i < slots; i++) inv._slots.Add(i % 3 == 0 ? null : i % 3 == 1 ? shared : "");
        for (var i = 0; i < upgrades; i++) inv._upgradeDatas.Add(new CarUpgradeData { _id = $"up_{i}", _level = i, _accumValue = 0 });
        inv._gps.Add(new GpData { _id = null, _car = new CarData { _id = "never equipped" } }); // a map that never held a pair
        return inv;
    }

    public static IEnumerable<(string Name, object Record)> All()
    {
        yield return ("empty inventory", new InvenData());
        yield return ("full inventory", FullInventory());
        var runs = new InvenData();
        // 300 is more than one byte can count, so a run length kept in a byte would overflow. The
        // five nulls after "x" begin a second run.
        for (var i = 0; i < 300; i++) runs._slots.Add(null);
        runs._slots.Add("x");
        for (var i = 0; i < 5; i++) runs._slots.Add(null);
        // Leaves eight unused places behind the single entry.
        runs._gps.Capacity = 9;
        runs._gps.Add(new GpData { _id = "only", _car = new CarData() });
        yield return ("null runs and capacity", runs);
        yield return ("account unset", new AccountData());
        yield return ("account local", new AccountData { _afkTime = new DateTime(2024, 3, 31, 2, 30, 0, DateTimeKind.Local), _totalAdsCount = long.MaxValue, _totalMgCount = 9, _connected = true });
        // The three set dates differ in Kind: Local, Utc here, and Unspecified for
        // DateTime.MaxValue. The added ticks are 0.1234567 seconds, which would be lost if times
        // were kept in milliseconds.
        yield return ("account utc", new AccountData { _afkTime = new DateTime(2023, 12, 24, 23, 59, 59, DateTimeKind.Utc).AddTicks(1234567), _totalPlaySec = -1 });
        yield return ("account unspecified", new AccountData { _afkTime = DateTime.MaxValue, _guided = true });
        // Negative zero equals zero in a comparison, so a lost sign shows in the bytes and not in
        // an equality test.
        yield return ("store", new StoreData { _reqGold = 150, _moneyId = "money_3", _coolTime = { 0, -1.5f, 3600f }, _speedDurationSec = 12.5f, _adsPartWaitSec = float.Epsilon, _goldBuffSec = -0f });
        var cooled = new StoreData { _coolTime = { 1, 2, 3, 4, 5 } };
        cooled._coolTime.RemoveAt(4); // the stale value stays in the item array, as the standard writer sees it
        yield return ("store with stale capacity", cooled);
        yield return ("etc without list", new EtcData { _soundOff = true });
        // The Korean letters and the emoji take three and four bytes in UTF-8, so a length counted
        // in characters would be wrong.
        yield return ("etc with list", new EtcData { _playedTutorialList = new List<string> { "tuto_1", "", "튜토리얼 🚗" }, _effectOff = true });
        var quests = new QuestsData();
        for (var i = 0; i < 9; i++) quests._list.Add(new QuestData { _id = i + 1, _count = i * 10.5, _condition = 10 });
        yield return ("quests", quests);
        yield return ("no quests", new QuestsData());
        yield return ("first season", new SeasonData());
        yield return ("later season", new SeasonData { _season = 7, _titles = 31, _seasonTitles = int.MaxValue });
    }

    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in All()) data.Add(name);
        return data;
    }

    /// <summary>
    /// Runs through All again and returns a new record; an unknown name throws
    /// InvalidOperationException.
    /// </summary>
    public static object Get(string name) => All().First(s => s.Name == name).Record;
}
