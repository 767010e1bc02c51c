/*
 * Builds a headless lobby race on a chosen grand prix and advances it frame by frame, either under
 * BenchmarkDotNet or as a long soak that prints driving figures. Both go through LobbyHost, which
 * creates a seeded host, registers its content, moves the player's progress to the wanted grand
 * prix and loads the game scene. It runs no frames itself, so callers must advance the host before
 * measuring. RaceSoak does this for each grand prix in turn, sampling the cars after each frame.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.Race;

namespace PitMerge.Bench;

/// <summary>The lobby with its full field (every grand prix unlocked: 5 player cars and 5 rivals), headless with real physics.</summary>
[MemoryDiagnoser]
public class RaceBench
{
    Host _host = null!;

    internal static Host LobbyHost(string gp, int seed)
    {
        var host = new Host(new HostOptions { Seed = seed });
        PitMerge.Game.WorldTemplates.RegisterAll(host.Templates);
        GameSceneSetup.Register(host);
        // The cap of ten bounds the search: an id not reached by then leaves whichever grand prix
        // is current, and no error is raised.
        var info = GameMgrUtil.info;
        while (info.invenInfo.CurrGp() != gp && info.invenInfo.allGps.Count < 10) info.invenInfo.UpgradeGp();
        info.SetGamePageType(GamePageType.Lobby);
        host.Scenes.LoadScene(ConstHelper.kGameScene);
        return host;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = LobbyHost("gp_5", 11);
        _host.RunFor(20f); // past the start, cars spread over the track
    }

    /// <summary>One 60 Hz frame: update, and the physics step that falls in most frames.</summary>
    [Benchmark]
    public void LobbyFrame() => _host.Frame(1f / 60f);

    /// <summary>Exactly one physics step of the whole field (divide by 10 for one car).</summary>
    [Benchmark]
    public void LobbyPhysicsStep() => _host.Frame(TimeState.FixedStep);
}

/// <summary>
/// Long lobby runs on every grand prix's track with its full field: lap times, respawns and the
/// longest time any car stood still. Run with: dotnet run -c Release -- race-soak [minutes].
/// </summary>
public static class RaceSoak
{
    public static void Run(float minutes, bool perCar = true)
    {
        // A host must exist before the loaders are reached through ResourceMgr.Instance. The ids
        // are copied to a list because the loop creates further hosts.
        _ = new Host();
        var ids = ResourceMgr.Instance!.grandPrixLoader.All.Select(g => g._id).ToList();
        foreach (var row in ids)
        {
            var host = RaceBench.LobbyHost(row, 5);
            host.Frame(1f / 60f);
            var scene = GameScene.Current!;
            var cars = scene._cars.Where(c => c != null).Select(c => c!).ToList();
            var lastLap = cars.ToDictionary(c => c, c => 1);
            // Negative means no lap is being timed yet. The first counter change only starts the
            // clock, so the lap from the grid is left out: 1 to 2 at t = 30 sets the start, 2 to 3
            // at t = 75 records 45 s.
            var lapStart = cars.ToDictionary(c => c, c => -1f);
            var lapTimes = cars.ToDictionary(c => c, c => new List<float>());
            var still = cars.ToDictionary(c => c, c => 0f);
            var longestStill = cars.ToDictionary(c => c, c => 0f);
            var respawns = cars.ToDictionary(c => c, c => 0);
            var where = new List<string>();
            foreach (var c in cars) c.GetComponent<CarRespawn>()!.Respawned += car =>
            {
                respawns[car]++;
                var p = car.Transform.Position;
                where.Add($"{car.GetComponent<CarRespawn>()!.Cause}:P{car._playerNumber}@{car.GetComponent<CarPathFollowNew>()!.progressDistance:F0}m({p.X:F0},{p.Z:F0})");
            };
            float t = 0f, dt = 1f / 60f, total = minutes * 60f;
            while (t < total)
            {
                host.Frame(dt);
                t += dt;
                foreach (var c in cars)
                {
                    int lap = c.GetComponent<CarPathFollowNew>()!.iLapCounter;
                    if (lap != lastLap[c])
                    {
                        if (lapStart[c] >= 0) lapTimes[c].Add(t - lapStart[c]);
                        lapStart[c] = t;
                        lastLap[c] = lap;
                    }
                    // Only an unbroken spell below 0.5 counts, so 90 slow frames in a row give 1.5
                    // s; moving faster or respawning starts again from zero.
                    if (c._speed < 0.5f && !c.b_CarIsRespawning) still[c] += dt; else still[c] = 0f;
                    longestStill[c] = MathF.Max(longestStill[c], still[c]);
                }
            }
            // The counter reads 1 during the first lap, so completed laps are one less.
            int totalLaps = cars.Sum(c => c.GetComponent<CarPathFollowNew>()!.iLapCounter - 1);
            // Ten cars over 30 minutes make 5 car-hours, so 50 respawns print as 10.0 per
            // car-hour.
            double carHours = cars.Count * minutes / 60.0;
            // The mean weighs laps, not cars, equally; DefaultIfEmpty keeps Average from throwing
            // when no lap was timed and prints 0.0 instead.
            Console.WriteLine($"== {row} ({cars.Count} cars, {minutes} min, track {scene._track?.Length:F0} m): laps/car {totalLaps / (double)cars.Count:F1}, "
                + $"mean lap {lapTimes.Values.SelectMany(x => x).DefaultIfEmpty(0).Average():F1} s, respawns/car-h {respawns.Values.Sum() / carHours:F1}, "
                + $"contacts/car-min {host.Stats.Get("race.contacts") / (cars.Count * minutes):F1}, longest still {longestStill.Values.Max():F1} s, "
                + $"slowest car {cars.Min(c => c.GetComponent<CarPathFollowNew>()!.iLapCounter - 1)} laps");
            if (where.Count > 0) Console.WriteLine("   respawned at path distance: " + string.Join(" ", where));
            foreach (var c in perCar ? cars : [])
            {
                var lt = lapTimes[c];
                string mean = lt.Count > 0 ? lt.Average().ToString("F1", CultureInfo.InvariantCulture) : "-";
                Console.WriteLine($"  P{c._playerNumber,-2} {c._id,-12} laps {lt.Count,3}  mean lap {mean,6} s  respawns/h {respawns[c] * 60f / minutes,5:F1}  longest still {longestStill[c],4:F1} s");
            }
        }
    }
}
