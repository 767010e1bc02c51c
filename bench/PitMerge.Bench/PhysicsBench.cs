using System.Numerics;
using BenchmarkDotNet.Attributes;
using PitMerge.Game;
using PitMerge.Game.Templates;
using PitMerge.Game.Templates.Cars;
using PitMerge.Game.Templates.Tracks;

namespace PitMerge.Bench;

/// <summary>
/// Physics cost of a race: ten cars on a real circuit, each on four spring ray probes, driven
/// round at a steady speed. One operation is one fixed step (FixedUpdate of every car, the world
/// step, pose copies and contact events); divide by ten for the cost per car and step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    Host _host = null!;
    const int Cars = 10;

    [Params(1, 4)]
    public int Track;

    [GlobalSetup]
    public void Setup()
    {
        _host = new Host(new HostOptions());
        WorldTemplates.RegisterAll(_host.Templates);
        Entity.Instantiate(TrackTemplatesPath(Track), Vector3.Zero, Quaternion.Identity);
        for (int k = 1; k <= Cars; k++)
        {
            var start = Entity.Find("Start_Position_0" + k)!.Transform;
            var car = Entity.Instantiate(CarTemplates.PathPrefix + CarTemplates.Designs[k % CarTemplates.Designs.Length].Name, start.Position + Vector3.UnitY * 0.15f, start.Rotation);
            var tuning = car.GetComponent<PitMerge.Game.Templates.Cars.CarTuning>()!;
            var springs = car.AddComponent<SpringProbes>();
            springs.Stiffness = tuning.SpringConstant; springs.Damping = tuning.DamperConstant;
            springs.RestLength = tuning.RestLength; springs.RayLength = 0.2f; springs.LayerMask = tuning.MyLayerMask;
            for (int i = 0; i < 4; i++) springs.Probes.Add(car.Transform.FindDeep("RayCastWheel_" + i)!);
            car.AddComponent<BenchDriver>();
        }
        for (int i = 0; i < 200; i++) _host.Frame(TimeState.FixedStep); // settle and get going
    }

    static string TrackTemplatesPath(int gp) => TrackTemplates.PathOf(gp);

    /// <summary>One fixed step of the whole race world.</summary>
    [Benchmark]
    public void Step() => _host.Frame(TimeState.FixedStep);

    /// <summary>The four wheel rays of one car, alone.</summary>
    [Benchmark]
    public bool FourRays()
    {
        bool any = false;
        for (int i = 0; i < 4; i++)
            any |= Physics.Raycast(new Vector3(i * 0.3f, 0.12f, 1.7f), -Vector3.UnitY, out _, 0.2f, WorldLayers.DrivableMask, false, null);
        return any;
    }
}

/// <summary>Steady throttle with grip and a gentle yaw, so cars keep moving and contacts stay live.</summary>
sealed class BenchDriver : Behaviour
{
    Rigidbody _rb = null!;
    protected override void Awake() => _rb = GetComponent<Rigidbody>()!;
    protected override void FixedUpdate()
    {
        var local = _rb.LocalVelocity;
        _rb.AddRelativeForce(new Vector3(-local.X * 50f, 0, (6f - local.Z) * 20f));
        _rb.MoveRotation(_rb.Rotation * MathUtil.Euler(0, 20f * Time.FixedDeltaTime, 0));
    }
}
