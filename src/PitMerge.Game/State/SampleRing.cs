namespace PitMerge.Game.State;

/// <summary>
/// A fixed number of consecutive time buckets of equal length, each the sum of what was added in
/// it; the newest bucket is the one of the latest time seen. Time that moves on clears the buckets
/// it skips; a clock set back past the whole window starts the ring afresh (what it held lies in a
/// future that no longer comes). It never grows.
/// </summary>
public sealed class SampleRing
{
    readonly double[] _values;
    long _newest = long.MinValue;   // the bucket index of the newest slot (none yet: MinValue)

    public SampleRing(int bucketSeconds, int capacity)
    {
        if (bucketSeconds <= 0 || capacity <= 0) throw new ArgumentOutOfRangeException(nameof(capacity), "a ring needs buckets of some length");
        BucketSeconds = bucketSeconds;
        _values = new double[capacity];
    }

    public int BucketSeconds { get; }
    public int Capacity => _values.Length;
    /// <summary>The bucket index (whole bucket lengths since 1970, UTC) of the newest bucket, or null before the first amount.</summary>
    public long? Newest => _newest == long.MinValue ? null : _newest;

    public long BucketOf(DateTime utc) => (long)Math.Floor((utc - DateTime.UnixEpoch).TotalSeconds / BucketSeconds);

    int Slot(long bucket) => (int)(((bucket % Capacity) + Capacity) % Capacity);

    /// <summary>Adds <paramref name="amount"/> to the bucket of <paramref name="utc"/>.</summary>
    public void Add(DateTime utc, double amount)
    {
        if (!double.IsFinite(amount) || amount <= 0) return;
        long bucket = BucketOf(utc);
        if (_newest != long.MinValue && bucket <= _newest - Capacity) { Array.Clear(_values); _newest = bucket; }
        MoveTo(bucket);
        _values[Slot(bucket)] += amount;
    }

    void MoveTo(long bucket)
    {
        if (_newest == long.MinValue) { _newest = bucket; return; }
        if (bucket <= _newest) return;
        if (bucket - _newest >= Capacity) Array.Clear(_values);
        else for (long b = _newest + 1; b <= bucket; b++) _values[Slot(b)] = 0;
        _newest = bucket;
    }

    /// <summary>The <see cref="Capacity"/> buckets that end with the one of <paramref name="utc"/>, oldest first (nothing known: 0).</summary>
    public double[] Series(DateTime utc)
    {
        var result = new double[Capacity];
        if (_newest == long.MinValue) return result;
        long last = BucketOf(utc);
        for (int i = 0; i < Capacity; i++)
        {
            long b = last - Capacity + 1 + i;
            if (b <= _newest && b > _newest - Capacity) result[i] = _values[Slot(b)];
        }
        return result;
    }

    /// <summary>The buckets oldest first, ending with the newest (for storing).</summary>
    public IEnumerable<double> Stored()
    {
        for (int i = 0; i < Capacity; i++) yield return _newest == long.MinValue ? 0 : _values[Slot(_newest - Capacity + 1 + i)];
    }

    /// <summary>Puts back stored buckets (oldest first, ending with <paramref name="newest"/>).</summary>
    public void Restore(long newest, IReadOnlyList<double> values)
    {
        if (values.Count != Capacity) throw new ArgumentException($"{values.Count} buckets for a ring of {Capacity}", nameof(values));
        _newest = newest;
        for (int i = 0; i < Capacity; i++) _values[Slot(newest - Capacity + 1 + i)] = values[i];
    }
}
