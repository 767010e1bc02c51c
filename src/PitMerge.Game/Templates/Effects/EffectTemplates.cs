using System.Numerics;
using PitMerge.Engine.Rendering;
using PitMerge.Game.Fx.Effects;
using PitMerge.Game.Race;
using PitMerge.Game.Templates.Cars;

namespace PitMerge.Game.Templates.Effects;

/// <summary>
/// The pooled race effects, visual only: "GoldBuff" (a gold ring over the track), "SpeedBuff"
/// (blue chevrons under a car), "Booster" (a flame behind a car) and "Cloud" (the respawn puff).
/// Each is registered under its plain name, which the object pool takes, and under
/// "Prefabs/Effect/" + name. The cars' skid mark is registered under its own path.
/// </summary>
public static class EffectTemplates
{
    public const string PathPrefix = "Prefabs/Effect/";
    public static readonly string[] Names = ["GoldBuff", "SpeedBuff", "Booster", "Cloud"];

    public static void RegisterAll(TemplateRegistry registry)
    {
        foreach (var name in Names)
        {
            var n = name;
            Func<Entity> build = n switch
            {
                "GoldBuff" => GoldBuff,
                "SpeedBuff" => SpeedBuff,
                "Booster" => Booster,
                _ => Cloud,
            };
            registry.Register(n, build);
            registry.Register(PathPrefix + n, build);
        }
        registry.Register(CarSkid.kTrailTemplate, SkidTrail);
    }

    /// <summary>How long a skid mark lies on the road, fading as it ages.</summary>
    public const float kSkidMarkSeconds = 10f;

    /// <summary>A skid mark: a dark strip flat on the road behind a wheel, fading as it ages (the car's skid pool reuses it).</summary>
    public static Entity SkidTrail()
    {
        var root = new Entity("SkidTrail");
        var t = root.AddComponent<TrailRenderer>();
        t.Alignment = TrailAlignment.Ground;
        t.TimeToLive = kSkidMarkSeconds;
        t.StartWidth = t.EndWidth = 0.22f * CarBuilder.Scale;
        var rubber = new Color(0.08f, 0.08f, 0.1f, 0.8f);
        t.StartColor = rubber;
        t.EndColor = rubber.WithAlpha(0f);
        t.MinVertexDistance = 0.25f * CarBuilder.Scale;
        t.HeightOffset = 0.03f;
        t.MaxPoints = 64;
        t.AutoDestruct = false;
        return root;
    }

    static Material Glow(Color c, bool transparent = false) => new(c) { Unlit = true, Transparent = transparent };

    /// <summary>
    /// A ring of gold coins hovering over the start of the track, turning slowly while the gold
    /// buff runs. The ring lies in the plane of its "Spin" child, tilted so that its z axis points
    /// up, so the child's <see cref="Rotate"/> (about z) turns it about the vertical.
    /// </summary>
    public static Entity GoldBuff()
    {
        var root = new Entity("GoldBuff");
        var tilt = new Entity("Tilt");
        tilt.Transform.SetParent(root.Transform, false);
        tilt.Transform.LocalRotation = MathUtil.Euler(-90f, 0f, 0f); // z up
        var spin = new Entity("Spin");
        spin.Transform.SetParent(tilt.Transform, false);
        spin.AddComponent<Rotate>().speed = 1.5f; // degrees per physics step: a turn in 13 s
        var k = new MeshKit();
        var gold = new Color(1f, 0.84f, 0.2f);
        const float R = 1.6f * CarBuilder.Scale;
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12;
            var p = new Vector3(MathF.Cos(a) * R, MathF.Sin(a) * R, 0);
            k.Box(p, new Vector3(0.5f, 0.5f, 0.5f), i % 2 == 0 ? gold : new Color(1f, 0.95f, 0.55f), MathUtil.Euler(0, 45, a * MathUtil.Rad2Deg));
        }
        k.ToEntity("Coins", spin.Transform, Glow(Color.White));
        return root;
    }

    public static Entity SpeedBuff()
    {
        var root = new Entity("SpeedBuff");
        var k = new MeshKit();
        var blue = new Color(0.3f, 0.75f, 1f, 0.85f);
        for (int i = 0; i < 3; i++)
        {
            float z = -0.5f - i * 0.25f;
            k.Triangle(new Vector3(-0.25f, 0.02f, z), new Vector3(0, 0.02f, z + 0.18f), new Vector3(0.25f, 0.02f, z), blue);
        }
        k.ToEntity("Chevrons", root.Transform, Glow(Color.White, true));
        return root;
    }

    public static Entity Booster()
    {
        var root = new Entity("Booster");
        var k = new MeshKit()
            .Cone(Vector3.Zero, -Vector3.UnitZ, 0.1f, 0.45f, 8, new Color(1f, 0.55f, 0.1f, 0.9f))
            .Cone(Vector3.Zero, -Vector3.UnitZ, 0.06f, 0.3f, 8, new Color(1f, 0.95f, 0.5f, 0.95f));
        k.ToEntity("Flame", root.Transform, Glow(Color.White, true));
        return root;
    }

    /// <summary>
    /// The respawn puff: a burst of soft white smoke that swells and thins out, with a "puff"
    /// sound. Once the last of its smoke is gone it goes back to the pool by itself.
    /// </summary>
    public static Entity Cloud()
    {
        var root = new Entity("Cloud");
        var smoke = root.AddComponent<ParticleSystem>();
        smoke.Loop = false;
        smoke.PlayOnAwake = true;
        smoke.Duration = 0.3f;
        smoke.EmissionRate = 0f;
        smoke.Bursts = [new ParticleBurst(0f, 18), new ParticleBurst(0.12f, 8)];
        smoke.Shape = ParticleShape.Sphere;
        smoke.ShapeRadius = 0.5f * CarBuilder.Scale;
        smoke.StartSpeed = new MinMax(0.8f, 2.4f);
        smoke.StartLifetime = new MinMax(0.6f, 1.1f);
        smoke.StartSize = new MinMax(0.9f, 1.6f);
        smoke.SizeAtEnd = 2.2f;
        smoke.StartColor = new Color(1f, 1f, 1f, 0.9f);
        smoke.ColorAtEnd = new Color(0.92f, 0.94f, 1f, 0f);
        smoke.GravityModifier = -0.08f; // the smoke rises a little
        smoke.SimulationSpace = ParticleSpace.World;
        smoke.MaxParticles = 32;
        root.AddComponent<ParticleSystemCallback>();
        var sound = root.AddComponent<AudioSource>();
        sound.Clip = Sounds.SoundRecipes.Clip("puff");
        sound.SpatialBlend = 1f;
        sound.MinDistance = CarRig.kFullVolumeDistance;
        sound.MaxDistance = CarRig.kQuietestDistance;
        return root;
    }
}
