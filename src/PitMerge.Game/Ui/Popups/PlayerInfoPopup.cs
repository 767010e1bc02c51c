using System.Globalization;
using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Ui.Popups;

/// <summary>
/// The player's statistics: level, current grand prix, experience, estimated gold per second,
/// parts merged and advertisements watched; above them the season, its titles and what they add to
/// the pay, with the button that starts a new season; below them a chart of the gold earned per
/// minute over the last hour or, on its second tab, the last day.
/// </summary>
public class PlayerInfoPopup : GamePopup
{
    public UILabel? _titleLb, _levelLb, _gpLb, _expLb, _goldTitleLb, _goldLb, _mergeTitleLb, _mergeLb, _adsTitleLb, _adsLb;
    public UISprite? _gpSp;
    public UILabel? _seasonLb, _seasonPayLb;
    public UIButton? _newSeasonBt;
    protected LvUpPopupData? _popupData;
    public EarningsChart? _chart;

    public override void Show(PopupBtType dialogType, int baseDepth, int popupIdx, int myPopupCnt, PopupData? popupData,
        PopupManagerCallback? finishCb, PopupFinishCallback? closeFinishCb)
    {
        _popupData = popupData as LvUpPopupData;
        base.Show(dialogType, baseDepth, popupIdx, myPopupCnt, popupData, finishCb, closeFinishCb);
    }

    public override void SetupDialog()
    {
        base.SetupDialog();
        var info = GameMgrUtil.info;
        var inven = info.invenInfo;
        Set(_goldTitleLb, PopupKit.Capt("gold_loot_sec"));
        Set(_mergeTitleLb, PopupKit.Capt("part_merge_count"));
        Set(_adsTitleLb, PopupKit.Capt("ads_watched"));
        Set(_levelLb, string.Format(CultureInfo.InvariantCulture, "[000000]LEVEL[-] [78B4FF]{0}[-]", inven.Level()));

        var gp = ResourceMgr.Instance?.grandPrixLoader.GetData(inven.gpData?._id);
        if (_gpSp != null && gp != null) _gpSp.SpriteName = gp._iconName;
        Set(_gpLb, gp != null ? GrandPrixCaptions.NameAndRank(gp) : "");

        double maxExp = inven.GetMaxExp();
        Set(_expLb, maxExp > 0
            ? string.Format("[78B4FF]{0}[-][000000]/{1}[-]", PopupKit.Plain(inven.Exp()), PopupKit.Plain(maxExp))
            : "MAX");

        double length = GameContext.Current.RaceField?.TrackLength ?? 0f;
        Set(_goldLb, GoldPerSecText(inven.GoldPerSecond(length), length));
        Set(_mergeLb, info.accountInfo.TotalMergeCount().ToString(CultureInfo.InvariantCulture));
        Set(_adsLb, info.accountInfo.TotalAdsCount().ToString(CultureInfo.InvariantCulture));
        var season = info.seasonInfo;
        Set(_seasonLb, string.Format(PopupKit.Capt("ui_season_line"), season.season, season.titles));
        Set(_seasonPayLb, string.Format(PopupKit.Capt("ui_season_pay"), SeasonActions.Times(season.PrizeMultiplier())));
        // Before a title the button looks unavailable; a tap then says what opens a new season.
        if (_newSeasonBt != null) _newSeasonBt.NormalSprite = season.CanStartNewSeason ? "bt_green" : "bt_gray";
        _chart?.Refresh();
    }

    protected override void Update()
    {
        base.Update();
        _chart?.Tick(Time.UnscaledDeltaTime);
    }

    /// <summary>The gold line: the cars' gold per second, two decimals below 1, money text from 1.</summary>
    public static string GoldPerSecText(double g, double trackLength)
    {
        if (!(trackLength > 0)) return "0GOLD";
        return g < 1
            ? string.Format(CultureInfo.InvariantCulture, "[78B4FF]{0:0.00}[-][000000]GOLD", g)
            : string.Format("[78B4FF]{0}[-][000000]GOLD", CommonUtil.BigNumberText(g));
    }

    static void Set(UILabel? label, string text) { if (label != null) label.Text = text; }

    public void OnClickCloseBt()
    {
        PopupKit.PlayClickSound();
        OnClickBackBt();
    }

    public override void OnClickBackBt() => ProcHide(BtResultType.kCancel, null);

    /// <summary>The four rows (season, then three statistics) share the height three rows of 110 had.</summary>
    const float RowTop = 22, RowStep = 79, RowHeight = 72;

    public static Entity Build()
    {
        var size = new Vector2(600, 760 + EarningsChart.Height);
        var root = PopupKit.Frame("PlayerInfoPopup", size, out var body, out var title);
        var p = root.AddComponent<PlayerInfoPopup>();
        p._mainPanel = root.GetComponent<UIPanel>();
        p._titleLb = title;
        title.Text = PopupKit.Capt("ui_player_info");

        // Everything above the chart keeps its place relative to the top of the dialog.
        body = UiBuild.Node(body, "Stats", new Vector2(0, EarningsChart.Height / 2)).Transform;
        // Level and grand prix card.
        UiBuild.Sprite(body, "HeadBg", "panel_inner", new Vector2(0, 200), new Vector2(520, 200), 1, sliced: true);
        p._gpSp = UiBuild.Sprite(body, "GpIcon", "icon_gp_1", new Vector2(-170, 200), new Vector2(140, 140), 3);
        p._levelLb = Left(body, "Level", new Vector2(-80, 245), 40, bold: true);
        p._gpLb = Left(body, "Gp", new Vector2(-80, 190), 28);
        UiBuild.Sprite(body, "ExpIcon", "icon_exp", new Vector2(-62, 138), new Vector2(40, 40), 3);
        p._expLb = Left(body, "Exp", new Vector2(-34, 138), 28);

        // The season row: season and titles, the pay they add, the new-season button.
        UiBuild.Sprite(body, "SeasonBg", "panel_inner", new Vector2(0, RowTop), new Vector2(520, RowHeight), 1, sliced: true);
        UiBuild.Sprite(body, "SeasonIcon", "icon_star", new Vector2(-210, RowTop), new Vector2(52, 52), 3);
        p._seasonLb = UiBuild.Label(body, "Season", "", new Vector2(-170, RowTop + 14), new Vector2(250, 32), 25, 3, bold: true, pivot: UIPivot.Left);
        p._seasonLb.Alignment = UITextAlignment.Left;
        p._seasonPayLb = UiBuild.Label(body, "SeasonPay", "", new Vector2(-170, RowTop - 17), new Vector2(250, 26), 19, 3, pivot: UIPivot.Left);
        p._seasonPayLb.Alignment = UITextAlignment.Left;
        p._newSeasonBt = UiBuild.Button(body, "NewSeasonBt", "bt_green", PopupKit.Capt("ui_new_season"), new Vector2(170, RowTop), new Vector2(164, 58), 4, SeasonActions.OnClickNewSeason, 24);

        // Three statistics rows.
        string[] icons = ["icon_gold", "icon_part_motor_3", "icon_ads"];
        var titles = new UILabel[3];
        var values = new UILabel[3];
        for (int i = 0; i < 3; i++)
        {
            float y = RowTop - (i + 1) * RowStep;
            UiBuild.Sprite(body, "RowBg" + i, "panel_inner", new Vector2(0, y), new Vector2(520, RowHeight), 1, sliced: true);
            UiBuild.Sprite(body, "RowIcon" + i, icons[i], new Vector2(-210, y), new Vector2(52, 52), 3);
            titles[i] = Left(body, "RowTitle" + i, new Vector2(-165, y), 26);
            values[i] = UiBuild.Label(body, "RowValue" + i, "", new Vector2(240, y), new Vector2(220, 50), 30, 3, bold: true, pivot: UIPivot.Right);
            values[i].Alignment = UITextAlignment.Right;
        }
        (p._goldTitleLb, p._mergeTitleLb, p._adsTitleLb) = (titles[0], titles[1], titles[2]);
        (p._goldLb, p._mergeLb, p._adsLb) = (values[0], values[1], values[2]);
        var frame = body.Parent!;
        // Between the last statistics row and the close button (which keep their distances to the dialog's edges).
        p._chart = EarningsChart.Build(frame, new Vector2(0, -262));
        UiBuild.Button(frame, "OkBt", "bt_green", PopupKit.Capt("close"), new Vector2(0, -size.Y / 2 + 70), new Vector2(240, 88), 4, p.OnClickCloseBt);
        PopupKit.CloseButton(frame, size, p.OnClickCloseBt);
        return root;
    }

    static UILabel Left(Transform body, string name, Vector2 pos, float size, bool bold = false)
    {
        var l = UiBuild.Label(body, name, "", pos, new Vector2(300, size + 14), size, 3, bold: bold, pivot: UIPivot.Left);
        l.Alignment = UITextAlignment.Left;
        return l;
    }
}
