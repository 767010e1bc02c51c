/*
 * Drives a race's part slots, boost gauge, booster timer and interstitials through a started
 * StateFixture. Info.Play and Info.Finish begin and end a run, Tick moves game time on in
 * quarter-second frames, and outcomes are read from Battle or from the events the fixture records.
 * xUnit creates the class anew for each test, so every test begins with its own fixture and no
 * race.
 */
using PitMerge.Game.Core;
using PitMerge.Game.State;

namespace PitMerge.Game.Tests.State;

public sealed class BattleTests : IDisposable
{
    readonly StateFixture _f = new StateFixture().Start();
    BattleInfo Battle => _f.Info.battle;

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Lobby_laps_start_no_run_and_a_race_start_makes_fifteen_empty_slots()
    {
        _f.Info.SetGamePageType(GamePageType.Lobby);
        _f.Info.Play();
        Assert.False(Battle.CanRunning());
        Assert.Empty(Battle.slots);
        _f.Info.SetGamePageType(GamePageType.Stage);
        // The same call that started no run in the lobby starts one here, so the page type has to
        // be set before Play.
        _f.Info.Play();
        Assert.True(Battle.CanRunning());
        Assert.Equal(15, Battle.slots.Count);
        Assert.All(Battle.slots, Assert.Null);
        // An index past the 15 slots reads as null, just like an empty slot.
        Assert.Null(Battle.GetSlotPart(20));
        _f.Info.Finish(true);
        Assert.False(Battle.CanRunning());
        Assert.Empty(Battle.slots);
    }

    [Fact]
    public void An_item_drops_in_at_each_interval_and_a_full_race_still_refreshes()
    {
        _f.Info.Play();
        // Seven frames make 1.75 s, just short of the 2 s interval, so slot 0 must still be empty.
        for (int i = 0; i < 7; i++) _f.Tick(0.25f);
        Assert.Null(Battle.GetSlotPart(0));
        _f.Tick(0.25f); // 2 s of game time
        Assert.Equal("p0", Battle.GetSlotPart(0));
        // Fills the 14 slots left beside p0, so the next interval finds no room. Clearing the
        // events then leaves only what that interval sends.
        for (int i = 1; i < 15; i++) Battle.InsertPart("b1");
        _f.Events.Clear();
        for (int i = 0; i < 8; i++) _f.Tick(0.25f);
        Assert.Equal(new[] { GameEventType.UpdateUi }, _f.TakeEvents());
        Assert.DoesNotContain(Battle.slots, s => s == null);
    }

    [Fact]
    public void Merges_fill_the_gauge_up_to_its_cap_and_the_booster_empties_it()
    {
        _f.Info.Play();
        Battle.InsertPart("p0");
        Battle.InsertPart("p0");
        // Slot 1 is merged into slot 0, which frees slot 1 for the b1 inserted next.
        Battle.MergePart(1, 0);
        Assert.Equal("b1", Battle.GetSlotPart(0));
        Assert.Equal(6, Battle.CurrBoost());
        Assert.False(Battle.CanBoost());
        Battle.InsertPart("b1");
        Battle.MergePart(1, 0); // gives 12 more: capped at 10
        Assert.Equal(10, Battle.CurrBoost());
        Assert.True(Battle.CanBoost());
        Battle.ActivateBooster();
        Assert.Equal(0, Battle.CurrBoost());
        Assert.Equal(4, Battle.GetBoostSec());
        Assert.Contains(GameEventType.PlayBoosterEffect, _f.TakeEvents());
    }

    [Fact]
    public void The_booster_stop_is_sent_once_in_the_frame_it_runs_out()
    {
        _f.Info.Play();
        Battle.ActivateBooster();
        _f.Events.Clear();
        var stopFrames = new List<int>();
        for (int i = 0; i < 20; i++)
        {
            // 4 s / 0.25 s = 16 frames. TakeEvents is read in each frame so that a repeated stop
            // would add a second entry to the list.
            _f.Tick(0.25f); // 4 s of booster run out in frame 16
            if (_f.TakeEvents().Contains(GameEventType.StopBoosterEffect)) stopFrames.Add(i + 1);
        }
        Assert.Equal(new[] { 16 }, stopFrames);
    }

    [Fact]
    public void Leaving_a_race_shows_an_interstitial_once_per_race_started()
    {
        int shown = 0, followUps = 0;
        _f.Interstitials.Show = done => { shown++; done(); };
        Battle.ProcessPlayCountAndTime(() => followUps++); // no race yet: straight on
        Assert.Equal((0, 1), (shown, followUps));
        _f.Info.Play();
        Battle.ProcessPlayCountAndTime(() => followUps++);
        Assert.Equal((1, 2), (shown, followUps));
        // No race was started since the last leave, so the follow-up runs without another
        // interstitial.
        Battle.ProcessPlayCountAndTime(() => followUps++);
        Assert.Equal((1, 3), (shown, followUps));
    }

    [Fact]
    public void With_no_play_count_threshold_every_leave_shows_one()
    {
        // The table text is changed before Reboot so that the new start reads a threshold of 0.
        _f.Tables["setting"] = _f.Tables["setting"].Replace("\"adsCount\":3", "\"adsCount\":0");
        _f.Reboot();
        int shown = 0, followUps = 0;
        VoidCallback? pending = null;
        _f.Interstitials.Show = done => { shown++; pending = done; };
        _f.Info.battle.ProcessPlayCountAndTime(() => followUps++);
        Assert.Equal((1, 0), (shown, followUps)); // the follow-up waits for the advertisement
        pending!();
        // No race is started in this test, yet the second leave shows one too. Its callback is
        // never run, so followUps stays at 1.
        _f.Info.battle.ProcessPlayCountAndTime(() => followUps++);
        Assert.Equal(2, shown);
        Assert.Equal(1, followUps);
    }
}
