/*
 * Decodes a PNG file into RGBA bytes and answers questions about its colours. Read is the way in:
 * it walks the chunks, joins the IDAT data, inflates it, undoes the row filters with the help of
 * Paeth and hands the finished array to the private constructor. Pixel then indexes that array
 * directly, while DistinctColours and LargestColourShare each count the whole picture anew through
 * Histogram.
 */
using System.IO.Compression;

namespace PitMerge.Window.Tests;

/// <summary>Just enough PNG reading to look at a screenshot's pixels (8-bit RGB or RGBA, no interlace).</summary>
sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    readonly byte[] _rgba;

    PngImage(int w, int h, byte[] rgba) { Width = w; Height = h; _rgba = rgba; }

    public (byte r, byte g, byte b) Pixel(int x, int y)
    {
        // Rows lie one after the other at four bytes a pixel: with Width 10, pixel (3, 2) starts
        // at (2 * 10 + 3) * 4 = 92.
        int i = (y * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    public int DistinctColours() => Histogram().Count;

    /// <summary>The share of the picture taken by its most common colour (1 for a blank frame).</summary>
    public double LargestColourShare() => Histogram().Values.Max() / (double)(Width * Height);

    Dictionary<int, int> Histogram()
    {
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < _rgba.Length; i += 4)
        {
            // Alpha stays out of the key, so pixels that differ only in opacity count as one
            // colour.
            int key = _rgba[i] << 16 | _rgba[i + 1] << 8 | _rgba[i + 2];
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        return counts;
    }

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        // The chunks begin after the 8-byte PNG signature.
        int pos = 8, w = 0, h = 0, colourType = 0;
        using var idat = new MemoryStream();
        while (pos < data.Length)
        {
            int len = data[pos] << 24 | data[pos + 1] << 16 | data[pos + 2] << 8 | data[pos + 3];
            string kind = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            if (kind == "IHDR")
            {
                w = data[pos + 8] << 24 | data[pos + 9] << 16 | data[pos + 10] << 8 | data[pos + 11];
                h = data[pos + 12] << 24 | data[pos + 13] << 16 | data[pos + 14] << 8 | data[pos + 15];
                colourType = data[pos + 17];
            }
            else if (kind == "IDAT") idat.Write(data, pos + 8, len);
            // The length counts only the chunk's data; the other 12 bytes are length, type and
            // checksum. A 13-byte IHDR at 8 moves pos to 33.
            pos += 12 + len;
        }
        int bpp = colourType == 6 ? 4 : 3;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = w * bpp;
        // The row above the first one counts as zeros. After each row the two buffers swap, so
        // prev holds decoded bytes and cur is overwritten by the next copy.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // Each row is led by one filter byte, hence stride + 1: at width 2 in RGB the second
            // row starts at byte 7.
            int filter = bytes[y * (stride + 1)];
            Array.Copy(bytes, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper left, taken a whole pixel back and already decoded because
                // i runs upwards. The sum below wraps at 256, as the format requires: 250 + 10
                // gives 4.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                cur[i] = (byte)(cur[i] + filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                });
            }
            for (int x = 0; x < w; x++)
            {
                rgba[(y * w + x) * 4] = cur[x * bpp];
                rgba[(y * w + x) * 4 + 1] = cur[x * bpp + 1];
                rgba[(y * w + x) * 4 + 2] = cur[x * bpp + 2];
                rgba[(y * w + x) * 4 + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage(w, h, rgba);
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, ties going to a, then b. For 10, 20, 12 the
        // estimate is 18, the distances are 8, 2 and 6, and b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
