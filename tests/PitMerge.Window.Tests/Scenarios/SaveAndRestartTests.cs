/*
 * Plays one session that buys, merges and fits parts, closes the game, and starts it again on the
 * same data folder. The sessions are compared twice: on screen, by the position and pixels of the
 * widgets listed in Compared, and on disk, by the save loaded after each close. Level and parts
 * must be equal, while gold and the buff's timer may move within bounds, because the game runs on
 * during the second session.
 */
using PitMerge.Game.Core;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State.Records;

namespace PitMerge.Window.Tests;

/// <summary>Closing the window keeps the progress; the next start shows it as it was.</summary>
public sealed class SaveAndRestartTests
{
    /// <summary>The garage's slots, the car's part positions and the level: what the two sessions must show alike.</summary>
    static readonly string[] Compared = [.. Enumerable.Range(0, 16).Select(Lobby.Slot), .. Enumerable.Range(0, 4).Select(Lobby.Equip), Lobby.Level];

    [SkippableFact]
    public void ClosingTheWindowSavesAndARestartShowsTheSameGoldLevelPartsAndTimers()
    {
        WindowTools.SkipUnlessPresent();
        using var display = VirtualDisplay.Start();
        using var start = Saves.AfterFirstVisit(display);
        var data = start.Path;
        Saves.Edit<StoreData>(data, SaveMgr.kStore, s => s._speedDurationSec = 900);

        Picture lastSeen;
        Layout lastLayout;
        using (var game = GameWindow.Start(display, data))
        {
            game.WaitForLobby();
            for (int i = 0; i < 3; i++)
            {
                // The lambda captures this copy, as a for loop has one i shared by all its passes.
                int slot = i;
                game.TapUntil(Lobby.BuyPart, l => l.Find(Lobby.SlotItem(slot)) != null, $"bought part {slot + 1}");
            }
            var l = game.Settle();
            // The layout is taken again from the result, so the tap on the third part below uses
            // its place after the merge.
            l = game.Until(() => game.Drag(l.Get(Lobby.SlotItem(1)), l.Get(Lobby.Slot(0))), l => l.Find(Lobby.SlotItem(1)) == null, "a merge");
            Lobby.DismissLevelUp(game);
            game.Until(() => game.Tap(l.Get(Lobby.SlotItem(2))), l => l.Find(Lobby.EquipLevel((int)PartType.Motor)) != null, "the motor on the car");
            // The merge's sparkle has faded from the picture to compare with.
            lastLayout = game.Settle();
            lastSeen = game.WaitForStill("the garage after the merge", [.. Compared.Select(p => lastLayout.Get(p).Rect)]);
            Assert.Equal(0, game.Close());
        }
        var first = SavedGame.Load(data);
        // Strictly below 900 proves that the countdown ran and was saved; above 800 allows for a
        // session of under 100 s of buff time.
        Assert.True(first.Store!._speedDurationSec is > 800 and < 900, $"the buff's timer was saved as {first.Store._speedDurationSec} s");

        double secondSession;
        using (var game = GameWindow.Start(display, data))
        {
            var started = DateTime.UtcNow;
            game.WaitForLobby();
            var l = game.Settle();
            var seen = game.WaitForStill("the restarted garage", [.. Compared.Select(p => l.Get(p).Rect)]);
            foreach (var path in Compared)
            {
                var r = l.Get(path).Rect;
                // Position is checked before pixels, since the next line reads this one rectangle
                // in both pictures.
                Assert.True(r == lastLayout.Get(path).Rect, $"{path} moved between the two sessions");
                Assert.True(seen.ChangedShare(lastSeen, r) < 0.05, $"{path} looks different after the restart");
            }
            Assert.Equal(0, game.Close());
            // Taken after Close has returned, so the time spent closing counts towards the limit
            // on the timer below.
            secondSession = (DateTime.UtcNow - started).TotalSeconds;
        }
        var second = SavedGame.Load(data);
        Assert.Equal(first.RequireInventory()._level, second.RequireInventory()._level);
        Assert.Equal(first.SlotParts(), second.SlotParts());
        Assert.Equal(first.Fitted(), second.Fitted());
        // Gold only grows by the laps driven meanwhile; the timer only by the second session's time.
        Assert.InRange(second.RequireInventory()._gold, first.RequireInventory()._gold, first.RequireInventory()._gold + 1000);
        // The timer may not grow, nor lose more than the session's length plus a second. With 870
        // s saved first, 850 s saved second and a session of 25 s, the difference of 20 lies
        // within 0 to 26.
        Assert.InRange(first.Store._speedDurationSec - second.Store!._speedDurationSec, 0, secondSession + 1);
    }
}
