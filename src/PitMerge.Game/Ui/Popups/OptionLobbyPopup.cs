using System.Globalization;
using System.Numerics;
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
/// desktop player's language is not always the system's, and the graphics quality.
/// </summary>
public class OptionLobbyPopup : GamePopup
{
    public UILabel? _nameLb;
    public UIToggle? _soundToggle;
    public UIToggle? _effectToggle;
    /// <summary>The language row: its button works in the garage only (changing the language reloads the scene).</summary>
    public Entity? _langRow;
    public UIButton? _langBt;
    public UILabel? _langLb;
    GraphicsSettingRow? _graphics;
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
        _desktop?.Show();
        _volumes?.Show();
        // In a race the row stays (no hole in the dialog) with its button greyed; a tap says where it works.
        if (_langBt != null) _langBt.IsEnabled = GameMgrUtil.info.gamePageType == GamePageType.Lobby;
        if (_langLb != null) _langLb.Text = PopupKit.Capt("lang_" + Array.IndexOf(LanguagePopup.kLangs, CurrentLang()));
        _graphics?.Show();
    }

    void OnClickLanguageDisabled()
    {
        PopupKit.PlayClickSound();
        ContentsUtil.ShowMsgPopup(PopupBtType.kOk, "ui_lang_in_garage", "language", null);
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
        ShowSoundIcon();
    }

    /// <summary>The sound row's speaker shows whether the sound is on or muted.</summary>
    void ShowSoundIcon()
    {
        if (_soundToggle?.Transform.Parent?.Find("Icon")?.Entity.GetComponent<UISprite>() is { } icon)
            icon.SpriteName = Etc.SoundOff ? "icon_sound_off" : "icon_sound";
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
        ShowSoundIcon();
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
        ProcHide(BtResultType.kCancel, null);
    }

    public UIButton? _tutorialBt;
    /// <summary>The notation and background-sound switches (garage only).</summary>
    public DesktopSwitches? _desktop;
    /// <summary>The music and effects volumes (garage only).</summary>
    public VolumeSliders? _volumes;

    /// <summary>Closes the settings and shows the tutorial again from its first step.</summary>
    public void OnClickTutorialBt()
    {
        PopupKit.PlayClickSound();
        ProcHide(BtResultType.kOk, null);
        GameMgrUtil.info.etcInfo.ShowTutorialAgain();
    }

    /// <summary>
    /// The garage's settings hold every setting: grow the height by <see cref="DialogRows.RowStep"/>
    /// for each row added (<see cref="DialogRows.ButtonStep"/> for each line of buttons,
    /// <see cref="DialogRows.NoteStep"/> for each note).
    /// </summary>
    public static readonly Vector2 Size = new(580, 140 + 6 * DialogRows.RowStep + 2 * DialogRows.SliderStep + DialogRows.NoteStep + 2 * DialogRows.ButtonStep + FootLines);

    /// <summary>Under the buttons: the garage's keys (two lines) and the game's version, for a bug report.</summary>
    const float FootLines = 56;

    /// <summary>Opens the list of backups above this dialog.</summary>
    static void OnClickBackupsBt()
    {
        PopupKit.PlayClickSound();
        ContentsUtil.ShowPopup(PopupType.BackupsPopup, PopupBtType.kOk, null, null);
    }

    public static Entity Build()
    {
        var root = Build<OptionLobbyPopup>("OptionLobbyPopup", "ui_settings", Size, out var body, out var rows);
        var p = root.GetComponent<OptionLobbyPopup>()!;
        p._volumes = VolumeSliders.Add(rows);
        p._desktop = DesktopSwitches.Add(rows);
        p._langBt = rows.LabelledButton("Language", PopupKit.Capt("language"), "icon_settings", "-", p.OnClickLanguageBt, out var langLb);
        p._langBt.OnClickDisabled += p.OnClickLanguageDisabled;
        p._langRow = p._langBt.Transform.Parent!.Entity;
        p._langLb = langLb;
        p._graphics = GraphicsSettingRow.Add(rows);
        p._tutorialBt = rows.Button("TutorialBt", PopupKit.Capt("ui_tutorial_again"), "bt_blue", p.OnClickTutorialBt);
        rows.Button("BackupsBt", PopupKit.Capt("ui_backups"), "bt_blue", OnClickBackupsBt);
        rows.Button("CopyCodeBt", PopupKit.Capt("ui_copy_code"), "bt_green", SaveCodeActions.CopyToClipboard);
        rows.Button("PasteCodeBt", PopupKit.Capt("ui_paste_code"), "bt_green", SaveCodeActions.PasteFromClipboard);
        rows.Finish();
        var foot = rows.Next + new Vector2(0, DialogRows.ButtonStep / 2);
        var keys = UiBuild.Label(body, "Keys", PopupKit.Capt("ui_keys"), foot + new Vector2(0, -12), new Vector2(510, 40), 17, 3, new Color(0.25f, 0.28f, 0.40f));
        keys.Multiline = true;
        UiBuild.Label(body, "Version", string.Format(CultureInfo.InvariantCulture, PopupKit.Capt("ui_version"), AppVersion.Short),
            foot + new Vector2(0, -46), new Vector2(460, 20), 16, 3, new Color(0.40f, 0.43f, 0.52f));
        return root;
    }

    internal static Entity Build<T>(string name, string titleCapt, Vector2 size, out Transform body, out DialogRows rows) where T : OptionLobbyPopup, new()
    {
        var root = PopupKit.Frame(name, size, out body, out var title);
        var p = root.AddComponent<T>();
        p._mainPanel = root.GetComponent<UIPanel>();
        p._nameLb = title;
        title.Text = PopupKit.Capt(titleCapt);
        rows = new DialogRows(body, size.Y / 2 - 130);
        p._soundToggle = rows.Switch("Sound", PopupKit.Capt("ui_sound_off"), "icon_sound");
        p._effectToggle = rows.Switch("Effect", PopupKit.Capt("ui_effects_off"), "icon_star");
        PopupKit.CloseButton(body, size, p.OnClickCloseBt);
        return root;
    }
}
