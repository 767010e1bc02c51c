namespace PitMerge.Window.Tests;

/// <summary>A grand prix as it is played: from the garage's race button through the countdown to the result and back.</summary>
public sealed class RaceTests
{
    [SkippableFact]
    public void TheRaceButtonLeadsThroughTheRaceToItsResultAndBackToTheGarage()
    {
        WindowTools.SkipUnlessPresent();
        using var display = VirtualDisplay.Start();
        using var start = Saves.AfterFirstVisit(display);
        var data = start.Path;
        var before = SavedGame.Load(data).RequireInventory();

        Dictionary<string, double> counters;
        using (var game = GameWindow.Start(display, data))
        {
            game.WaitForLobby();
            // The race button shows once the garage has been open a minute.
            var racing = game.WaitFor(l => l.Find(Lobby.Racing) is { Hit: true }, "the race button", 100).Get(Lobby.Racing);
            var race = game.Until(() => game.Tap(racing), l => l.Under(Stage.Page).Any() && l.Find(Lobby.BuyPart) == null, "the race screen", seconds: 10);
            var released = game.Capture();
            var laps = race.Get(Stage.Laps).Rect;
            // The countdown releases the cars and the lap label moves on as they go round.
            Lobby.WaitForChange(game, released, laps, "the first lap to be counted", 90, still: false);
            game.WaitForDialog("RankResultPopup", 240);
            game.TapDialogButton("RankResultPopup", "CloseBt", l => !l.HasDialog("RankResultPopup"), "the result to close");
            game.WaitFor(l => l.Find(Lobby.BuyPart) is { Hit: true } && l.Dialogs.Count == 0, "the garage again", 60);
            Assert.Equal(0, game.Close());
            counters = game.Counters();
        }

        Assert.Equal(1, counters.GetValueOrDefault("race.wins") + counters.GetValueOrDefault("race.losses"));
        var after = SavedGame.Load(data).RequireInventory();
        if (counters.GetValueOrDefault("race.wins") == 1)
            Assert.True(after._gps.Count == before._gps.Count + 1, "a won grand prix unlocked no next one");
        else
            Assert.True(after._gold > before._gold, "a lost race paid no consolation");
    }
}
