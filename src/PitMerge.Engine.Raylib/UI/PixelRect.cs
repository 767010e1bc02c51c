/*
 * Combines whole-pixel rectangles through their edges, with Right and Bottom exclusive, so X 2 and
 * W 3 cover columns 2 to 4.
 */
namespace PitMerge.Engine.Raylib.UI;

/// <summary>A rectangle of whole window pixels (origin top-left, y down); empty when it has no area.</summary>
readonly record struct PixelRect(int X, int Y, int W, int H)
{
    public int Right => X + W;
    public int Bottom => Y + H;
    public bool IsEmpty => W <= 0 || H <= 0;

    public static PixelRect FromEdges(int left, int top, int right, int bottom) => new(left, top, right - left, bottom - top);

    /// <summary>
    /// Strict comparisons keep rectangles that only share an edge from overlapping.
    /// </summary>
    public bool Overlaps(PixelRect o) => !IsEmpty && !o.IsEmpty && X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    public PixelRect Intersect(PixelRect o)
    {
        var r = FromEdges(Math.Max(X, o.X), Math.Max(Y, o.Y), Math.Min(Right, o.Right), Math.Min(Bottom, o.Bottom));
        // Disjoint inputs give zero or negative sizes; returning default makes all such results
        // compare equal.
        return r.IsEmpty ? default : r;
    }

    /// <summary>
    /// An empty side is skipped so its position cannot stretch the bounding box.
    /// </summary>
    public PixelRect Union(PixelRect o)
        => IsEmpty ? o : o.IsEmpty ? this : FromEdges(Math.Min(X, o.X), Math.Min(Y, o.Y), Math.Max(Right, o.Right), Math.Max(Bottom, o.Bottom));

    public PixelRect Grow(int by) => FromEdges(X - by, Y - by, Right + by, Bottom + by);
}
