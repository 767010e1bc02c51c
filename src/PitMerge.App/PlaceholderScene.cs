/*
 * Registers a scene that is built wholly in code, with a camera, a light, a ground plane and a
 * turning box, and supplies a separate draw pass that writes a title over it. The scene's builder
 * is handed over under Name and makes its entities when that scene is loaded. The pass holds no
 * reference to those entities; it only compares the active scene's name with Name at each draw.
 */
using System.Numerics;
using PitMerge.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace PitMerge.App;

/// <summary>The engine's test scene: a title and a lit, turning cube on a lawn, drawn by the world pass.</summary>
public static class PlaceholderScene
{
    public const string Name = "Placeholder";

    public sealed class Spin : Behaviour
    {
        /// <summary>
        /// Scaled by the frame's time, so the turning speed does not depend on the frame rate: a
        /// 0.02 s frame adds 0.9.
        /// </summary>
        protected override void Update() => Transform.Rotate(new Vector3(0, 45f * Time.DeltaTime, 0));
    }

    public static void Register(Host host)
    {
        host.Scenes.Register(Name, _ =>
        {
            var cam = new Entity("Main Camera") { Tag = "MainCamera" };
            cam.Transform.Position = new Vector3(0, 3f, -7f);
            cam.Transform.LookAt(new Vector3(0, 0.2f, 0));
            var camera = cam.AddComponent<Camera>();
            camera.FieldOfView = 45f;
            camera.ClearColor = new Color(0.47f, 0.72f, 1f);

            var sun = new Entity("Sun");
            sun.Transform.Rotation = MathUtil.Euler(50, 30, 0);
            var light = sun.AddComponent<Light>();
            light.Intensity = 0.75f;
            light.Ambient = new Color(0.5f, 0.52f, 0.58f);

            var ground = new Entity("Ground");
            // The cube is 1.2 high and stays at the origin, so half its height down puts the lawn
            // at its underside.
            ground.Transform.Position = new Vector3(0, -0.6f, 0);
            var gr = ground.AddComponent<MeshRenderer>();
            gr.Mesh = MeshBuilder.Plane(new Vector2(8, 8));
            gr.Material = new Material(new Color(0.38f, 0.78f, 0.43f)) { Texture = "grass", MainTextureScale = new Vector2(4, 4) };

            var cube = new Entity("Cube");
            var cr = cube.AddComponent<MeshRenderer>();
            cr.Mesh = MeshBuilder.Box(new Vector3(1.2f, 1.2f, 1.2f));
            cr.Material = new Material(new Color(1f, 0.47f, 0.24f));
            cr.Material.SetFloat("_Outline", 0.002f);
            cr.BlobShadow = true;
            cr.BlobShadowRadius = 1.1f;
            cube.AddComponent<Spin>();
        });
    }

    /// <summary>The title over the scene, drawn straight with Raylib.</summary>
    public sealed class TitlePass : IDrawPass
    {
        public int Order => 50;
        public void Draw(Host host, ScreenFit fit)
        {
            if (host.Scenes.ActiveScene.Name != Name) return;
            var p = fit.ToPixel(new Vector2(0, 480));
            // Raylib takes pixels, so the size follows the window: a scale of 0.5 gives 36.
            int size = (int)(72 * fit.Scale);
            int w = RL.MeasureText("PitMerge", size);
            // DrawText starts at the left edge, so half the measured width is taken off to centre
            // the title.
            RL.DrawText("PitMerge", (int)p.X - w / 2, (int)p.Y, size, new Raylib_cs.Color(255, 255, 255, 255));
        }
    }
}
