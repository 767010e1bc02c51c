using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State.Records;

namespace PitMerge.Window.Tests;

/// <summary>The garage's buttons and the back key (Escape) over them.</summary>
public sealed class DialogTests
{
    /// <summary>
    /// Pairs a button's path in the layout with the dialog type it must open. A new garage button
    /// is covered by adding a pair here, provided the edited save lets it open.
    /// </summary>
    static readonly (string button, string dialog)[] GarageDialogs =
    [
        ("LobbyUi/Menu/ShopBt", "ShopPopup"),
        ("LobbyUi/Menu/QuestBt", "QuestPopup"),
        ("LobbyUi/Menu/UpgradeBt", "CarUpgradePopup"),
        ("LobbyUi/Offers/SpeedBt", "SpeedPopup"),
        ("LobbyUi/TopBar/OptionBt", "OptionLobbyPopup"),
        ("LobbyUi/InfoRow/InfoBt", "PlayerInfoPopup"),
        ("LobbyUi/CarPanel/BuyAllPartsBt", "ShopAllPartsPopup"),
    ];

    [SkippableFact]
    public void EveryGarageButtonOpensItsDialogAndEscapeClosesItWithoutAskingToQuit()
    {
        WindowTools.SkipUnlessPresent();
        using var display = VirtualDisplay.Start();
        using var start = Saves.AfterFirstVisit(display);
        var data = start.Path;
        // The all-parts shop opens from the second level on.
        Saves.Edit<InvenData>(data, SaveMgr.kInventory, inv => inv._level = 2);

        using var game = GameWindow.Start(display, data);
        game.WaitForLobby();
        foreach (var (button, dialog) in GarageDialogs)
        {
            // The last dialog's dimming has lifted from the garage the next one is compared with.
            var garage = game.WaitForStill("the garage", game.WaitForNoDialog().Get(Lobby.BuyPart).Rect);
            var l = game.TapUntil(button, l => l.HasDialog(dialog), $"{button} to open {dialog}");
            var frame = l.Dialogs.Single(d => d.Type == dialog).Rect ?? throw new Xunit.Sdk.XunitException($"{dialog} draws nothing");
            Lobby.WaitForChange(game, garage, frame, $"{dialog} to be drawn");

            game.Until(() => game.Key("Escape"), l => !l.HasDialog(dialog), $"Escape to close {dialog}");
            // The same key press must not also reach the garage, which would ask whether to quit.
            l = game.Settle(0.8);
            Assert.True(l.Dialogs.Count == 0, $"after Escape closed {dialog} the screen shows {l}");
        }
        Assert.Equal(0, game.Close());
    }

    [SkippableFact]
    public void EscapeInTheGarageAsksToQuitCancelGoesOnAndOkQuits()
    {
        WindowTools.SkipUnlessPresent();
        using var display = VirtualDisplay.Start();
        using var start = Saves.AfterFirstVisit(display);
        var data = start.Path;
        // A running speed buff: its countdown on the garage shows whether the game's clock runs.
        Saves.Edit<StoreData>(data, SaveMgr.kStore, s => s._speedDurationSec = 600);

        using var game = GameWindow.Start(display, data);
        var l = game.WaitForLobby();
        var timer = l.Get(Lobby.SpeedTimer).Rect;
        // The garage's fade-in from black has run out (the countdown itself moves once a second).
        var garage = game.WaitForStill("the garage's countdown", timer);
        l = game.Until(() => game.Key("Escape"), l => l.HasDialog("MsgPopup"), "the quit question");
        var question = l.Dialogs.Single().Rect!.Value;
        Lobby.WaitForChange(game, garage, question, "the quit question to be drawn");

        // Once the question is fully shown and the garage behind it dimmed, the clock stands still:
        // a countdown that ran on would have moved twice in the game's next 2.5 s.
        var asked = game.WaitForStill("the quit question over the dimmed garage", question, timer);
        game.Settle(2.5);
        Assert.True(game.Capture().ChangedShare(asked, timer) < 0.01, "the buff's countdown ran on while the quit question was up");

        game.TapDialogButton("MsgPopup", "CancelBt", l => l.Dialogs.Count == 0, "Cancel to close the question");
        Assert.False(game.HasExited, "Cancel ended the game");
        // The dimming lifts first; then the countdown itself has to move.
        var resumed = game.WaitForStill("the garage after Cancel", timer);
        Lobby.WaitForChange(game, resumed, timer, "the buff's countdown to go on after Cancel", 5, still: false);

        game.Until(() => game.Key("Escape"), l => l.HasDialog("MsgPopup"), "the quit question again");
        game.TapDialogButton("MsgPopup", "OkBt", l => l.Exited, "OK to end the game");
        Assert.Equal(0, game.WaitForExit(20));
        Assert.NotEqual(DateTime.MinValue, SavedGame.Load(data).Account!._afkTime);
    }
}
