using System.Text.Json;
using PitMerge.Engine;

namespace PitMerge.App;

/// <summary>Collects per-frame timings and writes the --stats document at exit.</summary>
public sealed class StatsReport
{
    readonly List<double> _update = new(), _physics = new(), _draw = new();
    readonly long _allocatedAtStart = GC.GetTotalAllocatedBytes(true);
    long _frames;

    public void AddFrame(Host host)
    {
        _frames++;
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
