/*
 * Drives single cars, their AI and helper components, and the lap ranking on a headless host with
 * physics replaced by fakes. Tests set a body's velocity or the ray results by hand, step time,
 * and read flags and forces back. The constructor installs the fakes in the host's RaceContext and
 * registers the templates before MakeCar builds a car from them. Car and test share one FakeBody
 * through FakePhysics, so what either writes the other sees. Times in the tests are chosen just
 * before and just after a limit.
 */
using System.Numerics;
using PitMerge.Engine.Rendering;
using PitMerge.Game.Templates.Effects;
using PitMerge.Game.Templates;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.Race;

namespace PitMerge.Game.Tests.Race;

/// <summary>A body that keeps the velocity it is given and ignores forces; rays miss unless a ground is asked for.</summary>
sealed class FakeBody : IRaceBody
{
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public float Mass { get; set; } = 1f;
    public Vector3 CenterOfMass { get; set; }
    public bool IsKinematic { get; set; }
    /// <summary>
    /// Holds the latest change only, while Velocity adds them up.
    /// </summary>
    public Vector3 LastVelocityChange;
    /// <summary>Sum of the forward parts of the forces at a point: the engine's push on a level car.</summary>
    public float ForwardPush;
    /// <summary>
    /// Takes world Z as forward, which holds for a car at the identity rotation MakeCar gives it.
    /// The sum keeps growing until a test resets it, and Velocity is left alone.
    /// </summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPosition) => ForwardPush += force.Z;
    /// <summary>
    /// Dropped on purpose, like torque: a velocity set by a test then stays until the test or the
    /// car's own code changes it.
    /// </summary>
    public void AddRelativeForce(Vector3 localForce) { }
    public void AddTorque(Vector3 torque) { }
    public void AddVelocityChangeAtPosition(Vector3 deltaV, Vector3 worldPosition) { LastVelocityChange = deltaV; Velocity += deltaV; }
    public void MoveRotation(Quaternion rotation) => Rotation = rotation;
    public void Teleport(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }
}

sealed class FakePhysics : IRacePhysics
{
    public readonly Dictionary<Entity, FakeBody> Bodies = new();
    /// <summary>
    /// Answers whether a spot is taken. It says free unless a test replaces it.
    /// </summary>
    public Func<Vector3, Quaternion, bool> Occupied = (_, _) => false;
    /// <summary>
    /// Creates a body at the first request for an entity and returns the same one afterwards, so it
    /// is never null here and MakeCar can hand the car's own body to the test.
    /// </summary>
    public IRaceBody? BodyOf(Entity entity) => Bodies.TryGetValue(entity, out var b) ? b : Bodies[entity] = new FakeBody();
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaceHit hit, Entity? ignoreRoot = null)
    {
        // The hit is filled in even when the ray misses, so callers must go by the return value.
        // Direction, distance and layer mask play no part.
        hit = new RaceHit { Entity = Ground };
        return RaysHit;
    }
    /// <summary>Every ray hits (at distance 0, no entity): a car that stands on something.</summary>
    public bool RaysHit;
    /// <summary>What the rays hit (its tag tells a road from a wall).</summary>
    public Entity? Ground;
    /// <summary>
    /// Passes only the centre and rotation on; size, tag and excluded entity are ignored, so a
    /// test's Occupied function has to tell the cars apart itself.
    /// </summary>
    public bool OverlapBoxWithTag(Vector3 center, Vector3 halfExtents, Quaternion rotation, string tag, Entity? exclude) => Occupied(center, rotation);
}

public class CarUnitTests
{
    readonly Host _host = new(new HostOptions { RethrowExceptions = true, Seed = 3 });
    readonly FakePhysics _physics = new();
    readonly FakeRaceScreen _screen = new();

    public CarUnitTests()
    {
        // Must be in place before the first car is made, or the car would not be driven through
        // these fakes.
        RaceContext.Of(_host).Physics = _physics;
        RaceContext.Of(_host).RaceScreen = _screen;
        WorldTemplates.RegisterAll(_host.Templates);
    }

    (CarCtrl car, FakeBody body) MakeCar(string id = "car_compact", bool user = true, int number = 1)
    {
        // Builds a car from its table row: instantiates the template, equips it, fills in its data
        // and switches on its AI. Tests that need the car left alone turn the AI off again
        // afterwards.
        var row = ResourceMgr.Instance!.carLoader.GetData(id)!;
        var e = Entity.Instantiate(row._pfPath, Vector3.Zero, Quaternion.Identity);
        e.GetComponent<Rigidbody>()!.IsKinematic = true; // the fake body drives it
        var car = CarRig.Equip(e);
        car.InitData(number, ResourceMgr.Instance!.carLoader.GetData(id)!, user);
        e.GetComponent<CarAi>()!.Enabled = true;
        // A frame of zero length lets the host process the new car without any race time passing.
        _host.Frame(0f);
        return (car, (FakeBody)_physics.BodyOf(e)!);
    }

    /// <summary>
    /// Runs frames of exactly one fixed step each. The count is rounded, since a division that
    /// lands just under a whole number would otherwise lose a step.
    /// </summary>
    static void Step(Host host, float seconds)
    {
        int n = (int)MathF.Round(seconds / TimeState.FixedStep);
        for (int i = 0; i < n; i++) host.Frame(TimeState.FixedStep);
    }

    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(21, "21th")]
    [InlineData(22, "22th")]
    public void RankTexts(int rank, string text) => Assert.Equal(text, CarCtrl.RankText(rank));

    [Fact]
    public void SetRankSendsUpdateRankOnlyInRaceModeAndOnlyOnChange()
    {
        // Labels and events share one list, so the assertions check their order as well as their
        // number.
        var heard = new List<string>();
        _screen.OnSetLabel = (_, t, _) => heard.Add("label:" + t);
        // Hands back a label object, so that the car has something to set its text on.
        _screen.OnShowLabel = (_, _, _, _) => new object();
        var mgr = GameMgr.Instance!;
        GameMgrUtil.info.SetGamePageType(GamePageType.Lobby);
        mgr.RegisterEventListener(GameEventType.UpdateRank, m => heard.Add("evt:" + m.Param<string>("value")));
        var (car, _) = MakeCar();

        car.SetRank(2);
        // Sent events reach their listeners when the queue is dispatched, so an event wrongly sent
        // in the lobby would show up here.
        mgr.eventHandler!.DispatchEventMsg();
        Assert.Equal(new[] { "label:2nd" }, heard); // lobby: label only

        GameMgrUtil.info.SetGamePageType(GamePageType.Stage);
        car.SetRank(12);
        car.SetRank(12);
        mgr.eventHandler!.DispatchEventMsg();
        // The second dispatch brings out a duplicate that might still be queued after the repeated
        // SetRank(12).
        mgr.eventHandler!.DispatchEventMsg();
        Assert.Equal(new[] { "label:2nd", "label:12th", "evt:12th/0" }, heard);
    }

    /// <summary>
    /// Minutes appear only from 60 seconds on and without a leading zero, while seconds always have
    /// two digits and thousandths three: 65.25 gives 1:05:250 and 5.25 gives 05:250.
    /// </summary>
    [Theory]
    [InlineData(599.9f, "9:59:900")]
    [InlineData(600f, "10:00:000")]
    [InlineData(59.5f, "59:500")]
    [InlineData(65.25f, "1:05:250")]
    [InlineData(5.25f, "05:250")]
    public void LapTimerText(float seconds, string text) => Assert.Equal(text, LapCounterNew.TimerText(seconds));

    [Theory]
    // lobby: buff doubles a player's car, a rival never gets it (cap -1: the rival's own table speed); race: the boost gives x1.6
    [InlineData(GamePageType.Lobby, true, 5f, 0f, 9.6f)]
    [InlineData(GamePageType.Lobby, true, 0f, 5f, 4.8f)]
    [InlineData(GamePageType.Lobby, false, 5f, 0f, -1f)]
    [InlineData(GamePageType.Stage, true, 5f, 5f, 7.68f)]
    [InlineData(GamePageType.Stage, true, 5f, 0f, 4.8f)]
    public void SpeedCap(GamePageType page, bool user, float speedBuff, float boost, float cap)
    {
        var info = GameMgrUtil.info;
        // Page, buff and boost are set before the car exists, so it starts under them. With a base
        // of 4.8 the buff gives 9.6 in the lobby and the boost 7.68 in the race; the buff alone
        // leaves a racing car at 4.8.
        info.SetGamePageType(page);
        if (speedBuff > 0) info.storeInfo.BuySpeedUpTime(speedBuff);
        if (boost > 0) info.battle.ActivateBooster();
        var (car, body) = MakeCar(user ? "car_compact" : "rival_1_1", user);
        // A rival's expected cap is worked out from the same tables the game reads, so changed
        // speed data does not break this case.
        if (cap < 0) cap = (float)(ResourceMgr.Instance!.carLoader.GetData("rival_1_1")!._speed * ResourceMgrUtil.SettingLoader._spdAdjust);
        Assert.Equal(cap, car.SpeedCap(), 3);
        // Far above all the caps, so the short step that follows has to cut the speed down to
        // exactly the cap.
        body.Velocity = new Vector3(0, 0, 100f);
        car.GetComponent<CarAi>()!.Enabled = false;
        Step(_host, 0.02f);
        Assert.Equal(cap, body.Velocity.Length(), 2);
    }

    [Theory]
    [InlineData("Road", 1f, true)]
    [InlineData("Wall", 1f, false)] // a wheel ray on a wall cuts the engine
    [InlineData("Road", 0f, false)] // no acceleration stat: the engine level never builds up
    public void EngineForceNeedsAnAccelerationStatAndNoWallUnderTheWheels(string ground, float accel, bool pushes)
    {
        var (car, body) = MakeCar();
        car.GetComponent<CarAi>()!.Enabled = false;
        _physics.RaysHit = true;
        _physics.Ground = new Entity("Ground") { Tag = ground };
        // Set after MakeCar, because InitData fills in the car's own stats and would overwrite it.
        car._accelation = accel;
        car.Btn_AccelerationActivate();
        Step(_host, 0.5f);
        // The fake sums up all forward force, so exactly 0 means the engine did not push in any
        // step.
        if (pushes) Assert.True(body.ForwardPush > 1f, $"push {body.ForwardPush}");
        else Assert.Equal(0f, body.ForwardPush);
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(8f, false)] // over the coming bend's speed the driver lifts: an engine pushing on beats the corner brake
    public void TheEngineLiftsOverTheSpeedOfTheComingBend(float speed, bool pushes)
    {
        var (car, body) = MakeCar();
        car.GetComponent<CarAi>()!.Enabled = false;
        _physics.RaysHit = true;
        _physics.Ground = new Entity("Ground") { Tag = "Road" };
        car._accelation = 1f;
        // Well above both tested speeds, so the top speed cannot be what stops the engine and the
        // bend's limit of 6 decides: 5 pushes, 8 does not.
        car._maxSpeed = 20f;
        car.Btn_AccelerationActivate();
        Step(_host, 0.3f); // the engine level builds up
        body.Velocity = new Vector3(0f, 0f, speed);
        car.cornerSpeedLimit = 6f;
        // Discards the push gathered while the engine level built up, leaving what the next short
        // step adds.
        body.ForwardPush = 0f;
        Step(_host, 0.02f);
        if (pushes) Assert.True(body.ForwardPush > 1f, $"push {body.ForwardPush}");
        else Assert.Equal(0f, body.ForwardPush);
    }

    [Fact]
    public void SkidMarksComeFromABoundedPoolWhoseOldestFadeOutBeforeTheyAreLaidAgain()
    {
        var (car, _) = MakeCar();
        var ai = car.GetComponent<CarAi>()!;
        var skid = car.GetComponent<CarSkid>()!;
        _physics.RaysHit = true; // wheels on the road: a mark stays laid while the sound plays
        var seen = new HashSet<Entity>();
        int relaidWhileShowing = 0;
        // Makes a number of contacts with a pause after each, recording the marks laid and
        // counting those laid again while still visible.
        void Skids(int times, float gap)
        {
            for (int i = 0; i < times; i++)
            {
                // Taken before the contact and turned into a set at once, because seen changes
                // inside the loop and a lazy query would then mix old and new marks.
                var showing = seen.Where(m => m.ActiveInHierarchy && m.GetComponent<TrailRenderer>()!.PointCount > 0).ToHashSet();
                ai.b_Impact = true; // contact: the skid sound starts and marks are laid
                _host.Frame(TimeState.FixedStep);
                foreach (var m in skid.listCurrentTrail)
                {
                    // An entry can be empty when no mark is being laid at that place.
                    if (m == null) continue;
                    Assert.True(m.ActiveInHierarchy);
                    Assert.Equal(1f, m.GetComponent<TrailRenderer>()!.Opacity);
                    if (showing.Contains(m)) relaidWhileShowing++;
                    seen.Add(m);
                }
                ai.b_Impact = false;
                Step(_host, gap);
            }
        }
        int wheels = skid.Grp_Wheels.Count;
        Assert.True(wheels > 0);
        Assert.NotNull(skid.ObjTrail); // a real trail, not a placeholder entity
        Skids(30, 0.5f); // far more marks than a car keeps on the road
        Assert.Equal(skid.maxMarks, skid.MarksMade); // the pool is filled ahead of the contacts, never beyond
        // At least two marks per wheel must have been used, which rules out a pool that keeps
        // moving one mark about. The upper end is the pool's limit.
        Assert.InRange(seen.Count, wheels * 2, skid.maxMarks);
        Assert.Equal(0, relaidWhileShowing); // the oldest faded out first: none vanished from the road
        Assert.Contains(seen, m => m.ActiveInHierarchy && m.Transform.Parent == null); // released marks lie on the road
        int made = seen.Count;
        // Longer than a mark takes to fade, so the road must be empty before the next round.
        Step(_host, EffectTemplates.kSkidMarkSeconds + 0.5f);
        Assert.Equal(0, skid.MarksOnRoad);
        Skids(10, 0.1f);
        Assert.InRange(seen.Count, made, skid.maxMarks); // faded marks are laid again, none are made
        Assert.Equal(skid.maxMarks, skid.MarksMade);
    }

    [Fact]
    public void CarStandingStillRespawnsAfterThreeSeconds()
    {
        var (car, body) = MakeCar();
        // Without the AI there are no back-up attempts, so the standing-still rule is tested
        // alone. The steps reach 2.9 and then 3.1 seconds, either side of the limit of 3.
        car.GetComponent<CarAi>()!.Enabled = false;
        body.Velocity = Vector3.Zero;
        Step(_host, 2.9f);
        Assert.False(car.b_CarIsRespawning);
        Step(_host, 0.2f);
        Assert.True(car.b_CarIsRespawning);
        Assert.Equal(1, _host.Stats.Get("race.respawns"));
    }

    [Fact]
    public void BlockedCarBacksUpThreeTimesThenRespawns()
    {
        var (car, body) = MakeCar();
        var ai = car.GetComponent<CarAi>()!;
        body.Velocity = new Vector3(0.5f, 0, 0); // sliding sideways: never "standing", never moving forward
        // Each fruitless round is about 2 seconds of waiting and up to 1 of backing up. This step
        // ends at 2.1 seconds, just inside the first back-up.
        Step(_host, 2.1f);
        Assert.False(ai.CarMoveForward); // backing up after 2 s
        Assert.True(car.b_btn_Break);
        Step(_host, 1f);
        Assert.True(ai.CarMoveForward);
        // Brings the total to 9.3 seconds. Three rounds end at about 9, so the count is 3 and the
        // fourth check, due at about 11, is still ahead.
        Step(_host, 6.2f); // two more fruitless back-ups
        Assert.Equal(3, ai.HowManyTimeCarCantMove);
        Assert.False(car.b_CarIsRespawning);
        Step(_host, 2.2f); // the fourth check respawns
        Assert.True(car.b_CarIsRespawning);
        // The respawn also clears the count, so the car starts afresh with its attempts.
        Assert.Equal(0, ai.HowManyTimeCarCantMove);
    }

    [Fact]
    public void FreedCarResetsItsBackUpCount()
    {
        var (car, body) = MakeCar();
        var ai = car.GetComponent<CarAi>()!;
        body.Velocity = new Vector3(0.5f, 0, 0);
        Step(_host, 3.2f);
        Assert.Equal(1, ai.HowManyTimeCarCantMove);
        // Real forward movement after one back-up. The count is cleared at the next check, about 2
        // seconds on, so the test steps 2.2 seconds before looking.
        body.Velocity = new Vector3(0, 0, 1f);
        Step(_host, 2.2f);
        Assert.Equal(0, ai.HowManyTimeCarCantMove);
    }

    [Fact]
    public void ContactTakesGripForAQuarterSecondThenGivesTheSameGripToEveryCar()
    {
        var (car, body) = MakeCar();
        // Differs from the 0.2 expected at the end, which shows that a contact ends with a fixed
        // grip and does not restore the car's earlier one.
        car.Coeff = 0.15f;
        body.Velocity = new Vector3(0, 0, 10f);
        var impact = car.GetComponent<CarImpact>()!;
        var ai = car.GetComponent<CarAi>()!;
        impact.CarContact();
        Assert.Equal((0f, 0f, 0f), (car.BrakeForce, car.Coeff, car.CoeffZ));
        Assert.True(ai.b_Impact);
        Assert.Equal(-0.5f, body.LastVelocityChange.Z, 4);
        impact.CarContact(); // ignored during the contact
        // The speed is still 9.5 after two calls, so the second took nothing off.
        Assert.Equal(-0.5f, body.Velocity.Z - 10f, 4);
        // The two frames end at 0.2 and 0.3 seconds, on either side of the quarter second that a
        // contact lasts.
        _host.Frame(0.2f);
        Assert.True(car.b_AccelerationImpact);
        _host.Frame(0.1f);
        Assert.False(car.b_AccelerationImpact);
        Assert.False(ai.b_Impact);
        Assert.Equal(35f, car.BrakeForce);
        Assert.Equal(0.2f, car.Coeff);
    }

    [Fact]
    public void RoofTouchRespawnsOnlyAfterTwoSeconds()
    {
        var (car, body) = MakeCar();
        // Keeps the car moving, so a respawn in this test cannot come from the rule for cars
        // standing still.
        body.Velocity = new Vector3(0, 0, 5f);
        var roof = car.ColliderCarOnBack!.GetComponent<CheckCarOnHisBackNew>()!;
        var road = new Entity("Road") { Tag = "Road" };
        roof.TouchBegin(road);
        // Touching ends at 1.9 seconds. The second that follows passes without contact and must
        // not count, though 2.9 have gone by since the touch began.
        _host.RunFor(1.9f, 0.05f);
        roof.TouchEnd(road);
        _host.RunFor(1f, 0.05f);
        Assert.False(car.b_CarIsRespawning);
        roof.TouchBegin(new Entity("AI") { Tag = "TriggerAI" }); // zones do not count
        _host.RunFor(2.5f, 0.05f);
        Assert.False(car.b_CarIsRespawning);
        roof.TouchBegin(road);
        // Measured from the new touch, 2.1 seconds is just over the limit; the earlier 1.9 must
        // not be carried over.
        _host.RunFor(2.1f, 0.05f);
        Assert.True(car.b_CarIsRespawning);
    }

    [Fact]
    public void RoofTouchEndsWhenTheOtherColliderIsSwitchedOffAndCarsOnTopDoNotCount()
    {
        // A car respawning off this roof switches its colliders off and never reports leaving.
        var (car, body) = MakeCar();
        body.Velocity = new Vector3(0, 0, 5f);
        var roof = car.ColliderCarOnBack!.GetComponent<CheckCarOnHisBackNew>()!;
        var other = new Entity("OtherCar_Body") { Tag = "Car" };
        var box = other.AddComponent<BoxCollider>();
        roof.TouchBegin(other);
        _host.RunFor(1f, 0.05f);
        // No TouchEnd follows, so the roof check has to notice for itself that the collider is off
        // and drop the touch.
        box.ColliderEnabled = false;
        _host.RunFor(1.5f, 0.05f);
        Assert.Equal(0f, roof.RoofTime);
        // Nor does a car resting on the roof of an upright car count.
        box.ColliderEnabled = true;
        roof.TouchBegin(other);
        _host.RunFor(2.5f, 0.05f);
        Assert.False(car.b_CarIsRespawning);
        var gone = new Entity("Gone") { Tag = "Road" };
        roof.TouchBegin(gone);
        // A destroyed entity sends no TouchEnd either. Its road tag would count, so a touch left
        // behind would respawn the car within the 2.5 seconds.
        Entity.Destroy(gone);
        _host.RunFor(2.5f, 0.05f);
        Assert.False(car.b_CarIsRespawning);
    }

    [Fact]
    public void RespawnOrderLetsOneCarPerCheckpointGo()
    {
        var order = new Entity("RespawnOrderList").AddComponent<RespawnOrder>();
        var (a, _) = MakeCar(number: 1);
        var (b, _) = MakeCar(number: 2);
        var (c, _) = MakeCar(number: 3);
        var cp5 = new Entity("5") { Tag = "Checkpoint" };
        var cp6 = new Entity("6") { Tag = "Checkpoint" };
        // Cars a and b queue for checkpoint 5 and c alone for 6. The first in line at a checkpoint
        // may go, so a and c are free and b waits for a.
        order.AddCarToRespawnList(a, cp5);
        order.AddCarToRespawnList(b, cp5);
        order.AddCarToRespawnList(c, cp6);
        Assert.True(order.carCanGoToRespawnPosition(a));
        Assert.False(order.carCanGoToRespawnPosition(b));
        Assert.True(order.carCanGoToRespawnPosition(c));
        // Takes a out of the queue, which lets b move up. From then on a is refused, as it no
        // longer has a place.
        Assert.True(order.UpdateCarToRespawn(a));
        Assert.True(order.carCanGoToRespawnPosition(b));
        Assert.False(order.carCanGoToRespawnPosition(a));
        // Releasing a puts checkpoint 5 behind 6 in the list, since b's turn there begins only
        // now.
        Assert.Equal(new[] { "6", "5" }, order.listNumber);
    }

    [Fact]
    public void SecondCarAtACheckpointWaitsUntilTheFirstHasLeftTheSpot()
    {
        var cp = new Entity("0") { Tag = "Checkpoint" };
        cp.Transform.Position = new Vector3(0, 0, 50);
        var order = new Entity("RespawnOrderList").AddComponent<RespawnOrder>();
        var (a, _) = MakeCar(number: 1);
        var (b, bodyB) = MakeCar(number: 2);
        bool firstOnSpot = true;
        // The spot counts as taken once a has reappeared on it. While a is still respawning it is
        // free, or a would block itself.
        _physics.Occupied = (_, _) => firstOnSpot && a.b_CarIsRespawning == false;
        a.RespawnTheCar();
        b.RespawnTheCar();
        _host.RunFor(2.5f, 0.05f);
        Assert.False(a.b_CarIsRespawning);   // reappeared
        a.raceIsFinished = true;             // and stays parked on the spot
        Assert.True(b.b_CarIsRespawning);    // its turn starts only now
        _host.RunFor(3f, 0.05f);
        Assert.True(b.b_CarIsRespawning);    // glided in, but the first car still stands on the spot
        // The car is already at its final place, half a unit above the checkpoint, so the taken
        // spot is what holds it back. Its position stays the same once it is let go.
        Assert.Equal(new Vector3(0, 0.5f, 50), bodyB.Position);
        firstOnSpot = false;
        _host.RunFor(0.2f, 0.05f);
        Assert.False(b.b_CarIsRespawning);
        Assert.Equal(new Vector3(0, 0.5f, 50), bodyB.Position);
    }

    [Fact]
    public void RankingOrdersByDistanceAndSortsOutFinishedTies()
    {
        var lap = new Entity("line").AddComponent<LapCounterNew>();
        // Sizes the lists for each car, so it has to run before they are indexed below.
        lap.SetUpCars(4);
        lap.trackLengthReference = 100f;
        lap.carLap.AddRange([]);
        // With a track of 100 these are distances of 210, 210.002, 300 and 199. Car 2 leads, car 1
        // beats car 0 by the tiny gap, and car 3 is last despite the most progress within its lap.
        int[] laps = [2, 2, 3, 1];
        float[] prog = [10f, 10.002f, 0f, 99f];
        for (int i = 0; i < 4; i++) { lap.carLap[i] = laps[i]; lap.carProgressDistance[i] = prog[i]; }
        lap.Rank();
        Assert.Equal(new[] { 0, 2, 1, 4 }, lap.carPosition); // entry 0 is only written for a player's car
        // Two finished cars on the same position: the faster one keeps it.
        lap.raceFinished[1] = lap.raceFinished[2] = true;
        // Forces a tie at first place. Car 2 finished in 49 against 50, so it keeps position 1 and
        // car 1 drops to 2.
        lap.carPosition[1] = lap.carPosition[2] = 1;
        lap.carTime[1] = 50f; lap.carTime[2] = 49f;
        lap.Rank();
        Assert.Equal(2, lap.carPosition[1]);
        Assert.Equal(1, lap.carPosition[2]);
    }
}
