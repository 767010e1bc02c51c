/*
 * Keeps the root entities of two scenes, an active one that each load replaces and a persistent
 * one that ApplyPending leaves in place. A builder must be registered under a name before a load
 * of it can be asked for. The request only fills _pending; ApplyPending then tears down the old
 * scene, runs the builder and raises SceneLoaded, while the returned SceneLoad reports progress to
 * the caller. Searches go depth first through the active scene, then the persistent one.
 */
namespace PitMerge.Engine.Core;

public sealed class Scene
{
    readonly List<Entity> _roots = new();
    internal Scene(string name) { Name = name; }
    public string Name { get; }
    public IReadOnlyList<Entity> Roots => _roots;
    internal List<Entity> RootList => _roots;
    /// <summary>
    /// Adding a root again does nothing, so a walk over the roots meets it once.
    /// </summary>
    internal void AddRoot(Entity e) { if (!_roots.Contains(e)) _roots.Add(e); }
    internal void RemoveRoot(Entity e) => _roots.Remove(e);
    public override string ToString() => $"Scene '{Name}'";
}

public interface ISceneLoadOperation
{
    bool IsDone { get; }
    float Progress { get; }
}

public sealed class SceneLoad : ISceneLoadOperation
{
    internal SceneLoad(string name) { SceneName = name; }
    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    public float Progress { get; internal set; }
}

/// <summary>
/// Scenes by name. A load is asked for at any time and carried out at the end of the frame:
/// everything not kept across loads is destroyed, then the new scene's builder runs.
/// </summary>
public sealed class SceneManager
{
    readonly Host _host;
    readonly Dictionary<string, Action<Scene>> _builders = new();
    SceneLoad? _pending;

    internal SceneManager(Host host)
    {
        _host = host;
        ActiveScene = new Scene("Empty");
        PersistentScene = new Scene("DontDestroyOnLoad");
    }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    internal Scene SceneForNewEntities => ActiveScene;
    public bool IsLoadPending => _pending != null;
    public event Action<Scene>? SceneLoaded;

    /// <summary>
    /// Registering a name again replaces its builder; a pending load uses the one present when it
    /// is applied.
    /// </summary>
    public void Register(string name, Action<Scene> build) => _builders[name] = build;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public SceneLoad LoadSceneAsync(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        var op = new SceneLoad(name);
        // One request is held at a time: a later call before ApplyPending takes the place of the
        // earlier one.
        _pending = op;
        return op;
    }

    /// <summary>Loads a scene at once (outside a frame: start-up and tests).</summary>
    public void LoadScene(string name)
    {
        LoadSceneAsync(name);
        ApplyPending();
    }

    internal void ApplyPending()
    {
        var op = _pending;
        if (op == null) return;
        // Cleared before the build, so a load requested by the builder or a SceneLoaded handler
        // stays pending for the next call.
        _pending = null;
        var old = ActiveScene;
        _host.NotifySceneUnloading(old);
        _host.DestroySceneNow(old);
        var scene = new Scene(op.SceneName);
        // Switched before the builder runs, so SceneForNewEntities already gives the new scene
        // during the build.
        ActiveScene = scene;
        op.Progress = 0.5f;
        _host.BuildHeld(() => _builders[op.SceneName](scene));
        op.Progress = 1f;
        op.IsDone = true;
        SceneLoaded?.Invoke(scene);
    }

    // The finds run every frame (the main camera, for one): they take the match's argument beside a
    // static match, so that no closure is made, and walk the lists by index.
    internal Entity? FindEntity<TArg>(TArg arg, Func<Entity, TArg, bool> match)
        => FindIn(ActiveScene, arg, match) ?? FindIn(PersistentScene, arg, match);

    static Entity? FindIn<TArg>(Scene scene, TArg arg, Func<Entity, TArg, bool> match)
    {
        var roots = scene.RootList;
        for (int i = 0; i < roots.Count; i++)
        {
            var e = FindIn(roots[i], arg, match);
            if (e != null) return e;
        }
        return null;
    }

    /// <summary>
    /// Appends to results without clearing it, so the caller empties a reused list.
    /// </summary>
    internal void FindEntities<TArg>(TArg arg, Func<Entity, TArg, bool> match, List<Entity> results)
    {
        foreach (var scene in Loaded())
            foreach (var root in scene.RootList) Collect(root, arg, match, results);
    }

    IEnumerable<Scene> Loaded() { yield return ActiveScene; yield return PersistentScene; }

    static Entity? FindIn<TArg>(Entity e, TArg arg, Func<Entity, TArg, bool> match)
    {
        // Returning here skips the whole subtree: children of an inactive or dying entity are not
        // tested.
        if (!e.ActiveInHierarchy || e.IsDestroyed || e.DestroyQueued) return null;
        if (match(e, arg)) return e;
        var children = e.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindIn(children[i].Entity, arg, match);
            if (f != null) return f;
        }
        return null;
    }

    static void Collect<TArg>(Entity e, TArg arg, Func<Entity, TArg, bool> match, List<Entity> results)
    {
        if (!e.ActiveInHierarchy || e.IsDestroyed || e.DestroyQueued) return;
        // The walk goes on below a match, so a matching parent and its matching child are both
        // added, parent first.
        if (match(e, arg)) results.Add(e);
        foreach (var c in e.Transform.ChildList) Collect(c.Entity, arg, match, results);
    }

    /// <summary>Every entity of the loaded scenes, active or not, depth first.</summary>
    public void AllEntities(List<Entity> results)
    {
        foreach (var scene in Loaded())
            foreach (var root in scene.Roots) AddTree(root, results);
    }

    static void AddTree(Entity e, List<Entity> results)
    {
        // Only destroyed entities are left out, with their subtrees; those merely queued for
        // destruction are still listed.
        if (e.IsDestroyed) return;
        results.Add(e);
        foreach (var c in e.Transform.ChildList) AddTree(c.Entity, results);
    }
}
