using System.Globalization;
using PitMerge.Game.Core;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Ui.Popups;

/// <summary>
/// The player info's "New season" button: before a title it says what opens a new season; after
/// one it asks, listing what goes back to a new start and what stays, and on a yes starts the
/// next season. Every outcome is told on screen.
/// </summary>
public static class SeasonActions
{
    public const string kConfirmTitle = "ui_new_season";

    public static void OnClickNewSeason()
    {
        PopupKit.PlayClickSound();
        var season = GameMgrUtil.info.seasonInfo;
        if (!season.CanStartNewSeason)
        {
            ContentsUtil.ShowPopup(PopupType.MsgPopup, PopupBtType.kOk, new MsgPopupData(PopupKit.Capt("ui_new_season_locked"), kConfirmTitle, false), null);
            return;
        }
        ContentsUtil.ShowPopup(PopupType.SeasonPopup, PopupBtType.kOkCancel, new MsgPopupData(Question(), kConfirmTitle, false), (result, _) =>
        {
            if (result == BtResultType.kOk) Start();
        });
    }

    /// <summary>The question: the next season's number, what goes, what stays, and what it pays.</summary>
    public static string Question()
    {
        var info = GameMgrUtil.info;
        var season = info.seasonInfo;
        var next = season.NextSeason();
        double now = season.PrizeMultiplier();
        double then = SeasonPayOf(next._season, next._titles);
        return string.Format(PopupKit.Capt("ui_new_season_confirm"), next._season, season.titles, Times(then), Times(now));
    }

    static double SeasonPayOf(int seasonNo, int titles)
    {
        var probe = new State.SeasonInfo();
        probe.data._season = seasonNo;
        probe.data._titles = titles;
        return probe.PrizeMultiplier();
    }

    /// <summary>A multiplier as the player reads it: "x3", "x3.3", "x12K".</summary>
    public static string Times(double m) => "x" + (m < 1000 ? m.ToString("0.##", CultureInfo.InvariantCulture) : CommonUtil.BigNumberText(m));

    static void Start()
    {
        if (!GameMgr.HasInstance) return;
        try
        {
            GameMgr.Instance!.StartNewSeason(() => ShortMessage.Show("ui_season_started"));
        }
        catch (PreferenceStoreException e)
        {
            Log.Warning($"The new season was not started: {e.Message}");
            ContentsUtil.ShowPopup(PopupType.MsgPopup, PopupBtType.kOk, new MsgPopupData(PopupKit.Capt("ui_new_season_failed") + "\n" + e.Message, kConfirmTitle, false), null);
        }
    }
}
