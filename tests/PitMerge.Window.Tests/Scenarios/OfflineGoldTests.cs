/*
 * Moves the saved away-time stamp back two hours, starts the game, collects the offered gold and
 * checks the amount from the saves. A second start on the same folder must then offer nothing.
 * Cars earn lap gold while the garage is open, so each session's counter is taken out of the
 * comparison.
 */
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State.Records;

namespace PitMerge.Window.Tests;

/// <summary>Coming back after a long time away pays the offline gold, once.</summary>
public sealed class OfflineGoldTests
{
    const double AwaySeconds = 2 * 3600;

    [SkippableFact]
    public void TimeAwayOffersOfflineGoldOnceAndTheNextStartDoesNot()
    {
        WindowTools.SkipUnlessPresent();
        using var display = VirtualDisplay.Start();
        using var start = Saves.AfterFirstVisit(display);
        var data = start.Path;
        // The edit is made while no game has the folder open, and the gold is read afterwards as
        // the baseline.
        Saves.Edit<AccountData>(data, SaveMgr.kAccountData, a => a._afkTime = DateTime.Now.AddSeconds(-AwaySeconds));
        double goldBefore = SavedGame.Load(data).RequireInventory()._gold;

        double lapGold;
        using (var game = GameWindow.Start(display, data))
        {
            var garage = game.WaitForLobby();
            var l = game.WaitForDialog("AfkMoneyPopup", 60);
            var shown = game.Capture();
            Assert.True(shown.DistinctColours(l.Dialogs.Single(d => d.Type == "AfkMoneyPopup").Rect!.Value) > 20, "the offline-gold dialog draws nothing");
            game.TapDialogButton("AfkMoneyPopup", "CloseBt", l => !l.HasDialog("AfkMoneyPopup"), "the offline gold to be collected");
            // A second offer in the same session would be a second payment.
            l = game.Settle(3);
            Assert.False(l.HasDialog("AfkMoneyPopup"), "the offline gold was offered twice");
            Assert.Equal(0, game.Close());
            // Read once the game has closed; a session without a finished lap counts as 0.
            lapGold = game.Counters().GetValueOrDefault("race.goalGold");
        }
        // Without the offline upgrade the pay is a gold a second; the seconds since the stamp include the start-up.
        double paid = SavedGame.Load(data).RequireInventory()._gold - goldBefore - lapGold;
        // Allows 7200 to 7320 gold, the extra 120 being for start-up. A double payment would come
        // to about 14400 and fail.
        Assert.InRange(paid, AwaySeconds, AwaySeconds + 120);

        double goldAfter = SavedGame.Load(data).RequireInventory()._gold;
        using (var game = GameWindow.Start(display, data))
        {
            game.WaitForLobby();
            var l = game.Settle(4);
            Assert.False(l.HasDialog("AfkMoneyPopup"), "a restart right after collecting offered the offline gold again");
            Assert.Equal(0, game.Close());
            lapGold = game.Counters().GetValueOrDefault("race.goalGold");
        }
        // After the second session only lap gold may have been added, compared to three decimals.
        Assert.Equal(goldAfter + lapGold, SavedGame.Load(data).RequireInventory()._gold, 3);
    }
}
