namespace PitMerge.Engine.Audio;

/// <summary>
/// The backend used without an audio device and in tests: it plays nothing but hands out
/// voice handles and remembers what each voice was last told, so tests can look.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    /// <summary>What a voice was told. A stopped voice's record is used again for a later voice.</summary>
    public sealed class VoiceInfo
    {
        public AudioClip Clip { get; internal set; } = null!;
        public bool Loop { get; internal set; }
        public float StartSeconds { get; internal set; }
        public bool Paused { get; set; }
        public AudioVoiceParams Parameters { get; set; }
    }

    readonly Dictionary<int, VoiceInfo> _voices = new();
    // A game without a device starts and stops voices all the time (every skid, impact and coin): their records are kept for the next.
    readonly Stack<VoiceInfo> _spare = new();
    readonly Dictionary<string, int> _startsByClip = new(StringComparer.Ordinal);
    int _next;

    public bool IsReady => false;

    /// <summary>Voices started and not yet stopped.</summary>
    public IReadOnlyDictionary<int, VoiceInfo> Voices => _voices;

    public int StartedCount { get; private set; }

    /// <summary>How many voices each clip (by name) has started, so a check can tell which sounds played.</summary>
    public IReadOnlyDictionary<string, int> StartsByClip => _startsByClip;

    public int StartsOf(string clipName) => _startsByClip.GetValueOrDefault(clipName);

    public int StartVoice(AudioClip clip, bool loop, float startSeconds, AudioVoiceParams parameters)
    {
        int id = ++_next;
        var v = _spare.Count > 0 ? _spare.Pop() : new VoiceInfo();
        v.Clip = clip;
        v.Loop = loop;
        v.StartSeconds = startSeconds;
        v.Paused = false;
        v.Parameters = parameters;
        _voices[id] = v;
        StartedCount++;
        _startsByClip[clip.Name] = _startsByClip.GetValueOrDefault(clip.Name) + 1;
        return id;
    }

    public void StopVoice(int voice)
    {
        if (_voices.Remove(voice, out var v)) _spare.Push(v);
    }

    public void PauseVoice(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Paused = true;
    }

    public void ResumeVoice(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Paused = false;
    }

    public void UpdateVoice(int voice, AudioVoiceParams parameters)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Parameters = parameters;
    }

    public void Update() { }

    public void Dispose() => _voices.Clear();
}
