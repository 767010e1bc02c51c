/*
 * Lists the quests in a scrolling list that reuses its rows, and lets the player claim the gems of
 * a completed one. QuestPopup sorts the ids when it is set up and gives the wrap list a callback,
 * which binds a QuestListUi row to each index that comes into view. The row looks up its table
 * entry and the player's progress by id on each refresh, so it holds no copy of the count. A claim
 * goes through the player's info record and then redraws the row.
 */
using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.State.Records;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Ui.Popups;

/// <summary>Every quest with its progress and gem reward, completed quests first.</summary>
public class QuestPopup : GamePopup
{
    /// <summary>
    /// A list 800 high spans about 5.7 steps of 140, so up to seven rows can be partly in view
    /// while scrolling. The row plate is 128 high, which leaves a gap of 12.
    /// </summary>
    public const int kItemSize = 140, kRowCount = 7;

    public UILabel? _titleLb;
    public UIScrollView? _scrollView;
    public UIWrapContent? _uiWrap;
    public UIWidget? _listBounds;
    /// <summary>
    /// Holds each row once, added when it is first created; hidden rows stay in it.
    /// </summary>
    public readonly List<QuestListUi> _listUis = new();
    public List<string> _quests = new();
    protected IntPopupData? _popupData;
    protected int _totalCount;

    public override void Show(PopupBtType dialogType, int baseDepth, int popupIdx, int myPopupCnt, PopupData? popupData,
        PopupManagerCallback? finishCb, PopupFinishCallback? closeFinishCb)
    {
        _popupData = popupData as IntPopupData;
        base.Show(dialogType, baseDepth, popupIdx, myPopupCnt, popupData, finishCb, closeFinishCb);
    }

    public override void SetupDialog()
    {
        base.SetupDialog();
        // Without a resource manager the list is empty instead of failing.
        var ids = ResourceMgr.Instance?.questLoader._ids ?? new List<string>();
        // Complete quests first; within each group the table's order.
        _quests = ids.Where(QuestListUi.IsComplete).Concat(ids.Where(id => !QuestListUi.IsComplete(id))).ToList();
        // Completion is read here only: ids a, b, c, d with b and d complete give b, d, a, c, and
        // that order stays until the next setup, even after a claim. ToList makes a separate list,
        // so the table's own order is untouched.
        _totalCount = _quests.Count;
        _uiWrap?.Reset(_scrollView, _listBounds, _totalCount, OnInitializeItem);
    }

    public void OnInitializeItem(Entity go, int wrapIndex, int realIndex)
    {
        var item = go.RowItem(out bool created);
        if (item == null) return;
        var row = item.GetComponent<QuestListUi>();
        if (created && row != null) _listUis.Add(row);
        // The wrap list may count downwards with negative indices, so -3 means entry 3 of the
        // sorted list.
        int r = Math.Abs(realIndex);
        // A reused row past the end is hidden, and for that reason the normal path has to switch
        // it on again.
        if (r >= _totalCount) { item.SetActive(false); return; }
        item.SetActive(true);
        row?.SetInfo(this, r, _quests[r]);
    }

    public override void OnSelectItem(int id)
    {
        // Redraws the visible rows whatever the id is. Hidden ones can wait, since SetInfo
        // refreshes a row when it is bound again.
        foreach (var row in _listUis) if (row.Entity.ActiveInHierarchy) row.Refresh();
    }

    public void OnClickCloseBt()
    {
        PopupKit.PlayClickSound();
        // Goes through the back-key handler, so both ways out report cancel.
        OnClickBackBt();
    }

    public override void OnClickBackBt() => ProcHide(BtResultType.kCancel, null);

    static readonly Template RowTemplate = new(string.Format(ConstHelper.kUiPfPath, "QuestListUi"), QuestListUi.Build);

    public static Entity Build()
    {
        var size = new Vector2(660, 1000);
        var root = PopupKit.Frame("QuestPopup", size, out var body, out var title);
        var p = root.AddComponent<QuestPopup>();
        p._mainPanel = root.GetComponent<UIPanel>();
        p._titleLb = title;
        title.Text = PopupKit.Capt("ui_quest");
        var list = ScrollList.Build(body, new Vector2(0, -20), new Vector2(600, 800), kItemSize, kRowCount, RowTemplate, framed: true);
        (p._scrollView, p._uiWrap, p._listBounds) = (list.ScrollView, list.Wrap, list.Bounds);
        PopupKit.CloseButton(body, size, p.OnClickCloseBt);
        return root;
    }
}

/// <summary>One quest of the list: its progress bar, count and the reward button.</summary>
public class QuestListUi : Behaviour
{
    public UILabel? _nameLb, _countLb, _rewardLb;
    public UIButton? _buyBt;
    public UIProgressBar? _countSl;
    protected int _listIdx;
    protected string? _id;
    protected Popup? _owner;

    public string? id => _id;
    public int listIdx => _listIdx;

    static QuestData? Progress(Res.Quest? row) => row == null ? null : GameMgrUtil.info.questInfo.GetQuestData(row._resIdx);

    static Res.Quest? Table(string? id) => ResourceMgr.Instance?.questLoader.GetData(id);

    /// <summary>Whether the player's count of quest <paramref name="id"/> has reached its target.</summary>
    public static bool IsComplete(string id) => Progress(Table(id)) is { } q && q._count >= q._condition;

    public void SetInfo(Popup owner, int listIdx, string id)
    {
        _owner = owner;
        _listIdx = listIdx;
        _id = id;
        Refresh();
    }

    public void Refresh()
    {
        var row = Table(_id);
        if (row == null) return;
        var q = Progress(row);
        // Without a progress record both numbers are 0; the test of q below keeps 0 >= 0 from
        // enabling the button.
        double count = q?._count ?? 0, condition = q?._condition ?? 0;
        if (_nameLb != null) _nameLb.Text = PopupKit.Capt(row._name);
        if (_rewardLb != null) _rewardLb.Text = PopupKit.Plain(row._rewardGem);
        if (_countLb != null) _countLb.Text = string.Format("{0}/{1}", PopupKit.Plain(count), PopupKit.Plain(condition));
        // A count of 3 with a target of 12 gives 0.25. A target of 0 would divide by zero, so the
        // bar is then full if a record exists and empty if not.
        if (_countSl != null) _countSl.Value = condition > 0 ? (float)count / (float)condition : (q != null ? 1f : 0f);
        if (_buyBt != null) _buyBt.IsEnabled = q != null && count >= condition;
    }

    public void OnClickBt()
    {
        PopupKit.PlayClickSound();
        // Completion is checked again from the current record, because the button shows only the
        // state of the last refresh.
        if (_id == null || !IsComplete(_id)) return;
        GameMgrUtil.info.ProcQuestReward(_id);
        Refresh();
    }

    public static Entity Build()
    {
        var root = new Entity("QuestListUi");
        var ui = root.AddComponent<QuestListUi>();
        UiBuild.Sprite(root.Transform, "Bg", "slot_bg", Vector2.Zero, new Vector2(580, 128), 2, sliced: true);
        UiBuild.Sprite(root.Transform, "Icon", "icon_quest", new Vector2(-238, 0), new Vector2(72, 72), 4);
        ui._nameLb = UiBuild.Label(root.Transform, "Name", "", new Vector2(-192, 30), new Vector2(260, 40), 28, 4, bold: true, pivot: UIPivot.Left);
        ui._nameLb.Alignment = UITextAlignment.Left;
        UiBuild.Sprite(root.Transform, "BarBg", "bar_bg", new Vector2(-62, -22), new Vector2(260, 34), 4, sliced: true);
        // The fill runs from -188 to 64 inside a plate from -192 to 68, a margin of 4 at each end.
        // The left pivot keeps its start fixed as the bar grows.
        var fill = UiBuild.Sprite(root.Transform, "BarFill", "bar_fill_blue", new Vector2(-188, -22), new Vector2(252, 26), 5, sliced: true);
        fill.Pivot = UIPivot.Left;
        ui._countSl = fill.Entity.AddComponent<UIProgressBar>();
        ui._countSl.Foreground = fill;
        ui._countLb = UiBuild.Label(root.Transform, "Count", "", new Vector2(-62, -22), new Vector2(250, 30), 22, 6, Color.White, bold: true, effect: UILabelEffect.Outline);
        var bt = UiBuild.Button(root.Transform, "ClaimBt", "bt_green", "", new Vector2(195, 0), new Vector2(170, 96), 4, ui.OnClickBt);
        bt.DisabledSprite = "bt_gray";
        ui._buyBt = bt;
        UiBuild.Label(bt.Transform, "Claim", PopupKit.Capt("ui_claim"), new Vector2(0, 22), new Vector2(150, 30), 22, 6, Color.White, bold: true, effect: UILabelEffect.Shadow);
        UiBuild.Sprite(bt.Transform, "Gem", "icon_gem", new Vector2(-36, -14), new Vector2(40, 40), 6);
        ui._rewardLb = UiBuild.Label(bt.Transform, "Reward", "", new Vector2(20, -14), new Vector2(80, 36), 28, 6, Color.White, bold: true, effect: UILabelEffect.Shadow);
        return root;
    }
}
