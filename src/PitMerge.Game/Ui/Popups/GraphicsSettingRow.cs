using PitMerge.Engine.Rendering;
using PitMerge.Engine.UI;
using PitMerge.Game.Ui.Popups.Kit;

namespace PitMerge.Game.Ui.Popups;

/// <summary>
/// Settings' graphics row: a button that steps through auto, low, medium and high, and a note under
/// it saying what the window does now (anti-aliasing, frames a second) and when a change applies.
/// </summary>
public sealed class GraphicsSettingRow
{
    static readonly GraphicsPreset[] Order = [GraphicsPreset.Auto, GraphicsPreset.Low, GraphicsPreset.Medium, GraphicsPreset.High];

    readonly Host _host;
    UILabel? _value, _note;

    GraphicsSettingRow(Host host) => _host = host;

    /// <summary>Adds the row and its note to <paramref name="rows"/>.</summary>
    public static GraphicsSettingRow Add(DialogRows rows)
    {
        var row = new GraphicsSettingRow(Host.Current);
        rows.LabelledButton("Graphics", PopupKit.Capt("ui_graphics"), "icon_settings", "-", row.OnClick, out row._value);
        row._note = rows.Note("GraphicsNote", "");
        row.Show();
        return row;
    }

    GraphicsQuality Graphics => _host.Graphics;

    /// <summary>The next level in the cycle; stored, and the frame rate follows at once.</summary>
    public void OnClick()
    {
        PopupKit.PlayClickSound();
        int i = Array.IndexOf(Order, Graphics.Preset);
        Graphics.Choose(Order[(i + 1) % Order.Length]);
        Show();
    }

    public void Show()
    {
        if (_value != null) _value.Text = PopupKit.Capt("ui_graphics_" + GraphicsQuality.Name(Graphics.Preset));
        if (_note == null) return;
        var wanted = Graphics.Wanted;
        int target = _host.App.TargetFrameRate > 0 ? _host.App.TargetFrameRate : 60;
        int fps = wanted.FrameRateCap > 0 ? Math.Min(target, wanted.FrameRateCap) : target;
        var text = PopupKit.Capt(wanted.Msaa ? "ui_graphics_aa_on" : "ui_graphics_aa_off") + ", "
            + string.Format(PopupKit.Capt("ui_graphics_fps"), fps);
        if (Graphics.MsaaWaitsForRestart) text += "\n[C0392B]" + PopupKit.Capt("ui_graphics_restart") + "[-]";
        _note.Text = text;
    }
}
