/*
 * Resizes a running garage to a wide and a narrow shape and checks it from two sides: the
 * rectangles and hit flags the layout reports, and the pixels captured from the window. A purchase
 * and the shop dialog then show that taps still land at the new size.
 */
namespace PitMerge.Window.Tests;

/// <summary>The window can be resized: the garage fits inside it and every control still answers.</summary>
public sealed class ResizeTests
{
    [SkippableTheory]
    [InlineData(900, 640)]  // landscape: bars at the sides
    [InlineData(400, 900)]  // narrower than the phone shape: bars above and below
    public void AResizedWindowKeepsEveryGarageControlOnScreenAndTappable(int width, int height)
    {
        WindowTools.SkipUnlessPresent();
        using var display = VirtualDisplay.Start();
        using var start = Saves.AfterFirstVisit(display);
        var data = start.Path;
        using var game = GameWindow.Start(display, data);
        game.WaitForLobby();
        game.Resize(width, height);
        // The layout has to report the new size before any rectangle is read; older rectangles
        // would be tested against bounds they were not laid out for.
        var l = game.WaitFor(l => l.WindowWidth == width && l.WindowHeight == height, $"the layout of a {width} x {height} window");
        l = game.Settle(1);

        var controls = l.Widgets.Where(w => w.Path.Contains("/LobbyUi/") && (w.Has("UIButton") || w.Has("MergeListUi") || w.Has("EquipUi") || w.Has("TrashcanUi"))).ToList();
        // Without a minimum count, an empty list would pass the loop below unchecked.
        Assert.True(controls.Count >= 20, $"only {controls.Count} garage controls on screen");
        foreach (var w in controls)
        {
            Assert.True(w.Rect.Inside(width, height), $"{w} lies outside the {width} x {height} window");
            Assert.True(w.Hit, $"{w} is covered: a tap on it would not reach it");
        }
        var shot = game.WaitForStill("the resized garage", l.Get(Lobby.BuyPart).Rect, l.Get(Lobby.Slot(0)).Rect);
        Assert.Equal((width, height), (shot.Width, shot.Height));
        // Ties the picture to the layout: the first slot must look empty and the buy button must
        // show more than 12 colours, which a blank area cannot. The inset leaves the button's
        // outer 6 pixels out.
        Assert.True(Lobby.HoldsPart(shot, l, 0) == false && shot.DistinctColours(l.Get(Lobby.BuyPart).Rect.Inset(6)) > 12, "the garage is not drawn where its layout says");

        // Tapping still works at the new size: a purchase and a dialog.
        game.TapUntil(Lobby.BuyPart, l => l.Find(Lobby.SlotItem(0)) != null, "a purchase in the resized window");
        game.TapUntil("LobbyUi/Menu/ShopBt", l => l.HasDialog("ShopPopup"), "the shop in the resized window");
        // Single also fails the test if a second dialog is open over the garage.
        var frame = game.Current!.Dialogs.Single().Rect!.Value;
        Assert.True(frame.Inside(width, height), $"the shop {frame} does not fit the {width} x {height} window");
        Assert.Equal(0, game.Close());
    }
}
