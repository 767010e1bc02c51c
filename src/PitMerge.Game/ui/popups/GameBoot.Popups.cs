using PitMerge.Engine;

namespace PitMerge.Game;

// The dialogs' templates, and the places where the state and the race open them.
public static partial class GameBoot
{
    static partial void RegisterPopups(Host host)
    {
        PopupTemplates.RegisterAll(host.Templates);
        ConnectPopups();
    }

    /// <summary>Points the level-up, tutorial and race-result hooks at their dialogs.</summary>
    internal static void ConnectPopups()
    {
        StateSeams.ShowLevelUpPopup = (level, goldPos, gemPos, onFinished) =>
            ContentsUtil.ShowPopup(PopupType.LvUpMoneyPopup, PopupBtType.kOk,
                new LvUpPopupData(level._rewardGold, level._rewardGem, goldPos, gemPos),
                (_, _) => onFinished?.Invoke());
        StateSeams.ShowTutorialPopup = ShowTutorial;
        RaceLinks.Current.ShowRankResult = (win, close) =>
            ContentsUtil.ShowPopup(PopupType.RankResultPopup, PopupBtType.kOk, new BoolPopupData(win), (_, _) => close());
    }

    static void ShowTutorial(string tutorialId, VoidCallback onFinished)
    {
        var pm = PopupManager.Instance;
        if (pm == null) { onFinished(); return; }
        // Whatever the result (closed, forced by a scene change, or not opened at all), the tutorial is over.
        pm.ShowPopup(PopupType.TutorialDescPopup, PopupBtType.kOk, new TutorialPopupData(tutorialId), (_, _) => onFinished());
    }
}
