namespace PitMerge.Window.Tests;

/// <summary>
/// What the window leaves undrawn because nobody would see it or nothing in it changed (the world
/// under the garage floor, the UI's kept picture): the frame's pixels are those of the same frame
/// drawn plainly, exactly.
/// </summary>
public sealed class DrawingShortCutTests
{
    /// <summary>
    /// The garage floor hides the lower half of the track view, which is then not drawn, at every
    /// window shape (the view keeps the screen's shape inside bars), and the UI's picture is drawn
    /// again only where something moved (the tutorial's floating label); the screenshot equals the
    /// plain drawing of the same frame, with 4x anti-aliasing (high) and without.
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
        Assert.InRange(counters["ui.redrawnPixels"], 0, width * height / 4.0);
        var (a, b) = (Picture.FromPng(shot), Picture.FromPng(plain));
        Assert.Equal((width, height), (a.Width, a.Height));
        Assert.Equal(0, Differing(a, b));
    }

    /// <summary>
    /// A player buys two parts and drags one onto the other (the merge's effects play, the tutorial
    /// moves on, the pointer stays over a slot): each change redraws its part of the UI's picture,
    /// and the last frame, laid from the picture, equals its plain drawing.
    /// </summary>
    [SkippableTheory]
    [InlineData("medium")]
    [InlineData("high")]
    public void AfterBuyingAndADragTheGarageStillEqualsItsPlainDrawing(string graphics)
    {
        WindowTools.SkipUnlessPresent();
        using var display = VirtualDisplay.Start();
        using var temp = new TempFolder("pitmerge-shortcut-");
        string shot = Path.Combine(temp.Path, "shot.png"), plain = Path.Combine(temp.Path, "plain.png");
        using var game = GameWindow.Start(display, temp.Path,
            "--frames", "1800", "--graphics", graphics, "--screenshot", shot, "--plain-screenshot", plain);
        game.WaitForDialog("TutorialDescPopup", 60);
        game.TapUntil(Lobby.BuyPart, l => l.Find(Lobby.SlotItem(0)) != null, "the bought part in the first slot");
        var l = game.TapUntil(Lobby.BuyPart, l => l.Find(Lobby.SlotItem(1)) != null, "the second part in the second slot");
        game.Until(() => game.Drag(l.Get(Lobby.SlotItem(1)), l.Get(Lobby.Slot(0))),
            l => l.Find(Lobby.SlotItem(1)) == null && l.Find(Lobby.SlotItem(0)) != null, "the second slot emptied by the merge");
        Assert.Equal(0, game.WaitForExit(180));

        var counters = game.Counters();
        Assert.True(counters.GetValueOrDefault("ui.framesRedrawn") > 0, "the UI's picture was never drawn");
        Assert.Equal(0, Differing(Picture.FromPng(shot), Picture.FromPng(plain)));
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
