using System.Numerics;
using PitMerge.Engine;
using PitMerge.Engine.UI;

namespace PitMerge.Game;

/// <summary>
/// The settings dialog: two switches that turn the sound off and the effects off (a switch that
/// is on means off), kept in the preferences record.
/// </summary>
public class OptionLobbyPopup : Popup
{
    public UILabel? _nameLb;
    public UIToggle? _soundToggle;
    public UIToggle? _effectToggle;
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
    }

    protected void ShowSwitches()
    {
        _sound?.Show(Etc.SoundOff);
        _effect?.Show(Etc.EffectOff);
    }

    public virtual void OnClickSoundBt()
    {
        ToggleSound();
        PopupLook.Click();
    }

    public virtual void OnClickEffectBt()
    {
        ToggleEffect();
        PopupLook.Click();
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
        PopupLook.Click();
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
        PopupLook.Click();
        ProcHide(BtResultType.kOk, null);
        GameMgrUtil.info.etcInfo.ShowTutorialAgain();
    }

    public static Entity Build()
    {
        var size = new Vector2(580, 580);
        var root = Build<OptionLobbyPopup>("OptionLobbyPopup", "ui_settings", size, out var body);
        var p = root.GetComponent<OptionLobbyPopup>()!;
        p._tutorialBt = UiBuild.Button(body, "TutorialBt", "bt_blue", PopupLook.Capt("ui_tutorial_again"), new Vector2(0, size.Y / 2 - 130 - 240), new Vector2(380, 88), 4, p.OnClickTutorialBt, 30);
        return root;
    }

    internal static Entity Build<T>(string name, string titleCapt, Vector2 size, out Transform body) where T : OptionLobbyPopup, new()
    {
        var root = PopupLook.Frame(name, size, out body, out var title);
        var p = root.AddComponent<T>();
        p._mainPanel = root.GetComponent<UIPanel>();
        p._nameLb = title;
        title.Text = PopupLook.Capt(titleCapt);
        float top = size.Y / 2 - 130;
        p._soundToggle = PopupLook.Switch(body, "Sound", PopupLook.Capt("ui_sound_off"), "icon_sound", new Vector2(0, top));
        p._effectToggle = PopupLook.Switch(body, "Effect", PopupLook.Capt("ui_effects_off"), "icon_star", new Vector2(0, top - 115));
        PopupLook.CloseButton(body, size, p.OnClickCloseBt);
        return root;
    }
}
