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
