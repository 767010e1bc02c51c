using Microsoft.Data.Sqlite;

namespace PitMerge.Engine.Storage;

/// <summary>
/// Whole-file operations on preference files through SQLite's own backup API, which copies a
/// consistent snapshot even while the game's own connection keeps writing. A copy is written under
/// a temporary name and renamed into place, so a crash never leaves a half-written copy behind.
/// </summary>
public static class SqliteStoreFiles
{
    /// <summary>Copies the store at <paramref name="source"/> to the new file <paramref name="dest"/> (replacing it).</summary>
    public static void CopyTo(string source, string dest)
    {
        var temp = dest + ".tmp";
        try
        {
            File.Delete(temp);
            using (var from = Open(source, SqliteOpenMode.ReadOnly))
            using (var to = Open(temp, SqliteOpenMode.ReadWriteCreate))
            {
                from.BackupDatabase(to);
                // A copy is a single plain file: no journal beside it once it is closed.
                Exec(to, "PRAGMA journal_mode = DELETE;");
            }
            using (var written = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite)) written.Flush(flushToDisk: true);
            File.Move(temp, dest, overwrite: true);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw new PreferenceStoreException($"Could not copy the preferences '{source}' to '{dest}': {e.Message}", dest, e);
        }
    }

    /// <summary>
    /// Replaces the content of the store at <paramref name="live"/> with that of <paramref name="source"/>
    /// in one step: other connections to <paramref name="live"/> (the running game's) see the whole old
    /// content or the whole new one.
    /// </summary>
    public static void CopyInto(string source, string live)
    {
        try
        {
            using var from = Open(source, SqliteOpenMode.ReadOnly);
            using var to = Open(live, SqliteOpenMode.ReadWrite);
            from.BackupDatabase(to);
        }
        catch (SqliteException e)
        {
            throw new PreferenceStoreException($"Could not copy '{source}' into the preferences '{live}': {e.Message}", live, e);
        }
    }

    /// <summary>
    /// The string values under <paramref name="keys"/> in the store file at <paramref name="path"/>,
    /// opened read-only; a key that is absent or holds another kind is left out. The file is first
    /// checked as a whole, so a damaged one is reported rather than half read.
    /// </summary>
    public static Dictionary<string, string> ReadStrings(string path, IEnumerable<string> keys)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists(path)) throw new FileNotFoundException("no such file", path);
            using var c = Open(path, SqliteOpenMode.ReadOnly);
            using (var check = c.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                var answer = check.ExecuteScalar() as string;
                if (answer != "ok") throw new PreferenceStoreException($"The preferences '{path}' are damaged ({answer}).", path);
            }
            foreach (var key in keys)
            {
                using var q = c.CreateCommand();
                q.CommandText = "SELECT value FROM prefs WHERE key = $key AND kind = 2;";
                q.Parameters.AddWithValue("$key", key);
                if (q.ExecuteScalar() is string s) found[key] = s;
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            throw new PreferenceStoreException($"Could not read the preferences '{path}': {e.Message}", path, e);
        }
        return found;
    }

    static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        try { return OpenAs(path, mode); }
        // A store on a read-only medium, closed cleanly (no journal beside it), cannot be opened
        // the usual way, which makes the journal's shared-memory file: read it as it lies.
        catch (SqliteException e) when (mode == SqliteOpenMode.ReadOnly && e.SqliteErrorCode == 14 && !File.Exists(path + "-wal"))
        {
            return OpenAs(new Uri(Path.GetFullPath(path)).AbsoluteUri + "?immutable=1", mode);
        }
    }

    static SqliteConnection OpenAs(string path, SqliteOpenMode mode)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false, DefaultTimeout = 5 }.ToString());
        try
        {
            c.Open();
            if (mode != SqliteOpenMode.ReadOnly) Exec(c, "PRAGMA busy_timeout = 5000;");
            else Exec(c, "PRAGMA schema_version;");   // the file is first touched here: a failure to read it shows now
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
