/*
 * Loads damaged or out-of-range saved records through a real game start and checks the state that
 * results. The main theory stores a case's encoded record, starts the game, runs the case's check,
 * then restarts and runs the same check again, which shows that the repaired record was stored and
 * needs no second repair. A log sink collects warnings in a list that the tests inspect for the
 * repair line or for silence. The other tests cover refused amounts during play, timers that ended
 * slightly below zero, the limit on kept copies, and records already in range.
 */
using PitMerge.Game.Core;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State;
using PitMerge.Game.State.Records;

namespace PitMerge.Game.Tests.State;

/// <summary>Stored records with numbers and ids outside the tables: each loads repaired, with one log line.</summary>
public sealed class HostileValueTests : IDisposable
{
    readonly StateFixture _f = new();
    readonly List<string> _warnings = new();
    /// <summary>
    /// Kept in a field so that Dispose hands RemoveSink the same delegate that AddSink received.
    /// </summary>
    readonly Action<LogLevel, string> _sink;

    public HostileValueTests()
    {
        // Lines below Warning are dropped, so a test that asserts an empty list still tolerates
        // informational logging. The list is locked while a line is added.
        _sink = (level, text) => { if (level >= LogLevel.Warning) lock (_warnings) _warnings.Add(text); };
        // The sink is registered on the static Log, so it has to be removed in Dispose or it would
        // go on collecting after this test. xUnit creates a new instance for each test case, so
        // each one begins with an empty list.
        Log.AddSink(_sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        _f.Dispose();
    }

    /// <summary>
    /// Builds a small inventory to damage: level 1, 50 gold, one grand prix with its car, and four
    /// empty slots. A case alters only what it is about, so a repair can be traced to that change.
    /// </summary>
    static InvenData Inven(Action<InvenData> change)
    {
        var d = new InvenData { _level = 1, _gold = 50 };
        d._gps.Add(new GpData { _id = "gp_1", _car = new CarData { _id = "car_a" } });
        for (int i = 0; i < 4; i++) d._slots.Add(null);
        // Runs last, so a case can overwrite or remove a default, as the one that clears _gps
        // does.
        change(d);
        return d;
    }

    /// <summary>What is stored under which key, and what the loaded state must show.</summary>
    sealed record Case(string Key, Func<string> Stored, Action<GameInfo> Check)
    {
        /// <summary>
        /// Takes cases that return a record and encodes it when Stored is called. A lambda that
        /// returns a string, such as one calling NotFinite, binds to the primary constructor
        /// instead, because string is more specific than object, so its text is not encoded a
        /// second time.
        /// </summary>
        public Case(string key, Func<object> record, Action<GameInfo> check) : this(key, () => PrefsSerializer.Encode(record()), check) { }
    }

    /// <summary>
    /// The stored text of <paramref name="record"/> with each marker number replaced by a number
    /// that is not finite: the game never writes one, so a test makes it as a damaged save would hold it.
    /// </summary>
    static string NotFinite(object record, params (double Marker, double Replacement)[] swaps)
    {
        // The markers are finite because Encode throws on a number that is not; the swap is
        // therefore made on the decoded bytes afterwards.
        var bytes = Convert.FromBase64String(PrefsSerializer.Encode(record));
        foreach (var (marker, replacement) in swaps)
        {
            // Looks for the eight-byte double first and for the four-byte float only if that is
            // absent, so one call serves both kinds of field. Markers such as 2345.5 are exact in
            // both formats, so the float pattern matches what a float field stored. NaN and the
            // infinities survive the cast to float.
            bool done = Swap(bytes, BitConverter.GetBytes(marker), BitConverter.GetBytes(replacement))
                || Swap(bytes, BitConverter.GetBytes((float)marker), BitConverter.GetBytes((float)replacement));
            // Without this check a marker that was not found would leave an ordinary number in the
            // record, and the case would no longer test a damaged one.
            Assert.True(done, $"the marker {marker} is in the stream");
        }
        return Convert.ToBase64String(bytes);
    }

    /// <summary>
    /// Overwrites the first occurrence of a pattern in place and returns false if there is none.
    /// Both arrays must have the same length, so that the bytes after them keep their position.
    /// Since only the first match changes, the markers within one record must differ from each
    /// other.
    /// </summary>
    static bool Swap(byte[] bytes, byte[] from, byte[] to)
    {
        int at = bytes.AsSpan().IndexOf(from);
        if (at < 0) return false;
        to.CopyTo(bytes, at);
        return true;
    }

    /// <summary>
    /// Maps a test name to its case. Each check runs twice, after the first start and after the
    /// restart, so it must hold for the repaired state and for that state loaded again.
    /// </summary>
    static readonly Dictionary<string, Case> Cases = new()
    {
        ["upgrade level 1e40"] = new(SaveMgr.kInventory,
            () => Inven(d => d._upgradeDatas.Add(new CarUpgradeData { _id = "spd_mul", _level = 1e40 })),
            info =>
            {
                Assert.Equal(5, info.invenInfo.GetUpgradeData("spd_mul")._level); // the table's maxLv
                Assert.True(double.IsFinite(info.invenInfo.GetCarStat(StatType.Speed, "gp_1", true)));
            }),
        ["negative upgrade level, repeated and unknown upgrades"] = new(SaveMgr.kInventory,
            () => Inven(d => d._upgradeDatas.AddRange(new[]
            {
                new CarUpgradeData { _id = "corner_flat", _level = -3 }, new CarUpgradeData { _id = "corner_flat", _level = 9 },
                new CarUpgradeData { _id = "gone", _level = 2 },
            })),
            info => Assert.Equal(new[] { ("corner_flat", 0.0) }, info.invenInfo.data._upgradeDatas.Select(u => (u._id!, u._level)))),
        ["player level above the table"] = new(SaveMgr.kInventory, () => Inven(d => d._level = int.MaxValue),
            info => Assert.Equal(3, info.invenInfo.Level())),
        ["player level below 1, negative gold and gems, experience above the level's"] = new(SaveMgr.kInventory,
            () => Inven(d => { d._level = -7; d._gold = -1e9; d._gem = -5; d._exp = 1e300; }),
            info => Assert.Equal((1, 0.0, 0.0, 5.0), (info.invenInfo.Level(), info.invenInfo.Balance(), info.invenInfo.Gem(), info.invenInfo.Exp()))),
        ["400 entries of one grand prix and an unknown one"] = new(SaveMgr.kInventory,
            () => Inven(d =>
            {
                for (int i = 0; i < 400; i++) d._gps.Add(new GpData { _id = "gp_1", _car = new CarData { _id = "car_a" } });
                d._gps.Add(new GpData { _id = "gp_nope" });
                d._gps.Add(new GpData { _id = "gp_2", _car = new CarData { _id = "car_nope", _parts = { [PartType.Motor] = "p_nope", [PartType.Tire] = "p1" } } });
                // Inven adds gp_1 at index 0 and the loop fills 1 to 400, so this index points at
                // the last repeat.
                d._useGpIdx = 400;                                           // a repeat of gp_1
            }),
            info =>
            {
                var gps = info.invenInfo.allGps;
                Assert.Equal(new[] { "gp_1", "gp_2" }, gps.Select(g => g._id));
                Assert.Equal("car_b", gps[1]._car._id);                      // the grand prix's own car
                // Replacing the unknown car does not discard its known part: p1 stays in the tire
                // position while the unknown motor goes.
                Assert.Equal(new[] { PartType.Tire }, gps[1]._car._parts.Keys);
                // The selection has to follow the id of the entry it pointed at. Clamping 400 into
                // the two remaining entries would select gp_2 instead.
                Assert.Equal("gp_1", info.invenInfo.gpData._id);
            }),
        ["ten thousand slots and unknown parts"] = new(SaveMgr.kInventory,
            () => Inven(d =>
            {
                d._slots[0] = "p_nope";
                d._slots[1] = "p2";
                // The added slots start at index 4, so p3 lands at index 4 (i = 0) and at index
                // 5004 (i = 5000). The first is within the five slots that remain; the second is
                // the one expected among the waiting parts.
                for (int i = 0; i < 10_000; i++) d._slots.Add(i % 5000 == 0 ? "p3" : null);
            }),
            info =>
            {
                Assert.Equal(5, info.invenInfo.MaxSlots());                 // four at the start and one level reward
                Assert.Equal("-,p2,-,-,p3", string.Join(",", info.invenInfo.Slots().Select(s => s ?? "-")));
                Assert.Equal(new[] { "p3" }, info.invenInfo.waitParts);      // the part of a removed slot waits
            }),
        ["quest counts and targets below zero, a repeated quest"] = new(SaveMgr.kQuest,
            () => new QuestsData
            {
                _list =
                {
                    new QuestData { _id = 10, _count = -4, _condition = -1e30 }, new QuestData { _id = 10, _count = 99 },
                    new QuestData { _id = 999, _count = 5, _condition = 3 },
                },
            },
            info =>
            {
                var q = info.questInfo.GetQuestData(10)!;
                // A count of 0 rather than 99 shows that the first of the two entries with id 10
                // is kept and its -4 raised to zero.
                Assert.Equal((0.0, 0.0), (q._count, q._condition));
                Assert.Single(info.questInfo.data._list, e => e._id == 10);
                // A quest the table no longer has stays in the record as it was.
                var gone = info.questInfo.GetQuestData(999)!;
                Assert.Equal((5.0, 3.0), (gone._count, gone._condition));
            }),
        ["store timers above their tables, extra cool-downs, price below the start"] = new(SaveMgr.kStore,
            () => new StoreData
            {
                _reqGold = 0, _moneyId = "m2", _coolTime = { 1e30f, -5f, 7f, 8f },
                _speedDurationSec = -3, _goldBuffSec = 1e9f, _adsPartWaitSec = 1e9f,
            },
            info =>
            {
                var s = info.storeInfo.data;
                // Four cool-downs are cut to two: 1e30 comes down to 300, and the trailing 7 and 8
                // are dropped.
                Assert.Equal(new[] { 300f, -5f }, s._coolTime);   // a timer below zero has run out: it stays
                // The price rises from 0 to 10 and the two waits of 1e9 drop to 180 and 120, while
                // the speed duration of -3 stays, as the expired cool-down does.
                Assert.Equal((10.0, -3f, 180f, 120f), (s._reqGold, s._speedDurationSec, s._goldBuffSec, s._adsPartWaitSec));
            }),
        ["season 0, negative titles, more titles this season than ever"] = new(SaveMgr.kSeason,
            () => new SeasonData { _season = 0, _titles = -3, _seasonTitles = 5 },
            info => Assert.Equal((1, 0, 0, 1.0), (info.seasonInfo.season, info.seasonInfo.titles, info.seasonInfo.seasonTitles, info.seasonInfo.PrizeMultiplier()))),
        ["a season far past its titles"] = new(SaveMgr.kSeason,
            () => new SeasonData { _season = int.MaxValue, _titles = 4, _seasonTitles = 1 },
            info =>
            {
                // Each season after the first begins after a title: four titles open at most season 5.
                Assert.Equal((5, 4, 1), (info.seasonInfo.season, info.seasonInfo.titles, info.seasonInfo.seasonTitles));
                Assert.True(double.IsFinite(info.GetAfkMoney()));
            }),
        ["gold that is not a number, infinite gems and experience"] = new(SaveMgr.kInventory,
            () => NotFinite(Inven(d => { d._gold = 1234.5; d._gem = 2345.5; d._exp = 3456.5; d._level = 3; }),
                (1234.5, double.NaN), (2345.5, double.PositiveInfinity), (3456.5, double.NegativeInfinity)),
            info => Assert.Equal((3, 0.0, RecordRepairs.kMaxAmount, 0.0), (info.invenInfo.Level(), info.invenInfo.Balance(), info.invenInfo.Gem(), info.invenInfo.Exp()))),
        ["gold and gems of 1e308"] = new(SaveMgr.kInventory, () => Inven(d => { d._gold = 1e308; d._gem = double.MaxValue; }),
            info =>
            {
                // Both stored amounts are finite doubles, so a test for finiteness alone would let
                // them through; the expected result is the cap.
                Assert.Equal((RecordRepairs.kMaxAmount, RecordRepairs.kMaxAmount), (info.invenInfo.Balance(), info.invenInfo.Gem()));
                // This check changes the state it inspects, and it runs again after the restart,
                // where the balance must once more load as kMaxAmount.
                info.invenInfo.AddBalance(info.invenInfo.Balance() * 1e6);   // play on it stays a number
                Assert.True(double.IsFinite(info.invenInfo.Balance()));
            }),
        ["upgrade level and value that are not numbers"] = new(SaveMgr.kInventory,
            () => NotFinite(Inven(d => d._upgradeDatas.Add(new CarUpgradeData { _id = "spd_mul", _level = 4567.5, _accumValue = 5678.5 })),
                (4567.5, double.NaN), (5678.5, double.NegativeInfinity)),
            info => Assert.Equal((0.0, -RecordRepairs.kMaxAmount), (info.invenInfo.GetUpgradeData("spd_mul")._level, info.invenInfo.GetUpgradeData("spd_mul")._accumValue))),
        ["a motor fitted in the tire position"] = new(SaveMgr.kInventory,
            () => Inven(d => d._gps[0]._car._parts[PartType.Tire] = "p0"),
            info =>
            {
                // The misplaced part is taken off the car altogether, not moved to another
                // position on it.
                Assert.Empty(info.invenInfo.gpData._car._parts);
                // Either place is accepted, a slot or the waiting list, so the check does not
                // depend on where the repair puts the part.
                Assert.Contains("p0", info.invenInfo.waitParts.Concat(info.invenInfo.Slots()));   // the part is not lost
            }),
        ["current grand prix 1000"] = new(SaveMgr.kInventory,
            () => Inven(d => { d._gps.Add(new GpData { _id = "gp_2", _car = new CarData { _id = "car_b" } }); d._useGpIdx = 1000; }),
            info => Assert.Equal((1, "gp_2"), (info.invenInfo.data._useGpIdx, info.invenInfo.gpData._id))),
        ["current grand prix -1"] = new(SaveMgr.kInventory, () => Inven(d => d._useGpIdx = -1),
            info => Assert.Equal((0, "gp_1"), (info.invenInfo.data._useGpIdx, info.invenInfo.gpData._id))),
        ["no grand prix at all"] = new(SaveMgr.kInventory, () => Inven(d => d._gps.Clear()),
            info => Assert.Equal(new[] { "gp_1" }, info.invenInfo.allGps.Select(g => g._id))),
        ["a speed buff of 3.4e38 s and a part price of 1e308"] = new(SaveMgr.kStore,
            () => new StoreData { _reqGold = 1e308, _moneyId = "m2", _coolTime = { 0f, 0f }, _speedDurationSec = float.MaxValue },
            info => Assert.Equal((RecordRepairs.kMaxAmount, StoreData.kMaxSpeedBuffSec), (info.storeInfo.ReqGold(), info.storeInfo.GetSpeedSec()))),
        ["store numbers that are not numbers"] = new(SaveMgr.kStore,
            () => NotFinite(new StoreData { _reqGold = 1234.5, _moneyId = "m2", _coolTime = { 2345.5f, 0f }, _goldBuffSec = 3456.5f, _speedDurationSec = 4567.5f },
                (1234.5, double.NaN), (2345.5, double.NaN), (3456.5, double.PositiveInfinity), (4567.5, double.NaN)),
            info =>
            {
                var s = info.storeInfo.data;
                // Infinity is treated as too large and becomes the upper limit of 180, whereas NaN
                // has no nearest limit: the price falls back to 10 and the timers to 0.
                Assert.Equal((10.0, 0f, 180f, 0f), (s._reqGold, s._coolTime[0], s._goldBuffSec, s._speedDurationSec));
            }),
        ["a quest count that is not a number"] = new(SaveMgr.kQuest,
            () => NotFinite(new QuestsData { _list = { new QuestData { _id = 10, _count = 1234.5, _condition = 2345.5 } } }, (1234.5, double.NaN), (2345.5, double.PositiveInfinity)),
            info => Assert.Equal((0.0, RecordRepairs.kMaxAmount), (info.questInfo.GetQuestData(10)!._count, info.questInfo.GetQuestData(10)!._condition))),
        ["negative lifetime counters"] = new(SaveMgr.kAccountData,
            () => new AccountData { _totalPlaySec = -1, _totalAdsCount = long.MinValue, _totalMgCount = 12 },
            info => Assert.Equal((0L, 0L, 12L), (info.accountInfo.data._totalPlaySec, info.accountInfo.TotalAdsCount(), info.accountInfo.TotalMergeCount()))),
    };

    /// <summary>
    /// Passes only the names to xUnit, which can serialize strings and so list each case as a
    /// separate test; the delegates in a Case could not be handled that way.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_stored_value_outside_the_tables_loads_repaired_with_one_log_line(string name)
    {
        var c = Cases[name];
        // Evaluated once and kept, because the copy made by the repair is later compared with
        // exactly this text.
        var stored = c.Stored();
        _f.Prefs.SetString(c.Key, stored);
        c.Check(_f.Start().Info);
        // Requires exactly one matching line, even for a record with several bad values.
        var line = Assert.Single(_warnings, w => w.Contains("brought into range"));
        // The record as it was stored is kept beside the repaired one, which is stored at once.
        string copy = c.Key + ".repaired.20260301T120000.000Z";
        Assert.Contains($"'{copy}'", line);
        Assert.Equal(stored, _f.Prefs.GetString(copy));
        // Emptied so that the final assertion judges the second load alone.
        _warnings.Clear();
        c.Check(_f.Restart());
        // Had the damaged record still been under its key, this load would have repaired it and
        // logged again.
        Assert.DoesNotContain(_warnings, w => w.Contains("brought into range"));
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    [InlineData(double.MaxValue)]   // a sum that overflows
    public void A_number_that_is_not_finite_never_enters_the_balance_nor_the_save(double amount)
    {
        var info = _f.Start().Info;
        // Half of the largest double goes in first so that the MaxValue case overflows: 0.5 plus 1
        // times the maximum is infinity, although each amount is finite by itself.
        info.invenInfo.AddBalance(double.MaxValue / 2);
        info.invenInfo.AddGem(double.MaxValue / 2);
        // Taken after the large additions and before the bad one, so the comparison below shows
        // that a refused amount leaves both totals exactly as they were.
        double gold = info.invenInfo.Balance(), gems = info.invenInfo.Gem();
        info.invenInfo.AddBalance(amount);
        info.invenInfo.AddGem(amount);
        Assert.Equal((gold, gems), (info.invenInfo.Balance(), info.invenInfo.Gem()));
        Assert.Contains(_warnings, w => w.Contains("was refused"));
        // MaxValue is refused only because of the sum; as a field value it is finite, so the
        // encoder checks below apply to the other three amounts.
        if (double.IsFinite(amount)) return;
        var e = Assert.Throws<InvalidOperationException>(() => PrefsSerializer.Encode(new InvenData { _gold = amount }));
        // The message has to name the offending field, so that a failed save can be traced to it.
        Assert.Contains("'_gold'", e.Message);
        Assert.Throws<InvalidOperationException>(() => PrefsSerializer.Encode(new StoreData { _coolTime = { (float)amount } }));
    }

    [Fact]
    public void Timers_that_ran_out_in_play_load_as_they_are_with_no_warning_and_no_copy()
    {
        _f.Start();
        var store = _f.Info.storeInfo;
        _f.Info.SetGamePageType(GamePageType.Lobby);
        // The three timers are set to 0.05, 0.04 and 0.03 seconds. Four frames of 0.0167 make
        // 0.0668 seconds, enough for the longest of them to run out.
        store.ResetShopCoolTime(0, 0.05f);
        store.SetGoldBuffTime();
        store.data._goldBuffSec = 0.04f;
        store.data._adsPartWaitSec = 0.03f;
        for (int i = 0; i < 4; i++) _f.Tick(0.0167f);   // each counts one frame past zero
        // Confirms the starting condition: if a timer were not below zero here, the reload would
        // say nothing about expired ones.
        Assert.True(store.ShopCoolTime(0) < 0 && store.GetGoldBuffSec() < 0 && store.GetAdsPartWaitSec() < 0);
        // Encoded before saving and compared with the text after the restart, so any change to the
        // record on loading would show.
        var stored = store.TranslateSaveData();
        _f.Info.SaveData();

        var info = _f.Restart();
        Assert.Equal(stored, info.storeInfo.TranslateSaveData());
        Assert.Empty(_warnings);
        Assert.Empty(_f.Prefs.KeysStartingWith(SaveMgr.kStore + ".repaired."));
    }

    [Fact]
    public void Only_the_newest_copies_of_repaired_records_are_kept()
    {
        _f.Start();
        var older = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            // The price differs in each round, so the text of a copy tells which round it came
            // from.
            _f.Prefs.SetString(SaveMgr.kStore, PrefsSerializer.Encode(new StoreData { _reqGold = -i, _moneyId = "m1" }));
            // The clock moves only at i = 0, 3, 6 and 9, so each group of three copies shares one
            // time. Their keys must still be distinct and sort in the order they were made.
            _f.Clock.Advance(TimeSpan.FromSeconds(i % 3 == 0 ? 1 : 0));   // some in the same millisecond
            older.Add(PrefsSerializer.ReplaceKeepingCopy(SaveMgr.kStore, new StoreData { _reqGold = 10, _moneyId = "m1" }));
        }
        var kept = _f.Prefs.KeysStartingWith(SaveMgr.kStore + ".repaired.");
        // The expected survivors are picked by order of creation and only then sorted by ordinal
        // comparison, because the lists are compared element by element.
        Assert.Equal(older.TakeLast(PrefsSerializer.kKeptRepairedCopies).Order(StringComparer.Ordinal), kept);
        // The newest copy must hold the record stored in the last round, i = 11, and not the
        // replacement with a price of 10.
        Assert.Equal(PrefsSerializer.Encode(new StoreData { _reqGold = -11, _moneyId = "m1" }), _f.Prefs.GetString(older[^1]));
    }

    [Fact]
    public void Values_inside_the_range_load_untouched_and_log_nothing()
    {
        var stored = Inven(d =>
        {
            // Level 3 and upgrade level 5 are the values that the too-high cases above are brought
            // down to, so this record sits on the upper limits and shows that they are inclusive.
            d._level = 3;
            d._exp = 0;
            d._upgradeDatas.Add(new CarUpgradeData { _id = "spd_mul", _level = 5 });
            d._slots.Add("p4");
        });
        var text = PrefsSerializer.Encode(stored);
        _f.Prefs.SetString(SaveMgr.kInventory, text);
        var info = _f.Start().Info;
        // Comparing the whole encoded text catches a change in any stored field, not just in those
        // set here.
        Assert.Equal(text, info.invenInfo.TranslateSaveData());
        Assert.Empty(_warnings);
        Assert.False(_f.Prefs.HasKey(SaveMgr.kInventory + ".repaired.20260301T120000.000Z"));
    }
}
