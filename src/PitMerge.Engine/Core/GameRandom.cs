namespace PitMerge.Engine.Core;

/// <summary>The one seedable source of randomness. Methods are virtual so tests can force outcomes.</summary>
public class GameRandom
{
    Random _random;
    public GameRandom(int? seed = null) { _random = seed.HasValue ? new Random(seed.Value) : new Random(); }

    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public virtual int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>A float in [min, maxInclusive].</summary>
    public virtual float Range(float min, float maxInclusive)
    {
        if (maxInclusive <= min) return min;
        return min + (maxInclusive - min) * Value;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public virtual float Value => (float)(_random.Next(0, (1 << 24) + 1) / (double)(1 << 24));
}
