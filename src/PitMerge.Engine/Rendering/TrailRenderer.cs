using System.Numerics;

namespace PitMerge.Engine.Rendering;

/// <summary>How a trail's strip is turned: towards the camera, or flat on the ground (skid marks).</summary>
public enum TrailAlignment { View, Ground }

/// <summary>A point of a trail, in world space, with the game time it was laid.</summary>
public readonly record struct TrailPoint(Vector3 Position, double Time);

/// <summary>
/// A strip of points left behind its entity while <see cref="Emitting"/>. Each point lives
/// <see cref="TimeToLive"/> seconds of game time, narrowing and fading from the start to the end
/// width and colour. <see cref="Detach"/> lets go of the parent: the strip stays where it lies in
/// the world, fades, and (with <see cref="AutoDestruct"/>) its entity goes once the last point has
/// expired. Points sit in a fixed ring, so a running trail allocates nothing.
/// </summary>
public sealed class TrailRenderer : Behaviour
{
    // The ring is made at its final size when the first point is laid (a pooled strip set up and
    // then resized would otherwise make two).
    TrailPoint[] _points = [];
    int _capacity = 128, _start, _count;

    public float TimeToLive { get; set; } = 1f;
    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; } = 0.2f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    /// <summary>A new point is laid once the entity has moved this far from the last one.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;
    public bool Emitting { get; set; } = true;
    public TrailAlignment Alignment { get; set; } = TrailAlignment.View;
    /// <summary>Lift above the laid points along world up when drawn (keeps ground marks off the road surface).</summary>
    public float HeightOffset { get; set; }
    /// <summary>Destroy the entity once it is detached and its last point has expired.</summary>
    public bool AutoDestruct { get; set; } = true;
    public bool IsDetached { get; private set; }
    /// <summary>Scales the alpha of the whole strip (1 normally; falls to 0 during <see cref="FadeOut"/>).</summary>
    public float Opacity { get; private set; } = 1f;
    public bool IsFadingOut => _fadeSeconds > 0f;

    double _fadeStart;
    float _fadeSeconds;

    public int MaxPoints
    {
        get => _capacity;
        set
        {
            value = Math.Max(2, value);
            if (value == _capacity) return;
            _capacity = value;
            if (_points.Length == 0) return;
            var keep = new TrailPoint[value];
            int n = Math.Min(_count, value);
            for (int i = 0; i < n; i++) keep[i] = GetPoint(_count - n + i);
            _points = keep; _start = 0; _count = n;
        }
    }

    public int PointCount => _count;
    /// <summary>Point i, oldest first.</summary>
    public TrailPoint GetPoint(int i) => _points[(_start + i) % _points.Length];
    /// <summary>The live end of the strip while attached and emitting: where the entity is now.</summary>
    public bool HasHead => Emitting && !IsDetached && _count > 0;
    public Vector3 HeadPosition => Transform.Position;

    public float WidthAt(double pointTime, double now) => MathUtil.Lerp(StartWidth, EndWidth, AgeFraction(pointTime, now));
    public Color ColorAt(double pointTime, double now)
    {
        var c = Color.Lerp(StartColor, EndColor, AgeFraction(pointTime, now));
        return Opacity >= 1f ? c : c.WithAlpha(c.A * Opacity);
    }
    float AgeFraction(double pointTime, double now) => TimeToLive <= 0 ? 1f : (float)((now - pointTime) / TimeToLive);

    public void Clear() { _start = 0; _count = 0; }

    /// <summary>Fades the whole strip out over <paramref name="seconds"/> of game time, then clears its points.</summary>
    public void FadeOut(float seconds)
    {
        if (IsFadingOut) return;
        _fadeStart = Host.Current.Time.GameTime;
        _fadeSeconds = MathF.Max(1e-3f, seconds);
    }

    /// <summary>Makes a used strip new again: no points, fully opaque, laying behind its (new) parent.</summary>
    public void Restart()
    {
        Clear();
        _fadeSeconds = 0f;
        Opacity = 1f;
        IsDetached = false;
        Emitting = true;
        if (IsActiveAndEnabled) AddPoint(Transform.Position, Host.Current.Time.GameTime);
    }

    /// <summary>Stops laying points and leaves the strip where it lies: the entity leaves its parent, the points fade out.</summary>
    public void Detach()
    {
        if (IsDetached) return;
        if (Emitting) AddPoint(Transform.Position, Host.Current.Time.GameTime);
        Emitting = false;
        IsDetached = true;
        if (Transform.Parent != null) Transform.SetParent(null, true);
    }

    protected override void OnEnable()
    {
        if (Emitting && _count == 0) AddPoint(Transform.Position, Host.Current.Time.GameTime);
    }

    protected override void LateUpdate() => Tick(Host.Current.Time.GameTime);

    /// <summary>Expires old points and lays a new one if the entity has moved far enough.</summary>
    public void Tick(double now)
    {
        if (IsFadingOut)
        {
            Opacity = Math.Clamp(1f - (float)((now - _fadeStart) / _fadeSeconds), 0f, 1f);
            if (Opacity <= 0f) { Clear(); _fadeSeconds = 0f; Emitting = false; }
        }
        while (_count > 0 && now - GetPoint(0).Time >= TimeToLive)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        if (Emitting && !IsDetached)
        {
            var pos = Transform.Position;
            if (_count == 0 || Vector3.DistanceSquared(GetPoint(_count - 1).Position, pos) >= MinVertexDistance * MinVertexDistance)
                AddPoint(pos, now);
        }
        else if (IsDetached && _count == 0 && AutoDestruct && !Entity.IsDestroyed)
            Entity.Destroy(Entity);
    }

    void AddPoint(Vector3 pos, double time)
    {
        if (_points.Length == 0) _points = new TrailPoint[_capacity];
        if (_count == _points.Length)
        {
            // Full: the oldest point gives way.
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        _points[(_start + _count) % _points.Length] = new TrailPoint(pos, time);
        _count++;
    }
}
