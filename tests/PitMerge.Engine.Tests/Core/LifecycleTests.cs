/*
 * Drives a Host by hand with Frame and RunFor and checks when behaviours, sequences, delayed
 * calls, scenes and transforms react. Lifecycle tests put a Recorder on an entity, let the host
 * call its hooks, and compare the text entries gathered in that host's CallLog. Sequence tests
 * start iterators or delayed calls on an empty Runner and read a plain list they write to.
 * Entities are made without naming a host yet land in the test's own, so the host field has to
 * exist before the first entity does.
 */
using System.Collections;
using System.Numerics;

namespace PitMerge.Engine.Tests.Core;

/// <summary>The lifecycle calls heard on one host (each test's own, so test classes side by side never mix them).</summary>
sealed class CallLog : IHostModule
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Recorders write through this lookup and tests read and clear through it, so it has to hand
    /// back the same list for a host each time; the factory only supplies the first one.
    /// </summary>
    public static List<string> Of(Host host) => host.ModuleOf(static _ => new CallLog()).Calls;
}

sealed class Recorder : Behaviour
{
    public string Id = "";
    /// <summary>
    /// Id is read when the hook fires, not when the component is added, so the prefix shows whether
    /// a hook ran before or after the test set Id.
    /// </summary>
    void Say(string what) => CallLog.Of(Entity.Host).Add($"{Id}.{what}");
    protected override void Awake() => Say("Awake");
    protected override void OnEnable() => Say("OnEnable");
    protected override void Start() => Say("Start");
    protected override void Update() => Say("Update");
    /// <summary>
    /// Logged as "Fixed", and LateUpdate as "Late"; the tests compare these short names literally.
    /// </summary>
    protected override void FixedUpdate() => Say("Fixed");
    protected override void LateUpdate() => Say("Late");
    protected override void OnDisable() => Say("OnDisable");
    protected override void OnDestroy() => Say("OnDestroy");
}

public class LifecycleTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each starts with a fresh host and
    /// an empty log.
    /// </summary>
    readonly Host _host = new(new HostOptions { RethrowExceptions = true });
    List<string> Calls => CallLog.Of(_host);

    [Fact]
    public void CreateRunsAwakeAndEnableAtOnceAndStartBeforeFirstUpdate()
    {
        var e = new Entity("a");
        e.AddComponent<Recorder>().Id = "a";
        // Id is set after Awake ran, so the first two calls carry an empty id.
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, Calls);
        Calls.Clear();
        _host.Frame(0.01f); // less than one fixed step
        Assert.Equal(new[] { "a.Start", "a.Update", "a.Late" }, Calls);
    }

    [Fact]
    public void TemplateBuildHoldsWakeUpUntilPlaced()
    {
        Vector3 seen = default;
        var t = _host.Templates.Register("Prefabs/Thing", () =>
        {
            var e = new Entity("thing");
            // The callback is attached after AddComponent returns. It is heard only because a
            // template build holds Awake back; on an ordinary entity Awake would already have run
            // and found OnAwake null.
            e.AddComponent<PositionProbe>().OnAwake = p => seen = p;
            return e;
        });
        var parent = new Entity("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var made = Entity.Instantiate(t, new Vector3(1, 2, 3), Quaternion.Identity, parent.Transform);
        // Awake has to see the final place: parent x 10 plus local x 1 gives 11. An Awake run
        // before placing would not have seen the parent's offset.
        Assert.Equal(new Vector3(11, 2, 3), seen);
        Assert.Equal(new Vector3(1, 2, 3), made.Transform.LocalPosition);
    }

    sealed class PositionProbe : Behaviour
    {
        public Action<Vector3>? OnAwake;
        protected override void Awake() => OnAwake?.Invoke(Transform.Position);
    }

    [Fact]
    public void DisableAndEnablePropagateThroughChildren()
    {
        var parent = new Entity("p");
        var child = new Entity("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>().Id = "c";
        // Gets Start and the first updates over with, so that after Clear only the effects of
        // SetActive are left in the log.
        _host.Frame(0.01f);
        Calls.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal(new[] { "c.OnDisable" }, Calls);
        _host.Frame(0.01f);
        Assert.Equal(new[] { "c.OnDisable" }, Calls); // no updates while inactive
        parent.SetActive(true);
        Assert.Equal("c.OnEnable", Calls[^1]);
    }

    [Fact]
    public void InactiveEntityAwakesOnlyWhenActivated()
    {
        var e = new Entity("e");
        e.SetActive(false);
        // Awake has not run yet on the inactive entity, so Id is in place in time and both later
        // entries carry the "e" prefix.
        e.AddComponent<Recorder>().Id = "e";
        Assert.Empty(Calls);
        e.SetActive(true);
        Assert.Equal(new[] { "e.Awake", "e.OnEnable" }, Calls);
    }

    [Fact]
    public void DestroyIsDeferredToEndOfFrameAndReachesChildren()
    {
        var parent = new Entity("p");
        var child = new Entity("c");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>(); r.Id = "c";
        // Two frames of 0.005 s add up to 0.01 s, below the 0.02 s fixed step, so no "c.Fixed"
        // entry turns up in the expected list.
        _host.Frame(0.005f);
        Calls.Clear();
        Entity.Destroy(parent);
        Assert.False(child.IsDestroyed);
        _host.Frame(0.005f);
        Assert.True(child.IsDestroyed);
        // The doomed child still gets its Update and LateUpdate in the frame after the Destroy
        // call; only then is it disabled and destroyed, in that order, though only its parent was
        // named.
        Assert.Equal(new[] { "c.Update", "c.Late", "c.OnDisable", "c.OnDestroy" }, Calls);
        Assert.Null(Entity.Find("p"));
    }

    [Fact]
    public void DelayedDestroyWaitsGameTime()
    {
        var e = new Entity("e");
        Entity.Destroy(e, 0.5f);
        // 0.45 s falls short of the 0.5 s delay and the next 0.1 s brings the total to 0.55 s,
        // which leaves 0.05 s of slack on both sides for frame lengths.
        _host.RunFor(0.45f);
        Assert.False(e.IsDestroyed);
        _host.RunFor(0.1f);
        Assert.True(e.IsDestroyed);
    }

    [Fact]
    public void FixedStepsFollowScaledTimeWithACap()
    {
        var e = new Entity("e");
        e.AddComponent<Recorder>().Id = "e";
        _host.Frame(0.05f); // 2 steps owed, 0.01 carried
        Assert.Equal(2, Calls.Count(c => c == "e.Fixed"));
        _host.Frame(0.01f); // 0.02 reached
        // The log was not cleared, so this is the running total: two steps from the first frame
        // plus one from the carried 0.01 s and the new 0.01 s.
        Assert.Equal(3, Calls.Count(c => c == "e.Fixed"));
        Calls.Clear();
        _host.Time.TimeScale = 0f;
        _host.Frame(0.1f);
        Assert.DoesNotContain("e.Fixed", Calls);
        _host.Time.TimeScale = 1f;
        Calls.Clear();
        // Uncapped, 5 s at 0.02 s a step would owe 250 fixed steps in one frame.
        _host.Frame(5f); // a long stall is cut to the cap
        Assert.True(Calls.Count(c => c == "e.Fixed") <= _host.Time.MaxFixedStepsPerFrame);
    }

    [Fact]
    public void SceneLoadDestroysAllButSurvivors()
    {
        _host.Scenes.Register("A", s => new Entity("inA").AddComponent<Recorder>().Id = "inA");
        _host.Scenes.Register("B", s => new Entity("inB"));
        _host.Scenes.LoadScene("A");
        var keeper = new Entity("keeper");
        // The keeper is made while scene A is active, so without this mark the load of B would
        // take it along with "inA".
        Entity.DontDestroyOnLoad(keeper);
        // The asynchronous load does its work during a frame, not in the call, hence IsDone is
        // checked on both sides of Frame.
        var op = _host.Scenes.LoadSceneAsync("B");
        Assert.False(op.IsDone);
        _host.Frame(0.01f);
        Assert.True(op.IsDone);
        Assert.Equal("B", _host.Scenes.ActiveScene.Name);
        Assert.NotNull(Entity.Find("keeper"));
        Assert.NotNull(Entity.Find("inB"));
        Assert.Null(Entity.Find("inA"));
        // Cuts each entry down to its part from the dot on, so "inA.OnDestroy" matches as
        // ".OnDestroy" whatever the id. Say writes the dot into each entry; one without it would
        // make the slice throw.
        Assert.Contains(".OnDestroy", Calls.Select(c => c[c.IndexOf('.')..]));
    }
}

public class SequenceTests
{
    readonly Host _host = new(new HostOptions { RethrowExceptions = true });

    /// <summary>
    /// Has no hooks of its own; it only owns the sequences and delayed calls, which are tied to a
    /// behaviour.
    /// </summary>
    sealed class Runner : Behaviour { }

    /// <summary>
    /// Passes through three kinds of wait in turn: a null for the next frame, a game-time wait, and
    /// a nested iterator that has to finish before "end" is logged.
    /// </summary>
    static IEnumerator Steps(List<string> log)
    {
        log.Add("start");
        yield return null;
        log.Add("next frame");
        yield return new WaitForSeconds(1f);
        log.Add("after 1s");
        yield return Inner(log);
        log.Add("end");
    }

    static IEnumerator Inner(List<string> log)
    {
        yield return new WaitForSecondsRealtime(0.5f);
        log.Add("inner");
    }

    [Fact]
    public void SequenceRunsToFirstYieldAtOnceThenByFrameAndTime()
    {
        var log = new List<string>();
        var r = new Entity("r").AddComponent<Runner>();
        var co = r.StartCoroutine(Steps(log));
        Assert.Equal(new[] { "start" }, log);
        _host.Frame(0.1f);
        Assert.Equal("next frame", log[^1]);
        // The one-second wait began in the frame before. 0.85 s is not enough, 0.85 + 0.2 = 1.05 s
        // is, and the last 0.6 s covers the inner half second.
        _host.RunFor(0.85f);
        Assert.Equal("next frame", log[^1]);
        _host.RunFor(0.2f);
        Assert.Equal("after 1s", log[^1]);
        _host.RunFor(0.6f);
        Assert.Equal(new[] { "start", "next frame", "after 1s", "inner", "end" }, log);
        Assert.True(co.IsDone);
    }

    [Fact]
    public void AnEndedSequenceIsReusedButARunningOneIsLeftAlone()
    {
        var log = new List<string>();
        var r = new Entity("r").AddComponent<Runner>();
        var first = r.StartCoroutine(Wait(null!, "a", log));
        // The third argument offers an older sequence object for reuse. It is taken only if it has
        // ended and belongs to the same behaviour; otherwise a new object comes back.
        Assert.NotSame(first, r.StartCoroutine(Wait(null!, "b", log), first));   // still running: a new one
        _host.Frame(0.1f);
        Assert.True(first.IsDone);
        var again = r.StartCoroutine(Wait(null!, "c", log), first);
        Assert.Same(first, again);
        // Reuse resets the state of the shared object, so whoever still holds the earlier
        // reference sees IsDone go from true back to false.
        Assert.False(again.IsDone);
        _host.Frame(0.1f);
        Assert.Equal(new[] { "a", "b", "c" }, log);
        Assert.True(again.IsDone);
        // Another behaviour's ended sequence is never taken.
        var other = new Entity("o").AddComponent<Runner>();
        Assert.NotSame(first, other.StartCoroutine(Wait(null!, "d", log), first));
    }

    [Fact]
    public void GameTimeWaitStandsStillAtTimeScaleZeroButRealTimeWaitDoesNot()
    {
        var log = new List<string>();
        var r = new Entity("r").AddComponent<Runner>();
        _host.Time.TimeScale = 0f;
        r.StartCoroutine(Wait(new WaitForSeconds(0.5f), "game", log));
        r.StartCoroutine(Wait(new WaitForSecondsRealtime(0.5f), "real", log));
        r.Invoke(() => log.Add("invoke"), 0.5f);
        // One real second passes while game time stands still, so only the real-time wait ends;
        // the delayed call counts game time as well.
        _host.RunFor(1f);
        Assert.Equal(new[] { "real" }, log);
        _host.Time.TimeScale = 1f;
        _host.RunFor(0.6f);
        Assert.Equal("real", log[0]);
        // Both fall due after the same 0.5 s of game time, so they are sorted before comparing and
        // the test does not depend on which comes first.
        Assert.Equal(new[] { "game", "invoke" }, log.Skip(1).Order().ToArray());
    }

    [Fact]
    public void TheNextTimedWaitIsTheEarliestCallOrGameTimeWaitInRealSeconds()
    {
        var log = new List<string>();
        var r = new Entity("r").AddComponent<Runner>();
        // With nothing waiting the answer is infinity, not zero, so a caller can take it as "no
        // deadline".
        Assert.Equal(double.PositiveInfinity, _host.SecondsToNextTimedWait());
        r.StartCoroutine(Wait(new WaitForSecondsRealtime(0.1f), "real", log));   // real-time waits keep to the frames
        Assert.Equal(double.PositiveInfinity, _host.SecondsToNextTimedWait());
        var call = r.Invoke(() => log.Add("invoke"), 0.3f);
        r.StartCoroutine(Wait(new WaitForSeconds(0.5f), "game", log));
        // No frame runs in this test, so the full delays remain. The nearer of 0.3 and 0.5 wins;
        // at scale 2 it takes 0.3 / 2 = 0.15 real seconds, and once the call is cancelled the
        // sequence's 0.5 / 2 = 0.25 is next. At scale 0 neither would ever come due.
        Assert.Equal(0.3, _host.SecondsToNextTimedWait(), 5);
        _host.Time.TimeScale = 2f;
        Assert.Equal(0.15, _host.SecondsToNextTimedWait(), 5);
        r.CancelInvoke(call);
        Assert.Equal(0.25, _host.SecondsToNextTimedWait(), 5);
        _host.Time.TimeScale = 0f;
        Assert.Equal(double.PositiveInfinity, _host.SecondsToNextTimedWait());
    }

    /// <summary>
    /// Waits once on whatever it is given, then logs its name; a null instruction means one frame.
    /// </summary>
    static IEnumerator Wait(YieldInstruction y, string name, List<string> log)
    {
        yield return y;
        log.Add(name);
    }

    [Fact]
    public void DelayedCallsFireInOrderAndCanBeCancelled()
    {
        var log = new List<string>();
        var r = new Entity("r").AddComponent<Runner>();
        // Added before "a" but due after it, so the expected order shows that due time decides,
        // not the order of the calls.
        r.Invoke(() => log.Add("b"), 0.2f);
        var a = r.Invoke(() => log.Add("a"), 0.1f);
        var c = r.Invoke(() => log.Add("c"), 0.3f);
        Assert.True(r.IsInvoking(c));
        r.CancelInvoke(c);
        Assert.False(r.IsInvoking(c));
        _host.RunFor(0.5f);
        Assert.Equal(new[] { "a", "b" }, log);
        Assert.False(r.IsInvoking(a));
    }

    [Fact]
    public void AFiredCallIsReusedButAPendingOneIsNot()
    {
        var log = new List<string>();
        var r = new Entity("r").AddComponent<Runner>();
        var first = r.Invoke(() => log.Add("1"), 0.1f, null);
        // Still pending: asking to reuse it makes a second call and leaves the first alone.
        var second = r.Invoke(() => log.Add("2"), 0.2f, first);
        Assert.NotSame(first, second);
        _host.RunFor(0.3f);
        Assert.Equal(new[] { "1", "2" }, log);
        // Fired: the same object is armed again, fires once more and can be cancelled as usual.
        var again = r.Invoke(() => log.Add("3"), 0.1f, first);
        Assert.Same(first, again);
        Assert.True(r.IsInvoking(again));
        _host.RunFor(0.2f);
        Assert.Equal(new[] { "1", "2", "3" }, log);
        var cancelled = r.Invoke(() => log.Add("4"), 0.1f, again);
        r.CancelInvoke(cancelled);
        _host.RunFor(0.2f);
        Assert.Equal(new[] { "1", "2", "3" }, log);
        // A call of another behaviour is never taken over.
        var other = new Entity("o").AddComponent<Runner>();
        // The offered call is no longer pending, so it is the different owner that rules out its
        // reuse.
        Assert.NotSame(cancelled, other.Invoke(() => { }, 0.1f, cancelled));
    }

    [Fact]
    public void SequencesAndCallsDieWithTheirBehaviour()
    {
        var log = new List<string>();
        var e = new Entity("r");
        var r = e.AddComponent<Runner>();
        r.StartCoroutine(Wait(new WaitForSeconds(0.2f), "seq", log));
        r.Invoke(() => log.Add("call"), 0.2f);
        Entity.Destroy(e);
        // Both were due at 0.2 s and the run lasts 0.5 s, so an empty log means they were dropped,
        // not merely late.
        _host.RunFor(0.5f);
        Assert.Empty(log);
    }
}

public class TransformTests
{
    readonly Host _host = new(new HostOptions { RethrowExceptions = true });

    [Fact]
    public void WorldValuesComposeThroughParents()
    {
        var p = new Entity("p");
        p.Transform.Position = new Vector3(10, 0, 0);
        p.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = new Entity("c");
        c.Transform.SetParent(p.Transform, false);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Yaw +90 turns +z to +x; scale 2 doubles the offset.
        AssertNear(new Vector3(12, 0, 0), c.Transform.Position);
        AssertNear(Vector3.UnitX, c.Transform.Forward);
        c.Transform.SetParent(null, true);
        AssertNear(new Vector3(12, 0, 0), c.Transform.Position);
        // Detaching with the world kept moves the parent's scale of 2 into the child's own local
        // scale.
        AssertNear(new Vector3(2, 2, 2), c.Transform.LocalScale);
    }

    [Fact]
    public void ReparentKeepsWorldOrLocalAsAsked()
    {
        var p = new Entity("p");
        p.Transform.Position = new Vector3(0, 5, 0);
        var c = new Entity("c");
        c.Transform.Position = new Vector3(1, 1, 1);
        c.Transform.SetParent(p.Transform, true);
        AssertNear(new Vector3(1, 1, 1), c.Transform.Position);
        // To stay at world y 1 under a parent at y 5, the local y becomes 1 - 5 = -4.
        AssertNear(new Vector3(1, -4, 1), c.Transform.LocalPosition);
        var d = new Entity("d");
        d.Transform.Position = new Vector3(1, 1, 1);
        d.Transform.SetParent(p.Transform, false);
        // Without keeping the world place, the old position is reread as local: 1 + 5 = 6.
        AssertNear(new Vector3(1, 6, 1), d.Transform.Position);
    }

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(350, 200, 5)]
    public void EulerRoundTrips(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        // Compares rotations, not angles, since 350 degrees may come back as -10. The absolute
        // value is needed because q and -q are the same rotation; 0.9999 allows about 1.6 degrees
        // of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
