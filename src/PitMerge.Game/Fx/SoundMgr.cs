using PitMerge.Game.Templates.Sounds;
using PitMerge.Game.Core;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.Data;

namespace PitMerge.Game.Fx;

/// <summary>One row of the sound table as the sound manager uses it.</summary>
/// <param name="Path">resource path of the clip</param>
/// <param name="IsBgm">plays on the music channel; anything else is a one-shot effect</param>
/// <param name="Loop">music only: it repeats</param>
/// <param name="Delay">effects only: seconds before it starts</param>
public readonly record struct SoundRow(string Path, bool IsBgm, bool Loop, float Delay);

/// <summary>What the sound manager reads from the rest of the game: the sound table and the sound-off switch.</summary>
public interface ISoundSettings
{
    /// <summary>The row of a sound id, or null when the table has none.</summary>
    SoundRow? FindSound(string id);

    /// <summary>The player's sound-off switch (true mutes music, effects and the cars).</summary>
    bool SoundOff { get; }

    /// <summary>The player's music and effects volumes, 0 to 1 (1 until set); null while they cannot be read yet (the store still opening).</summary>
    float? BgmVolume => 1f;
    float? SeVolume => 1f;
}

/// <summary>
/// Plays every sound of the game by its id in the sound table. One music source plays one
/// looping track at a time; 15 effect sources play short sounds. Effect requests wait in a small
/// ring and start one per frame, and a request for a sound already waiting is dropped, so a burst
/// of identical requests plays once. The sound-off switch mutes both channels and the sources
/// that a scene's cars register.
/// </summary>
public class SoundMgr : DontDestroySingleton<SoundMgr>, IRunSingleton<SoundMgr>
{
    static SingletonSlot<SoundMgr> IRunSingleton<SoundMgr>.SlotIn(GameContext run) => run.SoundMgrSlot;

    public const int _maxPending = 15;
    const int kEffectSources = 15;
    const float kBgmVolume = 0.5f;

    int _head, _tail;
    readonly string?[] _pendingIds = new string?[_maxPending];
    readonly List<AudioSource> _freeEffectSoundGameObjs = new();
    readonly List<AudioSource> _busyEffectSoundGameObjs = new();
    readonly List<AudioSource> _tmpInstSounds = new();
    AudioSource _bgmSource = null!;

    /// <summary>
    /// Where the table rows and the sound switch come from, per run: by default the sound table
    /// through the resource manager, with the switch read as on until it is wired.
    /// </summary>
    public static ISoundSettings Settings => GameContext.Current.SoundSettings;

    public AudioSource bgmSource => _bgmSource;
    public int PendingCount => (_tail - _head + _maxPending) % _maxPending;
    public int FreeSourceCount => _freeEffectSoundGameObjs.Count;
    public int BusySourceCount => _busyEffectSoundGameObjs.Count;
    /// <summary>The scene sources that follow the sound switch (the cars' engine, skid and impact).</summary>
    public IReadOnlyList<AudioSource> tmpInstSounds => _tmpInstSounds;

    protected override void SingletonAwaked()
    {
        var audio = AudioSystem.Of(Entity.Host);
        SoundRecipes.EnsureRegistered(audio.Clips, Entity.Host.App.CachePath);
        // The music loops take a moment to read or make: start now, off the main thread. Without a
        // device they never play, so nothing of them is made or held.
        if (audio.Backend.IsReady)
        {
            SoundRecipes.Prepare(audio.Clips, "bgm_1");
            SoundRecipes.Prepare(audio.Clips, "bgm_2");
        }

        _bgmSource = Entity.AddComponent<AudioSource>();
        _bgmSource.Loop = true;
        _bgmSource.Volume = kBgmVolume;
        for (int i = 0; i < kEffectSources; i++)
            _freeEffectSoundGameObjs.Add(Entity.AddComponent<AudioSource>());

        bool off = Settings.SoundOff;
        SetBgm(off);
        SetSe(off);
        ApplyStoredVolumes();
    }

    bool _volumesApplied;

    /// <summary>The stored volumes, once they can be read (the sound manager may wake before the store is open).</summary>
    void ApplyStoredVolumes()
    {
        if (Settings.BgmVolume is not { } bgm || Settings.SeVolume is not { } se) return;
        SetBgmVolume(bgm);
        SetSeVolume(se);
        _volumesApplied = true;
    }

    float _seVolume = 1f;
    public float bgmVolume => _bgmSource.ChannelVolume;
    public float seVolume => _seVolume;

    /// <summary>The music's volume, 0 to 1, over its own level (the mute switch still silences it).</summary>
    public void SetBgmVolume(float volume) => _bgmSource.ChannelVolume = volume;

    /// <summary>The effects' volume, 0 to 1, for every effect source and every registered scene source.</summary>
    public void SetSeVolume(float volume)
    {
        _seVolume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
        foreach (var s in _freeEffectSoundGameObjs) s.ChannelVolume = _seVolume;
        foreach (var s in _busyEffectSoundGameObjs) s.ChannelVolume = _seVolume;
        foreach (var s in _tmpInstSounds) s.ChannelVolume = _seVolume;
    }

    /// <summary>Requests a sound by its id in the sound table.</summary>
    public void PlaySound(string? key)
    {
        if (string.IsNullOrEmpty(key)) return;
        var row = Settings.FindSound(key);
        if (row is null)
        {
            Log.Warning($"Sound '{key}' is not in the sound table.");
            return;
        }
        if (row.Value.IsBgm)
        {
            var clip = LoadClip(key, row.Value.Path);
            if (clip == null) return;
            _bgmSource.Clip = clip;
            _bgmSource.Loop = row.Value.Loop;
            _bgmSource.Play();
            return;
        }
        for (int i = _head; i != _tail; i = (i + 1) % _maxPending)
            if (_pendingIds[i] == key) return;
        int next = (_tail + 1) % _maxPending;
        if (next == _head)
        {
            // the ring keeps one slot free (equal positions mean empty): a full ring drops the
            // newest request rather than wrapping over the ones waiting
            Log.Warning($"Sound '{key}' dropped: {_maxPending - 1} effects are already waiting.");
            return;
        }
        _pendingIds[_tail] = key;
        _tail = next;
    }

    /// <summary>The click of every button.</summary>
    /// <summary>Plays a sound of the table through the run's sound door (silent until the boot connects it).</summary>
    public static void Play(string id) => GameContext.CurrentOrNull?.Sound?.PlaySound(id);

    public static void PlayClickSound() => Play("click");

    public void StopBgm() => _bgmSource.Stop();

    public void SetBgm(bool mute) => _bgmSource.Mute = mute;

    /// <summary>Mutes or unmutes every effect source, idle or busy, and every registered scene source.</summary>
    public void SetSe(bool mute)
    {
        foreach (var s in _freeEffectSoundGameObjs) s.Mute = mute;
        foreach (var s in _busyEffectSoundGameObjs) s.Mute = mute;
        foreach (var s in _tmpInstSounds) s.Mute = mute;
    }

    /// <summary>A scene source (a car's engine, skid or impact) that follows the sound switch from now on.</summary>
    public void AddTmpInstSnd(AudioSource? source)
    {
        if (source == null) return;
        _tmpInstSounds.Add(source);
        source.Mute = Settings.SoundOff;
        source.ChannelVolume = _seVolume;
    }

    /// <summary>Forgets every scene source (on leaving a scene).</summary>
    public void UnlinckTmpSnd() => _tmpInstSounds.Clear();

    /// <summary>The first idle effect source, now counted busy; null when all are busy.</summary>
    public AudioSource? GetFreeAudioSource()
    {
        if (_freeEffectSoundGameObjs.Count == 0) return null;
        var s = _freeEffectSoundGameObjs[0];
        _freeEffectSoundGameObjs.RemoveAt(0);
        _busyEffectSoundGameObjs.Add(s);
        return s;
    }

    /// <summary>Starts the oldest waiting effect, if a source is free for it.</summary>
    public void PlayPendingSounds()
    {
        if (_head == _tail) return;
        string key = _pendingIds[_head]!;
        var row = Settings.FindSound(key);
        var clip = row is null ? null : LoadClip(key, row.Value.Path);
        if (row is null || clip == null)
        {
            // a bad row must not jam the ring: drop it (the reason is already logged)
            if (row is null) Log.Warning($"Sound '{key}' is not in the sound table.");
            Advance();
            return;
        }
        var source = GetFreeAudioSource();
        if (source == null) return; // all busy: it waits for the next frame
        source.IgnoreListenerVolume = true;
        source.Stop();
        source.Clip = clip;
        source.Loop = false;
        source.PlayOnAwake = false;
        if (row.Value.Delay > 0f) source.PlayDelayed(row.Value.Delay);
        else source.Play();
        Advance();
    }

    void Advance()
    {
        _pendingIds[_head] = null;
        _head = (_head + 1) % _maxPending;
    }

    protected override void Update()
    {
        if (!_volumesApplied) ApplyStoredVolumes();
        PlayPendingSounds();
        for (int i = _busyEffectSoundGameObjs.Count - 1; i >= 0; i--)
        {
            var s = _busyEffectSoundGameObjs[i];
            if (s.IsPlaying) continue;
            _busyEffectSoundGameObjs.RemoveAt(i);
            _freeEffectSoundGameObjs.Add(s);
        }
    }

    // Clips found once are kept: an effect played again (the gold of every lap) looks nothing up.
    readonly Dictionary<string, AudioClip> _clips = new();

    AudioClip? LoadClip(string key, string path)
    {
        if (_clips.TryGetValue(path, out var known)) return known;
        var clip = ResourceMgr.Load(path) as AudioClip ?? AudioSystem.Of(Entity.Host).Clips.Get(path);
        if (clip == null) Log.Warning($"Sound '{key}': '{path}' is not an audio clip.");
        else _clips[path] = clip;
        return clip;
    }
}

/// <summary>
/// The sound rows from the sound table through the resource manager, and the player's sound
/// switch from the preferences record (tests may set <see cref="SoundOffSource"/> instead).
/// </summary>
public sealed class TableSoundSettings : ISoundSettings
{
    bool _failed;

    /// <summary>Overrides the player's sound-off switch when set.</summary>
    public Func<bool>? SoundOffSource { get; set; }

    public bool SoundOff => SoundOffSource?.Invoke() ?? (GameContext.CurrentOrNull is { HasManager: true } run && run.Info.etcInfo.SoundOff);

    // The state's records are loaded once the game manager is up: the store is open from then on.
    public float? BgmVolume => GameContext.CurrentOrNull is { HasManager: true } ? Clamped(SaveMgr.LoadBgmVolume()) : null;
    public float? SeVolume => GameContext.CurrentOrNull is { HasManager: true } ? Clamped(SaveMgr.LoadSeVolume()) : null;

    static float Clamped(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    public SoundRow? FindSound(string id)
    {
        if (_failed) return null;
        Res.Sound? row;
        try
        {
            row = ResourceMgr.Instance?.soundLoader.GetData(id);
        }
        catch (TableLoadException ex)
        {
            // a broken sound table silences the game instead of failing every caller
            _failed = true;
            Log.Error($"The sound table could not be loaded, the game runs without sound: {ex.Message}");
            return null;
        }
        if (row == null) return null;
        return new SoundRow(row._path, row._type == SoundType.Bgm, row._loop, row._delay);
    }
}
