using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace PitMerge.Engine.Core;

/// <summary>Hooks for engine modules (UI input, physics, drawing helpers) into the frame.</summary>
public interface IHostModule
{
    /// <summary>After this frame's input is read, before anything else: pointer events for the UI.</summary>
    void BeforeUpdate() { }
    /// <summary>After every FixedUpdate of one step: advance physics by dt and raise contacts.</summary>
    void FixedStep(float dt) { }
    void AfterLateUpdate() { }
    void OnSceneUnloading(Scene scene) { }
}

public sealed class HostOptions
{
    public string? ContentRoot { get; init; }
    public IPreferenceStore? Prefs { get; init; }
    public IWallClock? WallClock { get; init; }
    public IInputSource? Input { get; init; }
    public int? Seed { get; init; }
    /// <summary>Tests want a failing callback to fail the test; the game logs it and carries on.</summary>
    public bool RethrowExceptions { get; init; }
}

/// <summary>
/// The engine runtime: scenes, entities, the frame loop, time, input and services. One host is
/// current at a time (<see cref="Current"/>); tests make a fresh one for each case.
/// </summary>
public sealed class Host
{
    // The current host follows the flow of execution rather than the thread: the game runs on one
    // main thread, and a test that makes its host in one step and drives it in the next (possibly on
    // another pool thread) still sees its own host, while tests running side by side stay apart.
    static readonly AsyncLocal<Host?> CurrentHost = new();
    public static Host Current => CurrentHost.Value ?? throw new InvalidOperationException("No engine host is running.");
    public static bool HasCurrent => CurrentHost.Value != null;

    readonly List<IHostModule> _modules = new();
    readonly List<Behaviour?> _updates = new(), _fixeds = new(), _lates = new();
    bool _updatesDirty, _fixedsDirty, _latesDirty;
    readonly List<Behaviour> _startQueue = new();
    readonly List<Behaviour> _startScratch = new();
    readonly List<(Entity entity, double due)> _delayedDestroys = new();
    readonly List<Entity> _destroyQueue = new();
    readonly List<Component> _componentDestroyQueue = new();
    readonly List<Behaviour> _allBehaviours = new();
    readonly List<Behaviour> _heldBack = new();
    readonly Queue<(bool isFocus, bool value)> _appEvents = new();
    int _holdDepth;
    IInputSource _input;

    public Host(HostOptions? options = null)
    {
        options ??= new HostOptions();
        CurrentHost.Value = this;
        Time = new TimeState();
        Scenes = new SceneManager(this);
        Templates = new TemplateRegistry(this);
        Content = new ContentStore(options.ContentRoot ?? ContentStore.DefaultRoot);
        Input = new InputState();
        _input = options.Input ?? new ScriptedInput();
        App = new AppState();
        Seed = options.Seed;
        Random = new GameRandom(options.Seed);
        _effectSeeds = options.Seed ?? 12345;
        Prefs = options.Prefs ?? new MemoryPreferenceStore();
        WallClock = options.WallClock ?? new SystemWallClock();
        Stats = new StatCounters();
        Scheduler = new Scheduler(this);
        Graphics = new Rendering.GraphicsQuality(this);
        RethrowExceptions = options.RethrowExceptions;
    }

    public TimeState Time { get; }
    public SceneManager Scenes { get; }
    public TemplateRegistry Templates { get; }
    public ContentStore Content { get; }
    public InputState Input { get; }
    public AppState App { get; }
    public GameRandom Random { get; set; }
    /// <summary>The run's seed (--seed), for sources of randomness of their own that must follow it; null when unseeded.</summary>
    public int? Seed { get; }

    int _effectSeeds;
    /// <summary>
    /// A fresh seed for a visual effect's own random numbers (particles): counted per host, so an
    /// effect's look depends on this run alone, never on hosts made before it in the process.
    /// </summary>
    public uint NextEffectSeed() => (uint)Interlocked.Increment(ref _effectSeeds) * 2654435761u | 1u;
    public IPreferenceStore Prefs { get; set; }
    public IWallClock WallClock { get; set; }
    /// <summary>The text clipboard: the window's once it is open, else one of the run's own.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();
    public StatCounters Stats { get; }
    public Scheduler Scheduler { get; }
    public Rendering.GraphicsQuality Graphics { get; }
    public bool RethrowExceptions { get; set; }
    public int ExceptionCount { get; private set; }
    public Exception? LastException { get; private set; }
    public IInputSource InputSource { get => _input; set => _input = value; }
    public bool IsHoldingLifecycle => _holdDepth > 0;
    public int BehaviourCount => _allBehaviours.Count;

    public void AddModule(IHostModule module) => _modules.Add(module);
    public T? GetModule<T>() where T : class, IHostModule
    {
        foreach (var m in _modules) if (m is T t) return t;
        return null;
    }

    /// <summary>The module of type <typeparamref name="T"/>, made by <paramref name="make"/> and added on first use.</summary>
    public T ModuleOf<T>(Func<Host, T> make) where T : class, IHostModule
    {
        var m = GetModule<T>();
        if (m != null) return m;
        m = make(this);
        AddModule(m);
        return m;
    }

    /// <summary>Makes this host the current one again (tests that keep two hosts).</summary>
    public void MakeCurrent() => CurrentHost.Value = this;

    // Frame ---------------------------------------------------------------------------------

    /// <summary>Runs one frame that took realDelta seconds of real time.</summary>
    public void Frame(float realDelta)
    {
        CurrentHost.Value = this;
        var t = Time;
        realDelta = Math.Max(0f, realDelta);
        t.FrameCount++;
        t.RealtimeSinceStartup += realDelta;
        t.UnscaledDeltaTime = Math.Min(realDelta, t.MaxDeltaTime);
        t.DeltaTime = t.UnscaledDeltaTime * t.TimeScale;

        Input.Advance(_input.Poll());
        for (int i = 0; i < _modules.Count; i++) _modules[i].BeforeUpdate();
        DeliverAppEvents();

        long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        long queryTicksAtStart = PhysicsQueryTicks;
        long physicsTicks = 0;
        t.FixedAccumulator += t.DeltaTime;
        int steps = 0;
        double fixedGameTimeStart = t.GameTime;
        while (t.FixedAccumulator >= TimeState.FixedStep - 1e-7 && steps < t.MaxFixedStepsPerFrame)
        {
            t.FixedAccumulator -= TimeState.FixedStep;
            steps++;
            t.InFixedStep = true;
            t.GameTime = fixedGameTimeStart + steps * TimeState.FixedStep;
            RunStarts();
            RunList(_fixeds, ref _fixedsDirty, static b => b.RunFixedUpdate());
            long p0 = System.Diagnostics.Stopwatch.GetTimestamp();
            for (int i = 0; i < _modules.Count; i++) _modules[i].FixedStep(TimeState.FixedStep);
            physicsTicks += System.Diagnostics.Stopwatch.GetTimestamp() - p0;
            t.InFixedStep = false;
        }
        if (steps == t.MaxFixedStepsPerFrame) t.FixedAccumulator = Math.Min(t.FixedAccumulator, TimeState.FixedStep);
        t.GameTime = fixedGameTimeStart + t.DeltaTime;

        RunStarts();
        RunList(_updates, ref _updatesDirty, static b => b.RunUpdate());
        Scheduler.Tick();
        RunList(_lates, ref _latesDirty, static b => b.RunLateUpdate());
        for (int i = 0; i < _modules.Count; i++) _modules[i].AfterLateUpdate();
        EndOfFrame();
        long total = System.Diagnostics.Stopwatch.GetTimestamp() - frameStart;
        physicsTicks += PhysicsQueryTicks - queryTicksAtStart;
        LastPhysicsSeconds = physicsTicks / (double)System.Diagnostics.Stopwatch.Frequency;
        LastUpdateSeconds = (total - physicsTicks) / (double)System.Diagnostics.Stopwatch.Frequency;
    }

    /// <summary>
    /// Seconds the last frame spent in physics (the world steps and, with
    /// <see cref="TimePhysicsQueries"/>, every ray and overlap query that game code made), and in
    /// everything else of the frame.
    /// </summary>
    public double LastPhysicsSeconds { get; private set; }

    /// <summary>Real seconds until the earliest delayed call or wait of game seconds is due (infinity when none is, or time stands still).</summary>
    public double SecondsToNextTimedWait()
    {
        double due = Scheduler.NextDue();
        if (double.IsInfinity(due) || Time.TimeScale <= 0) return double.PositiveInfinity;
        return Math.Max(0, (due - Time.GameTime) / Time.TimeScale);
    }
    public double LastUpdateSeconds { get; private set; }

    /// <summary>Times each physics query so that it counts as physics, not update (two clock reads a query: on for --stats).</summary>
    public bool TimePhysicsQueries { get; set; }

    /// <summary>Clock ticks the physics module spent answering timed queries outside its own step.</summary>
    public long PhysicsQueryTicks { get; internal set; }

    void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            _startScratch.Clear();
            _startScratch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var b in _startScratch)
            {
                b.StartQueued = false;
                if (b.IsDestroyed || b.Started) continue;
                if (!b.IsActiveAndEnabled) continue; // runs when it is enabled again
                Guard(b, static x => x.RunStart());
            }
        }
    }

    void RunList(List<Behaviour?> list, ref bool dirty, Action<Behaviour> call)
    {
        int count = list.Count; // behaviours added during the loop wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b == null || !b.Started || !b.IsActiveAndEnabled) continue;
            if (RethrowExceptions) call(b);
            else
            {
                try { call(b); }
                catch (Exception ex) { ReportException(b, ex); }
            }
        }
        if (dirty)
        {
            list.RemoveAll(static b => b == null);
            for (int i = 0; i < list.Count; i++) SetSlot(list, list[i]!, i);
            dirty = false;
        }
    }

    void SetSlot(List<Behaviour?> list, Behaviour b, int i)
    {
        if (list == _updates) b.UpdateSlot = i;
        else if (list == _fixeds) b.FixedSlot = i;
        else b.LateSlot = i;
    }

    void EndOfFrame()
    {
        double now = Time.GameTime;
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (e, due) = _delayedDestroys[i];
            if (due <= now) { _delayedDestroys.RemoveAt(i); QueueDestroy(e, 0f); }
        }
        ProcessDestroys();
        if (Scenes.IsLoadPending) Scenes.ApplyPending();
    }

    void ProcessDestroys()
    {
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            var comps = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in comps) if (!c.IsDestroyed) c.DestroyNow();

            var roots = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var e in roots) DestroyTree(e);
        }
    }

    void DestroyTree(Entity root)
    {
        if (root.IsDestroyed) return;
        var order = new List<Entity>();
        root.MarkDestroyedTree(order);
        root.Transform.SetParent(null, true);
        foreach (var e in order) e.FinishDestroy();
        root.Scene.RemoveRoot(root);
    }

    internal void DestroySceneNow(Scene scene)
    {
        foreach (var e in scene.Roots.ToArray()) DestroyTree(e);
        _delayedDestroys.RemoveAll(d => d.entity.IsDestroyed);
    }

    internal void NotifySceneUnloading(Scene scene)
    {
        foreach (var m in _modules) m.OnSceneUnloading(scene);
    }

    // Application events ----------------------------------------------------------------------

    /// <summary>The window gained or lost focus; behaviours hear of it at the start of the next frame.</summary>
    public void NotifyFocus(bool hasFocus) => _appEvents.Enqueue((true, hasFocus));
    public void NotifyPause(bool paused) => _appEvents.Enqueue((false, paused));

    void DeliverAppEvents()
    {
        while (_appEvents.Count > 0)
        {
            var (isFocus, value) = _appEvents.Dequeue();
            if (isFocus) App.IsFocused = value; else App.IsPaused = value;
            foreach (var b in _allBehaviours.ToArray())
            {
                if (!b.IsActiveAndEnabled) continue;
                if (isFocus) Guard(b, () => b.RaiseApplicationFocus(value));
                else Guard(b, () => b.RaiseApplicationPause(value));
            }
        }
    }

    /// <summary>Tells every behaviour the application is quitting (the game saves here).</summary>
    public void Quit()
    {
        foreach (var b in _allBehaviours.ToArray())
            if (b.HasAwoken && !b.IsDestroyed) Guard(b, b.RaiseApplicationQuit);
    }

    // Lifecycle bookkeeping ---------------------------------------------------------------------

    static readonly Dictionary<Type, (bool update, bool fixd, bool late)> Overrides = new();

    static (bool, bool, bool) OverridesOf([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type t)
    {
        lock (Overrides)
        {
            if (Overrides.TryGetValue(t, out var o)) return o;
            const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            bool Over(string name) => t.GetMethod(name, F, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
            o = (Over("Update"), Over("FixedUpdate"), Over("LateUpdate"));
            Overrides[t] = o;
            return o;
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Behaviour's own annotation keeps every behaviour's methods.")]
    internal void Register(Component c)
    {
        if (c is not Behaviour b) return;
        _allBehaviours.Add(b);
        var (u, f, l) = OverridesOf(b.GetType());
        if (u) { b.UpdateSlot = _updates.Count; _updates.Add(b); }
        if (f) { b.FixedSlot = _fixeds.Count; _fixeds.Add(b); }
        if (l) { b.LateSlot = _lates.Count; _lates.Add(b); }
    }

    internal void Unregister(Component c)
    {
        if (c is not Behaviour b) return;
        _allBehaviours.Remove(b);
        if (b.UpdateSlot >= 0 && b.UpdateSlot < _updates.Count && _updates[b.UpdateSlot] == b) { _updates[b.UpdateSlot] = null; _updatesDirty = true; }
        if (b.FixedSlot >= 0 && b.FixedSlot < _fixeds.Count && _fixeds[b.FixedSlot] == b) { _fixeds[b.FixedSlot] = null; _fixedsDirty = true; }
        if (b.LateSlot >= 0 && b.LateSlot < _lates.Count && _lates[b.LateSlot] == b) { _lates[b.LateSlot] = null; _latesDirty = true; }
        b.UpdateSlot = b.FixedSlot = b.LateSlot = -1;
    }

    internal void QueueStart(Behaviour b)
    {
        b.StartQueued = true;
        _startQueue.Add(b);
    }

    internal void HoldBack(Behaviour b) { if (!_heldBack.Contains(b)) _heldBack.Add(b); }

    /// <summary>Runs build with wake-ups held back, then wakes everything it made in creation order.</summary>
    public void BuildHeld(Action build)
    {
        _holdDepth++;
        try { build(); }
        finally { _holdDepth--; }
        if (_holdDepth == 0)
        {
            while (_heldBack.Count > 0)
            {
                var list = _heldBack.ToArray();
                _heldBack.Clear();
                foreach (var b in list) b.SyncLifecycle();
            }
        }
    }

    /// <summary>
    /// Wakes a behaviour at once even inside a held build: a manager created on first use in the
    /// middle of building a template must be ready when its accessor returns.
    /// </summary>
    public void WakeNow(Behaviour b)
    {
        int held = _holdDepth;
        _holdDepth = 0;
        try
        {
            _heldBack.Remove(b);
            b.SyncLifecycle();
        }
        finally { _holdDepth = held; }
    }

    internal void QueueDestroy(Entity e, float delay)
    {
        if (delay > 0f) { _delayedDestroys.Add((e, Time.GameTime + delay)); return; }
        if (e.DestroyQueued) return;
        e.DestroyQueued = true;
        _destroyQueue.Add(e);
    }

    internal void QueueDestroy(Component c)
    {
        if (c.DestroyQueued) return;
        c.DestroyQueued = true;
        _componentDestroyQueue.Add(c);
    }

    internal void Guard(Behaviour b, Action call)
    {
        if (RethrowExceptions) { call(); return; }
        try { call(); }
        catch (Exception ex) { ReportException(b, ex); }
    }

    /// <summary>As <see cref="Guard(Behaviour, Action)"/> for a call on the behaviour itself: a static lambda, so nothing is allocated.</summary>
    internal void Guard(Behaviour b, Action<Behaviour> call)
    {
        if (RethrowExceptions) { call(b); return; }
        try { call(b); }
        catch (Exception ex) { ReportException(b, ex); }
    }

    internal void ReportException(Behaviour b, Exception ex)
    {
        ExceptionCount++;
        LastException = ex;
        string where = b.IsDestroyed ? b.GetType().Name : $"{b.GetType().Name} on '{b.Entity.Name}'";
        Log.Error($"{where}: {ex}");
        if (RethrowExceptions) throw new InvalidOperationException($"{where} failed: {ex.Message}", ex);
    }

    /// <summary>Runs frames of the given length (tests and headless runs).</summary>
    public void Run(int frames, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Frame(frameTime);
    }

    /// <summary>Runs frames until the given game seconds have passed.</summary>
    public void RunFor(float seconds, float frameTime = 1f / 60f)
    {
        double end = Time.RealtimeSinceStartup + seconds - 1e-6;
        while (Time.RealtimeSinceStartup < end) Frame(frameTime);
    }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>The window in pixels, set by the drawing backend each frame (tests set it themselves).</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);
}
