using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State;

namespace PitMerge.Game.Tests.State;

/// <summary>The gold-per-minute samples behind the player-info chart: bounded, stored, and safe to read back.</summary>
public sealed class EarningsHistoryTests : IDisposable
{
    readonly StateFixture _f = new StateFixture().Start();
    public void Dispose() => _f.Dispose();

    static readonly DateTime T0 = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    static DateTime At(double minutes) => T0.AddMinutes(minutes);

    [Theory]
    // gold at these minutes (10 each), then looked at at minute `now`: the gold the hour and the day show
    [InlineData("0", 0, 10, 10)]
    [InlineData("0,0.5,0.99", 0, 30, 30)]             // one minute sums its gold
    [InlineData("0", 59, 10, 10)]                     // the oldest minute of the hour still shows it
    [InlineData("0", 60, 0, 10)]                      // an hour later it left the hour, not the day
    [InlineData("0", 24 * 60 - 1, 0, 10)]
    [InlineData("0", 24 * 60, 0, 0)]                  // and a day later the day too
    [InlineData("0,30,59", 59, 30, 30)]
    [InlineData("-1,0", 59, 10, 20)]                  // the minute before the hour began is only in the day
    public void TheHourAndTheDayShowWhatCameInWithinThem(string minutes, double now, double hourGold, double dayGold)
    {
        var h = new EarningsHistory();
        foreach (var m in minutes.Split(',')) h.Add(At(double.Parse(m, System.Globalization.CultureInfo.InvariantCulture)), 10);
        var hour = h.LastHour(At(now));
        var day = h.LastDay(At(now));
        Assert.Equal((EarningsHistory.kMinutes, EarningsHistory.kQuarters), (hour.Length, day.Length));
        Assert.Equal(hourGold, hour.Sum(), 6);
        Assert.Equal(dayGold, day.Sum() * 15, 6);         // the day's samples are gold per minute of their quarter hour
        if (now == 0) Assert.Equal((hour[^1], hourGold / 15), (hourGold, day[^1]));   // newest last
    }

    [Fact]
    public void ThreeDaysOfPlayStayTheSameSize()
    {
        var h = new EarningsHistory();
        int before = h.Encode().Length;
        for (int s = 0; s < 3 * 24 * 3600; s += 7) h.Add(T0.AddSeconds(s), 123456.789);
        var end = T0.AddDays(3);
        Assert.Equal(60, h.LastHour(end).Length);
        Assert.Equal(96, h.LastDay(end).Length);
        Assert.InRange(h.Encode().Length, before, 4000);
        Assert.Equal(h.Encode(), EarningsHistory.Decode(h.Encode()).Encode());
    }

    [Fact]
    public void AClockSetBackCountsWithinTheWindowAndStartsAfreshBeyondIt()
    {
        var h = new EarningsHistory();
        h.Add(At(30), 5);
        h.Add(At(10), 7);                                 // set back 20 minutes: still inside the hour
        Assert.Equal(12, h.LastHour(At(30)).Sum());
        h.Add(At(30 - 25 * 60), 3);                       // set back a day and more: what was held lies in the future
        Assert.Equal(3, h.LastHour(At(30 - 25 * 60)).Sum());
        Assert.Equal(3 / 15.0, h.LastDay(At(30 - 25 * 60)).Sum(), 6);
    }

    [Fact]
    public void GoldEarnedIsCountedSpendingIsNotAndTheHistorySurvivesARestart()
    {
        _f.Clock.UtcNow = At(0);
        _f.Inven.AddBalance(40);
        _f.Inven.AddBalance(-25);                         // a refund of a price, or any spending, earns nothing
        _f.Inven.AddMoney(PitMerge.Game.Core.MoneyType.Gem, 9);       // gems are not gold
        Assert.Equal(40, _f.Info.earnings.LastHour(At(0)).Sum());
        _f.Info.SaveData();
        var again = _f.Restart();
        Assert.Equal(40, again.earnings.LastHour(At(0)).Sum());
    }

    [Fact]
    public void AStoredHistoryOfAnotherKindIsKeptAsideAsItWas()
    {
        _f.Prefs.SetInt(SaveMgr.kEarnings, 5);
        var info = _f.Restart();
        Assert.Equal(0, info.earnings.LastDay(DateTime.UtcNow).Sum());
        Assert.False(_f.Prefs.HasKey(SaveMgr.kEarnings));
    }

    [Theory]
    [InlineData("")]
    [InlineData("2;60:1:0;900:1:0")]                                   // a version this build does not know
    [InlineData("1;60:29000000:1,2")]                                  // one list missing
    [InlineData("1;61:29000000:{m};900:1933333:{q}")]                  // other bucket lengths
    [InlineData("1;60:-5:{m};900:1933333:{q}")]                        // no time
    [InlineData("1;60:29000000:{m},1;900:1933333:{q}")]                // one sample too many
    [InlineData("1;60:29000000:{mNaN};900:1933333:{q}")]
    [InlineData("1;60:29000000:{mNeg};900:1933333:{q}")]
    [InlineData("1;60:29000000:{mHuge};900:1933333:{q}")]              // 1e400 is no finite amount
    [InlineData("1;60:29000000:{m};900:1933333:{q};60:1:0")]
    [InlineData("{long}")]
    public void AStoredHistoryThatIsNotExactlyOneIsKeptAsideAndTheChartStartsEmpty(string text)
    {
        string m = string.Join(',', Enumerable.Repeat("1", 60)), q = string.Join(',', Enumerable.Repeat("1", 96));
        text = text.Replace("{mNaN}", "NaN," + string.Join(',', Enumerable.Repeat("1", 59)))
                   .Replace("{mNeg}", "-1," + string.Join(',', Enumerable.Repeat("1", 59)))
                   .Replace("{mHuge}", "1e400," + string.Join(',', Enumerable.Repeat("1", 59)))
                   .Replace("{m}", m).Replace("{q}", q)
                   .Replace("{long}", "1;60:29000000:" + new string('9', 20000));
        var logs = new List<string>();
        Action<LogLevel, string> sink = (_, line) => { lock (logs) logs.Add(line); };
        Log.AddSink(sink);
        try
        {
            _f.Prefs.SetString(SaveMgr.kEarnings, text);
            var info = _f.Restart();
            Assert.All(info.earnings.LastHour(DateTime.UtcNow), v => Assert.Equal(0, v));
            Assert.False(_f.Prefs.HasKey(SaveMgr.kEarnings));
            var line = Assert.Single(logs, l => l.Contains("earnings history could not be read"));
            var aside = System.Text.RegularExpressions.Regex.Match(line, "under '([^']+)'").Groups[1].Value;
            Assert.StartsWith(SaveMgr.kEarnings + ".unreadable.", aside);
            Assert.Equal(text, _f.Prefs.GetString(aside));
            info.invenInfo.AddBalance(5);                 // and it carries on counting
            info.SaveData();
            Assert.True(_f.Prefs.HasKey(SaveMgr.kEarnings));
        }
        finally { Log.RemoveSink(sink); }
    }
}
