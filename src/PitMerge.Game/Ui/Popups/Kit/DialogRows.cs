using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Ui.Framework;

namespace PitMerge.Game.Ui.Popups.Kit;

/// <summary>
/// Lays a dialog's rows from the top down: full-width rows (switches, a labelled button) one under
/// another, and buttons two to a line. A dialog that grows a setting adds one call here instead of
/// working out coordinates.
/// </summary>
public sealed class DialogRows
{
    public const float RowStep = 104, ButtonStep = 100, NoteStep = 64, SliderStep = 62;
    const float ButtonWidth = 224, ButtonHeight = 84, ButtonGap = 12;

    readonly Transform _body;
    float _y;
    UIButton? _pendingLeft;

    /// <param name="top">the centre of the first row, in the body's coordinates</param>
    public DialogRows(Transform body, float top)
    {
        _body = body;
        _y = top;
    }

    /// <summary>The centre of the next free line (after any half-filled button line).</summary>
    public Vector2 Next
    {
        get
        {
            CloseButtonLine();
            return new Vector2(0, _y);
        }
    }

    /// <summary>An on/off switch row.</summary>
    public UIToggle Switch(string name, string caption, string icon)
    {
        var tg = PopupKit.Switch(_body, name, caption, icon, Next);
        _y -= RowStep;
        return tg;
    }

    /// <summary>A slider row, lower than a switch row (<see cref="SliderStep"/>): an icon, a caption, the bar and its value in per cent.</summary>
    public UISlider Slider(string name, string caption, string icon, out UILabel percent)
    {
        var row = UiBuild.Node(_body, name, Next + new Vector2(0, (RowStep - SliderStep) / 2)).Transform;
        UiBuild.Sprite(row, "RowBg", "panel_inner", Vector2.Zero, new Vector2(480, SliderStep - 8), 1, sliced: true);
        UiBuild.Sprite(row, "Icon", icon, new Vector2(-205, 0), new Vector2(40, 40), 3);
        UiBuild.Label(row, "Label", caption, new Vector2(-175, 0), new Vector2(125, 40), 25, 3, pivot: UIPivot.Left).Alignment = UITextAlignment.Left;
        const float trackWidth = 190, trackX = 55;
        var track = UiBuild.Sprite(row, "Track", "bar_bg", new Vector2(trackX, 0), new Vector2(trackWidth, 28), 3, sliced: true);
        track.Touchable = true;
        var fill = UiBuild.Sprite(row, "Fill", "bar_fill_blue", new Vector2(trackX - trackWidth / 2 + 4, 0), new Vector2(trackWidth - 8, 20), 4, sliced: true);
        fill.Pivot = UIPivot.Left;
        var knob = UiBuild.Sprite(row, "Knob", "slider_knob", Vector2.Zero, new Vector2(40, 40), 5);
        var bar = fill.Entity.AddComponent<UIProgressBar>();
        bar.Foreground = fill;
        bar.Thumb = knob;
        var slider = track.Entity.AddComponent<UISlider>();
        slider.Track = track;
        slider.Bar = bar;
        percent = UiBuild.Label(row, "Percent", "100%", new Vector2(203, 0), new Vector2(62, 40), 24, 3);
        _y -= SliderStep;
        return slider;
    }

    /// <summary>A row with an icon and a caption at the left and a button at the right.</summary>
    public UIButton LabelledButton(string name, string caption, string icon, string buttonText, Action onClick, out UILabel buttonLabel)
    {
        var row = UiBuild.Node(_body, name, Next).Transform;
        UiBuild.Sprite(row, "RowBg", "panel_inner", Vector2.Zero, new Vector2(480, 96), 1, sliced: true);
        UiBuild.Sprite(row, "Icon", icon, new Vector2(-190, 0), new Vector2(56, 56), 3);
        UiBuild.Label(row, "Label", caption, new Vector2(-150, 0), new Vector2(170, 50), 30, 3, pivot: UIPivot.Left).Alignment = UITextAlignment.Left;
        var bt = UiBuild.Button(row, name + "Bt", "bt_blue", buttonText, new Vector2(130, 0), new Vector2(190, 70), 3, onClick);
        buttonLabel = bt.Transform.Find("Label")!.Entity.GetComponent<UILabel>()!;
        _y -= RowStep;
        return bt;
    }

    /// <summary>Up to two lines of small text under the row above it (what a setting does, when it applies).</summary>
    public UILabel Note(string name, string text)
    {
        // Just under the previous row (96 high), in the gap to the next one and the extra step taken here.
        var at = Next + new Vector2(0, RowStep - 96 / 2 - 4 - (NoteStep - 8) / 2);
        var label = UiBuild.Label(_body, name, text, at, new Vector2(460, NoteStep - 8), 22, 3);
        label.Multiline = true;
        _y -= NoteStep;
        return label;
    }

    /// <summary>A button in the next half line: the first of a pair goes left, the second right.</summary>
    public UIButton Button(string name, string text, string sprite, Action onClick)
    {
        float x = (ButtonWidth + ButtonGap) / 2;
        if (_pendingLeft == null)
        {
            _pendingLeft = UiBuild.Button(_body, name, sprite, text, new Vector2(-x, _y), new Vector2(ButtonWidth, ButtonHeight), 4, onClick, 28);
            return _pendingLeft;
        }
        var right = UiBuild.Button(_body, name, sprite, text, new Vector2(x, _y), new Vector2(ButtonWidth, ButtonHeight), 4, onClick, 28);
        _pendingLeft = null;
        _y -= ButtonStep;
        return right;
    }

    /// <summary>A lone button of a line is centred.</summary>
    void CloseButtonLine()
    {
        if (_pendingLeft == null) return;
        _pendingLeft.Transform.LocalPosition = new Vector3(0, _y, 0);
        _pendingLeft = null;
        _y -= ButtonStep;
    }

    /// <summary>Ends the layout (centres a lone last button).</summary>
    public void Finish() => CloseButtonLine();
}
