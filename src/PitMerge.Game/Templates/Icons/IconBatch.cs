namespace PitMerge.Game.Templates.Icons;

/// <summary>
/// The atlas's paintings, painted together on worker threads the first time any is needed and
/// handed out once each: the batch keeps nothing after that. A sprite asked for again (its pixels
/// were let go after the upload) is painted alone.
/// </summary>
internal sealed class IconBatch
{
    public readonly record struct Job(int Width, int Height, bool Greyed, Action<IconCanvas> Paint);

    readonly List<Job> _jobs;
    readonly Lazy<byte[]?[][]> _painted;
    Task? _background;

    public IconBatch(List<Job> jobs)
    {
        _jobs = jobs;
        _painted = new Lazy<byte[]?[][]>(PaintEvery, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>Starts painting everything on worker threads; the first sprite asked for waits for it.</summary>
    public void StartPainting() => _background ??= Task.Run(() => _ = _painted.Value);

    /// <summary>The pixels of job <paramref name="i"/>.</summary>
    public byte[] Take(int i) => TakeFrom(i, 0) ?? PaintOne(i).Pixels;

    /// <summary>The grey "_disabled" pixels of job <paramref name="i"/>.</summary>
    public byte[] TakeGreyed(int i) => TakeFrom(i, 1) ?? PaintOne(i).Greyed().Pixels;

    byte[]? TakeFrom(int i, int form)
    {
        var slot = _painted.Value[i];
        lock (slot) { var p = slot[form]; slot[form] = null; return p; }
    }

    IconCanvas PaintOne(int i)
    {
        var j = _jobs[i];
        var c = new IconCanvas(j.Width, j.Height);
        j.Paint(c);
        return c;
    }

    byte[]?[][] PaintEvery()
    {
        var painted = new byte[]?[_jobs.Count][];
        Parallel.For(0, _jobs.Count, i =>
        {
            var c = PaintOne(i);
            painted[i] = [c.Pixels, _jobs[i].Greyed ? c.Greyed().Pixels : null];
        });
        return painted;
    }
}
