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
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("xvfb-run", lines[0]);
        Assert.Contains("--headless", lines[0]);
    }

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
    public void AMistakeInTheOptionsPrintsUsageAndExitsWithTwo(params string[] args)
    {
        var r = AppProcess.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Usage: PitMerge", r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr); // no stack trace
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
        var csv = Path.Combine(dir, "out", "curve.csv");
        // One sitting of about a minute and a half.
        var r = AppProcess.Run(["--data-dir", dir, "--autoplay", csv, "--autoplay-days", "0.01", "--autoplay-away", "0.999", "--autoplay-sessions", "1"]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.StartsWith("play_min,", File.ReadAllLines(csv)[0]);
        Assert.True(new FileInfo(Path.ChangeExtension(csv, ".png")).Length > 1000);
        Assert.Contains("first merge:", r.Stdout);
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
        using var game = GameWindow.Start(display, dir, "--frames", "90", "--screenshot", shot);
        Assert.Equal(0, game.WaitForExit(120));
        var png = PngImage.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours() >= 3 && png.LargestColourShare() < 0.9, "the screenshot is nearly one colour");
        // The picture is the garage the game laid out: its buy button is drawn where the layout says.
        var buy = game.Current!.Get(Lobby.BuyPart).Rect;
        Assert.True(Picture.FromPng(shot).DistinctColours(buy.Inset(8)) > 12, $"nothing is drawn where the buy button should be {buy}");
    }
}
