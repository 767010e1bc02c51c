using Raylib_cs;

namespace PitMerge.Engine.Raylib.Audio;

/// <summary>
/// Sound through raylib's audio device. One-shot voices are aliases of one loaded sound per clip
/// (so a clip can sound many times at once); looping voices, and voices that start part-way into
/// a clip, are streams that this backend refills from the clip every frame, which makes loops
/// seamless. Without a device every call does nothing and the engine keeps time on its own.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Frames per stream sub-buffer: about 93 ms at 44.1 kHz, refilled once per frame.</summary>
    const int StreamChunk = 4096;

    sealed class Voice
    {
        public required AudioClip Clip;
        public bool IsStream;
        public bool Loop;
        public Sound Alias;
        public AudioStream Stream;
        public int Cursor;        // next frame of the clip to queue (streams)
        public bool Drained;      // a one-shot stream has queued its last frame
    }

    readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Voice> _voices = new();
    readonly bool _ownsDevice;
    float[] _scratch = new float[StreamChunk * 2];
    int _next;
    bool _disposed;

    /// <param name="openDevice">false when the caller has opened the device already.</param>
    public RaylibAudioBackend(bool openDevice = true)
    {
        if (openDevice && !Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            Raylib_cs.Raylib.InitAudioDevice();
            _ownsDevice = true;
        }
        IsReady = Raylib_cs.Raylib.IsAudioDeviceReady();
        if (IsReady) Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
        else Log.Warning("No audio device could be opened: the game runs silent.");
    }

    public bool IsReady { get; private set; }

    public int StartVoice(AudioClip clip, bool loop, float startSeconds, AudioVoiceParams parameters)
    {
        if (!IsReady || _disposed || clip.Frames == 0) return 0;
        int startFrame = Math.Clamp((int)(startSeconds * clip.SampleRate), 0, clip.Frames - 1);
        var v = new Voice { Clip = clip, Loop = loop };
        // a sound cannot be started part-way: anything that does not begin at the top streams, and
        // so does a streamed clip (long music is never loaded whole)
        if (loop || clip.IsStreamed || startFrame > clip.SampleRate / 50)
        {
            v.IsStream = true;
            v.Cursor = startFrame;
            v.Stream = Raylib_cs.Raylib.LoadAudioStream((uint)clip.SampleRate, 32, (uint)clip.Channels);
            if (!Raylib_cs.Raylib.IsAudioStreamValid(v.Stream)) return 0;
            Apply(v, parameters);
            Refill(v);
            Raylib_cs.Raylib.PlayAudioStream(v.Stream);
        }
        else
        {
            var sound = BaseSound(clip);
            if (sound is null) return 0;
            v.Alias = Raylib_cs.Raylib.LoadSoundAlias(sound.Value);
            Apply(v, parameters);
            Raylib_cs.Raylib.PlaySound(v.Alias);
        }
        int id = ++_next;
        _voices[id] = v;
        return id;
    }

    public void StopVoice(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Release(v);
    }

    public void PauseVoice(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsStream) Raylib_cs.Raylib.PauseAudioStream(v.Stream);
        else Raylib_cs.Raylib.PauseSound(v.Alias);
    }

    public void ResumeVoice(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsStream) Raylib_cs.Raylib.ResumeAudioStream(v.Stream);
        else Raylib_cs.Raylib.ResumeSound(v.Alias);
    }

    public void UpdateVoice(int voice, AudioVoiceParams parameters)
    {
        if (_voices.TryGetValue(voice, out var v)) Apply(v, parameters);
    }

    public void Update()
    {
        if (!IsReady) return;
        foreach (var v in _voices.Values)
            if (v.IsStream) Refill(v);
    }

    static void Apply(Voice v, AudioVoiceParams p)
    {
        float volume = Math.Clamp(p.Volume, 0f, 1f);
        float pitch = Math.Clamp(p.Pitch, 0.05f, 3f);
        float pan = 0.5f - 0.5f * Math.Clamp(p.Pan, -1f, 1f); // raylib: 1 is full left, 0 full right
        if (v.IsStream)
        {
            Raylib_cs.Raylib.SetAudioStreamVolume(v.Stream, volume);
            Raylib_cs.Raylib.SetAudioStreamPitch(v.Stream, pitch);
            Raylib_cs.Raylib.SetAudioStreamPan(v.Stream, pan);
        }
        else
        {
            Raylib_cs.Raylib.SetSoundVolume(v.Alias, volume);
            Raylib_cs.Raylib.SetSoundPitch(v.Alias, pitch);
            Raylib_cs.Raylib.SetSoundPan(v.Alias, pan);
        }
    }

    /// <summary>Queues the next chunk of the clip into every sub-buffer the device has finished with.</summary>
    void Refill(Voice v)
    {
        var clip = v.Clip;
        int ch = clip.Channels;
        if (_scratch.Length < StreamChunk * ch) _scratch = new float[StreamChunk * ch];
        while (Raylib_cs.Raylib.IsAudioStreamProcessed(v.Stream))
        {
            int written = 0;
            while (written < StreamChunk)
            {
                if (v.Cursor >= clip.Frames)
                {
                    if (!v.Loop) { v.Drained = true; break; }
                    v.Cursor = 0;
                }
                int n = Math.Min(StreamChunk - written, clip.Frames - v.Cursor);
                clip.Read(v.Cursor, _scratch.AsSpan(written * ch, n * ch));
                written += n;
                v.Cursor += n;
            }
            if (written < StreamChunk) Array.Clear(_scratch, written * ch, (StreamChunk - written) * ch);
            fixed (float* p = _scratch) Raylib_cs.Raylib.UpdateAudioStream(v.Stream, p, StreamChunk);
            if (v.Drained) break;
        }
    }

    Sound? BaseSound(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        fixed (float* p = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Frames, // raylib counts frames here
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            s = Raylib_cs.Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        if (!Raylib_cs.Raylib.IsSoundValid(s))
        {
            Log.Warning($"Sound '{clip.Name}' could not be loaded into the audio device.");
            return null;
        }
        _sounds[clip] = s;
        return s;
    }

    static void Release(Voice v)
    {
        if (v.IsStream)
        {
            Raylib_cs.Raylib.StopAudioStream(v.Stream);
            Raylib_cs.Raylib.UnloadAudioStream(v.Stream);
        }
        else
        {
            Raylib_cs.Raylib.StopSound(v.Alias);
            Raylib_cs.Raylib.UnloadSoundAlias(v.Alias);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (IsReady)
        {
            foreach (var v in _voices.Values) Release(v);
            foreach (var s in _sounds.Values) Raylib_cs.Raylib.UnloadSound(s);
        }
        _voices.Clear();
        _sounds.Clear();
        if (_ownsDevice && IsReady) Raylib_cs.Raylib.CloseAudioDevice();
        IsReady = false;
    }
}
