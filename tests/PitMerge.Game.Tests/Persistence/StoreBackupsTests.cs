/*
 * Exercises StoreBackups on real files beside an open SQLite store: taking, listing, rotating,
 * checking and restoring copies. Each test gets its own temporary folder, saves a recognisable
 * amount of gold, acts on the backups and then inspects both the files and the records in them.
 * Times are passed in as offsets from Noon, so file names and ages can be predicted.
 */
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State.Records;

namespace PitMerge.Game.Tests.Persistence;

/// <summary>Backup files on disk: whole copies of an open store, rotated, and read without trusting them.</summary>
public sealed class StoreBackupsTests : IDisposable
{
    /// <summary>
    /// The random name keeps tests apart, since xUnit builds a new instance of this class for each
    /// test.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pitmerge-backups-" + Guid.NewGuid().ToString("N"));
    readonly SqlitePreferenceStore _store;
    readonly StoreBackups _backups;
    static readonly DateTime Noon = new(2026, 6, 10, 12, 0, 0, DateTimeKind.Utc);

    public StoreBackupsTests()
    {
        _store = new SqlitePreferenceStore(Path.Combine(_dir, "prefs.db"));
        _backups = StoreBackups.Beside(_store.FilePath);
    }

    public void Dispose()
    {
        _store.Dispose();
        // The store is closed first so that its file can be deleted. An IOException during the
        // clean-up is ignored and does not fail a test that passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    void SaveGold(double gold, IPreferenceStore? store = null) =>
        (store ?? _store).SetString(SaveMgr.kInventory, PrefsSerializer.Encode(new InvenData { _level = 3, _gold = gold }));

    [Fact]
    public void ABackupOfTheOpenStoreIsOneWholeFileWithItsLatestWrites()
    {
        SaveGold(10);
        // The newest write goes through a batch and differs in both fields. A backup that missed
        // it would show level 3 and gold 10 where 4 and 20 are expected.
        _store.Batch(w => w.SetString(SaveMgr.kInventory, PrefsSerializer.Encode(new InvenData { _level = 4, _gold = 20 })));
        var path = _backups.Take(BackupKind.Regular, Noon);

        Assert.Equal(Path.Combine(_dir, "backups", "prefs-20260610T120000000Z.db"), path);
        var entry = Assert.Single(_backups.List());
        Assert.Equal((4, 20.0, false), (entry.Level, entry.Gold, entry.Damaged));
        Assert.Equal(Noon, entry.TakenUtc);
        Assert.Equal(new[] { Path.GetFileName(path) }, Directory.GetFiles(_backups.Folder).Select(Path.GetFileName));   // no journal, no temporary left
    }

    [Fact]
    public void BackupsThatFailAreSaidOnceAsAWarningAndOnScreenAndAgainWhenTheyWork()
    {
        SaveGold(1);
        // A file under the folder's name keeps the folder from being created, which makes backups
        // fail without touching permissions.
        File.WriteAllText(Path.Combine(_dir, "backups"), "a file where the folder should be");
        var lines = new List<(LogLevel Level, string Text)>();
        Action<LogLevel, string> sink = (level, text) => { lock (lines) lines.Add((level, text)); };
        Log.AddSink(sink);
        try
        {
            _backups.BackUpQuietly(Noon);
            _backups.BackUpQuietly(Noon.AddMinutes(10));
            var warning = Assert.Single(lines, l => l.Level >= LogLevel.Warning);
            Assert.StartsWith("Backups are not being made: ", warning.Text);
            Assert.Contains(_backups.Folder, warning.Text);
            Assert.True(_backups.TakeFailureNotice());
            // The first call consumed the notice, so two failures lead to one message on screen.
            Assert.False(_backups.TakeFailureNotice());   // once a run

            File.Delete(Path.Combine(_dir, "backups"));
            _backups.BackUpQuietly(Noon.AddMinutes(20));
            Assert.Contains(lines, l => l.Level == LogLevel.Info && l.Text == "Backups are made again.");
            Assert.Single(_backups.List());
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void TheRotationDeletesOnlyTheRegularBackupsItNoLongerKeeps()
    {
        SaveGold(1);
        // Twelve copies ten minutes apart, from 12:00 to 13:50. Ten are kept, so those of 12:00
        // and 12:10 go and the oldest one left is from 12:20.
        for (int i = 0; i < 12; i++) _backups.Take(BackupKind.Regular, Noon.AddMinutes(10 * i));
        // Dated 11:30, earlier than all the regular copies, so it can survive the rotation only
        // because of its kind.
        var aside = _backups.Take(BackupKind.BeforeRestore, Noon.AddMinutes(-30));
        var halfMade = Path.Combine(_backups.Folder, "prefs-20260610T130000000Z.db.tmp");
        File.WriteAllText(halfMade, "a copy a crash cut short");
        // Backdated by a day on the real clock, so it counts as abandoned. The other .tmp file
        // keeps its fresh write time and must stay.
        File.SetLastWriteTimeUtc(halfMade, DateTime.UtcNow.AddDays(-1));
        var underWay = Path.Combine(_backups.Folder, "before-import-20260610T130000000Z.db.tmp");
        File.WriteAllText(underWay, "a copy another process is writing now");
        var stranger = Path.Combine(_backups.Folder, "notes.db");
        File.WriteAllText(stranger, "the player's own file");

        _backups.Rotate(Noon.AddMinutes(115));

        var left = _backups.Files();
        Assert.Equal(10, left.Count(f => f.Kind == BackupKind.Regular));
        Assert.Equal(Noon.AddMinutes(20), left.Where(f => f.Kind == BackupKind.Regular).Min(f => f.TakenUtc));
        Assert.True(File.Exists(aside));
        Assert.False(File.Exists(halfMade));
        Assert.True(File.Exists(underWay));
        Assert.True(File.Exists(stranger));
    }

    [Fact]
    public void ABackupWhoseRecordFailsTheReaderIsDamaged()
    {
        var path = Path.Combine(_dir, "backups", "prefs-20260610T110000000Z.db");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The store is closed again right after this one write, so the forged file is complete
        // before it is listed. Four extra characters keep the Base64 length a multiple of four, so
        // the fault lies in the record inside.
        using (var forged = new SqlitePreferenceStore(path))
            forged.SetString(SaveMgr.kInventory, PrefsSerializer.Encode(new InvenData()).Insert(30, "AAAA"));
        SaveGold(1);

        var entry = Assert.Single(_backups.List());
        Assert.True(entry.Damaged);
        Assert.Contains("inventory", entry.Problem);
        // Restoring checks the copy as well; listing it as damaged is not the only guard.
        var e = Assert.Throws<BackupException>(() => _backups.Restore(path, Noon));
        Assert.Contains("cannot be restored", e.Message);
    }

    [Fact]
    public void ARestoreReplacesTheStoreSeenThroughItsOpenConnection()
    {
        SaveGold(100);
        var backup = _backups.Take(BackupKind.Regular, Noon);
        SaveGold(999);
        _store.SetString("language", "kr");

        // Restore first saves the current store and returns the path of that copy, which is why
        // the 999 being overwritten can still be read from aside below.
        var aside = _backups.Restore(backup, Noon.AddHours(1));

        Assert.Equal(100, PrefsSerializer.Decode<InvenData>(_store.GetString(SaveMgr.kInventory))._gold);
        // The language was saved after the backup, so it must vanish: a restore replaces the whole
        // store and does not merge keys.
        Assert.False(_store.HasKey("language"));   // the whole store as it was
        Assert.Equal(999, StoreBackups.Describe(aside, BackupKind.BeforeRestore, Noon).Gold);
        SaveGold(101);   // the open store still writes
        Assert.Equal(101, PrefsSerializer.Decode<InvenData>(_store.GetString(SaveMgr.kInventory))._gold);
    }
}
