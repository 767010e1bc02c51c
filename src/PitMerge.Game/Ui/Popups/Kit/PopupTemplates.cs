/*
 * Pairs each dialog and each separately loaded row or effect with the static method that builds
 * its entity tree, and hands the pairs to a template registry. Dialogs are keyed by popup type and
 * get their path from PopupManager, while rows and effects carry their own path. Callers later ask
 * by path: PopupKit.List looks up its row template in the host's registry, so registration has to
 * come before a dialog with such a list is built.
 */
using PitMerge.Game.Templates.Effects;
using PitMerge.Game.Ui.Framework;

namespace PitMerge.Game.Ui.Popups.Kit;

/// <summary>Every dialog of the game with its template builder, and the list rows the dialogs make.</summary>
public static class PopupTemplates
{
    /// <summary>The dialogs, each registered under its popup path.</summary>
    public static readonly IReadOnlyDictionary<PopupType, Func<Entity>> Builders = new Dictionary<PopupType, Func<Entity>>
    {
        [PopupType.AfkMoneyPopup] = AfkMoneyPopup.Build,
        [PopupType.LvUpMoneyPopup] = LvUpMoneyPopup.Build,
        [PopupType.AdsMoneyPopup] = AdsMoneyPopup.Build,
        [PopupType.GoldBuffPopup] = GoldBuffPopup.Build,
        [PopupType.SpeedPopup] = SpeedPopup.Build,
        [PopupType.TimerPopup] = TimerPopup.Build,
        [PopupType.RankResultPopup] = RankResultPopup.Build,
        [PopupType.RankPopup] = RankPopup.Build,
        [PopupType.ShopPopup] = ShopPopup.Build,
        [PopupType.ShopAllPartsPopup] = ShopAllPartsPopup.Build,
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
        [PopupType.BackupsPopup] = BackupsPopup.Build,
        [PopupType.SeasonPopup] = SeasonPopup.Build,
    };

    /// <summary>The list rows and effects that dialogs load by path.</summary>
    static readonly (string path, Func<Entity> build)[] Rows =
    [
        (RankListUi.kPath, RankListUi.Build),
        (ShopListUi.kPath, ShopListUi.Build),
        (ShopAllPartsListUi.kPath, ShopAllPartsListUi.Build),
        (UiBurstTemplate.kPath, UiBurstTemplate.Build),
    ];

    /// <summary>
    /// Passes the build methods themselves rather than finished entities.
    /// </summary>
    public static void RegisterAll(TemplateRegistry templates)
    {
        // The path comes from PopupManager and is not checked for null here, so a type added to
        // Builders also needs a path there.
        foreach (var (type, build) in Builders) templates.Register(PopupManager.GetPopupPath(type)!, build);
        // These paths must equal the ones callers use; LvUpMoneyPopup, for instance, spawns its
        // burst through UiBurstTemplate.kPath.
        foreach (var (path, build) in Rows) templates.Register(path, build);
    }
}
