using System.Numerics;
using PitMerge.Engine;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Fx;
using PitMerge.Game.State;
using PitMerge.Game.Ui.Framework;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Ui.Popups;

/// <summary>
/// The settings dialog: two switches that turn the sound off and the effects off (a switch that
/// is on means off), kept in the preferences record; in the garage also the language, since a
/// desktop player's language is not always the system's.
/// </summary>
public class OptionLobbyPopup : GamePopup
{
    public UILabel? _nameLb;
    public UIToggle? _soundToggle;
    public UIToggle? _effectToggle;
    /// <summary>The language row (garage only: changing the language reloads the scene).</summary>
    public Entity? _langRow;
    public UILabel? _langLb;
    SwitchBinding? _sound, _effect;

    protected static EtcInfo Etc => GameMgrUtil.info.etcInfo;

    protected override void Awake()
    {
        base.Awake();
        _sound = new SwitchBinding(_soundToggle, () => Etc.SoundOff, OnClickSoundBt);
        _effect = new SwitchBinding(_effectToggle, () => Etc.EffectOff, OnClickEffectBt);
    }

    public override void SetupDialog()
    {
        base.SetupDialog();
        ShowSwitches();
        _langRow?.SetActive(GameMgrUtil.info.gamePageType == GamePageType.Lobby);
        if (_langLb != null) _langLb.Text = PopupKit.Capt("lang_" + Array.IndexOf(LanguagePopup.kLangs, CurrentLang()));
    }

    static LangType CurrentLang() => GameMgr.HasInstance ? GameMgr.Instance!.langType : LangType.En;

    /// <summary>Opens the language list above this dialog; leaving it comes back here.</summary>
    public void OnClickLanguageBt()
    {
        PopupKit.PlayClickSound();
        ContentsUtil.ShowPopup(PopupType.LanguagePopup, PopupBtType.kOk, new BoolPopupData(LanguagePopup.kFromSettings), null);
    }

    protected void ShowSwitches()
    {
        _sound?.Show(Etc.SoundOff);
        _effect?.Show(Etc.EffectOff);
    }

    public virtual void OnClickSoundBt()
    {
        ToggleSound();
        PopupKit.PlayClickSound();
    }

    public virtual void OnClickEffectBt()
    {
        ToggleEffect();
        PopupKit.PlayClickSound();
    }

    /// <summary>Flips the sound switch, shows it and mutes or unmutes music and effect sounds.</summary>
    protected void ToggleSound()
    {
        Etc.SoundOff = !Etc.SoundOff;
        _sound?.Show(Etc.SoundOff);
        bool mute = _sound?.Value ?? Etc.SoundOff;
        if (SoundMgr.Instance is { } snd)
        {
            snd.SetBgm(mute);
            snd.SetSe(mute);
        }
    }

    /// <summary>Flips the effect switch, shows it and tells the screens.</summary>
    protected void ToggleEffect()
    {
        Etc.EffectOff = !Etc.EffectOff;
        _effect?.Show(Etc.EffectOff);
        GameMgr.Instance?.PushEventMsg(new EventMsg(GameEventType.RefreshEffectOnOff));
    }

    public virtual void OnClickCloseBt()
    {
        PopupKit.PlayClickSound();
        ProcHide(BtResultType.kOk, null);
    }

    public override void ProcHide(BtResultType btResultType, object? closeData)
    {
        // The switches are a preference: keep them even if the game is killed before the next save.
        if (GameMgr.HasInstance) Etc.SaveDataToLocal();
        base.ProcHide(btResultType, closeData);
    }

    public override void OnClickBackBt()
    {
        if (PopupManager.Instance?.ExistPopup(_popupIdx) == true) return;
        ProcHide(BtResultType.kCancel, null);
    }

    public UIButton? _tutorialBt;

    /// <summary>Closes the settings and shows the tutorial again from its first step.</summary>
    public void OnClickTutorialBt()
    {
        PopupKit.PlayClickSound();
        ProcHide(BtResultType.kOk, null);
        GameMgrUtil.info.etcInfo.ShowTutorialAgain();
    }

    public static Entity Build()
    {
        var size = new Vector2(580, 640);
        var root = Build<OptionLobbyPopup>("OptionLobbyPopup", "ui_settings", size, out var body);
        var p = root.GetComponent<OptionLobbyPopup>()!;
        float below = size.Y / 2 - 130 - 230;   // under the two switches
        var row = UiBuild.Node(body, "Language", new Vector2(0, below)).Transform;
        UiBuild.Sprite(row, "RowBg", "panel_inner", Vector2.Zero, new Vector2(480, 96), 1, sliced: true);
        UiBuild.Sprite(row, "Icon", "icon_settings", new Vector2(-190, 0), new Vector2(56, 56), 3);
        UiBuild.Label(row, "Label", PopupKit.Capt("language"), new Vector2(-150, 0), new Vector2(170, 50), 30, 3, pivot: UIPivot.Left).Alignment = UITextAlignment.Left;
        var bt = UiBuild.Button(row, "LangBt", "bt_blue", "-", new Vector2(130, 0), new Vector2(190, 70), 3, p.OnClickLanguageBt);
        p._langLb = bt.Transform.Find("Label")!.Entity.GetComponent<UILabel>();
        p._langRow = row.Entity;
        p._tutorialBt = UiBuild.Button(body, "TutorialBt", "bt_blue", PopupKit.Capt("ui_tutorial_again"), new Vector2(0, below - 125), new Vector2(380, 88), 4, p.OnClickTutorialBt, 30);
        return root;
    }

    internal static Entity Build<T>(string name, string titleCapt, Vector2 size, out Transform body) where T : OptionLobbyPopup, new()
    {
        var root = PopupKit.Frame(name, size, out body, out var title);
        var p = root.AddComponent<T>();
        p._mainPanel = root.GetComponent<UIPanel>();
        p._nameLb = title;
        title.Text = PopupKit.Capt(titleCapt);
        float top = size.Y / 2 - 130;
        p._soundToggle = PopupKit.Switch(body, "Sound", PopupKit.Capt("ui_sound_off"), "icon_sound", new Vector2(0, top));
        p._effectToggle = PopupKit.Switch(body, "Effect", PopupKit.Capt("ui_effects_off"), "icon_star", new Vector2(0, top - 115));
        PopupKit.CloseButton(body, size, p.OnClickCloseBt);
        return root;
    }
}
