using System.Numerics;

namespace PitMerge.Game.Templates.Tracks;

/// <summary>
/// The ten grand-prix circuits, at "Prefabs/Track/Track_GP1" to "Track_GP10". Each fits in about
/// 45 x 70 m (x across, z along the portrait view) and runs 170 to 240 m a lap: 20 to 30 s at the
/// cars' 5 to 10 m/s.
/// </summary>
public static class TrackTemplates
{
    public const string PathPrefix = "Prefabs/Track/";

    static Vector2[] P(params float[] xz)
    {
        var r = new Vector2[xz.Length / 2];
        for (int i = 0; i < r.Length; i++) r[i] = new Vector2(xz[2 * i], xz[2 * i + 1]);
        return r;
    }

    /// <summary>
    /// The late circuits line their grid up in single file, this many metres apart: a late race is
    /// a duel, and two cars launched side by side both made for the racing line and touched
    /// at the first bend, which (not the cars' stats) decided the race.
    /// </summary>
    public const float LateFileGap = 6f;

    public static readonly TrackDesign[] Designs =
    [
        // A sunny oval: two long straights and two wide bends.
        new("Sunny Valley Oval", P(17, 15, 13, 27, 0, 32, -13, 27, -17, 15, -17, 0, -17, -15, -13, -27, 0, -32, 13, -27, 17, -15, 17, 0),
            Grass: new Color(0.45f, 0.8f, 0.35f), Road: new Color(0.36f, 0.37f, 0.42f), WallA: Color.White, WallB: new Color(0.25f, 0.55f, 0.95f),
            Kerb: new Color(0.95f, 0.25f, 0.25f), Trees: 45, Seed: 11),
        // A harbour rectangle with a chicane on the far side.
        new("Harbor Night Run", P(18, 20, 16.5f, 27.5f, 11, 31, 6, 31, 1.5f, 27, -3.5f, 27, -8, 31, -13, 31, -17, 28, -18.5f, 22, -18.5f, 8, -18.5f, -6, -18, -20, -15, -28, -8, -31, 8, -31, 15, -28, 18, -20, 18, -10, 18, 0, 18, 10),
            Grass: new Color(0.3f, 0.6f, 0.75f), Road: new Color(0.3f, 0.3f, 0.36f), WallA: new Color(1f, 0.8f, 0.2f), WallB: new Color(0.15f, 0.15f, 0.2f),
            Kerb: new Color(1f, 0.55f, 0.1f), Trees: 20, Seed: 22, Accent: new Color(0.2f, 0.8f, 0.9f)),
        // A bean with S-bends through the middle.
        new("Mountain Esses", P(19, 20, 13, 31, 2, 32, -5, 24, -4, 12, -12, 4, -19, -6, -18, -22, -10, -31, 2, -32, 12, -26, 19, -14, 19, 0),
            Grass: new Color(0.55f, 0.75f, 0.3f), Road: new Color(0.4f, 0.38f, 0.38f), WallA: new Color(0.95f, 0.95f, 0.95f), WallB: new Color(0.9f, 0.3f, 0.3f),
            Kerb: new Color(0.2f, 0.5f, 0.95f), Trees: 70, Seed: 33),
        // A rectangle with a deep hairpin pushed into its far side.
        new("Desert Hairpin", P(19, 14, 19, 24, 17.2f, 28.4f, 12.75f, 30.25f, 8.3f, 28.4f, 6.5f, 24, 6.5f, 10, 4.6f, 5.4f, 0, 3.5f, -4.6f, 5.4f, -6.5f, 10, -6.5f, 24, -8.3f, 28.4f, -12.75f, 30.25f, -17.2f, 28.4f, -19, 24, -19, 8, -19, -8, -19, -22, -16, -30, -8, -32, 8, -32, 16, -30, 19, -22, 19, -8, 19, 3),
            Grass: new Color(0.93f, 0.8f, 0.5f), Road: new Color(0.38f, 0.34f, 0.32f), WallA: new Color(0.95f, 0.45f, 0.2f), WallB: Color.White,
            Kerb: new Color(0.95f, 0.2f, 0.3f), Trees: 25, Seed: 44, Accent: new Color(0.95f, 0.6f, 0.15f)),
        // A grand, flowing circuit of long sweepers.
        new("Grand Circuit", P(19, 12, 14, 26, 4, 32, -8, 31, -16, 24, -14, 12, -18, 0, -19, -14, -12, -28, 0, -32, 10, -28, 17, -18, 19, -4),
            Grass: new Color(0.35f, 0.72f, 0.4f), Road: new Color(0.33f, 0.34f, 0.4f), WallA: new Color(0.6f, 0.3f, 0.9f), WallB: Color.White,
            Kerb: new Color(0.95f, 0.85f, 0.1f), Trees: 60, Seed: 55, Accent: new Color(0.6f, 0.3f, 0.9f)),
        // A frozen lake: a wide loop whose left side bows in around the ice.
        new("Frozen Lake Loop", P(18, 18, 10, 30, -4, 32, -16, 26, -19, 14, -11, 2, -19, -10, -16, -26, -4, -32, 10, -30, 18, -18, 19, 0),
            Grass: new Color(0.86f, 0.92f, 0.97f), Road: new Color(0.42f, 0.45f, 0.52f), WallA: new Color(0.3f, 0.6f, 0.95f), WallB: Color.White,
            Kerb: new Color(0.2f, 0.45f, 0.9f), Trees: 30, Seed: 66, Accent: new Color(0.3f, 0.75f, 0.95f)),
        // A jungle teardrop: a fast sweep down the left and a tight nose at the top.
        new("Jungle Teardrop", P(18, 14, 17, 26, 10, 32, 0, 30, -10, 20, -17, 6, -19, -10, -17, -24, -8, -32, 6, -31, 15, -24, 18, -10, 18, 2),
            Grass: new Color(0.2f, 0.55f, 0.25f), Road: new Color(0.42f, 0.36f, 0.3f), WallA: new Color(0.95f, 0.75f, 0.2f), WallB: new Color(0.2f, 0.35f, 0.15f),
            Kerb: new Color(0.95f, 0.6f, 0.1f), Trees: 110, Seed: 77, Accent: new Color(0.3f, 0.75f, 0.3f), FileGap: LateFileGap),
        // City streets: corners rounded off round the blocks and a jog through them on the left.
        new("Neon City Streets", P(18, 16, 17, 26, 10, 32, -10, 32, -17, 26, -17, 17, -12, 10, -12, 1, -17, -7, -18, -25, -10, -32, 10, -32, 18, -25, 18, -12, 18, 3),
            Grass: new Color(0.16f, 0.16f, 0.24f), Road: new Color(0.26f, 0.26f, 0.32f), WallA: new Color(1f, 0.25f, 0.75f), WallB: new Color(0.2f, 0.9f, 0.95f),
            Kerb: new Color(0.95f, 0.2f, 0.8f), Trees: 8, Seed: 88, Accent: new Color(0.2f, 0.95f, 0.95f), FileGap: LateFileGap),
        // A volcano rim: a dip across the top around the crater.
        new("Volcano Rim", P(18, 14, 16, 27, 9, 32, 2, 30.5f, -3, 27, -9, 25, -14.5f, 26.5f, -18.5f, 22, -19, 12, -18, -4, -17, -20, -10, -30, 2, -32, 12, -28, 18, -18, 18, -4),
            Grass: new Color(0.35f, 0.27f, 0.25f), Road: new Color(0.22f, 0.2f, 0.22f), WallA: new Color(1f, 0.35f, 0.1f), WallB: new Color(0.15f, 0.12f, 0.12f),
            Kerb: new Color(1f, 0.55f, 0.05f), Trees: 15, Seed: 99, Accent: new Color(1f, 0.4f, 0.1f), FileGap: LateFileGap),
        // A mountain summit: long climbs and a notch between two peaks at the bottom.
        new("Sky Summit Ring", P(18, 16, 16, 28, 6, 32, -6, 32, -16, 28, -19, 16, -19, 0, -18, -18, -15, -29.5f, -8, -31, 0, -28, 8, -31, 15, -29.5f, 18, -18, 18, -2),
            Grass: new Color(0.6f, 0.82f, 0.55f), Road: new Color(0.38f, 0.4f, 0.48f), WallA: new Color(0.98f, 0.98f, 1f), WallB: new Color(0.95f, 0.75f, 0.15f),
            Kerb: new Color(0.4f, 0.65f, 1f), Trees: 50, Seed: 111, Accent: new Color(0.95f, 0.8f, 0.2f), FileGap: LateFileGap),
    ];

    public static string PathOf(int gp) => PathPrefix + "Track_GP" + gp;

    public static void RegisterAll(TemplateRegistry registry)
    {
        for (int i = 0; i < Designs.Length; i++)
        {
            var design = Designs[i];
            string name = "Track_GP" + (i + 1);
            registry.Register(PathPrefix + name, () => TrackBuilder.Build(name, design));
        }
    }
}
