using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PitMerge.Engine.Raylib.UI;

/// <summary>
/// A font atlas on the GPU with one byte a texel instead of two. raylib's atlases are gray-and-alpha
/// with the gray always white, so only the coverage (alpha) is stored and the texture's swizzle reads
/// it as (1, 1, 1, coverage): drawn exactly as before, in half the memory. raylib has no call for a
/// swizzle, so it is set through the system's GL library; where that cannot be found, the caller
/// uploads the atlas as it is.
/// </summary>
internal static unsafe class CoverageTexture
{
    const int GlTexture2D = 0x0DE1, GlTextureSwizzleRgba = 0x8E46, GlOne = 1, GlRed = 0x1903;

    static readonly delegate* unmanaged<int, int, int*, void> TexParameteriv = Find();

    static delegate* unmanaged<int, int, int*, void> Find()
    {
        string name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glTexParameteriv", out var fn))
            return (delegate* unmanaged<int, int, int*, void>)fn;
        Log.Info($"UI: no glTexParameteriv in {name}: the font atlases keep two channels");
        return null;
    }

    /// <summary>
    /// The atlas uploaded with its coverage alone (every mipmap level), or null when it is not a
    /// white gray-and-alpha picture or the swizzle cannot be set. The atlas itself is left as it is.
    /// </summary>
    public static Texture2D? TryUpload(Image atlas)
    {
        if (TexParameteriv == null || atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Data == null) return null;
        long pairs = BakedFont.PictureBytes(atlas) / 2;
        var source = (byte*)atlas.Data;
        for (long i = 0; i < pairs; i++) if (source[i * 2] != 255) return null; // not white: its gray matters
        var coverage = (byte*)NativeMemory.Alloc((nuint)pairs);
        try
        {
            for (long i = 0; i < pairs; i++) coverage[i] = source[i * 2 + 1];
            var alphaOnly = new Image { Data = coverage, Width = atlas.Width, Height = atlas.Height, Mipmaps = atlas.Mipmaps, Format = PixelFormat.UncompressedGrayscale };
            var texture = RL.LoadTextureFromImage(alphaOnly);
            if (texture.Id == 0) return null;
            int* swizzle = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
            Rlgl.EnableTexture(texture.Id);
            TexParameteriv(GlTexture2D, GlTextureSwizzleRgba, swizzle);
            Rlgl.DisableTexture();
            return texture;
        }
        finally { NativeMemory.Free(coverage); }
    }
}
