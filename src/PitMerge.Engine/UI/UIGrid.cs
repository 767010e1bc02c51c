/*
 * Lays out a transform's direct children on a fixed grid once at start and again whenever asked.
 * Reposition gathers the children in sibling order, hands them to ResetPosition, then raises
 * OnReposition. ResetPosition first gives each child its cell, directly or through a spring, and
 * then shifts the block by the pivot.
 */
using System.Numerics;

namespace PitMerge.Engine.UI;

public enum UIGridArrangement { Horizontal, Vertical, CellSnap }

/// <summary>
/// Places its active children in cells of a fixed size, in rows (horizontal) or columns
/// (vertical), so many per line; the whole block is shifted by the pivot.
/// </summary>
public class UIGrid : Behaviour
{
    /// <summary>
    /// Refilled by each GetChildList call, so a list a caller holds changes with the next one.
    /// </summary>
    readonly List<Transform> _list = new();
    public UIGridArrangement Arrangement { get; set; } = UIGridArrangement.Horizontal;
    public float CellWidth { get; set; } = 200f;
    public float CellHeight { get; set; } = 200f;
    /// <summary>Children per line (0: one line).</summary>
    public int MaxPerLine { get; set; }
    public bool AnimateSmoothly { get; set; }
    /// <summary>
    /// When false, inactive children take up cells too.
    /// </summary>
    public bool HideInactive { get; set; } = true;
    public UIPivot Pivot { get; set; } = UIPivot.TopLeft;
    /// <summary>Reposition at the next update.</summary>
    public bool RepositionNow { get; set; }
    public event Action? OnReposition;

    protected override void Start() => Reposition();

    protected override void Update()
    {
        // The flag is cleared first, so a handler of OnReposition that sets it again gets another
        // pass at the next update.
        if (RepositionNow) { RepositionNow = false; Reposition(); }
    }

    public List<Transform> GetChildList()
    {
        _list.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i);
            if (!HideInactive || c.Entity.ActiveSelf) _list.Add(c);
        }
        return _list;
    }

    public void Reposition()
    {
        ResetPosition(GetChildList());
        OnReposition?.Invoke();
    }

    /// <summary>The positioning step: one cell per child.</summary>
    public virtual void ResetPosition(List<Transform> list)
    {
        int x = 0, y = 0, maxX = 0, maxY = 0;
        foreach (var t in list)
        {
            var z = t.LocalPosition.Z;
            // x counts along a line and y counts lines, so Vertical swaps them. CellSnap ignores
            // both and rounds the child's own position: with a width of 200, 290 goes to 200.
            Vector3 pos = Arrangement switch
            {
                UIGridArrangement.CellSnap => new Vector3(
                    CellWidth > 0 ? MathF.Round(t.LocalPosition.X / CellWidth, MidpointRounding.ToEven) * CellWidth : t.LocalPosition.X,
                    CellHeight > 0 ? MathF.Round(t.LocalPosition.Y / CellHeight, MidpointRounding.ToEven) * CellHeight : t.LocalPosition.Y, z),
                UIGridArrangement.Horizontal => new Vector3(CellWidth * x, -CellHeight * y, z),
                _ => new Vector3(CellWidth * y, -CellHeight * x, z),
            };
            MoveTo(t, pos);
            maxX = Math.Max(maxX, x);
            maxY = Math.Max(maxY, y);
            if (++x >= MaxPerLine && MaxPerLine > 0) { x = 0; ++y; }
        }
        // Cells already start at the top left, and snapped children keep their own places.
        if (Pivot == UIPivot.TopLeft || Arrangement == UIGridArrangement.CellSnap) return;
        var po = Pivot.Offset();
        float fx, fy;
        if (Arrangement == UIGridArrangement.Horizontal)
        {
            // Spans run between cell origins: three 200-wide cells in a row, centred, shift by 200
            // to -200, 0 and 200.
            fx = maxX * CellWidth * po.X;
            fy = -maxY * CellHeight * (1 - po.Y);
        }
        else
        {
            fx = maxY * CellWidth * po.X;
            fy = -maxX * CellHeight * (1 - po.Y);
        }
        foreach (var t in list)
        {
            var sp = t.Entity.GetComponent<SpringPosition>();
            // A child on a running spring has its cell in Target, so the shift goes there.
            if (sp != null && sp.Enabled) sp.Target -= new Vector3(fx, fy, 0);
            else t.LocalPosition -= new Vector3(fx, fy, 0);
        }
    }

    protected void MoveTo(Transform t, Vector3 pos)
    {
        if (AnimateSmoothly) SpringPosition.Begin(t.Entity, pos, 15f).UpdateScrollView = true;
        else t.LocalPosition = pos;
    }
}
