/*
 * Lists the shop's offers in two tabs and lets a small set of row entities show them while
 * scrolling. Choosing a tab filters the shop table into two parallel lists, ids and table
 * positions, and resets the scroll list. The wrap component then calls OnInitializeItem for a row
 * entity, which creates its ShopListUi on first use and binds it to one offer. After a purchase
 * the row calls OnSelectItem here, and the other visible rows redraw because gems and free slots
 * are shared between them.
 */
using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Data;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Ui.Popups;

/// <summary>
/// The offers of the shop table in a scrolling list: the first tab holds the free offers (an
/// advertisement each), the second the offers bought with gems.
/// </summary>
public sealed class ShopPopup : GamePopup
{
    public UILabel? _titleLb;
    public UIScrollView? _scrollView;
    public UIWrapContent? _uiWrap;
    public ScrollList? _list;
    public UIToggle[] _panelTabs = [];
    public UILabel[] _tabLbs = [];
    /// <summary>
    /// Collects the row components as they are created and is not emptied on a tab change. Some may
    /// be hidden at any moment, hence the ActiveSelf tests wherever it is walked.
    /// </summary>
    readonly List<ShopListUi> _listUis = new();
    /// <summary>
    /// Runs parallel to _listIdxs: entry r of both describes the same offer, so they must be filled
    /// and cleared together.
    /// </summary>
    List<string> _ids = new();
    /// <summary>Each shown row's position in the whole shop table, which names its cool-down and its reward.</summary>
    readonly List<int> _listIdxs = new();
    IntPopupData? _popupData;
    int _curTabIdx;

    public IReadOnlyList<ShopListUi> listUis => _listUis;
    public int curTabIdx => _curTabIdx;

    public override void Show(PopupBtType dialogType, int baseDepth, int popupIdx, int myPopupCnt, PopupData? popupData,
        PopupManagerCallback? finishCb, PopupFinishCallback? closeFinishCb)
    {
        _popupData = popupData as IntPopupData;
        base.Show(dialogType, baseDepth, popupIdx, myPopupCnt, popupData, finishCb, closeFinishCb);
    }

    public override void SetupDialog()
    {
        base.SetupDialog();
        RefreshList(true);
    }

    /// <summary>
    /// With true the offers are filtered again and the list starts over; with false the rows keep
    /// their offers and just redraw.
    /// </summary>
    void RefreshList(bool newList)
    {
        if (!newList)
        {
            foreach (var ui in _listUis) if (ui.Entity.ActiveSelf) ui.Refresh();
            return;
        }
        var shop = ResourceMgr.Instance!.shopLoader;
        _ids = new List<string>();
        _listIdxs.Clear();
        for (int i = 0; i < shop._ids.Count; i++)
        {
            // Keeps the advertisement rows on tab 0 and the others on tab 1. If table positions 0
            // and 2 are advertisements and 1 is not, tab 0 gets _listIdxs 0, 2 and tab 1 gets 1.
            if (shop.GetData(shop._ids[i])!.IsAds != (_curTabIdx == 0)) continue;
            _ids.Add(shop._ids[i]);
            _listIdxs.Add(i);
        }
        if (_uiWrap == null) return;
        _uiWrap.OnInitializeItem = OnInitializeItem;
        // The lowest index is negative because OnInitializeItem takes the absolute value. Three
        // offers give -3, and index -3 becomes position 3, which is past the end and is hidden
        // there.
        int min = _ids.Count > 0 ? -_ids.Count : 1;
        if (_list != null) _list.Reset(min, _ids.Count);
        else
        {
            _uiWrap.MinIndex = min;
            _uiWrap.SortBasedOnScrollMovement();
            _scrollView?.ResetPosition();
        }
    }

    public void OnInitializeItem(Entity go, int wrapIndex, int realIndex)
    {
        var loader = ScrollListRows.RowLoader(go);
        // Row entities are reused while scrolling, so the content is created on the first visit;
        // creating it again would stack a second row in the same place.
        if (loader._itemList.Count == 0)
        {
            loader.CreateItem();
            foreach (var item in loader._itemList)
                if (item.GetComponent<ShopListUi>() is { } ui) _listUis.Add(ui);
        }
        // Still empty when nothing could be created; there is then no row to bind.
        if (loader._itemList.Count == 0) return;
        var entity = loader._itemList[0];
        int r = Math.Abs(realIndex);
        // A reused row beyond the last offer is hidden, otherwise it would go on showing the offer
        // it had before. The next line switches it on again when it gets a valid position.
        if (r >= _ids.Count) { entity.SetActive(false); return; }
        entity.SetActive(true);
        entity.GetComponent<ShopListUi>()!.SetInfo(this, _listIdxs[r], _ids[r]);
    }

    /// <summary>A row changed the state: every other row shows its new price and button.</summary>
    public override void OnSelectItem(int id)
    {
        // The id is the table position passed by the calling row, which refreshes itself and is
        // skipped here.
        foreach (var ui in _listUis)
            if (ui.Entity.ActiveSelf && ui.ListIdx != id) ui.Refresh();
    }

    public void OnClickFirstTabBt() => ClickTab(0);
    public void OnClickSecondTabBt() => ClickTab(1);

    public void ClickTab(int idx)
    {
        PopupKit.PlayClickSound();
        // Must be set before RefreshList, which filters the table by it.
        _curTabIdx = idx;
        for (int i = 0; i < _panelTabs.Length; i++) _panelTabs[i].Value = i == idx;
        RefreshList(true);
    }

    public void OnClickCloseBt()
    {
        PopupKit.PlayClickSound();
        OnClickBackBt();
    }

    public override void OnClickBackBt() => ProcHide(BtResultType.kCancel, null);

    public static Entity Build()
    {
        var size = new Vector2(620, 1000);
        var p = PopupKit.Frame<ShopPopup>(nameof(ShopPopup), size, PopupKit.Capt("ui_shop"), out var body);
        var root = p.Entity;
        p._titleLb = PopupKit.TitleLabel(root);
        string[] tabs = ["ui_shop_tab_1", "ui_shop_tab_2"];
        var toggles = new List<UIToggle>();
        var labels = new List<UILabel>();
        for (int i = 0; i < tabs.Length; i++)
        {
            var sp = UiBuild.Sprite(body, "Tab" + i, "bt_gray", new Vector2(-135 + i * 270, 380), new Vector2(250, 76), 3, sliced: true);
            var on = UiBuild.Sprite(sp.Transform, "On", "bt_yellow", Vector2.Zero, new Vector2(250, 76), 4, sliced: true);
            var tg = sp.Entity.AddComponent<UIToggle>();
            // The first tab starts switched on to match _curTabIdx, which starts at 0.
            tg.Target = sp; tg.ActiveWidget = on; tg.Group = 71; tg.Value = i == 0;
            // A separate copy for each pass. A lambda over i itself would see its final value, so
            // both tabs would call ClickTab(2).
            int idx = i;
            tg.OnClick += () => p.ClickTab(idx);
            labels.Add(UiBuild.Label(sp.Transform, "Label", PopupKit.Capt(tabs[i]), new Vector2(0, 3), new Vector2(220, 56), 30, 6, Color.White, bold: true, effect: UILabelEffect.Shadow));
            toggles.Add(tg);
        }
        p._panelTabs = toggles.ToArray();
        p._tabLbs = labels.ToArray();
        UiBuild.Sprite(body, "ListBg", "panel_inner", new Vector2(0, -60), new Vector2(560, 770), 1, sliced: true);
        p._list = PopupKit.List(body, new Vector2(0, -60), new Vector2(540, 750), 150, 7, ShopListUi.kPath);
        p._scrollView = p._list.ScrollView;
        p._uiWrap = p._list.Wrap;
        PopupKit.CloseButton(root.Transform, size, p.OnClickCloseBt, side: 72);
        return root;
    }
}
