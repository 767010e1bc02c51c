/*
 * Fills a scrolling shop list with the upgrades of one currency and sells them from the rows.
 * Choosing a tab stores its index, filters the upgrade table into a list of ids and resets the
 * wrap content, whose callback binds reusable rows to positions in that list. A row looks up its
 * table entry and the player's level by id whenever it refreshes, so it keeps no copy of either.
 * After a purchase the row redraws itself and then tells the popup, which redraws the other active
 * rows because the shared money has changed.
 */
using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Ui.Popups;

/// <summary>
/// The upgrades of the racing team: the first tab lists those bought with gold, the second those
/// bought with gems; each row shows icon, name, description, level or MAX, and a buy button with
/// the next level's price.
/// </summary>
public class CarUpgradePopup : GamePopup
{
    public const string kAutoMergeId = "autoMerge";
    /// <summary>
    /// Seven rows of 150 make 1050 units against a list height of 780, which leaves rows over to be
    /// reused while scrolling.
    /// </summary>
    public const int kItemSize = 150, kRowCount = 7;

    public UILabel? _titleLb;
    public UIScrollView? _scrollView;
    public UIWrapContent? _uiWrap;
    public UIWidget? _listBounds;
    public UIToggle?[] _panelTabs = [];
    public UILabel?[] _tabLbs = [];
    /// <summary>
    /// Holds each row once, from its creation on, whether or not it is active now.
    /// </summary>
    public readonly List<CarUpgradeListUi> _listUis = new();
    /// <summary>
    /// Ids for the current tab in table order; a row's ListIdx is a position in this list, so it is
    /// only valid until the next rebuild.
    /// </summary>
    public List<string> _upgrades = new();
    protected IntPopupData? _popupData;
    protected int _curTabIdx;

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
        RefreshUi(true);
    }

    /// <summary>
    /// With newList false the ids and row bindings stay and only active rows are redrawn; a hidden
    /// row can be skipped because SetInfo refreshes it when it is bound again. With true the id
    /// list is rebuilt from the current tab.
    /// </summary>
    public void RefreshUi(bool newList)
    {
        if (!newList)
        {
            foreach (var row in _listUis) if (row.Entity.ActiveInHierarchy) row.Refresh();
            return;
        }
        _upgrades = new List<string>();
        var table = ResourceMgr.Instance?.carUpgradeLoader;
        var currency = _curTabIdx == 0 ? MoneyType.Gold : MoneyType.Gem;
        // Every id in _ids must have a table entry, since the lookup result is used unchecked.
        // Without a table the list stays empty and the wrap content is reset to zero items.
        if (table != null)
            foreach (var id in table._ids)
                if (table.GetData(id)!._costType == currency) _upgrades.Add(id);
        // Must follow the filtering: the count and the ids the callback reads have to belong to
        // the same list.
        _uiWrap?.Reset(_scrollView, _listBounds, _upgrades.Count, OnInitializeItem);
    }

    public void OnInitializeItem(Entity go, int wrapIndex, int realIndex)
    {
        var item = go.RowItem(out bool created);
        if (item == null) return;
        var row = item.GetComponent<CarUpgradeListUi>();
        // Only a newly created row is registered; adding reused ones as well would refresh them
        // several times over.
        if (created && row != null) _listUis.Add(row);
        // The sign of the index is dropped, so -3 and 3 both mean _upgrades[3].
        int r = Math.Abs(realIndex);
        // Hides rows past the end: with three upgrades, index 3 and above show nothing.
        if (r >= _upgrades.Count) { item.SetActive(false); return; }
        item.SetActive(true);
        row?.SetInfo(this, r, _upgrades[r]);
    }

    public override void OnSelectItem(int id)
    {
        // The row that was clicked is left out because it has already refreshed itself before
        // calling here.
        foreach (var row in _listUis)
            if (row.Entity.ActiveInHierarchy && row.ListIdx != id) row.Refresh();
    }

    public void OnClickFirstTabBt() => ClickTab(0);
    public void OnClickSecondTabBt() => ClickTab(1);

    public void ClickTab(int idx)
    {
        PopupKit.PlayClickSound();
        // Set before RefreshUi, which picks the currency from it: 0 is gold, anything else gems.
        _curTabIdx = idx;
        for (int i = 0; i < _panelTabs.Length; i++) if (_panelTabs[i] != null) _panelTabs[i]!.Value = i == idx;
        RefreshUi(true);
    }

    public void OnClickCloseBt()
    {
        PopupKit.PlayClickSound();
        OnClickBackBt();
    }

    public override void OnClickBackBt() => ProcHide(BtResultType.kCancel, null);

    static readonly Template RowTemplate = new(string.Format(ConstHelper.kUiPfPath, "CarUpgradeListUi"), CarUpgradeListUi.Build);

    public static Entity Build()
    {
        var size = new Vector2(660, 1060);
        var root = PopupKit.Frame("CarUpgradePopup", size, out var body, out var title);
        var p = root.AddComponent<CarUpgradePopup>();
        p._mainPanel = root.GetComponent<UIPanel>();
        p._titleLb = title;
        title.Text = PopupKit.Capt("ui_upgrade");
        string[] tabs = ["ui_upgrade_tab_gold", "ui_upgrade_tab_gem"];
        var toggles = new UIToggle?[tabs.Length];
        var labels = new UILabel?[tabs.Length];
        for (int i = 0; i < tabs.Length; i++)
        {
            // The centres fall at -130 and 130, so two tabs 240 wide leave a gap of 20 between
            // them.
            var tab = UiBuild.Sprite(body, "Tab" + i, "bt_gray", new Vector2(-130 + i * 260, size.Y / 2 - 100), new Vector2(240, 64), 3, sliced: true);
            var on = UiBuild.Sprite(tab.Transform, "On", "bt_blue", Vector2.Zero, new Vector2(240, 64), 4, sliced: true);
            var tg = tab.Entity.AddComponent<UIToggle>();
            // The first toggle starts on to agree with _curTabIdx, which starts at 0.
            tg.Target = tab; tg.ActiveWidget = on; tg.Group = 1; tg.PressedScale = 1f; tg.Value = i == 0;
            // A copy per pass is needed because the handlers would share the loop variable, and
            // after the loop both would pass 2.
            int idx = i;
            tg.OnClick += () => p.ClickTab(idx);
            toggles[i] = tg;
            labels[i] = UiBuild.Label(tab.Transform, "Label", PopupKit.Capt(tabs[i]), new Vector2(0, 2), new Vector2(220, 48), 28, 5, Color.White, bold: true, effect: UILabelEffect.Shadow);
        }
        p._panelTabs = toggles;
        p._tabLbs = labels;
        var list = ScrollList.Build(body, new Vector2(0, -40), new Vector2(600, 780), kItemSize, kRowCount, RowTemplate, framed: true);
        (p._scrollView, p._uiWrap, p._listBounds) = (list.ScrollView, list.Wrap, list.Bounds);
        PopupKit.CloseButton(body, size, p.OnClickCloseBt);
        return root;
    }
}

/// <summary>One upgrade of the list: its level and the price of the next one.</summary>
public class CarUpgradeListUi : Behaviour
{
    public UILabel? _nameLb, _descLb, _levelLb, _nextCostLb;
    public UISprite? _iconSp, _moneyIconSp;
    public UIButton? _nextCostBt;
    public Entity? _upgradeLb;
    public int ListIdx { get; set; }
    protected string? _id;
    protected Popup? _owner;

    public string? id => _id;

    static Res.CarUpgrade? Table(string? id) => ResourceMgr.Instance?.carUpgradeLoader.GetData(id);

    /// <summary>
    /// Binds the row to an upgrade. Icon, name and description depend only on the id and are
    /// written here; level, price and button state change with play and are left to Refresh.
    /// </summary>
    public void SetInfo(Popup owner, int listIdx, string id)
    {
        _owner = owner;
        ListIdx = listIdx;
        _id = id;
        var row = Table(id);
        if (row != null)
        {
            if (_iconSp != null) _iconSp.SpriteName = row._iconName;
            if (_nameLb != null) _nameLb.Text = PopupKit.Capt(row._name);
            if (_descLb != null) _descLb.Text = PopupKit.Capt(row._desc);
        }
        Refresh();
    }

    public void Refresh()
    {
        var row = Table(_id);
        // A row without an id or a table entry keeps its present look.
        if (row == null || _id == null) return;
        var inven = GameMgrUtil.info.invenInfo;
        var data = inven.GetUpgradeData(_id);
        double level = data._level;
        bool max = level >= row._maxLv;
        if (_levelLb != null) _levelLb.Text = max ? "MAX" : string.Format("Lv. {0}", CommonUtil.BigNumberText(level));
        _nextCostBt?.Entity.SetActive(!max);
        double cost = data.Cost();
        if (_nextCostLb != null) _nextCostLb.Text = CommonUtil.BigNumberText(cost);
        // Exactly enough money counts: a price of 500 is payable with 500 but not with 499.
        bool enabled = cost <= inven.Money(row._costType);
        if (_nextCostBt != null) _nextCostBt.IsEnabled = enabled;
        if (_moneyIconSp != null)
            _moneyIconSp.SpriteName = (row._costType == MoneyType.Gold ? "icon_gold" : "icon_ticket") + (enabled ? "" : "_disabled");
    }

    public void OnClickBt()
    {
        var row = Table(_id);
        if (row == null || _id == null) return;
        var info = GameMgrUtil.info;
        var data = info.invenInfo.GetUpgradeData(_id);
        // Checked again at the click, since money or level may have changed after the button was
        // last refreshed.
        if (data.Cost() > info.invenInfo.Money(row._costType) || data._level >= row._maxLv) return;
        bool first = info.BuyCarUpgrade(_id);
        Refresh();
        // Other rows may no longer be affordable after this payment, so the owner redraws them.
        _owner?.OnSelectItem(ListIdx);
        // The event goes out only when BuyCarUpgrade returns true and the upgrade is the
        // auto-merge one; other purchases end with the redraw.
        if (first && _id == CarUpgradePopup.kAutoMergeId) GameMgr.Instance?.PushEventMsg(new EventMsg(GameEventType.OnAuthMerge));
    }

    /// <summary>A tap on a greyed price says which money is short.</summary>
    public void OnClickDisabledBt()
    {
        var row = Table(_id);
        if (row != null) ShortMessage.Show(ShortMessage.NotEnough(row._costType));
    }

    public static Entity Build()
    {
        var root = new Entity("CarUpgradeListUi");
        var ui = root.AddComponent<CarUpgradeListUi>();
        UiBuild.Sprite(root.Transform, "Bg", "slot_bg", Vector2.Zero, new Vector2(580, 138), 2, sliced: true);
        UiBuild.Sprite(root.Transform, "IconBg", "panel_inner", new Vector2(-222, 0), new Vector2(112, 112), 3, sliced: true);
        // The icon sits high in its frame and the level in a pill along the frame's bottom, so the
        // level text stays inside the frame.
        ui._iconSp = UiBuild.Sprite(root.Transform, "Icon", null, new Vector2(-222, 12), new Vector2(76, 76), 4);
        UiBuild.Sprite(root.Transform, "LevelPill", "panel_dark", new Vector2(-222, -37), new Vector2(96, 28), 5, new Color(1, 1, 1, 0.8f), sliced: true);
        ui._levelLb = UiBuild.Label(root.Transform, "Level", "", new Vector2(-222, -37), new Vector2(88, 26), 20, 6, Color.White, bold: true);
        // Starting at -155 and 250 wide, the text ends at 95, short of the button's left edge at
        // 110.
        ui._nameLb = UiBuild.Label(root.Transform, "Name", "", new Vector2(-155, 38), new Vector2(250, 40), 28, 4, bold: true, pivot: UIPivot.Left);
        ui._nameLb.Alignment = UITextAlignment.Left;
        ui._descLb = UiBuild.Label(root.Transform, "Desc", "", new Vector2(-155, -16), new Vector2(250, 70), 20, 4, pivot: UIPivot.Left);
        ui._descLb.Alignment = UITextAlignment.Left;
        ui._descLb.Multiline = true;
        // Refresh decides which handler a tap reaches: an enabled button buys, a disabled one
        // explains the shortage.
        var bt = UiBuild.Button(root.Transform, "BuyBt", "bt_green", "", new Vector2(195, 0), new Vector2(170, 96), 4, ui.OnClickBt);
        bt.DisabledSprite = "bt_gray";
        bt.OnClickDisabled += ui.OnClickDisabledBt;
        ui._nextCostBt = bt;
        ui._upgradeLb = UiBuild.Label(bt.Transform, "Upgrade", PopupKit.Capt("ui_up"), new Vector2(0, 24), new Vector2(150, 30), 22, 6, Color.White, bold: true, effect: UILabelEffect.Shadow).Entity;
        // The money icon and price are children of the button, so hiding it at the maximum level
        // hides them too.
        ui._moneyIconSp = UiBuild.Sprite(bt.Transform, "Money", "icon_gold", new Vector2(-50, -14), new Vector2(40, 40), 6);
        ui._nextCostLb = UiBuild.Label(bt.Transform, "Cost", "", new Vector2(18, -14), new Vector2(100, 36), 26, 6, Color.White, bold: true, effect: UILabelEffect.Shadow);
        return root;
    }
}
