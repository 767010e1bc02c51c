namespace PitMerge.Window.Tests;

/// <summary>Fullscreen on F11 and Alt+Enter, remembered between runs; Enter on the top dialog.</summary>
public sealed class DesktopWindowTests
{
    /// <summary>The first window on the 1280 x 1024 display: 90 % of its height, in the garage's 9:16.</summary>
    internal static readonly (int, int) FirstWindow = (518, 921);

    [SkippableFact]
    public void FullscreenTogglesKeepsTheGarageTappableAndIsRememberedAtTheNextStart()
    {
        WindowTools.SkipUnlessPresent();
        using var display = VirtualDisplay.Start(1280, 1024);
        using var start = Saves.AfterFirstVisit(display);
        var data = start.Path;

        using (var game = GameWindow.Start(display, data))
        {
            game.WaitForLobby();
            // One press each: the window counts every press, even one inside a slow frame, so a retry would switch back.
            game.Key("F11");
            game.WaitFor(l => l.WindowWidth == 1280 && l.WindowHeight == 1024, "F11 to fill the screen");
            Assert.Equal((1280, 1024), (game.Capture().Width, game.Capture().Height));
            // The letterboxed garage still answers taps where its layout says.
            game.TapUntil("LobbyUi/InfoRow/InfoBt", l => l.HasDialog("PlayerInfoPopup"), "the player info in fullscreen");
            // Alt+Enter is the window's: it leaves fullscreen and does not answer the dialog.
            game.Key("alt+Return");
            game.WaitFor(l => (l.WindowWidth, l.WindowHeight) == FirstWindow, "Alt+Enter back to the window");
            Assert.True(game.Settle(0.8).HasDialog("PlayerInfoPopup"), "Alt+Enter also pressed the dialog's OK");
            game.Until(() => game.Key("Return"), l => !l.HasDialog("PlayerInfoPopup"), "Enter to press the dialog's OK");

            game.Key("F11");
            game.WaitFor(l => l.WindowWidth == 1280, "F11 to fill the screen again");
            Assert.Equal(0, game.Close());
        }

        using (var game = GameWindow.Start(display, data))
        {
            var l = game.WaitForLobby();
            Assert.Equal((1280, 1024), (l.WindowWidth, l.WindowHeight));
            game.Key("F11");
            game.WaitFor(l => (l.WindowWidth, l.WindowHeight) == FirstWindow, "F11 back to the window it was");
            // Enter answers the quit question's OK: the game ends as after a click on it.
            game.Until(() => game.Key("Escape"), l => l.HasDialog("MsgPopup"), "the quit question");
            game.Until(() => game.Key("Return"), l => l.Exited, "Enter to answer the quit question with OK");
            Assert.Equal(0, game.WaitForExit(20));
        }
    }
}
