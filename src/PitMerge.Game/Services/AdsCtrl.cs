using System.Collections;
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.State;
using PitMerge.Game.Ui.Framework;

namespace PitMerge.Game.Services;

/// <summary>
/// The game's one contact with advertising: a primary network with a bottom banner, interstitials
/// and rewarded advertisements, and a secondary network whose named placement serves rewarded
/// advertisements when the primary one has none loaded. Callers get one yes/no answer per rewarded
/// advertisement (yes when it was watched to the end), always on the main thread. Every watched
/// rewarded advertisement is counted on the account and every start is reported to analytics.
/// </summary>
public sealed class AdsCtrl : IRewardAds, IInterstitialAds
{
    string _bannerId, _interstitialId, _videoId;
    readonly string _secondaryGameId, _rewardedPId;
    bool _initialized;
    bool _canAcquireReward;
    BannerView? _bannerView;
    InterstitialAd? _interstitial;
    RewardedAd? _rewardedAd;
    BoolCallback? _finishCb;
    BoolCallback? _interstitialCb;

    public AdsCtrl() : this(GameContext.CurrentOrNull?.BuildSettings ?? BuildSettings.Load()) { }

    public AdsCtrl(BuildSettings settings)
    {
        _bannerId = settings.PrimaryBannerUnit;
        _interstitialId = settings.PrimaryInterstitialUnit;
        _videoId = settings.PrimaryRewardedUnit;
        _secondaryGameId = settings.SecondaryGameId;
        _rewardedPId = settings.SecondaryRewardedPlacement;
    }

    public bool Initialised => _initialized;
    public string bannerId => _bannerId;
    public string interstitialId => _interstitialId;
    public string videoId => _videoId;
    public BannerView? bannerView => _bannerView;
    public InterstitialAd? interstitial => _interstitial;
    public RewardedAd? rewardedAd => _rewardedAd;

    static bool TestMode => ResourceMgrUtil.SettingLoader._testMode;

    /// <summary>Brings up both networks and starts loading an interstitial and a rewarded advertisement. A second call does nothing.</summary>
    public void Init(UiRootCtrl? gameUi = null)
    {
        if (_initialized) return;
        _initialized = true;
        PrimaryAds.Initialize(null);
        RequestInterstitial();
        CreateAndLoadRewardedAd();
        InitSecondaryAd();
    }

    /// <summary>The banner request the manager runs as a timed sequence right after <see cref="Init"/>.</summary>
    public IEnumerator RequestBanner()
    {
        if (TestMode) _bannerId = ResourceMgrUtil.SettingLoader._testAosBanner;
        _bannerView = new BannerView(_bannerId, AdSize.Standard, AdPosition.Bottom);
        _bannerView.LoadAd(AdRequest.Empty());
        yield return null;
    }

    // Interstitial ------------------------------------------------------------------------------

    void RequestInterstitial()
    {
        if (TestMode) _interstitialId = ResourceMgrUtil.SettingLoader._testAosInterstitial;
        _interstitial = new InterstitialAd(_interstitialId);
        _interstitial.OnAdLoaded += HandleOnAdLoaded;
        _interstitial.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        _interstitial.OnAdFailedToShow += HandleOnAdFailedToShow;
        _interstitial.OnAdClosed += HandleOnAdClosed;
        _interstitial.LoadAd(AdRequest.Empty());
    }

    void DropInterstitial()
    {
        if (_interstitial == null) return;
        _interstitial.OnAdLoaded -= HandleOnAdLoaded;
        _interstitial.OnAdFailedToLoad -= HandleOnAdFailedToLoad;
        _interstitial.OnAdFailedToShow -= HandleOnAdFailedToShow;
        _interstitial.OnAdClosed -= HandleOnAdClosed;
        _interstitial.Destroy();
        _interstitial = null;
    }

    public void HandleOnAdLoaded()
    {
        if (_interstitial != null) _interstitial.OnAdLoaded -= HandleOnAdLoaded;
    }

    public void HandleOnAdFailedToLoad(string message)
    {
        DropInterstitial();
        RequestInterstitial();
    }

    /// <summary>The interstitial could not be shown: the caller goes on at once, and a fresh one is loaded.</summary>
    public void HandleOnAdFailedToShow(string message)
    {
        Log.Warning("Ads: the interstitial could not be shown: " + message);
        DropInterstitial();
        RequestInterstitial();
        AnswerInterstitial();
    }

    public void HandleOnAdClosed()
    {
        DropInterstitial();
        RequestInterstitial();
        AnswerInterstitial();
    }

    void AnswerInterstitial()
    {
        var cb = _interstitialCb;
        _interstitialCb = null;
        cb?.Invoke(true);
    }

    /// <summary>Shows an interstitial when one is loaded and a network is reachable; <paramref name="cb"/> always gets true, after the close.</summary>
    public void ShowInterstitial(BoolCallback cb)
    {
        _interstitialCb = cb;
        if (!CommonUtil.ConnectingInternet() || _interstitial == null || !_interstitial.IsLoaded())
        {
            AnswerInterstitial();
            return;
        }
        _interstitial.Show();
        ServiceCtrl.CustomShowAdsEvent("Interstitial");
    }

    void IInterstitialAds.ShowInterstitial(VoidCallback onClosed) => ShowInterstitial(_ => onClosed());

    // Rewarded ------------------------------------------------------------------------------------

    void CreateAndLoadRewardedAd()
    {
        if (TestMode) _videoId = ResourceMgrUtil.SettingLoader._testAosVideo;
        if (_rewardedAd != null)
        {
            _rewardedAd.OnAdLoaded -= HandleRewardedAdLoaded;
            _rewardedAd.OnAdFailedToLoad -= HandleRewardedAdFailedToLoad;
            _rewardedAd.OnAdFailedToShow -= HandleRewardedAdFailedToShow;
            _rewardedAd.OnUserEarnedReward -= HandleUserEarnedReward;
            _rewardedAd.OnAdClosed -= HandleRewardedAdClosed;
            _rewardedAd.Destroy();
        }
        _rewardedAd = new RewardedAd(_videoId);
        _rewardedAd.OnAdLoaded += HandleRewardedAdLoaded;
        _rewardedAd.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        _rewardedAd.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        _rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        _rewardedAd.OnAdClosed += HandleRewardedAdClosed;
        _rewardedAd.LoadAd(AdRequest.Empty());
    }

    void InitSecondaryAd() => SecondaryAds.Current.Initialize(_secondaryGameId, TestMode, _rewardedPId);

    public void HandleRewardedAdLoaded() { }

    /// <summary>No rewarded advertisement came: ask again at once (the network answers after its load time).</summary>
    public void HandleRewardedAdFailedToLoad(string message) => CreateAndLoadRewardedAd();

    /// <summary>The advertisement could not be shown: the caller hears false, and a fresh one is loaded so the primary network stays in use.</summary>
    public void HandleRewardedAdFailedToShow(string message)
    {
        Log.Warning("Ads: the rewarded advertisement could not be shown: " + message);
        CreateAndLoadRewardedAd();
        var cb = _finishCb;
        _finishCb = null;
        cb?.Invoke(false);
    }

    public void HandleUserEarnedReward() => _canAcquireReward = true;

    public void HandleRewardedAdClosed()
    {
        CreateAndLoadRewardedAd();
        ProcResult(_canAcquireReward);
    }

    public void OnSecondaryAdsResultCb(ShowResult result) => ProcResult(result == ShowResult.Finished);

    /// <summary>Whether a rewarded advertisement can be shown now (buttons that offer one enable themselves by this).</summary>
    public bool IsRewardAdReady()
        => (_initialized && SecondaryAds.Current.IsReady(_rewardedPId)) || (_rewardedAd != null && _rewardedAd.IsLoaded());

    /// <summary>
    /// Shows a rewarded advertisement; <paramref name="finishCb"/> gets true once it was watched to
    /// the end, false when it was skipped, failed, or there was none to show (then at once).
    /// A second call before the first answer replaces the first caller.
    /// </summary>
    public void ShowVideo(BoolCallback finishCb)
    {
        _finishCb = finishCb;
        bool primary = _rewardedAd != null && _rewardedAd.IsLoaded();
        if (!primary && !(_initialized && SecondaryAds.Current.IsReady(_rewardedPId)))
        {
            // Nothing to play: no advertisement starts, so nothing is reported, and the caller stops waiting.
            Log.Info("Ads: no rewarded advertisement is ready.");
            ProcResult(false);
            return;
        }
        _canAcquireReward = false;
        if (primary) _rewardedAd!.Show();
        else SecondaryAds.Current.Show(_rewardedPId, OnSecondaryAdsResultCb);
        ServiceCtrl.CustomShowAdsEvent("Video");
    }

    void ProcResult(bool success)
    {
        if (success && GameContext.CurrentOrNull is { HasManager: true } run) run.Info.accountInfo.WatchAdFinished();
        var cb = _finishCb;
        _finishCb = null;
        cb?.Invoke(success);
    }
}
