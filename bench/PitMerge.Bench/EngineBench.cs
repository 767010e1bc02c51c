using BenchmarkDotNet.Attributes;

namespace PitMerge.Bench;

/// <summary>The engine's own cost of one frame: 1,000 entities with two behaviours each.</summary>
[MemoryDiagnoser]
public class EngineBench
{
    Host _host = null!;

    sealed class Spinner : Behaviour
    {
        float _angle;
        protected override void Update() => _angle += Time.DeltaTime;
    }

    sealed class Stepper : Behaviour
    {
        int _steps;
        protected override void FixedUpdate() => _steps++;
        protected override void LateUpdate() => _steps--;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new Host();
        for (int i = 0; i < 1000; i++)
        {
            var e = new Entity($"e{i}");
            e.AddComponent<Spinner>();
            e.AddComponent<Stepper>();
        }
        _host.Run(120); // past Start, into steady state
    }

    /// <summary>One 60 Hz frame (a fixed step falls in most of them).</summary>
    [Benchmark]
    public void Frame() => _host.Frame(1f / 60f);
}
