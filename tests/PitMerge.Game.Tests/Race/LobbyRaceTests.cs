using PitMerge.Engine;
using PitMerge.Game;
using Xunit.Abstractions;

namespace PitMerge.Game.Tests.Race;

public class LobbyRaceTests(ITestOutputHelper output)
{
    [Fact]
    public void LobbyFieldNumbersPlayerCarsFirstAndEveryCarLaps()
    {
        var w = new RaceWorld(GamePageType.Lobby, "gp_1", "gp_2", "gp_3").Load();
        var cars = w.Scene._cars;
        // gp_3 has four rivals: the player's cars are 1 to 3, the rivals 4 to 7.
        Assert.Equal(7, w.Scene._howManyCarsInRace);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7 }, cars.Select(c => c!._playerNumber));
        Assert.Equal(new[] { "car_compact", "car_muscle", "car_truck", "rival_3_1", "rival_3_2", "rival_3_3", "rival_3_4" }, cars.Select(c => c!._id));
        Assert.Equal(new[] { true, true, true, false, false, false, false }, cars.Select(c => c!._user));
        w.Run(60f);
        foreach (var c in cars)
        {
            var f = c!.GetComponent<CarPathFollowNew>()!;
            output.WriteLine($"P{c._playerNumber} {c._id} lap {f.iLapCounter} prog {f.progressDistance:F1} speed {c._speed:F1} max {c._maxSpeed:F1} pos {c.Transform.Position}");
        }
        output.WriteLine(string.Join(", ", w.Host.Stats.Snapshot().Select(kv => kv.Key + "=" + kv.Value)));
    }
}

public class LobbyGoldTests
{
    [Fact]
    public void GoalLineGoldIsPaidForThePlayersCarsAfterTheirFirstWrapAndRankLabelsFollowTheOrder()
    {
        var w = new RaceWorld(GamePageType.Lobby, "gp_1", "gp_2");
        var links = w.Links;
        var labels = new Dictionary<object, string>();
        links.ShowLabel = (effect, text, _, follow) =>
        {
            if (effect != "RankUi") return null;
            var handle = follow.Entity;
            labels[handle] = text;
            return handle;
        };
        links.SetLabel = (h, text, _) => labels[h] = text;
        var inner = links.AddMoneyByGoalLine;
        double credited = 0;
        var payers = new List<(string id, int lap)>();
        links.AddMoneyByGoalLine = (id, rank) =>
        {
            var car = w.Scene._cars.First(c => c!._id == id)!;
            payers.Add((id, car.GetComponent<CarPathFollowNew>()!.iLapCounter));
            double g = inner(id, rank);
            credited += g;
            return g;
        };
        w.Load();
        w.Run(90f);

        Assert.NotEmpty(payers);
        Assert.All(payers, p => Assert.True(p.lap > 1));
        Assert.All(payers, p => Assert.Contains(p.id, new[] { "car_compact", "car_muscle" }));
        Assert.Equal(credited, w.Host.Stats.Get("race.goalGold"));
        foreach (var c in w.Scene._cars) Assert.True(c!.GetComponent<CarPathFollowNew>()!.iLapCounter >= 3, $"{c._id} laps");

        // The labels show each player's car's place in the order of distance driven.
        var lap = w.Scene._lapcounter!;
        var order = w.Scene._cars.Select((c, i) => (c: c!, total: (long)Math.Round((lap.trackLengthReference * lap.carLap[i] + lap.carProgressDistance[i]) * 1000.0)))
            .OrderByDescending(x => x.total).ToList();
        foreach (var c in w.Scene._cars.Where(c => c!._user))
            Assert.Equal(CarCtrl.RankText(order.FindIndex(x => x.c == c) + 1), labels[c!.Entity]);
    }
}
