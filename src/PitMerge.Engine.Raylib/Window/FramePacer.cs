using System.Diagnostics;

namespace PitMerge.Engine.Raylib.Window;

/// <summary>
/// Paces the window loop and measures its frames. Focused, the window runs at the game's frame
/// rate (at most the graphics quality's cap); behind other windows it draws a sixth of that (ten frames a second at 60,
/// five at 30, so the background costs the same share of the focused game whatever the quality); minimised it draws
/// nothing and ticks ten times a second. The game simulates at full speed in every case: a longer frame
/// simply runs more fixed steps. The pacer sleeps instead of spinning, so a slow rate costs
/// almost nothing, and each frame's time is measured from the previous one so that no time is
/// lost or gained when the rate changes.
/// </summary>
public sealed class FramePacer
{
    public const int UnfocusedFps = 10;
    public const int MinUnfocusedFps = 5;
    public const int MinimisedTicksPerSecond = 10;

    readonly Stopwatch _clock = Stopwatch.StartNew();
    double _lastFrame, _nextFrame;

    /// <summary>Frames a second for the window's state, and whether those frames are drawn.</summary>
    public static (int Fps, bool Draw) RateFor(bool focused, bool minimised, int targetFps, int capFps = 0)
    {
        if (minimised) return (MinimisedTicksPerSecond, false);
        int full = targetFps > 0 ? targetFps : 60;
        if (capFps > 0) full = Math.Min(full, capFps);
        if (focused) return (full, true);
        int background = Math.Clamp(full / 6, MinUnfocusedFps, UnfocusedFps);
        return (Math.Min(full, background), true);
    }

    /// <summary>Seconds since the previous frame began (the time this frame must simulate).</summary>
    public float BeginFrame()
    {
        double now = _clock.Elapsed.TotalSeconds;
        float delta = (float)(now - _lastFrame);
        _lastFrame = now;
        return delta;
    }

    /// <summary>Seconds between two looks at the window's events while a slow frame waits.</summary>
    public const double WakeCheckSeconds = 0.01;

    /// <summary>
    /// Sleeps until the next frame is due at <paramref name="fps"/>; a loop that fell behind starts
    /// afresh. With <paramref name="wakeEarly"/> the sleep looks every few milliseconds whether the
    /// frame should come at once (a click, a key, the focus back), so a slow rate never swallows input.
    /// A frame wanted sooner (<paramref name="dueIn"/> seconds from now) comes then, and the frames
    /// after it are paced from it.
    /// </summary>
    public void WaitForNextFrame(int fps, Func<bool>? wakeEarly = null, double dueIn = double.PositiveInfinity)
    {
        double period = 1.0 / Math.Max(1, fps);
        double now = _clock.Elapsed.TotalSeconds;
        _nextFrame += period;
        if (_nextFrame < now - period) _nextFrame = now;   // no burst of frames to catch up
        if (now + dueIn < _nextFrame) _nextFrame = now + dueIn;
        while (true)
        {
            double wait = _nextFrame - now;
            if (wait <= 0.0005) return;
            if (wakeEarly == null) { Thread.Sleep(TimeSpan.FromSeconds(wait)); return; }
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(wait, WakeCheckSeconds)));
            now = _clock.Elapsed.TotalSeconds;
            if (wakeEarly()) { _nextFrame = now; return; }
        }
    }
}
