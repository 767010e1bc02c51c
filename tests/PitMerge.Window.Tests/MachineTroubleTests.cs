using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State.Records;

namespace PitMerge.Window.Tests;

/// <summary>
/// The built game against an unkind machine: signals, a second copy, files it cannot write, a
/// damaged or locked store, a full or read-only disk. Whatever happens, the player reads one clear
/// line per problem (never a stack trace), the exit code tells whether progress was kept, and
/// what was saved stays intact. Its headless games run flat out, so the class runs on its own:
/// beside the window tests it would starve their frames.
/// </summary>
[Collection(nameof(MachineTroubleTests))]
public class MachineTroubleTests
{
    /// <summary>
    /// Sends a chosen signal and returns 0 on success. Process.Kill cannot stand in for it, because
    /// that sends SIGKILL, which gives the game no chance to save.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    /// <summary>
    /// An empty stderr passes too, so a caller that requires a message asserts its text separately.
    /// </summary>
    static void AssertPlainLines(AppProcess.Result r, int maxLines)
    {
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
        // The runtime indents each stack frame with three spaces and "at", so this catches a trace
        // printed by a handler as well as an unhandled one.
        Assert.DoesNotContain("   at ", r.Stderr);
        // Empty entries are dropped so that the final newline does not count: "a\nb\n" is two
        // lines, not three.
        Assert.InRange(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length, 0, maxLines);
    }

    /// <summary>
    /// Gives null both when the store file does not exist yet and when it has no account record, so
    /// it can be polled from the moment the game starts. Each call opens and closes its own store,
    /// leaving no connection of the test's open between polls.
    /// </summary>
    static AccountData? Account(string db)
    {
        if (!File.Exists(db)) return null;
        using var store = new SqlitePreferenceStore(db);
        var text = store.GetString(SaveMgr.kAccountData);
        return text == "" ? null : PrefsSerializer.Decode<AccountData>(text);
    }

    /// <summary>
    /// Once this returns, the store exists and holds an account record, which is what lets callers
    /// write Account(db)! afterwards. It looks every 100 ms and gives up after 60 s.
    /// </summary>
    static void WaitForFirstSave(Process game, string db)
    {
        var watch = Stopwatch.StartNew();
        while (Account(db) == null)
        {
            // Checked on each round so that a game that dies at startup is reported as such at
            // once, not as a missing save a minute later.
            Assert.False(game.HasExited, "the game stopped by itself");
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "no save within a minute");
            Thread.Sleep(100);
        }
    }

    // A logout sends SIGHUP and then SIGTERM; an impatient Ctrl+C comes twice.
    [Theory]
    [InlineData(15)]
    [InlineData(2)]
    [InlineData(1)]
    [InlineData(1, 15)]
    [InlineData(2, 2)]
    public void A_signal_saves_as_quitting_does_and_ends_the_game(params int[] signals)
    {
        using var temp = new TempFolder("pitmerge-signal-");
        var db = Path.Combine(temp.Path, "prefs.db");
        using var game = AppProcess.StartHeadless(["--data-dir", temp.Path, "--seed", "7"]);
        try
        {
            WaitForFirstSave(game, db);
            Thread.Sleep(1000);
            Assert.Equal(DateTime.MinValue, Account(db)!._afkTime); // a running game has not left yet
            // Taken before the first signal, so the leave time is measured from the earliest
            // moment the game could have reacted.
            var sentAt = DateTime.Now;
            foreach (var s in signals) Assert.Equal(0, kill(game.Id, s));
            Assert.True(game.WaitForExit(20_000), "the game did not end after the signal");
            // A process ended by a signal reports 128 plus its number: 143 for SIGTERM (15), 130
            // for SIGINT (2), 129 for SIGHUP (1). An unhandled signal gives the same code, so this
            // alone does not show that the game saved; the leave time below does.
            Assert.Contains(game.ExitCode - 128, signals); // two at once may arrive in either order
            var left = Account(db)!._afkTime;
            Assert.InRange((left - sentAt).TotalSeconds, -1, 5); // the quit's save recorded the leave time
        }
        finally { if (!game.HasExited) game.Kill(); }
        // Without pooling, disposing the connection really closes the file before the temporary
        // folder is removed.
        using var check = new SqliteConnection($"Data Source={db};Pooling=False");
        check.Open();
        using var cmd = check.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check;";
        Assert.Equal("ok", cmd.ExecuteScalar());
    }

    [Theory]
    [InlineData("")]
    [InlineData("lock file deleted")]       // what a person tidying the folder, or a cleaner, might do
    [InlineData("lock file made a folder")]
    public void A_second_copy_on_the_same_folder_says_so_and_a_killed_first_copy_never_locks_the_player_out(string meddling)
    {
        using var temp = new TempFolder("pitmerge-two-");
        var db = Path.Combine(temp.Path, "prefs.db");
        using var first = AppProcess.StartHeadless(["--data-dir", temp.Path]);
        try
        {
            WaitForFirstSave(first, db);
            var lockFile = Path.Combine(temp.Path, "pitmerge.lock");
            if (meddling != "") File.Delete(lockFile);
            if (meddling == "lock file made a folder") Directory.CreateDirectory(lockFile);
            var second = AppProcess.Run(["--headless", "--frames", "60", "--data-dir", temp.Path]);
            Assert.Equal(1, second.ExitCode);
            Assert.Contains("already running", second.Stderr);
            AssertPlainLines(second, 1);
        }
        finally { if (!first.HasExited) first.Kill(); }
        first.WaitForExit();
        var after = AppProcess.Run(["--headless", "--frames", "60", "--data-dir", temp.Path]);
        Assert.True(after.ExitCode == 0, after.Stderr);
    }

    [SkippableFact]
    public void Started_from_a_desktop_the_second_copy_says_why_in_a_window_of_its_own()
    {
        WindowTools.SkipUnlessPresent();
        using var temp = new TempFolder("pitmerge-two-window-");
        using var display = VirtualDisplay.Start();
        var db = Path.Combine(temp.Path, "prefs.db");
        var shot = Path.Combine(temp.Path, "why.png");
        using var first = AppProcess.StartHeadless(["--data-dir", temp.Path]);
        try
        {
            WaitForFirstSave(first, db);
            // There is no --headless here: the second copy gets the virtual display through
            // DISPLAY, and its screenshot is the evidence checked below.
            var second = AppProcess.Run(["--data-dir", temp.Path, "--frames", "10", "--screenshot", shot], env: new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
            Assert.Equal(1, second.ExitCode);
            Assert.Contains("already running", second.Stderr);
        }
        finally { if (!first.HasExited) first.Kill(); }
        var png = PngImage.Read(shot);
        Assert.Equal(640, png.Width);
        Assert.Equal((200, 40, 40), png.Pixel(320, 2)); // the red edge of the message window
        Assert.True(png.DistinctColours() >= 4, "the title, the message and the hint are drawn");
    }

    /// <summary>Writes a value long enough for overflow pages, then wrecks one: a row count never notices.</summary>
    static void DamageAnOverflowPage(string db)
    {
        using (var s = new SqlitePreferenceStore(db)) s.SetString("note", new string('x', 20_000));
        // Drops any pooled connection to the file, so that none stays open while its bytes are
        // rewritten.
        SqliteConnection.ClearAllPools();
        using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Moves everything from the write-ahead log into the main file and empties the log.
            // Otherwise the long value might not be in the bytes read below, or an intact copy in
            // the log could hide the damage.
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
            cmd.ExecuteNonQuery();
        }
        var bytes = File.ReadAllBytes(db);
        // Must equal the database's page size, for which 4096 is SQLite's default.
        const int Page = 4096;
        // An overflow page starts with a 4-byte link to the next one, followed by content, so the
        // search skips 4 bytes and wants 100 that are all 'x'. For page index 3 it looks at bytes
        // 12292 to 12391. Index 0 is left out because it holds the database header, and First
        // throws if no page matches.
        int hit = Enumerable.Range(1, bytes.Length / Page - 1).First(p => bytes.AsSpan(p * Page + 4, 100).IndexOfAnyExcept((byte)'x') < 0);
        bytes.AsSpan(hit * Page, Page).Fill(0xFF);
        File.WriteAllBytes(db, bytes);
    }

    /// <summary>
    /// Each row is the trouble's name, the expected exit code and a piece of the expected message.
    /// The name must match a case label in the test's switch exactly, as there is no default case.
    /// The log rows expect 0, since a lost log costs no progress.
    /// </summary>
    public static TheoryData<string, int, string> Troubles => new()
    {
        { "stats names a folder", 2, "is a folder" },
        { "log is a folder", 0, "cannot write the log file" },
        { "log on a full disk", 0, "log file" },
        { "damaged overflow page", 1, "damaged" },
        { "store locked by another program", 1, "locked by another program" },
    };

    /// <summary>
    /// A file every write to which fails for want of space: /dev/full when it is the kernel's
    /// device (character device 1,7; a machine may lack it, or an earlier run may have left a plain
    /// file there), else a file on a small disk of the test's own filled to the brim. Null when
    /// neither can be had here.
    /// </summary>
    static string? AFullFile(string folder, List<IDisposable> cleanup)
    {
        var psi = new ProcessStartInfo("stat") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-L", "-c", "%F %t,%T", "/dev/full" }) psi.ArgumentList.Add(a);
        using (var stat = Process.Start(psi)!)
        {
            var said = stat.StandardOutput.ReadToEnd().Trim();
            stat.WaitForExit();
            if (said == "character special file 1,7") return "/dev/full";
        }
        var disk = TinyDisk.TryMount(Path.Combine(folder, "full-disk"), 64);
        if (disk == null) return null;
        cleanup.Add(disk);
        disk.Fill();
        return Path.Combine(disk.Path, "pitmerge.log");
    }

    [SkippableTheory, MemberData(nameof(Troubles))]
    public void A_write_that_fails_is_one_line_and_the_exit_code_says_whether_progress_was_kept(string trouble, int exitCode, string said)
    {
        using var temp = new TempFolder("pitmerge-trouble-");
        var dir = Path.Combine(temp.Path, "data");
        var db = Path.Combine(dir, "prefs.db");
        var args = new List<string> { "--headless", "--frames", "120", "--data-dir", dir };
        Directory.CreateDirectory(dir);
        new SqlitePreferenceStore(db).Dispose();
        SqliteConnection? holder = null;
        var cleanup = new List<IDisposable>();
        switch (trouble)
        {
            case "stats names a folder": args.AddRange(["--stats", temp.Path]); break;
            case "log is a folder":
                Directory.CreateDirectory(Path.Combine(dir, "pitmerge.log"));
                break;
            case "log on a full disk":
                var full = AFullFile(temp.Path, cleanup);
                WindowTools.SkipOrFail(full == null, "no full disk to write the log on: /dev/full is not the kernel's device and a small disk cannot be mounted here (needs root)");
                File.CreateSymbolicLink(Path.Combine(dir, "pitmerge.log"), full!); // every write: no space left
                break;
            case "damaged overflow page": DamageAnOverflowPage(db); break;
            case "store locked by another program":
                holder = new SqliteConnection($"Data Source={db};Pooling=False");
                holder.Open();
                using (var cmd = holder.CreateCommand()) { cmd.CommandText = "BEGIN IMMEDIATE;"; cmd.ExecuteNonQuery(); }
                break;
        }
        try
        {
            var r = AppProcess.Run(args);
            Assert.True(r.ExitCode == exitCode, $"exit {r.ExitCode}: {r.Stderr}");
            Assert.Contains(said, r.Stderr);
            AssertPlainLines(r, 3);
        }
        finally
        {
            holder?.Dispose();
            foreach (var c in cleanup) c.Dispose();
        }
    }

    [SkippableFact]
    public void A_full_disk_keeps_the_saved_progress_and_never_advises_throwing_it_away()
    {
        using var temp = new TempFolder("pitmerge-full-");
        // Declared after the temporary folder, so it is disposed first: the disk is unmounted
        // before the folder around it is deleted.
        using var disk = TinyDisk.MountOrSkip(Path.Combine(temp.Path, "disk"), 1024);
        var db = Path.Combine(disk.Path, "prefs.db");

        // The disk fills while the game runs; the quit's save (on SIGTERM) cannot be written.
        var psi = AppProcess.StartInfo(["--headless", "--data-dir", disk.Path]);
        using var game = Process.Start(psi)!;
        // Both streams are drained from the start, so a full pipe cannot block the game while the
        // test waits for it to exit.
        var stderr = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        try
        {
            WaitForFirstSave(game, db);
            disk.Fill();
            Thread.Sleep(1000);
            Assert.Equal(0, kill(game.Id, 15));
            Assert.True(game.WaitForExit(30_000), "the game did not end after the signal");
        }
        finally { if (!game.HasExited) game.Kill(); }
        // This game was not started through AppProcess.Run, so its result is put together by hand
        // for AssertPlainLines.
        var ran = new AppProcess.Result(game.ExitCode, "", stderr.Result);
        Assert.True(ran.ExitCode == 1, $"exit {ran.ExitCode}: {ran.Stderr}");
        Assert.Contains("disk is full", ran.Stderr);
        // A full disk does not mean a damaged save, so the player must not be told to set the file
        // aside.
        Assert.DoesNotContain("Move it aside", ran.Stderr);
        AssertPlainLines(ran, 4);

        // A start on the full disk stops at once with the same advice.
        var again = AppProcess.Run(["--headless", "--frames", "60", "--data-dir", disk.Path]);
        Assert.True(again.ExitCode == 1, $"exit {again.ExitCode}: {again.Stderr}");
        Assert.Contains("disk is full", again.Stderr);
        Assert.DoesNotContain("Move it aside", again.Stderr);
        AssertPlainLines(again, 2);

        // Frees the space again, which the last run needs in order to save and exit with 0.
        File.Delete(Path.Combine(disk.Path, "filler"));
        Assert.NotNull(Account(db)); // the last good save is whole and loads
        Assert.Equal(0, AppProcess.Run(["--headless", "--frames", "60", "--data-dir", disk.Path]).ExitCode);
    }

    [SkippableFact]
    public void On_a_tiny_disk_the_caches_leave_the_room_to_the_saves_and_leftovers_of_a_killed_run_are_cleared()
    {
        WindowTools.SkipUnlessPresent();
        using var temp = new TempFolder("pitmerge-tiny-");
        using var disk = TinyDisk.MountOrSkip(Path.Combine(temp.Path, "disk"), 3 * 1024);
        // What a run killed while writing its caches and a backup left behind: a third of the disk.
        Directory.CreateDirectory(Path.Combine(disk.Path, "cache"));
        Directory.CreateDirectory(Path.Combine(disk.Path, "backups"));
        File.WriteAllBytes(Path.Combine(disk.Path, "cache", "font-0123.bin.4242.part"), new byte[700 * 1024]);
        File.WriteAllBytes(Path.Combine(disk.Path, "backups", "prefs-20260101T000000.000Z.db.tmp"), new byte[200 * 1024]);
        File.WriteAllBytes(Path.Combine(disk.Path, "backups", "prefs-20260101T000000.000Z.db.tmp-journal"), new byte[100 * 1024]);

        using var display = VirtualDisplay.Start();
        using (var game = GameWindow.Start(display, disk.Path))
        {
            game.WaitForDialog("TutorialDescPopup", 60);
            Assert.Equal(0, game.Close());
        }
        Assert.Empty(Directory.GetFiles(disk.Path, "*.part", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(Path.Combine(disk.Path, "backups"), "*.db.tmp*"));
        var log = File.ReadAllText(Path.Combine(disk.Path, "pitmerge.log"));
        Assert.DoesNotContain("Progress is not being saved", log);
        Assert.Contains("is not written (the disk has", log);   // the font cache gave way
        Assert.True(SavedGame.Load(disk.Path).Inventory != null, "the progress was saved");
    }

    [Fact]
    public void A_layout_file_that_cannot_be_written_is_said_once()
    {
        using var temp = new TempFolder("pitmerge-layout-");
        var r = AppProcess.Run(["--headless", "--frames", "20000", "--data-dir", temp.Path, "--layout", "/proc/pitmerge-layout.json"]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("layout: cannot write"));
    }

    [Fact]
    public void A_read_only_data_folder_stops_the_game_with_one_line()
    {
        using var temp = new TempFolder("pitmerge-ro-");
        using var disk = TinyDisk.MountOrSkip(Path.Combine(temp.Path, "disk"), 1024);
        // A normal run first leaves a store on the disk, so the next start meets an existing
        // prefs.db that it may read but not write.
        Assert.Equal(0, AppProcess.Run(["--headless", "--frames", "60", "--data-dir", disk.Path]).ExitCode);
        disk.MakeReadOnly();

        var r = AppProcess.Run(["--headless", "--frames", "60", "--data-dir", disk.Path]);
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("prefs.db", r.Stderr);
        Assert.Contains("read-only", r.Stderr);
        Assert.DoesNotContain("Move it aside", r.Stderr);
        AssertPlainLines(r, 2);
        // The other read-only case: the data folder does not exist yet and cannot be created.
        var fresh = AppProcess.Run(["--headless", "--frames", "60", "--data-dir", Path.Combine(disk.Path, "new")]);
        Assert.Equal(1, fresh.ExitCode);
        AssertPlainLines(fresh, 1);

        // --stats on the read-only disk: the run plays and saves elsewhere, and the stats that cannot be written are one line and exit 1.
        var stats = AppProcess.Run(["--headless", "--frames", "60", "--data-dir", Path.Combine(temp.Path, "data"), "--stats", Path.Combine(disk.Path, "stats.json")]);
        Assert.Equal(1, stats.ExitCode);
        Assert.Contains("cannot write the stats", stats.Stderr);
        AssertPlainLines(stats, 1);
    }
}

/// <summary>
/// Carries the settings for the collection that the test class joins by the same name; turning
/// parallelization off keeps xUnit from running it beside other collections.
/// </summary>
[CollectionDefinition(nameof(MachineTroubleTests), DisableParallelization = true)]
public sealed class MachineTroubleCollection;
