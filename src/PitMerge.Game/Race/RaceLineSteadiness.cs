namespace PitMerge.Game.Race;

/// <summary>
/// How far a driver strays from the ideal line by chance. Up to a top speed of
/// <see cref="kSteadyFrom"/> m/s (every car of the early grand prix) as far as the AI's random
/// values say; a faster car strays less, with the square of the ratio, because at that speed the
/// same stray sends it into the wall. Without this the late races were decided by who hit the
/// wall least, not by the better car.
/// </summary>
public static class RaceLineSteadiness
{
    public const float kSteadyFrom = 18f;

    /// <summary>The share (0..1] of the random line and steering offsets a car of this top speed (m/s) takes.</summary>
    public static float Factor(float topSpeed)
    {
        if (!float.IsFinite(topSpeed) || topSpeed <= kSteadyFrom) return 1f;
        float r = kSteadyFrom / topSpeed;
        return r * r;
    }
}
