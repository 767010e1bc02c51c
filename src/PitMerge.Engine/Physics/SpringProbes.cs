using System.Numerics;

namespace PitMerge.Engine.Physics;

/// <summary>
/// A plain ray-cast spring and damper suspension: each probe casts down its own -up and pushes
/// the body up at the probe by stiffness x compression + damping x compression speed. Tools,
/// tests and benchmarks use it to stand a body on its probes; the race car has its own model.
/// </summary>
public sealed class SpringProbes : Behaviour
{
    public readonly List<Transform> Probes = new();
    public float RestLength = 0.5f;
    public float RayLength = 0.6f;
    public float Stiffness = 200f;
    public float Damping = 20f;
    public int LayerMask = Physics.AllLayers;
    float[] _previous = [float.NaN, float.NaN, float.NaN, float.NaN];
    Rigidbody? _body;

    public int GroundedCount { get; private set; }

    protected override void Awake() => _body = GetComponentInParent<Rigidbody>();

    protected override void FixedUpdate()
    {
        var body = _body;
        if (body == null) return;
        if (_previous.Length < Probes.Count) { int old = _previous.Length; Array.Resize(ref _previous, Probes.Count); Array.Fill(_previous, float.NaN, old, Probes.Count - old); }
        float dt = Time.FixedDeltaTime;
        int grounded = 0;
        for (int i = 0; i < Probes.Count; i++)
        {
            var probe = Probes[i];
            var origin = probe.Position;
            var down = -probe.Up;
            if (!Physics.Raycast(origin, down, out var hit, RayLength, LayerMask, false, body)) { _previous[i] = float.NaN; continue; }
            grounded++;
            float compression = RestLength - hit.Distance;
            float speed = float.IsNaN(_previous[i]) ? 0f : (compression - _previous[i]) / dt;
            _previous[i] = compression;
            float push = Stiffness * compression + Damping * speed;
            if (push > 0f) body.AddForceAtPosition(-down * push, origin);
        }
        GroundedCount = grounded;
    }
}
