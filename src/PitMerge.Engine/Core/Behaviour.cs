using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace PitMerge.Engine.Core;

/// <summary>
/// A component with the engine's lifecycle: Awake when its entity is first active, OnEnable and
/// OnDisable as it turns on and off, Start once before its first Update, then the per-frame and
/// per-step callbacks. Timed sequences and delayed calls die with it.
/// </summary>
// The host looks up which per-frame callbacks a behaviour overrides (Host.OverridesOf); the
// annotation keeps those methods findable in a trimmed or native build.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Behaviour : Component
{
    bool _enabled = true;
    bool _awoken;
    bool _onEnabledCalled;
    internal bool Started;
    internal bool StartQueued;
    internal int UpdateSlot = -1, FixedSlot = -1, LateSlot = -1;

    public bool Enabled
    {
        get => _enabled;
        set { if (_enabled == value) return; _enabled = value; SyncLifecycle(); }
    }

    public bool IsActiveAndEnabled => _onEnabledCalled && !IsDestroyed;
    internal bool HasAwoken => _awoken;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }

    internal void RaiseApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);
    internal void RaiseApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void RaiseApplicationQuit() => OnApplicationQuit();
    internal void RaiseCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void RaiseTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void RaiseTriggerStay(Collider other) => OnTriggerStay(other);
    internal void RaiseTriggerExit(Collider other) => OnTriggerExit(other);

    internal void RunStart() { Started = true; Start(); }
    internal void RunUpdate() => Update();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunLateUpdate() => LateUpdate();

    internal override void SyncLifecycle()
    {
        if (IsDestroyed) return;
        var host = Entity.Host;
        if (host.IsHoldingLifecycle) { host.HoldBack(this); return; }
        bool active = Entity.ActiveInHierarchy && !Entity.IsDestroyed;
        if (active && !_awoken)
        {
            _awoken = true;
            host.Guard(this, static b => b.Awake());
            if (IsDestroyed) return;
            active = Entity.ActiveInHierarchy && !Entity.IsDestroyed;
        }
        bool shouldBeOn = active && _enabled;
        if (shouldBeOn && !_onEnabledCalled)
        {
            _onEnabledCalled = true;
            if (!Started && !StartQueued) host.QueueStart(this);
            host.Guard(this, static b => b.OnEnable());
        }
        else if (!shouldBeOn && _onEnabledCalled)
        {
            _onEnabledCalled = false;
            host.Guard(this, static b => b.OnDisable());
            if (!Entity.ActiveInHierarchy) host.Scheduler.StopAll(this);
        }
    }

    internal override void OnDestroying()
    {
        var host = Entity.Host;
        if (_onEnabledCalled) { _onEnabledCalled = false; host.Guard(this, static b => b.OnDisable()); }
        if (_awoken) host.Guard(this, static b => b.OnDestroy());
        host.Scheduler.StopAll(this);
        host.Scheduler.CancelInvokes(this);
    }

    // Timed sequences -----------------------------------------------------------------------

    /// <summary>Runs the sequence up to its first yield now, then resumes it once per frame as its waits allow.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Entity.Host.Scheduler.Start(this, routine);
    /// <summary>
    /// As <see cref="StartCoroutine(IEnumerator)"/>, but reuses <paramref name="previous"/> (a sequence
    /// of this behaviour's that has ended and left the scheduler) instead of making a new one: with a
    /// routine object that can be started again, a sequence run again and again allocates nothing.
    /// A sequence still running, or ended in this frame, is left as it is and a new one is made.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine, Coroutine? previous) => Entity.Host.Scheduler.Start(this, routine, previous);
    public void StopCoroutine(Coroutine? coroutine) { if (coroutine != null) Entity.Host.Scheduler.Stop(coroutine); }
    public void StopAllCoroutines() => Entity.Host.Scheduler.StopAll(this);

    // Delayed calls -------------------------------------------------------------------------

    /// <summary>Calls action after the given game seconds, unless cancelled or this behaviour is destroyed first.</summary>
    public DelayedCall Invoke(Action action, float seconds) => Entity.Host.Scheduler.Invoke(this, action, seconds);
    /// <summary>
    /// As <see cref="Invoke(Action, float)"/>, but reuses <paramref name="previous"/> (a call of this
    /// behaviour's that has fired or was cancelled) instead of making a new one: a behaviour that
    /// schedules the same call again and again allocates nothing. A call still pending is left as
    /// it is and a new one is made.
    /// </summary>
    public DelayedCall Invoke(Action action, float seconds, DelayedCall? previous) => Entity.Host.Scheduler.Invoke(this, action, seconds, previous);
    public void CancelInvoke(DelayedCall? call) { if (call != null) call.Cancelled = true; }
    public void CancelInvoke() => Entity.Host.Scheduler.CancelInvokes(this);
    public bool IsInvoking(DelayedCall? call) => call != null && !call.Cancelled && !call.Done;
    public bool IsInvoking() => Entity.Host.Scheduler.HasInvokes(this);
}
