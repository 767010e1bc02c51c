/*
 * Drives a car round a closed list of points at constant speed. Create builds the car, measures
 * the loop into running distances and only then sets the first pose, since a move reads both
 * lists. Each Update advances the distance, wraps it at the lap length, turns it into a position
 * and heading, and runs a 2.5-second cycle that lets go of the old skid trails and starts new ones
 * a second later.
 */
using System.Numerics;
using PitMerge.Engine;
using PitMerge.Engine.Rendering;

namespace PitMerge.App.Viewer;

/// <summary>
/// The viewer's demonstration car: laps the stand-in track's centre line, lays skid marks from its
/// rear wheels (let go every few seconds, so detached marks can be seen fading) and puffs exhaust.
/// </summary>
public sealed class PaceCar : Behaviour
{
    List<Vector3> _line = new();
    /// <summary>
    /// Running distance from the first point to each point, with one extra entry for the lap length
    /// once the closing stretch is added. Changing the line after Create would leave these out of
    /// step.
    /// </summary>
    float[] _distances = [];
    float _distance, _markTimer;
    readonly TrailRenderer?[] _marks = new TrailRenderer?[2];
    readonly Transform?[] _wheels = new Transform?[2];
    public float Speed = 16f;

    public static PaceCar Create(List<Vector3> line)
    {
        var car = TestTrack.BuildCar("Pace Car", new Color(0.98f, 0.98f, 1f));
        car.Tag = "Untagged";
        var pace = car.AddComponent<PaceCar>();
        pace._line = line;
        pace._distances = new float[line.Count + 1];
        for (int i = 1; i <= line.Count; i++) pace._distances[i] = pace._distances[i - 1] + Vector3.Distance(line[i - 1], line[i % line.Count]);
        pace._distance = pace._distances[^1] * 0.55f;
        pace._wheels[0] = car.Transform.Find("Wheel_RL");
        pace._wheels[1] = car.Transform.Find("Wheel_RR");

        var exhaust = new Entity("Exhaust");
        exhaust.Transform.SetParent(car.Transform, false);
        exhaust.Transform.LocalPosition = new Vector3(0.5f, 0.4f, -2f);
        exhaust.Transform.LocalRotation = MathUtil.Euler(-70, 0, 0); // up and back
        var ps = exhaust.AddComponent<ParticleSystem>();
        ps.SimulationSpace = ParticleSpace.World;
        ps.EmissionRate = 30;
        ps.StartLifetime = new MinMax(0.6f, 1.1f);
        ps.StartSpeed = new MinMax(1f, 2.5f);
        ps.StartSize = new MinMax(0.35f, 0.6f);
        ps.SizeAtEnd = 2.2f;
        ps.StartColor = new Color(0.85f, 0.85f, 0.9f, 0.7f);
        ps.ColorAtEnd = Color.White.WithAlpha(0f);
        ps.MaxParticles = 80;
        ps.GravityModifier = -0.05f;
        Place(pace);
        return pace;
    }

    static void Place(PaceCar p) => p.Move(0f);

    protected override void Update()
    {
        Move(Time.DeltaTime);
        _markTimer -= Time.DeltaTime;
        // The timer starts at 0, so the first Update opens a cycle with no trails to detach yet.
        if (_markTimer <= 0f)
        {
            _markTimer = 2.5f;
            for (int i = 0; i < 2; i++)
            {
                _marks[i]?.Detach();
                _marks[i] = null;
            }
            // Marks for a second and a half out of every two and a half.
            Invoke(StartMarks, 1f);
        }
    }

    void StartMarks()
    {
        for (int i = 0; i < 2; i++)
        {
            if (_wheels[i] == null) continue;
            var mark = new Entity("Skid");
            mark.Transform.SetParent(_wheels[i], false);
            // The wheel entities sit 0.36 above the ground, so this leaves the trail 0.02 above
            // it.
            mark.Transform.LocalPosition = new Vector3(0, -0.34f, 0);
            var t = mark.AddComponent<TrailRenderer>();
            t.Alignment = TrailAlignment.Ground;
            t.TimeToLive = 4f;
            t.StartWidth = t.EndWidth = 0.32f;
            t.StartColor = new Color(0.1f, 0.1f, 0.12f, 0.75f);
            t.EndColor = new Color(0.1f, 0.1f, 0.12f, 0f);
            t.MinVertexDistance = 0.4f;
            t.HeightOffset = 0.015f;
            _marks[i] = t;
        }
    }

    void Move(float dt)
    {
        float total = _distances[^1];
        _distance = (_distance + Speed * dt) % total;
        var pos = At(_distance);
        // Aiming at a point 2.5 further on, wrapped past the lap's end, eases the turn in before
        // each corner point.
        var ahead = At((_distance + 2.5f) % total);
        Transform.Position = pos;
        Transform.Rotation = MathUtil.LookRotation(ahead - pos);
    }

    Vector3 At(float d)
    {
        int i = Array.BinarySearch(_distances, d);
        // A miss gives the complement of the next larger entry's index. With distances 0, 10, 25,
        // 40 and d = 12 that entry is 2, so i = 1 and t = 2 / 15.
        if (i < 0) i = ~i - 1;
        // A d equal to the lap length finds the last entry, which starts no stretch.
        i = Math.Clamp(i, 0, _line.Count - 1);
        float seg = _distances[i + 1] - _distances[i];
        float t = seg > 0 ? (d - _distances[i]) / seg : 0f;
        return Vector3.Lerp(_line[i], _line[(i + 1) % _line.Count], t);
    }
}
