/*
 * Lists the stored backups of the progress and restores the one the player picks. SetupDialog
 * reads the entries and hands their count to the wrapping list, which calls OnInitializeItem to
 * bind a row to an entry. Each BackupListUi row remembers its entry and its owner, and its button
 * leads to AskRestore, then to a confirmation, and on OK to Restore. Rows are reused for other
 * entries while scrolling, so binding has to set everything that differs between entries.
 */
using System.Globalization;
using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Ui.Popups;

/// <summary>
/// The backups of the progress, newest first, each with its time, level and gold; one is restored
/// after a confirmation (the progress of the moment is kept as a backup first, then the game starts
/// again from it). A damaged backup is listed as damaged and cannot be restored.
/// </summary>
public class BackupsPopup : GamePopup
{
    public const int kItemSize = 112, kRowCount = 8;

    public UIScrollView? _scrollView;
    public UIWrapContent? _uiWrap;
    public UIWidget? _listBounds;
    public UILabel? _emptyLb;
    public List<BackupEntry> _entries = new();

    /// <summary>
    /// Null while there is no game context; the list is then empty and Restore does nothing.
    /// </summary>
    static StoreBackups? Backups => GameContext.CurrentOrNull?.Backups;

    public override void SetupDialog()
    {
        base.SetupDialog();
        _entries = Backups?.List() ?? new List<BackupEntry>();
        _emptyLb?.Entity.SetActive(_entries.Count == 0);
        // Must follow the assignment of _entries, because OnInitializeItem looks its rows up
        // there.
        _uiWrap?.Reset(_scrollView, _listBounds, _entries.Count, OnInitializeItem);
    }

    public void OnInitializeItem(Entity go, int wrapIndex, int realIndex)
    {
        var item = go.RowItem(out _);
        if (item == null) return;
        // The sign of the index is dropped, so -3 and 3 both mean the fourth entry.
        int r = Math.Abs(realIndex);
        // Rows past the end are hidden: with 5 entries, index 5 or -5 shows nothing.
        if (r >= _entries.Count) { item.SetActive(false); return; }
        // The same row may have been hidden for an earlier index, so it is switched on again.
        item.SetActive(true);
        item.GetComponent<BackupListUi>()?.SetInfo(this, _entries[r]);
    }

    /// <summary>The time of a backup as the player reads it (local time, to the second: two backups of one minute are told apart).</summary>
    public static string TimeText(BackupEntry e) => e.TakenUtc.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>Asks, then restores <paramref name="entry"/> and starts the game again from it.</summary>
    public void AskRestore(BackupEntry entry)
    {
        PopupKit.PlayClickSound();
        // A damaged entry gets the click sound but no question, even if its button were still
        // enabled.
        if (entry.Damaged) return;
        var question = string.Format(PopupKit.Capt("ui_backup_confirm"), TimeText(entry), entry.Level, CommonUtil.BigNumberText(entry.Gold));
        ContentsUtil.ShowPopup(PopupType.MsgPopup, PopupBtType.kOkCancel, new MsgPopupData(question, "ui_backups", false), (result, _) =>
        {
            if (result == BtResultType.kOk) Restore(entry);
        });
    }

    static void Restore(BackupEntry entry)
    {
        // Fetched again here, since the answer comes later than the question and the context may
        // have gone by then.
        var backups = Backups;
        if (backups == null || !GameMgr.HasInstance) return;
        var host = Host.Current;
        try
        {
            // The first action does the restore and ContinueFromNow follows only if Restore did
            // not throw; the second action shows the success message.
            GameMgr.Instance!.ReloadProgress(() =>
            {
                backups.Restore(entry.Path, host.WallClock.UtcNow);
                ProgressTakeover.ContinueFromNow(host.Prefs, host.WallClock);
            }, () => ShortMessage.Show("ui_backup_restored"));
        }
        catch (Exception e) when (e is BackupException or PreferenceStoreException)
        {
            // Only backup and preference store errors end up here, as a log line and a dialog with
            // the reason below the translated text. Other exceptions go on to the caller.
            Log.Warning(e.Message);
            ContentsUtil.ShowPopup(PopupType.MsgPopup, PopupBtType.kOk, new MsgPopupData(PopupKit.Capt("ui_backup_failed") + "\n" + e.Message, "ui_backups", false), null);
        }
    }

    public void OnClickCloseBt()
    {
        PopupKit.PlayClickSound();
        ProcHide(BtResultType.kCancel, null);
    }

    public override void OnClickBackBt() => ProcHide(BtResultType.kCancel, null);

    static readonly Template RowTemplate = new(string.Format(ConstHelper.kUiPfPath, "BackupListUi"), BackupListUi.Build);

    public static Entity Build()
    {
        var size = new Vector2(660, 1000);
        var root = PopupKit.Frame("BackupsPopup", size, out var body, out var title);
        var p = root.AddComponent<BackupsPopup>();
        // This Frame overload returns a bare entity, so the popup component is added and its panel
        // assigned by hand.
        p._mainPanel = root.GetComponent<UIPanel>();
        title.Text = PopupKit.Capt("ui_backups");
        // A row takes 112 units, so the 800 high list spans about 7.1 rows. Scrolled part way it
        // can touch nine at once, which is the kRowCount + 1 passed here.
        var list = ScrollList.Build(body, new Vector2(0, -20), new Vector2(600, 800), kItemSize, kRowCount + 1, RowTemplate, framed: true);
        (p._scrollView, p._uiWrap, p._listBounds) = (list.ScrollView, list.Wrap, list.Bounds);
        p._emptyLb = UiBuild.Label(body, "Empty", PopupKit.Capt("ui_backups_empty"), new Vector2(0, 200), new Vector2(520, 300), 30, 6);
        p._emptyLb.Overflow = UILabelOverflow.ResizeHeight;
        PopupKit.CloseButton(body, size, p.OnClickCloseBt);
        return root;
    }
}

/// <summary>One backup of the list: when, what kind, level and gold (or "damaged"), and its restore button.</summary>
public class BackupListUi : Behaviour
{
    public UILabel? _timeLb, _infoLb;
    public UIButton? _restoreBt;
    /// <summary>
    /// Null until the first SetInfo; a tap before that is ignored.
    /// </summary>
    BackupEntry? _entry;
    BackupsPopup? _owner;

    public BackupEntry? entry => _entry;

    public void SetInfo(BackupsPopup owner, BackupEntry entry)
    {
        _owner = owner;
        _entry = entry;
        // Backups made before a restore or an import get a coloured suffix after the time; other
        // kinds get none.
        var kind = entry.Kind switch
        {
            BackupKind.BeforeRestore => "  [5A6478]" + PopupKit.Capt("ui_backup_before_restore") + "[-]",
            BackupKind.BeforeImport => "  [5A6478]" + PopupKit.Capt("ui_backup_before_import") + "[-]",
            _ => "",
        };
        if (_timeLb != null) _timeLb.Text = BackupsPopup.TimeText(entry) + kind;
        if (_infoLb != null)
            _infoLb.Text = entry.Damaged
                ? "[D03030]" + PopupKit.Capt("ui_backup_damaged") + "[-]"
                : string.Format(CultureInfo.InvariantCulture, PopupKit.Capt("ui_backup_info"), entry.Level, CommonUtil.BigNumberText(entry.Gold));
        // Set in both directions, because a reused row may have shown a damaged backup before.
        if (_restoreBt != null) _restoreBt.IsEnabled = !entry.Damaged;
    }

    public void OnClickRestoreBt()
    {
        if (_entry != null) _owner?.AskRestore(_entry);
    }

    public static Entity Build()
    {
        var root = new Entity("BackupListUi");
        var ui = root.AddComponent<BackupListUi>();
        UiBuild.Sprite(root.Transform, "Bg", "slot_bg", Vector2.Zero, new Vector2(580, 100), 2, sliced: true);
        // With the left pivot, x is the text's left edge: it runs from -262 to 98 and ends just
        // before the restore button, which starts at 190 - 85 = 105.
        ui._timeLb = UiBuild.Label(root.Transform, "Time", "", new Vector2(-262, 20), new Vector2(360, 36), 26, 4, bold: true, pivot: UIPivot.Left);
        ui._timeLb.Alignment = UITextAlignment.Left;
        ui._infoLb = UiBuild.Label(root.Transform, "Info", "", new Vector2(-262, -20), new Vector2(360, 34), 24, 4, pivot: UIPivot.Left);
        ui._infoLb.Alignment = UITextAlignment.Left;
        var bt = UiBuild.Button(root.Transform, "RestoreBt", "bt_blue", PopupKit.Capt("ui_backup_restore"), new Vector2(190, 0), new Vector2(170, 76), 4, ui.OnClickRestoreBt, 26);
        bt.DisabledSprite = "bt_gray";
        ui._restoreBt = bt;
        return root;
    }
}
