/*
 * Checks how the advertisement controller loads, shows and answers for rewarded videos,
 * interstitials and banners against a simulated network. A test sets the fill rates, calls Init,
 * runs the host long enough for the 0.1 s loads, then shows an advertisement and closes it with a
 * click or the back key. Outcomes are read from the callback's list of answers, the watched count,
 * the overlay layer and the analytics lines. Fill rates must be set before Init, because the first
 * requests go out from there. A second class repeats the banner check with test mode switched off.
 */
using PitMerge.Game.Data;
using PitMerge.Game.Services;
using PitMerge.Game.State;

namespace PitMerge.Game.Tests.Services;

/// <summary>
/// The test framework builds a new instance for each test case, so fill rates, counters and the
/// data folder never carry over from one to the next.
/// </summary>
public sealed class AdsCtrlTests : IDisposable
{
    readonly AdsFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Returns the live list rather than a copy: the callback may add to it long after this
    /// returns, so a test can find it empty now and filled after the close. The single frame lets
    /// the overlay come up.
    /// </summary>
    List<bool> ShowVideo()
    {
        var answers = new List<bool>();
        _f.Ads.ShowVideo(answers.Add);
        _f.Host.Frame(1 / 60f);
        return answers;
    }

    [Fact]
    public void FillDecisionsFollowTheRunsSeed()
    {
        static string Fills(int? seed)
        {
            // Each call builds a new host, so the 64 draws start from the seed alone and not from
            // where an earlier sequence stopped.
            var net = SimAdNetwork.Of(new Host(new HostOptions { Seed = seed }));
            return string.Concat(Enumerable.Range(0, 64).Select(_ => net.Fills(0.5f) ? '1' : '0'));
        }
        Assert.Equal(Fills(7), Fills(7));
        Assert.NotEqual(Fills(7), Fills(8));
        // Fills made other hosts, so the fixture's own is made the current one again before the
        // test ends.
        _f.Host.MakeCurrent();
    }

    [Fact]
    public void PrimaryRewardedWatchedToTheEndAnswersTrueCountsAndLoadsAFreshOne()
    {
        _f.Ads.Init();
        _f.Run(0.3f);
        Assert.True(_f.Ads.IsRewardAdReady());
        var shown = _f.Ads.rewardedAd;
        // Both the advertisement object and the request count are noted before the show, so that
        // the replacement loaded after the close can be told from the one just used.
        int requests = _f.Net.RewardedRequests;

        var answers = ShowVideo();
        Assert.True(_f.Layer.IsShowing);
        // Longer than the 1 s the simulated video lasts, so the reward point has passed.
        _f.Run(1.2f);
        Assert.Empty(answers);                       // watched, but the player has not closed it yet
        _f.ClickClose();

        // Comparing the whole list also proves that the callback ran exactly once.
        Assert.Equal(new[] { true }, answers);
        Assert.Equal(1, _f.Watched);
        Assert.False(_f.Layer.IsShowing);
        Assert.NotSame(shown, _f.Ads.rewardedAd);
        Assert.Equal(requests + 1, _f.Net.RewardedRequests);
        var ev = Assert.Single(_f.Events());
        Assert.Equal("ad_start", ev.GetProperty("event").GetString());
        Assert.Equal("Video", ev.GetProperty("params").GetProperty("ad_type").GetString());
    }

    [Theory]
    [InlineData(false, 0.4f, false)]   // primary network, closed before the reward point
    [InlineData(true, 0.4f, false)]    // secondary network, Skipped
    [InlineData(true, 1.2f, true)]     // secondary network, Finished
    public void ClosingEarlyIsASkipAndOnlyAFinishCounts(bool secondary, float watchSeconds, bool expected)
    {
        // With no fill on the primary network a ready reward can only come from the secondary one,
        // which the IsLoaded check below confirms.
        if (secondary) _f.Net.Settings.RewardedFill = 0f;
        _f.Ads.Init();
        _f.Run(0.3f);
        Assert.True(_f.Ads.IsRewardAdReady());
        Assert.Equal(!secondary, _f.Ads.rewardedAd!.IsLoaded());

        var answers = ShowVideo();
        // The video lasts 1 s: 0.4 s stops short of the reward point and 1.2 s passes it.
        _f.Run(watchSeconds);
        _f.ClickClose();
        _f.Host.Frame(1 / 60f);

        Assert.Equal(new[] { expected }, answers);
        Assert.Equal(expected ? 1 : 0, _f.Watched);
    }

    [Fact]
    public void WithNothingToShowTheCallerHearsFalseAtOnceAndNoStartIsReported()
    {
        _f.Net.Settings.RewardedFill = 0f;
        _f.Net.Settings.SecondaryFill = 0f;
        _f.Ads.Init();
        _f.Run(0.5f);
        Assert.False(_f.Ads.IsRewardAdReady());

        var answers = new List<bool>();
        // Called directly instead of through ShowVideo, because no frame may pass between the
        // request and the answer.
        _f.Ads.ShowVideo(answers.Add);

        Assert.Equal(new[] { false }, answers);
        Assert.False(_f.Layer.IsShowing);
        Assert.Empty(_f.Events());
        Assert.True(_f.Net.RewardedRequests > 3);   // the no-fill keeps being asked again
    }

    [Fact]
    public void ASecondRequestWhileOneIsOnScreenAnswersOnlyTheLaterCaller()
    {
        _f.Ads.Init();
        _f.Run(0.3f);
        var first = ShowVideo();
        var second = ShowVideo();        // the primary ad is on screen: it fails to show, the secondary is busy too
        _f.Run(0.1f);
        Assert.Equal(new[] { false }, second);
        Assert.Empty(first);
        _f.Run(1.2f);
        _f.ClickClose();
        Assert.Empty(first);             // replaced by the second caller
        // Gives the replacement time for its 0.1 s load before it is checked.
        _f.Run(0.3f);
        Assert.True(_f.Ads.rewardedAd!.IsLoaded());   // the primary network is still in use afterwards
    }

    [Fact]
    public void BackKeyClosesTheAdvertisementAndNeverReachesTheGame()
    {
        _f.Ads.Init();
        _f.Run(0.3f);
        int gameSawBack = 0;
        // Stands in for game code that listens to the back key, counting each release that gets
        // past the advertisement.
        new Entity("BackProbe").AddComponent<BackProbe>().Seen = () => gameSawBack++;
        var answers = ShowVideo();
        _f.Input.SetBack(true);
        _f.Host.Frame(1 / 60f);
        _f.Input.SetBack(false);
        // Backing out this early is before the reward point, hence the answer false.
        _f.Run(0.1f);

        Assert.Equal(new[] { false }, answers);
        Assert.False(_f.Layer.IsShowing);
        Assert.Equal(0, gameSawBack);
        _f.Input.SetBack(true);
        _f.Host.Frame(1 / 60f);
        _f.Input.SetBack(false);
        // The probe reacts to the release, not the press, so a frame has to run after the key is
        // let go.
        _f.Host.Frame(1 / 60f);
        Assert.Equal(1, gameSawBack);    // with the advertisement gone the key is the game's again
    }

    sealed class BackProbe : Behaviour
    {
        public Action? Seen;
        protected override void Update() { if (Input.BackReleased) Seen?.Invoke(); }
    }

    [Fact]
    public void InterstitialWithoutNetworkAnswersTrueAtOnceAndReportsNothing()
    {
        _f.Ads.Init();
        _f.Run(0.3f);
        // The connection is cut only after the load time has passed, so the answer comes from the
        // missing network and not from a missing advertisement.
        _f.Host.App.InternetReachability = InternetReachability.NotReachable;
        var answers = new List<bool>();
        _f.Ads.ShowInterstitial(answers.Add);
        Assert.Equal(new[] { true }, answers);
        Assert.False(_f.Layer.IsShowing);
        Assert.Empty(_f.Events());
    }

    [Fact]
    public void InterstitialNotLoadedAnswersTrueAtOnce()
    {
        _f.Net.Settings.InterstitialFill = 0f;
        _f.Ads.Init();
        _f.Run(0.3f);
        var answers = new List<bool>();
        _f.Ads.ShowInterstitial(answers.Add);
        // Unlike a rewarded video, an interstitial that cannot be shown answers true, so the
        // caller carries on.
        Assert.Equal(new[] { true }, answers);
        Assert.Empty(_f.Events());
    }

    [Fact]
    public void RaceLeaveInterstitialGoesThroughTheOverlayAndContinuesAfterTheClose()
    {
        GameBoot.Register(_f.Host);
        _f.Ads.Init();
        _f.Run(0.3f);
        var shown = _f.Ads.interstitial;
        int closed = 0;
        StateCalls.ShowInterstitial(() => closed++);
        _f.Host.Frame(1 / 60f);
        Assert.True(_f.Layer.IsShowing);
        Assert.Equal(AdKind.Interstitial, _f.Layer.Overlay!.Kind);
        Assert.Equal(0, closed);
        _f.ClickClose();                 // an interstitial may be closed at any time

        Assert.Equal(1, closed);
        // Interstitials leave the watched total alone; only finished rewarded videos raise it.
        Assert.Equal(0, _f.Watched);
        Assert.NotSame(shown, _f.Ads.interstitial);
        Assert.Equal("Interstitial", Assert.Single(_f.Events()).GetProperty("params").GetProperty("ad_type").GetString());
    }

    [Fact]
    public void TestModeRequestsUseTheSettingsTableIds()
    {
        var s = ResourceMgrUtil.SettingLoader;
        Assert.True(s._testMode);
        _f.Ads.Init();
        // The banner request is a coroutine and does nothing until the manager runs it. It is
        // started here by hand, separately from Init.
        _f.Mgr.StartCoroutine(_f.Ads.RequestBanner());
        _f.Run(0.3f);
        Assert.Equal(s._testAosBanner, _f.Ads.bannerView!.UnitId);
        Assert.Equal(s._testAosInterstitial, _f.Ads.interstitial!.UnitId);
        Assert.Equal(s._testAosVideo, _f.Ads.rewardedAd!.UnitId);
        Assert.True(_f.Ads.bannerView.IsShowing);
        Assert.NotNull(_f.Layer.Banner);
    }
}

public sealed class AdsLiveModeTests : IDisposable
{
    /// <summary>
    /// Rewrites the setting table as it is read, so the controller takes its unit ids from the
    /// build settings instead of the table's test ids.
    /// </summary>
    readonly AdsFixture _f = new(AdsFixture.SettingFlag("testMode", false));
    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void BannerUsesTheConfiguredUnitAndAppearsOnlyWhenFilled(float fill, bool shows)
    {
        _f.Net.Settings.BannerFill = fill;
        _f.Ads.Init();
        _f.Mgr.StartCoroutine(_f.Ads.RequestBanner());
        _f.Run(0.3f);
        var settings = _f.Mgr.buildSettings;
        // The view and its unit id exist even when the request is not filled; only the banner on
        // the layer depends on the fill.
        Assert.Equal(settings.PrimaryBannerUnit, _f.Ads.bannerView!.UnitId);
        Assert.Equal(settings.PrimaryRewardedUnit, _f.Ads.rewardedAd!.UnitId);
        Assert.Equal(1, _f.Net.BannerRequests);
        Assert.Equal(shows, _f.Layer.Banner != null);
        // Twenty load times more: an unfilled banner is not asked for again, whereas an unfilled
        // rewarded video is.
        _f.Run(2f);
        Assert.Equal(1, _f.Net.BannerRequests);   // requested once for the whole run
    }
}
