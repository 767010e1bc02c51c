namespace PitMerge.Window.Tests;

/// <summary>A screen picture (RGB) with the few measures the tests judge regions by.</summary>
sealed class Picture(int width, int height, byte[] rgb)
{
    public int Width { get; } = width;
    public int Height { get; } = height;

    public (byte r, byte g, byte b) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    Rect Clamp(Rect r)
    {
        int x0 = Math.Clamp(r.X, 0, Width), y0 = Math.Clamp(r.Y, 0, Height);
        int x1 = Math.Clamp(r.X + r.W, 0, Width), y1 = Math.Clamp(r.Y + r.H, 0, Height);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The average colour of a region.</summary>
    public (double r, double g, double b) Mean(Rect region)
    {
        var c = Clamp(region);
        double r = 0, g = 0, b = 0;
        long n = 0;
        for (int y = c.Y; y < c.Y + c.H; y++)
            for (int x = c.X; x < c.X + c.W; x++)
            {
                var p = Pixel(x, y);
                r += p.r; g += p.g; b += p.b; n++;
            }
        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }

    /// <summary>How many distinct colours a region holds (a blank region has one or two).</summary>
    public int DistinctColours(Rect region)
    {
        var c = Clamp(region);
        var seen = new HashSet<int>();
        for (int y = c.Y; y < c.Y + c.H; y++)
            for (int x = c.X; x < c.X + c.W; x++)
            {
                var p = Pixel(x, y);
                seen.Add(p.r << 16 | p.g << 8 | p.b);
            }
        return seen.Count;
    }

    /// <summary>The share of a region's pixels that differ clearly (any channel by more than 24) from the same pixels of another picture.</summary>
    public double ChangedShare(Picture before, Rect region)
    {
        var c = Clamp(region);
        long changed = 0, n = 0;
        for (int y = c.Y; y < c.Y + c.H; y++)
            for (int x = c.X; x < c.X + c.W; x++)
            {
                n++;
                if (x >= before.Width || y >= before.Height) { changed++; continue; }
                var a = Pixel(x, y);
                var b = before.Pixel(x, y);
                if (Math.Abs(a.r - b.r) > 24 || Math.Abs(a.g - b.g) > 24 || Math.Abs(a.b - b.b) > 24) changed++;
            }
        return n == 0 ? 0 : changed / (double)n;
    }

    public static Picture FromPng(string path)
    {
        var png = PngImage.Read(path);
        var rgb = new byte[png.Width * png.Height * 3];
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var p = png.Pixel(x, y);
                int i = (y * png.Width + x) * 3;
                rgb[i] = p.r; rgb[i + 1] = p.g; rgb[i + 2] = p.b;
            }
        return new Picture(png.Width, png.Height, rgb);
    }
}

/// <summary>A rectangle in window pixels, origin top-left.</summary>
readonly record struct Rect(int X, int Y, int W, int H)
{
    public (int x, int y) Centre => (X + W / 2, Y + H / 2);
    public Rect Inset(int d) => new(X + d, Y + d, Math.Max(0, W - 2 * d), Math.Max(0, H - 2 * d));
    public bool Inside(int width, int height) => X >= 0 && Y >= 0 && X + W <= width && Y + H <= height;
    public override string ToString() => $"[{X},{Y} {W}x{H}]";
}
