namespace PitMerge.Engine.Audio;

/// <summary>
/// The backend used without an audio device and in tests: it plays nothing but hands out
/// voice handles and remembers what each voice was last told, so tests can look.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public sealed class VoiceInfo
    {
        public required AudioClip Clip { get; init; }
        public bool Loop { get; init; }
        public float StartSeconds { get; init; }
        public bool Paused { get; set; }
        public AudioVoiceParams Parameters { get; set; }
    }

    readonly Dictionary<int, VoiceInfo> _voices = new();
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
        _voices[id] = new VoiceInfo { Clip = clip, Loop = loop, StartSeconds = startSeconds, Parameters = parameters };
        StartedCount++;
        _startsByClip[clip.Name] = _startsByClip.GetValueOrDefault(clip.Name) + 1;
        return id;
    }

    public void StopVoice(int voice) => _voices.Remove(voice);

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
