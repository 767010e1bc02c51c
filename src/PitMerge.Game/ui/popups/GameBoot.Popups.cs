using PitMerge.Engine;

namespace PitMerge.Game;

// The dialogs' templates, and the places where the state and the race open them.
public static partial class GameBoot
{
    static partial void RegisterPopups(Host host)
    {
        RewardPopupTemplates.RegisterAll(host.Templates);
        RegisterMorePopups(host);
        ConnectPopups();
    }

    /// <summary>The remaining dialogs (upgrade, quests, messages, options, tutorial) register here.</summary>
    static partial void RegisterMorePopups(Host host);

    /// <summary>Points the level-up and race-result hooks at their dialogs.</summary>
    internal static void ConnectPopups()
    {
        StateSeams.ShowLevelUpPopup = (level, goldPos, gemPos, onFinished) =>
            ContentsUtil.ShowPopup(PopupType.LvUpMoneyPopup, PopupBtType.kOk,
                new LvUpPopupData(level._rewardGold, level._rewardGem, goldPos, gemPos),
                (_, _) => onFinished?.Invoke());
        RaceLinks.Current.ShowRankResult = (win, close) =>
            ContentsUtil.ShowPopup(PopupType.RankResultPopup, PopupBtType.kOk, new BoolPopupData(win), (_, _) => close());
    }
}
