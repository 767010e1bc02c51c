using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PitMerge.Engine.Raylib.UI;

/// <summary>
/// Rasterised fonts kept in files of the data folder's cache, so a start after the first reads its
/// atlases instead of rasterising them. A file is keyed by a hash of what went into it: the font
/// file (path, length, time of its last change), the size, the characters and this format. A file
/// that is damaged, cut short or made for other input is ignored (and made again); one that cannot
/// be written costs only the rasterising next time.
/// </summary>
internal static unsafe class FontBakeCache
{
    static readonly byte[] Magic = "PMFONT02"u8.ToArray();
    // The hashes only tell our own files apart and find damage: a fast 128-bit one does, and the
    // cryptographic library (some megabytes resident) is never loaded for it.
    const int KeyBytes = 16, HashBytes = 16;
    const int HeaderBytes = 8 + KeyBytes + 6 * 4 + 8; // magic, key, size, count, width, height, mipmaps, format, picture bytes
    const int GlyphBytes = 4 * 4, RecBytes = 4 * 4;

    /// <summary>The key of a font file at a size with these characters; null when the file cannot be read.</summary>
    public static byte[]? KeyOf(string fontPath, int size, int padding, int[] codepoints)
    {
        try
        {
            var info = new FileInfo(fontPath);
            var text = new StringBuilder($"{Path.GetFullPath(fontPath)}|{info.Length}|{info.LastWriteTimeUtc.Ticks}|{size}|{padding}|{typeof(RL).Assembly.GetName().Version}|");
            foreach (int c in codepoints) text.Append(c).Append(',');
            return XxHash128.Hash(Encoding.UTF8.GetBytes(text.ToString()));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    static string FileOf(string folder, byte[] key) => Path.Combine(folder, "font-" + Convert.ToHexString(key, 0, 8).ToLowerInvariant() + ".bin");

    /// <summary>The font kept for <paramref name="key"/>, or null. The picture is read straight into native memory.</summary>
    public static BakedFont? TryLoad(string folder, byte[] key, int count)
    {
        string file = FileOf(folder, key);
        if (!File.Exists(file)) return null;
        byte* picture = null;
        try
        {
            using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = RandomAccess.GetLength(handle);
            var header = new byte[HeaderBytes];
            if (length < HeaderBytes + HashBytes || RandomAccess.Read(handle, header, 0) != HeaderBytes) return Reject(file, "it is cut short");
            if (!header.AsSpan(0, 8).SequenceEqual(Magic)) return Reject(file, "it is no font cache file of this game");
            if (!header.AsSpan(8, KeyBytes).SequenceEqual(key)) return Reject(file, "it was made for another font or other characters");
            var h = header.AsSpan(8 + KeyBytes);
            int size = Int(h, 0), width = Int(h, 8), height = Int(h, 12), mipmaps = Int(h, 16), format = Int(h, 20);
            long pictureBytes = BinaryPrimitives.ReadInt64LittleEndian(h[24..]);
            var atlas = new Image { Width = width, Height = height, Mipmaps = mipmaps, Format = (PixelFormat)format };
            if (Int(h, 4) != count || size <= 0 || width is <= 0 or > 16384 || height is <= 0 or > 16384 || mipmaps is < 1 or > 16
                || !Enum.IsDefined((PixelFormat)format) || pictureBytes != BakedFont.PictureBytes(atlas))
                return Reject(file, "its header is damaged");
            int metaBytes = count * (GlyphBytes + RecBytes);
            if (length != HeaderBytes + metaBytes + pictureBytes + HashBytes) return Reject(file, "its length is wrong");

            var meta = new byte[metaBytes];
            var stored = new byte[HashBytes];
            picture = (byte*)RL.MemAlloc((uint)pictureBytes);
            var pictureSpan = new Span<byte>(picture, (int)pictureBytes);
            if (RandomAccess.Read(handle, meta, HeaderBytes) != metaBytes
                || RandomAccess.Read(handle, pictureSpan, HeaderBytes + metaBytes) != pictureBytes
                || RandomAccess.Read(handle, stored, HeaderBytes + metaBytes + pictureBytes) != HashBytes)
                return Reject(file, "it is cut short", picture);
            var hash = new XxHash128();
            hash.Append(header);
            hash.Append(meta);
            hash.Append(pictureSpan);
            if (!hash.GetHashAndReset().AsSpan().SequenceEqual(stored)) return Reject(file, "it is damaged", picture);

            var glyphs = (GlyphInfo*)RL.MemAlloc((uint)(count * sizeof(GlyphInfo)));
            var recs = (Rectangle*)RL.MemAlloc((uint)(count * sizeof(Rectangle)));
            int at = 0;
            for (int i = 0; i < count; i++, at += GlyphBytes)
                glyphs[i] = new GlyphInfo { Value = Int(meta, at), OffsetX = Int(meta, at + 4), OffsetY = Int(meta, at + 8), AdvanceX = Int(meta, at + 12) };
            for (int i = 0; i < count; i++, at += RecBytes)
                recs[i] = new Rectangle(Float(meta, at), Float(meta, at + 4), Float(meta, at + 8), Float(meta, at + 12));
            atlas.Data = picture;
            return new BakedFont { Size = size, Count = count, Glyphs = glyphs, Recs = recs, Atlas = atlas };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Reject(file, ex.Message, picture);
        }
    }

    static BakedFont? Reject(string file, string why, byte* picture = null)
    {
        if (picture != null) RL.MemFree(picture);
        Log.Info($"Font cache: '{file}' is not used ({why}); the font is rasterised again.");
        return null;
    }

    /// <summary>Keeps a rasterised font for the next start (the picture goes from native memory to the file as it is).</summary>
    public static void Save(string folder, byte[] key, BakedFont font)
    {
        long pictureBytes = BakedFont.PictureBytes(font.Atlas);
        var head = new byte[HeaderBytes + font.Count * (GlyphBytes + RecBytes)];
        Magic.CopyTo(head, 0);
        key.CopyTo(head, 8);
        var h = head.AsSpan(8 + KeyBytes);
        SetInt(h, 0, font.Size); SetInt(h, 4, font.Count); SetInt(h, 8, font.Atlas.Width); SetInt(h, 12, font.Atlas.Height);
        SetInt(h, 16, font.Atlas.Mipmaps); SetInt(h, 20, (int)font.Atlas.Format);
        BinaryPrimitives.WriteInt64LittleEndian(h[24..], pictureBytes);
        int at = HeaderBytes;
        for (int i = 0; i < font.Count; i++, at += GlyphBytes)
        {
            var g = font.Glyphs[i];
            SetInt(head, at, g.Value); SetInt(head, at + 4, g.OffsetX); SetInt(head, at + 8, g.OffsetY); SetInt(head, at + 12, g.AdvanceX);
        }
        for (int i = 0; i < font.Count; i++, at += RecBytes)
        {
            var r = font.Recs[i];
            SetFloat(head, at, r.X); SetFloat(head, at + 4, r.Y); SetFloat(head, at + 8, r.Width); SetFloat(head, at + 12, r.Height);
        }
        var picture = new ReadOnlySpan<byte>(font.Atlas.Data, (int)pictureBytes);
        var hash = new XxHash128();
        hash.Append(head);
        hash.Append(picture);
        var sum = hash.GetHashAndReset();
        string file = FileOf(folder, key);
        if (!CacheFile.TryWrite(file, head.Length + pictureBytes + sum.Length, f =>
            {
                f.Write(head);
                f.Write(new ReadOnlySpan<byte>(font.Atlas.Data, (int)pictureBytes));
                f.Write(sum);
            }, out var why))
            Log.Info($"Font cache: '{file}' is not written ({why}); the font is rasterised again next time.");
    }

    static int Int(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadInt32LittleEndian(b[at..]);
    static float Float(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadSingleLittleEndian(b[at..]);
    static void SetInt(Span<byte> b, int at, int v) => BinaryPrimitives.WriteInt32LittleEndian(b[at..], v);
    static void SetFloat(Span<byte> b, int at, float v) => BinaryPrimitives.WriteSingleLittleEndian(b[at..], v);
}
