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

    [SkippableFact]
    public void InAWindowTheGroundAndTheTrackAreDrawn()
    {
        WindowTools.SkipUnlessPresent();
        using var display = VirtualDisplay.Start();
        using var dir = new TempFolder("pitmerge-viewer-");
        string shot = Path.Combine(dir.Path, "track.png");
        var run = AppProcess.Run(["--frames", "30", "--data-dir", dir.Path, "--view-track", "gp_1", "--screenshot", shot],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        Assert.True(run.ExitCode == 0, run.Stderr);
        var picture = Picture.FromPng(shot);
        // Seen from above, the lower quarter is grass and the middle holds the circuit: a mesh drawn
        // from the wrong buffers (or not at all) leaves the sky's colour there instead.
        var (r, g, b) = picture.Mean(new Rect(0, picture.Height * 3 / 4, picture.Width, picture.Height / 4));
        Assert.True(g > r + 20 && g > b + 20, $"the ground is not drawn (mean colour {r:0}, {g:0}, {b:0})");
        Assert.True(picture.DistinctColours(new Rect(0, picture.Height / 8, picture.Width, picture.Height / 3)) > 40, "the circuit is not drawn");
    }
}
