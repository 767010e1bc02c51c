/*
 * Kills real game processes while a copy of the save is being written to the backups folder, then
 * checks what the kill left. Each test pads the save with ballast so the copy lasts long enough to
 * be seen, notes the gold, and lets KillMidCopy poll for the temporary file and kill at its first
 * sight. AssertWholeAndClean then needs the leftovers of that kill still in place, because it
 * starts the game once more itself and expects them gone. The theory drives headless processes;
 * the skippable test restores a backup through the real window.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State.Records;

namespace PitMerge.Window.Tests;

/// <summary>
/// A game killed while it copies its save (the start's backup, an import's copy of the progress it
/// replaces, a restore from Settings > Backups) leaves a save that opens whole, and the next start
/// leaves none of the half-made copy behind.
/// </summary>
[Collection(nameof(MachineTroubleTests))]
public class KillDuringCopyTests
{
    const string Ballast = "ballast";

    /// <summary>A played folder whose save is large enough (24 MB) that a copy of it takes a while.</summary>
    static void BigSave(string dir)
    {
        // The game runs first so that the save holds its own records; the ballast is added only
        // after that process has ended.
        var r = AppProcess.Run(["--headless", "--frames", "120", "--data-dir", dir]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var store = new SqlitePreferenceStore(Path.Combine(dir, "prefs.db"));
        store.SetString(Ballast, new string('b', 24 << 20));
    }

    static string[] HalfMade(string dir)
    {
        var backups = Path.Combine(dir, StoreBackups.kFolderName);
        // A folder not yet created counts as no copies, since GetFiles would throw on it. The
        // trailing star also matches names that go on after .tmp.
        return Directory.Exists(backups) ? Directory.GetFiles(backups, "*.db.tmp*") : [];
    }

    /// <summary>Kills <paramref name="game"/> once a half-made copy shows in the backups; false when the copy was done before it could be seen.</summary>
    static bool KillMidCopy(string dir, Func<bool> exited, Action kill, double seconds = 60)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(seconds) && !exited())
        {
            if (HalfMade(dir).Length > 0)
            {
                // True means only that a copy was seen before the kill; AssertWholeAndClean checks
                // that its file is still there.
                kill();
                return true;
            }
            Thread.Sleep(1);
        }
        // Also reached when the process has already exited, so the callback must cope with that.
        kill();
        return false;
    }

    static void AssertWholeAndClean(string dir, double goldBefore, double? goldAfter)
    {
        Assert.NotEmpty(HalfMade(dir));   // what the kill left
        // Without pooling, disposing really closes the file, so this check keeps no handle on it.
        using (var check = new SqliteConnection($"Data Source={Path.Combine(dir, "prefs.db")};Pooling=False"))
        {
            check.Open();
            using var cmd = check.CreateCommand();
            cmd.CommandText = "PRAGMA integrity_check;";
            Assert.Equal("ok", cmd.ExecuteScalar());
        }
        SqliteConnection.ClearAllPools();
        var gold = SavedGame.Load(dir).Inventory!._gold;
        // Either the old progress, perhaps grown while the game ran, or exactly the new one is
        // accepted. With 1000 before and 42 after, 1000 or 42 passes and 500 fails.
        Assert.True(gold >= goldBefore || gold == goldAfter, $"the progress is whole: {gold} (before {goldBefore}, the new one {goldAfter})");

        var next = AppProcess.Run(["--headless", "--frames", "60", "--data-dir", dir]);
        Assert.True(next.ExitCode == 0, next.Stderr);
        Assert.Empty(HalfMade(dir));
    }

    [Theory]
    [InlineData("backup at start")]
    [InlineData("import")]
    public void A_kill_while_the_save_is_copied_leaves_it_whole_and_the_next_start_clears_the_half_made_copy(string during)
    {
        using var temp = new TempFolder("pitmerge-killcopy-");
        var dir = Path.Combine(temp.Path, "game");
        BigSave(dir);
        double before = SavedGame.Load(dir).Inventory!._gold;
        var code = Path.Combine(temp.Path, "code.txt");
        File.WriteAllText(code, SaveCode.Write(new Dictionary<string, string> { [SaveMgr.kInventory] = PrefsSerializer.Encode(new InvenData { _level = 2, _gold = 42 }) }));

        bool caught = false;
        for (int attempt = 0; attempt < 5 && !caught; attempt++)
        {
            using var p = during == "import"
                ? Process.Start(AppProcess.StartInfo(["--import-save", code, "--data-dir", dir]))!
                : AppProcess.StartHeadless(["--data-dir", dir]);
            // Kill returns before the process is gone, so the wait keeps the next attempt or the
            // checks from running beside it.
            caught = KillMidCopy(dir, () => p.HasExited, () => { if (!p.HasExited) p.Kill(); p.WaitForExit(); });
            if (!caught && during == "import") File.WriteAllText(code, File.ReadAllText(code));   // done before seen: the next try imports again
        }
        Assert.True(caught, "a kill in the middle of a copy");
        AssertWholeAndClean(dir, before, 42);
    }

    [SkippableFact]
    public void A_kill_while_a_backup_is_restored_leaves_the_save_whole_and_the_next_start_clears_the_half_made_copy()
    {
        WindowTools.SkipUnlessPresent();
        using var display = VirtualDisplay.Start();
        using var start = Saves.AfterFirstVisit(display);
        var dir = start.Path;
        using (var store = new SqlitePreferenceStore(Path.Combine(dir, "prefs.db"))) store.SetString(Ballast, new string('b', 24 << 20));
        double before = SavedGame.Load(dir).Inventory!._gold;

        using var game = GameWindow.Start(display, dir);
        var l = game.WaitForLobby();
        l = game.TapUntil("LobbyUi/TopBar/OptionBt", l => l.HasDialog("OptionLobbyPopup"), "Settings to open");
        l = game.TapUntil(l => l.Find("BackupsBt"), l => l.HasDialog("BackupsPopup") && l.Find("RestoreBt") != null, "the backups to be listed");
        l = game.TapUntil(l => l.Find("RestoreBt"), l => l.HasDialog("MsgPopup"), "the restore to be asked");
        game.Tap(game.Steady(l => l.DialogButton("MsgPopup", "OkBt"), "the restore's OK"));
        Assert.True(KillMidCopy(dir, () => game.HasExited, game.Kill, 30), "a kill in the middle of the restore's copy");
        // Read before the closing checks, whose own game start can change the list of backups.
        var restored = StoreBackups.Beside(Path.Combine(dir, "prefs.db")).List().First(b => b.Kind == BackupKind.Regular).Gold;
        AssertWholeAndClean(dir, before, restored);
    }
}
