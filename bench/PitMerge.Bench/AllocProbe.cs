using System.Diagnostics.Tracing;
using PitMerge.Game.Core;
using PitMerge.Game.Race;

namespace PitMerge.Bench;

/// <summary>
/// Where the lobby allocates in steady state: bytes per frame and per physics step, and the types
/// the runtime samples allocating (every ~100 KB). Run with: dotnet run -c Release -- alloc-probe [gp] [seconds] [warm-up seconds] [garage].
/// The race alone by default; with "garage" the whole game as the headless app runs it (screen, dialogs, saves).
/// With ALLOC_PROBE_EVENTS=1 it also sums the bytes by what else moved in the step (the game's counters:
/// a contact, a lap, a respawn). Steady play should allocate nothing: the probe fails (exit code 1) when a frame, with its physics
/// step, allocates more than <see cref="MaxBytesPerStep"/> on average.
/// </summary>
public static class AllocProbe
{
    sealed class Ticks : EventListener
    {
        public readonly Dictionary<string, long> ByType = new();
        public bool On;
        protected override void OnEventSourceCreated(EventSource source)
        {
            // The runtime raises allocation ticks only at the verbose level; a lower one would
            // leave ByType empty.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // Matched by prefix because the runtime adds a version suffix to the event name.
            if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick")) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            string name = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
            // Events may be delivered on another thread than the one stepping the host, hence the
            // lock.
            lock (ByType) ByType[name] = ByType.GetValueOrDefault(name) + 1;
        }
    }

    public const double MaxBytesPerStep = 0;

    public static bool Run(string gp, float seconds, float warmup = 120f, bool garage = false)
    {
        string? folder = garage ? Path.Combine(Path.GetTempPath(), $"alloc-probe-{Environment.ProcessId}") : null;
        SqlitePreferenceStore? file = null;
        var host = folder != null ? GarageHost(gp, 11, folder, out file) : RaceBench.LobbyHost(gp, 11);
        try { return Measure(host, gp, seconds, warmup, garage); }
        finally
        {
            if (folder != null)
            {
                (host.Prefs as IDisposable)?.Dispose();
                file?.Dispose();
                Directory.Delete(folder, true);
            }
        }
    }

    static bool Measure(Host host, string gp, float seconds, float warmup, bool garage)
    {
        host.RunFor(warmup);
        using var ticks = new Ticks();
        int frames = (int)(seconds * 60f);
        // The sum of what the frames themselves allocated: the attribution's own snapshots stay out of it.
        long bytes = 0;
        ticks.On = true;
        var sizes = new Dictionary<long, int>();
        // What else happened in the steps that allocated: the game's counters that moved (a lap, a contact, a respawn).
        var events = new Dictionary<string, (int steps, long bytes)>();
        bool attribute = Environment.GetEnvironmentVariable("ALLOC_PROBE_EVENTS") == "1";
        for (int i = 0; i < frames; i++)
        {
            var counted = attribute ? host.Stats.Snapshot() : null;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            host.Frame(TimeState.FixedStep);
            long d = GC.GetAllocatedBytesForCurrentThread() - b0;
            bytes += d;
            if (d != 0) sizes[d] = sizes.GetValueOrDefault(d) + 1;
            if (counted == null || d == 0) continue;
            var moved = new List<string>();
            foreach (var (k, v) in host.Stats.Snapshot())
                if (!k.StartsWith("render.", StringComparison.Ordinal) && (!counted.TryGetValue(k, out var was) || was != v)) moved.Add(k);
            string key = moved.Count == 0 ? "(no counter moved)" : string.Join(" ", moved);
            var e = events.GetValueOrDefault(key);
            events[key] = (e.steps + 1, e.bytes + d);
        }
        foreach (var (k, v) in events.OrderByDescending(kv => kv.Value.bytes).Take(12)) Console.WriteLine($"  {v.bytes,8} B in {v.steps,5} steps where {k}");
        ticks.On = false;
        Console.WriteLine($"{gp}{(garage ? " (the whole game's garage)" : "")}: {frames} physics steps, {bytes} B, {bytes / (double)frames:F1} B/step, {bytes / (double)frames / 10:F2} B/car-step");
        foreach (var (k, v) in sizes.OrderByDescending(kv => kv.Key * kv.Value).Take(15)) Console.WriteLine($"  {v,6} steps allocated {k} B");
        foreach (var (k, v) in ticks.ByType.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  {v,5} x ~100KB  {k}");
        bool within = bytes / (double)frames <= MaxBytesPerStep;
        Console.WriteLine(within ? $"PASS: at most {MaxBytesPerStep} B a step" : $"FAIL: {bytes / (double)frames:F1} B a step, more than {MaxBytesPerStep}");
        return within;
    }

    /// <summary>
    /// The whole game as the headless app runs it: every registration, the start-up scene, the
    /// garage with its screen and dialogs, its saves to a SQLite file written behind, the player
    /// moved on to <paramref name="gp"/> before the start.
    /// </summary>
    static Host GarageHost(string gp, int seed, string dir, out SqlitePreferenceStore store)
    {
        Directory.CreateDirectory(dir);
        store = new SqlitePreferenceStore(Path.Combine(dir, "prefs.db"));
        var host = new Host(new HostOptions { Seed = seed, Prefs = new WriteBehindStore(store) });
        host.App.IsHeadless = true;
        host.App.DataPath = dir;
        PitMerge.Game.GameBoot.Register(host);
        var info = GameMgrUtil.info;
        while (info.invenInfo.CurrGp() != gp && info.invenInfo.allGps.Count < 10) info.invenInfo.UpgradeGp();
        PitMerge.Game.GameBoot.Start(host);
        for (int i = 0; i < 600 && !(host.Scenes.ActiveScene?.Name == ConstHelper.kGameScene && GameScene.Current is { _initDone: true }); i++)
            host.Frame(1f / 60f);
        if (GameScene.Current is not { _initDone: true }) throw new InvalidOperationException("the game did not reach the garage");
        return host;
    }
}
