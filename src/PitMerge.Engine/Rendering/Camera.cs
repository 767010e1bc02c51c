using System.Numerics;

namespace PitMerge.Engine.Rendering;

/// <summary>
/// A perspective (or orthographic) view of the world. The viewport is a normalised rectangle of
/// the screen (0..1, origin bottom-left); cameras draw in order of depth.
/// </summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView { get; set; } = 60f; // vertical, degrees
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);
    public float Depth { get; set; }
    public Color ClearColor { get; set; } = new(0.45f, 0.72f, 0.95f);
    public bool ClearsScreen { get; set; } = true;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Layers drawn by this camera, one bit per layer.</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>The window in pixels (its host's).</summary>
    Vector2 ScreenSize => Entity.Host.ScreenSize;

    public float Aspect => ScreenSize.Y <= 0 ? 1f : ScreenSize.X * Viewport.Width / (ScreenSize.Y * Viewport.Height);

    public static Camera? Main
    {
        get
        {
            var e = Entity.FindWithTag("MainCamera");
            return e?.GetComponent<Camera>();
        }
    }

    public Matrix4x4 ViewMatrix => Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var v) ? v : Matrix4x4.Identity;

    /// <summary>Maps view space (x right, y up, z forward) to clip space with w = z.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            if (Orthographic)
            {
                float h = OrthographicSize, w = h * Aspect;
                return new Matrix4x4(1 / w, 0, 0, 0, 0, 1 / h, 0, 0, 0, 0, 2 / (FarClip - NearClip), 0, 0, 0, -(FarClip + NearClip) / (FarClip - NearClip), 1);
            }
            float f = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
            float n = NearClip, fa = FarClip;
            return new Matrix4x4(f / Aspect, 0, 0, 0, 0, f, 0, 0, 0, 0, (fa + n) / (fa - n), 1, 0, 0, -2 * fa * n / (fa - n), 0);
        }
    }

    /// <summary>World point to viewport (x, y in 0..1 of this camera's rectangle, bottom-left origin; z = distance along the view).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        float w = Orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-6f) w = 1e-6f;
        return new Vector3((clip.X / w + 1f) / 2f, (clip.Y / w + 1f) / 2f, view.Z);
    }

    /// <summary>Viewport point (z = distance along the view) back to a world point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float x = viewport.X * 2f - 1f, y = viewport.Y * 2f - 1f, z = viewport.Z;
        Vector3 view;
        if (Orthographic) view = new Vector3(x * OrthographicSize * Aspect, y * OrthographicSize, z);
        else
        {
            float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
            view = new Vector3(x * t * Aspect * z, y * t * z, z);
        }
        // Position and rotation only: a camera's scale does not stretch its view.
        return Transform.Position + Vector3.Transform(view, Transform.Rotation);
    }

    /// <summary>World point to screen pixels (origin bottom-left, like the viewport).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return ViewportToScreenPoint(v);
    }

    /// <summary>Screen pixel (origin bottom-left, z = distance along the view) back to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToScreenPoint(Vector3 v)
        => new((Viewport.X + v.X * Viewport.Width) * ScreenSize.X, (Viewport.Y + v.Y * Viewport.Height) * ScreenSize.Y, v.Z);

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        float w = Viewport.Width * ScreenSize.X, h = Viewport.Height * ScreenSize.Y;
        return new Vector3(w <= 0 ? 0 : (s.X / ScreenSize.X - Viewport.X) * ScreenSize.X / w, h <= 0 ? 0 : (s.Y / ScreenSize.Y - Viewport.Y) * ScreenSize.Y / h, s.Z);
    }

    /// <summary>The ray from the near plane through a viewport point (for picking).</summary>
    public CameraRay ViewportPointToRay(Vector2 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport, NearClip));
        var far = ViewportToWorldPoint(new Vector3(viewport, NearClip + 1f));
        return new CameraRay(near, Vector3.Normalize(far - near));
    }

    public CameraRay ScreenPointToRay(Vector2 screen)
    {
        var v = ScreenToViewportPoint(new Vector3(screen, 0));
        return ViewportPointToRay(new Vector2(v.X, v.Y));
    }

    /// <summary>The screen rectangle of this camera in pixels (origin bottom-left).</summary>
    public Rect PixelRect => new(Viewport.X * ScreenSize.X, Viewport.Y * ScreenSize.Y, Viewport.Width * ScreenSize.X, Viewport.Height * ScreenSize.Y);
}

/// <summary>A ray from a camera: origin and unit direction.</summary>
public readonly record struct CameraRay(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
