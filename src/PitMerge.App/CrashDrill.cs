using System.Globalization;

namespace PitMerge.App;

/// <summary>
/// A planned failure for the window tests of the crash report: PITMERGE_CRASH_DRILL=main:N fails
/// the main thread at the N-th drawn frame, worker:N a thread of its own. Unset (every normal run) it does nothing.
/// </summary>
static class CrashDrill
{
    public static void Arm(RaylibWindow window)
    {
        var drill = Environment.GetEnvironmentVariable("PITMERGE_CRASH_DRILL")?.Split(':');
        if (drill is not [var where, var at] || !int.TryParse(at, NumberStyles.None, CultureInfo.InvariantCulture, out int frame)) return;
        int frames = 0;
        window.FrameDrawn += _ =>
        {
            if (++frames != frame) return;
            var failure = new InvalidOperationException($"crash drill on the {where} thread at frame {frame}");
            if (where == "worker") new Thread(() => throw failure) { Name = "crash drill", IsBackground = true }.Start();
            else throw failure;
        };
    }
}
