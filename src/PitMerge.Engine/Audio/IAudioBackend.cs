namespace PitMerge.Engine.Audio;

/// <summary>What a voice sounds like this frame: final gain, playback rate and stereo position.</summary>
/// <param name="Volume">0..1, after mute, listener volume and distance attenuation.</param>
/// <param name="Pitch">playback rate; 1 is the clip's own speed.</param>
/// <param name="Pan">-1 full left, 0 centre, +1 full right.</param>
public readonly record struct AudioVoiceParams(float Volume, float Pitch, float Pan);

/// <summary>
/// The device side of audio. The engine keeps every source's state (playing, paused, position)
/// itself and tells the backend only to start, stop, pause, resume and update voices, so a
/// backend without a device can do nothing at all and the game still behaves the same.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when sound actually reaches a device.</summary>
    bool IsReady { get; }

    /// <summary>
    /// Starts a voice playing <paramref name="clip"/> from <paramref name="startSeconds"/>.
    /// Returns a handle above 0, or 0 when nothing was started.
    /// </summary>
    int StartVoice(AudioClip clip, bool loop, float startSeconds, AudioVoiceParams parameters);

    void StopVoice(int voice);
    void PauseVoice(int voice);
    void ResumeVoice(int voice);
    void UpdateVoice(int voice, AudioVoiceParams parameters);

    /// <summary>Once per frame after all voices were updated (refills streams).</summary>
    void Update();
}
