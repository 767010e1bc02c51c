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
    [InlineData("--view-popup")]
    [InlineData("--view-popup", "NoSuchPopup")]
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
    public void TheWindowShowsAPictureAndExportsIt()
    {
        if (!AppProcess.HasXvfb) return; // CI installs xvfb; a bare machine cannot open a window
        using var temp = new TempFolder("pitmerge-window-");
        var dir = temp.Path;
        var shot = Path.Combine(dir, "shot.png");
        var r = AppProcess.Run(["--placeholder", "--frames", "30", "--screenshot", shot, "--data-dir", dir], underXvfb: true);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var png = PngImage.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours() >= 3 && png.LargestColourShare() < 0.9, "the screenshot is nearly one colour");
    }
}
