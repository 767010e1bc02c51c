using System.Runtime.InteropServices;

namespace PitMerge.Engine.Raylib;

/// <summary>
/// The C heap under the window: the GL driver, raylib's images and fonts. glibc keeps what is freed
/// for reuse, in an arena for each thread that allocated, so the pictures made once at start would
/// stay resident for the whole run. Elsewhere (another C library, another system) both calls do nothing.
/// </summary>
public static class NativeHeap
{
    const int M_ARENA_MAX = -8;

    [DllImport("libc", EntryPoint = "mallopt")] static extern int MallOpt(int param, int value);
    [DllImport("libc", EntryPoint = "malloc_trim")] static extern int MallocTrim(nuint pad);

    /// <summary>At most two arenas (call it before the worker threads allocate): threads share them instead of each keeping its own.</summary>
    public static void LimitArenas() => Try(() => MallOpt(M_ARENA_MAX, 2));

    /// <summary>Gives the freed parts of the heap back to the system (after loading, when much was freed).</summary>
    public static void Trim() => Try(() => MallocTrim(0));

    static void Try(Func<int> call)
    {
        if (!OperatingSystem.IsLinux()) return;
        try { call(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
