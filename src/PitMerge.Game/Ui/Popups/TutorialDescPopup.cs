using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;
using PitMerge.Game.State;

namespace PitMerge.Game.Ui.Popups;

/// <summary>
/// The first-time tutorial: one step of the tutorial table at a time (a picture page and its
/// text), moving on each time the screens report the action the step asks for. It sits above
/// every ordinary dialog and leaves the garage below it free to touch.
/// </summary>
public class TutorialDescPopup : GamePopup
{
    public const int kDepth = 1000;

    public Entity?[] _pages = [];
    public UILabel? _descLb;
    public UIButton? _okBt;
    public UILabel? _okLb;
    protected TutorialPopupData? _popupData;
    protected string? _currId;
    EventHandleDelegate? _listener;

    public string? currId => _currId;
    /// <summary>True on the step that has no step after it.</summary>
    public bool IsLastStep => Row(Row(_currId)?._nextId) == null;

    public override void Show(PopupBtType dialogType, int baseDepth, int popupIdx, int myPopupCnt, PopupData? popupData,
        PopupManagerCallback? finishCb, PopupFinishCallback? closeFinishCb)
    {
        _popupData = popupData as TutorialPopupData;
        base.Show(dialogType, baseDepth, popupIdx, myPopupCnt, popupData, finishCb, closeFinishCb);
    }

    public override void SetupDialog()
    {
        _baseDepth = kDepth;
        base.SetupDialog();
        _currId = _popupData?._tutorialId;
        Refresh();
    }

    static Res.Tutorial? Row(string? id) => ResourceMgr.Instance?.tutorialLoader.GetData(id);

    public void Refresh()
    {
        RefreshPictures();
        var row = Row(_currId);
        for (int i = 0; i < _pages.Length; i++) _pages[i]?.SetActive(row != null && i == row._activePage);
        if (_descLb != null) _descLb.Text = row != null ? PopupKit.Capt(row._capt) : "";
        // The button closes the tutorial at any step: before the last one it says so ("Skip"), so a
        // new player does not end the lesson by answering its first page.
        if (_okBt != null)
        {
            bool last = IsLastStep;
            _okBt.NormalSprite = last ? "bt_green" : "bt_blue";
            if (_okLb != null) _okLb.Text = PopupKit.Capt(last ? "ok" : "tuto_skip");
        }
    }

    public override void RegisterEventListener()
    {
        if (_listener != null) return;
        _listener = HandleEvent;
        GameMgr.Instance?.RegisterEventListener(GameEventType.ActionNextTutorial, _listener);
    }

    public override void UnregisterEventListener()
    {
        if (_listener == null) return;
        if (!GameMgr.Quited && GameMgr.HasInstance) GameMgr.Instance!.UnregisterEventListener(GameEventType.ActionNextTutorial, _listener);
        _listener = null;
    }

    protected override void OnDestroy()
    {
        UnregisterEventListener();
        base.OnDestroy();
    }

    void HandleEvent(EventMsg msg)
    {
        if (msg._evtType == GameEventType.ActionNextTutorial) NextStep();
    }

    /// <summary>Moves to the step after the current one; at the last step (no such row) it stays where it is.</summary>
    public void NextStep()
    {
        var next = Row(_currId)?._nextId;
        if (Row(next) == null) return;
        _currId = next;
        Refresh();
    }

    public void OnClickOkBt()
    {
        PopupKit.PlayClickSound();
        ProcHide(BtResultType.kCancel, null);
    }

    public override void OnClickBackBt() => ProcHide(BtResultType.kCancel, null);

    /// <summary>
    /// The pictures follow the tables: the part the buy button gives at the player's level, the
    /// part two of them merge into, and the player's car, so each page shows what really happens.
    /// </summary>
    public void RefreshPictures()
    {
        var res = ResourceMgr.Instance;
        if (res == null || !GameMgr.HasInstance) return;
        var inven = GameMgrUtil.info.invenInfo;
        var buy = res.carPartLoader.GetData(StateTables.LevelOrLast(inven.Level())?._buyPartId);
        var merged = buy == null ? null : res.carPartLoader.GetData(buy._merged) ?? buy;
        var gp = res.grandPrixLoader.GetData(inven.gpData._id);
        var car = gp == null ? null : res.carLoader.GetData(gp._myCar);
        foreach (var sp in Entity.GetComponentsInChildren<UISprite>(true))
        {
            var part = sp.Entity.Name switch { "BuyPart" => buy, "MergedPart" => merged, _ => null };
            if (part != null) sp.SpriteName = part._iconName;
            else if (sp.Entity.Name == "MyCar" && car != null) sp.SpriteName = car._iconName;
        }
        foreach (var lb in Entity.GetComponentsInChildren<UILabel>(true))
        {
            var part = lb.Entity.Name switch { "BuyLv" => buy, "MergedLv" => merged, _ => null };
            if (part != null) lb.Text = "Lv." + part._lv.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public static Entity Build()
    {
        // A banner in the upper half without a blocker: the steps are done on the garage below.
        var size = new Vector2(640, 400);
        var root = PopupKit.Frame("TutorialDescPopup", size, out var body, out var title, blocker: false, pos: new Vector2(0, 250));
        var p = root.AddComponent<TutorialDescPopup>();
        p._mainPanel = root.GetComponent<UIPanel>();
        title.Text = PopupKit.Capt("ui_tutorial");
        var pages = new Entity?[kPageCount];
        for (int i = 0; i < pages.Length; i++)
        {
            var page = UiBuild.Node(body, "Page" + i, new Vector2(0, 70));
            UiBuild.Sprite(page.Transform, "PageBg", "panel_inner", Vector2.Zero, new Vector2(560, 150), 1, sliced: true);
            DrawPage(page.Transform, i);
            pages[i] = page;
        }
        p._pages = pages;
        // The text keeps a clear gap before the button on its right.
        p._descLb = UiBuild.Label(body, "Desc", "", new Vector2(-90, -100), new Vector2(380, 110), 26, 3);
        p._descLb.Multiline = true;
        p._okBt = UiBuild.Button(body, "OkBt", "bt_green", PopupKit.Capt("ok"), new Vector2(215, -100), new Vector2(150, 80), 4, p.OnClickOkBt);
        p._okLb = p._okBt.Transform.Find("Label")!.Entity.GetComponent<UILabel>();
        return root;
    }

    public const int kPageCount = 5;

    /// <summary>A part picture with its level below; the sprite and the level are filled in from the tables.</summary>
    static void PartPicture(Transform page, string name, string lvName, Vector2 at, Vector2 size)
    {
        UiBuild.Sprite(page, name, "icon_part_motor_1", at, size, 3);
        UiBuild.Label(page, lvName, "", at + new Vector2(0, -size.Y / 2 - 4), new Vector2(size.X + 20, 26), 22, 4, new Color(0.2f, 0.24f, 0.4f), bold: true);
    }

    /// <summary>The picture of step <paramref name="i"/>: buy, a pair of equal parts, their merge, fitting, done.</summary>
    static void DrawPage(Transform page, int i)
    {
        var s = new Vector2(86, 86);
        switch (i)
        {
            case 0:
                UiBuild.Button(page, "Buy", "bt_yellow", PopupKit.Capt("ui_buy"), new Vector2(-120, 0), new Vector2(170, 84), 3).Target!.Touchable = false;
                UiBuild.Sprite(page, "Arrow", "icon_arrow_right", new Vector2(20, 0), new Vector2(56, 56), 3);
                PartPicture(page, "BuyPart", "BuyLv", new Vector2(140, 8), s);
                break;
            case 1:
                PartPicture(page, "BuyPart", "BuyLv", new Vector2(-90, 8), s);
                UiBuild.Label(page, "Same", "=", Vector2.Zero, new Vector2(60, 60), 48, 3, new Color(0.2f, 0.24f, 0.4f), bold: true);
                PartPicture(page, "BuyPart", "BuyLv", new Vector2(90, 8), s);
                break;
            case 2:
                PartPicture(page, "BuyPart", "BuyLv", new Vector2(-190, 8), s);
                UiBuild.Sprite(page, "Plus", "icon_plus", new Vector2(-110, 8), new Vector2(40, 40), 3);
                PartPicture(page, "BuyPart", "BuyLv", new Vector2(-30, 8), s);
                UiBuild.Sprite(page, "Arrow", "icon_arrow_right", new Vector2(60, 8), new Vector2(56, 56), 3);
                PartPicture(page, "MergedPart", "MergedLv", new Vector2(170, 12), new Vector2(100, 100));
                break;
            case 3:
                PartPicture(page, "MergedPart", "MergedLv", new Vector2(-150, 8), s);
                UiBuild.Sprite(page, "Arrow", "icon_arrow_right", new Vector2(-30, 0), new Vector2(56, 56), 3);
                UiBuild.Sprite(page, "MyCar", "icon_car_compact", new Vector2(120, 0), new Vector2(150, 110), 3);
                break;
            default:
                UiBuild.Sprite(page, "Done", "icon_check", new Vector2(-90, 0), new Vector2(100, 100), 3);
                UiBuild.Sprite(page, "Race", "icon_race", new Vector2(90, 0), new Vector2(100, 100), 3);
                break;
        }
    }
}
