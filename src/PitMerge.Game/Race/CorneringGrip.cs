namespace PitMerge.Game.Race;

/// <summary>
/// How a car's cornering stat turns into grip in the bends. The grip across the car and the
/// sideways acceleration its driver dares in a bend both grow in proportion to the stat, so better
/// tires and cornering upgrades win time in every bend, and a field of faster-cornering rivals is
/// really harder to beat. The first grand prix's cars (cornering about 1.8) drive as they always
/// did; a stat that is not a number counts as that reference, and the factor stays within bounds
/// so that a broken or extreme stat still drives a sane line.
/// </summary>
public static class CorneringGrip
{
    /// <summary>The cornering stat whose grip factor is 1.</summary>
    public const float kReferenceCornering = 1.8f;
    public const float kMinFactor = 0.5f, kMaxFactor = 8f;

    public static float Factor(float cornering) =>
        float.IsNaN(cornering) ? 1f : Math.Clamp(cornering / kReferenceCornering, kMinFactor, kMaxFactor);
}
