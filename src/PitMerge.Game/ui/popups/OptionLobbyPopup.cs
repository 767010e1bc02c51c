using System.Numerics;
using PitMerge.Engine;
using PitMerge.Engine.UI;

namespace PitMerge.Game;

/// <summary>
/// The settings dialog: two switches that turn the sound off and the effects off (a switch that
/// is on means off), kept in the preferences record.
/// </summary>
public class OptionLobbyPopup : GamePopup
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

    public static Entity Build() => Build<OptionLobbyPopup>("OptionLobbyPopup", "ui_settings", new Vector2(580, 460), out _);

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
