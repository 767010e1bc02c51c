namespace PitMerge.Engine.Core;

/// <summary>
/// Count, mean, maximum and percentiles of a stream of durations in milliseconds, in a fixed
/// amount of memory however long the game runs: the percentiles come from a histogram of
/// logarithmic buckets 2% wide from 1 microsecond to 100 seconds (a percentile is the upper edge
/// of its bucket, so it reads at most 2% high; below and above that range the buckets are open).
/// Adding a value allocates nothing.
/// </summary>
public sealed class TimingSummary
{
    const double Smallest = 0.001, Largest = 100_000, Ratio = 1.02;
    static readonly double LogRatio = Math.Log(Ratio);
    static readonly int Buckets = (int)Math.Ceiling(Math.Log(Largest / Smallest) / LogRatio);

    // [0]: below the smallest; [1..Buckets]: the 2% buckets; [Buckets + 1]: above the largest.
    readonly long[] _counts = new long[Buckets + 2];
    double _sum;

    public long Count { get; private set; }
    public double Max { get; private set; }
    public double Mean => Count == 0 ? 0 : _sum / Count;

    public void Add(double ms)
    {
        if (!double.IsFinite(ms) || ms < 0) ms = 0;
        Count++;
        _sum += ms;
        if (ms > Max) Max = ms;
        _counts[BucketOf(ms)]++;
    }

    static int BucketOf(double ms)
    {
        if (ms < Smallest) return 0;
        if (ms >= Largest) return Buckets + 1;
        int i = 1 + (int)(Math.Log(ms / Smallest) / LogRatio);
        return Math.Min(i, Buckets);
    }

    /// <summary>The value that <paramref name="fraction"/> of all values are at or below (0 when empty), never above the maximum.</summary>
    public double Percentile(double fraction)
    {
        if (Count == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(Math.Clamp(fraction, 0, 1) * Count));
        long seen = 0;
        for (int i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen < rank) continue;
            if (i == 0) return Math.Min(Smallest, Max);
            if (i == Buckets + 1) return Max;
            return Math.Min(Smallest * Math.Pow(Ratio, i), Max);
        }
        return Max;
    }
}
