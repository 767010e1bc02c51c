/*
 * Connects popup types and list rows to the static Build methods that create their entities.
 * RegisterAll passes the builders themselves, not finished entities, to the registry. Popups are
 * keyed by the path PopupManager gives for their type, rows by their own kPath.
 */
using PitMerge.Engine;

namespace PitMerge.Game;

/// <summary>The templates of the earnings, buff, rank and shop dialogs and of their list rows.</summary>
public static class RewardPopupTemplates
{
    /// <summary>
    /// Holds the same ten types that RegisterAll registers, but nothing ties the two together, so a
    /// new popup has to be added to both.
    /// </summary>
    public static readonly PopupType[] Types =
    [
        PopupType.AfkMoneyPopup, PopupType.LvUpMoneyPopup, PopupType.AdsMoneyPopup,
        PopupType.GoldBuffPopup, PopupType.SpeedPopup, PopupType.TimerPopup,
        PopupType.RankResultPopup, PopupType.RankPopup,
        PopupType.ShopPopup, PopupType.ShopAllPartsPopup,
    ];

    public static void RegisterAll(TemplateRegistry templates)
    {
        Register(templates, PopupType.AfkMoneyPopup, AfkMoneyPopup.Build);
        Register(templates, PopupType.LvUpMoneyPopup, LvUpMoneyPopup.Build);
        Register(templates, PopupType.AdsMoneyPopup, AdsMoneyPopup.Build);
        Register(templates, PopupType.GoldBuffPopup, GoldBuffPopup.Build);
        Register(templates, PopupType.SpeedPopup, SpeedPopup.Build);
        Register(templates, PopupType.TimerPopup, TimerPopup.Build);
        Register(templates, PopupType.RankResultPopup, RankResultPopup.Build);
        Register(templates, PopupType.RankPopup, RankPopup.Build);
        Register(templates, PopupType.ShopPopup, ShopPopup.Build);
        Register(templates, PopupType.ShopAllPartsPopup, ShopAllPartsPopup.Build);
        // Rows need the very path their list asks for; RankPopup passes this same constant to
        // PopupKit.List.
        templates.Register(RankListUi.kPath, RankListUi.Build);
        templates.Register(ShopListUi.kPath, ShopListUi.Build);
        templates.Register(ShopAllPartsListUi.kPath, ShopAllPartsListUi.Build);
    }

    /// <summary>
    /// The type must have a path in PopupManager: the "!" only silences the compiler and checks
    /// nothing at run time.
    /// </summary>
    static void Register(TemplateRegistry templates, PopupType type, Func<Entity> build)
        => templates.Register(PopupManager.GetPopupPath(type)!, build);
}
