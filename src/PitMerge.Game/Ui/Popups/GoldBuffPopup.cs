using System.Globalization;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Ui.Popups;

/// <summary>Sells the gold buff (double gold per lap) for gems or a watched advertisement; OK means it was bought.</summary>
public sealed class GoldBuffPopup : BuffPopupBase
{
    protected override string RewardSecText() => ResourceMgrUtil.SettingLoader._adsGoldBuffSec.ToString(CultureInfo.InvariantCulture);

    public override void ProcRewardSec()
    {
        GameMgrUtil.info.storeInfo.SetGoldBuffTime();
        ProcHide(BtResultType.kOk, null);
    }

    public override void OnClickBackBt() => ProcHide(BtResultType.kCancel, null);

    public static Entity Build()
    {
        string desc = string.Format(PopupKit.Capt("ui_gold_buff_desc"), Duration(ResourceMgrUtil.SettingLoader._adsGoldBuffSec));
        return BuildBuff<GoldBuffPopup>("ui_gold_buff", "icon_gold_buff", desc, withRemain: false).Entity;
    }
}
