/*
 * Passes the game's analytics events, sign-in, leaderboard calls and remote settings on to the
 * objects that do the work, keeping little state of its own. The event helpers are static and meet
 * in CustomEvent, which holds the prototype check. Leaderboard work enters through
 * ConnectLeaderBoard, which signs in first if needed, then loads scores into one board kept for
 * later calls. FetchAsync subscribes to remote settings and fills both review versions, which
 * later updates overwrite.
 */
using PitMerge.Game.Core;
using PitMerge.Game.Data;
using PitMerge.Game.State;

namespace PitMerge.Game.Services;

/// <summary>
/// The thin layer over the analytics and remote-settings service and the game services (sign-in
/// and the high-score leaderboard). With the setting "protoType" on, no custom event leaves the
/// game and the leaderboard connection is skipped.
/// </summary>
public sealed class ServiceCtrl
{
    public const string kDefaultReviewVersion = "0.0.1";

    Leaderboard? _leaderboard;
    readonly string _leaderboardId;

    /// <summary>
    /// Without a current game context the build settings are loaded directly, so this also works
    /// before a run exists.
    /// </summary>
    public ServiceCtrl() : this(GameContext.CurrentOrNull?.BuildSettings ?? BuildSettings.Load()) { }
    public ServiceCtrl(BuildSettings settings) { _leaderboardId = settings.LeaderboardId; }

    /// <summary>The highest score this run has reported successfully (not saved).</summary>
    public int MyScore { get; set; }
    public string AosReviewVersion { get; set; } = "";
    public string IosReviewVersion { get; set; } = "";
    public Leaderboard? leaderboard => _leaderboard;

    static bool ProtoType => ResourceMgrUtil.SettingLoader._protoType;

    // Analytics ---------------------------------------------------------------------------------

    public static void CustomEvent(string eventName, Dictionary<string, object> eventData)
    {
        // The score, money and ad helpers rely on this check; SetUser does not pass through it.
        if (ProtoType) return;
        AnalyticsLog.Current.Send(eventName, eventData);
    }

    public static void CustomScoreEvent(int score, bool continued)
        => CustomEvent("score", new Dictionary<string, object> { ["score"] = score, ["continued"] = continued });

    public static void CustomConsumeMoneyEvent(string type, int count)
        => CustomEvent("consume_money", new Dictionary<string, object> { ["type"] = type, ["hasCount"] = count });

    public static void CustomShowAdsEvent(string type)
        => CustomEvent("ad_start", new Dictionary<string, object> { ["ad_type"] = type });

    public static void SetUser(string userId) => AnalyticsLog.Current.UserId = userId;

    // Game services -----------------------------------------------------------------------------

    public bool Authenticated() => LocalGameServices.Current.Authenticated;

    public void Login(VoidCallback cb)
    {
        var services = LocalGameServices.Current;
        services.Activate();
        services.Authenticate((success, message) =>
        {
            Log.Info("Game services: " + message);
            // The account is marked connected only on success and while a run has its manager, but
            // cb runs after a failed sign-in too.
            if (success && GameContext.CurrentOrNull is { HasManager: true } run) run.Info.accountInfo.Connected();
            cb();
        });
    }

    public void ConnectLeaderBoard(bool forceConnect, VoidCallback? cb)
    {
        // Returning here drops cb without running it, so a caller must not wait on it.
        if (ProtoType || !forceConnect) return;
        if (Authenticated()) LoadLeaderboard(cb);
        else Login(() => LoadLeaderboard(cb));
    }

    public void LoadLeaderboard(VoidCallback? cb)
    {
        // Built once with the first ten all-time ranks; later calls reuse the board and only
        // reload its scores.
        _leaderboard ??= new Leaderboard(LocalGameServices.Current)
        {
            Id = _leaderboardId,
            UserScope = LeaderboardUserScope.Global,
            TimeScope = LeaderboardTimeScope.AllTime,
            RangeFrom = 1,
            RangeCount = 10,
        };
        _leaderboard.LoadScores(_ => cb?.Invoke());
    }

    public void ProcLeaderBoard(VoidCallback? cb) => LoadLeaderboard(cb);

    public void ReportScore(int score)
    {
        // With MyScore at 500, a score of 500 is dropped and 501 is sent.
        if (!Authenticated() || MyScore >= score) return;
        LocalGameServices.Current.ReportScore(score, _leaderboardId, success =>
        {
            // MyScore moves only on success, so a failed 700 still passes the check above when
            // reported again.
            if (success) MyScore = score;
            else Log.Warning($"Game services: the score {score} was not reported; it is sent again with the next one.");
        });
    }

    // Remote settings ---------------------------------------------------------------------------

    public void FetchAsync()
    {
        var remote = RemoteSettings.Current;
        // Removing the handlers before adding them keeps one subscription each when this is called
        // repeatedly.
        remote.Updated -= HandleRemoteUpdate;
        remote.Completed -= HandleRemoteSettings;
        remote.Updated += HandleRemoteUpdate;
        remote.Completed += HandleRemoteSettings;
        // Read at once rather than on an event; a missing value becomes "0.0.1".
        AosReviewVersion = OrDefault(remote.GetString("aos_review_version"));
        IosReviewVersion = OrDefault(remote.GetString("ios_review_version"));
    }

    static string OrDefault(string v) => string.IsNullOrEmpty(v) ? kDefaultReviewVersion : v;

    public void HandleRemoteUpdate()
    {
        var remote = RemoteSettings.Current;
        AosReviewVersion = remote.GetString("aos_review_version");
        IosReviewVersion = remote.GetString("ios_review_version");
    }

    public void HandleRemoteSettings(bool wasUpdatedFromServer, bool settingsChanged, int serverResponse) => HandleRemoteUpdate();
}
