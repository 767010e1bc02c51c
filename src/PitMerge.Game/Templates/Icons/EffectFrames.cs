using System.Numerics;
using static PitMerge.Game.Templates.Icons.IconCanvas;

namespace PitMerge.Game.Templates.Icons;

/// <summary>
/// The flip-book frames of the UI effects: a starburst that swells and thins out ("fx_burst_N",
/// white, tinted by its sprite; a flip-book that hides on its end never shows the last one, so
/// that one is the faint end of the ring) and a flickering flame ("fx_flame_N").
/// </summary>
public static class EffectFrames
{
    public const int BurstFrames = 6, FlameFrames = 4;
    public static string Burst(int i) => "fx_burst_" + i;
    public static string Flame(int i) => "fx_flame_" + i;

    public static readonly string[] BurstNames = Names(BurstFrames, Burst);
    public static readonly string[] FlameNames = Names(FlameFrames, Flame);

    static string[] Names(int n, Func<int, string> name)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = name(i);
        return a;
    }

    /// <summary>Hands every frame to the painter's job list (name, width, height, painting).</summary>
    public static void AddTo(Action<string, int, int, Action<IconCanvas>> piece)
    {
        for (int i = 0; i < BurstFrames; i++) { int n = i; piece(Burst(n), 128, 128, c => PaintBurst(c, n / (BurstFrames - 1f))); }
        for (int i = 0; i < FlameFrames; i++) { int n = i; piece(Flame(n), 64, 96, c => PaintFlame(c, n)); }
    }

    /// <summary>At <paramref name="t"/> 0 a bright core with short rays, at 1 a wide thin ring.</summary>
    static void PaintBurst(IconCanvas c, float t)
    {
        var mid = new Vector2(64, 64);
        float fade = 1f - 0.75f * t;
        c.Fill(Circle(mid, 26 * (1 - t) + 2), new Color(1, 1, 1, 0.85f * (1 - t)));
        c.Fill(Ring(mid, 16 + 42 * t, 12 * (1 - t) + 2.5f), new Color(1, 1, 1, fade));
        for (int r = 0; r < 8; r++)
        {
            float a = r * MathF.Tau / 8 + 0.2f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float inner = 20 + 36 * t, outer = inner + 16 * (1 - t) + 6;
            c.Fill(Capsule(mid + dir * inner, mid + dir * outer, 4.5f * (1 - t) + 1.5f), new Color(1, 1, 1, fade));
        }
    }

    /// <summary>A flame whose tip sways and stretches a little from frame to frame.</summary>
    static void PaintFlame(IconCanvas c, int frame)
    {
        float sway = MathF.Sin(frame * MathF.PI / 2) * 5, tall = 74 + (frame % 2) * 10;
        Sdf Tongue(float baseR, float height, float tipX) => Union(
            Circle(new Vector2(32, 6 + baseR), baseR),
            Polygon([new(32 - baseR, 6 + baseR), new(32 + tipX, 6 + height), new(32 + baseR, 6 + baseR)], 1.5f));
        c.Fill(Tongue(22, tall, sway), new Color(1f, 0.42f, 0.08f, 0.95f));
        c.Fill(Tongue(15, tall * 0.72f, sway * 0.6f), new Color(1f, 0.72f, 0.16f));
        c.Fill(Tongue(8, tall * 0.45f, sway * 0.3f), new Color(1f, 0.97f, 0.72f));
    }
}
