using System.Numerics;
using PitMerge.Engine;
using PitMerge.Game;

namespace PitMerge.Game.Tests.Race;

public class RaceModeTests
{
    [Fact]
    public void RaceCountsDownHoldsTheGridEndsOnCarOneAndReloadsTheLobbyAfterAWin()
    {
        var w = new RaceWorld(GamePageType.Stage, "gp_1");
        var links = w.Links;
        // A well-upgraded car: fast enough to win on the proving ground.
        links.GetCarStat = (type, _) => type switch { StatType.Speed => 16, StatType.Accel => 1.5, StatType.Corner => 1.8, _ => 0 };
        var texts = new List<string>();
        var laps = new List<string>();
        bool? finished = null;
        links.Finish = win => finished = win;
        // The race page listens from the moment the scene UI starts (entering the scene clears the queue).
        links.InitSceneUi = (_, started) =>
        {
            var mgr = GameMgr.Instance!;
            mgr.RegisterEventListener(GameEventType.Countdown, m => texts.Add(m.Param<string>("number")));
            mgr.RegisterEventListener(GameEventType.UpdateLap, m => laps.Add(m.Param<string>("value")));
            started();
        };
        w.Load();

        var scene = w.Scene;
        Assert.Equal(4, scene._howManyCarsInRace);
        var car1 = scene._cars[0]!;
        Assert.True(car1._user);
        Assert.Equal("car_compact", car1._id);
        var grid = car1.Transform.Position;
        w.Run(2.5f);
        Assert.All(scene._cars, c => Assert.True(c!.b_CountdownActivate));
        var moved = car1.Transform.Position - grid;
        Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.6f, $"moved {moved}"); // held on the grid (settling only)
        Assert.False(scene._lapcounter!.startTimer);
        w.Run(2f);
        Assert.Equal(new[] { "3", "2", "1", "GO!", "" }, texts);
        Assert.All(scene._cars, c => Assert.False(c!.b_CountdownActivate));
        Assert.True(scene._lapcounter.startTimer);

        for (int i = 0; i < 200 && links.PendingResult == null; i++) w.Run(1f);
        Assert.NotNull(links.PendingResult);
        var lap = scene._lapcounter;
        Assert.True(lap.raceFinished[0]);
        Assert.True(car1.raceIsFinished);
        Assert.True(car1.GetComponent<CarPathFollowNew>()!.iLapCounter > lap.lapNumber);
        Assert.Equal((int)Math.Round(lap.carTime[0] * 1000.0), w.Host.Prefs.GetInt("CurrentScore", -1));
        Assert.Equal(new[] { "Lap 1/3", "Lap 2/3", "Lap 3/3" }, laps.Distinct());
        Assert.True(links.PendingResult!.Value.win);
        Assert.Equal(1, w.Host.Stats.Get("race.result"));

        links.ClosePendingResult();
        Assert.True(finished);
        Assert.Equal(GamePageType.Lobby, links.GetPageType());
        Assert.Equal(new[] { "gp_1", "gp_2" }, links.PlayerGps());
        for (int i = 0; i < 30 && (GameScene.Current == null || GameScene.Current == scene); i++) w.Host.Frame(1f / 60f);
        w.Host.Frame(1f / 60f);
        var lobby = GameScene.Current!;
        Assert.NotSame(scene, lobby);
        Assert.False(lobby._useCountdown);
        Assert.Equal(new[] { "car_compact", "car_muscle", "rival_2_1", "rival_2_2", "rival_2_3" }, lobby._cars.Select(c => c!._id));
    }

    [Fact]
    public void EmptyCountdownNeverStartsTheRace()
    {
        var w = new RaceWorld(GamePageType.Stage, "gp_1");
        w.Host.Scenes.LoadScene(ConstHelper.kGameScene);
        Entity.Find("GameScene")!.GetComponent<CountDown>()!._listTxt.Clear();
        w.Run(5f);
        Assert.All(w.Scene._cars, c => Assert.True(c!.b_CountdownActivate));
    }
}
