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

        var counters = game.Counters();
        Assert.InRange(counters["render.worldRowsLeftOut"], height * 0.4, height * 0.7);
        // Without anti-aliasing the rows under the floor come from the copy while nothing there changes
        // (where the floor reaches the window's bottom: a taller window has a bar under it).
        bool floorToBottom = height * UIRootWidth <= width * UIRootHeight;
        if (graphics != "high" && floorToBottom) Assert.True(counters.GetValueOrDefault("ui.framesFromCopy") > 10, "the rows under the floor were never taken from the copy");
        var (a, b) = (Picture.FromPng(shot), Picture.FromPng(plain));
        Assert.Equal((width, height), (a.Width, a.Height));
        Assert.Equal(0, Differing(a, b));
    }

    /// <summary>
    /// A player skips the tutorial, buys a part (a new part in a slot) and leaves the pointer on the
    /// buy button (it grows while hovered): each change redraws the rows under the floor, and the
    /// last frame, drawn from the copy taken after them, equals its plain drawing.
    /// </summary>
    [SkippableFact]
    public void AfterABuyAndAHoverTheGarageStillEqualsItsPlainDrawing()
    {
        WindowTools.SkipUnlessPresent();
        using var display = VirtualDisplay.Start();
        using var temp = new TempFolder("pitmerge-shortcut-");
        string shot = Path.Combine(temp.Path, "shot.png"), plain = Path.Combine(temp.Path, "plain.png");
        using var game = GameWindow.Start(display, temp.Path,
            "--frames", "900", "--graphics", "medium", "--screenshot", shot, "--plain-screenshot", plain);
        game.WaitForLobby();
        game.Tap("TutorialDescPopup/Frame/Body/OkBt");
        game.WaitForNoDialog();
        game.Tap(Lobby.BuyPart); // the pointer stays on the button: it is hovered from now on
        Assert.Equal(0, game.WaitForExit(180));

        Assert.True(game.Counters().GetValueOrDefault("ui.coveredFromCopy") == 1, "the last frame was drawn in full: nothing was compared");
        Assert.Equal(0, Differing(Picture.FromPng(shot), Picture.FromPng(plain)));
    }

    const int UIRootWidth = 720, UIRootHeight = 1280;

    static int Differing(Picture a, Picture b)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (a.Pixel(x, y) != b.Pixel(x, y)) n++;
        return n;
    }
}
