namespace PitMerge.Window.Tests;

/// <summary>The garage's widgets by path, and the picture checks the scenarios share.</summary>
static class Lobby
{
    public const string BuyPart = "LobbyUi/Actions/BuyPartBt";
    public const string Racing = "LobbyUi/Actions/RacingBt";
    public const string SpeedTimer = "LobbyUi/Offers/SpeedBt/Label";
    public const string Trash = "LobbyUi/Actions/Trash";
    public const string TrashLabel = "LobbyUi/Actions/Trash/Label";
    public const string BuyPartTitle = "LobbyUi/Actions/BuyPartBt/Title";
    public const string Gold = "LobbyUi/TopBar/Gold";
    public const string Level = "LobbyUi/TopBar/LevelIcon/Level";
    public const string TutorialOk = "TutorialDescPopup/Frame/Body/OkBt";
    public static string Slot(int i) => $"LobbyUi/Grid/Slot_{i}";
    public static string SlotItem(int i) => $"LobbyUi/Grid/Slot_{i}/Item";
    public static string Equip(int i) => $"LobbyUi/CarPanel/Equip_{i}";
    /// <summary>The level badge of a fitted part: on screen exactly while the car wears a part there.</summary>
    public static string EquipLevel(int i) => $"LobbyUi/CarPanel/Equip_{i}/Item/LvBg/Lv";

    /// <summary>The region of the tutorial's instruction text.</summary>
    public static Rect TutorialText(Layout l) => l.Get("TutorialDescPopup/Frame/Body/Desc").Rect;

    /// <summary>
    /// Waits until the region differs clearly from the earlier picture (a text was replaced, a dialog
    /// drawn) and then, unless <paramref name="still"/> is false (a label over the moving track),
    /// until it holds still: a change is seen on its way, and what comes next judges where it ends.
    /// </summary>
    public static void WaitForChange(GameWindow game, Picture before, Rect region, string what, double seconds = 10, bool still = true)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        double share = 0;
        while (DateTime.UtcNow < until)
        {
            share = game.Capture().ChangedShare(before, region);
            if (share > 0.02)
            {
                if (still) game.WaitForStill(what, region);
                return;
            }
            Thread.Sleep(100);
        }
        throw new Xunit.Sdk.XunitException($"waited {seconds} s for {what}: the region {region} stayed as it was ({share:P1} changed)");
    }

    /// <summary>Closes the level-up dialog, if a merge raised the level and opened it.</summary>
    public static void DismissLevelUp(GameWindow game)
    {
        var l = game.Settle();
        if (!l.HasDialog("LvUpMoneyPopup")) return;
        game.TapDialogButton("LvUpMoneyPopup", "CloseBt", l => l.Dialogs.Count == 0, "the level-up dialog to close");
    }

    /// <summary>A slot shows a part: its middle holds a drawn icon, not the plain slot colour.</summary>
    public static bool HoldsPart(Picture screen, Layout l, int slot)
        => screen.DistinctColours(l.Get(Slot(slot)).Rect.Inset(12)) > 12;
}
