using System.Diagnostics;

namespace PitMerge.App;

/// <summary>
/// Once a minute of a window's run, one log line on where the memory is: resident, the managed
/// heap and what the collector holds for it, the collections so far and what the game allocated.
/// A player's log then shows whether a long sitting grew, and which kind of memory did.
/// </summary>
public sealed class MemoryLog
{
    const double EverySeconds = 60;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    double _next = EverySeconds;

    /// <summary>After each frame: writes the line when a minute has passed since the last.</summary>
    public void AfterFrame(Host host)
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (now < _next) return;
        _next = now + EverySeconds;
        var gc = GC.GetGCMemoryInfo();
        Log.Info($"Memory: resident {Environment.WorkingSet / 1048576.0:0.0} MB; managed heap {gc.HeapSizeBytes / 1048576.0:0.0} MB, " +
            $"committed {gc.TotalCommittedBytes / 1048576.0:0.0} MB, {gc.FragmentedBytes / 1048576.0:0.0} MB of it free; " +
            $"collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}; " +
            $"allocated {GC.GetTotalAllocatedBytes() / 1048576.0:0.0} MB in {now / 60:0} min; " +
            $"{host.Stats.Get("render.meshesHeld"):0} meshes on the GPU ({host.Stats.Get("render.meshUploads"):0} uploads)");
    }
}
