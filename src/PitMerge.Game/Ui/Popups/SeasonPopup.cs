using System.Numerics;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Ui.Popups;

/// <summary>
/// The question before a new season: a message dialog tall enough to list what goes back to a new
/// start and what stays, whose confirm button says what it does.
/// </summary>
public sealed class SeasonPopup : MsgPopup
{
    public override void SetupDialog()
    {
        base.SetupDialog();
        if (_okCancelLb.Length > 0 && _okCancelLb[0] != null) _okCancelLb[0]!.Text = PopupKit.Capt("ui_new_season_ok");
    }

    /// <summary>Enter does not start a season: the player confirms with a click.</summary>
    protected override string? MainButtonName => null;

    static readonly Vector2 kSize = new(620, 580);

    public static new Entity Build()
    {
        var root = Build<SeasonPopup>(nameof(SeasonPopup), kSize);
        var p = root.GetComponent<SeasonPopup>()!;
        if (p._contentLb != null) p._contentLb.FontSize = 28;
        return root;
    }
}
