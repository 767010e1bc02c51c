/*
 * Builds the race effects in code as small meshes. RegisterAll passes the builder methods
 * themselves to the registry, not finished entities. Each builder makes a root entity, gathers
 * coloured shapes in a MeshKit, hangs the result under the root as one child and returns the root.
 * The builders share no mutable state, so each call yields a separate entity.
 */
using System.Numerics;
using PitMerge.Engine;
using PitMerge.Engine.Rendering;

namespace PitMerge.Game.Templates.Effects;

/// <summary>
/// The pooled race effects, visual only: "GoldBuff" (a gold ring over the track), "SpeedBuff"
/// (blue chevrons under a car), "Booster" (a flame behind a car) and "Cloud" (the respawn puff).
/// Each is registered under its plain name, which the object pool takes, and under
/// "Prefabs/Effect/" + name.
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
            // The last arm catches every other name, so a name added to Names without an arm of
            // its own would be built as a Cloud.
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
    }

    static Material Glow(Color c, bool transparent = false) => new(c) { Unlit = true, Transparent = transparent };

    public static Entity GoldBuff()
    {
        var root = new Entity("GoldBuff");
        var k = new MeshKit();
        var gold = new Color(1f, 0.84f, 0.2f);
        for (int i = 0; i < 12; i++)
        {
            // Twelve boxes stand 30 degrees apart on a circle of radius 1.2, and the yaw of -a
            // turns each with its place: i = 3 gives a = 90 degrees, position (0, 0, 1.2) and yaw
            // -90.
            float a = i * MathF.Tau / 12;
            var p = new Vector3(MathF.Cos(a) * 1.2f, 0, MathF.Sin(a) * 1.2f);
            k.Box(p, new Vector3(0.22f, 0.22f, 0.22f), i % 2 == 0 ? gold : new Color(1f, 0.95f, 0.55f), MathUtil.Euler(45, -a * MathUtil.Rad2Deg, 0));
        }
        // The same square is added twice with opposite Z directions, so that it faces both ways.
        k.Quad(new Vector3(0, 0.6f, 0), -Vector3.UnitZ, Vector3.UnitY, 0.35f, 0.35f, gold);
        k.Quad(new Vector3(0, 0.6f, 0), Vector3.UnitZ, Vector3.UnitY, 0.35f, 0.35f, gold);
        k.ToEntity("Coins", root.Transform, Glow(Color.White));
        return root;
    }

    public static Entity SpeedBuff()
    {
        var root = new Entity("SpeedBuff");
        var k = new MeshKit();
        var blue = new Color(0.3f, 0.75f, 1f, 0.85f);
        for (int i = 0; i < 3; i++)
        {
            // The bases lie at z = -0.5, -0.75 and -1; each tip is 0.18 ahead of its base, which
            // leaves a gap of 0.07 to the chevron in front.
            float z = -0.5f - i * 0.25f;
            k.Triangle(new Vector3(-0.25f, 0.02f, z), new Vector3(0, 0.02f, z + 0.18f), new Vector3(0.25f, 0.02f, z), blue);
        }
        k.ToEntity("Chevrons", root.Transform, Glow(Color.White, true));
        return root;
    }

    public static Entity Booster()
    {
        var root = new Entity("Booster");
        // Both cones start at the origin and point along -Z; the paler one is thinner and shorter,
        // so it lies inside the other as a core.
        var k = new MeshKit()
            .Cone(Vector3.Zero, -Vector3.UnitZ, 0.1f, 0.45f, 8, new Color(1f, 0.55f, 0.1f, 0.9f))
            .Cone(Vector3.Zero, -Vector3.UnitZ, 0.06f, 0.3f, 8, new Color(1f, 0.95f, 0.5f, 0.95f));
        k.ToEntity("Flame", root.Transform, Glow(Color.White, true));
        return root;
    }

    public static Entity Cloud()
    {
        var root = new Entity("Cloud");
        var k = new MeshKit();
        var white = new Color(1f, 1f, 1f, 0.85f);
        var puffs = new[] { new Vector3(0, 0.4f, 0), new Vector3(0.35f, 0.3f, 0.1f), new Vector3(-0.3f, 0.32f, -0.1f), new Vector3(0.1f, 0.65f, -0.2f), new Vector3(-0.1f, 0.3f, 0.3f) };
        // Each puff is 8% smaller than the one before, down to 0.68 of full size for the fifth,
        // and the angles grow with i so that the boxes do not line up.
        for (int i = 0; i < puffs.Length; i++)
            k.Box(puffs[i], new Vector3(0.45f, 0.4f, 0.45f) * (1f - i * 0.08f), white, MathUtil.Euler(i * 17, i * 33, i * 11));
        k.ToEntity("Puff", root.Transform, new Material(Color.White) { Transparent = true });
        return root;
    }
}
