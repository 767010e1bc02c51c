/*
 * Adds the speed buff's own duration, purchase and remaining time to the shared buff dialog. Build
 * takes the length of the buff from the settings for the description, and ProcRewardSec grants
 * that same setting and closes.
 */
using System.Globalization;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Ui.Popups;

/// <summary>Sells the speed buff for gems or a watched advertisement and shows the speed time left.</summary>
public sealed class SpeedPopup : BuffPopupBase
{
    protected override string RewardSecText() => ResourceMgrUtil.SettingLoader._rewardSpeedSec.ToString(CultureInfo.InvariantCulture);

    protected override void Update()
    {
        base.Update();
        // Rewritten every frame, so the time counts down while the dialog is open; skipped when
        // there is no game manager to ask.
        if (_remainSecLb != null && GameMgr.HasInstance) _remainSecLb.Text = PopupKit.MinSec(GameMgrUtil.info.storeInfo.GetSpeedSec());
    }

    public override void ProcRewardSec()
    {
        GameMgrUtil.info.storeInfo.BuySpeedUpTime((float)ResourceMgrUtil.SettingLoader._rewardSpeedSec);
        ProcHide(BtResultType.kOk, null);
    }

    /// <summary>
    /// Going back reports kOk, the same result as a purchase, so a finish callback cannot tell the
    /// two apart.
    /// </summary>
    public override void OnClickBackBt() => ProcHide(BtResultType.kOk, null);

    public static Entity Build()
    {
        string desc = string.Format(PopupKit.Capt("ui_speed_buff_desc"), Duration(ResourceMgrUtil.SettingLoader._rewardSpeedSec));
        return BuildBuff<SpeedPopup>("ui_speed_buff", "icon_speed_buff", desc, withRemain: true).Entity;
    }
}
