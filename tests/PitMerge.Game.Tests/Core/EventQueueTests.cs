/*
 * Tests the event queue, the game's clock and the animator parameter lookup. xUnit makes a new
 * instance of the class for each test, so each starts with a new Host and, in the queue tests, an
 * empty queue and an empty _heard. The queue tests register listeners, push events and dispatch by
 * hand, then compare _heard with the expected calls in order.
 */
using PitMerge.Game.Core;

using EventHandler = PitMerge.Game.Core.EventHandler;
namespace PitMerge.Game.Tests.Core;

public class EventQueueTests
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the
    /// constructor makes its Entity, which is given no host.
    /// </summary>
    readonly Host _host = new(new HostOptions { RethrowExceptions = true });
    readonly EventHandler _queue;
    /// <summary>
    /// The prefix A or B tells which listener was called, so order and repeats can both be checked.
    /// </summary>
    readonly List<string> _heard = new();

    public EventQueueTests() => _queue = new Entity("mgr").AddComponent<EventHandler>();

    void Listener(EventMsg m) => _heard.Add($"A:{m._evtType}");
    void Other(EventMsg m) => _heard.Add($"B:{m._evtType}");

    [Fact]
    public void OneEventPerDispatchInPushOrder()
    {
        _queue.RegisterEventListener(GameEventType.UpdateUi, Listener);
        _queue.RegisterEventListener(GameEventType.UpdateLap, Listener);
        _queue.PushEventMsg(new EventMsg(GameEventType.UpdateUi));
        _queue.PushEventMsg(new EventMsg(GameEventType.UpdateLap));
        _queue.PushEventMsg(new EventMsg(GameEventType.UpdateUi));
        _queue.DispatchEventMsg();
        Assert.Equal(new[] { "A:UpdateUi" }, _heard);
        _queue.DispatchEventMsg();
        _queue.DispatchEventMsg();
        // The two UpdateUi events are not merged into one, and the second keeps its place behind
        // UpdateLap.
        Assert.Equal(new[] { "A:UpdateUi", "A:UpdateLap", "A:UpdateUi" }, _heard);
    }

    [Fact]
    public void EventWithoutListenerIsDroppedForGood()
    {
        _queue.PushEventMsg(new EventMsg(GameEventType.UpdateRank));
        _queue.DispatchEventMsg();
        _queue.RegisterEventListener(GameEventType.UpdateRank, Listener);
        // The first dispatch used the event up although nobody listened, so a listener that comes
        // later finds nothing waiting.
        _queue.DispatchEventMsg();
        Assert.Empty(_heard);
    }

    [Fact]
    public void DoubleRegistrationCallsTwiceAndOneRemovalLeavesOne()
    {
        _queue.RegisterEventListener(GameEventType.UpdateUi, Listener);
        _queue.RegisterEventListener(GameEventType.UpdateUi, Other);
        _queue.RegisterEventListener(GameEventType.UpdateUi, Listener);
        _queue.UnregisterEventListener(GameEventType.UpdateUi, Listener);
        _queue.PushEventMsg(new EventMsg(GameEventType.UpdateUi));
        _queue.DispatchEventMsg();
        // From A, B, A the later A is removed; taking the first one would have left B before A.
        Assert.Equal(new[] { "A:UpdateUi", "B:UpdateUi" }, _heard);
        _queue.UnregisterEventListener(GameEventType.UpdateUi, Listener);
        _queue.UnregisterEventListener(GameEventType.UpdateUi, Other);
        Assert.False(_queue.HasListener(GameEventType.UpdateUi));
        _queue.UnregisterEventListener(GameEventType.UpdateLap, Other); // no entry: nothing happens
    }

    [Fact]
    public void HandlerChangesAndPushesTakeEffectLater()
    {
        void SelfPusher(EventMsg m)
        {
            _heard.Add("pusher");
            _queue.RegisterEventListener(GameEventType.UpdateUi, Other);
            _queue.PushEventMsg(new EventMsg(GameEventType.UpdateUi));
        }
        _queue.RegisterEventListener(GameEventType.UpdateUi, SelfPusher);
        _queue.PushEventMsg(new EventMsg(GameEventType.UpdateUi));
        _queue.DispatchEventMsg();
        // Other was registered while the event was being delivered and is not called for it; the
        // event pushed meanwhile waits in the queue.
        Assert.Equal(new[] { "pusher" }, _heard);
        Assert.Equal(1, _queue.QueuedCount);
        // SelfPusher has to go before the second dispatch, or it would be heard again, register
        // Other once more and push yet another event.
        _queue.UnregisterEventListener(GameEventType.UpdateUi, SelfPusher);
        _queue.DispatchEventMsg();
        Assert.Equal(new[] { "pusher", "B:UpdateUi" }, _heard);
    }

    [Fact]
    public void ClearDropsListenersAndEvents()
    {
        _queue.RegisterEventListener(GameEventType.UpdateUi, Listener);
        _queue.PushEventMsg(new EventMsg(GameEventType.UpdateUi));
        _queue.Clear();
        // With this listener in place an event that survived Clear would be heard as B; without it
        // the event would be dropped in silence and the test would pass anyway.
        _queue.RegisterEventListener(GameEventType.UpdateUi, Other);
        _queue.DispatchEventMsg();
        Assert.Empty(_heard);
    }

    [Fact]
    public void EventNumbersAreFixed()
    {
        // Inserting or removing a member ahead of these shifts their numbers and fails here; the
        // count catches one added at the end.
        Assert.Equal(13, (int)GameEventType.PlayMergeEffect);
        Assert.Equal(23, (int)GameEventType.TurorialEnd);
        Assert.Equal(24, Enum.GetValues<GameEventType>().Length);
    }
}

public class TimeMgrTests
{
    /// <summary>
    /// A clock set by hand makes the UTC text and the ticks of the day exact.
    /// </summary>
    readonly Host _host = new(new HostOptions { RethrowExceptions = true, WallClock = new ManualWallClock(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc)) });

    [Fact]
    public void DeltaTimeIsZeroWhilePaused()
    {
        var probe = new Entity("p").AddComponent<DeltaProbe>();
        _host.Frame(0.05f);
        Assert.Equal(0.05f, probe.Last, 5);
        TimeMgr.PauseGame();
        _host.Frame(0.05f);
        // Last went from 0.05 to 0, so Update still runs while paused and only the delta is zero.
        Assert.Equal(0f, probe.Last);
        TimeMgr.UnpauseGame();
        _host.Frame(0.03f);
        // The first frame after the pause gets its own 0.03, with nothing added for the time
        // paused.
        Assert.Equal(0.03f, probe.Last, 5);
    }

    sealed class DeltaProbe : Behaviour
    {
        public float Last;
        protected override void Update() => Last = TimeMgr.DeltaTime;
    }

    [Fact]
    public void TickArithmeticAndUtcText()
    {
        Assert.Equal(90L * 60 * TimeMgr.SecTicks(), TimeMgr.TimeToTick(1, 30));
        Assert.Equal(365L * 24 * 3600 * TimeMgr.SecTicks(), TimeMgr.YearTicks());
        // A year is 365 days without leap days: 31,536,000 seconds of 10,000,000 ticks each.
        Assert.Equal(315360000000000L, TimeMgr.YearTicks());
        Assert.Equal("2026/03/04 05:06:07Z", TimeMgr.GetUtcNowStr());
        // At 05:06:07 this gives the ticks of 5 hours and 6 minutes; the date and the 7 seconds
        // are left out.
        Assert.Equal(TimeMgr.TimeToTick(5, 6), TimeMgr.NowToTick());
    }
}

public class ExtentionsTests
{
    readonly Host _host = new(new HostOptions { RethrowExceptions = true });

    [Theory]
    [InlineData("Play", AnimatorControllerParameterType.Trigger, true)]
    [InlineData("Play", AnimatorControllerParameterType.Bool, false)]
    [InlineData("Other", AnimatorControllerParameterType.Trigger, false)]
    [InlineData("", AnimatorControllerParameterType.Trigger, false)]
    [InlineData(null, AnimatorControllerParameterType.Trigger, false)]
    public void ParameterMustMatchNameAndType(string? name, AnimatorControllerParameterType type, bool expected)
    {
        var animator = new Entity("a").AddComponent<Animator>();
        animator.AddParameter("Play", AnimatorControllerParameterType.Trigger);
        // Name and type must both match, and an empty or null name gives false instead of
        // throwing.
        Assert.Equal(expected, animator.HasParameterOfType(name, type));
    }
}
