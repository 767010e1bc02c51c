/*
 * Holds three preference stores, in memory, on SQLite and write-behind over SQLite, to the same
 * behaviour, then checks what only the file-backed ones do. The theories take a name from Kinds
 * and turn it into a store through Make, which records file-backed stores in _open. Dispose closes
 * those from front to back, clears the connection pools and only then removes the temporary
 * folder. A write-behind store must therefore stand ahead of the file store it writes to.
 */
using Microsoft.Data.Sqlite;

namespace PitMerge.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    readonly TempFolder _temp = new("pitmerge-prefs-");
    /// <summary>
    /// Kept in closing order: a wrapper is inserted at the front, ahead of the store it wraps.
    /// </summary>
    readonly List<IDisposable> _open = new();

    public void Dispose()
    {
        foreach (var d in _open) d.Dispose();
        // Microsoft.Data.Sqlite keeps pooled connections open after they are disposed, and on
        // Windows an open file cannot be deleted.
        SqliteConnection.ClearAllPools();
        _temp.Dispose();
    }

    /// <summary>
    /// Most tests never create the "sub" folder, so opening a store has to create it.
    /// </summary>
    string DbPath => Path.Combine(_temp.Path, "sub", "prefs.db");

    IPreferenceStore Make(string kind)
    {
        if (kind == "memory") return new MemoryPreferenceStore();
        // The short timeout limits how long the locked-file test waits before its error.
        var s = new SqlitePreferenceStore(DbPath, busyTimeoutSeconds: 1);
        _open.Add(s);
        if (kind == "sqlite") return s;
        var later = new WriteBehindStore(s);
        _open.Insert(0, later);   // its writes reach the file before the file closes
        return later;
    }

    public static TheoryData<string> Kinds => new() { "memory", "sqlite", "write-behind" };

    [Theory, MemberData(nameof(Kinds))]
    public void Values_keep_their_kind_and_absent_keys_read_the_default(string kind)
    {
        var s = Make(kind);
        Assert.Equal(7, s.GetInt("n", 7));
        Assert.Equal(1f, s.GetFloat("f", 1f));
        Assert.Equal("", s.GetString("s"));
        // Reading with a default must not create the key.
        Assert.False(s.HasKey("n"));

        s.SetInt("n", -42);
        s.SetFloat("f", 0.1f);
        // Quotes and SQL text must come back unchanged, as they do only if the value is passed as
        // data and not pasted into a statement.
        s.SetString("s", "héllo 'quoted'; DROP TABLE prefs;--");
        // SQLite turns a NaN stored as a real number into NULL, so this value would be lost
        // without special care.
        s.SetFloat("nan", float.NaN);
        Assert.Equal(-42, s.GetInt("n"));
        Assert.Equal(0.1f, s.GetFloat("f"));
        Assert.Equal("héllo 'quoted'; DROP TABLE prefs;--", s.GetString("s"));
        Assert.True(float.IsNaN(s.GetFloat("nan")));
        // Another kind under the key reads the default.
        Assert.Equal(5, s.GetInt("s", 5));
        Assert.Equal("d", s.GetString("n", "d"));

        s.SetString("n", "now text");
        Assert.Equal("now text", s.GetString("n"));
        s.DeleteKey("n");
        Assert.False(s.HasKey("n"));
        s.DeleteAll();
        Assert.False(s.HasKey("s"));
        Assert.False(s.HasKey("f"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Keys_are_listed_by_their_exact_beginning_in_order(string kind)
    {
        var s = Make(kind);
        // Near misses for the prefix: "store" is too short, "storeX" differs at the dot, and
        // "store_repaired.9" would match if the dot stood for any character. Number 2 goes in
        // before 1, and 0 comes last, so insertion order cannot pass for sorted order.
        foreach (var k in new[] { "store.repaired.2", "store.repaired.1", "store", "storeX.repaired.1", "store_repaired.9", "a%.b", "ab.b", "한.1" })
            s.SetString(k, "v");
        s.SetInt("store.repaired.0", 3);
        Assert.Equal(new[] { "store.repaired.0", "store.repaired.1", "store.repaired.2" }, s.KeysStartingWith("store.repaired."));
        Assert.Equal(new[] { "a%.b" }, s.KeysStartingWith("a%"));   // no pattern characters
        Assert.Equal(new[] { "한.1" }, s.KeysStartingWith("한"));
        Assert.Empty(s.KeysStartingWith("nope"));
        s.DeleteKey("store.repaired.1");   // a write-behind store lists it gone before the file knows
        Assert.Equal(new[] { "store.repaired.0", "store.repaired.2" }, s.KeysStartingWith("store.repaired."));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void A_batch_commits_all_writes_or_none(string kind)
    {
        var s = Make(kind);
        s.SetString("a", "old a");
        s.SetInt("b", 1);

        // Overwrites one key, deletes another and adds a third, so each sort of change has to be
        // undone. The caller's exception must come through as it was thrown.
        var e = Assert.Throws<InvalidOperationException>(() => s.Batch(w =>
        {
            w.SetString("a", "new a");
            w.DeleteKey("b");
            w.SetFloat("c", 3f);
            throw new InvalidOperationException("crash in the middle");
        }));
        Assert.Equal("crash in the middle", e.Message);
        Assert.Equal("old a", s.GetString("a"));
        Assert.Equal(1, s.GetInt("b"));
        Assert.False(s.HasKey("c"));

        // The same writes without the exception, which also shows that the failed batch left the
        // store usable.
        s.Batch(w => { w.SetString("a", "new a"); w.DeleteKey("b"); w.SetFloat("c", 3f); });
        Assert.Equal("new a", s.GetString("a"));
        Assert.False(s.HasKey("b"));
        Assert.Equal(3f, s.GetFloat("c"));
    }

    [Fact]
    public void Write_behind_reads_follow_every_change_once_it_reached_the_file()
    {
        // Reads of keys already read or written are answered from memory: each change must replace what it knows.
        var file = new SqlitePreferenceStore(DbPath, busyTimeoutSeconds: 1);
        _open.Add(file);
        // Written before the wrapper exists, so the wrapper's first read has to fetch it from the
        // file.
        file.SetString("a", "on file");
        var s = new WriteBehindStore(file);
        _open.Insert(0, s);
        Assert.Equal("on file", s.GetString("a"));
        // The store may now remember "b" as absent; the SetInt below has to replace that too.
        Assert.False(s.HasKey("b"));
        s.SetString("a", "written");
        s.SetInt("b", 2);
        Assert.True(s.Flush());
        Assert.Equal("written", s.GetString("a"));
        Assert.Equal(2, s.GetInt("b"));
        // A rename changes two remembered answers: the old key must read as absent and the new one
        // must carry the value.
        s.RenameKey("a", "c");
        Assert.True(s.Flush());
        Assert.False(s.HasKey("a"));
        Assert.Equal("written", s.GetString("c"));
        s.DeleteAll();
        Assert.True(s.Flush());
        Assert.False(s.HasKey("b") || s.HasKey("c"));
        s.SetString("a", "again");
        Assert.True(s.Flush());
        // Asks the file store directly, so an answer from the wrapper's memory cannot satisfy the
        // check.
        Assert.Equal("again", file.GetString("a"));
        Assert.Equal("again", s.GetString("a"));
    }

    [Fact]
    public void Sqlite_values_survive_reopening_and_use_the_write_ahead_journal()
    {
        using (var s = new SqlitePreferenceStore(DbPath)) { s.SetString("k", "v"); s.SetFloat("f", 2.5f); }
        // Without this the second store could be handed the first one's pooled connection instead
        // of reopening the file.
        SqliteConnection.ClearAllPools();
        using (var s = new SqlitePreferenceStore(DbPath))
        {
            Assert.Equal("v", s.GetString("k"));
            Assert.Equal(2.5f, s.GetFloat("f"));
        }
        // The write-ahead mode is recorded in the database file, so a plain connection that never
        // sets it still reports it.
        using var c = new SqliteConnection($"Data Source={DbPath}");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode;";
        Assert.Equal("wal", (string)cmd.ExecuteScalar()!);
    }

    [Fact]
    public void A_damaged_file_gives_our_error_naming_the_file_and_what_to_do()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DbPath)!);
        // The bytes run 0, 7, 14 and so on, which is not the header text a SQLite file begins
        // with. The constructor itself must notice, before any value is read.
        File.WriteAllBytes(DbPath, Enumerable.Range(0, 4096).Select(i => (byte)(i * 7)).ToArray());
        var e = Assert.Throws<PreferenceStoreException>(() => new SqlitePreferenceStore(DbPath));
        Assert.Contains(Path.GetFullPath(DbPath), e.Message);
        Assert.Contains("Move it aside", e.Message);
        Assert.Equal(Path.GetFullPath(DbPath), e.FilePath);
    }

    [Fact]
    public void A_file_locked_by_another_process_gives_our_error()
    {
        var s = (SqlitePreferenceStore)Make("sqlite");
        s.SetString("k", "v");
        // Without pooling, disposing this connection really closes it and so ends its lock.
        using var other = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        other.Open();
        // The open transaction holds the write lock until the connection closes. A second
        // connection in this process conflicts with the store just as another program's would.
        using (var cmd = other.CreateCommand()) { cmd.CommandText = "BEGIN EXCLUSIVE;"; cmd.ExecuteNonQuery(); }

        var e = Assert.Throws<PreferenceStoreException>(() => s.SetString("k", "w"));
        Assert.Contains("locked by another program", e.Message);
        Assert.Contains(Path.GetFullPath(DbPath), e.Message);
        // A batch must report the lock in the same way as a single write.
        var b = Assert.Throws<PreferenceStoreException>(() => s.Batch(w => w.SetString("k", "w")));
        Assert.Contains("locked", b.Message);
    }
}
