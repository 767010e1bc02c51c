using System.Runtime.InteropServices;

namespace PitMerge.Engine.Raylib.Window;

/// <summary>
/// The C heap under the window: the GL driver, raylib's images and fonts. glibc keeps what is freed
/// for reuse, in an arena for each thread that allocated, so the pictures made once at start would
/// stay resident for the whole run. Elsewhere (another C library, another system) both calls do nothing.
/// </summary>
public static class NativeHeap
{
    const int M_TRIM_THRESHOLD = -1, M_MMAP_THRESHOLD = -3, M_ARENA_MAX = -8;
    const int BigBlock = 1 << 20, KeptTop = 4 << 20;

    [DllImport("libc", EntryPoint = "mallopt")] static extern int MallOpt(int param, int value);
    [DllImport("libc", EntryPoint = "malloc_trim")] static extern int MallocTrim(nuint pad);

    /// <summary>
    /// Call it first thing, before the worker threads allocate. At most two arenas: threads share
    /// them instead of each keeping its own. Blocks of 1 MB or more (pictures, font atlases, texture
    /// stores) each get pages of their own, handed back to the system when freed: by default glibc
    /// raises that bound to the largest block freed so far, so after the first big picture the next
    /// ones land inside an arena, whose free top is never given back (trimming does not reach it).
    /// Fixing that bound fixes the top an arena keeps as well: 4 MB, above what the driver frees and
    /// takes again every frame (a smaller one costs thousands of heap moves a second).
    /// </summary>
    public static void Configure()
    {
        Try(() => MallOpt(M_ARENA_MAX, 2));
        Try(() => MallOpt(M_MMAP_THRESHOLD, BigBlock));
        Try(() => MallOpt(M_TRIM_THRESHOLD, KeptTop));
    }

    /// <summary>Gives the freed parts of the heap back to the system (after loading, when much was freed).</summary>
    public static void Trim() => Try(() => MallocTrim(0));

    static void Try(Func<int> call)
    {
        if (!OperatingSystem.IsLinux()) return;
        try { call(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
