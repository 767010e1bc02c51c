using PitMerge.Game.Core;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State;

namespace PitMerge.Game.Tests.State;

public sealed class OfflineTests : IDisposable
{
    readonly StateFixture _f = new();

    public void Dispose() => _f.Dispose();

    GameInfo Start()
    {
        _f.Start();
        _f.Info.OnApplicationFocus(); // the first resume of a fresh install: nothing recorded
        return _f.Info;
    }

    List<double> Popups() => _f.Events.Where(e => e._evtType == GameEventType.ShowAfkPopup).Select(e => e.Param("amount", double.NaN)).ToList();

    [Fact]
    public void A_fresh_install_pays_nothing_on_its_first_resume()
    {
        Start();
        Assert.Empty(Popups());
        Assert.Equal(0, _f.Info.accountInfo.ExitAfk());
    }

    [Theory]
    [InlineData(179.9, null)]
    [InlineData(180.0, 180.0)]
    [InlineData(50000.0, 43200.0)]  // twelve hours at most
    [InlineData(-600.0, null)]      // the clock was set back: nothing
    public void Time_away_pays_from_three_minutes_up_to_twelve_hours(double seconds, double? amount)
    {
        var info = Start();
        info.OnApplicationPause();
        _f.Clock.Advance(TimeSpan.FromSeconds(seconds));
        info.OnApplicationFocus();
        Assert.Equal(amount.HasValue ? new[] { amount.Value } : Array.Empty<double>(), Popups());
        Assert.False(info.accountInfo.HasAfkTime);
    }

    [Theory]
    // hours of the zone at leaving and at coming back, real seconds away, whether the game was killed, gold paid
    [InlineData(-12, 14, 1, false, 0)]        // one second across the date line: nothing (not twelve hours)
    [InlineData(-12, 14, 1, true, 0)]
    [InlineData(1, 9, 600, false, 600)]       // a flight east pays the ten minutes, not eight hours more
    [InlineData(9, 1, 5 * 3600, false, 18000)] // a flight west pays the five hours it took
    [InlineData(9, 1, 5 * 3600, true, 18000)]
    [InlineData(1, 2, 600, false, 600)]       // daylight saving starts while away
    [InlineData(2, 1, 600, true, 600)]        // and ends
    public void Time_away_is_the_real_time_whatever_the_time_zone_did(int zoneBefore, int zoneAfter, int seconds, bool killed, double paid)
    {
        _f.Clock.LocalOffset = TimeSpan.FromHours(zoneBefore);
        var info = Start();
        if (killed) info.SaveProgress(); else info.OnApplicationPause();
        _f.Clock.Advance(TimeSpan.FromSeconds(seconds));
        _f.Clock.LocalOffset = TimeSpan.FromHours(zoneAfter);
        _f.Events.Clear();
        _f.Restart().OnApplicationFocus();
        Assert.Equal(paid > 0 ? new[] { paid } : Array.Empty<double>(), Popups());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_save_older_than_the_utc_moment_is_measured_on_the_local_clock(bool killed)
    {
        var info = Start();
        if (killed) info.SaveProgress(); else info.OnApplicationPause();
        // what a game before the UTC moment left: the local time only
        var local = _f.Clock.Now.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _f.Prefs.DeleteKey(SaveMgr.kAfkMoment);
        _f.Prefs.DeleteKey(SaveMgr.kAliveMoment);
        if (killed) _f.Prefs.SetString(SaveMgr.kAliveTime, local);
        _f.Clock.Advance(TimeSpan.FromSeconds(600));
        _f.Clock.LocalOffset = TimeSpan.FromHours(1);
        _f.Events.Clear();
        _f.Restart().OnApplicationFocus();
        Assert.Equal(new[] { 4200.0 }, Popups());
        Assert.False(_f.Prefs.HasKey(SaveMgr.kAliveTime));   // the next save keeps the UTC form only
    }

    [Theory]
    // prize of the car, offline upgrade level (null: not owned), rate
    [InlineData(10.0, null, 1.0)]   // without the upgrade: 1 gold a second
    [InlineData(1.5, 0, 3.0)]       // 1.5 x value 2
    [InlineData(0.2, 0, 1.0)]       // 0.4 is lifted to the floor of 1
    [InlineData(10.0, 1, 30.0)]     // value 3; prize without upgrades
    public void The_rate_is_the_cars_prize_times_the_offline_upgrade_at_least_one(double prize, int? level, double rate)
    {
        _f.Tables["car"] = _f.Tables["car"].Replace("\"prize\":10", "\"prize\":" + prize.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var info = Start();
        if (level.HasValue) info.invenInfo.GetUpgradeData("offline")._level = level.Value;
        info.invenInfo.GetUpgradeData("spd_mul"); // an upgrade of another kind changes nothing
        Assert.Equal(rate, info.GetAfkMoney(), 9);
        info.OnApplicationPause();
        _f.Clock.Advance(TimeSpan.FromSeconds(50000));
        info.OnApplicationFocus();
        Assert.Equal(new[] { 43200 * rate }, Popups());
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(-1.0)]
    [InlineData(double.NegativeInfinity)]
    [InlineData(0.0)]
    public void A_time_away_that_is_negative_or_not_a_number_is_worth_nothing(double seconds)
    {
        Assert.Equal(0, Start().GetGoldByAfk(seconds));
    }

    [Fact]
    public void One_departure_is_paid_once_even_across_two_resumes_and_a_kill()
    {
        var info = Start();
        info.OnApplicationPause();
        _f.Clock.Advance(TimeSpan.FromSeconds(1000));
        info.OnApplicationFocus();
        info.OnApplicationFocus();
        Assert.Single(Popups());
        // the game is killed without quitting: the next launch pays from the last save, once
        _f.Clock.Advance(TimeSpan.FromSeconds(1000));
        _f.Events.Clear();
        var next = _f.Restart();
        next.OnApplicationFocus();
        Assert.Equal(new[] { 1000.0 }, Popups());
        _f.Events.Clear();
        _f.Restart().OnApplicationFocus();
        Assert.Empty(Popups());
    }

    [Fact]
    public void Settled_gold_is_credited_and_stored_before_any_dialog_shows_it()
    {
        var info = Start();
        double gold0 = info.invenInfo.Balance();
        info.OnApplicationPause();
        _f.Clock.Advance(TimeSpan.FromSeconds(600));
        info.OnApplicationFocus();
        Assert.Equal(gold0 + 600, info.invenInfo.Balance());
        Assert.Equal(600, info.afkOffer);
        Assert.Equal(gold0 + 600, _f.Restart().invenInfo.Balance());   // what a restart reads from the store
        Assert.Equal(0, _f.Info.afkOffer);   // the offer to double is the dialog's, not the store's
    }

    [Fact]
    public void A_pause_before_the_first_resume_records_nothing()
    {
        _f.Start();
        _f.Info.OnApplicationPause();
        Assert.False(_f.Info.accountInfo.HasAfkTime);
        Assert.False(_f.Prefs.HasKey(SaveMgr.kAccountData));
    }
}
