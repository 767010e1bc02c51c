/*
 * Checks the analytics log, the leaderboard, the remote settings and the parsing of the build
 * settings. The service tests work on the advertisement fixture, whose temporary data folder
 * receives the event file and the remote settings file, and they switch the simulated connection
 * off and on to force failures. One class turns on the prototype flag in the setting table to show
 * that events and sign-in then do nothing. The build settings tests need no host, as they only
 * parse text.
 */
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.Services;

namespace PitMerge.Game.Tests.Services;

public sealed class ServiceCtrlTests : IDisposable
{
    readonly AdsFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void EventsAreWrittenAsJsonLinesWithTheirParameters()
    {
        ServiceCtrl.SetUser("u-42");
        ServiceCtrl.CustomShowAdsEvent("Video");
        ServiceCtrl.CustomScoreEvent(1234, true);
        // The quote and the line break must be escaped in the file. Events cuts at every newline
        // byte, so a raw one would split this event into two pieces that do not parse.
        ServiceCtrl.CustomConsumeMoneyEvent("gem \"x\"\n", 7);

        var ev = _f.Events();
        Assert.Equal(new[] { "ad_start", "score", "consume_money" }, ev.Select(e => e.GetProperty("event").GetString()));
        Assert.All(ev, e => Assert.Equal("u-42", e.GetProperty("user").GetString()));
        Assert.Equal(1234, ev[1].GetProperty("params").GetProperty("score").GetInt32());
        Assert.True(ev[1].GetProperty("params").GetProperty("continued").GetBoolean());
        Assert.Equal("gem \"x\"\n", ev[2].GetProperty("params").GetProperty("type").GetString());
        Assert.Equal(7, ev[2].GetProperty("params").GetProperty("hasCount").GetInt32());
    }

    [Fact]
    public void AnUnwritableDataFolderDropsEventsWithoutStoppingTheGame()
    {
        // Neither folder exists, so the file cannot be created. The call below is made directly,
        // so an escaping exception would fail the test.
        _f.Host.App.DataPath = Path.Combine(_f.DataDir, "missing", "deeper");
        ServiceCtrl.CustomShowAdsEvent("Video");
        Assert.Equal(0, AnalyticsLog.Current.SentCount);
    }

    [Fact]
    public void ScoresAreReportedOnlyWhenBetterAndKeptInTheStore()
    {
        var svc = _f.Mgr.serviceCtrl;
        svc.ReportScore(9);                       // not signed in: nothing
        Assert.Equal(0, svc.MyScore);
        int loaded = 0;
        // The first argument forces the sign-in. The callback has run by the time the call
        // returns, so no frame is needed before checking.
        svc.ConnectLeaderBoard(true, () => loaded++);
        Assert.Equal(1, loaded);
        Assert.True(svc.Authenticated());
        Assert.True(GameMgrUtil.info.accountInfo.connected);

        svc.ReportScore(7);
        // Lower than the 7 already reported, so it changes neither the controller's score nor the
        // stored one.
        svc.ReportScore(5);
        Assert.Equal(7, svc.MyScore);
        Assert.Equal(7, LocalGameServices.Current.BestScore(_f.Mgr.buildSettings.LeaderboardId));

        _f.Host.App.InternetReachability = InternetReachability.NotReachable;
        svc.ReportScore(11);                      // fails: the same score goes again next time
        Assert.Equal(7, svc.MyScore);
        _f.Host.App.InternetReachability = InternetReachability.ReachableViaLocalArea;
        svc.ReportScore(11);
        Assert.Equal(11, svc.MyScore);

        // A new controller has no scores of its own, so the board it loads must come from the
        // store. It holds one entry, the best value 11, although 7 was accepted earlier.
        var fresh = new ServiceCtrl(_f.Mgr.buildSettings);
        fresh.LoadLeaderboard(null);
        var top = Assert.Single(fresh.leaderboard!.Scores);
        Assert.Equal((1, 11L), (top.Rank, top.Value));
        Assert.Equal((LeaderboardUserScope.Global, LeaderboardTimeScope.AllTime, 1, 10),
            (fresh.leaderboard.UserScope, fresh.leaderboard.TimeScope, fresh.leaderboard.RangeFrom, fresh.leaderboard.RangeCount));
    }

    [Fact]
    public void AFailedSignInStillLoadsTheBoardAndCallsBack()
    {
        _f.Host.App.InternetReachability = InternetReachability.NotReachable;
        var svc = _f.Mgr.serviceCtrl;
        int loaded = 0;
        svc.ConnectLeaderBoard(true, () => loaded++);
        svc.ConnectLeaderBoard(false, () => loaded += 10);   // not forced: nothing
        // The second callback would add 10, so exactly 1 shows that the forced call answered once
        // and the unforced one not at all.
        Assert.Equal(1, loaded);
        Assert.False(svc.Authenticated());
        Assert.False(GameMgrUtil.info.accountInfo.connected);
        Assert.NotNull(svc.leaderboard);
    }

    [Fact]
    public void RemoteValuesDefaultOnFetchAndGoEmptyOnALaterUpdate()
    {
        // A valid file that lacks both version keys, so the values depend only on how missing keys
        // are treated.
        File.WriteAllText(Path.Combine(_f.DataDir, RemoteSettings.kFileName), "{\"other\": 1}");
        var svc = _f.Mgr.serviceCtrl;
        svc.FetchAsync();
        Assert.Equal(("0.0.1", "0.0.1"), (svc.AosReviewVersion, svc.IosReviewVersion));
        // The same file read again, but as an update after the fetch: missing keys now give empty
        // strings instead of the 0.0.1 defaults.
        RemoteSettings.Current.Refresh();
        Assert.Equal(("", ""), (svc.AosReviewVersion, svc.IosReviewVersion));

        File.WriteAllText(Path.Combine(_f.DataDir, RemoteSettings.kFileName), "{\"aos_review_version\": \"1.4.2\", \"ios_review_version\": \"1.4.0\"}");
        // No second FetchAsync is needed; after the first one the controller follows each refresh.
        RemoteSettings.Current.Refresh();
        Assert.Equal(("1.4.2", "1.4.0"), (svc.AosReviewVersion, svc.IosReviewVersion));
    }

    [Fact]
    public void ShippedRemoteSettingsGiveBothValues()
    {
        // Nothing is written to the data folder first, unlike in the test above.
        var svc = _f.Mgr.serviceCtrl;
        svc.FetchAsync();
        Assert.False(string.IsNullOrEmpty(svc.AosReviewVersion));
        Assert.False(string.IsNullOrEmpty(svc.IosReviewVersion));
    }
}

public sealed class PrototypeServiceTests : IDisposable
{
    readonly AdsFixture _f = new(AdsFixture.SettingFlag("protoType", true));
    public void Dispose() => _f.Dispose();

    [Fact]
    public void PrototypeSendsNothingAndSkipsTheLeaderboard()
    {
        // Confirms that the table rewrite took effect, since the checks below mean nothing without
        // it.
        Assert.True(ResourceMgrUtil.SettingLoader._protoType);
        ServiceCtrl.CustomShowAdsEvent("Video");
        int called = 0;
        _f.Mgr.serviceCtrl.ConnectLeaderBoard(true, () => called++);
        Assert.Empty(_f.Events());
        // Differs from a failed sign-in, which still calls back; here the callback is never run.
        Assert.Equal(0, called);
        Assert.False(_f.Mgr.serviceCtrl.Authenticated());
    }
}

public sealed class BuildSettingsTests
{
    [Fact]
    public void SimulatedNetworkSettingsAreReadClampedAndDefaulted()
    {
        // One case per member: 0.25 is in range and kept, 7 is cut to 1, the text "x" is no number
        // and gives the default 1, and -3 is raised to 0. The placement is absent and gets its
        // default.
        var s = BuildSettings.Parse("""{"ads":{"simulated":{"rewardedFill":0.25,"bannerFill":7,"secondaryFill":"x","loadSeconds":-3}}}""");
        Assert.Equal(0.25f, s.AdSim.RewardedFill);
        Assert.Equal(1f, s.AdSim.BannerFill);
        Assert.Equal(1f, s.AdSim.SecondaryFill);
        Assert.Equal(0f, s.AdSim.LoadSeconds);
        Assert.Equal("rewardedVideo", s.SecondaryRewardedPlacement);
    }

    [Fact]
    public void ShippedFileHasHarmlessValues()
    {
        var s = BuildSettings.Parse(File.ReadAllText(Path.Combine(ContentStore.DefaultRoot, BuildSettings.ResourcePath + ".json")));
        // The shipped endpoint has to be on the loopback address, whatever the port, so an
        // unchanged build talks only to the local machine.
        Assert.StartsWith("http://127.0.0.1:", s.WebEndpoint);
        Assert.EndsWith("/dev/", s.WebEndpoint);
        Assert.Equal("rewardedVideo", s.SecondaryRewardedPlacement);
    }
}
