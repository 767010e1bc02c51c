/*
 * Drives audio sources through a host stepped by hand with a silent backend, so playback time
 * depends only on the frame lengths passed in. Source builds an entity with a clip, Run or Frame
 * moves the clock, and the asserts read both the source's own state and the voices the backend
 * holds. Play changes the source's state at once, while its voice appears at the end of that
 * frame. That first frame therefore adds nothing to position or delay, which the expected times
 * below rely on.
 */
using System.Numerics;

namespace PitMerge.Engine.Tests.Audio;

public class AudioSourceTests
{
    readonly Host _host = new(new HostOptions { RethrowExceptions = true });
    readonly SilentAudioBackend _backend = new();
    readonly AudioSystem _audio;

    /// <summary>
    /// The host is built by its field initializer before this body runs, so the audio system has a
    /// host to attach to.
    /// </summary>
    public AudioSourceTests() => _audio = AudioSystem.Install(_host, _backend);

    /// <summary>
    /// The sample count is seconds times rate, so 1 s at the default rate is 1000 zero samples; a
    /// fraction of a sample is cut off.
    /// </summary>
    static AudioClip Clip(float seconds, int rate = 1000) => new("c", new float[(int)(seconds * rate)], rate, 1);

    AudioSource Source(float clipSeconds = 1f, bool loop = false)
    {
        var s = new Entity("s").AddComponent<AudioSource>();
        s.Clip = Clip(clipSeconds);
        s.Loop = loop;
        return s;
    }

    /// <summary>
    /// Steps whole frames, so 0.5 s at 0.1 s gives five. The small margin in the bound keeps
    /// rounding in the summed t from adding one more frame, which would shift the expected
    /// positions.
    /// </summary>
    void Run(float seconds, float step = 0.1f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += step) _host.Frame(step);
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_after_its_length_at_its_pitch()
    {
        var s = Source(1f);
        s.Pitch = 2f;
        s.Play();
        Assert.True(s.IsPlaying);
        _host.Frame(0.1f);                      // the voice starts at the end of the play frame
        Assert.Single(_backend.Voices);
        // Four frames of 0.1 s at pitch 2 move the position by 0.8 s of the clip.
        Run(0.4f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.8f, s.Time, 3);
        Run(0.1f);                              // 0.5 s at double speed covers the whole clip
        Assert.False(s.IsPlaying);
        Assert.Empty(_backend.Voices);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void A_looping_clip_wraps_and_keeps_one_voice()
    {
        var s = Source(1f, loop: true);
        s.Play();
        // Of the 25 frames the first only starts the voice, so 2.4 s are played and the position
        // wraps twice to 0.4. A start count of 1 shows that wrapping reuses the voice.
        Run(2.5f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.4f, s.Time, 3);
        Assert.Equal(1, _backend.StartedCount);
    }

    [Fact]
    public void Delayed_play_counts_as_playing_but_starts_the_voice_only_after_the_delay()
    {
        var s = Source(1f);
        s.PlayDelayed(0.5f);
        Assert.True(s.IsPlaying);
        Run(0.5f);                              // the play frame does not count towards the delay
        Assert.Empty(_backend.Voices);
        Assert.True(s.IsPlaying);
        // The five frames above counted 0.4 s of the delay; this one completes the 0.5 s.
        Run(0.1f);
        Assert.Single(_backend.Voices);
        Run(1.0f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Pause_holds_position_and_voice_and_unpause_carries_on()
    {
        var s = Source(1f);
        s.Play();
        Run(0.5f);
        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        Assert.True(_backend.Voices.Single().Value.Paused);
        // The position is 0.4 here, since the first of the five frames did not count. After
        // unpausing, 0.5 s brings it to 0.9 and the last 0.2 s passes the clip's end.
        float at = s.Time;
        Run(3f);
        Assert.Equal(at, s.Time);
        s.UnPause();
        Assert.True(s.IsPlaying);
        Assert.False(_backend.Voices.Single().Value.Paused);
        Run(0.5f);
        Assert.Equal(at + 0.5f, s.Time, 3);
        Run(0.2f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Pausing_during_a_delay_freezes_the_delay()
    {
        var s = Source(1f);
        s.PlayDelayed(0.3f);
        // This is the play frame, so the whole 0.3 s delay is still left when the pause comes, and
        // the three frames after Resume use it up.
        _host.Frame(0.1f);
        s.Pause();
        Run(2f);
        Assert.Empty(_backend.Voices);
        s.Resume();
        Assert.True(s.IsPlaying);
        Run(0.3f);
        Assert.Single(_backend.Voices);
    }

    [Fact]
    public void Play_again_restarts_stop_and_disable_silence()
    {
        var s = Source(1f);
        s.Play();
        Run(0.5f);
        // Playing again while sounding replaces the voice: two starts are counted but one voice
        // remains, back at position 0.
        s.Play();
        _host.Frame(0.1f);
        Assert.Equal(0f, s.Time);
        Assert.Equal(2, _backend.StartedCount);
        Assert.Single(_backend.Voices);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Empty(_backend.Voices);

        s.Play();
        _host.Frame(0.1f);
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        Assert.Empty(_backend.Voices);
        s.Play();                               // a disabled source plays nothing
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Without_a_clip_nothing_plays()
    {
        var s = new Entity("s").AddComponent<AudioSource>();
        s.Play();
        s.PlayDelayed(1f);
        Assert.False(s.IsPlaying);
        _host.Frame(0.1f);
        Assert.Empty(_backend.Voices);
    }

    [Fact]
    public void Destroying_the_entity_stops_its_voice()
    {
        var s = Source(5f);
        s.Play();
        _host.Frame(0.1f);
        // A frame must run after Destroy before the voice and the source's registration are
        // checked.
        Entity.Destroy(s.Entity);
        _host.Frame(0.1f);
        Assert.Empty(_backend.Voices);
        Assert.Equal(0, _audio.SourceCount);
    }

    [Fact]
    public void Volume_combines_mute_listener_volume_and_its_exemption()
    {
        var s = Source(5f);
        s.Volume = 0.5f;
        s.Play();
        // The listener volume multiplies the source's own: 0.5 * 0.5 = 0.25. With the exemption
        // only the source's 0.5 is left, and mute brings either to 0.
        AudioListener.Volume = 0.5f;
        _host.Frame(0.1f);
        Assert.Equal(0.25f, _backend.Voices.Single().Value.Parameters.Volume, 4);
        s.IgnoreListenerVolume = true;
        _host.Frame(0.1f);
        Assert.Equal(0.5f, _backend.Voices.Single().Value.Parameters.Volume, 4);
        s.Mute = true;
        _host.Frame(0.1f);
        Assert.Equal(0f, _backend.Voices.Single().Value.Parameters.Volume);
        Assert.True(s.IsPlaying);               // muted sources keep playing silently
    }

    [Theory]
    [InlineData(false, true, false, 0.5f)]   // focused: heard, whatever the choice
    [InlineData(true, true, false, 0.5f)]
    [InlineData(false, false, false, 0.5f)]  // behind other windows, kept by choice
    [InlineData(true, false, false, 0f)]     // behind other windows, muted by choice
    [InlineData(true, true, true, 0f)]       // minimised
    public void Sound_in_the_background_follows_the_players_choice(bool muteInBackground, bool focused, bool minimised, float heard)
    {
        var s = Source(5f);
        s.Volume = 0.5f;
        s.IgnoreListenerVolume = true;           // the game's effects skip the listener volume: the choice must still reach them
        s.Play();
        _audio.MuteInBackground = muteInBackground;
        _host.NotifyFocus(focused);
        _host.NotifyPause(minimised);
        _host.Frame(0.1f);
        Assert.Equal(heard, _backend.Voices.Single().Value.Parameters.Volume, 4);
        // Focus and pause are both restored, so each case also checks that silence was temporary
        // and the source went on playing.
        _host.NotifyFocus(true);
        _host.NotifyPause(false);
        _host.Frame(0.1f);
        Assert.Equal(0.5f, _backend.Voices.Single().Value.Parameters.Volume, 4);   // back in front: heard again
        Assert.True(s.IsPlaying);
    }

    /// <summary>
    /// With distances 2 to 10, the logarithmic gain is minimum over distance, 2 / 4 = 0.5, held at
    /// 2 / 10 = 0.2 beyond the maximum. The linear one is (10 - 6) / (10 - 2) = 0.5 and reaches 0
    /// at the maximum. Up to the minimum distance both give 1.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 100f, 0.2f)]    // held at its value at the max distance
    [InlineData(AudioRolloffMode.Linear, 2f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 6f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 20f, 0f)]
    public void Distance_attenuation_follows_the_rolloff(AudioRolloffMode mode, float distance, float gain)
    {
        var listener = new Entity("ears").AddComponent<AudioListener>();
        var s = Source(5f, loop: true);
        s.RolloffMode = mode;
        s.MinDistance = 2f;
        s.MaxDistance = 10f;
        s.SpatialBlend = 1f;
        s.Transform.Position = new Vector3(0, 0, distance);
        s.Play();
        _host.Frame(0.1f);
        Assert.Equal(gain, s.Effective.Volume, 3);
        Assert.Equal(0f, s.Effective.Pan, 3);     // straight ahead
        Assert.NotNull(listener);
    }

    [Fact]
    public void Spatial_blend_mixes_flat_and_positional_and_pans_by_side()
    {
        new Entity("ears").AddComponent<AudioListener>();
        var s = Source(5f, loop: true);
        s.MinDistance = 1f;
        s.SpatialBlend = 0.5f;
        s.Transform.Position = new Vector3(4, 0, 0);   // to the right (x right)
        s.Play();
        _host.Frame(0.1f);
        // The flat half counts fully and the positional half at 1 / 4 for distance 4, giving
        // 0.625. Pan is scaled by the blend too, so a source fully to the right gives 0.5.
        Assert.Equal(0.5f + 0.5f * 0.25f, s.Effective.Volume, 3);
        Assert.Equal(0.5f, s.Effective.Pan, 3);
        s.SpatialBlend = 0f;
        _host.Frame(0.1f);
        Assert.Equal(1f, s.Effective.Volume, 3);
        Assert.Equal(0f, s.Effective.Pan, 3);
    }

    [Fact]
    public void Changing_backend_moves_sounding_voices_and_sources_keep_their_state()
    {
        var s = Source(2f);
        s.Play();
        Run(0.5f);
        var other = new SilentAudioBackend();
        _audio.Backend = other;
        Assert.Empty(_backend.Voices);
        // The old backend is emptied at the switch, but the new voice starts only with a frame.
        // The position was 0.4 after Run, and this frame takes it to 0.5.
        _host.Frame(0.1f);
        var v = Assert.Single(other.Voices).Value;
        Assert.Equal(0.5f, v.StartSeconds, 3);   // it picks up where the old one was
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled()
    {
        var e = new Entity("e");
        // The entity is inactive while the clip and flag are set, so activation finds both in
        // place and starts playing without a frame.
        e.SetActive(false);
        var s = e.AddComponent<AudioSource>();
        s.Clip = Clip(1f);
        s.PlayOnAwake = true;
        Assert.False(s.IsPlaying);
        e.SetActive(true);
        Assert.True(s.IsPlaying);
    }
}
