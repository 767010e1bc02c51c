using System.Numerics;

namespace PitMerge.Game.Templates.Icons;

/// <summary>
/// An RGBA picture painted with smooth shapes: each shape is a distance function, so edges are
/// anti-aliased and corners round without any drawing library. Row 0 is the top; coordinates
/// here are y up from the bottom-left corner, in pixels.
/// </summary>
public sealed class IconCanvas
{
    public readonly int Width, Height;
    public readonly byte[] Pixels;

    /// <summary>Pixels per unit of the shapes' coordinates: a picture drawn for 96 pixels comes out sharp at any size.</summary>
    public readonly float Scale;

    public IconCanvas(int width, int height, float scale = 1f)
    {
        Width = width; Height = height; Scale = scale;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>The shape's distance at a pixel's centre, in pixels.</summary>
    float Distance(Sdf shape, int x, int y) => Scale == 1f ? shape(new Vector2(x + 0.5f, y + 0.5f)) : shape(new Vector2(x + 0.5f, y + 0.5f) / Scale) * Scale;

    public delegate float Sdf(Vector2 p);

    /// <summary>Paints colour where the distance is negative, blending over what is there.</summary>
    public void Fill(Sdf shape, Color color, Vector2 min, Vector2 max)
    {
        min *= Scale; max *= Scale;
        int x0 = Math.Max(0, (int)MathF.Floor(min.X) - 1), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(max.X) + 1);
        int y0 = Math.Max(0, (int)MathF.Floor(min.Y) - 1), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(max.Y) + 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = Distance(shape, x, y);
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0) continue;
                Blend(x, y, color, cover);
            }
    }

    public void Fill(Sdf shape, Color color) => Fill(shape, color, Vector2.Zero, new Vector2(Width, Height) / Scale);

    /// <summary>Paints a vertical gradient from bottom to top inside the shape.</summary>
    public void FillGradient(Sdf shape, Color bottom, Color top, float yBottom, float yTop)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float d = Distance(shape, x, y);
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0) continue;
                float t = Math.Clamp(((y + 0.5f) / Scale - yBottom) / MathF.Max(1, yTop - yBottom), 0, 1);
                Blend(x, y, Color.Lerp(bottom, top, t), cover);
            }
    }

    void Blend(int x, int y, Color c, float cover)
    {
        int row = Height - 1 - y;
        int i = (row * Width + x) * 4;
        float a = c.A * cover;
        float da = Pixels[i + 3] / 255f;
        float oa = a + da * (1 - a);
        if (oa <= 0) return;
        for (int k = 0; k < 3; k++)
        {
            float src = k == 0 ? c.R : k == 1 ? c.G : c.B;
            float dst = Pixels[i + k] / 255f;
            float o = (src * a + dst * da * (1 - a)) / oa;
            Pixels[i + k] = (byte)Math.Clamp((int)MathF.Round(o * 255f), 0, 255);
        }
        Pixels[i + 3] = (byte)Math.Clamp((int)MathF.Round(oa * 255f), 0, 255);
    }

    /// <summary>A grey copy (the "_disabled" look), a little lighter and less opaque.</summary>
    public IconCanvas Greyed()
    {
        var g = new IconCanvas(Width, Height);
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            float l = (0.3f * Pixels[i] + 0.59f * Pixels[i + 1] + 0.11f * Pixels[i + 2]) / 255f;
            byte v = (byte)Math.Clamp((int)((0.35f + l * 0.45f) * 255), 0, 255);
            g.Pixels[i] = v; g.Pixels[i + 1] = v; g.Pixels[i + 2] = v;
            g.Pixels[i + 3] = (byte)(Pixels[i + 3] * 0.9f);
        }
        return g;
    }

    /// <summary>The colour at a pixel (x right, y up from the bottom), for tests.</summary>
    public Color At(int x, int y)
    {
        int i = ((Height - 1 - y) * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    // Shapes -------------------------------------------------------------------------------------

    public static Sdf Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;
    public static Sdf Ring(Vector2 c, float r, float thickness) => p => MathF.Abs(Vector2.Distance(p, c) - r) - thickness / 2;

    public static Sdf RoundBox(Vector2 c, Vector2 half, float radius) => p =>
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    };

    /// <summary>A thick line with round ends.</summary>
    public static Sdf Capsule(Vector2 a, Vector2 b, float r) => p =>
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-6f, Vector2.Dot(ba, ba)), 0, 1);
        return (pa - ba * h).Length() - r;
    };

    /// <summary>A convex or concave polygon (points in order), rounded outward by radius.</summary>
    public static Sdf Polygon(Vector2[] v, float radius = 0) => p =>
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i]; var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d) - radius;
    };

    public static Sdf Union(Sdf a, Sdf b) => p => MathF.Min(a(p), b(p));
    public static Sdf Subtract(Sdf a, Sdf b) => p => MathF.Max(a(p), -b(p));
    public static Sdf Intersect(Sdf a, Sdf b) => p => MathF.Max(a(p), b(p));
    /// <summary>The outline band of a shape: width pixels on its edge.</summary>
    public static Sdf Outline(Sdf a, float width) => p => MathF.Abs(a(p) + width / 2) - width / 2;

    /// <summary>A regular star of n points.</summary>
    public static Vector2[] Star(Vector2 c, float outer, float inner, int n, float rotDeg = 90)
    {
        var pts = new Vector2[n * 2];
        for (int i = 0; i < n * 2; i++)
        {
            float ang = (rotDeg + i * 180f / n) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r;
        }
        return pts;
    }
}
