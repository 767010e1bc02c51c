/*
 * Shows one racer's place, name and prize in a ranking list. Build assembles the entity with empty
 * labels, and SetInfo fills them from its arguments; a label or sprite that is missing is skipped.
 * RankPopup passes the row's prize as the score, so that one number decides both the prize text
 * and how the place is written.
 */
using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Ui.Framework;

namespace PitMerge.Game.Ui.Popups;

/// <summary>One row of the ranking table: position, name, prize; the player's row is tinted.</summary>
public sealed class RankListUi : Behaviour
{
    public const string kPath = "Prefabs/Ui/Etc/RankListUi";

    public Color _eliminationColor = new(0.5f, 0.5f, 0.5f);
    public UILabel? _nameLb, _scoreLb, _rankLb;
    public UISprite? _bgSp, _iconSp;
    public int _listIdx;

    static readonly string[] kTopRanks = ["1st", "2nd", "3rd"];

    /// <summary>
    /// A score of zero shows ConstHelper.Question instead of a place. Otherwise listIdx counts from
    /// 0: index 0 gives "1st" in the given color, and index 3 goes through ConstHelper.Ranking as
    /// 4.
    /// </summary>
    public void SetInfo(int listIdx, string userName, MoneyType type, double score, bool isPlayer, Color color)
    {
        _listIdx = listIdx;
        if (_rankLb != null)
        {
            if (score != 0)
            {
                if (listIdx >= 0 && listIdx < kTopRanks.Length)
                {
                    _rankLb.Text = kTopRanks[listIdx];
                    _rankLb.Color = color;
                }
                else _rankLb.Text = string.Format(ConstHelper.Ranking, listIdx + 1);
            }
            else _rankLb.Text = ConstHelper.Question;
        }
        // Takes over the three color channels only, so the background keeps its own alpha.
        if (isPlayer && _bgSp != null) _bgSp.Color = new Color(color.R, color.G, color.B, _bgSp.Color.A);
        if (_scoreLb != null) _scoreLb.Text = CommonUtil.BigNumberText(score);
        // Any type other than gold gets the ticket icon, gems included.
        if (_iconSp != null) _iconSp.SpriteName = type == MoneyType.Gold ? "icon_gold" : "icon_ticket";
        if (_nameLb != null) _nameLb.Text = userName;
    }

    public static Entity Build()
    {
        var root = new Entity(nameof(RankListUi));
        var ui = root.AddComponent<RankListUi>();
        ui._bgSp = UiBuild.Sprite(root.Transform, "Bg", "slot_bg", Vector2.Zero, new Vector2(500, 84), 2, sliced: true);
        ui._rankLb = UiBuild.Label(root.Transform, "Rank", "", new Vector2(-190, 2), new Vector2(100, 56), 34, 4, UiBuild.TextDark, bold: true, effect: UILabelEffect.Shadow);
        ui._nameLb = UiBuild.Label(root.Transform, "Name", "", new Vector2(-20, 2), new Vector2(220, 50), 30, 4, pivot: UIPivot.Center);
        ui._iconSp = UiBuild.Sprite(root.Transform, "Icon", "icon_ticket", new Vector2(120, 0), new Vector2(50, 50), 4);
        ui._scoreLb = UiBuild.Label(root.Transform, "Score", "", new Vector2(195, 2), new Vector2(110, 50), 30, 4, bold: true);
        return root;
    }
}
