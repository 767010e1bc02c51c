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

    /// <summary>The first tutorial of the player state opens the tutorial description dialog.</summary>
    public static void ConnectSeams()
    {
        StateSeams.ShowTutorialPopup = ShowTutorial;
    }

    static void ShowTutorial(string tutorialId, VoidCallback onFinished)
    {
        var pm = PopupManager.Instance;
        if (pm == null) { onFinished(); return; }
        // Whatever the result (closed, forced by a scene change, or not opened at all), the tutorial is over.
        pm.ShowPopup(PopupType.TutorialDescPopup, PopupBtType.kOk, new TutorialPopupData(tutorialId), (_, _) => onFinished());
    }

    /// <summary>Templates and seams together: what the game's start-up registers.</summary>
    public static void Register(Host host)
    {
        RegisterAll(host.Templates);
        ConnectSeams();
    }
}
