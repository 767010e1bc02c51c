using System.Numerics;
using PitMerge.Engine.Rendering;

namespace PitMerge.Game.Race;

/// <summary>
/// In a grand-prix race the camera keeps the player's car in view: it looks down at the same
/// angle as the track's overview placement and glides after the car from a fixed distance, a
/// little ahead of it, so the car sits in the upper middle of the portrait screen with the cars
/// around it visible.
/// </summary>
public sealed class RaceCamera : Behaviour
{
    public Transform? target;
    /// <summary>Metres from the camera to the point it looks at.</summary>
    public float distance = 24f;
    /// <summary>How far ahead of the car (seconds of its velocity) the view is centred.</summary>
    public float lead = 0.5f;
    /// <summary>How quickly the camera catches up (1/s).</summary>
    public float follow = 3f;
    /// <summary>The viewing direction (the overview placement's rotation).</summary>
    public Quaternion view = MathUtil.Euler(55f, 0f, 0f);

    Vector3 _focus;
    bool _placed;
    IRaceBody? _body;

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam == null || target == null || target.Entity.IsDestroyed) return;
        _body ??= RaceContext.Of(Entity.Host).Physics.BodyOf(target.Entity);
        var v = _body?.Velocity ?? Vector3.Zero;
        var focus = target.Position + new Vector3(v.X, 0f, v.Z) * lead;
        float dt = Time.UnscaledDeltaTime;
        _focus = _placed ? Vector3.Lerp(_focus, focus, 1f - MathF.Exp(-follow * dt)) : focus;
        _placed = true;
        var fwd = Vector3.Transform(Vector3.UnitZ, view);
        cam.Transform.SetPositionAndRotation(_focus - fwd * distance, view);
    }
}
