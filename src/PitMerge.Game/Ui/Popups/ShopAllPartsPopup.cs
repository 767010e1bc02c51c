/*
 * Offers the parts above the player's default buy part in a scrolling grid. SetupDialog collects
 * the ids through OfferedParts and resets the list, whose rows are then filled by
 * OnInitializeItem, three parts to a row. When a tile reports a purchase through OnSelectItem, the
 * visible tiles are refreshed in place; the set of parts and the scroll position stay as they
 * were.
 */
using System.Globalization;
using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Ui.Popups;

/// <summary>
/// A grid of the parts above the one the player's level buys by default, each for gold (the
/// price doubles per part level), bought straight into a free slot.
/// </summary>
public sealed class ShopAllPartsPopup : GamePopup
{
    public Color _btnDeactiveColor = new(0.55f, 0.55f, 0.55f);
    public UILabel[] _tabLbs = [];
    public UILabel? _moneyLb;
    public UIScrollView? _scrollView;
    public UIWrapContent? _uiWrap;
    public ScrollList? _list;
    readonly List<ShopAllPartsListUi> _listUis = new();
    readonly List<string> _items = new();
    IntPopupData? _popupData;
    int _totalCount;
    int _selectIdx;
    /// <summary>
    /// Parts per row, used both to count rows and to find a row's first part. It must match the
    /// number of items a row creates: with fewer items parts would be left out, with more they
    /// would appear twice.
    /// </summary>
    public int _itemLowCount = 3;
    public bool _isPlayingAds;

    public IReadOnlyList<string> items => _items;
    public IReadOnlyList<ShopAllPartsListUi> listUis => _listUis;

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

    /// <summary>The parts offered at <paramref name="level"/>: those after the level's buy part, up to the one whose row index is the level.</summary>
    public static List<string> OfferedParts(int level)
    {
        var res = ResourceMgr.Instance!;
        var result = new List<string>();
        var levelRow = res.levelLoader.GetData(level.ToString(CultureInfo.InvariantCulture));
        var basePart = res.carPartLoader.GetData(levelRow?._buyPartId);
        // Without a base part there is no lower bound to start from, so nothing is offered.
        if (basePart == null) return result;
        foreach (var id in res.carPartLoader._ids)
        {
            var part = res.carPartLoader.GetData(id)!;
            // Relies on the ids coming in rising _resIdx order. With a base index of 4 and level
            // 7, the parts at 5, 6 and 7 are offered and the loop stops there. If no later part
            // has the level's index, the loop runs to the end of the table.
            if (part._resIdx <= basePart._resIdx) continue;
            result.Add(id);
            if (part._resIdx == level) break;
        }
        return result;
    }

    void RefreshList(bool newList)
    {
        // After a purchase only active tiles need new prices; a hidden one is refreshed when
        // OnInitializeItem shows it again.
        if (!newList)
        {
            foreach (var ui in _listUis) if (ui.Entity.ActiveSelf) ui.Refresh();
            return;
        }
        _items.Clear();
        _items.AddRange(OfferedParts(GameMgrUtil.info.invenInfo.Level()));
        _totalCount = _items.Count;
        int rows = _totalCount / _itemLowCount;
        if (_uiWrap == null) return;
        _uiWrap.OnInitializeItem = OnInitializeItem;
        // Rows are numbered 0, -1, -2 and so on. Seven parts give 7 / 3 = 2, so the lowest index
        // is -2 and three rows are shown. Six parts also give -2 but only two shown rows, and the
        // tiles at index -2 stay hidden. Fewer than three parts give a minimum of 1.
        int min = rows > 0 ? -rows : 1;
        int shown = (_totalCount + _itemLowCount - 1) / _itemLowCount;
        if (_list != null) _list.Reset(min, shown);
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
        if (loader._itemList.Count == 0)
        {
            loader.CreateItem();
            foreach (var item in loader._itemList)
                if (item.GetComponent<ShopAllPartsListUi>() is { } ui) _listUis.Add(ui);
        }
        for (int k = 0; k < loader._itemList.Count; k++)
        {
            var entity = loader._itemList[k];
            // Row -2 starts at part 2 * 3 = 6, so its second tile is part 7. Tiles past the last
            // part are hidden, which leaves a short last row partly empty.
            int idx = k + Math.Abs(realIndex) * _itemLowCount;
            if (idx < _totalCount)
            {
                entity.SetActive(true);
                var ui = entity.GetComponent<ShopAllPartsListUi>()!;
                // The id must be in place before Refresh, which looks the part up by it; a reused
                // tile still holds the id of its previous position.
                ui._id = _items[idx];
                ui._owner = this;
                ui.ListIdx = idx;
                ui.Refresh();
            }
            else entity.SetActive(false);
        }
    }

    /// <summary>A part was bought: every price and button is computed again.</summary>
    public override void OnSelectItem(Entity go)
    {
        // Keeps the earlier selection when the entity carries no tile.
        _selectIdx = go.GetComponent<ShopAllPartsListUi>()?.ListIdx ?? _selectIdx;
        RefreshList(false);
    }

    public void OnClickCloseBt()
    {
        PopupKit.PlayClickSound();
        OnClickBackBt();
    }

    public override void OnClickBackBt()
    {
        // Both the close button and the back action end here, so neither closes the popup while
        // _isPlayingAds is set.
        if (!_isPlayingAds) ProcHide(BtResultType.kCancel, null);
    }

    public static Entity Build()
    {
        var size = new Vector2(620, 1000);
        var p = PopupKit.Frame<ShopAllPartsPopup>(nameof(ShopAllPartsPopup), size, PopupKit.Capt("ui_all_parts"), out var body);
        var root = p.Entity;
        p._tabLbs = [PopupKit.TitleLabel(root)];
        UiBuild.Label(body, "Hint", PopupKit.Capt("ui_all_parts_desc"), new Vector2(0, 390), new Vector2(540, 60), 26, 3);
        UiBuild.Sprite(body, "ListBg", "panel_inner", new Vector2(0, -50), new Vector2(560, 800), 1, sliced: true);
        // The list makes its row items from the tile's kPath, and OnInitializeItem expects a
        // ShopAllPartsListUi on each one it shows.
        p._list = PopupKit.List(body, new Vector2(0, -50), new Vector2(540, 780), 250, 5, ShopAllPartsListUi.kPath, 3, 175);
        p._scrollView = p._list.ScrollView;
        p._uiWrap = p._list.Wrap;
        PopupKit.CloseButton(root.Transform, size, p.OnClickCloseBt, side: 72);
        return root;
    }
}
