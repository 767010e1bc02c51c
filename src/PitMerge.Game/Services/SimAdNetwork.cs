using System.Numerics;
using PitMerge.Game.Core;

namespace PitMerge.Game.Services;

/// <summary>What kind of advertisement a network plays.</summary>
public enum AdKind { Banner, Interstitial, Rewarded }

/// <summary>
/// Puts advertisements on screen. The game's presenter is <see cref="AdLayer"/> (a full-screen
/// overlay and a banner strip); tests may put their own in place.
/// </summary>
public interface IAdPresenter
{
    /// <summary>True while a full-screen advertisement is up.</summary>
    bool IsShowing { get; }
    /// <summary>
    /// Plays a full-screen advertisement for <paramref name="seconds"/> real seconds.
    /// <paramref name="onCompleted"/> runs when the countdown ends (the advertisement was watched);
    /// <paramref name="onClosed"/> runs when the player closes it, with whether it had completed.
    /// </summary>
    void ShowFullScreen(AdKind kind, string unitId, float seconds, Action onCompleted, Action<bool> onClosed);
    void ShowBanner(string unitId, Vector2 size);
    void HideBanner();
}

/// <summary>
/// The local ad network behind both network stand-ins: answers load requests after a short real
/// delay, filled or not by the configured fill rates, hands what is shown to the presenter, and
/// delivers every answer on the main thread at the end of a frame. One per host.
/// </summary>
public sealed class SimAdNetwork : IHostModule
{
    readonly Host _host;
    readonly List<(float due, Action action)> _pending = new();
    readonly List<(float due, Action action)> _running = new();
    float _now;
    IAdPresenter? _presenter;

    SimAdNetwork(Host host)
    {
        _host = host;
        Roll = (host.Seed is int seed ? new Random(unchecked(seed * 31 + 0xAD)) : new Random()).NextDouble;
        Settings = (GameContext.CurrentOrNull?.BuildSettings ?? BuildSettings.Load()).AdSim;
    }

    /// <summary>The network of a host, made on first use.</summary>
    public static SimAdNetwork Of(Host host)
        => host.ModuleOf(static h => new SimAdNetwork(h));

    public static SimAdNetwork Current => Of(Host.Current);

    public AdSimSettings Settings { get; set; }

    /// <summary>
    /// A uniform draw in [0, 1) for fill decisions; its own source, so ads never shift the game's
    /// random numbers, seeded from the run's seed when it has one.
    /// </summary>
    public Func<double> Roll { get; set; }

    public IAdPresenter Presenter
    {
        get => _presenter ??= new AdLayer();
        set => _presenter = value;
    }

    /// <summary>Requests made so far, by kind (what a tester sees in the log as well).</summary>
    public int BannerRequests { get; private set; }
    public int InterstitialRequests { get; private set; }
    public int RewardedRequests { get; private set; }
    public int SecondaryRequests { get; private set; }

    internal void CountRequest(AdKind kind, bool secondary)
    {
        if (secondary) SecondaryRequests++;
        else if (kind == AdKind.Banner) BannerRequests++;
        else if (kind == AdKind.Interstitial) InterstitialRequests++;
        else RewardedRequests++;
    }

    /// <summary>Whether a request of this fill rate is filled.</summary>
    public bool Fills(float rate) => rate >= 1f || (rate > 0f && Roll() < rate);

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="seconds"/> real seconds (at the end of a frame, never inside the caller).</summary>
    public void After(float seconds, Action action) => _pending.Add((_now + MathF.Max(0f, seconds), action));

    /// <summary>Answers still waiting.</summary>
    public int PendingCount => _pending.Count;

    void IHostModule.AfterLateUpdate()
    {
        _now += _host.Time.UnscaledDeltaTime;
        if (_pending.Count == 0) return;
        _running.Clear();
        for (int i = _pending.Count - 1; i >= 0; i--)
            if (_pending[i].due <= _now) { _running.Add(_pending[i]); _pending.RemoveAt(i); }
        for (int i = _running.Count - 1; i >= 0; i--) _running[i].action();
        _running.Clear();
    }
}

// The primary network: banner, interstitial and rewarded advertisements by ad-unit id. --------

/// <summary>An ad request (targeting options would go here; the game sends it empty).</summary>
public sealed class AdRequest
{
    public static AdRequest Empty() => new();
}

public enum AdPosition { Bottom, Top }

/// <summary>The primary network's banner size; <see cref="Standard"/> is 320 x 50 points, 640 x 100 UI units.</summary>
public readonly record struct AdSize(float Width, float Height)
{
    public static readonly AdSize Standard = new(640, 100);
}

/// <summary>Start-up of the primary network.</summary>
public static class PrimaryAds
{
    public static bool Initialized => GameContext.CurrentOrNull?.PrimaryAdsInitialized ?? false;

    public static void Initialize(Action? onComplete)
    {
        GameContext.Current.PrimaryAdsInitialized = true;
        SimAdNetwork.Current.After(0f, () => onComplete?.Invoke());
    }
}

/// <summary>A banner of the primary network: once loaded it stays on screen until destroyed.</summary>
public sealed class BannerView(string unitId, AdSize size, AdPosition position)
{
    bool _destroyed;
    public string UnitId { get; } = unitId;
    public AdSize Size { get; } = size;
    public AdPosition Position { get; } = position;
    public bool IsShowing { get; private set; }
    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;

    public void LoadAd(AdRequest request)
    {
        var net = SimAdNetwork.Current;
        net.CountRequest(AdKind.Banner, false);
        net.After(net.Settings.LoadSeconds, () =>
        {
            if (_destroyed) return;
            if (!net.Fills(net.Settings.BannerFill))
            {
                Log.Info($"Ads: no banner to show for {UnitId} (no fill).");
                OnAdFailedToLoad?.Invoke("No fill");
                return;
            }
            IsShowing = true;
            net.Presenter.ShowBanner(UnitId, new Vector2(Size.Width, Size.Height));
            OnAdLoaded?.Invoke();
        });
    }

    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        if (IsShowing) SimAdNetwork.Current.Presenter.HideBanner();
        IsShowing = false;
    }
}

/// <summary>Shared life of a full-screen advertisement of the primary network: load, loaded, show, close.</summary>
public abstract class FullScreenAd(string unitId, AdKind kind)
{
    protected bool _loaded, _loading, _shown, _destroyed;
    public string UnitId { get; } = unitId;
    public AdKind Kind { get; } = kind;
    public bool IsLoaded() => _loaded && !_shown && !_destroyed;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action<string>? OnAdFailedToShow;
    public event Action? OnAdClosed;

    protected abstract float FillRate(AdSimSettings s);
    protected abstract float PlaySeconds(AdSimSettings s);
    protected virtual void Completed() { }

    public void LoadAd(AdRequest request)
    {
        if (_loading || _loaded || _destroyed) return;
        _loading = true;
        var net = SimAdNetwork.Current;
        net.CountRequest(Kind, false);
        net.After(net.Settings.LoadSeconds, () =>
        {
            _loading = false;
            if (_destroyed) return;
            if (net.Fills(FillRate(net.Settings))) { _loaded = true; OnAdLoaded?.Invoke(); }
            else OnAdFailedToLoad?.Invoke("No fill");
        });
    }

    public void Show()
    {
        var net = SimAdNetwork.Current;
        if (!IsLoaded() || net.Presenter.IsShowing)
        {
            string why = !IsLoaded() ? "The advertisement is not loaded" : "Another advertisement is on screen";
            net.After(0f, () => OnAdFailedToShow?.Invoke(why));
            return;
        }
        _shown = true;
        net.Presenter.ShowFullScreen(Kind, UnitId, PlaySeconds(net.Settings), Completed, _ => OnAdClosed?.Invoke());
    }

    public void Destroy() => _destroyed = true;
}

public sealed class InterstitialAd(string unitId) : FullScreenAd(unitId, AdKind.Interstitial)
{
    protected override float FillRate(AdSimSettings s) => s.InterstitialFill;
    protected override float PlaySeconds(AdSimSettings s) => s.InterstitialSeconds;
}

public sealed class RewardedAd(string unitId) : FullScreenAd(unitId, AdKind.Rewarded)
{
    /// <summary>The player watched up to the reward point (the end of the countdown).</summary>
    public event Action? OnUserEarnedReward;
    protected override float FillRate(AdSimSettings s) => s.RewardedFill;
    protected override float PlaySeconds(AdSimSettings s) => s.RewardedSeconds;
    protected override void Completed() => OnUserEarnedReward?.Invoke();
}

// The secondary network: rewarded advertisements through a named placement. -----------------

/// <summary>How a secondary-network advertisement ended; only <see cref="Finished"/> counts as watched.</summary>
public enum ShowResult { Failed = 0, Skipped = 1, Finished = 2 }

/// <summary>
/// The secondary network: after <see cref="Initialize"/> it keeps content loaded for each placement
/// it has been asked about (filled by the secondary fill rate, retried after every no-fill and
/// reloaded after every show).
/// </summary>
public sealed class SecondaryAds
{
    readonly Dictionary<string, bool> _ready = new();
    readonly HashSet<string> _loading = new();

    public string GameId { get; private set; } = "";
    public bool TestMode { get; private set; }
    public bool Initialized { get; private set; }

    public static SecondaryAds Current => GameContext.Current.SecondaryAds;

    public void Initialize(string gameId, bool testMode, params string[] placements)
    {
        GameId = gameId;
        TestMode = testMode;
        Initialized = true;
        foreach (var p in placements) Load(p);
    }

    public bool IsReady(string placement)
    {
        if (!Initialized) return false;
        if (!_ready.ContainsKey(placement)) Load(placement);
        return _ready.GetValueOrDefault(placement);
    }

    void Load(string placement)
    {
        if (!_loading.Add(placement)) return;
        _ready[placement] = false;
        var net = SimAdNetwork.Current;
        net.CountRequest(AdKind.Rewarded, true);
        net.After(net.Settings.LoadSeconds, () =>
        {
            _loading.Remove(placement);
            if (net.Fills(net.Settings.SecondaryFill)) _ready[placement] = true;
            else Load(placement);
        });
    }

    /// <summary>Shows the placement's content; <paramref name="resultCallback"/> gets how it ended (Failed when nothing was ready).</summary>
    public void Show(string placement, Action<ShowResult> resultCallback)
    {
        var net = SimAdNetwork.Current;
        if (!IsReady(placement) || net.Presenter.IsShowing)
        {
            net.After(0f, () => resultCallback(ShowResult.Failed));
            return;
        }
        _ready[placement] = false;
        net.Presenter.ShowFullScreen(AdKind.Rewarded, placement, net.Settings.RewardedSeconds, () => { },
            completed =>
            {
                Load(placement);
                resultCallback(completed ? ShowResult.Finished : ShowResult.Skipped);
            });
    }
}
