using System.Numerics;

namespace PitMerge.Engine.UI;

/// <summary>
/// A small line chart: the values from left (first) to right (last), scaled so that the largest
/// reaches the top of the widget and 0 sits on its bottom edge, drawn as a line of
/// <see cref="LineWidth"/> over a shaded area and a base line. Values that are not finite or below
/// 0 count as 0; with no value above 0 the line lies flat on the base.
/// </summary>
public sealed class UILineChart : UIWidget, IUIFill
{
    float[] _values = [];

    public Color LineColor { get; set; } = new(0.47f, 0.71f, 1f);
    public Color FillColor { get; set; } = new(0.47f, 0.71f, 1f, 0.35f);
    public Color AxisColor { get; set; } = new(0f, 0f, 0f, 0.25f);
    public float LineWidth { get; set; } = 4f;

    public IReadOnlyList<float> Values => _values;
    /// <summary>The largest value (0 when there is none above 0): what the top of the chart stands for.</summary>
    public float Peak { get; private set; }

    public void SetValues(IEnumerable<double> values)
    {
        _values = values.Select(v => double.IsFinite(v) && v > 0 ? (float)Math.Min(v, float.MaxValue) : 0f).ToArray();
        Peak = _values.Length == 0 ? 0 : _values.Max();
        MarkChanged();
    }

    string? IUIFill.FillSprite => null;

    /// <summary>Where value <paramref name="i"/> is drawn, in the widget's own space.</summary>
    public Vector2 PointAt(int i)
    {
        var r = DrawingRect;
        float inset = MathF.Min(LineWidth / 2, r.Height / 2);
        float x = _values.Length <= 1 ? r.X + r.Width / 2 : r.X + r.Width * i / (_values.Length - 1);
        float share = Peak > 0 ? _values[i] / Peak : 0;
        return new Vector2(x, r.Y + inset + share * (r.Height - 2 * inset));
    }

    public void OnFill(List<Vector2> verts, List<Vector2> uvs, List<Color> cols)
    {
        var r = DrawingRect;
        float a = FinalAlpha;
        Quad(verts, uvs, cols, new(r.X, r.Y), new(r.X, r.Y + 2), new(r.XMax, r.Y + 2), new(r.XMax, r.Y), Fade(AxisColor, a), Fade(AxisColor, a));
        var fillTop = Fade(FillColor, a);
        var fillBottom = Fade(FillColor, a * 0.3f);
        for (int i = 0; i + 1 < _values.Length; i++)
        {
            Vector2 p = PointAt(i), q = PointAt(i + 1);
            Quad(verts, uvs, cols, new(p.X, r.Y), p, q, new(q.X, r.Y), fillBottom, fillTop);
        }
        var line = Fade(LineColor, a);
        float half = LineWidth / 2;
        for (int i = 0; i + 1 < _values.Length; i++)
        {
            Vector2 p = PointAt(i), q = PointAt(i + 1);
            var d = q - p;
            var n = d.LengthSquared() > 0 ? Vector2.Normalize(new Vector2(-d.Y, d.X)) * half : new Vector2(0, half);
            Quad(verts, uvs, cols, p - n, p + n, q + n, q - n, line, line);
        }
        // A square at every point closes the joints between the segments.
        for (int i = 0; i < _values.Length; i++)
        {
            var p = PointAt(i);
            Quad(verts, uvs, cols, p + new Vector2(-half, -half), p + new Vector2(-half, half), p + new Vector2(half, half), p + new Vector2(half, -half), line, line);
        }
    }

    static Color Fade(Color c, float alpha) => c.WithAlpha(c.A * alpha);

    /// <summary>One quad, corners bottom-left, top-left, top-right, bottom-right, the bottom pair in one colour and the top pair in another.</summary>
    static void Quad(List<Vector2> verts, List<Vector2> uvs, List<Color> cols, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Color bottom, Color top)
    {
        verts.Add(bl); verts.Add(tl); verts.Add(tr); verts.Add(br);
        uvs.Add(new(0, 0)); uvs.Add(new(0, 1)); uvs.Add(new(1, 1)); uvs.Add(new(1, 0));
        cols.Add(bottom); cols.Add(top); cols.Add(top); cols.Add(bottom);
    }
}
