using PitMerge.Game.Core;
namespace PitMerge.Game.Ui.Framework;

/// <summary>
/// The answer to a tap on a button that cannot act (no free slot, not enough gold or gems): a
/// caption on the sliding message ribbon, one at a time so that a burst of taps shows it once.
/// </summary>
public static class ShortMessage
{
    public const string kNoSlot = "ui_no_slot";

    public static string NotEnough(MoneyType type) => type == MoneyType.Gold ? "ui_not_enough_gold" : "ui_not_enough_gem";

    public static void Show(string captId)
    {
        var pm = PopupManager.Instance;
        if (pm == null) return;
        foreach (var open in pm.popupIdxTable.Values)
            if (open._popupType == PopupType.MsgSlidingPopup) return;
        pm.ShowPopup(PopupType.MsgSlidingPopup, PopupBtType.kOk, new MsgEffectPopupData(UiText.Capt(captId), "", false), null);
    }

    /// <summary>Why the buy button cannot buy: the full inventory first, else the missing money.</summary>
    public static void ShowWhyNoBuy(bool slotFree, MoneyType currency) => Show(slotFree ? NotEnough(currency) : kNoSlot);
}
