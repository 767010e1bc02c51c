using Microsoft.Data.Sqlite;

namespace PitMerge.Engine.Tests.Storage;

/// <summary>What the store says and does when its file is damaged, locked or cannot take a write.</summary>
public sealed class StoreFailureTests : IDisposable
{
    readonly TempFolder _temp = new("pitmerge-store-fail-");
    string DbPath => Path.Combine(_temp.Path, "prefs.db");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        _temp.Dispose();
    }

    // Each failure gets its own advice; only a damaged file is worth moving aside (a full disk
    // once got that advice, which would make a player throw a good save away).
    [Theory]
    [InlineData(13, StoreFailure.DiskFull, "disk is full")]
    [InlineData(8, StoreFailure.ReadOnly, "read-only")]
    [InlineData(3, StoreFailure.ReadOnly, "read-only")]
    [InlineData(5, StoreFailure.Locked, "locked by another program")]
    [InlineData(6, StoreFailure.Locked, "locked by another program")]
    [InlineData(11, StoreFailure.Damaged, "damaged")]
    [InlineData(26, StoreFailure.Damaged, "damaged")]
    [InlineData(10 | (4 << 8), StoreFailure.DiskError, "disk reported an error")] // SQLITE_IOERR_WRITE
    [InlineData(14, StoreFailure.CannotOpen, "cannot be opened")]
    [InlineData(1, StoreFailure.Other, "SQLite reported")]
    public void Each_sqlite_failure_gets_its_own_true_advice(int code, StoreFailure kind, string advice)
    {
        var (k, text) = SqlitePreferenceStore.Advice(new SqliteException("boom", code & 0xFF, code));
        Assert.Equal(kind, k);
        Assert.Contains(advice, text);
        Assert.Equal(kind == StoreFailure.Damaged, text.Contains("Move it aside"));
        if (kind is StoreFailure.DiskFull or StoreFailure.ReadOnly or StoreFailure.Locked) Assert.Contains("your saved progress is kept", text);
    }

    [Fact]
    public void A_damaged_overflow_page_is_refused_at_open_in_one_line()
    {
        // A value longer than a page continues on overflow pages; a row count never reads them.
        using (var s = new SqlitePreferenceStore(DbPath)) s.SetString("big", new string('x', 20_000));
        SqliteConnection.ClearAllPools();
        Checkpoint(DbPath);
        var bytes = File.ReadAllBytes(DbPath);
        const int Page = 4096;
        int hit = Enumerable.Range(1, bytes.Length / Page - 1).First(p => bytes.AsSpan(p * Page + 4, 100).IndexOfAnyExcept((byte)'x') < 0);
        bytes.AsSpan(hit * Page, Page).Fill(0xFF); // its link to the next page now points nowhere
        File.WriteAllBytes(DbPath, bytes);

        var e = Assert.Throws<PreferenceStoreException>(() => new SqlitePreferenceStore(DbPath));
        Assert.Equal(StoreFailure.Damaged, e.Kind);
        Assert.Contains(DbPath, e.Message);
        Assert.Contains("Move it aside", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_store_locked_by_another_program_opens_says_so_at_once_and_saves_again_once_released()
    {
        using (var s = new SqlitePreferenceStore(DbPath)) s.SetString("k", "v");
        SqliteConnection.ClearAllPools();
        var other = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        other.Open();
        using (var c = other.CreateCommand()) { c.CommandText = "BEGIN IMMEDIATE;"; c.ExecuteNonQuery(); }

        using var store = new SqlitePreferenceStore(DbPath, busyTimeoutSeconds: 2);
        Assert.Equal(StoreFailure.Locked, store.WriteFailure?.Kind);
        Assert.Equal("v", store.GetString("k")); // the progress still loads
        var e = Assert.Throws<PreferenceStoreException>(() => store.Batch(w => w.SetString("k", "w")));
        Assert.Equal(StoreFailure.Locked, e.Kind);
        Assert.Same(e, store.WriteFailure);

        other.Dispose();
        store.Batch(w => w.SetString("k", "w"));
        Assert.Null(store.WriteFailure);
        Assert.Equal("w", store.GetString("k"));
    }

    [Fact]
    public void Behind_a_locked_file_saves_wait_on_their_own_thread_and_all_reach_it_in_order_once_released()
    {
        using (var s = new SqlitePreferenceStore(DbPath)) s.SetString("k", "v");
        SqliteConnection.ClearAllPools();
        var other = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        other.Open();
        using (var c = other.CreateCommand()) { c.CommandText = "BEGIN IMMEDIATE;"; c.ExecuteNonQuery(); }

        using var file = new SqlitePreferenceStore(DbPath, busyTimeoutSeconds: 2);
        var store = new WriteBehindStore(file);
        Assert.True(store.WritesLater);
        for (int i = 1; i <= 3; i++) store.Batch(w => { w.SetString("k", "w" + i); w.SetInt("n", i); });   // none of them waits for the lock
        store.DeleteKey("gone");
        Assert.Equal(("w3", 3), (store.GetString("k"), store.GetInt("n")));   // the game reads what it wrote
        Assert.Equal("v", file.GetString("k"));                              // the file does not have it yet

        Assert.False(store.Flush());                                         // quitting now: the save did not reach the disk
        Assert.Equal(StoreFailure.Locked, store.WriteFailure?.Kind);
        store.SetString("later", "x");                                       // what came since waits with what failed

        other.Dispose();
        Assert.True(store.Flush());
        Assert.Null(store.WriteFailure);
        Assert.Equal(("w3", 3, "x"), (file.GetString("k"), file.GetInt("n"), file.GetString("later")));
        store.Dispose();
    }

    static void Checkpoint(string db)
    {
        using var c = new SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
        cmd.ExecuteNonQuery();
    }
}
