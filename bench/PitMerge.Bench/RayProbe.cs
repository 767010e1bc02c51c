using System.Diagnostics;
using PitMerge.Game.Race;

namespace PitMerge.Bench;

/// <summary>
/// What a car's physics step costs in the lobby's full field and how much of it is rays: rays cast
/// per car and step, microseconds per car and step (all of the step, its rays, the world step) and
/// the laps and respawns of the same seeded stretch, to see that the driving stayed the same.
/// Run with: dotnet run -c Release -- ray-probe [gp] [seconds].
/// </summary>
public static class RayProbe
{
    public static void Run(string gp, float seconds, float warmup = 20f)
    {
        var host = RaceBench.LobbyHost(gp, 11);
        host.RunFor(warmup);
        var world = PhysicsModule.Of(host);
        host.TimePhysicsQueries = true;
        int cars = GameScene.Current!._cars.Count(c => c != null);
        int steps = (int)(seconds / TimeState.FixedStep);
        long rays0 = world.RayCasts, query0 = host.PhysicsQueryTicks, contacts0 = (long)host.Stats.Get("race.contacts");
        double respawns0 = host.Stats.Get("race.respawns");
        long laps0 = Laps(host);
        double physics = 0;
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++)
        {
            host.Frame(TimeState.FixedStep);
            physics += host.LastPhysicsSeconds;
        }
        double wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        double rays = world.RayCasts - rays0;
        double query = (host.PhysicsQueryTicks - query0) / (double)Stopwatch.Frequency;
        double carSteps = (double)steps * cars;
        Console.WriteLine($"{gp}: {cars} cars, {steps} steps ({seconds} s of racing)");
        Console.WriteLine($"  rays per car step      {rays / carSteps:F2}");
        Console.WriteLine($"  us per car step        {wall * 1e6 / carSteps:F2} (whole frame: AI, driving, rays, world step)");
        Console.WriteLine($"  rays, us per car step  {query * 1e6 / carSteps:F2} ({query / wall:P1} of the time)");
        Console.WriteLine($"  world step, us per car {(physics - query) * 1e6 / carSteps:F2}");
        Console.WriteLine($"  laps {Laps(host) - laps0}, respawns {host.Stats.Get("race.respawns") - respawns0}, contacts {(long)host.Stats.Get("race.contacts") - contacts0}");
    }

    static long Laps(Host host)
    {
        long n = 0;
        foreach (var (name, value) in host.Stats.Snapshot())
            if (name.StartsWith("race.crossings.", StringComparison.Ordinal)) n += (long)value;
        return n;
    }
}
