namespace PitMerge.Window.Tests;

/// <summary>
/// What the window leaves undrawn because nobody would see it: the frame's pixels are those of the
/// same frame drawn plainly, exactly.
/// </summary>
public sealed class DrawingShortCutTests
{
    /// <summary>
    /// The garage floor hides the lower half of the track view, which is then not drawn, at every
    /// window shape (the view keeps the screen's shape inside bars); the screenshot equals the plain
    /// drawing of the same frame, with 4x anti-aliasing (high) and without.
    /// </summary>
    [SkippableTheory]
    [InlineData(540, 960, "high")]
    [InlineData(540, 960, "low")]
    [InlineData(900, 960, "medium")]
    [InlineData(540, 1200, "medium")]
    public void TheGarageFrameEqualsItsPlainDrawing(int width, int height, string graphics)
    {
        WindowTools.SkipUnlessPresent();
        using var display = VirtualDisplay.Start();
        using var temp = new TempFolder("pitmerge-shortcut-");
        string shot = Path.Combine(temp.Path, "shot.png"), plain = Path.Combine(temp.Path, "plain.png");
        using var game = GameWindow.Start(display, temp.Path, (width, height),
            "--frames", "100", "--graphics", graphics, "--screenshot", shot, "--plain-screenshot", plain);
        Assert.Equal(0, game.WaitForExit(120));

        double rowsLeftOut = game.Counters()["render.worldRowsLeftOut"];
        Assert.InRange(rowsLeftOut, height * 0.4, height * 0.7);
        var (a, b) = (Picture.FromPng(shot), Picture.FromPng(plain));
        Assert.Equal((width, height), (a.Width, a.Height));
        Assert.Equal(0, Differing(a, b));
    }

    static int Differing(Picture a, Picture b)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (a.Pixel(x, y) != b.Pixel(x, y)) n++;
        return n;
    }
}
