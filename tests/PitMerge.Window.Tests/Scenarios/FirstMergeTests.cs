/*
 * Plays the tutorial in a real window from an empty data folder: buy two parts, drag one onto the
 * other, close the last text. Each step is checked twice, by the layout the game reports and by a
 * change in the tutorial text's area of the screen. After the game has closed, the save is loaded
 * to confirm that the merge was stored.
 */
namespace PitMerge.Window.Tests;

/// <summary>A new player's first minute: the tutorial leads from the first purchase to the first merge.</summary>
public sealed class FirstMergeTests
{
    [SkippableFact]
    public void AFreshInstallIsLedThroughBuyingTwiceAndMerging()
    {
        WindowTools.SkipUnlessPresent();
        using var display = VirtualDisplay.Start();
        using var folder = new TempFolder("pitmerge-e2e-");
        var data = folder.Path;
        using (var game = GameWindow.Start(display, data))
        {
            var l = game.WaitForDialog("TutorialDescPopup", 60);
            // The text's area is read once and reused for each later step.
            var step = Lobby.TutorialText(l);

            // The reference picture is renewed before every action, so each wait sees only the
            // change of its own step.
            var shown = game.Capture();
            game.TapUntil(Lobby.BuyPart, l => l.Find(Lobby.SlotItem(0)) != null, "the bought part in the first slot");
            Lobby.WaitForChange(game, shown, step, "the tutorial's second step");
            Assert.True(Lobby.HoldsPart(game.Capture(), game.Current!, 0), "the first slot shows no part");

            shown = game.Capture();
            l = game.TapUntil(Lobby.BuyPart, l => l.Find(Lobby.SlotItem(1)) != null, "the second part in the second slot");
            Lobby.WaitForChange(game, shown, step, "the tutorial's third step");

            shown = game.Capture();
            // Positions come from the layout after the second purchase, when both slots were
            // filled. The second slot must empty while the first stays filled; a part that merely
            // vanished would not pass.
            game.Until(() => game.Drag(l.Get(Lobby.SlotItem(1)), l.Get(Lobby.Slot(0))),
                l => l.Find(Lobby.SlotItem(1)) == null && l.Find(Lobby.SlotItem(0)) != null, "the second slot emptied by the merge");
            Lobby.WaitForChange(game, shown, step, "the tutorial's fourth step");
            Assert.True(game.Current!.HasDialog("TutorialDescPopup"), "the tutorial closed before its last step was read");

            game.TapUntil(Lobby.TutorialOk, l => l.Dialogs.Count == 0, "the tutorial to close");
            Assert.Equal(0, game.Close());
        }

        var save = SavedGame.Load(data);
        var slots = save.SlotParts();
        // One part is left, in slot 0, and its level 2 shows that two parts became one.
        Assert.Equal([0], slots.Keys);
        Assert.Equal(2, PartTable.Level(slots[0]));
        Assert.Equal(1, save.Account!._totalMgCount);
        Assert.Contains("tuto_1", save.Etc!._playedTutorialList!);
        Assert.True(save.RequireInventory()._gold < 100, "two parts were bought, yet the gold did not fall");
    }
}
