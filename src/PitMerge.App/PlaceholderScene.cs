using System.Numerics;
using PitMerge.Engine;
using PitMerge.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PitMerge.App;

/// <summary>The engine's test scene: a title and a lit, turning cube.</summary>
public static class PlaceholderScene
{
    public const string Name = "Placeholder";

    public sealed class Spin : Behaviour
    {
        protected override void Update() => Transform.Rotate(new Vector3(0, 45f * Time.DeltaTime, 0));
    }

    public static void Register(Host host)
    {
        host.Scenes.Register(Name, _ =>
        {
            var cube = new Entity("Cube");
            cube.AddComponent<Spin>();
        });
    }

    public sealed class Pass : IDrawPass
    {
        public int Order => 0;
        public void Draw(Host host, ScreenFit fit)
        {
            var cube = Entity.Find("Cube");
            var camera = new Camera3D(new Vector3(0, 3f, 7f), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);
            RL.ClearBackground(new Raylib_cs.Color(120, 184, 255, 255));
            RL.BeginMode3D(camera);
            RL.DrawPlane(new Vector3(0, -0.5f, 0), new Vector2(8, 8), new Raylib_cs.Color(96, 200, 110, 255));
            if (cube != null)
            {
                float yaw = cube.Transform.EulerAngles.Y * MathUtil.Deg2Rad;
                // A cube lit by a light from the upper right: each face tinted by its angle to the light.
                var light = Vector3.Normalize(new Vector3(0.5f, 1f, 0.7f));
                var faces = new (Vector3 n, Raylib_cs.Color c)[]
                {
                    (new Vector3(0, 1, 0), new(255, 120, 60, 255)),
                    (new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)), new(255, 120, 60, 255)),
                    (new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw)), new(255, 120, 60, 255)),
                };
                Rlgl.PushMatrix();
                Rlgl.Rotatef(-cube.Transform.EulerAngles.Y, 0, 1, 0);
                float shade = 0.55f + 0.45f * MathF.Max(0, Vector3.Dot(faces[1].n, light));
                RL.DrawCube(Vector3.Zero, 1.2f, 1.2f, 1.2f, Tint(faces[1].c, shade));
                RL.DrawCubeWires(Vector3.Zero, 1.21f, 1.21f, 1.21f, new Raylib_cs.Color(90, 40, 20, 255));
                Rlgl.PopMatrix();
            }
            RL.EndMode3D();
            var p = fit.ToPixel(new Vector2(0, 480));
            int size = (int)(72 * fit.Scale);
            int w = RL.MeasureText("PitMerge", size);
            RL.DrawText("PitMerge", (int)p.X - w / 2, (int)p.Y, size, new Raylib_cs.Color(255, 255, 255, 255));
        }

        static Raylib_cs.Color Tint(Raylib_cs.Color c, float k)
            => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
    }
}
