using System.Numerics;
using PitMerge.Engine;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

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
    protected TutorialPopupData? _popupData;
    protected string? _currId;
    EventHandleDelegate? _listener;

    public string? currId => _currId;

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
        var row = Row(_currId);
        for (int i = 0; i < _pages.Length; i++) _pages[i]?.SetActive(row != null && i == row._activePage);
        if (_descLb != null) _descLb.Text = row != null ? PopupKit.Capt(row._capt) : "";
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

    public static Entity Build()
    {
        // A banner in the upper half without a blocker: the steps are done on the garage below.
        var size = new Vector2(640, 400);
        var root = PopupKit.Frame("TutorialDescPopup", size, out var body, out var title, blocker: false, pos: new Vector2(0, 250));
        var p = root.AddComponent<TutorialDescPopup>();
        p._mainPanel = root.GetComponent<UIPanel>();
        title.Text = PopupKit.Capt("ui_tutorial");
        var pages = new Entity?[4];
        for (int i = 0; i < pages.Length; i++)
        {
            var page = UiBuild.Node(body, "Page" + i, new Vector2(0, 70));
            UiBuild.Sprite(page.Transform, "PageBg", "panel_inner", Vector2.Zero, new Vector2(560, 150), 1, sliced: true);
            DrawPage(page.Transform, i);
            pages[i] = page;
        }
        p._pages = pages;
        // The text keeps a clear gap before the OK button on its right.
        p._descLb = UiBuild.Label(body, "Desc", "", new Vector2(-90, -100), new Vector2(380, 110), 26, 3);
        p._descLb.Multiline = true;
        UiBuild.Button(body, "OkBt", "bt_green", PopupKit.Capt("ok"), new Vector2(215, -100), new Vector2(150, 80), 4, p.OnClickOkBt);
        return root;
    }

    /// <summary>The picture of step <paramref name="i"/>: buy, buy the same again, merge, equip.</summary>
    static void DrawPage(Transform page, int i)
    {
        var s = new Vector2(90, 90);
        switch (i)
        {
            case 0:
                UiBuild.Button(page, "Buy", "bt_yellow", PopupKit.Capt("ui_buy"), new Vector2(-120, 0), new Vector2(170, 84), 3).Target!.Touchable = false;
                UiBuild.Sprite(page, "Arrow", "icon_arrow_right", new Vector2(20, 0), new Vector2(56, 56), 3);
                UiBuild.Sprite(page, "Part", "icon_part_motor_1", new Vector2(140, 0), s, 3);
                break;
            case 1:
                UiBuild.Sprite(page, "PartA", "icon_part_motor_1", new Vector2(-90, 0), s, 3);
                UiBuild.Sprite(page, "Plus", "icon_plus", new Vector2(0, 0), new Vector2(50, 50), 3);
                UiBuild.Sprite(page, "PartB", "icon_part_motor_1", new Vector2(90, 0), s, 3);
                break;
            case 2:
                UiBuild.Sprite(page, "PartA", "icon_part_motor_1", new Vector2(-180, 0), s, 3);
                UiBuild.Sprite(page, "PartB", "icon_part_motor_1", new Vector2(-80, 0), s, 3);
                UiBuild.Sprite(page, "Arrow", "icon_arrow_right", new Vector2(30, 0), new Vector2(56, 56), 3);
                UiBuild.Sprite(page, "Merged", "icon_part_motor_2", new Vector2(150, 0), new Vector2(110, 110), 3);
                break;
            default:
                UiBuild.Sprite(page, "Part", "icon_part_motor_2", new Vector2(-150, 0), s, 3);
                UiBuild.Sprite(page, "Arrow", "icon_arrow_right", new Vector2(-30, 0), new Vector2(56, 56), 3);
                UiBuild.Sprite(page, "Car", "icon_car_compact", new Vector2(120, 0), new Vector2(150, 110), 3);
                break;
        }
    }
}
