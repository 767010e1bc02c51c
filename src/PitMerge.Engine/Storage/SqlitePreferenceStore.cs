using Microsoft.Data.Sqlite;

namespace PitMerge.Engine.Storage;

/// <summary>
/// The preference store in an SQLite file (write-ahead journal). Every value is one row keyed by
/// its name, with a kind column telling integer, float or string apart. Every statement is
/// parameterised. Failures of the file (damaged, locked, unwritable) surface as
/// <see cref="PreferenceStoreException"/> naming the file and what to do.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    const int KindInt = 0, KindFloat = 1, KindString = 2;

    /// <summary>While the file is locked by another program, a save waits this long, not the full timeout: the game must not stall at every save.</summary>
    const int LockedRetryTimeoutMs = 250, ProbeTimeoutMs = 1000;
    /// <summary>Less free space than this on the store's disk counts as full (a few pages and the journal).</summary>
    const long FullBelowBytes = 256 * 1024;

    readonly object _gate = new();
    readonly SqliteConnection _connection;
    // Reads go through a connection of their own, so that a read never waits behind a save that
    // another thread is making (the write-ahead journal lets readers and a writer work at once).
    readonly object _readGate = new();
    SqliteConnection? _reader;
    readonly int _busyTimeoutMs;
    SqliteTransaction? _transaction;
    PreferenceStoreException? _writeFailure;
    bool _disposed;

    public string FilePath { get; }

    /// <param name="path">The database file; its folder is created when missing.</param>
    /// <param name="busyTimeoutSeconds">How long a write waits for another process holding the file.</param>
    public SqlitePreferenceStore(string path, int busyTimeoutSeconds = 5)
    {
        FilePath = Path.GetFullPath(path);
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PreferenceStoreException(
                $"Cannot create the folder of the preference file '{FilePath}': {e.Message}. Check that the data folder is writable, or choose another one with --data-dir.", FilePath, e);
        }

        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = Math.Max(1, busyTimeoutSeconds), // 0 would mean "wait forever"
        };
        _connection = new SqliteConnection(builder.ToString());
        _busyTimeoutMs = Math.Max(0, busyTimeoutSeconds) * 1000;
        try
        {
            _connection.Open();
            SetBusyTimeout(_busyTimeoutMs);
            Exec("PRAGMA journal_mode = WAL;");
            Exec("PRAGMA synchronous = FULL;");
            Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
            // Every page is checked now (a row count alone misses a damaged overflow page), so a
            // damaged file is reported before the game reads from it, never halfway through loading.
            CheckIntegrity();
        }
        catch (SqliteException e)
        {
            _connection.Dispose();
            throw Wrap(e, "open the preferences");
        }
        catch (PreferenceStoreException)
        {
            _connection.Dispose();
            throw;
        }
        ProbeWrite();
        OpenReader(builder.ToString());
    }

    void OpenReader(string connectionString)
    {
        var reader = new SqliteConnection(connectionString);
        try
        {
            reader.Open();
            using var c = reader.CreateCommand();
            c.CommandText = $"PRAGMA busy_timeout = {_busyTimeoutMs};";
            c.ExecuteNonQuery();
            _reader = reader;
        }
        catch (SqliteException)
        {
            reader.Dispose();   // reads share the writing connection, as they can
        }
    }

    /// <summary>
    /// Why the last write did not reach the file (read-only, full, locked...), or null once one
    /// did. Known from the start when the file opened but cannot take a write.
    /// </summary>
    public PreferenceStoreException? WriteFailure { get { lock (_gate) return _writeFailure; } }

    void CheckIntegrity()
    {
        using var c = _connection.CreateCommand();
        c.CommandText = "PRAGMA quick_check(4);";
        var lines = new List<string>();
        using (var r = c.ExecuteReader())
            while (r.Read()) lines.Add(r.GetString(0));
        if (lines is ["ok"]) return;
        // The check's own lines, without its heading, on one line.
        var said = string.Join("; ", lines.SelectMany(l => l.Split('\n')).Where(l => l.Length > 0 && !l.StartsWith("***", StringComparison.Ordinal)));
        throw new PreferenceStoreException(
            $"Could not open the preferences ('{FilePath}'): it is damaged (SQLite's check found: {said}). Move it aside (or delete it) to start with fresh preferences.",
            FilePath, null, StoreFailure.Damaged);
    }

    /// <summary>Takes and drops the write lock once, waiting briefly: a store that opens but cannot save says so at once.</summary>
    void ProbeWrite()
    {
        TrySetBusyTimeout(Math.Min(_busyTimeoutMs, ProbeTimeoutMs));
        try { Exec("BEGIN IMMEDIATE; ROLLBACK;"); }
        catch (SqliteException e) { Failed(Wrap(e, "save")); }
        TrySetBusyTimeout(_writeFailure?.Kind == StoreFailure.Locked ? Math.Min(_busyTimeoutMs, LockedRetryTimeoutMs) : _busyTimeoutMs);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        var (kind, value) = Read(key);
        return kind == KindInt && value is long l && l >= int.MinValue && l <= int.MaxValue ? (int)l : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        var (kind, value) = Read(key);
        if (kind != KindFloat) return defaultValue;
        return value switch
        {
            double d => (float)d,
            long l => l,
            DBNull or null => float.NaN, // SQLite keeps NaN as NULL
            _ => defaultValue,
        };
    }

    public string GetString(string key, string defaultValue = "")
    {
        var (kind, value) = Read(key);
        return kind == KindString && value is string s ? s : defaultValue;
    }

    public bool HasKey(string key) => Read(key).Kind >= 0;

    public IReadOnlyList<string> KeysStartingWith(string prefix)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        var keys = new List<string>();
        Run("list preferences", false, c =>
        {
            // substr, not LIKE: a key may hold '%' or '_'.
            c.CommandText = "SELECT key FROM prefs WHERE substr(key, 1, length($prefix)) = $prefix;";
            c.Parameters.AddWithValue("$prefix", prefix);
            using var r = c.ExecuteReader();
            while (r.Read()) keys.Add(r.GetString(0));
        });
        keys.Sort(StringComparer.Ordinal);
        return keys;
    }

    public void SetInt(string key, int value) => Write(key, KindInt, (long)value);
    public void SetFloat(string key, float value) => Write(key, KindFloat, float.IsNaN(value) ? null : (double)value);
    public void SetString(string key, string value) => Write(key, KindString, value ?? throw new ArgumentNullException(nameof(value)));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Run("delete a preference", true, c =>
        {
            c.CommandText = "DELETE FROM prefs WHERE key = $key;";
            c.Parameters.AddWithValue("$key", key);
            c.ExecuteNonQuery();
        });
    }

    public void RenameKey(string key, string newKey)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(newKey);
        if (key == newKey) return;
        // One statement pair inside a transaction: the row keeps its kind and its value byte for byte.
        Batch(_ => Run("set a preference aside", true, c =>
        {
            c.CommandText = "DELETE FROM prefs WHERE key = $new AND EXISTS (SELECT 1 FROM prefs WHERE key = $key); " +
                            "UPDATE prefs SET key = $new WHERE key = $key;";
            c.Parameters.AddWithValue("$key", key);
            c.Parameters.AddWithValue("$new", newKey);
            c.ExecuteNonQuery();
        }));
    }

    public void DeleteAll() => Run("clear the preferences", true, c =>
    {
        c.CommandText = "DELETE FROM prefs;";
        c.ExecuteNonQuery();
    });

    public void Batch(Action<IPreferenceWriter> writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_transaction != null)
            {
                // A batch inside a batch joins the outer transaction.
                writes(this);
                return;
            }
            try { _transaction = _connection.BeginTransaction(deferred: false); }
            catch (SqliteException e) { _transaction = null; throw Failed(Wrap(e, "start a save")); }
            var committed = false;
            try
            {
                writes(this);
                try { _transaction.Commit(); }
                catch (SqliteException e) { throw Failed(Wrap(e, "save")); }
                committed = true;
                Succeeded();
            }
            finally
            {
                if (!committed)
                {
                    try { _transaction.Rollback(); } catch (SqliteException) { /* the connection rolls back on its own */ }
                }
                _transaction.Dispose();
                _transaction = null;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _transaction?.Dispose();
            _connection.Dispose();
            lock (_readGate) _reader?.Dispose();
        }
    }

    /// <summary>The row under <paramref name="key"/> exactly as stored (kind -1 when there is none).</summary>
    internal (int Kind, object? Value) Read(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        (int, object?) result = (-1, null);
        void Select(SqliteCommand c)
        {
            c.CommandText = "SELECT kind, value FROM prefs WHERE key = $key;";
            c.Parameters.AddWithValue("$key", key);
            using var r = c.ExecuteReader();
            if (r.Read()) result = (r.GetInt32(0), r.IsDBNull(1) ? null : r.GetValue(1));
        }
        // Inside this thread's own batch, reads see the batch's writes, through its connection.
        bool ownBatch = Monitor.IsEntered(_gate);
        if (_reader == null || ownBatch) { Run("read a preference", false, Select); return result; }
        lock (_readGate)
        {
            ThrowIfDisposed();
            try
            {
                using var c = _reader.CreateCommand();
                Select(c);
            }
            catch (SqliteException e) { throw Wrap(e, "read a preference"); }
        }
        return result;
    }

    /// <summary>Stores a row exactly as <see cref="Read"/> gave it.</summary>
    internal void WriteRow(string key, int kind, object? value) => Write(key, kind, value);

    void Write(string key, int kind, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Run("save a preference", true, c =>
        {
            c.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
                            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
            c.Parameters.AddWithValue("$key", key);
            c.Parameters.AddWithValue("$kind", kind);
            c.Parameters.AddWithValue("$value", value ?? DBNull.Value);
            c.ExecuteNonQuery();
        });
    }

    void Run(string what, bool writes, Action<SqliteCommand> body)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            try
            {
                using var c = _connection.CreateCommand();
                c.Transaction = _transaction;
                body(c);
            }
            catch (SqliteException e) { throw writes ? Failed(Wrap(e, what)) : Wrap(e, what); }
            // A write inside a batch reaches the file only with the commit.
            if (writes && _transaction == null) Succeeded();
        }
    }

    PreferenceStoreException Failed(PreferenceStoreException e)
    {
        if (e.Kind == StoreFailure.Locked && _writeFailure?.Kind != StoreFailure.Locked) TrySetBusyTimeout(Math.Min(_busyTimeoutMs, LockedRetryTimeoutMs));
        _writeFailure = e;
        return e;
    }

    void Succeeded()
    {
        if (_writeFailure == null) return;
        if (_writeFailure.Kind == StoreFailure.Locked) TrySetBusyTimeout(_busyTimeoutMs);
        _writeFailure = null;
    }

    void SetBusyTimeout(int ms) => Exec($"PRAGMA busy_timeout = {ms};");

    /// <summary>SQLite's own wait and the retries of Microsoft.Data.Sqlite (whole seconds, at least 1) both bound how long a locked write waits.</summary>
    void TrySetBusyTimeout(int ms)
    {
        try
        {
            SetBusyTimeout(ms);
            _connection.DefaultTimeout = Math.Max(1, (ms + 999) / 1000);
        }
        catch (SqliteException) { /* the next save waits as long as before */ }
    }

    void Exec(string sql)
    {
        using var c = _connection.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    PreferenceStoreException Wrap(SqliteException e, string what)
    {
        var (kind, advice) = Advice(e);
        // A full disk often reaches SQLite as a failed file operation (growing the shared-memory
        // file, say) rather than as "full": the free space tells the truth.
        if (kind is StoreFailure.DiskError or StoreFailure.CannotOpen && DiskIsFull()) (kind, advice) = Advice(new SqliteException("full", 13));
        // Likewise a read-only folder (SQLite cannot make its journal files there) shows only as "cannot open".
        else if (kind == StoreFailure.CannotOpen && !FolderTakesFiles()) (kind, advice) = Advice(new SqliteException("read-only", 8));
        return new PreferenceStoreException($"Could not {what} ('{FilePath}'): {advice}.", FilePath, e, kind);
    }

    bool FolderTakesFiles()
    {
        try
        {
            using (new FileStream(Path.Combine(Path.GetDirectoryName(FilePath)!, $".write-test-{Environment.ProcessId}"), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    bool DiskIsFull()
    {
        // A disk of no size at all (/proc, /sys) is no disk that fills up.
        try { var drive = new DriveInfo(Path.GetDirectoryName(FilePath)!); return drive.TotalSize > 0 && drive.AvailableFreeSpace < FullBelowBytes; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    /// <summary>
    /// What a failure of SQLite means for the player, by its primary result code (the low byte of
    /// an extended code). Only a damaged file is worth moving aside: every other failure leaves
    /// the saved progress intact, and the advice says so.
    /// </summary>
    internal static (StoreFailure Kind, string Advice) Advice(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        5 or 6 => (StoreFailure.Locked, "it is locked by another program (another copy of the game, a backup or a database tool). Close that program; your saved progress is kept"),
        11 or 26 => (StoreFailure.Damaged, "it is damaged or is not a preference file. Move it aside (or delete it) to start with fresh preferences"),
        8 or 3 or 23 => (StoreFailure.ReadOnly, "it cannot be written (the file or its folder is read-only). Make the data folder writable, or choose another one with --data-dir; your saved progress is kept"),
        13 => (StoreFailure.DiskFull, "the disk is full. Free some space; your saved progress is kept"),
        14 => (StoreFailure.CannotOpen, "it cannot be opened. Check that the data folder exists and is writable, or choose another one with --data-dir"),
        10 => (StoreFailure.DiskError, $"the disk reported an error ({e.Message}). Check the disk and that the data folder is still there"),
        7 => (StoreFailure.Other, "the computer ran out of memory. Close other programs and try again"),
        _ => (StoreFailure.Other, $"SQLite reported: {e.Message}"),
    };
}
