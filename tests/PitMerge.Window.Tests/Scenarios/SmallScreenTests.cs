namespace PitMerge.Window.Tests;

/// <summary>On the common small screens the first window fits: the whole garage is on the screen, nothing below its edge.</summary>
public sealed class SmallScreenTests
{
    [SkippableTheory]
    [InlineData(1024, 768)]
    [InlineData(1366, 768)]
    public void TheFirstWindowOnASmallScreenShowsEveryControlInsideTheScreen(int screenW, int screenH)
    {
        WindowTools.SkipUnlessPresent();
        using var display = VirtualDisplay.Start(screenW, screenH);
        using var temp = new TempFolder("pitmerge-small-");
        using var game = GameWindow.Start(display, temp.Path);
        var l = game.WaitFor(l => l.Find(Lobby.BuyPart) != null, "the garage");
        l = game.Settle(1);
        var (x, y, w, h) = game.ScreenRect();
        Assert.Equal((l.WindowWidth, l.WindowHeight), (w, h));
        // Portrait, at most 90 % of the screen's height, on the screen with room above and below.
        Assert.True(h <= screenH * 0.9 + 1 && w < h, $"a {w} x {h} window on a {screenW} x {screenH} screen");
        Assert.True(x >= 0 && y > 0 && x + w <= screenW && y + h < screenH, $"the window at {x},{y} ({w} x {h}) leaves the {screenW} x {screenH} screen");

        var controls = l.Widgets.Where(c => c.Path.Contains("/LobbyUi/") && (c.Has("UIButton") || c.Has("MergeListUi") || c.Has("EquipUi") || c.Has("TrashcanUi"))).ToList();
        Assert.True(controls.Count >= 20, $"only {controls.Count} garage controls laid out");
        foreach (var c in controls) Assert.True(c.Rect.Inside(w, h), $"{c} lies outside the {w} x {h} window");
        // The advertisement strip at the foot is inside too.
        Assert.All(l.Widgets.Where(c => c.Path.Contains("AdBanner")), c => Assert.True(c.Rect.Inside(w, h), $"{c} lies outside the window"));
        Assert.Equal(0, game.Close());
    }
}
