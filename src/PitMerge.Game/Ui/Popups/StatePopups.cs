using System.Numerics;
using PitMerge.Game.State;
using PitMerge.Game.Ui.Framework;

namespace PitMerge.Game.Ui.Popups;

/// <summary>The dialogs the player state opens: the level-up reward and the tutorial description.</summary>
public sealed class StatePopups : IStatePopups
{
    public void ShowLevelUp(Res.Level level, Vector3 goldPos, Vector3 gemPos, VoidCallback? onFinished) =>
        ContentsUtil.ShowPopup(PopupType.LvUpMoneyPopup, PopupBtType.kOk,
            new LvUpPopupData(level._rewardGold, level._rewardGem, goldPos, gemPos),
            (_, _) => onFinished?.Invoke());

    public void ShowTutorial(string tutorialId, VoidCallback onFinished)
    {
        var pm = PopupManager.Instance;
        if (pm == null) { onFinished(); return; }
        // Whatever the result (closed, forced by a scene change, or not opened at all), the tutorial is over.
        pm.ShowPopup(PopupType.TutorialDescPopup, PopupBtType.kOk, new TutorialPopupData(tutorialId), (_, _) => onFinished());
    }
}
