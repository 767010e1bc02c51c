/*
 * Runs rigid bodies, colliders and triggers through fixed physics steps and compares the outcome
 * with figures worked out by hand. Each test builds its world with the PhysicsWorld helpers,
 * advances it with Step at 0.02 s a step, then reads body state or the events a ContactLog
 * collected. The first class covers forces, contacts and triggers. The second puts a body on
 * spring probes, at rest and then steered by CircleDriver, which pushes it from its own
 * FixedUpdate.
 */
using System.Numerics;
using static PitMerge.Engine.Tests.Physics.PhysicsWorld;

namespace PitMerge.Engine.Tests.Physics;

public class DynamicsTests
{
    readonly Host _host = NewHost();

    [Fact]
    public void ForceChangesVelocityInTheSameStep()
    {
        var rb = DynamicBox("Box", new Vector3(0, 10, 0), Vector3.One, mass: 2f);
        rb.UseGravity = false;
        _host.Step();
        rb.AddForce(new Vector3(4, 0, 0));                     // 4 N on 2 kg for 0.02 s
        // Read before any further step: 4 / 2 * 0.02 = 0.04. The next two calls add 1 each,
        // VelocityChange because it ignores mass and Impulse because 2 / 2 = 1.
        Assert.Equal(0.04f, rb.Velocity.X, 4);
        rb.AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        Assert.Equal(1.04f, rb.Velocity.X, 4);
        rb.AddForce(new Vector3(2, 0, 0), ForceMode.Impulse);
        Assert.Equal(2.04f, rb.Velocity.X, 4);
        float x0 = rb.Position.X;
        _host.Step();
        Assert.Equal(x0 + 2.04f * 0.02f, rb.Position.X, 3);
    }

    [Fact]
    public void ValuesThatAreNotFiniteNeverReachTheSolver()
    {
        var rb = DynamicBox("Box", new Vector3(0, 10, 0), Vector3.One, mass: 2f);
        var other = DynamicBox("Other", new Vector3(0, 12, 0), Vector3.One);
        rb.UseGravity = other.UseGravity = false;
        _host.Step();
        // The last good value. Each bad write below has to be dropped whole and leave the earlier
        // state standing, so the body drifts 10 * 0.02 * 1 = 0.2 m.
        rb.Velocity = new Vector3(1, 0, 0);
        float inf = float.PositiveInfinity;
        rb.Velocity = new Vector3(float.NaN, 0, 0);
        rb.AngularVelocity = new Vector3(0, inf, 0);
        rb.AddForce(new Vector3(inf, 0, 0));
        rb.AddForceAtPosition(Vector3.UnitX, new Vector3(float.NaN, 0, 0));
        rb.AddTorque(new Vector3(0, float.NaN, 0));
        rb.MovePosition(new Vector3(0, inf, 0));
        rb.MoveRotation(new Quaternion(float.NaN, 0, 0, 1));
        rb.Mass = float.NaN;
        for (int i = 0; i < 10; i++) _host.Step();
        Assert.Equal(new Vector3(1, 0, 0), rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.Equal(2f, rb.Mass);
        Assert.Equal(0.2f, rb.Position.X, 3);
        // The second body got no bad input itself; it shares the simulation, where one NaN could
        // spread to others.
        Assert.True(float.IsFinite(other.Position.Y));
    }

    [Fact]
    public void ForceAtAPointSpinsAndRelativeForceFollowsTheBody()
    {
        var rb = DynamicBox("Box", new Vector3(0, 10, 0), new Vector3(1, 1, 1), mass: 1f);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        _host.Step();
        // Push +z at the right edge: the box turns about -y (to the left seen from above).
        rb.AddForceAtPosition(new Vector3(0, 0, 10), rb.Position + new Vector3(0.5f, 0, 0));
        // The torque is (0.5, 0, 0) x (0, 0, 10) = (0, -5, 0). A 1 kg unit cube has inertia 1/6,
        // so one step of it gives about -0.6 rad/s, well past the limit.
        Assert.True(rb.AngularVelocity.Y < -0.1f);
        // The spin adds to the body's own speed at that edge: 0.6 * 0.5 = 0.3 m/s more along +z.
        Assert.True(rb.GetPointVelocity(rb.Position + new Vector3(0.5f, 0, 0)).Z > rb.Velocity.Z);
        rb.AngularVelocity = Vector3.Zero;
        rb.Velocity = Vector3.Zero;
        rb.MoveRotation(MathUtil.Euler(0, 90, 0));
        // No step runs after MoveRotation, so the new heading has to count at once for the
        // relative force: 50 / 1 * 0.02 = 1 m/s along +x.
        rb.AddRelativeForce(new Vector3(0, 0, 50));             // forward of a body turned right is +x
        Assert.Equal(1f, rb.Velocity.X, 3);
        Assert.Equal(0f, rb.Velocity.Z, 3);
    }

    [Fact]
    public void CentreOfMassShiftsTheShapesNotTheEntity()
    {
        var rb = DynamicBox("Box", new Vector3(0, 5, 0), new Vector3(2, 1, 2));
        rb.UseGravity = false;
        rb.CenterOfMass = new Vector3(0, -0.4f, 0.3f);
        _host.Step();
        Assert.Equal(new Vector3(0, 5, 0), rb.Transform.Position);
        Assert.True(Vector3.Distance(new Vector3(0, 4.6f, 0.3f), rb.WorldCenterOfMass) < 1e-4f);
        // The full name is needed: inside this namespace a bare Physics means the test namespace,
        // not the engine's class.
        Assert.True(PitMerge.Engine.Physics.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f));
        // The ray starts at y 10 and meets the top at 5 + 0.5, hence 4.5. Had the shape moved with
        // the centre of mass, the distance would differ.
        Assert.Equal(4.5f, hit.Distance, 3);                    // the top face stays at y = 5.5
    }

    [Fact]
    public void KinematicBodyIgnoresForcesAndFollowsItsTransform()
    {
        var rb = DynamicBox("Box", new Vector3(0, 5, 0), Vector3.One);
        _host.Step();
        rb.IsKinematic = true;
        rb.AddForce(new Vector3(0, 1000, 0));
        _host.Step(10);
        // The one step before the switch drops the box only about 4 mm, which two decimals round
        // away; after it neither gravity nor the force moves it.
        Assert.Equal(5f, rb.Position.Y, 2);
        // While kinematic, the body takes its place from the transform at the next step.
        rb.Transform.Position = new Vector3(3, 2, 1);
        _host.Step();
        Assert.True(Vector3.Distance(new Vector3(3, 2, 1), rb.Position) < 1e-4f);
        rb.IsKinematic = false;
        _host.Step(10);
        Assert.True(rb.Position.Y < 2f);
    }

    [Fact]
    public void CollisionIsReportedOncePerBodyPairWithTheImpactSpeed()
    {
        GroundMesh(halfSize: 4f, cells: 8);                     // the box lands across several triangles
        // Its underside starts at 1.3 - 0.25 = 1.05 m above the ground.
        var rb = DynamicBox("Box", new Vector3(0.01f, 1.3f, 0.02f), new Vector3(1.5f, 0.5f, 1.5f));
        var log = rb.Entity.AddComponent<ContactLog>();
        _host.Step(120);
        Assert.Equal(1, log.Count("hit:"));
        var c = log.Collisions[0];
        Assert.Equal("Ground", c.Entity!.Name);
        // Fell about 1.05 m: v = sqrt(2 g h) = 4.5 m/s, give or take a step.
        float speed = c.RelativeVelocity.Length();
        Assert.InRange(speed, 4.0f, 4.9f);
        // The velocity is the other side's minus the listener's own: 0 - (-4.5) points up.
        Assert.True(c.RelativeVelocity.Y > 0f);                 // the ground comes up at the box
        // At rest the centre is half the box height, 0.25 m, above the ground.
        Assert.InRange(rb.Position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void TwoBodiesBothHearTheirCollision()
    {
        var a = DynamicBox("A", new Vector3(-2, 0, 0), Vector3.One);
        var b = DynamicBox("B", new Vector3(2, 0, 0), Vector3.One);
        a.UseGravity = b.UseGravity = false;
        var la = a.Entity.AddComponent<ContactLog>();
        var lb = b.Entity.AddComponent<ContactLog>();
        _host.Step();
        a.Velocity = new Vector3(5, 0, 0);
        b.Velocity = new Vector3(-5, 0, 0);
        // The faces start 3 m apart and close at 10 m/s, so they meet after about 15 of these 40
        // steps.
        _host.Step(40);
        Assert.Equal(["hit:B"], la.Events);
        Assert.Equal(["hit:A"], lb.Events);
        Assert.Equal(10f, la.Collisions[0].RelativeVelocity.Length(), 1);
    }

    [Fact]
    public void LayerMatrixCanKeepLayersApart()
    {
        PitMerge.Engine.Physics.Physics.IgnoreLayerCollision(3, 4);
        var floor = StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: 4);
        var rb = DynamicBox("Ghost", new Vector3(0, 1, 0), Vector3.One);
        rb.Entity.Layer = 3;
        _host.Step(60);
        // The floor reaches from y 0 down to -1, so a centre below -1 has gone right through it.
        Assert.True(rb.Position.Y < -1f);
        Assert.NotNull(floor);
    }

    [Fact]
    public void TriggerEntersAndExitsOncePerCrossing()
    {
        var zone = StaticBox("Line", new Vector3(0, 0, 0), new Vector3(4, 2, 0.5f), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var rb = DynamicBox("Car", new Vector3(0, 0, -3), new Vector3(1, 0.5f, 2));
        var carLog = rb.Entity.AddComponent<ContactLog>();
        // A second collider on a child compounds into the same body: still one crossing.
        var roof = new Entity("Roof");
        roof.Transform.SetParent(rb.Transform, false);
        roof.Transform.LocalPosition = new Vector3(0, 0.4f, 0);
        roof.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.3f, 1f);
        rb.UseGravity = false;
        _host.Step();
        rb.Velocity = new Vector3(0, 0, 6);
        // The car goes from z -3 to about 3. Half its length plus half the zone is 1.25 m, so it
        // starts and ends clear of the zone and each pass gives a full enter and exit.
        _host.Step(50);                                          // 6 m through the line
        rb.Velocity = new Vector3(0, 0, -6);
        _host.Step(50);                                          // and back
        Assert.Equal(["enter:Car", "exit:Car", "enter:Car", "exit:Car"], zoneLog.Events);
        Assert.Equal(["enter:Line", "exit:Line", "enter:Line", "exit:Line"], carLog.Events);
        Assert.True(zoneLog.Stays > 0);
    }

    [Fact]
    public void SleepingBodyInsideATriggerDoesNotLeaveIt()
    {
        StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var zone = StaticBox("Zone", new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var rb = DynamicBox("Box", new Vector3(0, 0.3f, 0), new Vector3(1, 0.5f, 1));
        _host.Step(50 * 6);                                      // six seconds: long enough to fall asleep
        Assert.True(rb.IsSleeping);
        int stays = zoneLog.Stays;
        _host.Step(20);
        Assert.Equal(["enter:Box"], zoneLog.Events);
        // Stay events go on while the body sleeps, and sleep itself raises no exit.
        Assert.True(zoneLog.Stays > stays);
        rb.WakeUp();
        // 40 m/s whatever the mass, enough to clear the 4 m zone well within the next second.
        rb.AddForce(new Vector3(0, 0, 40), ForceMode.VelocityChange);
        _host.Step(50);
        Assert.Equal(["enter:Box", "exit:Box"], zoneLog.Events);
    }

    [Fact]
    public void SwitchedOffColliderLeavesWithoutAnExitAndReentersWhenOn()
    {
        var zone = StaticBox("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var rb = DynamicBox("Box", Vector3.Zero, Vector3.One);
        rb.UseGravity = false;
        _host.Step(5);
        rb.Entity.GetComponent<BoxCollider>()!.Enabled = false;
        _host.Step(5);
        rb.Entity.GetComponent<BoxCollider>()!.Enabled = true;
        _host.Step(5);
        // Two enters with no exit between them: a listener that counts who is inside cannot rely
        // on the two balancing when colliders are switched off.
        Assert.Equal(["enter:Box", "enter:Box"], zoneLog.Events);
    }
}

public class SuspensionTests
{
    readonly Host _host = NewHost();

    [Fact]
    public void BoxOnFourSpringProbesSettlesAtTheAnalyticHeight()
    {
        GroundMesh();
        const float mass = 100f, k = 3000f, rest = 0.5f, probeY = -0.25f;
        var (rb, springs) = ProbeCar(new Vector3(0, 0.8f, 0), mass, k, damping: 300f, rest, probeY);
        _host.Step(50 * 4);
        // Four springs carry m g: each is compressed x = m g / (4 k); the probe sits rest - x above the ground.
        float x = mass * 9.81f / (4 * k);
        // With these numbers x = 981 / 12000 = 0.082 m. The probe hangs 0.25 m below the body's
        // origin, so taking away the negative probeY raises the result to about 0.668 m.
        float expected = rest - x - probeY;
        Assert.Equal(4, springs.GroundedCount);
        Assert.Equal(expected, rb.Position.Y, 2);
        // Springs push only along the body's up, so nothing holds it sideways; it must be still vertically.
        Assert.True(MathF.Abs(rb.Velocity.Y) < 0.01f, $"still bouncing at {rb.Velocity}");
        Assert.True(Vector3.Dot(rb.Transform.Up, Vector3.UnitY) > 0.999f);
    }

    [Fact]
    public void CarDrivesACircleStablyAtTheFixedStep()
    {
        // The car starts on the rim of its circle, not at the centre, so it gets up to 23 m from
        // the start; the ground has to reach that far.
        GroundMesh(halfSize: 40f, cells: 16);
        var (rb, springs) = ProbeCar(new Vector3(0, 0.8f, 0), 100f, 3000f, 300f, 0.5f);
        rb.CenterOfMass = new Vector3(0, -0.2f, 0);
        var driver = rb.Entity.AddComponent<CircleDriver>();
        driver.Speed = 8f; driver.YawRate = 40f;               // radius v / w = 8 / 0.698 = 11.5 m
        // Two seconds to settle on the springs and pick up speed before anything is measured.
        _host.Step(50 * 2);
        float minY = float.MaxValue, maxY = float.MinValue, minR = float.MaxValue, maxR = float.MinValue;
        Vector3 center = Vector3.Zero; int n = 0;
        var samples = new List<Vector3>();
        for (int i = 0; i < 50 * 18; i++) // two full laps of 9 s
        {
            _host.Step();
            var p = rb.Position;
            samples.Add(p);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            Assert.True(Vector3.Dot(rb.Transform.Up, Vector3.UnitY) > 0.97f, $"tipped at step {i}");
            Assert.Equal(4, springs.GroundedCount);
        }
        float minX = samples.Min(s => s.X), maxX = samples.Max(s => s.X), minZ = samples.Min(s => s.Z), maxZ = samples.Max(s => s.Z);
        // The circle's centre is not known beforehand, so it is taken as the middle of the
        // extents. That holds only because the samples cover whole laps.
        center = new Vector3((minX + maxX) / 2, 0, (minZ + maxZ) / 2);
        n = samples.Count;
        foreach (var s in samples)
        {
            float r = new Vector2(s.X - center.X, s.Z - center.Z).Length();
            minR = MathF.Min(minR, r); maxR = MathF.Max(maxR, r);
        }
        Assert.True(maxY - minY < 0.05f, $"ride height wandered {minY}..{maxY}");
        Assert.InRange(minR, 9f, 14f);
        Assert.True(maxR - minR < 1f, $"radius wandered {minR}..{maxR}");
        Assert.InRange(rb.Velocity.Length(), 7f, 9f);
    }
}

/// <summary>Holds a speed along the body's forward with a grip force across it, and yaws at a fixed rate.</summary>
sealed class CircleDriver : Behaviour
{
    /// <summary>
    /// Metres per second and degrees per second; set after AddComponent, so Awake cannot use them.
    /// </summary>
    public float Speed, YawRate;
    Rigidbody _rb = null!;
    /// <summary>
    /// The Rigidbody has to be on the entity before this component is added, as it is looked up
    /// once here.
    /// </summary>
    protected override void Awake() => _rb = GetComponent<Rigidbody>()!;
    protected override void FixedUpdate()
    {
        var local = _rb.LocalVelocity;
        // Engine towards the target speed, grip against sideways slip, both as body-relative forces.
        var force = new Vector3(-local.X * 60f * _rb.Mass / 10f, 0, (Speed - local.Z) * 5f * _rb.Mass);
        _rb.AddRelativeForce(force);
        // Opposes spin about all axes, which damps pitch and roll as well.
        _rb.AddTorque(-_rb.AngularVelocity * _rb.Mass * 0.5f);
        // Multiplied on the right, so the turn is about the body's own up axis, tilted or not: 40
        // * 0.02 = 0.8 degrees a step.
        _rb.MoveRotation(_rb.Rotation * MathUtil.Euler(0, YawRate * Time.FixedDeltaTime, 0));
    }
}
