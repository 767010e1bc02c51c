namespace PitMerge.Engine.Audio;

/// <summary>
/// Audio clips by resource path ("Sounds/click"). A builder is registered per path and run on
/// the first request; the clip is then kept and shared.
/// </summary>
public sealed class AudioClipRegistry
{
    readonly Dictionary<string, Func<AudioClip>> _builders = new(StringComparer.Ordinal);
    readonly Dictionary<string, AudioClip> _cache = new(StringComparer.Ordinal);

    public void Register(string path, Func<AudioClip> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(build);
        _builders[path] = build;
        _cache.Remove(path);
    }

    public bool Contains(string path) => _builders.ContainsKey(path);

    public IEnumerable<string> Paths => _builders.Keys;

    /// <summary>The clip at <paramref name="path"/>, built on first use; null when no builder is registered.</summary>
    public AudioClip? Get(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (_cache.TryGetValue(path, out var clip)) return clip;
        if (!_builders.TryGetValue(path, out var build)) return null;
        clip = build();
        _cache[path] = clip;
        return clip;
    }

    public bool IsBuilt(string path) => _cache.ContainsKey(path);
}
