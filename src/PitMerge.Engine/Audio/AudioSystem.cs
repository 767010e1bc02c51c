namespace PitMerge.Engine.Audio;

/// <summary>
/// The host's audio: the backend, the clip registry, the global listener volume and every enabled
/// source and listener. After LateUpdate each frame it advances the sources by the frame's real
/// time and passes their effective volume, pitch and pan to the backend.
/// </summary>
public sealed class AudioSystem : IHostModule
{
    readonly List<AudioSource> _sources = new();
    readonly List<AudioListener> _listeners = new();
    IAudioBackend _backend;
    float _listenerVolume = 1f;

    public AudioSystem(IAudioBackend backend) => _backend = backend ?? throw new ArgumentNullException(nameof(backend));

    /// <summary>The host's audio system, made with a silent backend when the host has none yet.</summary>
    public static AudioSystem Of(Host host) => host.ModuleOf(static _ => new AudioSystem(new SilentAudioBackend()));

    /// <summary>The current host's audio system.</summary>
    public static AudioSystem Current => Of(Host.Current);

    /// <summary>Installs a backend on the host (the app does this once at start with the device backend).</summary>
    public static AudioSystem Install(Host host, IAudioBackend backend)
    {
        var sys = Of(host);
        sys.Backend = backend;
        return sys;
    }

    /// <summary>The device side. Changing it moves every sounding voice to the new backend.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _backend)) return;
            foreach (var s in _sources) s.DropVoice();
            _backend = value;
        }
    }

    public AudioClipRegistry Clips { get; } = new();

    /// <summary>The volume every source is scaled by unless it ignores the listener volume (0..1).</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>The player's choice: no sound at all while the window is in the background (unfocused or minimised).</summary>
    public bool MuteInBackground { get; set; }

    /// <summary>True while every source is held silent because the window is in the background and the player asked for that.</summary>
    public bool Silenced { get; private set; }

    /// <summary>The listener that hears the 3D sources: the last one enabled, or null.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    public int SourceCount => _sources.Count;

    internal void Add(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Remove(AudioSource s) => _sources.Remove(s);
    internal void Add(AudioListener l) { _listeners.Remove(l); _listeners.Add(l); }
    internal void Remove(AudioListener l) => _listeners.Remove(l);

    void IHostModule.AfterLateUpdate()
    {
        var app = Host.Current.App;
        Silenced = MuteInBackground && (!app.IsFocused || app.IsPaused);
        Tick(Time.UnscaledDeltaTime);
    }

    /// <summary>Advances every enabled source by <paramref name="realDelta"/> seconds and updates the backend.</summary>
    public void Tick(float realDelta)
    {
        var listener = Listener;
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            s.Advance(realDelta, listener);
            // a source may stop itself but stays enabled: it is only removed by being disabled
        }
        _backend.Update();
    }
}
