/*
 * Checks the timers of the store: timed offers with their notification badge, the speed and gold
 * buffs, and the wait for an ad part. Tests start a StateFixture, set timers through StoreInfo or
 * directly in its data, advance with Tick, and compare the remaining seconds and the events sent.
 * The page matters: buffs lose time in the lobby, so tests that need them to run set
 * GamePageType.Lobby first. Game time comes from the ticks alone, and a paused game clock holds
 * the timers still.
 */
using PitMerge.Game.Core;
using PitMerge.Game.State;
using PitMerge.Game.State.Records;

namespace PitMerge.Game.Tests.State;

public sealed class StoreTimerTests : IDisposable
{
    readonly StateFixture _f = new();
    /// <summary>
    /// Looked up through Info at each use, so it is valid only after Start.
    /// </summary>
    StoreInfo Store => _f.Info.storeInfo;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Taking the events also empties the list, so a call counts just those sent since the previous
    /// one. Other event types are discarded along with them.
    /// </summary>
    int NotificationEvents() => _f.TakeEvents().Count(t => t == GameEventType.UpdateNotificationUi);

    [Fact]
    public void A_fresh_store_has_the_start_price_and_every_timed_offer_ready()
    {
        _f.Start();
        _f.Events.Clear(); // the first car's quest count
        // Two entries, for the two shop rows with useCooltime true; the third row has it false and
        // gets none here.
        Assert.Equal(new[] { 0f, 0f }, Store.data._coolTime);
        Assert.False(Store.notification);
        _f.Tick(0.1f);
        Assert.True(Store.notification);
        Assert.Equal(1, NotificationEvents());
        _f.Tick(0.1f);
        Assert.Equal(0, NotificationEvents());
    }

    [Fact]
    public void A_cool_down_reaching_zero_sends_three_badge_updates_and_leaves_the_badge_up()
    {
        _f.Start();
        Store.data._coolTime[0] = 0.25f;
        // Ten seconds outlast the five ticks, so this offer stays on its cool down and the events
        // counted below stem from the first one.
        Store.data._coolTime[1] = 10f;
        _f.Events.Clear();
        var raised = new List<(bool flag, int events)>();
        for (int i = 0; i < 5; i++)
        {
            _f.Tick(0.1f);
            raised.Add((Store.notification, NotificationEvents()));
        }
        // 0.15, 0.05, reaches 0 (raised and lowered in that frame), raised for good, then quiet
        Assert.Equal(new[] { (false, 0), (false, 0), (false, 2), (true, 1), (true, 0) }, raised);
    }

    [Fact]
    public void Without_timed_offers_the_badge_never_rises()
    {
        // Done before Start, which writes the table to disk.
        _f.Tables["shop"] = _f.Tables["shop"].Replace("\"useCooltime\":true", "\"useCooltime\":false");
        _f.Start();
        _f.Events.Clear();
        Assert.Empty(Store.data._coolTime);
        for (int i = 0; i < 3; i++) _f.Tick(0.1f);
        Assert.False(Store.notification);
        Assert.Equal(0, NotificationEvents());
    }

    [Fact]
    public void Speed_time_adds_up_and_the_gold_buff_restarts()
    {
        _f.Start();
        Store.BuySpeedUpTime(300);
        Store.BuySpeedUpTime(300);
        Store.SetGoldBuffTime();
        _f.Tick(0.1f);
        // Set again after 0.1 s: 180 below shows that the time is replaced, where adding would
        // give about 360. The speed time is still exactly 600, so the tick took nothing from it on
        // this page.
        Store.SetGoldBuffTime();
        Assert.Equal(600, Store.GetSpeedSec());
        Assert.Equal(180, Store.GetGoldBuffSec());
        var events = _f.TakeEvents();
        Assert.Equal(2, events.Count(t => t == GameEventType.PlayBoosterEffect));
        Assert.Equal(2, events.Count(t => t == GameEventType.PlayGoldEffect));
    }

    [Theory]
    // Uncorrected, a 60th of a second taken off a float of this many seconds becomes:
    [InlineData(10 * 3600)]   // a 64th (the buff runs 6 % slow)
    [InlineData(40 * 3600)]   // a 64th
    [InlineData(100 * 3600)]  // a 32nd (twice too fast)
    [InlineData(160 * 3600)]  // nothing (it never ends while the game runs)
    public void A_long_speed_buff_counts_down_at_the_clock_s_pace(int startSec)
    {
        _f.Start();
        _f.Info.SetGamePageType(GamePageType.Lobby);
        Store.BuySpeedUpTime(startSec);
        // 600 ticks of a 60th make 10 seconds, and the check allows 0.1 s either way. The start
        // values are large because float steps widen with size, which is where small subtractions
        // get lost.
        for (int i = 0; i < 600; i++) _f.Tick(1f / 60);
        Assert.InRange(startSec - Store.GetSpeedSec(), 9.9, 10.1);
    }

    [Fact]
    public void Speed_time_stacks_up_to_a_week()
    {
        _f.Start();
        // 50 purchases of 14,400 s ask for 720,000 s, more than the 604,800 s of a week, so the
        // cap has to cut in.
        for (int i = 0; i < 50; i++) Store.BuySpeedUpTime(4 * 3600);
        Assert.Equal(StoreData.kMaxSpeedBuffSec, Store.GetSpeedSec());
    }

    [Theory]
    [InlineData(GamePageType.Stage, false)]
    [InlineData(GamePageType.Lobby, true)]
    public void Buffs_run_down_only_in_the_lobby_while_waits_and_cool_downs_always_do(GamePageType page, bool buffsRun)
    {
        _f.Start();
        _f.Info.SetGamePageType(page);
        Store.BuySpeedUpTime(300);
        Store.SetGoldBuffTime();
        _f.Info.WatchAdsPart();
        Store.ResetShopCoolTime(0, 300);
        // 2.5 s in total. Steps of 0.25 are exact in binary, so running timers drop from 300 to
        // 297.5, 180 to 177.5 and 120 to 117.5, while halted ones keep their start value.
        for (int i = 0; i < 10; i++) _f.Tick(0.25f);
        Assert.Equal(buffsRun ? 297.5f : 300f, Store.GetSpeedSec(), 3);
        Assert.Equal(buffsRun ? 177.5f : 180f, Store.GetGoldBuffSec(), 3);
        Assert.Equal(117.5f, Store.GetAdsPartWaitSec(), 3);
        Assert.Equal(297.5f, Store.ShopCoolTime(0), 3);
    }

    [Fact]
    public void A_buff_ending_sends_its_stop_event_once()
    {
        _f.Start();
        _f.Info.SetGamePageType(GamePageType.Lobby);
        Store.BuySpeedUpTime(0.15f);
        // Written straight into the data because SetGoldBuffTime gives the full length. 0.15 s
        // survives the first tick with 0.05 left and runs out in the second.
        Store.data._goldBuffSec = 0.15f;
        _f.Events.Clear();
        var stops = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            _f.Tick(0.1f);
            var ev = _f.TakeEvents();
            // Packs both counts in one number: units for the speed buff, tens for the gold buff.
            // 11 therefore means one stop of each in the same tick.
            stops.Add(ev.Count(t => t == GameEventType.StopBoosterEffect) + 10 * ev.Count(t => t == GameEventType.StopGoldEffect));
        }
        Assert.Equal(new[] { 0, 11, 0, 0 }, stops);
        Assert.Equal(0, Store.GetSpeedSec()); // an overrun speed time is put back to 0
    }

    [Fact]
    public void While_the_game_clock_is_paused_no_timer_moves()
    {
        _f.Start();
        _f.Info.SetGamePageType(GamePageType.Lobby);
        Store.BuySpeedUpTime(10);
        _f.Info.WatchAdsPart();
        Store.ResetShopCoolTime(1, 5);
        // Paused after the timers are set. The ticks still call the state update, so 1.25 s would
        // be missing below if the pause were ignored.
        TimeMgr.PauseGame();
        for (int i = 0; i < 5; i++) _f.Tick(0.25f);
        Assert.Equal(10, Store.GetSpeedSec());
        Assert.Equal(120, Store.GetAdsPartWaitSec());
        Assert.Equal(5, Store.ShopCoolTime(1));
    }

    [Fact]
    public void Cool_downs_beyond_the_list_read_as_ready_and_a_reset_there_grows_the_list()
    {
        _f.Start();
        Assert.Equal(0, Store.ShopCoolTime(7));
        Assert.Equal(0, Store.ShopCoolTime(-1));
        // Index 3 lies past the two existing entries: the list grows to four, and the skipped
        // index 2 is filled with 0, which reads as ready.
        Store.ResetShopCoolTime(3, 60);
        Assert.Equal(new[] { 0f, 0f, 0f, 60f }, Store.data._coolTime);
    }
}
