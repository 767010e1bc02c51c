/*
 * Draws into an RGB byte buffer in memory and hands it to the PNG encoder. Boxes, lines and text
 * all end in Set, which drops pixels outside the canvas, so callers may draw partly or wholly off
 * the edge. Later drawing overwrites earlier drawing, with no blending, so the order of calls
 * decides what stays visible.
 */
using PitMerge.Engine.Rendering;

namespace PitMerge.Game.Autoplay;

/// <summary>An RGB pixel buffer with lines, boxes and a 3 x 5 pixel font: what a plot needs, nothing more.</summary>
public sealed class PixelCanvas
{
    public readonly int Width, Height;
    readonly byte[] _rgb;

    public PixelCanvas(int width, int height, (byte r, byte g, byte b) background)
    {
        Width = width; Height = height;
        _rgb = new byte[width * height * 3];
        Fill(0, 0, width, height, background);
    }

    public void Set(int x, int y, (byte r, byte g, byte b) c)
    {
        // The cast turns a negative coordinate into a huge unsigned one (-1 becomes 4294967295),
        // so a single comparison per axis rejects both sides.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        // Rows run from the top, three bytes per pixel: on a canvas 960 wide, (2, 1) starts at
        // byte (960 + 2) * 3 = 2886.
        int i = (y * Width + x) * 3;
        _rgb[i] = c.r; _rgb[i + 1] = c.g; _rgb[i + 2] = c.b;
    }

    public void Fill(int x, int y, int w, int h, (byte, byte, byte) c)
    {
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++) Set(i, j, c);
    }

    /// <summary>A line two pixels thick (Bresenham, doubled downwards).</summary>
    public void Line(int x0, int y0, int x1, int y1, (byte, byte, byte) c, int thickness = 2)
    {
        // Keeping dy negative lets one error term serve both axes and every direction. From (0, 0)
        // to (3, 1), err starts at 2 and the steps visit (0, 0), (1, 0), (2, 1), (3, 1).
        int dx = Math.Abs(x1 - x0), dy = -Math.Abs(y1 - y0), sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1, err = dx + dy;
        while (true)
        {
            // Stamps down and to the right of each point, so steep and flat lines both get the
            // thickness.
            for (int t = 0; t < thickness; t++) { Set(x0, y0 + t, c); Set(x0 + t, y0, c); }
            // Tested after drawing, so both ends are drawn and a line of zero length still leaves
            // a mark.
            if (x0 == x1 && y0 == y1) break;
            int e2 = 2 * err;
            if (e2 >= dy) { err += dy; x0 += sx; }
            if (e2 <= dx) { err += dx; y0 += sy; }
        }
    }

    /// <summary>Text in the 3 x 5 font, each font pixel <paramref name="scale"/> screen pixels; unknown letters are left blank.</summary>
    public void Text(int x, int y, string text, (byte, byte, byte) c, int scale = 2)
    {
        foreach (char ch in text.ToUpperInvariant())
        {
            if (Glyphs.TryGetValue(ch, out var rows))
                for (int r = 0; r < 5; r++)
                    for (int col = 0; col < 3; col++)
                        if (rows[r * 3 + col] == '#') Fill(x + col * scale, y + r * scale, scale, scale, c);
            // Three columns plus a blank one; characters without a glyph advance too, which keeps
            // TextWidth in step.
            x += 4 * scale;
        }
    }

    /// <summary>
    /// Counts the blank column after the last character: two characters at scale 2 give 16, though
    /// their cells end at 14.
    /// </summary>
    public static int TextWidth(string text, int scale = 2) => text.Length * 4 * scale;

    public byte[] ToPng() => PngEncoder.Encode(Width, Height, _rgb);

    // Each glyph: five rows of three pixels, top to bottom.
    static readonly IReadOnlyDictionary<char, string> Glyphs = new Dictionary<char, string>
    {
        ['0'] = "####.##.##.####", ['1'] = ".#.##..#..#.###", ['2'] = "###..#####..###", ['3'] = "###..####..####",
        ['4'] = "#.##.####..#..#", ['5'] = "####..###..####", ['6'] = "####..####.####", ['7'] = "###..#..#..#..#",
        ['8'] = "####.#####.####", ['9'] = "####.####..####", ['A'] = ".#.#.#####.##.#", ['B'] = "##.#.###.#.###.",
        ['C'] = "####..#..#..###", ['D'] = "##.#.##.##.###.", ['E'] = "####..####..###", ['F'] = "####..####..#..",
        ['G'] = "####..#.##.####", ['H'] = "#.##.#####.##.#", ['I'] = "###.#..#..#.###", ['J'] = "..#..#..##.####",
        ['K'] = "#.##.###.#.##.#", ['L'] = "#..#..#..#..###", ['M'] = "#.########.##.#", ['N'] = "##.#.##.##.##.#",
        ['O'] = "####.##.##.####", ['P'] = "####.#####..#..", ['Q'] = "####.##.####..#", ['R'] = "####.###.#.##.#",
        ['S'] = "####..###..####", ['T'] = "###.#..#..#..#.", ['U'] = "#.##.##.##.####", ['V'] = "#.##.##.##.#.#.",
        ['W'] = "#.##.########.#", ['X'] = "#.##.#.#.#.##.#", ['Y'] = "#.##.#.#..#..#.", ['Z'] = "###..#.#.#..###",
        ['.'] = ".............#.", [':'] = "....#.....#....", ['-'] = "......###......", ['/'] = "..#..#.#.#..#..",
        ['('] = ".#.#..#..#...#.", [')'] = ".#...#..#..#.#.", ['+'] = "....#.###.#....", [','] = "..........#.#..",
        [' '] = "...............",
    };
}
