using System.Globalization;
using PitMerge.Engine.UI;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.Fx;

namespace PitMerge.Game.Ui.Popups.Kit;

/// <summary>
/// The garage settings' music and effects volumes, beside the mute switch: the sound follows the
/// slider as it moves, and the value is stored ("bgm_volume", "se_volume") when the player lets go.
/// </summary>
public sealed class VolumeSliders
{
    public UISlider? _musicSl, _effectsSl;
    UILabel? _musicLb, _effectsLb;

    /// <summary>Adds the two slider rows (grow the dialog by two <see cref="DialogRows.SliderStep"/>).</summary>
    public static VolumeSliders Add(DialogRows rows)
    {
        var v = new VolumeSliders();
        v._musicSl = rows.Slider("MusicVolume", PopupKit.Capt("ui_volume_music"), "icon_sound", out v._musicLb);
        v._effectsSl = rows.Slider("EffectsVolume", PopupKit.Capt("ui_volume_effects"), "icon_star", out v._effectsLb);
        v._musicSl.OnChange += value => { SoundMgr.Instance?.SetBgmVolume(value); Percent(v._musicLb, value); };
        v._effectsSl.OnChange += value => { SoundMgr.Instance?.SetSeVolume(value); Percent(v._effectsLb, value); };
        v._musicSl.OnRelease += value => SaveMgr.BatchChanged(() => SaveMgr.SaveBgmVolume(value));
        // Letting go of the effects slider plays a click at the new volume: the player hears what was chosen.
        v._effectsSl.OnRelease += value => { SaveMgr.BatchChanged(() => SaveMgr.SaveSeVolume(value)); PopupKit.PlayClickSound(); };
        return v;
    }

    /// <summary>Shows the volumes playing now (when the dialog opens).</summary>
    public void Show()
    {
        if (SoundMgr.Instance is not { } snd) return;
        Set(_musicSl, _musicLb, snd.bgmVolume);
        Set(_effectsSl, _effectsLb, snd.seVolume);
    }

    static void Set(UISlider? slider, UILabel? label, float value)
    {
        if (slider != null) slider.Value = value;
        Percent(label, value);
    }

    static void Percent(UILabel? label, float value)
    {
        if (label != null) label.Text = ((int)MathF.Round(value * 100)).ToString(CultureInfo.InvariantCulture) + "%";
    }
}
