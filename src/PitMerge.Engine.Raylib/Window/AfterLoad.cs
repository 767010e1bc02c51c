namespace PitMerge.Engine.Raylib.Window;

/// <summary>
/// What a scene load leaves behind: the managed heap keeps the room that loading and start-up work
/// used (the game allocates almost nothing per frame, so no later collection would give it back),
/// and the C heap keeps what the driver and raylib freed. Both are handed back once the new scene
/// has drawn its first frames: one full, compacting collection of a heap of a few megabytes.
/// </summary>
public static class AfterLoad
{
    public static void GiveBackMemory()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }
}
