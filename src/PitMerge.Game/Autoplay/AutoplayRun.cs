using PitMerge.Game.Core;
using PitMerge.Game.State;
using PitMerge.Game.State.Records;

namespace PitMerge.Game.Autoplay;

/// <summary>How a simulated player spends the days: how many, the share of each day away, in how many sittings.</summary>
/// <remarks><c>NewSeasonAfterTitles</c>: once a season has that many championship titles the bot starts a new season (null: never).</remarks>
public sealed record AutoplayPlan(double Days = 14, double AwayShare = 23.0 / 24.0, int SessionsPerDay = 2, bool TakeAds = true, int? Seed = null,
    int? NewSeasonAfterTitles = null)
{
    public double PlaySecPerSession => 86400 * (1 - AwayShare) / SessionsPerDay;
    public double AwaySecPerSession => 86400 * AwayShare / SessionsPerDay;
}

/// <summary>
/// Runs the real game headless for a simulated player's life. Each sitting is a launch of the game
/// over the same preference store: the bot plays through the screens for the sitting's game time,
/// the game quits as on closing the window, and the wall clock jumps over the time away, so the next
/// launch settles the offline gold through the game's own offline path. Game time runs as fast as
/// the machine allows (frames of a tenth of a second; physics keeps its 0.02 s steps).
/// </summary>
public sealed class AutoplayRun
{
    /// <summary>Game seconds per frame: five physics steps, so the garage's per-frame work is shared out.</summary>
    public const float kFrameSec = 0.1f;
    public const double kSampleSec = 30;
    /// <summary>Time over which the income of the moment is measured.</summary>
    const double kIncomeWindowSec = 300;

    readonly AutoplayPlan _plan;
    readonly IPreferenceStore _prefs;
    readonly Action<Host>? _register;
    readonly ManualWallClock _clock = new(new DateTime(2027, 1, 4, 8, 0, 0, DateTimeKind.Utc));
    readonly PlayCurve _curve = new();
    readonly PlayerBot _bot;
    /// <summary>Lap gold against seconds spent in the garage (races pay no lap gold, so they are left out).</summary>
    readonly Queue<(double lobbySec, double income)> _incomeWindow = new();
    double _lobbySec;
    double _playSec, _lifeSec, _nextSample, _nextReport = kReportSec;
    Action<string>? _progress;
    const double kReportSec = 1800;
    int _lastLevel = 1, _lastGps = 1, _lastTitles, _lastSeason = 1;
    GamePageType _lastPage = GamePageType.Lobby;
    (int gps, int titles)? _raceStart;
    /// <summary>A gold advertisement that has just closed: its reward may be paid a frame or two later.</summary>
    (string what, double gold, double lapGold, double until)? _adPaying;
    /// <summary>How long after an advertisement closes its gold is counted (less than the bot's next action).</summary>
    const double kAdPaySec = 0.2;
    /// <summary>Advertisements the bot had closed by the last frame: its last action names one for a few frames.</summary>
    int _adsSeen;

    /// <param name="register">Registers the game with a new host (the game's boot); tests may add their own.</param>
    public AutoplayRun(AutoplayPlan plan, IPreferenceStore prefs, Action<Host> register)
    {
        _plan = plan;
        _prefs = prefs;
        _register = register;
        _bot = new PlayerBot(plan.TakeAds, plan.Seed ?? 0, plan.NewSeasonAfterTitles);
    }

    public PlayCurve Curve => _curve;
    public PlayerBot Bot => _bot;
    public Host? Host { get; private set; }

    /// <summary>Plays every sitting of the plan; <paramref name="progress"/> hears a line per day.</summary>
    public PlayCurve Run(Action<string>? progress = null)
    {
        _progress = progress;
        int sessions = (int)Math.Ceiling(_plan.Days * _plan.SessionsPerDay);
        for (int s = 0; s < sessions; s++)
        {
            PlaySession(_plan.PlaySecPerSession);
            if ((s + 1) % _plan.SessionsPerDay == 0)
                progress?.Invoke($"day {(s + 1) / _plan.SessionsPerDay}: {Describe()}");
            Away(_plan.AwaySecPerSession);
        }
        return _curve;
    }

    string Describe()
    {
        var inven = GameMgrUtil.info.invenInfo;
        return $"{_playSec / 60:0} min played, level {inven.Level()}, grand prix won {inven.allGps.Count - 1}, titles {Championship.Titles(GameMgrUtil.info)}, gold {CommonUtil.BigNumberText(inven.Balance())}";
    }

    /// <summary>One launch of the game, played for <paramref name="seconds"/> of game time, then closed.</summary>
    public void PlaySession(double seconds)
    {
        var host = new Host(new HostOptions { Seed = _plan.Seed, Prefs = _prefs, WallClock = _clock });
        Host = host;
        host.App.IsHeadless = true;
        _register?.Invoke(host);
        GameBoot.Start(host);
        _incomeWindow.Clear();
        _adPaying = null;
        double end = _playSec + seconds;
        while (_playSec < end && !host.App.QuitRequested)
        {
            host.Frame(kFrameSec);
            _clock.Advance(TimeSpan.FromSeconds(kFrameSec));
            _playSec += kFrameSec;
            _lifeSec += kFrameSec;
            if (!GameMgr.HasInstance) continue;
            double gold = GameMgrUtil.info.invenInfo.Balance();
            _bot.Step(kFrameSec);
            Watch(host, gold);
        }
        Sample("sitting ends");
        host.Quit();
    }

    /// <summary>Closed for <paramref name="seconds"/>: only the wall clock moves.</summary>
    public void Away(double seconds)
    {
        _clock.Advance(TimeSpan.FromSeconds(seconds));
        _lifeSec += seconds;
    }

    void Watch(Host host, double goldBefore)
    {
        var info = GameMgrUtil.info;
        var inven = info.invenInfo;
        double lapGold = host.Stats.Get("race.goalGold");
        if (info.gamePageType == GamePageType.Lobby)
        {
            _lobbySec += kFrameSec;
            _incomeWindow.Enqueue((_lobbySec, lapGold));
            while (_incomeWindow.Count > 1 && _incomeWindow.Peek().lobbySec < _lobbySec - kIncomeWindowSec) _incomeWindow.Dequeue();
        }
        // Offline gold doubled by an advertisement doubles hours away, not minutes of play: it is not counted here.
        bool adClosed = _bot.AdsWatched != _adsSeen;
        _adsSeen = _bot.AdsWatched;
        if (adClosed && _bot.LastAction.StartsWith(PlayerBot.kAdWatched, StringComparison.Ordinal) && !_bot.LastAction.Contains("offline", StringComparison.Ordinal))
            _adPaying = (_bot.LastAction, goldBefore, lapGold, _playSec + kAdPaySec);
        if (_adPaying is { } ad && _playSec >= ad.until - 1e-9)
        {
            // What the balance gained since the advertisement closed, less what the laps paid meanwhile.
            MeasureAd(inven.Balance() - ad.gold - (lapGold - ad.lapGold), lapGold, ad.what);
            _adPaying = null;
        }

        // The car's stats as each race starts: what the field of that grand prix was beaten (or not) with.
        if (info.gamePageType != _lastPage)
        {
            _lastPage = info.gamePageType;
            if (_lastPage == GamePageType.Stage)
            {
                _raceStart = (inven.allGps.Count, Championship.Titles(GameMgrUtil.info));
                Sample("race " + inven.CurrGp());
            }
            else if (_lastPage == GamePageType.Lobby && _raceStart is { } start)
            {
                // A race that added no grand prix and no title was lost (and paid its consolation).
                if (inven.allGps.Count == start.gps && Championship.Titles(GameMgrUtil.info) == start.titles) Sample("race lost");
                _raceStart = null;
            }
        }
        if (_curve.FirstMergeMin == null && info.accountInfo.TotalMergeCount() > 0)
        {
            _curve.FirstMergeMin = _playSec / 60;
            Sample("first merge");
        }
        if (inven.Level() != _lastLevel)
        {
            _curve.FirstLevelUpMin ??= _playSec / 60;
            _lastLevel = inven.Level();
            Sample("level " + _lastLevel);
        }
        int season = info.seasonInfo.season;
        if (season != _lastSeason)
        {
            // A new start: the grand prix and the level count again from the first.
            _lastSeason = season;
            _lastGps = inven.allGps.Count;
            _lastLevel = inven.Level();
            _curve.SeasonStarts.Add((season, _playSec / 60, _lifeSec / 3600));
            Sample("season " + season);
        }
        if (inven.allGps.Count != _lastGps)
        {
            _lastGps = inven.allGps.Count;
            if (season == 1) _curve.GrandPrixWins.Add((_playSec / 60, _lifeSec / 3600));
            else _curve.LaterSeasonWins.Add((season, _lastGps - 1, _playSec / 60, _lifeSec / 3600));
            Sample("won grand prix " + (_lastGps - 1));
        }
        int titles = Championship.Titles(GameMgrUtil.info);
        if (titles != _lastTitles)
        {
            _lastTitles = titles;
            Sample("title " + titles);
        }
        if (_playSec >= _nextReport)
        {
            _nextReport += kReportSec;
            _progress?.Invoke(Describe() + $", {_bot.Races} races, {_bot.AdsWatched} ads, {_bot.BoostersUsed} boosters, {_bot.QuestsClaimed} quests, {_bot.PremiumBoxesBought} premium boxes");
        }
        if (_playSec >= _nextSample)
        {
            _nextSample = _playSec + kSampleSec;
            Sample("");
        }
    }

    /// <summary>Compares a gold advertisement reward with what the laps paid per minute lately.</summary>
    void MeasureAd(double gained, double lapGold, string what)
    {
        // Under a gold is no gold reward (a buff or a part), only rounding in the balance.
        if (gained < 1 || _incomeWindow.Count < 2) return;
        var (t0, g0) = _incomeWindow.Peek();
        double minutes = (_lobbySec - t0) / 60;
        if (minutes < 1) return;
        double perMin = (lapGold - g0) / minutes;
        if (perMin <= 0) return;
        double worth = gained / perMin;
        _curve.AdRewards.Add(((int)(_lifeSec / 86400) + 1, worth, AdKind(what)));
        Sample(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"ad reward {worth:0.00} min {AdKind(what)}"));
        if (worth <= _curve.WorstAdRewardMin) return;
        _curve.WorstAdRewardMin = worth;
        _curve.WorstAdRewardWhat = $"{CommonUtil.BigNumberText(gained)} gold at {_playSec / 60:0} min of play, {what}";
    }

    /// <summary>"ad watched after shop ad shop_ads_gold" becomes "shop ad shop_ads_gold".</summary>
    static string AdKind(string what)
    {
        const string after = PlayerBot.kAdWatched + " after ";
        return what.StartsWith(after, StringComparison.Ordinal) ? what[after.Length..] : what;
    }

    /// <summary>Lap gold per minute of garage time over the window; 0 before it has a minute.</summary>
    double IncomePerMin()
    {
        if (_incomeWindow.Count < 2 || Host == null) return 0;
        var (t0, g0) = _incomeWindow.Peek();
        double minutes = (_lobbySec - t0) / 60;
        return minutes < 1 ? 0 : (Host.Stats.Get("race.goalGold") - g0) / minutes;
    }

    void Sample(string what)
    {
        if (!GameMgr.HasInstance) return;
        var info = GameMgrUtil.info;
        var inven = info.invenInfo;
        double speed = inven.GetCarStat(StatType.Speed, inven.gpData._id, true) / StateTables.Setting._spdAdjust;
        double corner = inven.GetCarStat(StatType.Corner, inven.gpData._id, true);
        int motor = StateTables.CarPart.GetData(inven.gpData.GetPart(PartType.Motor))?._lv ?? 0;
        _curve.Add(new CurveSample(_playSec / 60, _lifeSec / 3600, inven.Balance(), inven.Gem(), inven.Level(), inven.allGps.Count - 1, Championship.Titles(GameMgrUtil.info), speed, motor, corner,
            info.storeInfo.ReqGold(), IncomePerMin(), info.GetAfkMoney(), inven.GetAllStat(StatType.Prize, true), inven.GetAllStat(StatType.Prize, false), what));
    }
}
