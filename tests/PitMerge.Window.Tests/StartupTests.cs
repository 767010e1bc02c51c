namespace PitMerge.Window.Tests;

public class StartupTests
{
    [Fact]
    public void WithoutADisplayTheGameSaysWhatToDoAndExitsWithOne()
    {
        var r = AppProcess.Run(["--frames", "5", "--data-dir", AppProcess.TempDir()],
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
        var dir = AppProcess.TempDir();
        var r = AppProcess.Run(["--headless", "--frames", "120", "--data-dir", dir, "--stats", Path.Combine(dir, "stats.json")]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var stats = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "stats.json"))).RootElement;
        Assert.Equal(120, stats.GetProperty("frames").GetInt64());
        Assert.True(File.Exists(Path.Combine(dir, "prefs.db")));
    }

    [Fact]
    public void ThePlayerBotWritesItsCurveAndPlotAndLeavesThePlayersSaveAlone()
    {
        var dir = AppProcess.TempDir();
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
    public void TheWindowShowsAPictureAndExportsIt()
    {
        if (!AppProcess.HasXvfb) return; // CI installs xvfb; a bare machine cannot open a window
        var dir = AppProcess.TempDir();
        var shot = Path.Combine(dir, "shot.png");
        var r = AppProcess.Run(["--placeholder", "--frames", "30", "--screenshot", shot, "--data-dir", dir], underXvfb: true);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var png = PngImage.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours() >= 3 && png.LargestColourShare() < 0.9, "the screenshot is nearly one colour");
    }
}
