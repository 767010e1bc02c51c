using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Ui.Popups;

/// <summary>
/// The language list: choosing a language stores it, reloads the captions and reloads the game
/// scene. Leaving goes back to the pause dialog, or simply closes when the settings dialog
/// opened it (that dialog is still underneath).
/// </summary>
public class LanguagePopup : GamePopup
{
    /// <summary>The languages offered, in button order (button i shows the caption "lang_" + i).</summary>
    public static readonly LangType[] kLangs = [LangType.En, LangType.Kr];
    /// <summary>The value of the <see cref="BoolPopupData"/> the settings dialog opens this with.</summary>
    public const bool kFromSettings = true;

    public UILabel? _titleLb;
    public UILabel?[] _langLbs = [];
    bool _fromSettings;

    public override void Show(PopupBtType dialogType, int baseDepth, int popupIdx, int myPopupCnt, PopupData? popupData,
        PopupManagerCallback? finishCb, PopupFinishCallback? closeFinishCb)
    {
        _fromSettings = popupData is BoolPopupData { _value: kFromSettings };
        base.Show(dialogType, baseDepth, popupIdx, myPopupCnt, popupData, finishCb, closeFinishCb);
    }

    public override void SetupDialog()
    {
        base.SetupDialog();
        if (_titleLb != null) _titleLb.Text = PopupKit.Capt("language");
        for (int i = 0; i < _langLbs.Length; i++)
            if (_langLbs[i] != null) _langLbs[i]!.Text = PopupKit.Capt("lang_" + i);
    }

    public void OnClickEnBt() => OnClickLangBt(LangType.En);

    public void OnClickKrBt() => OnClickLangBt(LangType.Kr);

    /// <summary>Switches the game to <paramref name="lang"/> and reloads the game scene (which closes every popup).</summary>
    public void OnClickLangBt(LangType lang)
    {
        var mgr = GameMgr.Instance;
        if (mgr == null) return;
        mgr.SetLangType(lang);
        SaveMgr.SaveLanguageChosen();
        mgr.MoveScene(ConstHelper.kGameScene);
    }

    public void OnClickBackArrowBt()
    {
        ProcHide(BtResultType.kOk, null);
        if (!_fromSettings) ContentsUtil.ShowPopup(PopupType.OptionPopup, PopupBtType.kOk, null, null);
    }

    public override void OnClickBackBt()
    {
        ProcHide(BtResultType.kCancel, null);
        if (!_fromSettings) ContentsUtil.ShowPopup(PopupType.OptionPopup, PopupBtType.kOk, null, null);
    }

    public static Entity Build()
    {
        var size = new Vector2(560, 170 + kLangs.Length * 110);
        var root = PopupKit.Frame("LanguagePopup", size, out var body, out var title);
        var p = root.AddComponent<LanguagePopup>();
        p._mainPanel = root.GetComponent<UIPanel>();
        p._titleLb = title;
        var labels = new UILabel?[kLangs.Length];
        for (int i = 0; i < kLangs.Length; i++)
        {
            var lang = kLangs[i];
            var bt = UiBuild.Button(body, "Lang" + i, i == 0 ? "bt_blue" : "bt_purple", "-", new Vector2(0, size.Y / 2 - 120 - i * 110), new Vector2(420, 90), 4, () => p.OnClickLangBt(lang));
            labels[i] = bt.Transform.Find("Label")!.Entity.GetComponent<UILabel>();
        }
        p._langLbs = labels;
        var back = UiBuild.Sprite(body, "BackArrowBt", "bt_gray", new Vector2(-size.X / 2 + 34, size.Y / 2 - 34), new Vector2(68, 68), 6, sliced: true);
        UiBuild.Label(back.Transform, "Arrow", "<", new Vector2(-2, 2), new Vector2(50, 50), 40, 7, Color.White, bold: true, effect: UILabelEffect.Shadow);
        var b = back.Entity.AddComponent<UIButton>();
        b.Target = back;
        b.OnClick += p.OnClickBackArrowBt;
        return root;
    }
}
