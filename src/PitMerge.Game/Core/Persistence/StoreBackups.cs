using System.Globalization;
using PitMerge.Game.State.Records;

namespace PitMerge.Game.Core.Persistence;

/// <summary>One backup file as the player sees it: when it was taken, and the level and gold it holds.</summary>
public sealed record BackupEntry(string Path, BackupKind Kind, DateTime TakenUtc, int Level, double Gold, string? Problem)
{
    /// <summary>The file cannot be read, or holds no readable progress: it is listed, never restored.</summary>
    public bool Damaged => Problem != null;
}

/// <summary>Why a backup was taken: on the steady cadence, or to keep the store aside before it was replaced.</summary>
public enum BackupKind { Regular, BeforeRestore, BeforeImport }

/// <summary>A backup file as its name tells (not read).</summary>
public sealed record BackupFile(string Path, BackupKind Kind, DateTime TakenUtc);

/// <summary>A backup cannot be made, read or restored; the message says why, in a line.</summary>
public sealed class BackupException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The rotating backups of the store, in the data folder's "backups" folder: one at each start and
/// one every ten minutes of play, kept as <see cref="BackupRotation"/> says. Each is a whole copy
/// made with SQLite's backup API under a temporary name, so a backup is never half-written. The
/// copies of the store kept aside before a restore or an import are listed too, but never rotated.
/// </summary>
public sealed class StoreBackups
{
    public const string kFolderName = "backups";
    /// <summary>Wall-clock seconds of play between two backups.</summary>
    public const double kEverySec = 600;

    const string StampFormat = "yyyyMMdd'T'HHmmssfff'Z'";
    // Plain arrays and loops here, no tuples or queries over dates: the start's backup runs them
    // once, and each generic form over a value type would be compiled at run time for it.
    static readonly BackupKind[] Kinds = [BackupKind.Regular, BackupKind.BeforeRestore, BackupKind.BeforeImport];
    static string PrefixOf(BackupKind kind) => kind switch
    {
        BackupKind.BeforeRestore => "before-restore-",
        BackupKind.BeforeImport => "before-import-",
        _ => "prefs-",
    };

    readonly string _storePath;
    DateTime _lastUtc = DateTime.MinValue;
    /// <summary>One copy or rotation at a time: the cadence's worker and the player's restore never meet halfway.</summary>
    readonly object _gate = new();

    /// <param name="storePath">the store's file</param>
    /// <param name="folder">where the backups go (made when missing)</param>
    public StoreBackups(string storePath, string folder)
    {
        _storePath = Path.GetFullPath(storePath);
        Folder = Path.GetFullPath(folder);
    }

    /// <summary>The backups of the store file at <paramref name="storePath"/>, in the folder beside it.</summary>
    public static StoreBackups Beside(string storePath) =>
        new(storePath, Path.Combine(Path.GetDirectoryName(Path.GetFullPath(storePath))!, kFolderName));

    public string Folder { get; }
    public string StorePath => _storePath;

    /// <summary>
    /// Once a frame while the game runs: a backup when ten minutes passed since the last one (or the
    /// clock went back). It is made on a worker thread over a connection of its own (a copy with its
    /// flush to disk takes tens of milliseconds: a frame would stutter).
    /// </summary>
    public void Tick(DateTime utcNow)
    {
        if (_lastUtc == DateTime.MinValue) { _lastUtc = utcNow; return; }
        double since = (utcNow - _lastUtc).TotalSeconds;
        if (!(since >= kEverySec || since < 0) || !Pending.IsCompleted) return;
        _lastUtc = utcNow;
        Pending = Task.Run(() => BackUpQuietly(utcNow));
    }

    /// <summary>The backup the cadence started last (a finished task when none is under way).</summary>
    public Task Pending { get; private set; } = Task.CompletedTask;

    /// <summary>A regular backup now, then the rotation; a failure goes to the log (the game plays on), never thrown.</summary>
    public void BackUpQuietly(DateTime utcNow)
    {
        _lastUtc = utcNow;
        try
        {
            string path;
            lock (_gate)
            {
                path = Take(BackupKind.Regular, utcNow);
                Rotate(utcNow);
            }
            Log.Info($"Backup of the progress: {path}");
            if (Interlocked.Exchange(ref _failing, 0) == 1) Log.Info("Backups are made again.");
        }
        // A backup can fail where the saves do not (a disk with room for the save but not for a
        // copy of it, a "backups" that is a file): said as a failing save is, once.
        catch (BackupException e)
        {
            // With no room left even for a save, the failing saves tell the player: no second warning.
            if (NoRoomForSaves() || Interlocked.Exchange(ref _failing, 1) == 1) { Log.Info(e.Message); return; }
            Log.Warning($"Backups are not being made: {e.Message} The game goes on and tries again in {kEverySec / 60:0} minutes.");
            if (Interlocked.Exchange(ref _noticeGiven, 1) == 0) Volatile.Write(ref _noticeDue, 1);
        }
    }

    int _failing, _noticeGiven, _noticeDue;

    bool NoRoomForSaves()
    {
        try { var drive = new DriveInfo(Path.GetDirectoryName(_storePath)!); return drive.TotalSize > 0 && drive.AvailableFreeSpace < 256 * 1024; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    /// <summary>True once in a run, after a backup first failed: the player is then told on screen.</summary>
    public bool TakeFailureNotice() => Volatile.Read(ref _noticeDue) == 1 && Interlocked.Exchange(ref _noticeDue, 0) == 1;

    /// <summary>Copies the store now into a backup of <paramref name="kind"/>; the copy's path.</summary>
    public string Take(BackupKind kind, DateTime utcNow)
    {
        lock (_gate) return TakeLocked(kind, utcNow);
    }

    string TakeLocked(BackupKind kind, DateTime utcNow)
    {
        if (!File.Exists(_storePath)) throw new BackupException($"There is no progress to back up yet ('{_storePath}' does not exist).");
        var name = NameFor(kind, utcNow);
        for (var n = 2; File.Exists(Path.Combine(Folder, name)); n++) name = NameFor(kind, utcNow.AddMilliseconds(n - 1));
        var path = Path.Combine(Folder, name);
        try
        {
            Directory.CreateDirectory(Folder);
            SqliteStoreFiles.CopyTo(_storePath, path);
        }
        catch (Exception e) when (e is PreferenceStoreException or IOException or UnauthorizedAccessException)
        {
            throw new BackupException($"Could not back up the progress into '{Folder}': {e.Message}", e);
        }
        return path;
    }

    static string NameFor(BackupKind kind, DateTime utc)
        => PrefixOf(kind) + utc.ToUniversalTime().ToString(StampFormat, CultureInfo.InvariantCulture) + ".db";

    /// <summary>The kind and time a backup's file name tells; false for a file that is not one of ours.</summary>
    public static bool TryParseName(string fileName, out BackupKind kind, out DateTime takenUtc)
    {
        kind = BackupKind.Regular; takenUtc = default;
        if (!fileName.EndsWith(".db", StringComparison.Ordinal)) return false;
        foreach (var k in Kinds)
        {
            var prefix = PrefixOf(k);
            if (!fileName.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var stamp = fileName[prefix.Length..^3];
            if (DateTime.TryParseExact(stamp, StampFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc))
            {
                kind = k; takenUtc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
                return true;
            }
        }
        return false;
    }

    /// <summary>The backup files, newest first (unread).</summary>
    public List<BackupFile> Files()
    {
        var found = new List<BackupFile>();
        if (!Directory.Exists(Folder)) return found;
        try
        {
            foreach (var path in Directory.EnumerateFiles(Folder, "*.db"))
                if (TryParseName(Path.GetFileName(path), out var kind, out var taken)) found.Add(new BackupFile(path, kind, taken));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not list the backups in '{Folder}': {e.Message}");
        }
        found.Sort(static (a, b) => b.TakenUtc.CompareTo(a.TakenUtc));
        return found;
    }

    /// <summary>Every backup, newest first, each read for its level and gold (a damaged one says why).</summary>
    public List<BackupEntry> List() => Files().Select(f => Describe(f.Path, f.Kind, f.TakenUtc)).ToList();

    /// <summary>Reads a backup's progress with the game's own record reader; never throws.</summary>
    public static BackupEntry Describe(string path, BackupKind kind, DateTime takenUtc)
    {
        try
        {
            var records = ReadProgress(path);
            var inventory = (InvenData)ProgressRecords.Read(SaveMgr.kInventory, records[SaveMgr.kInventory]);
            var (level, gold) = ProgressRecords.Summary(inventory);
            return new BackupEntry(path, kind, takenUtc, level, gold, null);
        }
        catch (BackupException e)
        {
            return new BackupEntry(path, kind, takenUtc, 0, 0, e.Message);
        }
    }

    /// <summary>
    /// The progress records of a store file, each checked with the record reader; a
    /// <see cref="BackupException"/> when the file cannot be read, holds no inventory, or a record is damaged.
    /// </summary>
    public static Dictionary<string, string> ReadProgress(string path)
    {
        Dictionary<string, string> records;
        try { records = SqliteStoreFiles.ReadStrings(path, ProgressRecords.Keys); }
        catch (PreferenceStoreException e) { throw new BackupException($"'{path}' cannot be read: {e.InnerException?.Message ?? e.Message}", e); }
        if (!records.ContainsKey(SaveMgr.kInventory)) throw new BackupException($"'{path}' holds no progress.");
        foreach (var (key, text) in records)
        {
            try { ProgressRecords.Read(key, text); }
            catch (RecordFormatException e) { throw new BackupException($"the record '{key}' in '{path}' is damaged: {e.Message}", e); }
        }
        return records;
    }

    /// <summary>Deletes the regular backups the rotation no longer keeps, and copies a crash left half-made.</summary>
    public void Rotate(DateTime utcNow)
    {
        lock (_gate) RotateLocked(utcNow);
    }

    void RotateLocked(DateTime utcNow)
    {
        var regular = Files();
        regular.RemoveAll(static f => f.Kind != BackupKind.Regular);
        var times = new DateTime[regular.Count];
        for (int i = 0; i < times.Length; i++) times[i] = regular[i].TakenUtc.ToLocalTime();
        var keep = BackupRotation.Keep(times, utcNow.ToLocalTime());
        for (int i = 0; i < times.Length; i++) if (!keep[i]) TryDelete(regular[i].Path);
        try
        {
            // Another copy of the game (an import on the command line) may be writing one right now: only old ones are left over.
            foreach (var temp in Directory.EnumerateFiles(Folder, "*.db.tmp"))
                if (TryParseName(Path.GetFileNameWithoutExtension(temp), out _, out _) && File.GetLastWriteTimeUtc(temp) < DateTime.UtcNow.AddHours(-1)) TryDelete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Deletes every half-made copy (and its journal) that a run killed while copying left in the
    /// folder, whatever its age: only while holding the data folder's lock, when nothing else can
    /// be making one. Returns how many files went.
    /// </summary>
    public int DeleteLeftovers()
    {
        int n = 0;
        lock (_gate)
        {
            try
            {
                if (!Directory.Exists(Folder)) return 0;
                foreach (var file in Directory.EnumerateFiles(Folder, "*.db.tmp*"))
                {
                    var ending = file[(file.LastIndexOf(".db.tmp", StringComparison.Ordinal) + ".db.tmp".Length)..];
                    if (ending is not ("" or "-journal" or "-wal" or "-shm")) continue;
                    TryDelete(file);
                    if (!File.Exists(file)) n++;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        if (n > 0) Log.Info($"Backups: {n} half-made cop{(n == 1 ? "y" : "ies")} left by a run that was stopped while copying deleted.");
        return n;
    }

    /// <summary>
    /// Replaces the store's content with the backup's, after checking every record of the backup;
    /// the store as it was is kept aside first. Returns the path of the copy kept aside.
    /// </summary>
    public string Restore(string backupPath, DateTime utcNow)
    {
        try { ReadProgress(backupPath); }
        catch (BackupException e) { throw new BackupException($"This backup cannot be restored: {e.Message}", e); }
        lock (_gate)
        {
            var aside = TakeLocked(BackupKind.BeforeRestore, utcNow);
            try { SqliteStoreFiles.CopyInto(backupPath, _storePath); }
            catch (PreferenceStoreException e) { throw new BackupException($"Could not restore the backup: {e.Message} Your progress was not changed.", e); }
            return aside;
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Could not delete the old backup '{path}': {e.Message}"); }
    }
}
