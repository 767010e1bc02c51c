/*
 * Times how a filled inventory is encoded and decoded by RecordWriter and RecordReader, with
 * BinaryFormatter doing the same on look-alike classes, and times a batch of five records saved
 * through SaveMgr. Setup builds both object graphs side by side with equal values and encodes each
 * once, so the decode benchmarks start from ready bytes and their figures hold no encoding. A
 * value added to one graph has to be added to the other, or the two sides no longer do the same
 * work.
 */
#pragma warning disable SYSLIB0011
using PitMerge.Game.Core;
using System.Runtime.Serialization.Formatters.Binary;
using BenchmarkDotNet.Attributes;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State.Records;

namespace PitMerge.Bench;

/// <summary>
/// The saved-record codec on a full inventory (20 slots, 5 grand prix with parts, 10 upgrades):
/// our writer and reader against the standard binary formatter on look-alike classes, and one save
/// of all five records through the SQLite store.
/// </summary>
[MemoryDiagnoser]
public class CodecBench
{
    InvenData _inventory = null!;
    LookAlikeInven _lookAlike = null!;
    byte[] _ours = null!;
    byte[] _standard = null!;
    BinaryFormatter _formatter = null!;
    SqlitePreferenceStore _store = null!;
    Host _host = null!;
    string _dir = null!;
    AccountData _account = null!;
    StoreData _storeData = null!;
    EtcData _etc = null!;
    QuestsData _quests = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The generated benchmark host does not carry the project's switch; the comparison needs it.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        _inventory = new InvenData { _level = 12, _gold = 123456789, _exp = 55, _gem = 300, _useGpIdx = 4 };
        _lookAlike = new LookAlikeInven { _level = 12, _gold = 123456789, _exp = 55, _gem = 300, _useGpIdx = 4 };
        for (var i = 0; i < 5; i++)
        {
            var gp = new GpData { _id = $"gp_{i}", _car = new CarData { _id = $"car_{i}" } };
            var lgp = new LookAlikeGp { _id = $"gp_{i}", _car = new LookAlikeCar { _id = $"car_{i}" } };
            foreach (var t in new[] { PartType.Motor, PartType.Battery, PartType.Tire })
            {
                // The cast two lines down carries over the enum's number, not its name, so both
                // keys mean the same part only while PartType and LookAlikePart number their
                // members alike.
                gp._car._parts[t] = $"part_{t}_{i}";
                lgp._car._parts[(LookAlikePart)t] = $"part_{t}_{i}";
            }
            _inventory._gps.Add(gp);
            _lookAlike._gps.Add(lgp);
        }
        for (var i = 0; i < 20; i++)
        {
            // Every fourth slot is empty: 0, 4, 8, 12 and 16 hold null, so both formats also have
            // to write nulls. The other 15 share seven names, as slots 2 and 9 both get part_2.
            var slot = i % 4 == 0 ? null : $"part_{i % 7}";
            _inventory._slots.Add(slot);
            _lookAlike._slots.Add(slot);
        }
        for (var i = 0; i < 10; i++)
        {
            _inventory._upgradeDatas.Add(new CarUpgradeData { _id = $"upgrade_{i}", _level = i });
            _lookAlike._upgradeDatas.Add(new LookAlikeUpgrade { _id = $"upgrade_{i}", _level = i });
        }
        _formatter = new BinaryFormatter();
        // Encoding has to wait until the loops above have filled both graphs, since these bytes
        // are what the decode benchmarks read.
        _ours = RecordWriter.Write(_inventory);
        using var ms = new MemoryStream();
        _formatter.Serialize(ms, _lookAlike);
        _standard = ms.ToArray();

        _account = new AccountData { _afkTime = DateTime.Now, _totalMgCount = 99 };
        // Braces without "new" add to the collection StoreData has already created, so _coolTime
        // must not be null after construction.
        _storeData = new StoreData { _reqGold = 100, _moneyId = "money_1", _coolTime = { 0, 10, 20 } };
        _etc = new EtcData { _playedTutorialList = new() { "tuto_1", "tuto_2" } };
        _quests = new QuestsData();
        for (var i = 1; i <= 9; i++) _quests._list.Add(new QuestData { _id = i, _count = i, _condition = 10 });
        // A fresh GUID gives each setup its own folder, so no run opens a database left by
        // another.
        _dir = Path.Combine(Path.GetTempPath(), "pitmerge-bench-" + Guid.NewGuid().ToString("N"));
        _store = new SqlitePreferenceStore(Path.Combine(_dir, "prefs.db"));
        _host = new Host(new HostOptions { Prefs = _store });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Pooled SQLite connections can keep the file open after the store is disposed, so the
        // pools are cleared before the folder is deleted. An IOException there only leaves the
        // temporary folder behind.
        _store.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark] public byte[] EncodeOurs() => RecordWriter.Write(_inventory);

    /// <summary>
    /// As the only baseline, this is what the ratio column divides by for the decode and save rows
    /// too, not just for EncodeOurs.
    /// </summary>
    [Benchmark(Baseline = true)]
    public byte[] EncodeStandard()
    {
        // The stream starts empty, so its growth and the final copy by ToArray count towards the
        // time and the allocated bytes.
        using var ms = new MemoryStream();
        _formatter.Serialize(ms, _lookAlike);
        return ms.ToArray();
    }

    [Benchmark] public InvenData DecodeOurs() => RecordReader.Read<InvenData>(_ours);

    /// <summary>The share of <see cref="DecodeOurs"/> spent in the decoder's parse alone.</summary>
    [Benchmark]
    public object DecodeParseOnly()
    {
        // A new stream for each call starts at position 0; a shared one would be at its end after
        // the first decode.
        using var ms = new MemoryStream(_ours, writable: false);
        return System.Formats.Nrbf.NrbfDecoder.Decode(ms);
    }

    [Benchmark]
    public object DecodeStandard()
    {
        using var ms = new MemoryStream(_standard, writable: false);
        return _formatter.Deserialize(ms);
    }

    /// <summary>
    /// All five saves run inside one Batch call, so the figure is for the group, not for one
    /// record.
    /// </summary>
    [Benchmark]
    public void SaveFiveRecordsSqlite() => SaveMgr.Batch(() =>
    {
        SaveMgr.SaveClassData(SaveMgr.kAccountData, _account);
        SaveMgr.SaveClassData(SaveMgr.kInventory, _inventory);
        SaveMgr.SaveClassData(SaveMgr.kStore, _storeData);
        SaveMgr.SaveClassData(SaveMgr.kEtc, _etc);
        SaveMgr.SaveClassData(SaveMgr.kQuest, _quests);
    });
}

/// <summary>
/// BinaryFormatter refuses a type without [Serializable], so each look-alike type carries it.
/// </summary>
[Serializable] public enum LookAlikePart { Motor, Battery, Tire, Card }
[Serializable] public class LookAlikeCar { public string? _id; public Dictionary<LookAlikePart, string> _parts = new(); }
[Serializable] public class LookAlikeGp { public string? _id; public LookAlikeCar _car = new(); }
/// <summary>
/// Setup leaves _accumValue at 0, but the formatter still writes the field.
/// </summary>
[Serializable] public class LookAlikeUpgrade { public string? _id; public double _level; public double _accumValue; }
[Serializable]
public class LookAlikeInven
{
    public int _level;
    public double _gold, _exp, _gem;
    public List<LookAlikeGp> _gps = new();
    public int _useGpIdx;
    public List<string?> _slots = new();
    public List<LookAlikeUpgrade> _upgradeDatas = new();
}
