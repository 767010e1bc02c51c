using System.Globalization;
using System.Numerics;
using PitMerge.Engine;
using PitMerge.Engine.UI;

namespace PitMerge.Game;

/// <summary>
/// Building blocks of the dialogs' templates: the frame with its title plate, the close cross,
/// on/off switches, and a recycling list. Same look as the rest of the UI (sliced dialog panel,
/// coloured buttons, outlined white titles).
/// </summary>
internal static class PopupLook
{
    public static readonly Color Blue = new(0.47f, 0.71f, 1f);

    /// <summary>A caption by id.</summary>
    public static string Capt(string id) => UiText.Capt(id);

    /// <summary>A plain number in its shortest decimal form ("3", "2.5").</summary>
    public static string Plain(double v) => v.ToString(CultureInfo.InvariantCulture);

    public static void Click() => SoundMgr.PlayClickSound();

    /// <summary>
    /// A dialog root with its main panel, an optional blocker, the sliced background and a title
    /// label (whose plate is its child, so hiding the label hides the plate). Content goes under "Body".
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

    /// <summary>An outlined white title on a coloured plate.</summary>
    public static UILabel Title(Transform parent, Vector2 pos, float width)
    {
        var label = UiBuild.Label(parent, "TitleLabel", "", pos + new Vector2(0, 3), new Vector2(width - 30, 56), 36, 3, Color.White, bold: true, effect: UILabelEffect.Outline);
        var plate = UiBuild.Sprite(label.Transform, "Plate", "panel_title", new Vector2(0, -3), new Vector2(width, 76), 2, sliced: true);
        _ = plate;
        return label;
    }

    /// <summary>The round close cross at the top right corner of a dialog of the given size.</summary>
    public static UIButton CloseButton(Transform body, Vector2 dialogSize, Action onClick)
    {
        var pos = new Vector2(dialogSize.X / 2 - 34, dialogSize.Y / 2 - 34);
        var bg = UiBuild.Sprite(body, "CloseBt", "bt_red", pos, new Vector2(68, 68), 6, sliced: true);
        UiBuild.Sprite(bg.Transform, "Cross", "icon_close", Vector2.Zero, new Vector2(40, 40), 7);
        var b = bg.Entity.AddComponent<UIButton>();
        b.Target = bg;
        b.OnClick += onClick;
        return b;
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

    /// <summary>A clipped, vertically scrolling list of recycled rows, each holding one copy of <paramref name="rowTemplate"/>.</summary>
    public static ListView List(Transform parent, Vector2 pos, Vector2 size, int itemSize, int rowCount, Template rowTemplate)
    {
        UiBuild.Sprite(parent, "ListBg", "panel_inner", pos, size + new Vector2(16, 16), 1, sliced: true);
        var panel = UiBuild.Panel(parent, "List", 0, pos);
        panel.Clipping = true; panel.ClipSize = size;
        var scroll = panel.Entity.AddComponent<UIScrollView>();
        scroll.Movement = UIScrollMovement.Vertical;
        float top = size.Y / 2 - itemSize / 2f;
        var wrapEntity = UiBuild.Node(panel.Transform, "Wrap", new Vector2(0, top));
        var wrap = wrapEntity.AddComponent<UIWrapContent>();
        wrap.ItemSize = itemSize;
        for (int i = 0; i < rowCount; i++)
        {
            var row = UiBuild.Node(wrapEntity.Transform, "Row" + i);
            var loader = row.AddComponent<UIPrefabLoader>();
            loader._createPrefab = rowTemplate; loader._count = 1;
        }
        var bounds = UiBuild.Node(panel.Transform, "Bounds", new Vector2(0, top + itemSize / 2f)).AddComponent<UIWidget>();
        bounds.Width = size.X; bounds.Pivot = UIPivot.Top; bounds.Touchable = true;
        return new ListView(scroll, wrap, bounds);
    }
}

/// <summary>A recycling list's parts, and how many entries it spans.</summary>
internal sealed class ListView(UIScrollView scroll, UIWrapContent wrap, UIWidget bounds)
{
    public UIScrollView Scroll { get; } = scroll;
    public UIWrapContent Wrap { get; } = wrap;
    public UIWidget Bounds { get; } = bounds;
}

internal static class ListViewExt
{
    /// <summary>
    /// Points the list at <paramref name="count"/> entries: rows 0 down to -count (1 as the lowest
    /// index when there are none), the scroll extent, rows laid out again, scroll back at the top.
    /// </summary>
    public static void Reset(this UIWrapContent wrap, UIScrollView? scroll, UIWidget? bounds, int count, Action<Entity, int, int> init)
    {
        wrap.OnInitializeItem = init;
        wrap.MinIndex = count > 0 ? -count : 1;
        wrap.MaxIndex = 0;
        if (bounds != null) bounds.Height = wrap.ItemSize * Math.Max(count, 0);
        wrap.SortBasedOnScrollMovement();
        scroll?.ResetPosition();
    }

    /// <summary>The row's item, created from the row's template on first use; true when it was made now.</summary>
    public static Entity? RowItem(this Entity row, out bool created)
    {
        created = false;
        var loader = row.GetComponent<UIPrefabLoader>();
        if (loader == null) return null;
        if (loader._itemList.Count == 0) { loader.CreateItem(); created = loader._itemList.Count > 0; }
        return loader._itemList.Count > 0 ? loader._itemList[0] : null;
    }
}

/// <summary>
/// Ties a toolkit switch to a handler so that a tap and a call of the handler behave alike: the
/// handler flips the stored flag and shows it; setting the switch from code does not call back.
/// </summary>
internal sealed class SwitchBinding
{
    readonly UIToggle? _toggle;
    readonly Func<bool> _stored;
    readonly Action _onClick;
    bool _syncing;

    public SwitchBinding(UIToggle? toggle, Func<bool> stored, Action onClick)
    {
        _toggle = toggle; _stored = stored; _onClick = onClick;
        if (_toggle != null) _toggle.OnChange += v => { if (!_syncing && v != _stored()) _onClick(); };
    }

    /// <summary>Shows <paramref name="value"/> without calling the handler.</summary>
    public void Show(bool value)
    {
        if (_toggle == null) return;
        _syncing = true;
        try { _toggle.Value = value; }
        finally { _syncing = false; }
    }

    public bool Value => _toggle?.Value ?? _stored();
}
