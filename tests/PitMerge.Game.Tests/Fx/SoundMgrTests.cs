/*
 * Runs the sound manager frame by frame on a headless host, with an in-memory sound table and
 * silent clips. The constructor registers clips and rows and installs the settings before a test
 * first asks for the manager. Effect requests wait in a ring and start one per frame on a free
 * source, while music bypasses the ring. Because time passes only through Host.Frame, the asserts
 * depend on clip lengths and on the frames run so far.
 */
using PitMerge.Game.Core;
using PitMerge.Game.Fx;

namespace PitMerge.Game.Tests.Fx;

public class SoundMgrTests : IDisposable
{
    /// <summary>
    /// Tests change these values directly, before or after the manager exists. A null volume stands
    /// for a store that cannot be read yet.
    /// </summary>
    sealed class FakeSettings : ISoundSettings
    {
        public readonly Dictionary<string, SoundRow> Rows = new();
        public bool SoundOff { get; set; }
        public float? BgmVolume { get; set; } = 1f;
        public float? SeVolume { get; set; } = 1f;
        /// <summary>
        /// SoundRow is a value type, so an unknown id has to come back as a null SoundRow?, not as
        /// an empty row.
        /// </summary>
        public SoundRow? FindSound(string id) => Rows.TryGetValue(id, out var r) ? r : null;
    }

    readonly Host _host = new(new HostOptions { RethrowExceptions = true });
    readonly FakeSettings _settings = new();
    readonly AudioClipRegistry _clips;
    /// <summary>
    /// Filled by the log sink, so tests can check that a request was refused with a message and not
    /// silently.
    /// </summary>
    readonly List<string> _log = new();

    public SoundMgrTests()
    {
        _clips = AudioSystem.Of(_host).Clips;
        Effect("click", 0.1f, type: "ui");
        Effect("a", 0.1f);
        Effect("b", 0.1f);
        Effect("long", 1f);
        Effect("late", 0.1f, delay: 0.5f);
        Music("bgm_1");
        Music("bgm_2");
        GameContext.Of(_host).SoundSettings = _settings;
        // The delegate is kept in a field because Dispose must pass the same instance to
        // RemoveSink.
        _sink = (_, m) => { lock (_log) _log.Add(m); };
        Log.AddSink(_sink);
    }

    readonly Action<LogLevel, string> _sink;

    public void Dispose() => Log.RemoveSink(_sink);

    void Effect(string id, float seconds, string type = "effect", float delay = 0f)
    {
        // At 1000 samples a second in mono, the length in seconds times 1000 is the sample count:
        // 0.1 s gives 100 samples.
        var clip = new AudioClip(id, new float[(int)(seconds * 1000)], 1000, 1);
        _clips.Register("Test/" + id, () => clip);
        _settings.Rows[id] = new SoundRow("Test/" + id, false, false, delay);
    }

    void Music(string id)
    {
        // 10,000 samples at 1000 a second make 10 s of music, longer than the time a test here
        // runs.
        var clip = new AudioClip(id, new float[10_000], 1000, 1);
        _clips.Register("Test/" + id, () => clip);
        _settings.Rows[id] = new SoundRow("Test/" + id, true, true, 0f);
    }

    /// <summary>
    /// Tests that need SoundOff or null volumes set them before the first call, since the manager
    /// takes its starting state from the settings.
    /// </summary>
    SoundMgr Mgr() => SoundMgr.Instance!;

    /// <summary>
    /// Names come in the order of the source components, not in the order the sounds started. The
    /// music source is left out.
    /// </summary>
    List<string> Playing(SoundMgr m)
    {
        var all = new List<AudioSource>();
        m.Entity.GetComponents(all);
        return all.Where(s => s != m.bgmSource && s.IsPlaying).Select(s => s.Clip!.Name).ToList();
    }

    [Fact]
    public void Creation_makes_a_half_volume_looping_music_source_and_fifteen_idle_effect_sources()
    {
        var m = Mgr();
        // The count covers effect sources only; the music source is separate from these fifteen.
        Assert.Equal(15, m.FreeSourceCount);
        Assert.Equal(0.5f, m.bgmSource.Volume);
        Assert.True(m.bgmSource.Loop);
        Assert.False(m.bgmSource.Mute);
    }

    [Fact]
    public void A_burst_of_the_same_request_plays_once()
    {
        var m = Mgr();
        for (int i = 0; i < 5; i++) m.PlaySound("click");
        Assert.Equal(1, m.PendingCount);
        // More frames than the one needed, so that a second copy of the click would have had time
        // to start.
        for (int i = 0; i < 3; i++) _host.Frame(0.01f);
        Assert.Equal(["click"], Playing(m));
    }

    [Fact]
    public void Different_effects_of_one_frame_start_in_consecutive_frames_in_order()
    {
        var m = Mgr();
        m.PlaySound("b");
        m.PlaySound("a");
        _host.Frame(0.01f);
        Assert.Equal(["b"], Playing(m));
        _host.Frame(0.01f);
        // The sort key is false for "b" and true for "a", and false sorts first, so the assert
        // holds whichever source each one took.
        Assert.Equal(["b", "a"], Playing(m).OrderBy(n => n == "a").ToList());
        Assert.Equal(0, m.PendingCount);
    }

    [Fact]
    public void Music_switches_at_once_and_an_effect_with_a_delay_holds_its_source()
    {
        var m = Mgr();
        m.PlaySound("bgm_1");
        _host.Frame(0.1f);
        m.PlaySound("bgm_2");
        // No frame runs between the request and this check, which proves that music starts inside
        // PlaySound.
        Assert.Equal("bgm_2", m.bgmSource.Clip!.Name);
        Assert.True(m.bgmSource.IsPlaying);
        Assert.Equal(0, m.PendingCount);          // music never waits in the ring

        m.PlaySound("late");
        _host.Frame(0.1f);
        Assert.Equal(1, m.BusySourceCount);
        // The delay of 0.5 s plus the 0.1 s clip keep the source taken for about 0.6 s. These five
        // frames end 0.5 s after the start, the next four 0.9 s after it.
        for (int i = 0; i < 5; i++) _host.Frame(0.1f);
        Assert.Equal(1, m.BusySourceCount);       // still waiting out its delay, then playing
        for (int i = 0; i < 4; i++) _host.Frame(0.1f);
        Assert.Equal(0, m.BusySourceCount);
        m.StopBgm();
        Assert.False(m.bgmSource.IsPlaying);
    }

    [Fact]
    public void With_every_source_busy_a_request_waits_until_one_is_free()
    {
        var m = Mgr();
        // The frame after each request empties the ring; without it the repeated id would collapse
        // into one request. All fifteen starts take 0.15 s, well within the 1 s clip.
        for (int i = 0; i < 15; i++) { m.PlaySound("long"); _host.Frame(0.01f); }
        Assert.Equal(0, m.FreeSourceCount);
        m.PlaySound("a");
        for (int i = 0; i < 3; i++) _host.Frame(0.01f);
        Assert.Equal(1, m.PendingCount);
        Assert.DoesNotContain("a", Playing(m));
        for (int i = 0; i < 12; i++) _host.Frame(0.1f);  // the first long ones end
        Assert.Equal(0, m.PendingCount);
    }

    [Fact]
    public void A_full_ring_drops_the_newest_request_and_keeps_the_waiting_ones()
    {
        var m = Mgr();
        for (int i = 0; i < 15; i++) Effect("e" + i, 0.5f);
        // No frame runs in this loop, so nothing leaves the ring. It holds fourteen requests, and
        // the fifteenth, e14, is the one refused.
        for (int i = 0; i < 15; i++) m.PlaySound("e" + i);
        Assert.Equal(14, m.PendingCount);
        Assert.Contains(_log, l => l.Contains("'e14' dropped"));
        // One start per frame takes 0.14 s for all fourteen, less than the 0.5 s clips last, so
        // the first is still playing when the last begins. Both lists are sorted because source
        // order is not under test.
        for (int i = 0; i < 14; i++) _host.Frame(0.01f);
        Assert.Equal(Enumerable.Range(0, 14).Select(i => "e" + i).Order(), Playing(m).Order());
    }

    [Fact]
    public void Unknown_ids_are_logged_and_empty_ids_ignored()
    {
        var m = Mgr();
        m.PlaySound("");
        m.PlaySound(null);
        m.PlaySound("nope");
        Assert.Equal(0, m.PendingCount);
        Assert.Contains(_log, l => l.Contains("'nope' is not in the sound table"));
        // This id passes the table lookup, but no clip is registered under its path, so it fails
        // later than "nope" does.
        _settings.Rows["broken"] = new SoundRow("Test/missing", false, false, 0);
        m.PlaySound("broken");
        m.PlaySound("a");
        _host.Frame(0.01f);                          // the broken one is dropped, not stuck
        _host.Frame(0.01f);
        Assert.Equal(["a"], Playing(m));
    }

    [Fact]
    public void Sound_off_mutes_everything_including_car_sources_as_they_register()
    {
        _settings.SoundOff = true;
        var m = Mgr();
        Assert.True(m.bgmSource.Mute);
        // A car's source sits on its own entity, so the manager can mute it only after
        // AddTmpInstSnd has registered it.
        var car = new Entity("car").AddComponent<AudioSource>();
        m.AddTmpInstSnd(car);
        Assert.True(car.Mute);

        m.PlaySound("a");
        _host.Frame(0.01f);
        // Half a second outlasts the 0.1 s clip, so the source has been handed out and returned;
        // neither step may lose the mute.
        for (int i = 0; i < 5; i++) _host.Frame(0.1f);  // idle -> busy -> idle
        var all = new List<AudioSource>();
        m.Entity.GetComponents(all);
        Assert.All(all, s => Assert.True(s.Mute));

        // The argument is the mute state, not an "on" switch: false makes the sources audible.
        m.SetBgm(false);
        m.SetSe(false);
        Assert.All(all, s => Assert.False(s.Mute));
        Assert.False(car.Mute);
        m.UnlinckTmpSnd();
        m.SetSe(true);
        Assert.False(car.Mute);                       // forgotten sources no longer follow
    }

    [Fact]
    public void The_stored_volumes_apply_once_readable_to_music_effects_and_car_sources_beside_the_mute()
    {
        _settings.BgmVolume = null;   // the store still opening when the manager wakes
        _settings.SeVolume = null;
        var m = Mgr();
        // While the stored value is null, the channel plays at full volume.
        Assert.Equal(1f, m.bgmSource.ChannelVolume);
        _settings.BgmVolume = 0.4f;
        _settings.SeVolume = 0.25f;
        // The manager picks the stored volumes up during a frame, so they are not visible before
        // this one has run.
        _host.Frame(0.01f);
        Assert.Equal(0.4f, m.bgmSource.ChannelVolume);
        Assert.Equal(0.5f, m.bgmSource.Volume);                 // the music's own level stays
        var car = new Entity("car").AddComponent<AudioSource>();
        m.AddTmpInstSnd(car);
        Assert.Equal(0.25f, car.ChannelVolume);
        var all = new List<AudioSource>();
        m.Entity.GetComponents(all);
        // The effect sources are idle here, yet they already carry the volume; a sound started
        // later needs no extra step.
        Assert.All(all.Where(s => s != m.bgmSource), s => Assert.Equal(0.25f, s.ChannelVolume));

        m.SetSeVolume(2f);                                      // out of range: clamped
        Assert.Equal(1f, car.ChannelVolume);
        m.SetSeVolume(0f);
        m.SetSe(false);
        Assert.Equal(0f, car.ChannelVolume);                    // a zero volume is not the mute switch
        Assert.False(car.Mute);
    }

    [Fact]
    public void Default_settings_read_the_sound_table()
    {
        var settings = new TableSoundSettings();
        var row = settings.FindSound("bgm_1");
        // The row is a nullable value type, hence the .Value in the checks below.
        Assert.NotNull(row);
        Assert.True(row.Value.IsBgm);
        Assert.True(row.Value.Loop);
        Assert.Equal("Sounds/bgm_1", row.Value.Path);
        Assert.False(settings.FindSound("click")!.Value.IsBgm);
        Assert.Null(settings.FindSound("nope"));
    }
}
