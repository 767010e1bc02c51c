/*
 * Holds the circuits as data and registers one builder for each. A design gives the outline as x,
 * z points together with its colours, tree count and seed; TrackBuilder turns it into an entity
 * when the registered function is called. The position in Designs decides the track's number, so
 * reordering the array changes which circuit a path leads to.
 */
using System.Numerics;
using PitMerge.Engine;

namespace PitMerge.Game.Templates;

/// <summary>The five grand-prix circuits, at "Prefabs/Track/Track_GP1" to "Track_GP5".</summary>
public static class TrackTemplates
{
    public const string PathPrefix = "Prefabs/Track/";

    /// <summary>
    /// Pairs a flat list of numbers into points: P(25, 0, 25, 20) gives (25, 0) and (25, 20). The
    /// halved length rounds down, so an odd last number is dropped without an error.
    /// </summary>
    static Vector2[] P(params float[] xz)
    {
        var r = new Vector2[xz.Length / 2];
        for (int i = 0; i < r.Length; i++) r[i] = new Vector2(xz[2 * i], xz[2 * i + 1]);
        return r;
    }

    /// <summary>
    /// No outline repeats its first point at the end. StandOnLeft and Accent are named only where a
    /// design departs from their defaults.
    /// </summary>
    public static readonly TrackDesign[] Designs =
    [
        // A sunny oval: two long straights and two wide bends.
        new("Sunny Valley Oval", P(25, 0, 25, 20, 22, 38, 12, 48, 0, 51, -12, 48, -22, 38, -25, 20, -25, -20, -22, -38, -12, -48, 0, -51, 12, -48, 22, -38, 25, -20),
            Grass: new Color(0.45f, 0.8f, 0.35f), Road: new Color(0.36f, 0.37f, 0.42f), WallA: Color.White, WallB: new Color(0.25f, 0.55f, 0.95f),
            Kerb: new Color(0.95f, 0.25f, 0.25f), Trees: 45, Seed: 11),
        // A harbour rectangle with a chicane on the far side.
        new("Harbor Night Run", P(35, 0, 35, 25, 30, 38, 15, 43, 2, 43, -6, 35, -14, 35, -22, 43, -32, 40, -38, 28, -38, -25, -32, -38, -18, -43, 0, -40, 16, -43, 30, -38, 35, -25),
            Grass: new Color(0.3f, 0.6f, 0.75f), Road: new Color(0.3f, 0.3f, 0.36f), WallA: new Color(1f, 0.8f, 0.2f), WallB: new Color(0.15f, 0.15f, 0.2f),
            Kerb: new Color(1f, 0.55f, 0.1f), Trees: 20, Seed: 22, StandOnLeft: true, Accent: new Color(0.2f, 0.8f, 0.9f)),
        // A bean with an S-chicane through the middle.
        new("Mountain Esses", P(42, 0, 42, 30, 32, 46, 14, 48, 4, 38, -6, 28, -18, 34, -30, 46, -44, 38, -48, 12, -42, -16, -26, -22, -10, -14, 6, -26, 24, -38, 38, -28),
            Grass: new Color(0.55f, 0.75f, 0.3f), Road: new Color(0.4f, 0.38f, 0.38f), WallA: new Color(0.95f, 0.95f, 0.95f), WallB: new Color(0.9f, 0.3f, 0.3f),
            Kerb: new Color(0.2f, 0.5f, 0.95f), Trees: 70, Seed: 33),
        // A long circuit with a tight hairpin at the far end.
        new("Desert Hairpin", P(0, -60, 30, -60, 58, -54, 72, -38, 72, -10, 62, 6, 62, 24, 74, 42, 66, 64, 44, 72, 14, 72, -16, 72, -40, 70, -56, 58, -56, 40, -42, 30, -24, 28, -16, 18, -24, 8, -46, 6, -64, -8, -70, -34, -58, -54, -32, -62),
            Grass: new Color(0.93f, 0.8f, 0.5f), Road: new Color(0.38f, 0.34f, 0.32f), WallA: new Color(0.95f, 0.45f, 0.2f), WallB: Color.White,
            Kerb: new Color(0.95f, 0.2f, 0.3f), Trees: 25, Seed: 44, Accent: new Color(0.95f, 0.6f, 0.15f)),
        // A grand, flowing circuit: fast sweepers and a slow infield section.
        new("Grand Circuit", P(0, 10, 0, 40, 8, 62, 30, 72, 55, 66, 68, 45, 60, 25, 45, 16, 42, 0, 52, -20, 58, -45, 45, -65, 20, -72, -5, -66, -26, -72, -48, -62, -56, -40, -42, -28, -22, -36, -8, -36, 0, -20),
            Grass: new Color(0.35f, 0.72f, 0.4f), Road: new Color(0.33f, 0.34f, 0.4f), WallA: new Color(0.6f, 0.3f, 0.9f), WallB: Color.White,
            Kerb: new Color(0.95f, 0.85f, 0.1f), Trees: 60, Seed: 55, StandOnLeft: true, Accent: new Color(0.6f, 0.3f, 0.9f)),
    ];

    /// <summary>
    /// Takes the number counted from 1, so PathOf(3) names Designs[2]. The number is not checked
    /// against the array, and the name must stay in step with the one RegisterAll composes.
    /// </summary>
    public static string PathOf(int gp) => PathPrefix + "Track_GP" + gp;

    public static void RegisterAll(TemplateRegistry registry)
    {
        for (int i = 0; i < Designs.Length; i++)
        {
            // The function below runs after this step, so it needs a local of its own. All passes
            // of a for loop share one i, which would have reached Designs.Length by then and be
            // out of range.
            var design = Designs[i];
            string name = "Track_GP" + (i + 1);
            registry.Register(PathPrefix + name, () => TrackBuilder.Build(name, design));
        }
    }
}
