using PitMerge.Game.Core;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State;
using PitMerge.Game.State.Records;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups;

namespace PitMerge.Game.Tests.Session;

/// <summary>
/// A backup restored, and a save code copied and pasted, in a running game over a real store file:
/// the progress is kept aside first, the game starts again from the new progress, and the running
/// state never writes the old progress back over it.
/// </summary>
public sealed class ProgressReplaceTests : IDisposable
{
    /// <summary>
    /// A fresh GUID gives each test its own folder, so tests that run side by side do not share a
    /// store.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pitmerge-replace-" + Guid.NewGuid().ToString("N"));
    readonly ManualWallClock _clock = new(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
    readonly SqlitePreferenceStore _store;
    readonly Host _host;

    public ProgressReplaceTests()
    {
        _store = new SqlitePreferenceStore(Path.Combine(_dir, "prefs.db"));
        _host = new Host(new HostOptions { RethrowExceptions = true, Prefs = _store, WallClock = _clock, Seed = 7 });
        GameBoot.Register(_host);
        // Backups are attached before Start, so they are in place when the game first looks at its
        // progress.
        GameBoot.KeepBackups(_host, _store);
        GameBoot.Start(_host);
        Play(1f);
        Assert.True(Info.loadedTime);
    }

    public void Dispose()
    {
        // The store is closed first because an open database file can block the deletion. A folder
        // that still cannot be deleted is left behind without failing the test.
        _store.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    GameInfo Info => GameMgrUtil.info;
    StoreBackups Backups => GameContext.Of(_host).Backups!;
    /// <summary>
    /// Decodes the inventory record from the store, so it shows what was saved, which can lag
    /// behind the running balance.
    /// </summary>
    double StoredGold(IPreferenceStore store) => PrefsSerializer.Decode<InvenData>(store.GetString(SaveMgr.kInventory))._gold;

    void Play(float seconds)
    {
        // Whole frames at 60 a second: 6 seconds make 360. The clock moves before the frame, so
        // each frame sees its own time.
        for (int i = 0, n = (int)(seconds * 60); i < n; i++)
        {
            _clock.Advance(TimeSpan.FromSeconds(1 / 60f));
            _host.Frame(1 / 60f);
        }
    }

    /// <summary>
    /// The list is a copy, so a popup that closes while a test uses it does not disturb the loop
    /// over the table.
    /// </summary>
    List<T> Open<T>() => PopupManager.Instance!.popupIdxTable.Values.OfType<T>().ToList();

    /// <summary>Answers the open question with OK, then plays until the game is back in its game scene.</summary>
    void ConfirmAndWaitForTheGame()
    {
        // Single also proves that exactly one question is open, so the OK cannot go to another
        // message.
        Assert.Single(Open<MsgPopup>()).OnClickOk();
        Play(3f);
        Assert.Equal(ConstHelper.kGameScene, _host.Scenes.ActiveScene!.Name);
        Assert.True(Info.loadedTime);
    }

    [Fact]
    public async Task ABackupIsTakenEveryTenMinutesOfPlayAndListedWithItsLevelAndGold()
    {
        Info.invenInfo.AddBalance(1234);
        Play(6f);   // saved
        Assert.Empty(Backups.Files());   // the store had no progress at start: nothing to back up then
        Play((float)StoreBackups.kEverySec);
        await Backups.Pending.WaitAsync(TimeSpan.FromSeconds(10));   // made on a worker thread
        var entry = Assert.Single(Backups.List());
        Assert.False(entry.Damaged);
        Assert.Equal(Info.invenInfo.Level(), entry.Level);
        // The game earns gold while it plays, so the backup holds at least the 1234 added and at
        // most what the player has now.
        Assert.InRange(entry.Gold, 1234, Info.invenInfo.Balance());
    }

    [Fact]
    public void RestoringABackupKeepsTheProgressAsideAndStartsAgainFromTheBackup()
    {
        Info.invenInfo.AddBalance(1000);
        // The backup is made from the store, so the running balance has to be saved before it.
        Info.SaveData();
        Backups.BackUpQuietly(_clock.UtcNow);
        double backedUp = StoredGold(_store);
        // 1e9 lies far above the 1e6 allowed below for earnings, so the old progress can never
        // pass for the restored one.
        Info.invenInfo.AddBalance(1e9);
        Play(6f);
        _clock.Advance(TimeSpan.FromHours(1));   // the backup is an hour old: the hour is not time away

        ContentsUtil.ShowPopup(PopupType.BackupsPopup, PopupBtType.kOk, null, null);
        Play(0.1f);
        var dialog = Assert.Single(Open<BackupsPopup>());
        dialog.AskRestore(Assert.Single(dialog._entries));
        ConfirmAndWaitForTheGame();

        Assert.InRange(Info.invenInfo.Balance(), backedUp, backedUp + 1e6);
        Assert.Empty(Open<AfkMoneyPopup>());   // the game kept running: no time away to pay
        // Ten seconds are long enough for another save, which would bring the old gold back if the
        // former state were still writing.
        Play(10f);
        Assert.InRange(StoredGold(_store), backedUp, backedUp + 1e6);   // the old state never came back
        var aside = Assert.Single(Backups.List(), e => e.Kind == BackupKind.BeforeRestore);
        Assert.True(aside.Gold >= backedUp + 1e9, "the progress of the moment was kept aside first");
    }

    [Fact]
    public void ADamagedBackupIsListedAsDamagedAndCannotBeRestored()
    {
        Directory.CreateDirectory(Backups.Folder);
        // The name has the form of a real backup, so the listing picks it up; only the content is
        // wrong.
        File.WriteAllText(Path.Combine(Backups.Folder, "prefs-20260301T110000000Z.db"), "not a database at all, just text");
        var entry = Assert.Single(Backups.List());
        Assert.True(entry.Damaged);
        Assert.Throws<BackupException>(() => Backups.Restore(entry.Path, _clock.UtcNow));
        Assert.DoesNotContain(Backups.Files(), f => f.Kind == BackupKind.BeforeRestore);   // refused before anything was touched
    }

    [Fact]
    public void ASaveCodeCopiedToTheClipboardHoldsTheProgressOfTheMoment()
    {
        Info.invenInfo.AddBalance(4321);
        SaveCodeActions.CopyToClipboard();
        var records = SaveCode.Read(_host.Clipboard.GetText(SaveCode.kMaxCodeLength));
        Assert.Equal(Info.invenInfo.Balance(), PrefsSerializer.Decode<InvenData>(records[SaveMgr.kInventory])._gold);
    }

    [Fact]
    public void APastedCodeReplacesTheProgressAfterAConfirmation()
    {
        var other = new MemoryPreferenceStore();
        // The other store holds just an inventory record, with level 5 and 777,777 gold, values
        // this new game does not have. The _gps list is borrowed from the running game.
        other.SetString(SaveMgr.kInventory, PrefsSerializer.Encode(new InvenData { _level = 5, _gold = 777_777, _gps = Info.invenInfo.data._gps }));
        _host.Clipboard.SetText(SaveCode.FromStore(other));
        Info.invenInfo.AddBalance(1e9);

        SaveCodeActions.PasteFromClipboard();
        Play(0.1f);
        // The question names the level in the code, so the player sees what is about to replace
        // the progress.
        Assert.Contains("level 5", Assert.Single(Open<MsgPopup>())._contentLb!.Text);
        ConfirmAndWaitForTheGame();

        Assert.Equal(5, Info.invenInfo.Level());
        Assert.InRange(Info.invenInfo.Balance(), 777_777, 777_777 + 1e6);
        Play(6f);
        Assert.InRange(StoredGold(_store), 777_777, 777_777 + 1e6);
        Assert.Single(Backups.Files(), f => f.Kind == BackupKind.BeforeImport);
    }

    [Theory]
    [InlineData("PM1:not really a code:0123456789abcdef", "ui_code_bad_checksum")]
    [InlineData(null, "ui_code_too_large")]   // 50 MB on the clipboard: only the first megabyte is read
    public void ARefusedPasteSaysWhyAndChangesNothing(string? code, string caption)
    {
        _host.Clipboard.SetText(code ?? "PM1:" + new string('A', 50 << 20));
        Info.invenInfo.AddBalance(55);
        Info.SaveData();
        double before = StoredGold(_store);

        SaveCodeActions.PasteFromClipboard();
        Play(0.1f);
        var message = Assert.Single(Open<MsgPopup>());
        Assert.Equal(UiText.Capt(caption), message._contentLb!.Text);
        message.OnClickOk();
        Play(6f);
        Assert.True(StoredGold(_store) >= before);
        Assert.Empty(Backups.Files());
    }
}
