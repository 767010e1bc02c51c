using Microsoft.Data.Sqlite;

namespace PitMerge.Engine;

/// <summary>
/// The preference store in an SQLite file (write-ahead journal). Every value is one row keyed by
/// its name, with a kind column telling integer, float or string apart. Every statement is
/// parameterised. Failures of the file (damaged, locked, unwritable) surface as
/// <see cref="PreferenceStoreException"/> naming the file and what to do.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    const int KindInt = 0, KindFloat = 1, KindString = 2;

    readonly object _gate = new();
    readonly SqliteConnection _connection;
    SqliteTransaction? _transaction;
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
        try
        {
            _connection.Open();
            Exec($"PRAGMA busy_timeout = {Math.Max(0, busyTimeoutSeconds) * 1000};");
            Exec("PRAGMA journal_mode = WAL;");
            Exec("PRAGMA synchronous = FULL;");
            Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
            // Reads the table once so that a damaged file is reported now, not at the first save.
            Exec("SELECT count(*) FROM prefs;");
        }
        catch (SqliteException e)
        {
            _connection.Dispose();
            throw Wrap(e, "open the preferences");
        }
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

    public void SetInt(string key, int value) => Write(key, KindInt, (long)value);
    public void SetFloat(string key, float value) => Write(key, KindFloat, float.IsNaN(value) ? null : (double)value);
    public void SetString(string key, string value) => Write(key, KindString, value ?? throw new ArgumentNullException(nameof(value)));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Run("delete a preference", c =>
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
        Batch(_ => Run("set a preference aside", c =>
        {
            c.CommandText = "DELETE FROM prefs WHERE key = $new AND EXISTS (SELECT 1 FROM prefs WHERE key = $key); " +
                            "UPDATE prefs SET key = $new WHERE key = $key;";
            c.Parameters.AddWithValue("$key", key);
            c.Parameters.AddWithValue("$new", newKey);
            c.ExecuteNonQuery();
        }));
    }

    public void DeleteAll() => Run("clear the preferences", c =>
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
            catch (SqliteException e) { _transaction = null; throw Wrap(e, "start a save"); }
            var committed = false;
            try
            {
                writes(this);
                try { _transaction.Commit(); }
                catch (SqliteException e) { throw Wrap(e, "save"); }
                committed = true;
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
        }
    }

    (int Kind, object? Value) Read(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        (int, object?) result = (-1, null);
        Run("read a preference", c =>
        {
            c.CommandText = "SELECT kind, value FROM prefs WHERE key = $key;";
            c.Parameters.AddWithValue("$key", key);
            using var r = c.ExecuteReader();
            if (r.Read()) result = (r.GetInt32(0), r.IsDBNull(1) ? null : r.GetValue(1));
        });
        return result;
    }

    void Write(string key, int kind, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Run("save a preference", c =>
        {
            c.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
                            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
            c.Parameters.AddWithValue("$key", key);
            c.Parameters.AddWithValue("$kind", kind);
            c.Parameters.AddWithValue("$value", value ?? DBNull.Value);
            c.ExecuteNonQuery();
        });
    }

    void Run(string what, Action<SqliteCommand> body)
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
            catch (SqliteException e) { throw Wrap(e, what); }
        }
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
        // Primary result codes of SQLite (the low byte of an extended code).
        var advice = (e.SqliteErrorCode & 0xFF) switch
        {
            5 or 6 => "it is locked by another process. Close any other running copy of the game and try again",
            11 or 26 => "it is damaged or is not a preference file. Move it aside (or delete it) to start with fresh preferences",
            8 or 3 or 23 => "it cannot be written. Check the file's permissions, or choose another data folder with --data-dir",
            13 => "the disk is full. Free some space and try again",
            14 => "it cannot be opened. Check that the data folder exists and is writable, or choose another one with --data-dir",
            _ => $"SQLite reported: {e.Message}. Move the file aside to start with fresh preferences if this persists",
        };
        return new PreferenceStoreException($"Could not {what} ('{FilePath}'): {advice}.", FilePath, e);
    }
}
