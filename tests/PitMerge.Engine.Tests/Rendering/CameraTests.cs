/*
 * Checks the camera's conversions between world, viewport and screen points, and its rays.
 * MakeCamera sets up a turned, scaled camera for the tests that need only consistency, while the
 * axis test uses a plain one so that its numbers can be worked out by hand. AssertNear compares
 * points with a tolerance that grows with their size.
 */
using System.Numerics;
using PitMerge.Engine.Rendering;

namespace PitMerge.Engine.Tests.Rendering;

public class CameraTests
{
    readonly Host _host = new(new HostOptions { RethrowExceptions = true });

    Camera MakeCamera(Rect viewport, bool ortho)
    {
        _host.ScreenSize = new Vector2(540, 960);
        var e = new Entity("cam");
        e.Transform.Position = new Vector3(3, 12, -20);
        e.Transform.Rotation = MathUtil.Euler(30, 25, 0);
        e.Transform.LocalScale = new Vector3(2, 2, 2); // scale must not stretch the view
        var cam = e.AddComponent<Camera>();
        cam.Viewport = viewport;
        cam.Orthographic = ortho;
        cam.OrthographicSize = 8;
        return cam;
    }

    /// <summary>
    /// Each row is x, y, width and height of the viewport, then whether the camera is orthographic.
    /// Offset viewports catch conversions that forget where the rectangle starts.
    /// </summary>
    public static TheoryData<float, float, float, float, bool> Views => new()
    {
        { 0, 0, 1, 1, false },
        { 0.5f, 0.25f, 0.5f, 0.5f, false },
        { 0.1f, 0.6f, 0.8f, 0.3f, true },
    };

    [Theory, MemberData(nameof(Views))]
    public void WorldViewportAndScreenRoundTrip(float x, float y, float w, float h, bool ortho)
    {
        var cam = MakeCamera(new Rect(x, y, w, h), ortho);
        foreach (var world in new[] { new Vector3(0, 0, 0), new Vector3(5, 1, 10), new Vector3(-4, 3, 2) })
        {
            var vp = cam.WorldToViewportPoint(world);
            // Z is the depth in front of the camera. The way back needs it, since X and Y alone
            // fix only a line of sight.
            Assert.True(vp.Z > 0);
            AssertNear(world, cam.ViewportToWorldPoint(vp));
            var sp = cam.WorldToScreenPoint(world);
            AssertNear(world, cam.ScreenToWorldPoint(sp));
            AssertNear(vp, cam.ScreenToViewportPoint(sp));
        }
    }

    [Fact]
    public void ViewportFollowsTheEngineAxesAndAspect()
    {
        _host.ScreenSize = new Vector2(540, 960);
        var e = new Entity("cam");
        var cam = e.AddComponent<Camera>();
        cam.Viewport = new Rect(0, 0, 1, 0.5f);
        // The viewport takes half of the 960 pixels in height, so the aspect is 540 / 480 = 1.125,
        // not that of the screen.
        Assert.Equal(540f / 480f, cam.Aspect, 4);
        // Looking along +z: a point to the right (+x) and above (+y) lands right of and above the centre.
        var v = cam.WorldToViewportPoint(new Vector3(1, 1, 10));
        Assert.True(v.X > 0.5f && v.Y > 0.5f);
        Assert.Equal(10f, v.Z, 4);
        // Turning right (+yaw) brings a point on the right to the centre.
        e.Transform.Rotation = MathUtil.Euler(0, 45, 0);
        var c = cam.WorldToViewportPoint(new Vector3(10, 0, 10));
        Assert.Equal(0.5f, c.X, 3);
        Assert.Equal(0.5f, c.Y, 3);
        // The centre of the viewport rectangle is the centre of its pixels.
        var s = cam.WorldToScreenPoint(new Vector3(10, 0, 10));
        // The rectangle covers 540 by 480 pixels from the origin, so its centre is (270, 240).
        // Measuring y from the opposite edge would give 720.
        Assert.Equal(270f, s.X, 1);
        Assert.Equal(240f, s.Y, 1);
    }

    [Fact]
    public void RayThroughCentreRunsAlongForward()
    {
        var cam = MakeCamera(new Rect(0, 0, 1, 1), false);
        var ray = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        AssertNear(cam.Transform.Forward, ray.Direction);
        var hit = ray.GetPoint(30);
        Assert.Equal(0.5f, cam.WorldToViewportPoint(hit).X, 3);
    }

    /// <summary>
    /// The tolerance is relative for long vectors: (5, 1, 10) is about 11.2 long and may be off by
    /// 0.0112. Below length 1 it stays at tol, so the origin can be compared too.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tol * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");
}
