using System.Numerics;

namespace PitMerge.Engine.Audio;

public enum AudioRolloffMode
{
    /// <summary>Gain min/distance beyond the minimum distance (held at its value at the maximum distance).</summary>
    Logarithmic,
    /// <summary>Gain falls in a straight line from 1 at the minimum distance to 0 at the maximum.</summary>
    Linear,
}

/// <summary>
/// Plays one clip at a time. The source keeps its own state - stopped, waiting out a delay,
/// playing, paused - and its play position, advanced by real time times pitch, so it behaves the
/// same with or without an audio device: a clip that does not loop stops by itself after its
/// length. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    enum State { Stopped, Delayed, Playing, Paused }

    // frame times add up in float: a delay or a clip end within a microsecond counts as reached
    const float Epsilon = 1e-5f;

    State _state;
    State _pausedFrom;
    AudioClip? _clip;
    bool _loop;
    float _volume = 1f, _pitch = 1f, _spatialBlend, _minDistance = 1f, _maxDistance = 500f;
    float _position, _delayLeft;
    bool _fresh;        // started this frame: the first tick starts the voice without advancing
    int _voice;
    bool _voiceLive;    // the backend was asked for a voice for the current play
    bool _registered;
    AudioSystem? _system;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            if (_state != State.Stopped) Stop();
            _clip = value;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            _loop = value;
            if (_voiceLive) RestartVoice(); // the backend bakes looping into the voice
        }
    }

    /// <summary>0..1.</summary>
    public float Volume { get => _volume; set => _volume = Clamp01(value); }

    /// <summary>Playback rate, 0..3 (0 holds the sound still).</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f; }

    /// <summary>0 plays flat (2D), 1 is fully positional against the listener.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Clamp01(value); }

    public float MinDistance { get => _minDistance; set => _minDistance = float.IsFinite(value) ? Math.Max(0.01f, value) : 1f; }
    public float MaxDistance { get => _maxDistance; set => _maxDistance = float.IsFinite(value) ? Math.Max(0.01f, value) : 500f; }
    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    public bool Mute { get; set; }
    /// <summary>The player's volume for this source's kind of sound (music, effects), over its own volume.</summary>
    public float ChannelVolume { get => _channelVolume; set => _channelVolume = Clamp01(value); }
    float _channelVolume = 1f;

    /// <summary>When set, the global listener volume does not scale this source.</summary>
    public bool IgnoreListenerVolume { get; set; }

    /// <summary>Start playing when the source is enabled (off by default).</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Playing or waiting out a delay before playing; false when stopped or paused.</summary>
    public bool IsPlaying => _state is State.Playing or State.Delayed;

    public bool IsPaused => _state == State.Paused;

    /// <summary>The play position in seconds of the clip.</summary>
    public float Time
    {
        get => _position;
        set
        {
            float len = _clip?.Length ?? 0f;
            _position = float.IsFinite(value) ? Math.Clamp(value, 0f, len) : 0f;
            if (_voiceLive) RestartVoice();
        }
    }

    /// <summary>What the backend was last told (or would be told): after mute, listener volume and distance.</summary>
    public AudioVoiceParams Effective { get; private set; }

    public void Play()
    {
        if (!CanPlay()) return;
        DropVoice();
        _state = State.Playing;
        _position = 0f;
        _fresh = true;
    }

    public void PlayDelayed(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f) { Play(); return; }
        if (!CanPlay()) return;
        DropVoice();
        _state = State.Delayed;
        _delayLeft = seconds;
        _position = 0f;
        _fresh = true;
    }

    public void Stop()
    {
        DropVoice();
        _state = State.Stopped;
        _position = 0f;
        _delayLeft = 0f;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        _pausedFrom = _state;
        _state = State.Paused;
        if (_voiceLive && _voice != 0) _system?.Backend.PauseVoice(_voice);
    }

    public void UnPause()
    {
        if (_state != State.Paused) return;
        _state = _pausedFrom;
        if (_voiceLive && _voice != 0) _system?.Backend.ResumeVoice(_voice);
    }

    /// <summary>Same as <see cref="UnPause"/>.</summary>
    public void Resume() => UnPause();

    bool CanPlay()
    {
        if (IsDestroyed) return false;
        // a source that has woken and was then switched off plays nothing (like a muted speaker
        // that is unplugged); one still being built plays once it is enabled
        if (HasAwoken && !IsActiveAndEnabled) return false;
        if (_clip == null) { Stop(); return false; }
        return true;
    }

    protected override void OnEnable()
    {
        _system = AudioSystem.Of(Entity.Host);
        _system.Add(this);
        _registered = true;
        if (PlayOnAwake && _clip != null && _state == State.Stopped) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        _system?.Remove(this);
        _registered = false;
    }

    protected override void OnDestroy()
    {
        Stop();
        _system?.Remove(this);
        _registered = false;
    }

    internal void DropVoice()
    {
        if (_voiceLive && _voice != 0) _system?.Backend.StopVoice(_voice);
        _voice = 0;
        _voiceLive = false;
    }

    void RestartVoice()
    {
        DropVoice();
        // the next tick starts a fresh voice at the current position
    }

    internal void Advance(float dt, AudioListener? listener)
    {
        if (!_registered || _system == null) return;
        var clip = _clip;
        if (clip == null) { if (_state != State.Stopped) Stop(); return; }

        if (_state == State.Delayed)
        {
            if (!_fresh) _delayLeft -= dt;
            if (_delayLeft <= Epsilon)
            {
                _state = State.Playing;
                _position = Math.Max(0f, -_delayLeft * _pitch);
                _delayLeft = 0f;
                _fresh = true; // the overshoot is already counted
            }
        }

        if (_state == State.Playing)
        {
            if (!_fresh) _position += dt * _pitch;
            float len = clip.Length;
            if (_position >= len - Epsilon)
            {
                if (!_loop || len <= 0f) { Stop(); _fresh = false; Effective = Compute(listener); return; }
                _position %= len;
            }
        }
        _fresh = false;

        Effective = Compute(listener);
        if (_state == State.Playing && !_voiceLive)
        {
            _voice = _system.Backend.StartVoice(clip, _loop, _position, Effective);
            _voiceLive = true;
        }
        else if (_voiceLive && _voice != 0 && _state != State.Stopped)
            _system.Backend.UpdateVoice(_voice, Effective);
    }

    AudioVoiceParams Compute(AudioListener? listener)
    {
        float gain = 1f, pan = 0f;
        if (_spatialBlend > 0f && listener != null && !listener.IsDestroyed)
        {
            Vector3 toSource = Transform.Position - listener.Transform.Position;
            float d = toSource.Length();
            float atten = Attenuation(d);
            gain = 1f + (atten - 1f) * _spatialBlend;
            if (d > 1e-4f) pan = Vector3.Dot(toSource / d, listener.Transform.Right) * _spatialBlend;
        }
        float vol = Mute || _system?.Silenced == true ? 0f : _volume * _channelVolume * gain * (IgnoreListenerVolume ? 1f : _system?.ListenerVolume ?? 1f);
        return new AudioVoiceParams(Clamp01(vol), _pitch, Math.Clamp(pan, -1f, 1f));
    }

    /// <summary>Distance gain for this source's rolloff at <paramref name="distance"/> from the listener.</summary>
    public float Attenuation(float distance)
    {
        float min = _minDistance, max = Math.Max(_maxDistance, _minDistance);
        if (distance <= min) return 1f;
        return RolloffMode switch
        {
            AudioRolloffMode.Linear => max <= min ? 0f : Clamp01(1f - (distance - min) / (max - min)),
            _ => min / Math.Min(distance, max),
        };
    }

    static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
