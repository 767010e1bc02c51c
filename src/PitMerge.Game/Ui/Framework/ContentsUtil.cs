using PitMerge.Game.Core;
using PitMerge.Game.Fx;
namespace PitMerge.Game.Ui.Framework;

/// <summary>Shortcuts for the screens: the popup manager (dropping the returned index), floating labels, language codes.</summary>
public static class ContentsUtil
{
    public static void ShowPopup(PopupType type, PopupBtType dialogType, PopupData? popupData, PopupFinishCallback? finishCb)
        => PopupManager.Instance?.ShowPopup(type, dialogType, popupData, finishCb);

    public static void ShowMsgPopup(PopupBtType dialogType, string captId, string? titleCapt, PopupFinishCallback? finishCb)
        => PopupManager.Instance?.ShowMsgPopup(dialogType, captId, titleCapt, finishCb);

    /// <summary>Shows a floating label over ownerTf (see <see cref="LabelEffectMgr.ShowLabelEffect"/>).</summary>
    public static LabelEffect? AddLabelEffect(string name, string value, Transform ownerTf, Color color)
        => LabelEffectMgr.Current.ShowLabelEffect(name, value, ownerTf, color);

    public static LangType GetSystemLangType(string? systemLanguage) => LangCodes.GetSystemLangType(systemLanguage);
    public static string GetLangString(LangType langType) => LangCodes.GetLangString(langType);
    public static LangType GetLangType(string? lang) => LangCodes.GetLangType(lang);
}
