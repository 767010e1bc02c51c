namespace PitMerge.Engine.Audio;

/// <summary>Where a streamed clip's samples come from (a file, a synthesiser), read a piece at a time.</summary>
public interface IAudioClipSource
{
    /// <summary>Fills <paramref name="destination"/> (interleaved, a whole number of frames) with the frames from <paramref name="frame"/> on.</summary>
    void Read(int frame, Span<float> destination);
}

/// <summary>
/// A sound as 32-bit float PCM, interleaved when it has more than one channel: held in memory, or
/// streamed from a source that is read only while the clip plays (long music, so that nothing of it
/// is held when it cannot play). Clips are made once (the game synthesises them) and shared by
/// every source that plays them.
/// </summary>
public sealed class AudioClip
{
    readonly float[]? _samples;
    readonly IAudioClipSource? _source;

    public AudioClip(string name, float[] samples, int sampleRate, int channels)
        : this(name, sampleRate, channels)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length % channels != 0) throw new ArgumentException($"clip '{name}': {samples.Length} samples do not split into {channels} channels", nameof(samples));
        _samples = samples;
        Frames = samples.Length / channels;
    }

    /// <summary>A streamed clip of <paramref name="frames"/> frames read from <paramref name="source"/> as it plays.</summary>
    public AudioClip(string name, int frames, int sampleRate, int channels, IAudioClipSource source)
        : this(name, sampleRate, channels)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        _source = source;
        Frames = frames;
    }

    AudioClip(string name, int sampleRate, int channels)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has one or two channels");
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    /// <summary>True when the samples are read from a source as the clip plays instead of held.</summary>
    public bool IsStreamed => _source != null;

    /// <summary>The source of a streamed clip, or null.</summary>
    public IAudioClipSource? Source => _source;

    /// <summary>
    /// Interleaved samples, nominally within -1..1. A streamed clip reads all of them into a new
    /// array on every call (for measuring and writing files; playback uses <see cref="Read"/>).
    /// </summary>
    public float[] Samples
    {
        get
        {
            if (_samples != null) return _samples;
            var all = new float[Frames * Channels];
            _source!.Read(0, all);
            return all;
        }
    }

    /// <summary>Copies the frames from <paramref name="frame"/> on into <paramref name="destination"/> (interleaved, a whole number of frames, within the clip).</summary>
    public void Read(int frame, Span<float> destination)
    {
        if (frame < 0 || destination.Length % Channels != 0 || frame + destination.Length / Channels > Frames)
            throw new ArgumentOutOfRangeException(nameof(frame), $"clip '{Name}': frames {frame}..{frame + destination.Length / Channels} are not within its {Frames}");
        if (_samples != null) _samples.AsSpan(frame * Channels, destination.Length).CopyTo(destination);
        else _source!.Read(frame, destination);
    }

    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => Frames / (float)SampleRate;

    /// <summary>Largest absolute sample value.</summary>
    public float Peak()
    {
        float peak = 0;
        var samples = Samples;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    /// <summary>Root mean square level over all samples.</summary>
    public float Rms()
    {
        var samples = Samples;
        if (samples.Length == 0) return 0;
        double sum = 0;
        foreach (var s in samples) sum += (double)s * s;
        return (float)Math.Sqrt(sum / samples.Length);
    }

    /// <summary>Writes the clip as a 16-bit PCM WAV stream (samples beyond -1..1 are clamped).</summary>
    public void WriteWav(Stream stream)
    {
        using var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        var samples = Samples;
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)Channels);
        w.Write(SampleRate);
        w.Write(SampleRate * Channels * 2);
        w.Write((short)(Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples)
            w.Write((short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f));
    }

    public void WriteWav(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var f = File.Create(path);
        WriteWav(f);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz, {Channels} ch)";
}
