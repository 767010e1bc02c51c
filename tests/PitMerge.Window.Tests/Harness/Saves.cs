namespace PitMerge.Window.Tests;

/// <summary>Save folders the scenarios start from.</summary>
static class Saves
{
    /// <summary>
    /// A data folder holding the save of a player who opened the game once and closed it at the
    /// garage: the game's own starting records, the first tutorial already shown.
    /// </summary>
    public static TempFolder AfterFirstVisit(VirtualDisplay display)
    {
        var folder = new TempFolder("pitmerge-e2e-");
        using var game = GameWindow.Start(display, folder.Path);
        game.WaitForDialog("TutorialDescPopup", 60);
        Assert.Equal(0, game.Close());
        return folder;
    }

    /// <summary>Changes one record of a stored save, as if the player's earlier sessions had left it so.</summary>
    public static void Edit<T>(string data, string key, Action<T> change) where T : class
    {
        var save = SavedGame.Load(data);
        var record = (typeof(T).Name switch
        {
            nameof(PitMerge.Game.State.Records.InvenData) => save.Inventory as T,
            nameof(PitMerge.Game.State.Records.AccountData) => save.Account as T,
            nameof(PitMerge.Game.State.Records.StoreData) => save.Store as T,
            nameof(PitMerge.Game.State.Records.EtcData) => save.Etc as T,
            _ => null,
        }) ?? throw new Xunit.Sdk.XunitException($"the save holds no {typeof(T).Name}");
        change(record);
        SavedGame.Write(data, key, record);
    }
}
