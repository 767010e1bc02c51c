/*
 * Runs the game as a process of its own and judges it from outside, by exit code, error output and
 * the files it leaves. Most tests go through AppProcess.Run, which returns once the run is over,
 * so the files are read afterwards; the last one drives a GameWindow on a virtual display. Tests
 * that need a data folder each take a fresh TempFolder, so no save or log carries over from one to
 * another. Exit code 0 is expected of a finished run, 1 of a missing display and 2 of unusable
 * options.
 */
namespace PitMerge.Window.Tests;

public class StartupTests
{
    [Fact]
    public void WithoutADisplayTheGameSaysWhatToDoAndExitsWithOne()
    {
        using var dir = new TempFolder("pitmerge-window-");
        var r = AppProcess.Run(["--frames", "5", "--data-dir", dir.Path],
            env: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, r.ExitCode);
        // Dropping empty entries removes the piece after the final newline, so one printed message
        // counts as one line.
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("xvfb-run", lines[0]);
        Assert.Contains("--headless", lines[0]);
    }

    /// <summary>
    /// Covers unknown options, missing or empty values, values out of range and options that
    /// exclude each other. The limits lie close to accepted values: an away share of 1 and 0 days
    /// are refused here, while the bot's test below runs with 0.999 and 0.01.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "many")]
    [InlineData("--lang", "fr")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir", "")]
    [InlineData("--layout")]
    [InlineData("--view-popup")]
    [InlineData("--view-popup", "NoSuchPopup")]
    [InlineData("--autoplay")]
    [InlineData("--autoplay", "c.csv", "--autoplay-away", "1")]
    [InlineData("--autoplay", "c.csv", "--autoplay-days", "0")]
    [InlineData("--autoplay", "c.csv", "--autoplay-sessions", "x")]
    [InlineData("--export-save")]
    [InlineData("--import-save")]
    [InlineData("--export-save", "a.txt", "--import-save", "b.txt")]
    public void AMistakeInTheOptionsPrintsUsageAndExitsWithTwo(params string[] args)
    {
        var r = AppProcess.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Usage: PitMerge", r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr); // no stack trace
    }

    [Fact]
    public void A_file_or_id_the_game_cannot_use_is_one_line_and_exit_two_before_anything_runs()
    {
        using var temp = new TempFolder("pitmerge-window-");
        var dir = temp.Path;
        // The stats file's parent folder "no" is never created, and the message must name that
        // folder, not the file.
        var missing = Path.Combine(dir, "no", "stats.json");
        var r = AppProcess.Run(["--headless", "--frames", "3", "--data-dir", dir, "--stats", missing]);
        Assert.Equal(2, r.ExitCode);
        Assert.Equal($"PitMerge: --stats: the folder '{Path.GetDirectoryName(missing)}' does not exist", r.Stderr.Trim());
        // The refusal has to come before any side effect: the folder is not made on the user's
        // behalf and no preference store is opened.
        Assert.False(Directory.Exists(Path.Combine(dir, "no")));
        Assert.False(File.Exists(Path.Combine(dir, "prefs.db")));

        // The popup's name is accepted here and only the id after the colon is wrong, so the
        // message must speak of the id. StartsWith leaves the rest of the suggested ids open.
        r = AppProcess.Run(["--headless", "--frames", "3", "--data-dir", dir, "--view-popup", "TutorialPopup:tuto_99"]);
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("PitMerge: --view-popup: 'tuto_99' is not a tutorial id (try tuto_1,", r.Stderr.Trim());
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [Fact]
    public void A_save_with_an_upgrade_level_of_1e40_and_400_entries_of_one_grand_prix_starts_plays_and_is_repaired()
    {
        using var temp = new TempFolder("pitmerge-window-");
        var dir = temp.Path;
        var inv = new PitMerge.Game.State.Records.InvenData { _level = 1, _gold = 100 };
        for (int i = 0; i < 8; i++) inv._slots.Add(null);
        for (int i = 0; i < 400; i++) inv._gps.Add(new PitMerge.Game.State.Records.GpData { _id = "gp_1", _car = new() { _id = "car_compact" } });
        inv._upgradeDatas.Add(new PitMerge.Game.State.Records.CarUpgradeData { _id = "stat_speed_gold", _level = 1e40 });
        // The damaged save must be on disk before the process starts, because the run picks it up
        // from its data folder.
        SavedGame.Write(dir, PitMerge.Game.Core.Persistence.SaveMgr.kInventory, inv);

        var r = AppProcess.Run(["--headless", "--frames", "300", "--data-dir", dir], timeoutSeconds: 60);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr);
        // All repairs must be reported together on one line. Of the 400 entries with the id gp_1
        // one is kept, hence x399.
        var told = r.Stderr.Split('\n').Where(l => l.Contains("brought into range")).ToList();
        Assert.Single(told);
        Assert.Contains("repeated grand-prix entries dropped x399", told[0]);
        // Loading the save again after the exit shows that the repair was written back, not just
        // applied in memory.
        var saved = SavedGame.Load(dir).Inventory!;
        Assert.Single(saved._gps);
        // The limit is read from the table next to the tests, so a change of balance needs no
        // change here; the level of 1e40 must come down to exactly that maxLv.
        var table = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Json", "car-upgrade.json")));
        double maxLv = table.RootElement.GetProperty("car-upgrade").GetProperty("stat_speed_gold").GetProperty("maxLv").GetDouble();
        Assert.Equal(maxLv, saved._upgradeDatas.Single(u => u._id == "stat_speed_gold")._level);
    }

    [Fact]
    public void HeadlessRunStopsAfterItsFramesAndWritesStats()
    {
        using var temp = new TempFolder("pitmerge-window-");
        var dir = temp.Path;
        var r = AppProcess.Run(["--headless", "--frames", "120", "--data-dir", dir, "--stats", Path.Combine(dir, "stats.json")]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var stats = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "stats.json"))).RootElement;
        Assert.Equal(120, stats.GetProperty("frames").GetInt64());
        Assert.True(File.Exists(Path.Combine(dir, "prefs.db")));
    }

    [Fact]
    public void ThePlayerBotWritesItsCurveAndPlotAndLeavesThePlayersSaveAlone()
    {
        using var temp = new TempFolder("pitmerge-autoplay-");
        var dir = temp.Path;
        // The folder "out" does not exist yet, so the run has to create it, unlike the folder of
        // --stats, which must already be there.
        var csv = Path.Combine(dir, "out", "curve.csv");
        // One sitting of about a minute and a half.
        var r = AppProcess.Run(["--data-dir", dir, "--autoplay", csv, "--autoplay-days", "0.01", "--autoplay-away", "0.999", "--autoplay-sessions", "1"]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.StartsWith("play_min,", File.ReadAllLines(csv)[0]);
        Assert.True(new FileInfo(Path.ChangeExtension(csv, ".png")).Length > 1000);
        Assert.Contains("first merge:", r.Stdout);
        // The bot keeps its own store in the "autoplay" subfolder; a prefs.db directly in the data
        // folder would mean it had played on the player's save.
        Assert.False(File.Exists(Path.Combine(dir, "prefs.db")));
        Assert.True(File.Exists(Path.Combine(dir, "autoplay", "prefs.db")));
    }

    [Fact]
    public void TheLayoutFileNamesTheGarageControlsInsideTheWindowAndMarksTheExit()
    {
        using var temp = new TempFolder("pitmerge-window-");
        var dir = temp.Path;
        var path = Path.Combine(dir, "layout.json");
        var r = AppProcess.Run(["--headless", "--frames", "120", "--data-dir", dir, "--layout", path]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var l = Layout.TryRead(path) ?? throw new Xunit.Sdk.XunitException("no layout written");
        Assert.True(l.Exited);
        Assert.Equal((540, 960), (l.WindowWidth, l.WindowHeight));
        Assert.Equal(16, l.Widgets.Count(w => w.Has("MergeListUi")));
        Assert.All(l.Widgets.Where(w => w.Has("UIButton") || w.Has("MergeListUi")), w => Assert.True(w.Rect.Inside(540, 960), $"{w} is off screen"));
        // The first tutorial lies over the garage: the layout says which controls it covers.
        Assert.Contains(l.Dialogs, d => d.Type == "TutorialDescPopup" && d.Rect is { W: > 0, H: > 0 });
        // Hit tells whether a tap reaches the control: the popup's own button takes it, while the
        // shop button beneath the popup does not.
        Assert.True(l.Get("TutorialDescPopup/Frame/Body/OkBt").Hit);
        Assert.False(l.Get("LobbyUi/Menu/ShopBt").Hit);
    }

    [SkippableFact]
    public void TheGameOpensItsWindowAndExportsTheGarage()
    {
        WindowTools.SkipUnlessPresent();
        using var display = VirtualDisplay.Start();
        using var temp = new TempFolder("pitmerge-window-");
        var dir = temp.Path;
        var shot = Path.Combine(dir, "shot.png");
        // Disposal runs in reverse order, so the game is closed before its folder is deleted and
        // its display stopped.
        using var game = GameWindow.Start(display, dir, "--frames", "90", "--screenshot", shot);
        Assert.Equal(0, game.WaitForExit(120));
        var png = PngImage.Read(shot);
        Assert.Equal(DesktopWindowTests.FirstWindow, (png.Width, png.Height));
        // A blank or barely drawn window fails here: at least three colours are needed, and none
        // may fill 90 % of the picture.
        Assert.True(png.DistinctColours() >= 3 && png.LargestColourShare() < 0.9, "the screenshot is nearly one colour");
        // The picture is the garage the game laid out: its buy button is drawn where the layout says.
        var buy = game.Current!.Get(Lobby.BuyPart).Rect;
        Assert.True(Picture.FromPng(shot).DistinctColours(buy.Inset(8)) > 12, $"nothing is drawn where the buy button should be {buy}");
    }
}
