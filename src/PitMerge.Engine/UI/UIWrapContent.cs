using System.Numerics;

namespace PitMerge.Engine.UI;

/// <summary>
/// Recycles a few rows for a long list inside a scroll view: rows that scroll out at one end move
/// to the other and are filled again for their new place. Rows sit at multiples of the item size
/// (down for a vertical list), so row real indices are 0, -1, -2, ... going down (0, 1, 2, ...
/// going right); <see cref="MinIndex"/> and <see cref="MaxIndex"/> bound them (equal: no bound).
/// </summary>
public sealed class UIWrapContent : Behaviour
{
    readonly List<Transform> _children = new();
    UIScrollView? _scroll;
    UIPanel? _panel;
    bool _horizontal;

    public int ItemSize { get; set; } = 100;
    public int MinIndex { get; set; }
    public int MaxIndex { get; set; }
    /// <summary>Fills a row: the row entity, its place among the rows (wrap index) and its place in the list (real index).</summary>
    public Action<Entity, int, int>? OnInitializeItem { get; set; }

    public UIScrollView? ScrollView => _scroll;
    public IReadOnlyList<Transform> Rows => _children;

    protected override void Start()
    {
        SortBasedOnScrollMovement();
        WrapContent();
    }

    bool CacheScrollView()
    {
        _scroll = GetComponentInParent<UIScrollView>();
        _panel = _scroll?.Panel;
        if (_scroll == null) return false;
        _horizontal = _scroll.Movement == UIScrollMovement.Horizontal;
        return true;
    }

    /// <summary>Lays the rows out in their order from the first place and fills each one.</summary>
    public void SortBasedOnScrollMovement()
    {
        if (!CacheScrollView()) return;
        _children.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i);
            if (c.Entity.ActiveSelf) _children.Add(c);
        }
        for (int i = 0; i < _children.Count; i++)
        {
            var t = _children[i];
            t.LocalPosition = _horizontal ? new Vector3(i * ItemSize, 0, 0) : new Vector3(0, -i * ItemSize, 0);
            UpdateItem(t, i);
        }
    }

    protected override void LateUpdate() => WrapContent();

    /// <summary>Moves rows that left the view by a whole round of rows and fills them again.</summary>
    public void WrapContent()
    {
        if (_scroll == null || _panel == null || _children.Count == 0) return;
        float ext = ItemSize * _children.Count * 0.5f;
        float ext2 = ext * 2f;
        var clip = _panel.LocalClipRect;
        var centreWorld = _panel.Transform.TransformPoint(new Vector3(clip.X + clip.Width / 2, clip.Y + clip.Height / 2, 0));
        var centre = Transform.InverseTransformPoint(centreWorld);
        bool bounded = MinIndex != MaxIndex;
        for (int i = 0; i < _children.Count; i++)
        {
            var t = _children[i];
            var pos = t.LocalPosition;
            for (int guard = 0; guard < 1000; guard++)
            {
                float distance = _horizontal ? pos.X - centre.X : pos.Y - centre.Y;
                float step;
                if (distance < -ext) step = ext2;
                else if (distance > ext) step = -ext2;
                else break;
                var next = pos;
                if (_horizontal) next.X += step; else next.Y += step;
                int real = RealIndexAt(next);
                if (bounded && (real < MinIndex || real > MaxIndex)) break;
                pos = next;
                t.LocalPosition = pos;
                UpdateItem(t, i);
            }
        }
    }

    int RealIndexAt(Vector3 p) => (int)MathF.Round((_horizontal ? p.X : p.Y) / ItemSize, MidpointRounding.AwayFromZero);

    /// <summary>The real index of a row now.</summary>
    public int RealIndexOf(Transform row) => RealIndexAt(row.LocalPosition);

    void UpdateItem(Transform t, int wrapIndex)
    {
        OnInitializeItem?.Invoke(t.Entity, wrapIndex, RealIndexAt(t.LocalPosition));
    }
}
