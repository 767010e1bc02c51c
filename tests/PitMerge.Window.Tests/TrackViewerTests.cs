namespace PitMerge.Window.Tests;

public class TrackViewerTests
{
    [Fact]
    public void TheViewerShowsAGrandPrixFromTheTablesAndNamesAWrongId()
    {
        using var dir = new TempFolder("pitmerge-viewer-");
        var good = AppProcess.Run(["--headless", "--frames", "10", "--data-dir", dir.Path, "--view-track", "gp_3"]);
        Assert.True(good.ExitCode == 0, good.Stderr);
        Assert.DoesNotContain("Track viewer:", File.ReadAllText(Path.Combine(dir.Path, "pitmerge.log"))); // every car of the grid found

        var wrong = AppProcess.Run(["--headless", "--frames", "10", "--data-dir", dir.Path, "--view-track", "gp_99"]);
        Assert.Equal(1, wrong.ExitCode);
        Assert.Contains("no grand prix 'gp_99' in the grand-prix table; known: gp_1, gp_2, gp_3", wrong.Stderr);
        Assert.DoesNotContain("   at ", wrong.Stderr);
    }
}
