using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Ui.Framework;

namespace PitMerge.Game.Ui.Popups.Kit;

/// <summary>
/// The player-info dialog's earnings chart: gold per minute over the last hour (one point a
/// minute) or the last day (one point a quarter hour), picked with two tabs, with the peak's amount
/// at the top left and a note when nothing came in. It reads the game's earnings history when the
/// dialog opens, on a tab and every few seconds while it is open.
/// </summary>
public sealed class EarningsChart
{
    /// <summary>The height the chart takes in its dialog.</summary>
    public const float Height = 340;
    const float Width = 520, PanelHeight = 320;
    public const float RefreshSeconds = 5;

    public UILineChart _chart = null!;
    public UILabel _titleLb = null!, _peakLb = null!, _emptyLb = null!, _startLb = null!;
    public UIButton _hourBt = null!, _dayBt = null!;
    public bool ShowsDay { get; private set; }
    float _sinceRefresh;

    public static EarningsChart Build(Transform parent, Vector2 pos)
    {
        var c = new EarningsChart();
        var t = UiBuild.Node(parent, "EarningsChart", pos).Transform;
        UiBuild.Sprite(t, "ChartBg", "panel_inner", Vector2.Zero, new Vector2(Width, PanelHeight), 1, sliced: true);
        float top = PanelHeight / 2;
        c._titleLb = UiBuild.Label(t, "Title", "", new Vector2(-Width / 2 + 24, top - 34), new Vector2(330, 40), 24, 3, bold: true, pivot: UIPivot.Left);
        c._titleLb.Alignment = UITextAlignment.Left;
        c._hourBt = UiBuild.Button(t, "HourBt", "bt_blue", "1h", new Vector2(Width / 2 - 144, top - 34), new Vector2(88, 48), 3, () => c.OnClickTab(false), 24);
        c._dayBt = UiBuild.Button(t, "DayBt", "bt_blue", "24h", new Vector2(Width / 2 - 58, top - 34), new Vector2(88, 48), 3, () => c.OnClickTab(true), 24);

        var area = new Vector2(Width - 60, PanelHeight - 130);
        var centre = new Vector2(0, -12);
        c._chart = UiBuild.Node(t, "Chart", centre).AddComponent<UILineChart>();
        c._chart.Size = area;
        c._chart.Depth = 3;
        c._chart.LineWidth = 4;
        c._chart.LineColor = PopupKit.Blue;
        c._chart.FillColor = PopupKit.Blue.WithAlpha(0.35f);
        c._peakLb = UiBuild.Label(t, "Peak", "", centre + new Vector2(-area.X / 2, area.Y / 2 + 2), new Vector2(300, 30), 22, 4, new Color(0.2f, 0.25f, 0.35f), pivot: UIPivot.BottomLeft);
        c._peakLb.Alignment = UITextAlignment.Left;
        c._emptyLb = UiBuild.Label(t, "Empty", PopupKit.Capt("ui_earnings_none"), centre, new Vector2(area.X, 40), 24, 4, new Color(0.35f, 0.38f, 0.45f));
        c._startLb = UiBuild.Label(t, "Start", "", centre + new Vector2(-area.X / 2, -area.Y / 2 - 4), new Vector2(120, 28), 20, 4, new Color(0.35f, 0.38f, 0.45f), pivot: UIPivot.TopLeft);
        c._startLb.Alignment = UITextAlignment.Left;
        var now = UiBuild.Label(t, "Now", "0", centre + new Vector2(area.X / 2, -area.Y / 2 - 4), new Vector2(120, 28), 20, 4, new Color(0.35f, 0.38f, 0.45f), pivot: UIPivot.TopRight);
        now.Alignment = UITextAlignment.Right;
        return c;
    }

    public void OnClickTab(bool day)
    {
        ShowsDay = day;
        Refresh();
    }

    /// <summary>Reads the history again every <see cref="RefreshSeconds"/> seconds while the dialog is open.</summary>
    public void Tick(float realSeconds)
    {
        _sinceRefresh += realSeconds;
        if (_sinceRefresh >= RefreshSeconds) Refresh();
    }

    public void Refresh()
    {
        _sinceRefresh = 0;
        var history = GameMgrUtil.info.earnings;
        var now = Host.Current.WallClock.UtcNow;
        _chart.SetValues(ShowsDay ? history.LastDay(now) : history.LastHour(now));
        _titleLb.Text = PopupKit.Capt(ShowsDay ? "ui_earnings_day" : "ui_earnings_hour");
        _startLb.Text = ShowsDay ? "-24h" : "-60m";
        bool any = _chart.Peak > 0;
        _emptyLb.Entity.SetActive(!any);
        _peakLb.Text = any ? CommonUtil.BigNumberText(_chart.Peak) : "";
        // The tab on show is blue, the other grey.
        Look(_hourBt, !ShowsDay);
        Look(_dayBt, ShowsDay);
    }

    static void Look(UIButton tab, bool shown)
    {
        tab.NormalSprite = shown ? "bt_blue" : "bt_gray";
        if (tab.Target is UISprite s) s.SpriteName = tab.NormalSprite;
    }
}
