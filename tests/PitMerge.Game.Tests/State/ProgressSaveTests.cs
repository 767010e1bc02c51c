/*
 * Checks when a running game saves by itself and which stored alive moments count as readable. The
 * constructor puts a counting store under the game, starts and resumes it, and then zeroes the
 * counters, so each test sees only the writes that come after. Wall moves the clock and then calls
 * Update once, and that call is where a due save happens.
 */
using PitMerge.Game.Tests.Core;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State;
using PitMerge.Game.State.Records;

namespace PitMerge.Game.Tests.State;

/// <summary>The steady save of a running game: changed records and the alive moment, together, every five seconds.</summary>
public sealed class ProgressSaveTests : IDisposable
{
    readonly StateFixture _f = new();
    readonly CountingStore _store = new();

    public ProgressSaveTests()
    {
        // Set before Start, so that the game is built on the counting store.
        _f.Prefs = _store;
        _f.Start();
        _f.Info.OnApplicationFocus();
        _store.Writes.Clear();
        _store.Batches = 0;
    }

    public void Dispose() => _f.Dispose();

    void Wall(double seconds)
    {
        _f.Clock.Advance(TimeSpan.FromSeconds(seconds));
        _f.Info.Update();
    }

    [Fact]
    public void EveryFiveSecondsOneTransactionWritesTheChangedRecordsAndTheAliveMoment()
    {
        _f.Inven.AddBalance(7);
        // 4.9 s falls short of the cadence and the next 0.1 s lands exactly on 5 s, so the limit
        // itself already counts as due.
        Wall(4.9);
        Assert.Empty(_store.Writes);
        Wall(0.1);
        Assert.Equal(1, _store.Batches);
        // The gold came in: the balance and the earnings history changed.
        Assert.Equal(new[] { SaveMgr.kAliveMoment, SaveMgr.kEarnings, SaveMgr.kInventory }, _store.Writes.Keys.Order());
        Assert.Equal(WallMoment.Now(_f.Clock), PlaySession.LastAlive());
        Assert.Equal(_f.Inven.Balance(), PrefsSerializer.Decode<InvenData>(_store.GetString(SaveMgr.kInventory))._gold);

        Wall(5);   // nothing changed: only the alive moment moves
        // The counters run on from the first save, so a count above 1 marks a key that the second
        // save wrote again.
        Assert.Equal(new[] { SaveMgr.kAliveMoment }, _store.Writes.Keys.Where(k => _store.Writes[k] > 1));
        Assert.Equal(1, _store.Writes[SaveMgr.kInventory]);
    }

    [Fact]
    public void AClockSetBackDoesNotStopTheSaves()
    {
        // With the clock two hours back, the time since the last save is negative. The next Update
        // has to save at once instead of waiting for the old time to come round again, and the
        // cadence then runs on from the new time.
        _f.Clock.Advance(TimeSpan.FromHours(-2));
        _f.Inven.AddBalance(1);
        _f.Info.Update();
        Assert.Equal(1, _store.Writes[SaveMgr.kInventory]);
        Wall(5);
        Assert.Equal(2, _store.Writes[SaveMgr.kAliveMoment]);
    }

    [Fact]
    public void NothingIsSavedOnTheCadenceBeforeTheGameRuns()
    {
        _f.Info.OnApplicationPause();   // quit: the game no longer runs
        _store.Writes.Clear();
        Wall(30);
        Assert.Empty(_store.Writes);
    }

    [Theory]
    [InlineData(SaveMgr.kAliveTime, "")]
    [InlineData(SaveMgr.kAliveTime, "yesterday")]
    [InlineData(SaveMgr.kAliveTime, "-5")]
    [InlineData(SaveMgr.kAliveTime, "99999999999999999999")]
    [InlineData(SaveMgr.kAliveMoment, "5")]
    [InlineData(SaveMgr.kAliveMoment, "5 -5")]
    [InlineData(SaveMgr.kAliveMoment, " 5")]
    [InlineData(SaveMgr.kAliveMoment, "99999999999999999999 5")]
    public void AnUnreadableAliveMomentIsNoLeaveTime(string key, string stored)
    {
        // Removes the moment left by the set-up, which could otherwise answer in place of an
        // unreadable kAliveTime.
        _store.DeleteKey(SaveMgr.kAliveMoment);
        _store.SetString(key, stored);
        Assert.Null(PlaySession.LastAlive());
    }
}
