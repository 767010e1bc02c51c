using System.Numerics;
using PitMerge.Engine.UI;
using PitMerge.Game.Ui.Framework;

namespace PitMerge.Game.Ui.Popups.Kit;

/// <summary>
/// A dialog's clipped, vertically scrolling list of recycled rows. Each row "RowN" holds a
/// "Loader" that makes the row's items (one or a few side by side) from the row template.
/// </summary>
public sealed class ScrollList
{
    public UIScrollView ScrollView = null!;
    public UIWrapContent Wrap = null!;
    public UIWidget Bounds = null!;

    /// <summary>
    /// Sets the lowest row index, re-sorts the rows and puts the list back at its top; the
    /// scrollable extent covers <paramref name="shownRows"/> rows.
    /// </summary>
    public void Reset(int minIndex, int shownRows)
    {
        Wrap.MinIndex = minIndex;
        Wrap.MaxIndex = 0;
        Bounds.Height = Wrap.ItemSize * Math.Max(1, shownRows);
        Wrap.SortBasedOnScrollMovement();
        ScrollView.ResetPosition();
    }

    /// <summary>
    /// Builds the list at <paramref name="pos"/>: <paramref name="rows"/> recycled rows of
    /// <paramref name="itemSize"/>, each with <paramref name="itemsPerRow"/> items <paramref name="padding"/>
    /// apart; <paramref name="framed"/> puts an inner panel behind it.
    /// </summary>
    public static ScrollList Build(Transform parent, Vector2 pos, Vector2 viewSize, int itemSize, int rows, Template? rowTemplate,
        int itemsPerRow = 1, int padding = 0, bool framed = false)
    {
        if (framed) UiBuild.Sprite(parent, "ListBg", "panel_inner", pos, viewSize + new Vector2(16, 16), 1, sliced: true);
        var l = new ScrollList();
        var panel = UiBuild.Panel(parent, "ScrollView", 1, pos);
        panel.Clipping = true; panel.ClipSize = viewSize;
        l.ScrollView = panel.Entity.AddComponent<UIScrollView>();
        l.ScrollView.Movement = UIScrollMovement.Vertical;
        var top = new Vector2(0, viewSize.Y / 2 - itemSize / 2f);
        var wrapEntity = UiBuild.Node(panel.Transform, "Wrap", top);
        l.Wrap = wrapEntity.AddComponent<UIWrapContent>();
        l.Wrap.ItemSize = itemSize;
        var bounds = UiBuild.Node(panel.Transform, "Bounds", top + new Vector2(0, itemSize / 2f));
        l.Bounds = bounds.AddComponent<UIWidget>();
        l.Bounds.Width = viewSize.X; l.Bounds.Pivot = UIPivot.Top; l.Bounds.Height = itemSize;
        l.Bounds.Touchable = true;
        float startX = -(itemsPerRow - 1) * padding / 2f;
        for (int i = 0; i < rows; i++)
        {
            var row = UiBuild.Node(wrapEntity.Transform, "Row" + i);
            var loader = UiBuild.Node(row.Transform, "Loader", new Vector2(startX, 0)).AddComponent<UIPrefabLoader>();
            loader._createPrefab = rowTemplate;
            loader._count = itemsPerRow;
            loader._padding = padding;
            loader._arragement = 0;
        }
        return l;
    }
}

/// <summary>Row and list helpers for dialogs that keep the list's parts in fields of their own.</summary>
public static class ScrollListRows
{
    /// <summary>The loader of a list row (created items included).</summary>
    public static UIPrefabLoader RowLoader(this Entity row) => row.Transform.Find("Loader")!.Entity.GetComponent<UIPrefabLoader>()!;

    /// <summary>The row's first item, created from the row's template on first use; true when it was made now.</summary>
    public static Entity? RowItem(this Entity row, out bool created)
    {
        created = false;
        var loader = row.Transform.Find("Loader")?.Entity.GetComponent<UIPrefabLoader>();
        if (loader == null) return null;
        if (loader._itemList.Count == 0) { loader.CreateItem(); created = loader._itemList.Count > 0; }
        return loader._itemList.Count > 0 ? loader._itemList[0] : null;
    }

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
}
