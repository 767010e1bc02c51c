using System.Diagnostics;
using System.Text.Json;
using PitMerge.Engine;

namespace PitMerge.App;

/// <summary>Collects per-frame timings and writes the --stats document at exit.</summary>
public sealed class StatsReport
{
    readonly List<double> _update = new(), _physics = new(), _draw = new();
    readonly long _allocatedAtStart = GC.GetTotalAllocatedBytes(true);
    readonly DateTime _processStart = Process.GetCurrentProcess().StartTime;
    long _frames;
    double? _firstFrameMs, _firstGarageFrameMs;
    double _rssMb, _managedMb;

    /// <summary>The process's resident memory and the managed heap now (sampled about once a second of frames; the last sample is reported).</summary>
    void SampleMemory()
    {
        _rssMb = Math.Round(Environment.WorkingSet / 1048576.0, 1);
        _managedMb = Math.Round(GC.GetTotalMemory(false) / 1048576.0, 1);
    }

    /// <summary>After a frame is shown: notes how long after the process started the first frame, and the first of the garage, came.</summary>
    public void FrameShown(Host host)
    {
        if (_firstGarageFrameMs != null) return;
        double ms = Math.Round((DateTime.Now - _processStart).TotalMilliseconds, 1);
        _firstFrameMs ??= ms;
        if (host.Scenes.ActiveScene.Name != PitMerge.Game.Core.ConstHelper.kGameScene) return;
        _firstGarageFrameMs = ms;
        Log.Info($"Start: the first frame came {_firstFrameMs:0} ms and the first garage frame {ms:0} ms after the process started.");
    }

    public void AddFrame(Host host)
    {
        _frames++;
        if (_frames % 60 == 1) SampleMemory();
        _update.Add(host.LastUpdateSeconds * 1000.0);
        _physics.Add(host.LastPhysicsSeconds * 1000.0);
    }

    public void AddDraw(double seconds) => _draw.Add(seconds * 1000.0);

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
            // Resident memory and managed heap size in MB at the last sample while frames ran.
            ["rssMb"] = _rssMb,
            ["managedHeapMb"] = _managedMb,
            ["updateMs"] = Summary(_update),
            ["physicsMs"] = Summary(_physics),
            ["drawMs"] = Summary(_draw),
            ["allocatedBytes"] = GC.GetTotalAllocatedBytes(true) - _allocatedAtStart,
            ["counters"] = host.Stats.Snapshot(),
        };
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true }));
    }

    static Dictionary<string, double> Summary(List<double> values)
    {
        if (values.Count == 0) return new() { ["mean"] = 0, ["p95"] = 0, ["max"] = 0 };
        var sorted = values.ToArray();
        Array.Sort(sorted);
        double p95 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.95) - 1)];
        return new()
        {
            ["mean"] = Math.Round(values.Average(), 4),
            ["p95"] = Math.Round(p95, 4),
            ["max"] = Math.Round(sorted[^1], 4),
        };
    }
}
