using Xunit.Abstractions;
using PitMerge.Game.Core;
using PitMerge.Game.Race;
using PitMerge.Game.State;
using PitMerge.Game.Templates.Tracks;

namespace PitMerge.Game.Tests.Race;

public class LobbyRaceTests(ITestOutputHelper output)
{
    [Fact]
    public void LobbyFieldNumbersPlayerCarsFirstAndEveryCarLaps()
    {
        using var w = new RaceWorld(GamePageType.Lobby, 3);
        w.Load();
        var cars = w.Scene._cars;
        Assert.Equal("Track_GP3", w.Scene._trackEntity!.Name); // the newest grand prix's track
        // gp_3 has four rivals: the player's cars are 1 to 3, the rivals 4 to 7.
        Assert.Equal(7, w.Scene._howManyCarsInRace);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7 }, cars.Select(c => c!._playerNumber));
        Assert.Equal(new[] { "car_compact", "car_muscle", "car_truck", "rival_3_1", "rival_3_2", "rival_3_3", "rival_3_4" }, cars.Select(c => c!._id));
        Assert.Equal(new[] { true, true, true, false, false, false, false }, cars.Select(c => c!._user));
        Assert.Equal(new[] { "Car_Compact", "Car_Muscle", "Car_Truck" }, cars.Take(3).Select(c => c!.Entity.Name));
        Assert.Equal(7, StateCalls.RaceCarCount());
        w.Run(100f);
        foreach (var c in cars)
        {
            var f = c!.GetComponent<CarPathFollowNew>()!;
            output.WriteLine($"P{c._playerNumber} {c._id} lap {f.iLapCounter} prog {f.progressDistance:F1} speed {c._speed:F1} max {c._maxSpeed:F1}");
            Assert.True(f.iLapCounter >= 2, $"{c._id} is on lap {f.iLapCounter} after 100 s");
        }
    }

    [Theory]
    [InlineData(6, 6, 5)]     // gp_6's five rivals beside the six cars of the player
    [InlineData(8, 8, 1)]     // gp_8's one rival (a late race is a duel) beside the eight cars of the player
    [InlineData(11, 11, 1)]   // the championship: every car of the player and one rival
    public void TheGaragesGridKeepsEveryCarOfThePlayerAndFillsTheRestWithRivals(int grandPrix, int own, int rivals)
    {
        using var w = new RaceWorld(GamePageType.Lobby, grandPrix);
        w.Load();
        var cars = w.Scene._cars;
        Assert.Equal(own + rivals, w.Scene._howManyCarsInRace);
        Assert.True(w.Scene._howManyCarsInRace <= TrackBuilder.StartPositionCount);
        Assert.All(cars, c => Assert.NotNull(c));
        Assert.Equal(own, cars.Count(c => c!._user));
        Assert.Equal(w.Info.invenInfo.allGps.Select(g => g._car._id), cars.Take(own).Select(c => c!._id));
    }

    [Fact]
    public void MissingTrackTemplateIsAnErrorAndTheSceneStaysEmpty()
    {
        using var w = new RaceWorld(GamePageType.Lobby, 1);
        var errors = new List<string>();
        Action<LogLevel, string> sink = (level, m) => { if (level == LogLevel.Error) errors.Add(m); };
        Log.AddSink(sink);
        try
        {
            // A host without the world templates: nothing stands in for the circuit.
            var bare = new Host(new HostOptions { RethrowExceptions = true });
            GameSceneSetup.Register(bare);
            bare.Scenes.LoadScene(ConstHelper.kGameScene);
            bare.Frame(1f / 60f);
            Assert.Contains(errors, e => e.Contains("no track template at 'Prefabs/Track/Track_GP1'"));
            Assert.Null(Entity.Find("Track_Path"));
            Assert.DoesNotContain(GameScene.Current!._cars, c => c != null);
        }
        finally { Log.RemoveSink(sink); }
    }
}

public class LobbyGoldTests(ITestOutputHelper output)
{
    [Fact]
    public void TwoMinutesOfLobbyOnTheFirstTrackEveryCarLapsAndEachCrossingPaysOnce()
    {
        using var w = new RaceWorld(GamePageType.Lobby, 1);
        var labels = new Dictionary<object, string>();
        var payments = new List<(CarCtrl car, int lap, double gold)>();
        w.Links.OnShowLabel = (effect, text, _, follow) =>
        {
            var car = follow.Entity.GetComponent<CarCtrl>()!;
            if (effect == "GoldUi") payments.Add((car, car.GetComponent<CarPathFollowNew>()!.iLapCounter, double.Parse(text.TrimStart('+'), System.Globalization.CultureInfo.InvariantCulture)));
            if (effect != "RankUi") return null;
            labels[car] = text;
            return car;
        };
        w.Links.OnSetLabel = (h, text, _) => labels[h] = text;
        double gold0 = w.Info.invenInfo.Balance();
        w.Load();
        var scene = w.Scene;
        Assert.Same(scene, GameScene.Current);
        Assert.Equal(4, scene._howManyCarsInRace);
        Assert.Equal(4, StateCalls.RaceCarCount());
        w.Run(120f);

        var lap = scene._lapcounter!;
        foreach (var c in scene._cars)
        {
            int laps = c!.GetComponent<CarPathFollowNew>()!.iLapCounter;
            double crossings = w.Host.Stats.Get("race.crossings.P" + c._playerNumber);
            output.WriteLine($"P{c._playerNumber} {c._id} lap {laps} crossings {crossings} respawns {w.Host.Stats.Get("race.respawns")}");
            Assert.True(laps >= 3, $"{c._id} drove only {laps - 1} laps in two minutes");
            // The line sits past the path's start: the lap count has grown before the car reaches it.
            // A car that backs over the line after a knock crosses it again (and is paid again), so
            // crossings can run ahead of laps, never behind.
            Assert.True(crossings >= laps - 1, $"{c._id}: {crossings} crossings on lap {laps}");
        }
        // Only the player's car is paid, once per crossing after its first pass round the path.
        var player = scene._cars[0]!;
        Assert.NotEmpty(payments);
        Assert.All(payments, p => Assert.Same(player, p.car));
        Assert.All(payments, p => Assert.True(p.lap > 1));
        Assert.Equal(w.Host.Stats.Get("race.crossings.P1") - 1, payments.Count);
        Assert.Equal(payments.Sum(p => p.gold), w.Info.invenInfo.Balance() - gold0, 6);
        Assert.Equal(payments.Sum(p => p.gold), w.Host.Stats.Get("race.goalGold"), 6);
        // Prize stat plus (cars - rank): between 10 and 13 gold on this grand prix.
        Assert.All(payments, p => Assert.InRange(p.gold, 10, 13));

        // The label shows the player's car's place in the order of distance driven.
        var order = scene._cars.Select((c, i) => (c: c!, total: (long)Math.Round((lap.trackLengthReference * lap.carLap[i] + lap.carProgressDistance[i]) * 1000.0)))
            .OrderByDescending(x => x.total).ToList();
        Assert.Equal(CarCtrl.RankText(order.FindIndex(x => x.c == player) + 1), labels[player]);
    }
}
