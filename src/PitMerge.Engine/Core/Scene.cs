namespace PitMerge.Engine.Core;

public sealed class Scene
{
    readonly List<Entity> _roots = new();
    internal Scene(string name) { Name = name; }
    public string Name { get; }
    public IReadOnlyList<Entity> Roots => _roots;
    internal List<Entity> RootList => _roots;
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

    public void Register(string name, Action<Scene> build) => _builders[name] = build;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public SceneLoad LoadSceneAsync(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        var op = new SceneLoad(name);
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
        _pending = null;
        var old = ActiveScene;
        _host.NotifySceneUnloading(old);
        _host.DestroySceneNow(old);
        var scene = new Scene(op.SceneName);
        ActiveScene = scene;
        op.Progress = 0.5f;
        _host.BuildHeld(() => _builders[op.SceneName](scene));
        op.Progress = 1f;
        op.IsDone = true;
        SceneLoaded?.Invoke(scene);
    }

    internal Entity? FindEntity(Func<Entity, bool> match)
    {
        foreach (var scene in Loaded())
            foreach (var root in scene.Roots)
            {
                var e = FindIn(root, match);
                if (e != null) return e;
            }
        return null;
    }

    /// <summary>The first active entity with the tag, as <see cref="FindEntity"/> finds it, without a delegate: a camera looks for the main one every frame.</summary>
    internal Entity? FindEntityWithTag(string tag)
        => FindTagIn(ActiveScene.RootList, tag) ?? FindTagIn(PersistentScene.RootList, tag);

    static Entity? FindTagIn(List<Entity> roots, string tag)
    {
        for (int i = 0; i < roots.Count; i++)
            if (FindTagIn(roots[i], tag) is { } e) return e;
        return null;
    }

    static Entity? FindTagIn(Entity e, string tag)
    {
        if (!e.ActiveInHierarchy || e.IsDestroyed || e.DestroyQueued) return null;
        if (e.Tag == tag) return e;
        var children = e.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (FindTagIn(children[i].Entity, tag) is { } f) return f;
        return null;
    }

    internal void FindEntities(Func<Entity, bool> match, List<Entity> results)
    {
        foreach (var scene in Loaded())
            foreach (var root in scene.Roots) Collect(root, match, results);
    }

    IEnumerable<Scene> Loaded() { yield return ActiveScene; yield return PersistentScene; }

    static Entity? FindIn(Entity e, Func<Entity, bool> match)
    {
        if (!e.ActiveInHierarchy || e.IsDestroyed || e.DestroyQueued) return null;
        if (match(e)) return e;
        foreach (var c in e.Transform.ChildList)
        {
            var f = FindIn(c.Entity, match);
            if (f != null) return f;
        }
        return null;
    }

    static void Collect(Entity e, Func<Entity, bool> match, List<Entity> results)
    {
        if (!e.ActiveInHierarchy || e.IsDestroyed || e.DestroyQueued) return;
        if (match(e)) results.Add(e);
        foreach (var c in e.Transform.ChildList) Collect(c.Entity, match, results);
    }

    /// <summary>Every entity of the loaded scenes, active or not, depth first.</summary>
    public void AllEntities(List<Entity> results)
    {
        foreach (var scene in Loaded())
            foreach (var root in scene.Roots) AddTree(root, results);
    }

    static void AddTree(Entity e, List<Entity> results)
    {
        if (e.IsDestroyed) return;
        results.Add(e);
        foreach (var c in e.Transform.ChildList) AddTree(c.Entity, results);
    }
}
