/*
 * Lists the finishing order, plays the player's prize as an animation and offers to double it for
 * an advertisement. Show keeps the data, SetupDialog draws it, and the wrapping list fills its
 * rows through OnInitializeItem. Closing hangs on _canClose: the end of the first icon's tween
 * calls FinishEarnedMoneyTw, which sets it, and until then the close button and OnClickBackBt do
 * nothing. A watched advertisement credits the doubled prize and replays the animation, whose end
 * closes the popup.
 */
using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Ui.Popups;

/// <summary>
/// The finishing order with each position's prize and the player's prize, which a watched
/// advertisement doubles (the doubled gems are credited here; the plain prize is not). It cannot
/// be closed before its first earned animation has ended.
/// </summary>
public sealed class RankPopup : GamePopup
{
    public UILabel? _titleLb;
    public UILabel? _earnedMoneyLb;
    public UISprite[] _earnedIconSps = [];
    public UIScrollView? _scrollView;
    public UIWrapContent? _uiWrap;
    public ScrollList? _list;
    public Entity? _earnedMoneyUi;
    public UIButton? _doubleEarnBt;
    /// <summary>
    /// Filled by OnInitializeItem when a row's item is created; filling the same row again adds
    /// nothing.
    /// </summary>
    readonly List<RankListUi> _listUis = new();
    RankPopupData? _popupData;
    int _totalCount;
    /// <summary>
    /// The share of the first prize taken off per position below the top; at 0 each row shows the
    /// full first prize.
    /// </summary>
    public double _rankDecFactor = 0;
    Color _color = Color.White;
    readonly List<string> _racers = new();
    bool _canClose, _earnedDouble;

    public RankPopupData? popupData => _popupData;
    public IReadOnlyList<RankListUi> listUis => _listUis;
    public bool canClose => _canClose;
    public bool earnedDouble => _earnedDouble;
    public Color color => _color;

    /// <summary>
    /// The data is kept before base.Show, so whatever the base class sets off from there already
    /// reads this showing's ranks. Data of another type becomes null, which the class treats as no
    /// ranks and a prize of 0.
    /// </summary>
    public override void Show(PopupBtType dialogType, int baseDepth, int popupIdx, int myPopupCnt, PopupData? popupData,
        PopupManagerCallback? finishCb, PopupFinishCallback? closeFinishCb)
    {
        _popupData = popupData as RankPopupData;
        base.Show(dialogType, baseDepth, popupIdx, myPopupCnt, popupData, finishCb, closeFinishCb);
    }

    public override void SetupDialog()
    {
        base.SetupDialog();
        // A random hue at half saturation and full value, drawn once per setup so that the top
        // three places and the player's row share one color.
        _color = PopupKit.HsvToRgb(Host.Current.Random.Range(0f, 1f), 0.5f, 1f);
        RefreshList();
        SetActive(_earnedMoneyUi, true);
        if (_earnedMoneyLb != null) _earnedMoneyLb.Text = PopupKit.Plus(_popupData?._myPrice ?? 0);
        foreach (var sp in _earnedIconSps)
        {
            var tw = sp.GetComponent<TweenPosition>();
            if (tw != null && _popupData != null) tw.To = _popupData._targetPos;
        }
        SetActive(_doubleEarnBt, CommonUtil.ConnectingInternet());
    }

    /// <summary>
    /// Position r is read from real index -r, so the range goes down to -_totalCount. That last
    /// index is one past the end, and OnInitializeItem hides its row. The handler is assigned
    /// before the reset so that any row filled by it goes through this class.
    /// </summary>
    void RefreshList()
    {
        _totalCount = _popupData?._ranks.Count ?? 0;
        if (_uiWrap == null) return;
        _uiWrap.OnInitializeItem = OnInitializeItem;
        if (_list != null) _list.Reset(-_totalCount, _totalCount);
        else
        {
            _uiWrap.MinIndex = -_totalCount;
            _uiWrap.SortBasedOnScrollMovement();
            _scrollView?.ResetPosition();
        }
    }

    public void OnInitializeItem(Entity go, int wrapIndex, int realIndex)
    {
        var loader = ScrollListRows.RowLoader(go);
        // A row creates its item the first time it is filled and reuses it for other positions as
        // the list scrolls.
        if (loader._itemList.Count == 0)
        {
            loader.CreateItem();
            foreach (var item in loader._itemList)
                if (item.GetComponent<RankListUi>() is { } ui) _listUis.Add(ui);
        }
        if (loader._itemList.Count == 0) return;
        var entity = loader._itemList[0];
        int r = Math.Abs(realIndex);
        if (_popupData == null || r >= _totalCount) { entity.SetActive(false); return; }
        entity.SetActive(true);
        int e = _popupData._ranks[r];
        // An entry equal to kInvalidValue marks the player; any other entry is a rival's index for
        // RivalName.
        bool isPlayer = e == ConstHelper.kInvalidValue;
        string name = isPlayer ? "User" : RivalName(e);
        // With a first prize of 1000 and a factor of 0.1, r = 2 gives 1000 * (1 - 0.2) = 800.
        double prize = _popupData._firstPrice * (1 - _rankDecFactor * r);
        entity.GetComponent<RankListUi>()!.SetInfo(r, name, MoneyType.Gem, prize, isPlayer, _color);
    }

    /// <summary>
    /// An entry outside _racers falls back to a numbered caption counted from 1, so entry 4 becomes
    /// rival 5.
    /// </summary>
    string RivalName(int entry) =>
        entry >= 0 && entry < _racers.Count ? _racers[entry] : string.Format(PopupKit.Capt("ui_rival"), entry + 1);

    protected override void Update()
    {
        base.Update();
        RefreshAdButton(_doubleEarnBt);
    }

    public void OnClickDoubleEarnBt()
    {
        if (adShowing) return;
        // Closing is barred from here until the outcome is known: the replayed animation lifts the
        // bar after a watched advertisement, and the other branch lifts it at once and closes.
        _canClose = false;
        WatchAd(_doubleEarnBt, watched =>
        {
            if (watched) After(0.1f, ProcDoubleEarnDisp);
            else
            {
                _canClose = true;
                OnClickBackBt();
            }
        });
    }

    public void ProcDoubleEarnDisp()
    {
        double doubled = 2 * (_popupData?._myPrice ?? 0);
        GameMgrUtil.info.invenInfo.AddMoney(MoneyType.Gem, doubled);
        _earnedDouble = true;
        // Comes before the replay because the end of the tween calls FinishEarnedMoneyTw, which
        // only hides the prize while adShowing is set.
        AdDone();
        SetActive(_earnedMoneyUi, true);
        if (_earnedMoneyLb != null)
        {
            _earnedMoneyLb.Text = PopupKit.Plus(doubled);
            var tweens = new List<UITweener>();
            _earnedMoneyLb.Entity.GetComponents(tweens);
            if (_earnedMoneyLb.Transform.Parent != null) _earnedMoneyLb.Transform.Parent.Entity.GetComponents(tweens);
            // The tweens sit on the label and on its parent, and both sets are rewound so that the
            // amount appears again as it did the first time.
            foreach (var tw in tweens) { tw.ResetToBeginning(); tw.PlayForward(); }
        }
        foreach (var sp in _earnedIconSps)
        {
            var tw = sp.GetComponent<TweenPosition>();
            if (tw == null) continue;
            tw.ResetToBeginning(); tw.PlayForward();
        }
    }

    /// <summary>
    /// Runs at the end of each play. The first one allows closing; the one after a doubled prize
    /// also closes the popup. If an advertisement is up at that moment, _canClose stays as it is.
    /// </summary>
    public void FinishEarnedMoneyTw()
    {
        SetActive(_earnedMoneyUi, false);
        if (adShowing) return;
        _canClose = true;
        if (_earnedDouble) OnClickBackBt();
    }

    public void OnClickCloseBt()
    {
        // Checked before the sound, so an early click is silent.
        if (!_canClose) return;
        PopupKit.PlayClickSound();
        OnClickBackBt();
    }

    /// <summary>Enter closes the ranking and takes the prize (the green button beside the advertisement one).</summary>
    protected override string? MainButtonName => "CloseBt";

    public override void OnClickBackBt()
    {
        if (_canClose) ProcHide(BtResultType.kCancel, null);
    }

    public static Entity Build()
    {
        var size = new Vector2(620, 900);
        var p = PopupKit.Frame<RankPopup>(nameof(RankPopup), size, PopupKit.Capt("ui_rank"), out var body);
        var root = p.Entity;
        p._titleLb = PopupKit.TitleLabel(root);
        UiBuild.Sprite(body, "ListBg", "panel_inner", new Vector2(0, 90), new Vector2(540, 540), 1, sliced: true);
        p._list = PopupKit.List(body, new Vector2(0, 90), new Vector2(520, 520), 96, 7, RankListUi.kPath);
        p._scrollView = p._list.ScrollView;
        p._uiWrap = p._list.Wrap;
        p._doubleEarnBt = PopupKit.AdButton(body, PopupKit.Capt("ui_double"), new Vector2(-135, -350), new Vector2(250, 96), p.OnClickDoubleEarnBt);
        UiBuild.Button(body, "CloseBt", "bt_green", PopupKit.Capt("close"), new Vector2(135, -350), new Vector2(250, 96), 4, p.OnClickCloseBt);
        var earned = EarnedUi.Build(root.Transform, new Vector2(0, -250), ("icon_ticket", PopupKit.Gem));
        p._earnedMoneyUi = earned.Root;
        p._earnedMoneyLb = earned.Labels[0];
        p._earnedIconSps = earned.Icons.ToArray();
        // The first icon's tween stands for the whole animation. Without this subscription nothing
        // would set _canClose after a normal showing, and the popup could not be closed.
        earned.IconTweens[0].OnFinished += p.FinishEarnedMoneyTw;
        return root;
    }
}
