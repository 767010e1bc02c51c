using System.Collections;

namespace PitMerge.Engine.Core;

/// <summary>Something a timed sequence can wait on.</summary>
public abstract class YieldInstruction
{
    /// <summary>True while the sequence must keep waiting.</summary>
    public abstract bool KeepWaiting(Host host);
}

/// <summary>Waits the given seconds of game time (scaled; stands still at time scale 0).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    double _until = double.NaN;
    public float Seconds { get; } = seconds;
    /// <summary>The game time the wait ends at (not a number until the sequence first waits on it).</summary>
    internal double Until => _until;
    public override bool KeepWaiting(Host host)
    {
        if (double.IsNaN(_until)) _until = host.Time.GameTime + Seconds;
        return host.Time.GameTime < _until;
    }
}

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    /// <summary>
    /// Fixed on the first KeepWaiting call as in WaitForSeconds, but against the real-time clock.
    /// </summary>
    double _until = double.NaN;
    public float Seconds { get; } = seconds;
    public override bool KeepWaiting(Host host)
    {
        if (double.IsNaN(_until)) _until = host.Time.RealtimeSinceStartup + Seconds;
        return host.Time.RealtimeSinceStartup < _until;
    }
}

/// <summary>
/// The predicate is tested when yielded and then once per Tick until it holds; even if it holds at
/// the yield, the sequence resumes only on a later Tick.
/// </summary>
public sealed class WaitUntil(Func<bool> predicate) : YieldInstruction
{
    public override bool KeepWaiting(Host host) => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : YieldInstruction
{
    public override bool KeepWaiting(Host host) => predicate();
}

public sealed class Coroutine : YieldInstruction
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    /// <summary>True while the scheduler's list holds the sequence (until the frame it ended or was stopped in ends).</summary>
    internal bool Listed;
    internal Coroutine(Behaviour owner) { Owner = owner; }
    public Behaviour Owner { get; }
    public bool IsDone { get; internal set; }
    public override bool KeepWaiting(Host host) => !IsDone;
}

public sealed class DelayedCall
{
    internal DelayedCall(Behaviour owner, Action action, double due, long order) { Owner = owner; Action = action; Due = due; Order = order; }
    public Behaviour Owner { get; private set; }
    internal Action Action { get; private set; }
    internal double Due { get; private set; }
    internal long Order { get; private set; }
    /// <summary>True while the scheduler holds the call (until the frame it fired or was cancelled in ends).</summary>
    internal bool Queued { get; set; }

    /// <summary>
    /// Refills a call that has left the queue so it can be used again without an allocation. Done
    /// and Cancelled must be cleared, or Tick would drop the call instead of firing it.
    /// </summary>
    internal void Reset(Behaviour owner, Action action, double due, long order)
    {
        Owner = owner; Action = action; Due = due; Order = order;
        Cancelled = false; Done = false;
    }
    public bool Cancelled { get; internal set; }
    public bool Done { get; internal set; }
}

/// <summary>Runs the timed sequences and delayed calls of all behaviours, once per frame.</summary>
public sealed class Scheduler
{
    readonly Host _host;
    readonly List<Coroutine> _running = new();
    readonly List<Coroutine> _resumeScratch = new();
    readonly List<DelayedCall> _calls = new();
    readonly List<DelayedCall> _dueScratch = new();
    long _order;

    internal Scheduler(Host host) { _host = host; }

    public int RunningCount => _running.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine, Coroutine? reuse = null)
    {
        Coroutine co;
        if (reuse != null && reuse.Owner == owner && reuse.IsDone && !reuse.Listed)
        {
            co = reuse;
            co.Stack.Clear();
            co.Waiting = null;
            co.IsDone = false;
        }
        else co = new Coroutine(owner);
        co.Stack.Push(routine);
        if (owner.IsDestroyed || !owner.Entity.ActiveInHierarchy)
        {
            Log.Warning($"Sequence not started: {owner.GetType().Name} on '{owner.Entity.Name}' is inactive.");
            co.IsDone = true;
            return co;
        }
        _running.Add(co);
        co.Listed = true;
        Advance(co);
        return co;
    }

    /// <summary>
    /// Leaves the entry in _running for Tick to remove, which lets StopAll call this while
    /// iterating that list.
    /// </summary>
    internal void Stop(Coroutine co)
    {
        co.IsDone = true;
        co.Stack.Clear();
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var co in _running) if (co.Owner == owner) Stop(co);
    }

    internal DelayedCall Invoke(Behaviour owner, Action action, float seconds, DelayedCall? reuse = null)
    {
        // A negative delay counts as zero. Even a zero delay requested from inside a delayed call
        // waits for the next Tick, since the due list is already gathered.
        double due = _host.Time.GameTime + Math.Max(0f, seconds);
        DelayedCall call;
        // A call still in the queue is not reused, as it would then be listed twice; a new object
        // is made instead.
        if (reuse != null && !reuse.Queued && reuse.Owner == owner) { call = reuse; call.Reset(owner, action, due, _order++); }
        else call = new DelayedCall(owner, action, due, _order++);
        call.Queued = true;
        _calls.Add(call);
        return call;
    }

    internal void CancelInvokes(Behaviour owner)
    {
        foreach (var c in _calls) if (c.Owner == owner) c.Cancelled = true;
    }

    internal bool HasInvokes(Behaviour owner)
    {
        foreach (var c in _calls) if (c.Owner == owner && !c.Cancelled && !c.Done) return true;
        return false;
    }

    /// <summary>The earliest game time a delayed call or a sequence's wait of game seconds is due at (infinity when none is).</summary>
    internal double NextDue()
    {
        double due = double.PositiveInfinity;
        foreach (var c in _calls) if (!c.Cancelled && !c.Done) due = Math.Min(due, c.Due);
        foreach (var co in _running)
            if (!co.IsDone && co.Waiting is WaitForSeconds w && !double.IsNaN(w.Until)) due = Math.Min(due, w.Until);
        return due;
    }

    /// <summary>Fires due delayed calls (by due time, then order of creation) and resumes waiting sequences.</summary>
    internal void Tick()
    {
        double now = _host.Time.GameTime;
        _dueScratch.Clear();
        foreach (var c in _calls) if (!c.Cancelled && c.Due <= now) _dueScratch.Add(c);
        if (_dueScratch.Count > 1) _dueScratch.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        foreach (var c in _dueScratch)
        {
            if (c.Cancelled || c.Owner.IsDestroyed) continue;
            c.Done = true;
            _host.Guard(c.Owner, c.Action);
        }
        _calls.RemoveAll(static c =>
        {
            if (!c.Done && !c.Cancelled && !c.Owner.IsDestroyed) return false;
            c.Queued = false;
            return true;
        });

        _resumeScratch.Clear();
        _resumeScratch.AddRange(_running);
        foreach (var co in _resumeScratch)
        {
            if (co.IsDone) continue;
            if (co.Waiting is YieldInstruction y && y.KeepWaiting(_host)) continue;
            if (co.Waiting is ISceneLoadOperation op && !op.IsDone) continue;
            Advance(co);
        }
        _running.RemoveAll(static c =>
        {
            if (!c.IsDone) return false;
            c.Listed = false;
            return true;
        });
    }

    /// <summary>
    /// Runs the sequence until it has to wait, ends or fails. Entering or leaving a nested routine
    /// costs no frame, because the loop goes straight on with the new top of the stack.
    /// </summary>
    void Advance(Coroutine co)
    {
        while (co.Stack.Count > 0 && !co.IsDone)
        {
            if (co.Owner.IsDestroyed) { Stop(co); return; }
            var top = co.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                _host.ReportException(co.Owner, ex);
                Stop(co);
                return;
            }
            // The routine may have stopped itself inside MoveNext; the stack is then empty and the
            // Pop below would throw.
            if (co.IsDone) return;
            if (!moved) { co.Stack.Pop(); continue; }
            var yielded = top.Current;
            switch (yielded)
            {
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                // This KeepWaiting call also starts the clock of a timed wait.
                case YieldInstruction y when y.KeepWaiting(_host):
                    co.Waiting = y;
                    return;
                case YieldInstruction:
                    co.Waiting = null;
                    return; // already satisfied: resume next frame, like a plain yield
                // Takes a plain null as well as a scene load, which Tick recognises by its
                // interface.
                default:
                    co.Waiting = yielded;
                    return;
            }
        }
        co.IsDone = true;
    }
}
