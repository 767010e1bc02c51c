/*
 * Checks that car models differ in looks only, once by driving and once by construction.
 * DistanceAlone gives the player's car a model, loads a stage, leaves that car alone on the track
 * with fixed stats and returns the metres covered. The other test needs no race: it instantiates
 * each model and compares a text description of its chassis. The model must be chosen before Load,
 * the stats set after it.
 */
using System.Numerics;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.Race;
using PitMerge.Game.Templates;
using PitMerge.Game.Templates.Cars;

namespace PitMerge.Game.Tests.Race;

/// <summary>At the same stats every car model goes as far as any other: the models differ in their looks, not in their driving.</summary>
[Collection(PhysicsReplay.Name)]
public class EqualStatsTests
{
    static readonly string[] Models = CarTemplates.Designs.Select(d => d.Name).ToArray();

    /// <summary>Each circuit with three models, every model on three circuits.</summary>
    public static TheoryData<int> Circuits => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    static float DistanceAlone(int gp, string model)
    {
        using var w = new RaceWorld(GamePageType.Stage, gp, seed: 5);
        var res = ResourceMgr.Instance!;
        var row = res.grandPrixLoader.GetData(w.Info.invenInfo.CurrGp())!;
        // Redirects the player's car row to the wanted model, so the car that Load builds has that
        // body.
        res.carLoader.GetData(row._myCar)!._pfPath = CarTemplates.PathPrefix + model;
        w.Load();
        var cars = w.Cars.ToList();
        // The circuit's strongest rival's stats, the car alone on the track and no finish line.
        float speed = (float)(row._cars.Max(id => res.carLoader.GetData(id)!._speed) * ResourceMgrUtil.SettingLoader._spdAdjust);
        // Each maximum is taken on its own, so speed, acceleration and cornering may come from
        // different rivals.
        float accel = (float)row._cars.Max(id => res.carLoader.GetData(id)!._accel);
        float corner = (float)row._cars.Max(id => res.carLoader.GetData(id)!._corner);
        foreach (var rival in cars.Skip(1)) rival.Entity.SetActive(false);
        w.Scene._lapcounter!.lapNumber = LapCounterNew.kLobbyLapNumber;
        var car = cars[0];
        car.SetStats(speed, accel, corner);
        w.Host.RunFor(4.5f, 0.1f); // the countdown
        w.Host.RunFor(25f, 0.1f);
        var f = car.GetComponent<CarPathFollowNew>()!;
        // The lap counter reads 1 during the first lap, hence the minus one: lap 3 on a 400 m
        // track, 120 m along, gives 2 * 400 + 120 = 920 m.
        return (f.iLapCounter - 1) * f.Track!.Length + f.progressDistance;
    }

    [Theory, MemberData(nameof(Circuits))]
    public void EveryModelCoversTheSameGroundAtTheSameStats(int gp)
    {
        // Picks lie 0, 3 and 7 places past gp - 1, wrapping at the end of the list; with ten
        // models, circuit 10 would take indices 9, 2 and 6.
        var models = new[] { Models[(gp - 1) % Models.Length], Models[(gp + 2) % Models.Length], Models[(gp + 6) % Models.Length] };
        var metres = models.Select(m => DistanceAlone(gp, m)).ToArray();
        float min = metres.Min(), max = metres.Max();
        // Without this floor, three cars that never moved would pass the ratio check below, as 0
        // <= 0.
        Assert.True(min > 50f, $"circuit {gp}: {string.Join(", ", models.Zip(metres, (m, d) => $"{m} {d:0} m"))}");
        Assert.True(max <= min * 1.03f, $"circuit {gp}: {string.Join(", ", models.Zip(metres, (m, d) => $"{m} {d:0} m"))}");
    }

    [Fact]
    public void EveryModelDrivesOnTheSameChassis()
    {
        var host = new Host(new HostOptions { RethrowExceptions = true });
        WorldTemplates.RegisterAll(host.Templates);
        // Spawning at the origin unrotated makes the world positions of the parts comparable
        // between models. A model lacking a listed part throws, which fails the test.
        string Rig(string model)
        {
            var car = Entity.Instantiate(CarTemplates.PathPrefix + model, Vector3.Zero, Quaternion.Identity);
            var rb = car.GetComponent<Rigidbody>()!;
            var t = car.GetComponent<CarTuning>()!;
            var parts = new List<string> { $"mass {rb.Mass} com {rb.CenterOfMass} springs {t.SpringConstant}/{t.DamperConstant}/{t.RestLength} grip {t.BrakeForce}/{t.Coeff}/{t.CoeffZ} force {t.Force}" };
            foreach (var name in new[] { "RayCastWheel_0", "RayCastWheel_1", "RayCastWheel_2", "RayCastWheel_3", "ApplyForce", "Capsule_Front", "Capsule_Rear", "BodyCollider",
                         "Front_Ray_SlowCar", "Pivot_CheckCarCollision_FrontRight", "Pivot_CheckCarCollision_RearRight" })
            {
                var part = car.Transform.FindDeep(name)!;
                string shape = part.Entity.GetComponent<BoxCollider>() is { } box ? $" box {box.Size}"
                    : part.Entity.GetComponent<CapsuleCollider>() is { } cap ? $" capsule {cap.Radius}/{cap.Height}" : "";
                parts.Add($"{name} {part.Position}{shape}");
            }
            Entity.Destroy(car);
            return string.Join("; ", parts);
        }
        string first = Rig(Models[0]);
        Assert.All(Models.Skip(1), m => Assert.Equal(first, Rig(m)));
    }
}
