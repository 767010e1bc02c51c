using PitMerge.Engine;

namespace PitMerge.Game;

/// <summary>
/// The templates of the upgrade, quest, message, option, language, player-info and tutorial
/// dialogs, and the wiring of the player state's tutorial call to its dialog.
/// </summary>
public static class MenuPopupTemplates
{
    /// <summary>The dialogs registered here, with their template builders.</summary>
    public static readonly IReadOnlyDictionary<PopupType, Func<Entity>> Builders = new Dictionary<PopupType, Func<Entity>>
    {
        [PopupType.CarUpgradePopup] = CarUpgradePopup.Build,
        [PopupType.QuestPopup] = QuestPopup.Build,
        [PopupType.MsgPopup] = MsgPopup.Build,
        [PopupType.ConnectingPopup] = ConnectingPopup.Build,
        [PopupType.MsgEffectPopup] = MsgEffectPopup.Build,
        [PopupType.MsgSlidingPopup] = MsgSlidingPopup.Build,
        [PopupType.OptionLobbyPopup] = OptionLobbyPopup.Build,
        [PopupType.OptionPopup] = OptionPopup.Build,
        [PopupType.LanguagePopup] = LanguagePopup.Build,
        [PopupType.PlayerInfoPopup] = PlayerInfoPopup.Build,
        [PopupType.TutorialDescPopup] = TutorialDescPopup.Build,
        [PopupType.TutorialPopup] = TutorialPopup.Build,
    };

    public static void RegisterAll(TemplateRegistry templates)
    {
        foreach (var (type, build) in Builders) templates.Register(PopupManager.GetPopupPath(type)!, build);
    }
}
