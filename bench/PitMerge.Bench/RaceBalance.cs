using System.Collections.Concurrent;
using System.Globalization;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.Race;
using PitMerge.Game.Templates.Cars;

namespace PitMerge.Bench;

/// <summary>
/// Whether the races go to the better car, measured on the real race scene with real physics
/// (headless, ten frames a second as the player bot plays). Three reports:
/// <list type="bullet">
/// <item>models: every car model alone on every circuit at the same stats (the circuit's best
/// rival's), metres covered in 60 s after the start;</item>
/// <item>wins: the late grand prix raced against their fields, the player's car at 1.05 and
/// 0.95 times the field's best speed, cornering and acceleration, over many seeds;</item>
/// <item>stats: each late grand prix's race alone at the field's best stats, and with 10 % more
/// of one stat, the race time.</item>
/// </list>
/// Run with: dotnet run -c Release -- race-balance [models|wins|stats|all] [seeds]. Trials of
/// table changes: BENCH_GRID=reverse (the rivals' grid order reversed), BENCH_LAPS=2 (laps
/// scaled), BENCH_SPREAD=0.3 (the field's spread below its best car scaled), BENCH_CORNERGRIP=5
/// (the sideways acceleration the drivers dare in a bend), BENCH_FIELD=2 (only the fastest rivals),
/// BENCH_SINGLEFILE=6 (the grid in single file, metres apart), BENCH_ZONES=100 (the AI zones'
/// chance of giving their line), BENCH_CHAMP_TRACK=Prefabs/Track/Track_GP9 (the championship's
/// circuit). One job by hand, with what happened in it: echo "probe|gp_10|Car_Truck|5" (a car
/// alone: its wall hits), "field|gp_10|1.05|1001" (a race: every car's distance each 20 s),
/// "trace|gp_10|1.05|1001" (each second: distances, speeds, contacts, back-ups, respawns; with
/// BENCH_TRACE_SECONDS) or "stats|gp_10|x0.95|100" (the race alone at a share of the field's best)
/// into "race-balance-worker".
/// Races run side by side in worker processes (one world per process at a time: worlds on
/// several threads of one process disturb each other), BENCH_WORKERS of them (half the cores).
/// </summary>
public static class RaceBalance
{
    public static readonly string[] LateGrandPrix = ["gp_7", "gp_8", "gp_9", "gp_10", "gp_champ"];
    const float Frame = 0.1f;

    public static void Run(string what, int seeds)
    {
        _ = new Host(); // the tables of the first host, for the lists below
        if (what is "models" or "all") Models();
        if (what is "stats" or "all") Stats(seeds);
        if (what is "wins" or "all") Wins(seeds);
    }

    /// <summary>The field's best speed (m/s), cornering and acceleration of a grand prix.</summary>
    public readonly record struct CarStats(float Speed, float Accel, float Corner)
    {
        public CarStats Times(float f) => new(Speed * f, Accel * f, Corner * f);
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Speed:0.0} m/s, accel {Accel:0.00}, corner {Corner:0.00}");
    }

    public static CarStats FieldBest(string gp)
    {
        var res = ResourceMgr.Instance!;
        var row = res.grandPrixLoader.GetData(gp)!;
        double adjust = ResourceMgrUtil.SettingLoader._spdAdjust;
        var rivals = row._cars.Select(id => res.carLoader.GetData(id)!).ToList();
        return new CarStats((float)(rivals.Max(c => c._speed) * adjust), (float)rivals.Max(c => c._accel), (float)rivals.Max(c => c._corner));
    }

    /// <summary>A race of this grand prix loaded and set on its grid, the countdown still to run.</summary>
    public static Host StageHost(string gp, int seed, string? playerModel = null)
    {
        var host = new Host(new HostOptions { Seed = seed });
        PitMerge.Game.WorldTemplates.RegisterAll(host.Templates);
        GameSceneSetup.Register(host);
        var info = GameMgrUtil.info;
        while (info.invenInfo.CurrGp() != gp && info.invenInfo.allGps.Count < 12) info.invenInfo.UpgradeGp();
        if (playerModel != null)
        {
            var res = ResourceMgr.Instance!;
            res.carLoader.GetData(res.grandPrixLoader.GetData(gp)!._myCar)!._pfPath = CarTemplates.PathPrefix + playerModel;
        }
        // Trials of table changes without editing the tables: the rivals' grid order reversed, the laps scaled.
        var trial = ResourceMgr.Instance!.grandPrixLoader.GetData(gp)!;
        if (int.TryParse(Environment.GetEnvironmentVariable("BENCH_FIELD"), out int field) && field > 0 && field < trial._cars.Count)
        {
            // Only the fastest rivals, in their grid order.
            var cars = ResourceMgr.Instance!.carLoader;
            var keep = trial._cars.OrderByDescending(id => cars.GetData(id)!._speed).Take(field).ToHashSet();
            trial._cars.RemoveAll(id => !keep.Contains(id));
        }
        if (Environment.GetEnvironmentVariable("BENCH_GRID") == "reverse") trial._cars.Reverse();
        // Trial: the championship on another circuit ("Prefabs/Track/Track_GP9").
        if (gp == "gp_champ" && Environment.GetEnvironmentVariable("BENCH_CHAMP_TRACK") is { Length: > 0 } champTrack) trial._pfPath = champTrack;
        if (float.TryParse(Environment.GetEnvironmentVariable("BENCH_SPREAD"), NumberStyles.Float, CultureInfo.InvariantCulture, out float spread) && spread >= 0)
        {
            // The field's spread below its best car scaled by this share (0: every rival at the best's stats).
            var cars = ResourceMgr.Instance!.carLoader;
            var rivals = trial._cars.Select(id => cars.GetData(id)!).ToList();
            double topSpeed = rivals.Max(c => c._speed), topCorner = rivals.Max(c => c._corner), topAccel = rivals.Max(c => c._accel);
            foreach (var c in rivals)
            {
                c._speed = topSpeed - (topSpeed - c._speed) * spread;
                c._corner = topCorner - (topCorner - c._corner) * spread;
                c._accel = topAccel - (topAccel - c._accel) * spread;
            }
        }
        if (float.TryParse(Environment.GetEnvironmentVariable("BENCH_LAPS"), NumberStyles.Float, CultureInfo.InvariantCulture, out float laps) && laps > 0)
            trial._lapCnt = Math.Max(1, (int)MathF.Round(trial._lapCnt * laps));
        info.SetGamePageType(GamePageType.Stage);
        host.Scenes.LoadScene(ConstHelper.kGameScene);
        host.Frame(1f / 60f);
        if (int.TryParse(Environment.GetEnvironmentVariable("BENCH_ZONES"), out int zoneRate))
        {
            // Trial: the AI zones' chance of giving their line, every car alike.
            var zones = new List<Entity>();
            Entity.FindAllWithTag("TriggerAI", zones);
            foreach (var z in zones)
                if (z.GetComponent<TriggersAi>() is { } zone)
                    for (int i = 0; i < zone.successRate_BestTargetPos.Count; i++) zone.successRate_BestTargetPos[i] = zoneRate;
        }
        if (float.TryParse(Environment.GetEnvironmentVariable("BENCH_SINGLEFILE"), NumberStyles.Float, CultureInfo.InvariantCulture, out float gap) && gap > 0)
        {
            // Trial grid: the cars one behind the other on the centre line, pole first, gap metres apart.
            var scene = GameScene.Current!;
            int n = scene._cars.Count;
            var path = scene._track!;
            for (int i = 0; i < n; i++)
            {
                var c = scene._cars[i];
                if (c == null) continue;
                int k = n - i; // its start position's number
                var rp = path.GetRoutePoint(-(4f + (k - 1) * gap));
                c._rb?.Teleport(rp.Position + new System.Numerics.Vector3(0f, 0.15f, 0f), MathUtil.LookRotation(rp.Direction));
            }
        }
        if (float.TryParse(Environment.GetEnvironmentVariable("BENCH_CORNERGRIP"), NumberStyles.Float, CultureInfo.InvariantCulture, out float grip) && grip > 0)
            foreach (var c in GameScene.Current!._cars) if (c != null) c.GetComponent<CarPathFollowNew>()!.cornerGrip = grip;
        return host;
    }

    static float Driven(CarCtrl car)
    {
        // A finished race reloads the scene: its cars are gone.
        var f = car.GetComponent<CarPathFollowNew>();
        return f?.Track == null ? float.NaN : (f.iLapCounter - 1) * f.Track.Length + f.progressDistance;
    }

    const float CountdownSeconds = 4.5f;

    /// <summary>Metres a car of the given model covers alone on the circuit of this grand prix in the given time after the start.</summary>
    public static float DistanceAlone(string gp, string model, CarStats stats, float seconds, int seed = 5)
    {
        var host = StageHost(gp, seed, model);
        var cars = GameScene.Current!._cars.Where(c => c != null).Select(c => c!).ToList();
        foreach (var rival in cars.Skip(1)) rival.Entity.SetActive(false);
        GameScene.Current!._lapcounter!.lapNumber = LapCounterNew.kLobbyLapNumber; // no finish within the time
        var car = cars[0];
        car.SetStats(stats.Speed, stats.Accel, stats.Corner);
        host.RunFor(CountdownSeconds, Frame);
        float start = Driven(car);
        host.RunFor(seconds, Frame);
        return Driven(car) - start;
    }

    /// <summary>
    /// Races this grand prix with the player's car at the given stats; the rivals keep their
    /// table stats unless <paramref name="alone"/>. Returns whether it won and its race time.
    /// </summary>
    public static (bool win, float time) Race(string gp, int seed, CarStats player, bool alone = false, float limit = 900f) =>
        Race(gp, seed, player, out _, alone, limit);

    /// <summary>The race, with what happened in it: the player's place, the field's contacts and respawns.</summary>
    public static (bool win, float time) Race(string gp, int seed, CarStats player, out string story, bool alone = false, float limit = 900f)
    {
        var host = StageHost(gp, seed);
        var scene = GameScene.Current!;
        var cars = scene._cars.Where(c => c != null).Select(c => c!).ToList();
        if (alone) foreach (var rival in cars.Skip(1)) rival.Entity.SetActive(false);
        cars[0].SetStats(player.Speed, player.Accel, player.Corner);
        var lap = scene._lapcounter!;
        for (float t = 0f; t < limit; t += 1f)
        {
            host.RunFor(1f, Frame);
            if (lap.raceFinished.Count > 0 && lap.raceFinished[0])
            {
                story = string.Create(CultureInfo.InvariantCulture, $"place {lap.carPosition[0]} contacts {host.Stats.Get("race.contacts")} respawns {host.Stats.Get("race.respawns")}");
                return (host.Stats.Get("race.result") == 1, lap.carTime[0]);
            }
        }
        story = "unfinished";
        return (false, float.PositiveInfinity);
    }

    static void Models()
    {
        var res = ResourceMgr.Instance!;
        var gps = res.grandPrixLoader.All.Where(g => g._id != "gp_champ").Select(g => g._id).ToList();
        var models = CarTemplates.Designs.Select(d => d.Name).ToList();
        var done = RunJobs(gps.SelectMany(g => models.Select(m => $"models|{g}|{m}|5")));
        float Cell(string g, string m) => float.Parse(done[$"models|{g}|{m}|5"], CultureInfo.InvariantCulture);
        Console.WriteLine("## Equal stats: metres in 60 s alone, each circuit at its best rival's stats");
        Console.WriteLine("| circuit | " + string.Join(" | ", models.Select(m => m.Replace("Car_", ""))) + " | spread |");
        Console.WriteLine("|---|" + string.Concat(models.Select(_ => "---|")) + "---|");
        foreach (var g in gps)
        {
            var row = models.Select(m => Cell(g, m)).ToList();
            Console.WriteLine($"| {g} | " + string.Join(" | ", row.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))
                + $" | {Spread(row):0.0} % |");
        }
    }

    /// <summary>How much further the furthest went than the shortest, in percent.</summary>
    public static float Spread(IReadOnlyCollection<float> v) => v.Min() > 0 ? (v.Max() / v.Min() - 1f) * 100f : float.PositiveInfinity;

    static void Stats(int seeds)
    {
        string[] variants = ["best", "speed", "accel", "corner"];
        var done = RunJobs(LateGrandPrix.SelectMany(g => variants.SelectMany(v => Enumerable.Range(0, seeds).Select(s => $"stats|{g}|{v}|{100 + s}"))));
        float Time(string g, string v, int s) => float.Parse(done[$"stats|{g}|{v}|{100 + s}"], CultureInfo.InvariantCulture);
        Console.WriteLine($"## Race time alone at the field's best stats, and with 10 % more of one ({seeds} seeds, mean)");
        Console.WriteLine("| grand prix | laps | best | speed +10% | accel +10% | corner +10% |");
        Console.WriteLine("|---|---|---|---|---|---|");
        var res = ResourceMgr.Instance!;
        foreach (var g in LateGrandPrix)
        {
            float Mean(string v) => Enumerable.Range(0, seeds).Average(s => Time(g, v, s));
            float b = Mean("best");
            string Cell(string v) { float m = Mean(v); return string.Create(CultureInfo.InvariantCulture, $"{m:0.0} s ({(m / b - 1f) * 100f:+0.0;-0.0;0.0} %)"); }
            Console.WriteLine($"| {g} | {res.grandPrixLoader.GetData(g)!._lapCnt} | {b.ToString("0.0", CultureInfo.InvariantCulture)} s | {Cell("speed")} | {Cell("accel")} | {Cell("corner")} |");
        }
    }

    static void Wins(int seeds)
    {
        float[] factors = [1.05f, 0.95f];
        static string F(float f) => f.ToString("0.00", CultureInfo.InvariantCulture);
        var done = RunJobs(LateGrandPrix.SelectMany(g => factors.SelectMany(f => Enumerable.Range(0, seeds).Select(s => $"wins|{g}|{F(f)}|{1000 + s}"))));
        Console.WriteLine($"## Wins against the field ({seeds} seeds), the player's car at a share of the field's best stats");
        Console.WriteLine("| grand prix | field's best | wins at 1.05x | wins at 0.95x | mean place at 1.05x, 0.95x | contacts, respawns a race (field) |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var g in LateGrandPrix)
        {
            int W(float f) => Enumerable.Range(0, seeds).Count(s => done[$"wins|{g}|{F(f)}|{1000 + s}"].StartsWith("win", StringComparison.Ordinal));
            float Story(float f, int field) => (float)Enumerable.Range(0, seeds).Average(s =>
            {
                var words = done[$"wins|{g}|{F(f)}|{1000 + s}"].Split(' ');
                return words.Length > 2 * field + 3 ? double.Parse(words[2 * field + 3], CultureInfo.InvariantCulture) : double.NaN;
            });
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {g} | {FieldBest(g)} | {W(1.05f)}/{seeds} | {W(0.95f)}/{seeds} | {Story(1.05f, 0):0.0}, {Story(0.95f, 0):0.0} | {Story(1.05f, 1):0}, {Story(1.05f, 2):0.0} |"));
        }
    }

    /// <summary>One job of a report, "kind|grand prix|variant|seed", run in this process; its result as text.</summary>
    public static string RunJob(string job)
    {
        var p = job.Split('|');
        string gp = p[1];
        int seed = int.Parse(p[3], CultureInfo.InvariantCulture);
        var best = FieldBest(gp);
        switch (p[0])
        {
            case "models":
                return DistanceAlone(gp, p[2], best, 60f, seed).ToString("R", CultureInfo.InvariantCulture);
            case "probe":
            {
                var host = StageHost(gp, seed, p[2]);
                var cars = GameScene.Current!._cars.Where(c => c != null).Select(c => c!).ToList();
                foreach (var rival in cars.Skip(1)) rival.Entity.SetActive(false);
                GameScene.Current!._lapcounter!.lapNumber = LapCounterNew.kLobbyLapNumber;
                var car = cars[0];
                float k = float.TryParse(Environment.GetEnvironmentVariable("BENCH_PROBE_SPEED"), NumberStyles.Float, CultureInfo.InvariantCulture, out float ks) ? ks : 1f;
                car.SetStats(best.Speed * k, best.Accel, best.Corner);
                host.RunFor(CountdownSeconds, Frame);
                float start = Driven(car);
                var sp = new List<float>();
                var log = new System.Text.StringBuilder();
                for (int i = 0; i < 600; i++)
                {
                    host.Frame(Frame);
                    sp.Add(car._speed);
                    if (i >= 3 && sp[i] < 0.6f * sp[i - 3] && sp[i - 3] > 8f)
                        log.Append(string.Create(CultureInfo.InvariantCulture, $" hit@{i * Frame:0.0}s/{car.GetComponent<CarPathFollowNew>()!.progressDistance:0}m({sp[i - 3]:0}->{sp[i]:0})"));
                }
                return string.Create(CultureInfo.InvariantCulture, $"{Driven(car) - start:0} m, respawns {host.Stats.Get("race.respawns")}, backups {host.Stats.Get("race.backups")}, contacts {host.Stats.Get("race.contacts")}, mean speed {sp.Average():0.0}, top {sp.Max():0.0}{log}");
            }
            case "field":
            {
                var host = StageHost(gp, seed);
                var scene = GameScene.Current!;
                var cars = scene._cars.Where(c => c != null).Select(c => c!).ToList();
                var pl = best.Times(float.Parse(p[2], CultureInfo.InvariantCulture));
                cars[0].SetStats(pl.Speed, pl.Accel, pl.Corner);
                var lap = scene._lapcounter!;
                var sb = new System.Text.StringBuilder();
                for (int t = 0; t < 400 && !(lap.raceFinished.Count > 0 && lap.raceFinished[0]); t++)
                {
                    host.RunFor(1f, Frame);
                    if (t % 20 == 19) sb.Append($" t{t + 1}:" + string.Join(",", cars.Select(c => Driven(c).ToString("0", CultureInfo.InvariantCulture))));
                }
                return $"place {lap.carPosition[0]} stats " + string.Join(",", cars.Select(c => c._maxSpeed.ToString("0.0", CultureInfo.InvariantCulture) + "/" + c._carRotationSpeed.ToString("0.0", CultureInfo.InvariantCulture))) + sb;
            }
            case "trace":
            {
                // A race's first seconds, every car's distance and speed each second, with the field's contacts, back-ups and respawns.
                var host = StageHost(gp, seed);
                var scene = GameScene.Current!;
                var cars = scene._cars.Where(c => c != null).Select(c => c!).ToList();
                var pl = best.Times(float.Parse(p[2], CultureInfo.InvariantCulture));
                cars[0].SetStats(pl.Speed, pl.Accel, pl.Corner);
                var sb = new System.Text.StringBuilder();
                int seconds = int.TryParse(Environment.GetEnvironmentVariable("BENCH_TRACE_SECONDS"), out int ts) ? ts : 30;
                for (int t = 0; t < seconds; t++)
                {
                    host.RunFor(1f, Frame);
                    sb.Append(string.Create(CultureInfo.InvariantCulture, $"\n t{t + 1} c{host.Stats.Get("race.contacts")} b{host.Stats.Get("race.backups")} r{host.Stats.Get("race.respawns")}: "));
                    sb.Append(string.Join("  ", cars.Select(c => string.Create(CultureInfo.InvariantCulture, $"{Driven(c):0}m/{c._speed:0.0}"))));
                }
                return sb.ToString().Replace("\n", " |");
            }
            case "stats":
                var s = p[2] switch
                {
                    "speed" => best with { Speed = best.Speed * 1.1f },
                    "accel" => best with { Accel = best.Accel * 1.1f },
                    "corner" => best with { Corner = best.Corner * 1.1f },
                    _ when p[2].StartsWith('x') => best.Times(float.Parse(p[2][1..], CultureInfo.InvariantCulture)),
                    _ => best,
                };
                return Race(gp, seed, s, alone: true).time.ToString("R", CultureInfo.InvariantCulture);
            default:
                var (win, time) = Race(gp, seed, best.Times(float.Parse(p[2], CultureInfo.InvariantCulture)), out string story);
                return (win ? "win " : "loss ") + time.ToString("R", CultureInfo.InvariantCulture) + " " + story;
        }
    }

    /// <summary>A worker: runs the jobs read from standard input, one a line, and writes "job=result" lines.</summary>
    public static void Worker()
    {
        _ = new Host();
        var output = Console.Out;
        // The game logs to the console; only the results go to the parent.
        Console.SetOut(TextWriter.Null);
        string? line;
        while ((line = Console.In.ReadLine()) != null)
        {
            if (line.Length == 0) continue;
            string result = RunJob(line);
            output.WriteLine(line + "=" + result);
            output.Flush();
        }
    }

    /// <summary>Runs the jobs in worker processes of this bench; their results by job.</summary>
    static Dictionary<string, string> RunJobs(IEnumerable<string> jobs)
    {
        var list = jobs.ToList();
        int n = Math.Min(Workers, list.Count);
        var results = new ConcurrentDictionary<string, string>();
        string self = Environment.ProcessPath!;
        string dll = typeof(RaceBalance).Assembly.Location;
        bool viaDotnet = Path.GetFileNameWithoutExtension(self) == "dotnet";
        var workers = Enumerable.Range(0, n).Select(w => Task.Run(() =>
        {
            var psi = new System.Diagnostics.ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            if (viaDotnet) psi.ArgumentList.Add(dll);
            psi.ArgumentList.Add("race-balance-worker");
            using var proc = System.Diagnostics.Process.Start(psi)!;
            for (int i = w; i < list.Count; i += n) proc.StandardInput.WriteLine(list[i]);
            proc.StandardInput.Close();
            string? line;
            while ((line = proc.StandardOutput.ReadLine()) != null)
            {
                int eq = line.LastIndexOf('=');
                if (eq > 0) results[line[..eq]] = line[(eq + 1)..];
            }
            proc.WaitForExit();
        })).ToArray();
        Task.WaitAll(workers);
        var missing = list.Where(j => !results.ContainsKey(j)).ToList();
        if (missing.Count > 0) throw new InvalidOperationException($"{missing.Count} jobs gave no result, the first {missing[0]}");
        return new Dictionary<string, string>(results);
    }

    static int Workers => int.TryParse(Environment.GetEnvironmentVariable("BENCH_WORKERS"), out int n) && n > 0 ? n : Math.Max(1, Environment.ProcessorCount / 2);
}

