using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace PitMerge.Game.Templates.Sounds;

/// <summary>
/// The samples of a music loop, read a piece at a time as it plays. They are synthesised once into
/// a file of the sound cache (16-bit PCM, keyed by a hash of the recipe's name, length and the code
/// that makes it) and streamed from there, so the loop is never held in memory; a run that never
/// plays it (no audio device, no window) never synthesises it. A cache file that is damaged, cut
/// short or made by other code is ignored and made again. Without a writable cache the loop is
/// synthesised into memory instead.
/// </summary>
internal sealed class MusicStream : IAudioClipSource
{
    static readonly byte[] Magic = "PMMUSIC2"u8.ToArray();
    // Fast 128-bit hashes: they tell our own files apart and find damage, and need no cryptographic library.
    const int HashBytes = 16;
    const int FramesAt = 8 + HashBytes, RateAt = FramesAt + 4, ChannelsAt = RateAt + 4, DataHashAt = ChannelsAt + 4;
    const int HeaderBytes = DataHashAt + HashBytes; // magic, key hash, frames, rate, channels, data hash

    readonly string _name;
    readonly int _frames, _channels;
    readonly string? _file;
    readonly Lazy<Task<IReader>> _ready;
    bool _failed;

    public MusicStream(string name, int frames, int channels, string? cacheFolder)
    {
        _name = name;
        _frames = frames;
        _channels = channels;
        _file = cacheFolder == null ? null : Path.Combine(cacheFolder, "music-" + name + ".pcm");
        _ready = new Lazy<Task<IReader>>(() => Task.Run(Open), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The cache file of this loop (null when there is no cache).</summary>
    public string? CacheFile => _file;

    /// <summary>Starts finding or making the samples on a worker thread, so the first play does not wait.</summary>
    public Task Prepare() => _ready.Value;

    public void Read(int frame, Span<float> destination)
    {
        if (_failed) { destination.Clear(); return; }
        try { _ready.Value.GetAwaiter().GetResult().Read(frame, destination); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _failed = true;
            destination.Clear();
            Log.Warning($"Music '{_name}' cannot be read ({ex.Message}); it stays silent.");
        }
    }

    // The recipe's code is part of the key: another build of the game makes its music again.
    string Key => $"{_name}|{Synth.Rate}|{_channels}|{_frames}|{typeof(MusicStream).Assembly.ManifestModule.ModuleVersionId}";

    IReader Open()
    {
        byte[] key = XxHash128.Hash(Encoding.UTF8.GetBytes(Key));
        if (_file != null && FileReader.TryOpen(_file, key, _frames, _channels) is { } cached) return cached;

        var clip = SoundRecipes.Build(_name);
        if (clip.Frames != _frames || clip.Channels != _channels || clip.SampleRate != Synth.Rate)
            throw new InvalidDataException($"the recipe made {clip.Frames} frames of {clip.Channels} channels, {_frames} of {_channels} were expected");
        if (_file == null) return new MemoryReader(clip.Samples, _channels);
        try
        {
            Write(_file, key, clip);
            return FileReader.TryOpen(_file, key, _frames, _channels) ?? throw new IOException("the file just written does not read back");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Info($"Music '{_name}' is not kept in the sound cache ({ex.Message}); it is held in memory instead.");
            return new MemoryReader(clip.Samples, _channels);
        }
    }

    static void Write(string file, byte[] key, AudioClip clip)
    {
        var samples = clip.Samples;
        var data = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f));
        var header = new byte[HeaderBytes];
        Magic.CopyTo(header, 0);
        key.CopyTo(header, 8);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(FramesAt), clip.Frames);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(RateAt), clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(ChannelsAt), clip.Channels);
        XxHash128.Hash(data).CopyTo(header, DataHashAt);
        if (!PitMerge.Engine.Core.CacheFile.TryWrite(file, header.Length + data.Length, f => { f.Write(header); f.Write(data); }, out var why))
            throw new IOException(why);
    }

    interface IReader
    {
        void Read(int frame, Span<float> destination);
    }

    sealed class MemoryReader(float[] samples, int channels) : IReader
    {
        public void Read(int frame, Span<float> destination) => samples.AsSpan(frame * channels, destination.Length).CopyTo(destination);
    }

    /// <summary>Reads the 16-bit samples of a checked cache file; the file stays open while the game runs.</summary>
    sealed class FileReader : IReader
    {
        readonly SafeFileHandle _handle;
        readonly int _channels;
        byte[] _buffer = [];

        FileReader(SafeFileHandle handle, int channels) { _handle = handle; _channels = channels; }

        /// <summary>The reader of a cache file whose header, length and data hash match, or null.</summary>
        public static FileReader? TryOpen(string file, byte[] key, int frames, int channels)
        {
            SafeFileHandle? handle = null;
            try
            {
                handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.Read);
                long dataBytes = (long)frames * channels * 2;
                if (RandomAccess.GetLength(handle) != HeaderBytes + dataBytes) return Reject(handle, file, "its length is wrong");
                var header = new byte[HeaderBytes];
                if (RandomAccess.Read(handle, header, 0) != HeaderBytes) return Reject(handle, file, "it is cut short");
                if (!header.AsSpan(0, 8).SequenceEqual(Magic) || !header.AsSpan(8, HashBytes).SequenceEqual(key)
                    || BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(FramesAt)) != frames
                    || BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(RateAt)) != Synth.Rate
                    || BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(ChannelsAt)) != channels)
                    return Reject(handle, file, "it was made by another version of the game");
                var hash = new XxHash128();
                var chunk = new byte[1 << 16];
                for (long at = 0; at < dataBytes;)
                {
                    int got = RandomAccess.Read(handle, chunk.AsSpan(0, (int)Math.Min(chunk.Length, dataBytes - at)), HeaderBytes + at);
                    if (got <= 0) return Reject(handle, file, "it is cut short");
                    hash.Append(chunk.AsSpan(0, got));
                    at += got;
                }
                if (!hash.GetHashAndReset().AsSpan().SequenceEqual(header.AsSpan(DataHashAt, HashBytes))) return Reject(handle, file, "it is damaged");
                return new FileReader(handle, channels);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                handle?.Dispose();
                if (ex is not FileNotFoundException and not DirectoryNotFoundException) Log.Info($"Sound cache: '{file}' cannot be read ({ex.Message}); the music is made again.");
                return null;
            }
        }

        static FileReader? Reject(SafeFileHandle handle, string file, string why)
        {
            handle.Dispose();
            Log.Info($"Sound cache: '{file}' is not used because {why}; the music is made again.");
            return null;
        }

        public void Read(int frame, Span<float> destination)
        {
            int bytes = destination.Length * 2;
            if (_buffer.Length < bytes) _buffer = new byte[bytes];
            var span = _buffer.AsSpan(0, bytes);
            int got = RandomAccess.Read(_handle, span, HeaderBytes + (long)frame * _channels * 2);
            if (got != bytes) throw new IOException($"the sound cache file ended early ({got} of {bytes} bytes)");
            for (int i = 0; i < destination.Length; i++)
                destination[i] = BinaryPrimitives.ReadInt16LittleEndian(span.Slice(i * 2)) / 32767f;
        }
    }
}
