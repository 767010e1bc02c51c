using PitMerge.Game.Core;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State.Records;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Ui.Popups;

/// <summary>
/// The settings' save-code buttons: copy the progress to the clipboard as a save code, and take a
/// code from the clipboard, after its checks and a confirmation, in place of the progress (the
/// progress of the moment is kept as a backup first). Every outcome is told on screen.
/// </summary>
public static class SaveCodeActions
{
    public static void CopyToClipboard()
    {
        PopupKit.PlayClickSound();
        var host = Host.Current;
        try
        {
            GameMgrUtil.info.SaveData();
            host.Clipboard.SetText(SaveCode.FromStore(host.Prefs));
            ShortMessage.Show("ui_code_copied");
        }
        catch (Exception e) when (e is SaveCodeException or PreferenceStoreException)
        {
            Log.Warning($"The save code was not copied: {e.Message}");
            Refuse(e is SaveCodeException s ? Caption(s.Problem) : e.Message);
        }
    }

    public static void PasteFromClipboard()
    {
        PopupKit.PlayClickSound();
        var host = Host.Current;
        Dictionary<string, string> records;
        try { records = SaveCode.Read(host.Clipboard.GetText(SaveCode.kMaxCodeLength)); }
        catch (SaveCodeException e)
        {
            Log.Info($"A pasted save code was refused: {e.Message}");
            Refuse(Caption(e.Problem));
            return;
        }
        var (level, gold) = ProgressRecords.Summary(PrefsSerializer.Decode<InvenData>(records[SaveMgr.kInventory]));
        var question = string.Format(PopupKit.Capt("ui_code_confirm"), level, CommonUtil.BigNumberText(gold));
        ContentsUtil.ShowPopup(PopupType.MsgPopup, PopupBtType.kOkCancel, new MsgPopupData(question, "ui_save_code", false), (result, _) =>
        {
            if (result == BtResultType.kOk) Import(records);
        });
    }

    static void Import(Dictionary<string, string> records)
    {
        var backups = GameContext.CurrentOrNull?.Backups;
        var host = Host.Current;
        // Nothing is replaced that was not kept aside first.
        if (backups == null || !GameMgr.HasInstance) { Refuse(PopupKit.Capt("ui_backup_failed")); return; }
        try
        {
            GameMgr.Instance!.ReloadProgress(() =>
            {
                backups.Take(BackupKind.BeforeImport, host.WallClock.UtcNow);
                SaveCode.Apply(host.Prefs, records);
                ProgressTakeover.ContinueFromNow(host.Prefs, host.WallClock);
            }, () => ShortMessage.Show("ui_code_imported"));
        }
        catch (Exception e) when (e is BackupException or PreferenceStoreException)
        {
            Log.Warning($"The save code was not imported: {e.Message}");
            Refuse(PopupKit.Capt("ui_backup_failed") + "\n" + e.Message);
        }
    }

    /// <summary>The caption that tells the player why a code was refused.</summary>
    public static string Caption(SaveCodeProblem problem) => PopupKit.Capt("ui_code_" + problem switch
    {
        SaveCodeProblem.Empty => "empty",
        SaveCodeProblem.NotACode => "not_code",
        SaveCodeProblem.OtherFormat => "other_format",
        SaveCodeProblem.TooLarge => "too_large",
        SaveCodeProblem.BadCharacters or SaveCodeProblem.BadChecksum => "bad_checksum",
        SaveCodeProblem.NoProgress => "no_progress",
        _ => "damaged",
    });

    static void Refuse(string text) =>
        ContentsUtil.ShowPopup(PopupType.MsgPopup, PopupBtType.kOk, new MsgPopupData(text, "ui_save_code", false), null);
}
