using System.Globalization;
using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Core;
using PitMerge.Game.Fx;
using PitMerge.Game.Ui.Framework;

namespace PitMerge.Game.Ui.Popups.Kit;

/// <summary>
/// Texts, sounds and the building blocks every dialog's template is made of: the frame with its
/// title plate, the close cross, the advertisement button, amount rows, on/off switches and the
/// scrolling list. Same look as the rest of the UI (sliced dialog panel, coloured buttons,
/// outlined white titles).
/// </summary>
public static class PopupKit
{
    public static readonly Color Gold = new(1f, 0.85f, 0.25f);
    public static readonly Color Gem = new(0.55f, 0.85f, 1f);
    public static readonly Color Blue = new(0.47f, 0.71f, 1f);

    /// <summary>A caption by id.</summary>
    public static string Capt(string id) => UiText.Capt(id);

    /// <summary>"+" and the amount in the big-number display.</summary>
    public static string Plus(double amount) => "+" + CommonUtil.BigNumberText(amount);

    /// <summary>A plain number in its shortest decimal form ("3", "2.5").</summary>
    public static string Plain(double v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whole seconds as "m:s", neither padded (65 s is "1:5").</summary>
    public static string MinSec(double seconds)
    {
        long s = double.IsFinite(seconds) && seconds > 0 ? (long)seconds : 0;
        return string.Format("{0}:{1}", s / 60, s % 60);
    }

    public static void PlaySound(string id) => SoundMgr.Play(id);
    public static void PlayClickSound() => SoundMgr.PlayClickSound();

    /// <summary>
    /// A dialog root with its main panel, an optional blocker, the sliced background and a title
    /// label (whose plate is its child, so hiding the label hides the plate), all under "Frame",
    /// which sits at <paramref name="pos"/>. Content goes under "Frame/Body".
    /// </summary>
    public static Entity Frame(string name, Vector2 size, out Transform body, out UILabel title, bool blocker = true, Vector2 pos = default)
    {
        var root = new Entity(name);
        root.AddComponent<UIPanel>().Depth = 100;
        if (blocker) UiBuild.Blocker(root.Transform);
        var frame = UiBuild.Node(root.Transform, "Frame", pos).Transform;
        UiBuild.Sprite(frame, "Bg", "panel_dialog", Vector2.Zero, size, 0, sliced: true).Touchable = true;
        title = Title(frame, new Vector2(0, size.Y / 2 - 10), MathF.Min(size.X - 80, 420));
        body = UiBuild.Node(frame, "Body").Transform;
        return root;
    }

    /// <summary>A centred dialog frame titled <paramref name="title"/> whose root holds the popup component <typeparamref name="T"/>.</summary>
    public static T Frame<T>(string name, Vector2 size, string title, out Transform body) where T : Popup, new()
    {
        var root = Frame(name, size, out body, out var titleLb);
        titleLb.Text = title;
        var p = root.AddComponent<T>();
        p._mainPanel = root.GetComponent<UIPanel>();
        return p;
    }

    public static UILabel TitleLabel(Entity root) => root.Transform.Find("Frame/TitleLabel")!.Entity.GetComponent<UILabel>()!;
    public static UISprite Background(Entity root) => root.Transform.Find("Frame/Bg")!.Entity.GetComponent<UISprite>()!;

    /// <summary>An outlined white title on a coloured plate.</summary>
    public static UILabel Title(Transform parent, Vector2 pos, float width)
    {
        var label = UiBuild.Label(parent, "TitleLabel", "", pos + new Vector2(0, 3), new Vector2(width - 30, 56), 36, 3, Color.White, bold: true, effect: UILabelEffect.Outline);
        UiBuild.Sprite(label.Transform, "Plate", "panel_title", new Vector2(0, -3), new Vector2(width, 76), 2, sliced: true);
        return label;
    }

    /// <summary>
    /// The round close cross at the top right corner of a dialog of the given size; the earnings,
    /// buff and shop dialogs use a slightly larger one (<paramref name="side"/>).
    /// </summary>
    public static UIButton CloseButton(Transform parent, Vector2 dialogSize, Action onClick, float side = 68)
    {
        var b = UiBuild.Button(parent, "CloseBt", "bt_red", "", new Vector2(dialogSize.X / 2 - 34, dialogSize.Y / 2 - 34), new Vector2(side, side), 6, onClick);
        UiBuild.Sprite(b.Transform, "Cross", "icon_close", Vector2.Zero, new Vector2(side - 28, side - 28), 7);
        return b;
    }

    /// <summary>The purple "watch an advertisement" button with the ads icon and a caption.</summary>
    public static UIButton AdButton(Transform parent, string text, Vector2 pos, Vector2 size, Action onClick)
    {
        var b = UiBuild.Button(parent, "DoubleEarnBt", "bt_purple", "", pos, size, 4, onClick);
        UiBuild.Sprite(b.Transform, "Icon", "icon_ads", new Vector2(-size.X / 2 + 44, 2), new Vector2(56, 56), 6);
        UiBuild.Label(b.Transform, "Label", text, new Vector2(28, 3), new Vector2(size.X - 100, size.Y - 12), 32, 6, Color.White, bold: true, effect: UILabelEffect.Shadow);
        return b;
    }

    /// <summary>An icon and an amount side by side, as in the dialog bodies.</summary>
    public static UILabel AmountRow(Transform parent, string name, string icon, Vector2 pos, Color color, float fontSize = 46)
    {
        var row = UiBuild.Node(parent, name, pos).Transform;
        UiBuild.Sprite(row, "Icon", icon, new Vector2(-110, 0), new Vector2(76, 76), 4);
        return UiBuild.Label(row, "Amount", "", new Vector2(40, 2), new Vector2(240, 64), fontSize, 5, color, bold: true, effect: UILabelEffect.Outline);
    }

    /// <summary>An on/off switch with its caption at the left; the switch itself is at the right.</summary>
    public static UIToggle Switch(Transform parent, string name, string caption, string icon, Vector2 pos)
    {
        var row = UiBuild.Node(parent, name, pos).Transform;
        UiBuild.Sprite(row, "RowBg", "panel_inner", Vector2.Zero, new Vector2(480, 96), 1, sliced: true);
        UiBuild.Sprite(row, "Icon", icon, new Vector2(-190, 0), new Vector2(60, 60), 3);
        UiBuild.Label(row, "Label", caption, new Vector2(-150, 0), new Vector2(240, 50), 30, 3, pivot: UIPivot.Left).Alignment = UITextAlignment.Left;
        var off = UiBuild.Sprite(row, "Switch", "toggle_off", new Vector2(170, 0), new Vector2(112, 56), 3);
        var on = UiBuild.Sprite(off.Transform, "On", "toggle_on", Vector2.Zero, new Vector2(112, 56), 4);
        var tg = off.Entity.AddComponent<UIToggle>();
        tg.Target = off; tg.ActiveWidget = on; tg.PressedScale = 1f;
        on.Alpha = 0;
        return tg;
    }

    /// <summary>A scrolling list whose rows are made from the registered template at <paramref name="itemPath"/>.</summary>
    public static ScrollList List(Transform parent, Vector2 pos, Vector2 viewSize, int itemSize, int rows, string itemPath, int itemsPerRow = 1, int padding = 0)
        => ScrollList.Build(parent, pos, viewSize, itemSize, rows, Host.Current.Templates.Get(itemPath), itemsPerRow, padding);

    /// <summary>A colour from hue, saturation and value (all 0..1).</summary>
    public static Color HsvToRgb(float h, float s, float v)
    {
        h = (h - MathF.Floor(h)) * 6f;
        int sector = (int)h % 6;
        float f = h - MathF.Floor(h);
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return sector switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}
