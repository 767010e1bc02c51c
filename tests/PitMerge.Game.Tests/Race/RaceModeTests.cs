/*
 * Runs whole races and lobby scenes with real physics and checks the race rules and the camera.
 * The long test follows one race from the countdown over the laps to the result dialog, closes
 * that dialog, and waits for the lobby scene that replaces the race. The result dialog is held by
 * the fake race screen, so the race stays in its finished state until the test closes it. The
 * camera tests compare a lobby, whose camera stands still, with a race, whose camera goes with the
 * first car.
 */
using System.Numerics;
using PitMerge.Game.Core;
using PitMerge.Game.Race;

namespace PitMerge.Game.Tests.Race;

public class RaceModeTests
{
    [Fact]
    public void RaceCountsDownHoldsTheGridEndsOnCarOneAndReloadsTheLobbyAfterAWin()
    {
        using var w = new RaceWorld(GamePageType.Stage, 1);
        var links = w.Links;
        var texts = new List<string>();
        var laps = new List<string>();
        // The race page listens from the moment the scene UI starts (entering the scene clears the queue).
        links.OnStartUi = (_, started) =>
        {
            // Both listeners must be in place before started() runs, or the first countdown and
            // lap texts would be missed.
            var mgr = GameMgr.Instance!;
            mgr.RegisterEventListener(GameEventType.Countdown, m => texts.Add(m.Param<string>("number")));
            mgr.RegisterEventListener(GameEventType.UpdateLap, m => laps.Add(m.Param<string>("value")));
            started();
        };
        w.Load();

        var scene = w.Scene;
        Assert.Equal(4, scene._howManyCarsInRace);
        var car1 = scene._cars[0]!;
        // A well-upgraded car against crawling rivals: the win is certain.
        car1._maxSpeed = 14f; car1._accelation = 2f; car1._carRotationSpeed = 2f;
        foreach (var rival in scene._cars.Skip(1)) rival!._maxSpeed = 2f;
        Assert.True(car1._user);
        Assert.Equal("car_compact", car1._id);
        var grid = car1.Transform.Position;
        // This stops inside the countdown, so the cars must still be held and the lap timer must
        // not have started.
        w.Run(2.5f);
        Assert.All(scene._cars, c => Assert.True(c!.b_CountdownActivate));
        var moved = car1.Transform.Position - grid;
        // Only X and Z count, since the car may drop a little in Y as its wheels settle.
        Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.6f, $"moved {moved}"); // held on the grid (settling only)
        Assert.False(scene._lapcounter!.startTimer);
        w.Run(2f);
        // The closing empty text clears the caption after "GO!".
        Assert.Equal(new[] { "3", "2", "1", "GO!", "" }, texts);
        Assert.All(scene._cars, c => Assert.False(c!.b_CountdownActivate));
        Assert.True(scene._lapcounter.startTimer);

        // The race is stepped a second at a time and given up after 200 steps, so a stuck race
        // fails the next assert instead of hanging.
        for (int i = 0; i < 200 && links.PendingResult == null; i++) w.Run(1f);
        Assert.NotNull(links.PendingResult);
        var lap = scene._lapcounter;
        Assert.True(lap.raceFinished[0]);
        Assert.True(car1.raceIsFinished);
        Assert.True(car1.GetComponent<CarPathFollowNew>()!.iLapCounter > lap.lapNumber);
        // The score is kept as whole milliseconds: a time of 61.2345 s would be stored as about
        // 61234. The default of -1 shows up a score that was not written.
        Assert.Equal((int)Math.Round(lap.carTime[0] * 1000.0), w.Host.Prefs.GetInt("CurrentScore", -1));
        // Distinct lets the same lap text be sent more than once; only the order of first
        // appearance matters.
        Assert.Equal(new[] { "Lap 1/3", "Lap 2/3", "Lap 3/3" }, laps.Distinct());
        Assert.True(links.PendingResult!.Value.win);
        Assert.Equal(1, w.Host.Stats.Get("race.result"));

        // The run still counts as going on while the dialog waits, so this has to be read before
        // the dialog is closed.
        Assert.True(w.Info.battle.CanRunning());
        links.ClosePendingResult();
        Assert.False(w.Info.battle.CanRunning()); // the run has ended
        Assert.Equal(GamePageType.Lobby, w.Info.gamePageType);
        // The win has unlocked the second grand prix; the world began with the first alone.
        Assert.Equal(new[] { "gp_1", "gp_2" }, w.Info.invenInfo.allGps.Select(g => g._id));
        // The scene change takes some frames. The loop ends when a different current scene
        // appears, or after 60 frames.
        for (int i = 0; i < 60 && (GameScene.Current == null || GameScene.Current == scene); i++) w.Host.Frame(1f / 60f);
        w.Host.Frame(1f / 60f);
        var lobby = GameScene.Current!;
        Assert.NotSame(scene, lobby);
        Assert.False(lobby._useCountdown);
        Assert.Equal(new[] { "car_compact", "car_muscle", "rival_2_1", "rival_2_2", "rival_2_3" }, lobby._cars.Select(c => c!._id));
    }

    [Fact]
    public void EmptyCountdownNeverStartsTheRace()
    {
        using var w = new RaceWorld(GamePageType.Stage, 1);
        w.Host.Scenes.LoadScene(ConstHelper.kGameScene);
        // The list is emptied after the scene is built but before any frame runs, so the countdown
        // finds no texts when it begins.
        Entity.Find("GameScene")!.GetComponent<CountDown>()!._listTxt.Clear();
        w.Run(5f);
        Assert.All(w.Scene._cars, c => Assert.True(c!.b_CountdownActivate));
    }
}

public class RaceCameraTests
{
    /// <summary>Where the camera's view centre meets the ground.</summary>
    static Vector3 LookPoint(PitMerge.Engine.Rendering.Camera cam)
    {
        // The view ray is followed down to Y = 0. From a height of 10 with a forward Y of -0.8 the
        // factor is 12.5, and 10 + 12.5 * -0.8 = 0. A level view (forward Y of 0) has no such
        // point.
        var f = cam.Transform.Forward;
        var p = cam.Transform.Position;
        return p + f * (-p.Y / f.Y);
    }

    [Fact]
    public void RaceCameraFollowsThePlayersCarWhileTheLobbyKeepsTheOverview()
    {
        using (var lobby = new RaceWorld(GamePageType.Lobby, 1))
        {
            lobby.Load();
            var cam = PitMerge.Engine.Rendering.Camera.Main!;
            var at = cam.Transform.Position;
            lobby.Run(5f);
            Assert.Equal(at, cam.Transform.Position);
            Assert.Null(lobby.Scene.GetComponent<RaceCamera>());
        }
        using var w = new RaceWorld(GamePageType.Stage, 1);
        w.Load();
        // Twelve seconds take the race well past the countdown, so the car has left the grid and
        // the camera has had to follow it.
        w.Run(12f);
        var camera = PitMerge.Engine.Rendering.Camera.Main!;
        var car = w.Scene._cars[0]!;
        var look = LookPoint(camera);
        var d = look - car.Transform.Position;
        // Centred a little ahead of the car, never far from it, looking down steeply.
        Assert.True(new Vector2(d.X, d.Z).Length() < 8f, $"the view centre is {d} from the car");
        // For a unit vector, -0.7 is about 44 degrees below the horizon.
        Assert.True(camera.Transform.Forward.Y < -0.7f);
    }
}
