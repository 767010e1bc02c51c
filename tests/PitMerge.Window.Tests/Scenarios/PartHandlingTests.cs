using PitMerge.Game.Core;
using PitMerge.Game.State.Records;

namespace PitMerge.Window.Tests;

/// <summary>The garage's hands-on loop: buy, merge by drag, fit by tap and by drag onto the car, discard.</summary>
public sealed class PartHandlingTests
{
    [SkippableFact]
    public void PartsAreBoughtMergedFittedAndDiscardedByHand()
    {
        WindowTools.SkipUnlessPresent();
        using var display = VirtualDisplay.Start();
        using var start = Saves.AfterFirstVisit(display);
        var data = start.Path;
        var fittedBefore = SavedGame.Load(data).Fitted();

        using (var game = GameWindow.Start(display, data))
        {
            game.WaitForLobby();
            for (int i = 0; i < 3; i++)
            {
                int slot = i;
                game.TapUntil(Lobby.BuyPart, l => l.Find(Lobby.SlotItem(slot)) != null, $"bought part {slot + 1} in slot {slot}");
            }
            var l = game.Settle();
            var slots = game.WaitForStill("the bought parts", [.. Enumerable.Range(0, 4).Select(i => l.Get(Lobby.Slot(i)).Rect)]);
            Assert.All([0, 1, 2], i => Assert.True(Lobby.HoldsPart(slots, l, i), $"slot {i} shows no part"));
            Assert.False(Lobby.HoldsPart(slots, l, 3), "an empty slot looks as if it held a part");

            // Merge: the second part dragged onto the first.
            l = game.Until(() => game.Drag(l.Get(Lobby.SlotItem(1)), l.Get(Lobby.Slot(0))),
                l => l.Find(Lobby.SlotItem(1)) == null, "the merged part's slot to empty");
            Lobby.DismissLevelUp(game);

            // Fit by tap: the third part (a motor) goes onto the car.
            var car = game.Capture();
            var motor = l.Get(Lobby.Equip((int)PartType.Motor)).Rect;
            game.Until(() => game.Tap(l.Get(Lobby.SlotItem(2))), l => l.Find(Lobby.EquipLevel((int)PartType.Motor)) != null, "the motor on the car");
            Lobby.WaitForChange(game, car, motor.Inset(6), "the motor to show on the car");

            // Fit by drag: the merged part (a battery) dragged onto the car's battery position.
            l = game.Settle();
            car = game.Capture();
            var battery = l.Get(Lobby.Equip((int)PartType.Battery));
            game.Until(() => game.Drag(l.Get(Lobby.SlotItem(0)), battery), l => l.Find(Lobby.EquipLevel((int)PartType.Battery)) != null, "the battery on the car");
            Lobby.WaitForChange(game, car, battery.Rect.Inset(6), "the battery to show on the car");

            // Discard: a new part dragged onto the trash.
            l = game.Settle();
            var filled = Filled(l);
            l = game.TapUntil(Lobby.BuyPart, l => Filled(l).Count == filled.Count + 1, "a bought part");
            int bought = Filled(l).Except(filled).Single();
            game.Until(() => game.Drag(l.Get(Lobby.SlotItem(bought)), l.Get(Lobby.Trash)),
                l => l.Find(Lobby.SlotItem(bought)) == null, "the discarded part's slot to empty");
            Lobby.DismissLevelUp(game);
            Assert.Equal(0, game.Close());
        }

        var save = SavedGame.Load(data);
        var fitted = save.Fitted();
        Assert.Equal("part_01", fitted[PartType.Motor]);
        Assert.Equal("part_02", fitted[PartType.Battery]);
        // What the car wore before came back into the slots; nothing else is left there.
        var expected = new[] { PartType.Motor, PartType.Battery }.Where(fittedBefore.ContainsKey).Select(t => fittedBefore[t]).Order();
        Assert.Equal(expected, save.SlotParts().Values.Order());
        Assert.Equal(1, save.Account!._totalMgCount);
    }

    static List<int> Filled(Layout l) => Enumerable.Range(0, 16).Where(i => l.Find(Lobby.SlotItem(i)) != null).ToList();
}
