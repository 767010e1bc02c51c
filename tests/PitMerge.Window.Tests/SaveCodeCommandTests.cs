/*
 * Runs the built game as a separate process to move progress between data folders as a text code,
 * then opens the stores directly to see what really changed. Most tests first make a folder with
 * known progress, run one export or import, and check exit code, output and stored records
 * together. A refusal must give exit code 1 and a short message on stderr, and where progress was
 * at stake, leave it as it was. Unusual targets such as devices, pipes, full disks and read-only
 * disks are set up for real, so the tests rely on Linux paths and tools.
 */
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State.Records;

namespace PitMerge.Window.Tests;

/// <summary>`--export-save` and `--import-save` as a player runs them: progress carried to a fresh folder, bad codes refused.</summary>
public class SaveCodeCommandTests
{
    static AppProcess.Result Run(params string[] args) => AppProcess.Run(args);

    /// <summary>A folder the game played in, its inventory then set to level 6 with 123456 gold.</summary>
    static void PlayedFolder(string dir)
    {
        // The game itself creates the store, and its process has ended before the records are
        // edited below. A failed run stops here with its stderr, not later with a missing
        // inventory.
        var r = Run("--headless", "--frames", "300", "--data-dir", dir);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var inventory = SavedGame.Load(dir).Inventory!;
        // The tests recognise this progress by its numbers: the export's output must say "level
        // 6", and 123456 must turn up again in an imported folder or in a backup.
        inventory._level = 6;
        inventory._gold = 123456;
        SavedGame.Write(dir, SaveMgr.kInventory, inventory);
    }

    [Fact]
    public void ACodeExportedAndImportedIntoAFreshFolderGivesTheSameProgress()
    {
        using var temp = new TempFolder("pitmerge-code-");
        // The space in the file name checks that the path survives as one argument. The "to"
        // folder is not created here, so the import starts from nothing.
        string from = Path.Combine(temp.Path, "from"), to = Path.Combine(temp.Path, "to"), code = Path.Combine(temp.Path, "my save.txt");
        PlayedFolder(from);

        var export = Run("--export-save", code, "--data-dir", from);
        Assert.True(export.ExitCode == 0, export.Stderr);
        Assert.Contains("level 6", export.Stdout);
        // The code must fit on exactly one line, so that it can be copied whole.
        var line = Assert.Single(File.ReadAllLines(code));
        Assert.StartsWith("PM1:", line);

        var import = Run("--import-save", code, "--data-dir", to);
        Assert.True(import.ExitCode == 0, import.Stderr);
        SavedGame a = SavedGame.Load(from), b = SavedGame.Load(to);
        // Comparing the encoded text covers all that the serializer writes of each record, not
        // just the two values set by hand.
        Assert.Equal(PrefsSerializer.Encode(a.Inventory!), PrefsSerializer.Encode(b.Inventory!));
        Assert.Equal(PrefsSerializer.Encode(a.Account!), PrefsSerializer.Encode(b.Account!));
        Assert.Equal(PrefsSerializer.Encode(a.Etc!), PrefsSerializer.Encode(b.Etc!));

        // The game starts on the imported folder with that progress.
        var play = Run("--headless", "--frames", "120", "--data-dir", to);
        Assert.True(play.ExitCode == 0, play.Stderr);
        var played = SavedGame.Load(to).Inventory!;
        Assert.Equal(6, played._level);
        // The 120 frames may earn gold, so the amount has a lower bound, while the level must be
        // exact.
        Assert.True(played._gold >= 123456);
    }

    /// <summary>
    /// The first column only labels failures; the second is written to the file as it stands. The
    /// "another format" and "bad checksum" rows differ only in their prefix, so the first of them
    /// turns on the format mark alone.
    /// </summary>
    public static TheoryData<string, string> BadCodes => new()
    {
        { "not a code", "my progress is level 40" },
        { "another format", "PM9:eNrLSM3JyQcABiwCFQ==:0011223344556677" },
        { "bad checksum", "PM1:eNrLSM3JyQcABiwCFQ==:0011223344556677" },
        { "bad Base64", "PM1:%%%%:0011223344556677" },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(BadCodes))]
    public void ABadCodeIsRefusedInOneLineAndTheProgressStays(string name, string text)
    {
        using var temp = new TempFolder("pitmerge-code-");
        string dir = Path.Combine(temp.Path, "game"), code = Path.Combine(temp.Path, "code.txt");
        PlayedFolder(dir);
        File.WriteAllText(code, text);
        // Taken after the inventory was edited, so an import that put back any other state, even
        // that of a fresh game, would show as a difference.
        var before = PrefsSerializer.Encode(SavedGame.Load(dir).Inventory!);

        var r = Run("--import-save", code, "--data-dir", dir);

        Assert.True(r.ExitCode == 1, $"{name}: exit {r.ExitCode}");
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("   at ", r.Stderr);
        Assert.Equal(before, PrefsSerializer.Encode(SavedGame.Load(dir).Inventory!));
        // The backups folder may be missing, and GetFiles throws on a missing folder, so its
        // existence is tested first.
        Assert.False(Directory.Exists(Path.Combine(dir, "backups")) && Directory.GetFiles(Path.Combine(dir, "backups"), "before-import-*").Length > 0,
            $"{name}: nothing was kept aside, because nothing was replaced");
    }

    [Theory]
    [InlineData("/dev/zero", "a device or a pipe")]    // endless: it once grew to 4 GB
    [InlineData("fifo", "a device or a pipe")]         // no writer: reading it never starts
    [InlineData("folder", "is a folder")]
    [InlineData("/proc/self/status", "not a save code")] // a file of length 0 that holds text: read, and refused
    [InlineData("huge", "far more than any save code")]
    public void AFileThatIsNoSaveCodeIsRefusedInOneLineWithoutReadingItAll(string what, string reason)
    {
        using var temp = new TempFolder("pitmerge-code-");
        // "fifo", "folder" and "huge" stand for things built under the temporary folder; any other
        // value is itself the path to read.
        string path = what switch
        {
            "fifo" => Path.Combine(temp.Path, "code.fifo"),
            "folder" => Directory.CreateDirectory(Path.Combine(temp.Path, "code")).FullName,
            "huge" => Path.Combine(temp.Path, "huge.txt"),
            _ => what,
        };
        if (what == "fifo")
        {
            // The command only creates the pipe. No process opens it for writing, so an ordinary
            // open for reading would block.
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)!;
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        // The L suffix matters: 1L << 32 is 4294967296, while the same shift on an int gives 1.
        if (what == "huge") using (var f = File.Create(path)) f.SetLength(1L << 32);   // sparse: 4 GB that take no room

        // The time limit is part of the test, because reading the endless device or the pipe
        // without a writer would never finish.
        var r = AppProcess.Run(["--import-save", path, "--data-dir", Path.Combine(temp.Path, "game")], timeoutSeconds: 60);

        Assert.True(r.ExitCode == 1, $"{what}: exit {r.ExitCode}: {r.Stdout}");
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(reason, line);
    }

    [Theory]
    [InlineData("/dev/full", "a device or a pipe")]   // once "exported" into nothing
    [InlineData("folder", "it is a folder")]
    [InlineData("full disk", "No space left")]        // once a file of 0 bytes was left
    public void AnExportThatCannotBeWrittenSaysSoAndLeavesNoFileBehind(string where, string reason)
    {
        using var temp = new TempFolder("pitmerge-code-");
        string dir = Path.Combine(temp.Path, "game");
        // The progress lives outside the small disk, so only the write of the code can run out of
        // space, not the save it is read from.
        PlayedFolder(dir);
        // For "full disk" this only composes a path below the mount point; the disk is mounted
        // there afterwards, then filled before the export runs.
        string target = where switch
        {
            "folder" => Directory.CreateDirectory(Path.Combine(temp.Path, "out")).FullName,
            "full disk" => Path.Combine(temp.Path, "disk", "code.txt"),
            _ => where,
        };
        using var disk = where == "full disk" ? TinyDisk.MountOrSkip(Path.Combine(temp.Path, "disk"), 64) : null;
        disk?.Fill();

        var r = Run("--export-save", target, "--data-dir", dir);

        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.Stdout}");
        Assert.Contains(reason, Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        // "filler" is the file that filled the disk. Finding it alone proves that no empty or
        // partly written code.txt was left.
        if (disk != null) Assert.Equal(new[] { "filler" }, Directory.GetFiles(disk.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void AnExportReadsASaveOnAReadOnlyDisk()
    {
        using var temp = new TempFolder("pitmerge-code-");
        using var disk = TinyDisk.MountOrSkip(Path.Combine(temp.Path, "disk"), 4096);
        // The order matters: playing and editing write to the store, so both must be done before
        // the disk turns read-only. The code itself goes to the temporary folder, which stays
        // writable.
        PlayedFolder(disk.Path);
        disk.MakeReadOnly();
        var code = Path.Combine(temp.Path, "code.txt");

        var r = Run("--export-save", code, "--data-dir", disk.Path);

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("level 6", r.Stdout);
        Assert.StartsWith("PM1:", File.ReadAllText(code));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("/proc/self")]
    public void ADataFolderThatCannotBeOneIsNamedForWhatItIs(string what)
    {
        using var temp = new TempFolder("pitmerge-code-");
        // One case puts an empty file where the folder should be; the other names a folder that
        // exists but in which no files can be created.
        var dir = what == "file" ? Path.Combine(temp.Path, "data") : what;
        if (what == "file") File.WriteAllText(dir, "");
        var r = AppProcess.Run(["--headless", "--frames", "10", "--data-dir", dir]);
        Assert.Equal(1, r.ExitCode);
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.InRange(lines.Length, 1, 2);   // /proc/self also takes no log file
        // These messages would point the player to the wrong cause: the path is unusable by its
        // nature, not for want of space.
        Assert.DoesNotContain(lines, l => l.Contains("already exists") || l.Contains("disk is full"));
        if (what == "file") Assert.Contains("is a file, not a folder", Assert.Single(lines));
    }

    [Fact]
    public void AnImportOverProgressKeepsThatProgressAsideFirst()
    {
        using var temp = new TempFolder("pitmerge-code-");
        string mine = Path.Combine(temp.Path, "mine"), code = Path.Combine(temp.Path, "code.txt");
        PlayedFolder(mine);
        // Gold of 42 against 123456 tells the imported progress from the replaced one, both in the
        // store and in the backup.
        var other = new InvenData { _level = 2, _gold = 42 };
        // The code is built in process and holds the inventory alone, so no second played folder
        // is needed.
        File.WriteAllText(code, SaveCode.Write(new Dictionary<string, string> { [SaveMgr.kInventory] = PrefsSerializer.Encode(other) }));

        var r = Run("--import-save", code, "--data-dir", mine);

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal(42, SavedGame.Load(mine).Inventory!._gold);
        var aside = Assert.Single(Directory.GetFiles(Path.Combine(mine, "backups"), "before-import-*.db"));
        Assert.Contains(aside, r.Stdout);
        // The old amount in the backup proves that the copy was made before the import replaced
        // the store.
        Assert.Equal(123456, StoreBackups.Describe(aside, BackupKind.BeforeImport, DateTime.UtcNow).Gold);
    }

    [Fact]
    public void AnImportIsRefusedWhileTheGameRunsOnTheFolder()
    {
        using var temp = new TempFolder("pitmerge-code-");
        string dir = Path.Combine(temp.Path, "game"), code = Path.Combine(temp.Path, "code.txt");
        PlayedFolder(dir);
        File.WriteAllText(code, SaveCode.Write(new Dictionary<string, string> { [SaveMgr.kInventory] = PrefsSerializer.Encode(new InvenData { _gold = 42 }) }));
        var before = PrefsSerializer.Encode(SavedGame.Load(dir).Inventory!);

        using (var game = AppProcess.StartHeadless(["--data-dir", dir]))
        {
            try
            {
                // The game holds the folder once its log says it runs.
                var log = Path.Combine(dir, "pitmerge.log");
                var deadline = DateTime.UtcNow.AddSeconds(30);
                // Existence is checked first because reading a missing log throws. If the 30
                // seconds run out, the loop simply ends and the asserts on the import decide.
                while (DateTime.UtcNow < deadline && !(File.Exists(log) && File.ReadAllText(log).Contains("Backup of the progress", StringComparison.Ordinal)))
                    Thread.Sleep(100);

                var r = Run("--import-save", code, "--data-dir", dir);

                Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.Stdout}");
                Assert.Contains("already running", Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            }
            finally { game.Kill(entireProcessTree: true); game.WaitForExit(); }
        }
        // Read only after the game was killed and waited for, so no running process still holds
        // the store.
        Assert.Equal(before, PrefsSerializer.Encode(SavedGame.Load(dir).Inventory!));
        Assert.False(Directory.GetFiles(Path.Combine(dir, "backups"), "before-import-*").Length > 0, "nothing was kept aside, because nothing was replaced");
    }
}
