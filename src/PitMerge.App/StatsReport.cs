using System.Diagnostics;
using System.Text.Json;

namespace PitMerge.App;

/// <summary>
/// Summarises each frame's timings as the game runs (in a fixed amount of memory, however long it
/// runs) and writes the --stats document at exit.
/// </summary>
public sealed class StatsReport
{
    readonly TimingSummary _frame = new(), _update = new(), _physics = new(), _draw = new(), _swap = new();
    readonly long _allocatedAtStart = GC.GetTotalAllocatedBytes(true);
    readonly DateTime _processStart = Process.GetCurrentProcess().StartTime;
    long _frames, _lastFrameEnd;
    double? _firstFrameMs, _firstGarageFrameMs;
    long? _jitMethodsAtGarage, _jitMethodsOnThisThreadAtGarage;
    double _rssMb, _managedMb;

    /// <summary>After a frame is shown: notes how long after the process started the first frame, and the first of the garage, came.</summary>
    public void FrameShown(Host host)
    {
        if (_firstGarageFrameMs != null) return;
        double ms = Math.Round((DateTime.Now - _processStart).TotalMilliseconds, 1);
        _firstFrameMs ??= ms;
        if (!PitMerge.Game.WarmStart.GarageShown(host)) return;
        _firstGarageFrameMs = ms;
        _jitMethodsAtGarage = System.Runtime.JitInfo.GetCompiledMethodCount();
        _jitMethodsOnThisThreadAtGarage = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        Log.Info($"Start: the first frame came {_firstFrameMs:0} ms and the first garage frame {ms:0} ms after the process started.");
    }

    /// <summary>The process's resident memory and the managed heap now (sampled about once a second of frames; the last sample is reported).</summary>
    void SampleMemory()
    {
        _rssMb = Math.Round(Environment.WorkingSet / 1048576.0, 1);
        _managedMb = Math.Round(GC.GetTotalMemory(false) / 1048576.0, 1);
    }

    /// <summary>One frame of the game done; <paramref name="drawn"/> is its drawing time, when it was drawn.</summary>
    public void AddFrame(Host host, FrameDrawTimes? drawn = null)
    {
        long now = Stopwatch.GetTimestamp();
        // From the end of one frame to the end of the next: all the frame's work and its wait.
        if (_lastFrameEnd != 0) _frame.Add(Stopwatch.GetElapsedTime(_lastFrameEnd, now).TotalMilliseconds);
        _lastFrameEnd = now;
        _frames++;
        if (_frames % 60 == 1) SampleMemory();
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
            // Milliseconds from the process start to the first frame shown, and to the first of the garage.
            ["firstFrameMs"] = _firstFrameMs,
            ["firstGarageFrameMs"] = _firstGarageFrameMs,
            // Methods compiled at run time (not ahead of time) by the first garage frame, on every thread.
            ["jitMethodsAtFirstGarageFrame"] = _jitMethodsAtGarage,
            // Of them, those compiled on the thread that runs the frames (the rest were compiled beside it).
            ["jitMethodsOnFrameThreadAtFirstGarageFrame"] = _jitMethodsOnThisThreadAtGarage,
            // Resident memory and managed heap size in MB at the last sample while frames ran.
            ["rssMb"] = _rssMb,
            ["managedHeapMb"] = _managedMb,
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
        File.WriteAllText(full, JsonSerializer.Serialize(doc, ReportJson.Default.DictionaryStringObject));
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
