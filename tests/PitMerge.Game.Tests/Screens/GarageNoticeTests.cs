/*
 * Checks that the garage tells the player about trouble with the save, and tells it only once.
 * Each test brings the trouble about before the garage opens, then looks among the open popups for
 * a message with the expected text. The first test plants unreadable records in the preference
 * store; the second makes a backup fail. The popup templates are registered before opening, since
 * the message cannot be built without them.
 */
using PitMerge.Testing;
using PitMerge.Game.Core;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Tests.Screens;

/// <summary>What the player must hear about the save (a record set aside, backups that fail) is said in the garage, once a run.</summary>
public sealed class GarageNoticeTests
{
    [Theory]
    [InlineData(SaveMgr.kInventory, "not a record", true)]
    [InlineData(SaveMgr.kStore, "AAAA", true)]
    [InlineData(SaveMgr.kEtc, null, false)]   // nothing stored: a new player, nothing to say
    public void The_garage_says_once_that_a_record_was_set_aside(string key, string? stored, bool told)
    {
        var prefs = new MemoryPreferenceStore();
        // A null leaves the key out altogether, which is not the same as a record that cannot be
        // read.
        if (stored != null) prefs.SetString(key, stored);
        using var f = new ScreenFixture(prefs);
        PopupTemplates.RegisterAll(f.Host.Templates);
        f.Open(GamePageType.Lobby);
        var notice = UiText.Capt("ui_save_set_aside");
        Assert.Contains(UiText.Capt("ui_settings") + " > " + UiText.Capt("ui_backups"), notice);   // where to go, in the player's language
        bool Shown() => PopupManager.Instance!.popupIdxTable.Values.Any(p => p is MsgPopup m && m.msgPopupData?._content == notice);
        Assert.Equal(told, Shown());
        // The first message is closed here, so a message found later can only be a new one.
        PopupManager.Instance!.ForceHidePopup();
        f.Frames(2);
        f.Ctrl.RefreshMainPanelUi(GamePageType.Lobby);   // the garage shows again: no second notice
        f.Frames(2);
        Assert.False(Shown());
    }

    [Fact]
    public void The_garage_says_once_that_a_backup_could_not_be_made()
    {
        using var temp = new TempFolder("pitmerge-notice-");
        // A plain file now holds the name the backup folder needs, so the folder cannot be made
        // and the backup fails.
        File.WriteAllText(Path.Combine(temp.Path, "backups"), "not a folder");
        using var file = new SqlitePreferenceStore(Path.Combine(temp.Path, "prefs.db"));
        var backups = StoreBackups.Beside(file.FilePath);
        // The failure comes before the garage opens and throws nothing; it is only remembered in
        // the backups object handed to the game below.
        backups.BackUpQuietly(DateTime.UtcNow);
        using var f = new ScreenFixture();
        PopupTemplates.RegisterAll(f.Host.Templates);
        GameContext.Of(f.Host).Backups = backups;
        f.Open(GamePageType.Lobby);
        var notice = UiText.Capt("ui_backup_not_made");
        int Shown() => PopupManager.Instance!.popupIdxTable.Values.Count(p => p is MsgPopup m && m.msgPopupData?._content == notice);
        Assert.Equal(1, Shown());
        // A second failure must not add a message. The first one is still open, so the count would
        // go to 2 if it did.
        backups.BackUpQuietly(DateTime.UtcNow);
        f.Frames(5);
        Assert.Equal(1, Shown());
    }
}
