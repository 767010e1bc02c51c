using System.Diagnostics;
using System.Text.Json;
using PitMerge.Engine;
using PitMerge.Engine.Raylib;

namespace PitMerge.App;

/// <summary>
/// Summarises each frame's timings as the game runs (in a fixed amount of memory, however long it
/// runs) and writes the --stats document at exit.
/// </summary>
public sealed class StatsReport
{
    readonly TimingSummary _frame = new(), _update = new(), _physics = new(), _draw = new(), _swap = new();
    readonly long _allocatedAtStart = GC.GetTotalAllocatedBytes(true);
    long _frames, _lastFrameEnd;

    /// <summary>One frame of the game done; <paramref name="drawn"/> is its drawing time, when it was drawn.</summary>
    public void AddFrame(Host host, FrameDrawTimes? drawn = null)
    {
        long now = Stopwatch.GetTimestamp();
        // From the end of one frame to the end of the next: all the frame's work and its wait.
        if (_lastFrameEnd != 0) _frame.Add(Stopwatch.GetElapsedTime(_lastFrameEnd, now).TotalMilliseconds);
        _lastFrameEnd = now;
        _frames++;
        _update.Add(host.LastUpdateSeconds * 1000.0);
        _physics.Add(host.LastPhysicsSeconds * 1000.0);
        if (drawn is { } d)
        {
            _draw.Add(d.DrawSeconds * 1000.0);
            _swap.Add(d.SwapSeconds * 1000.0);
        }
    }

    public void Write(string path, Host host, double wallSeconds)
    {
        var doc = new Dictionary<string, object?>
        {
            ["frames"] = _frames,
            ["simulatedSeconds"] = Math.Round(host.Time.GameTime, 3),
            ["wallSeconds"] = Math.Round(wallSeconds, 3),
            ["frameMs"] = Summary(_frame),
            ["updateMs"] = Summary(_update),
            ["physicsMs"] = Summary(_physics),
            ["drawMs"] = Summary(_draw),
            ["swapMs"] = Summary(_swap),
            ["rayCasts"] = host.GetModule<PhysicsModule>()?.RayCasts ?? 0,
            ["allocatedBytes"] = GC.GetTotalAllocatedBytes(true) - _allocatedAtStart,
            ["counters"] = host.Stats.Snapshot(),
        };
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true }));
    }

    static Dictionary<string, double> Summary(TimingSummary s) => new()
    {
        ["count"] = s.Count,
        ["mean"] = Math.Round(s.Mean, 4),
        ["p50"] = Math.Round(s.Percentile(0.50), 4),
        ["p95"] = Math.Round(s.Percentile(0.95), 4),
        ["p99"] = Math.Round(s.Percentile(0.99), 4),
        ["max"] = Math.Round(s.Max, 4),
    };
}
