/*
 * Checks how SaveMgr stores scalars and whole records through the preference store of the current
 * host. The tests call its static methods and then look at the store directly, so key names and
 * stored text are pinned down too. An in-memory store serves by default, and two tests point the
 * host at an SQLite file to check rollback and the exact preservation of bad rows. The constructor
 * freezes the clock and captures the log, and Dispose undoes the changes to the shared logger.
 */
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State.Records;

namespace PitMerge.Game.Tests.Persistence;

public sealed class SaveMgrTests : IDisposable
{
    readonly MemoryPreferenceStore _store = new();
    /// <summary>
    /// Filled by the sink from the constructor with lines of all levels it receives; tests filter
    /// by level where it matters.
    /// </summary>
    readonly List<(LogLevel Level, string Text)> _log = new();
    readonly Action<LogLevel, string> _sink;
    readonly Host _host;

    public SaveMgrTests()
    {
        // The clock never advances in these tests, which fixes the suffix of values set aside:
        // 7:08:09.123 on 6 May 2025 becomes 20250506T070809.123Z.
        _host = new Host(new HostOptions { Prefs = _store, WallClock = new ManualWallClock(new DateTime(2025, 5, 6, 7, 8, 9, 123, DateTimeKind.Utc)) });
        _sink = (l, t) => _log.Add((l, t));
        // The logger's settings are static and outlive this instance, so Dispose has to turn the
        // console on again and remove the same delegate that was added.
        Log.ConsoleEnabled = false;
        Log.AddSink(_sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        Log.ConsoleEnabled = true;
    }

    [Fact]
    public void A_fresh_install_has_no_records_and_full_volumes()
    {
        Assert.Null(SaveMgr.LoadClassData<AccountData>(SaveMgr.kAccountData));
        Assert.Null(SaveMgr.LoadClassData<InvenData>(SaveMgr.kInventory));
        Assert.Null(SaveMgr.LoadClassData<StoreData>(SaveMgr.kStore));
        Assert.Null(SaveMgr.LoadClassData<EtcData>(SaveMgr.kEtc));
        Assert.Null(SaveMgr.LoadClassData<QuestsData>(SaveMgr.kQuest));
        Assert.Equal(1f, SaveMgr.LoadBgmVolume());
        Assert.Equal(1f, SaveMgr.LoadSeVolume());
        Assert.Equal(0, SaveMgr.LoadValue("x"));
        Assert.Equal("", SaveMgr.LoadString("x"));
        Assert.False(SaveMgr.ExistLanguage());
        // Missing keys are normal on a first start, so loading them must not log anything.
        Assert.Empty(_log);
    }

    [Fact]
    public void Keys_and_scalar_operations()
    {
        SaveMgr.SaveLanguage("kr");
        SaveMgr.SaveBgmVolume(0.25f);
        SaveMgr.SaveSeVolume(0f);
        SaveMgr.SaveValue("n", 5);
        SaveMgr.SaveExcelChecking("table");
        Assert.Equal("kr", _store.GetString("language"));
        Assert.Equal(0.25f, _store.GetFloat("bgm_volume"));
        // A stored 0 must come back as 0 and not as the default of 1 that an absent volume gives.
        Assert.Equal(0f, SaveMgr.LoadSeVolume());
        Assert.Equal(5, SaveMgr.LoadValue("n"));
        Assert.True(SaveMgr.ExistExcelChecking("table"));
        // The fallback of -1 tells a stored 0 from a missing key: the check mark is saved as the
        // integer 0, and its presence is what counts.
        Assert.Equal(0, _store.GetInt("table", -1));
        SaveMgr.DeleteExcelChecking("table");
        // Deleting a key that was never stored must pass without an exception.
        SaveMgr.DeleteValue("absent");
        Assert.False(SaveMgr.ExistValue("table"));
        SaveMgr.DeleteAll();
        Assert.Equal(0, _store.Count);
    }

    [Fact]
    public void Saving_twice_keeps_the_second_and_records_read_back_equal()
    {
        SaveMgr.SaveClassData(SaveMgr.kEtc, new EtcData { _soundOff = true });
        // Leaves _soundOff at its default, so reading false afterwards shows that the second save
        // replaced the whole record and did not merge into the first.
        SaveMgr.SaveClassData(SaveMgr.kEtc, new EtcData { _playedTutorialList = new() { "t1" } });
        var etc = SaveMgr.LoadClassData<EtcData>(SaveMgr.kEtc)!;
        Assert.False(etc._soundOff);
        Assert.Equal(new[] { "t1" }, etc._playedTutorialList);
        // Encoding the loaded record again and comparing the text covers the fields that have no
        // assertion of their own.
        Assert.Equal(PrefsSerializer.Encode(etc), _store.GetString("etc"));
    }

    [Fact]
    public void An_unreadable_value_is_kept_aside_logged_and_loads_as_absent_while_others_load()
    {
        SaveMgr.SaveClassData(SaveMgr.kAccountData, new AccountData { _totalMgCount = 12 });
        _store.SetString(SaveMgr.kInventory, "this is not base64!");
        // Well-formed text that holds another type of record. It gets past the Base64 check and
        // has to be refused for its type, which is why the second warning names AccountData.
        var wrongRecord = PrefsSerializer.Encode(new AccountData());
        _store.SetString(SaveMgr.kQuest, wrongRecord);

        Assert.Null(SaveMgr.LoadClassData<InvenData>(SaveMgr.kInventory));
        Assert.Equal("this is not base64!", _store.GetString("inventory.unreadable.20250506T070809.123Z"));
        // The bad value is moved, not copied: its old key is gone, so the next load finds nothing
        // there and does not warn again.
        Assert.False(_store.HasKey(SaveMgr.kInventory));
        Assert.Null(SaveMgr.LoadClassData<QuestsData>(SaveMgr.kQuest));
        Assert.Equal(wrongRecord, _store.GetString("quest.unreadable.20250506T070809.123Z"));
        Assert.Equal(12, SaveMgr.LoadClassData<AccountData>(SaveMgr.kAccountData)!._totalMgCount);

        var warnings = _log.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains("'inventory'", warnings[0]);
        Assert.Contains("not valid Base64", warnings[0]);
        Assert.Contains("inventory.unreadable.20250506T070809.123Z", warnings[0]);
        Assert.Contains("AccountData", warnings[1]);

        // A later bad value, even at the same moment, never replaces the one kept before.
        SaveMgr.SaveClassData(SaveMgr.kInventory, new InvenData());
        // The clock still stands at the same moment, so the name for this value is already taken.
        // It must get the suffix -2 while the first value keeps its name.
        _store.SetString(SaveMgr.kInventory, "AAAA");
        Assert.Null(SaveMgr.LoadClassData<InvenData>(SaveMgr.kInventory));
        Assert.Equal("this is not base64!", _store.GetString("inventory.unreadable.20250506T070809.123Z"));
        Assert.Equal("AAAA", _store.GetString("inventory.unreadable.20250506T070809.123Z-2"));
    }

    [Fact]
    public void A_batch_of_record_saves_is_all_or_nothing()
    {
        SaveMgr.SaveClassData(SaveMgr.kAccountData, new AccountData { _totalAdsCount = 1 });
        SaveMgr.SaveClassData(SaveMgr.kStore, new StoreData { _reqGold = 1 });
        // The exception comes after both saves, so their values of 2 have already been handed over
        // when the batch fails. Both records must read 1 again, and the caller must still see the
        // exception.
        Assert.Throws<InvalidOperationException>(() => SaveMgr.Batch(() =>
        {
            SaveMgr.SaveClassData(SaveMgr.kAccountData, new AccountData { _totalAdsCount = 2 });
            SaveMgr.SaveClassData(SaveMgr.kStore, new StoreData { _reqGold = 2 });
            throw new InvalidOperationException("crash between two records");
        }));
        Assert.Equal(1, SaveMgr.LoadClassData<AccountData>(SaveMgr.kAccountData)!._totalAdsCount);
        Assert.Equal(1, SaveMgr.LoadClassData<StoreData>(SaveMgr.kStore)!._reqGold);

        SaveMgr.Batch(() =>
        {
            SaveMgr.SaveClassData(SaveMgr.kAccountData, new AccountData { _totalAdsCount = 2 });
            SaveMgr.SaveClassData(SaveMgr.kStore, new StoreData { _reqGold = 2 });
        });
        Assert.Equal(2, SaveMgr.LoadClassData<AccountData>(SaveMgr.kAccountData)!._totalAdsCount);
        Assert.Equal(2, SaveMgr.LoadClassData<StoreData>(SaveMgr.kStore)!._reqGold);
    }

    [Fact]
    public void A_batch_on_sqlite_leaves_the_old_records_when_it_fails()
    {
        using var temp = new TempFolder("pitmerge-save-");
        var path = Path.Combine(temp.Path, "prefs.db");
        using (var sqlite = new SqlitePreferenceStore(path))
        {
            // SaveMgr follows the host's current Prefs, so from here its calls go to the SQLite
            // file and not to the memory store.
            _host.Prefs = sqlite;
            SaveMgr.SaveClassData(SaveMgr.kInventory, Samples.FullInventory());
            Assert.ThrowsAny<Exception>(() => SaveMgr.Batch(() =>
            {
                SaveMgr.SaveClassData(SaveMgr.kInventory, new InvenData());
                SaveMgr.SaveClassData(SaveMgr.kEtc, new EtcData());
                // Two saves come before this one inside the batch, so the failure has something to
                // roll back.
                SaveMgr.SaveClassData<StoreData>(SaveMgr.kStore, null!); // encoding fails half-way
            }));
            // The full sample has level 17. Reading it back shows that the empty record written
            // inside the batch was undone.
            Assert.Equal(17, SaveMgr.LoadClassData<InvenData>(SaveMgr.kInventory)!._level);
            // This key had no value before the batch, so undoing the batch must remove it
            // altogether.
            Assert.False(SaveMgr.ExistValue(SaveMgr.kEtc));
        }
        // Pooled connections can keep the file open after the store is disposed. They are cleared
        // before temp is disposed at the end of the method, because an open file can block
        // deleting the folder.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    [Theory]
    [InlineData(0, "42")]                // an integer
    [InlineData(1, "2.5")]               // a float
    [InlineData(2, "x'00ff10'")]         // a blob where text belongs
    [InlineData(2, "NULL")]
    [InlineData(0, "'AAEAAAD/////'")]    // text under the integer kind
    [InlineData(2, "'this is not base64!'")]
    public void A_stored_value_of_any_kind_that_is_no_record_is_set_aside_exactly_as_stored(int kind, string sqlValue)
    {
        using var temp = new TempFolder("pitmerge-aside-");
        var path = Path.Combine(temp.Path, "prefs.db");
        using (var sqlite = new SqlitePreferenceStore(path))
        {
            _host.Prefs = sqlite;
            SaveMgr.SaveClassData(SaveMgr.kEtc, new EtcData { _soundOff = true });
            // Raw SQL goes round the store's typed setters, which makes it possible to plant a
            // kind that disagrees with the type of the value.
            Sql(path, $"INSERT INTO prefs (key, kind, value) VALUES ('inventory', {kind}, {sqlValue});");
            // Fingerprint of the row: kind, storage type and SQL literal. The NULL case gives
            // 2:null:NULL, since quote turns NULL into text where joining a bare NULL would make
            // the whole result NULL.
            string stored = Sql(path, "SELECT kind || ':' || typeof(value) || ':' || quote(value) FROM prefs WHERE key = 'inventory';");

            Assert.Null(SaveMgr.LoadClassData<InvenData>(SaveMgr.kInventory));
            Assert.True(SaveMgr.LoadClassData<EtcData>(SaveMgr.kEtc)!._soundOff);
            const string aside = "inventory.unreadable.20250506T070809.123Z";
            // Equal fingerprints mean the value was moved without converting it: the blob is still
            // a blob and the kind is unchanged.
            Assert.Equal(stored, Sql(path, $"SELECT kind || ':' || typeof(value) || ':' || quote(value) FROM prefs WHERE key = '{aside}';"));
            Assert.False(sqlite.HasKey(SaveMgr.kInventory));
            Assert.Contains(_log, l => l.Level == LogLevel.Warning && l.Text.Contains(aside));

            // A save after it writes the new record and leaves the one set aside alone.
            SaveMgr.SaveClassData(SaveMgr.kInventory, new InvenData { _level = 2 });
            Assert.Equal(2, SaveMgr.LoadClassData<InvenData>(SaveMgr.kInventory)!._level);
            Assert.Equal(stored, Sql(path, $"SELECT kind || ':' || typeof(value) || ':' || quote(value) FROM prefs WHERE key = '{aside}';"));
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    /// <summary>
    /// Runs one statement on its own unpooled connection, so it sees what is committed in the file
    /// and leaves no pooled handle behind. The result is the first column of the first row as text,
    /// or an empty string when there is no row, as after an INSERT.
    /// </summary>
    static string Sql(string path, string sql)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar()?.ToString() ?? "";
    }
}
