using System.Runtime.InteropServices;

namespace PitMerge.Engine.Raylib.Window;

/// <summary>
/// The GL_RENDERER string of the current OpenGL context ("llvmpipe (LLVM 15.0.6, 256 bits)",
/// "NVIDIA GeForce RTX 3060/PCIe/SSE2"). Raylib does not hand it out, so it is asked of the
/// system's GL library, which answers for the context the window made current on this thread.
/// </summary>
public static class GlRenderer
{
    const uint GL_RENDERER = 0x1F01;

    static readonly string[] Libraries =
        ["libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"];

    /// <summary>The renderer's name, or null when no GL library answers (the caller then knows nothing).</summary>
    public static unsafe string? Read()
    {
        foreach (var name in Libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glGetString", out var address)) continue;
            var text = ((delegate* unmanaged<uint, byte*>)address)(GL_RENDERER);
            return text == null ? null : Marshal.PtrToStringUTF8((IntPtr)text);
        }
        return null;
    }
}
