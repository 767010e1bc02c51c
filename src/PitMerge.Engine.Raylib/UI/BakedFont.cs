using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PitMerge.Engine.Raylib.UI;

/// <summary>
/// One face at one size rasterised on the CPU: its glyphs (metrics only, no pictures), their places
/// in the atlas and the atlas picture with its mipmaps, waiting for the GL context to be uploaded.
/// The memory is raylib's (native), handed over to the font at upload.
/// </summary>
internal sealed unsafe class BakedFont
{
    public int Size, Count;
    public GlyphInfo* Glyphs;
    public Rectangle* Recs;
    public Image Atlas;

    /// <summary>The bytes of the atlas picture with all its mipmap levels.</summary>
    public static long PictureBytes(Image image)
    {
        long total = 0;
        int w = image.Width, h = image.Height;
        for (int i = 0; i < Math.Max(1, image.Mipmaps); i++)
        {
            total += RL.GetPixelDataSize(w, h, image.Format);
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return total;
    }
}
