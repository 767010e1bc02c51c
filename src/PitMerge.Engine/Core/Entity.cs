/*
 * Ties a tree of transforms to the component lifecycle. A new entity starts as an active root in
 * the host's scene for new entities, and AddComponent attaches, registers and then syncs each
 * component. SetActive and OnParentChanged both end in RefreshActive, which recomputes the cached
 * active state down the tree and calls SyncLifecycle on the components of entities whose state
 * changed. Searches walk the same tree through Transform. Destroy only queues work on the host;
 * MarkDestroyedTree and FinishDestroy then list the tree and take it apart.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace PitMerge.Engine.Core;

/// <summary>
/// A named thing in a scene: a transform, a tag, a layer, an active flag and a list of components.
/// </summary>
public sealed class Entity
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    /// <summary>
    /// Cached: true only while this entity and its ancestors are switched on. Behaviours read it
    /// through ActiveInHierarchy, so it has to be current before their SyncLifecycle runs.
    /// </summary>
    bool _activeInHierarchy;
    string _name;

    public Entity(string name = "Entity") : this(name, Host.Current) { }

    internal Entity(string name, Host host)
    {
        _name = name;
        Host = host;
        Transform = new Transform(this);
        Scene = host.Scenes.SceneForNewEntities;
        Scene.AddRoot(this);
        // Set directly because there is no parent, child or component yet that would need a
        // refresh.
        _activeInHierarchy = true;
    }

    public Host Host { get; }
    public string Name { get => _name; set => _name = value ?? ""; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Physics and camera layer, 0 to 31.</summary>
    public int Layer { get => _layer; set => _layer = Math.Clamp(value, 0, 31); }
    int _layer;
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }
    /// <summary>
    /// A view of the live list, so it changes as components are added or destroyed.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => $"Entity '{_name}'";

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActive();
    }

    /// <summary>
    /// Expects Transform.Parent to be the new parent already. A detached entity stays in the scene
    /// it was in and becomes a root there; an attached one stops being a root and takes its new
    /// root's scene, with its whole subtree.
    /// </summary>
    internal void OnParentChanged()
    {
        var root = Transform.Root.Entity;
        if (Transform.Parent == null) { if (!Scene.Roots.Contains(this)) Scene.AddRoot(this); }
        else
        {
            Scene.RemoveRoot(this);
            SetSceneRecursive(root.Scene);
        }
        RefreshActive();
    }

    void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in Transform.ChildList) c.Entity.SetSceneRecursive(scene);
    }

    internal void MoveToScene(Scene scene)
    {
        if (Transform.Parent != null) throw new InvalidOperationException("Only a root entity can move between scenes.");
        // Must come before SetSceneRecursive, which overwrites Scene: afterwards the old scene
        // could no longer be reached here and would keep this entity among its roots.
        Scene.RemoveRoot(this);
        SetSceneRecursive(scene);
        scene.AddRoot(this);
    }

    void RefreshActive()
    {
        // No parent counts as an active one. With the parent off, a child whose own flag is on
        // gets true && false = false; once the parent is on again it returns to true, while a
        // child switched off itself stays off.
        bool parentActive = Transform.Parent?.Entity._activeInHierarchy ?? true;
        bool now = _activeSelf && parentActive && !IsDestroyed;
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            // Indexed with Count read afresh, because an Awake or OnEnable run from here may add
            // components, and that would break a foreach.
            for (int i = 0; i < _components.Count; i++) _components[i].SyncLifecycle();
        }
        // A child's OnEnable or OnDisable may move children about: walk a copy (rented, so nothing is allocated).
        var children = Transform.ChildList;
        // The rented array can be longer than asked for, so n, not its length, bounds the loop and
        // the clearing.
        int n = children.Count;
        if (n == 0) return;
        var copy = System.Buffers.ArrayPool<Transform>.Shared.Rent(n);
        children.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++) copy[i].Entity.RefreshActive();
        }
        finally
        {
            // Without this the shared pool would keep references to these transforms and hold them
            // in memory.
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Transform>.Shared.Return(copy);
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        // Unless the host is holding the lifecycle back, Awake and OnEnable have already run on an
        // active entity when this returns, so values the caller sets afterwards come too late for
        // them.
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"Cannot create {type}"));
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// The order matters: Component.Entity throws until Attach has run, and the component must be
    /// listed and registered before SyncLifecycle, so that its Awake can already find it with
    /// GetComponent.
    /// </summary>
    void AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed {this}.");
        c.Attach(this);
        _components.Add(c);
        Host.Register(c);
        c.SyncLifecycle();
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>
    /// Returns the earliest attached match; T may be an interface. The IsDestroyed test matters
    /// because DestroyNow sets that flag shortly before it takes the component off the list.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends without clearing, which lets GetComponentsInChildren gather a whole tree in one
    /// list; a caller reusing a list clears it first.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    /// <summary>
    /// Depth first, this entity before its children. Unless includeInactive is set, an inactive
    /// entity hides its own components as well as its subtree.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.Entity.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.ChildList) child.Entity.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Starts at this entity itself and, unlike the search downwards, ignores whether entities are
    /// active.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Entity.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first active entity with this name in the loaded scenes.</summary>
    public static Entity? Find(string name) => Host.Current.Scenes.FindEntity(name, static (e, name) => e.Name == name);
    /// <summary>
    /// The tag is passed along as an argument so that the static lambda captures nothing and
    /// allocates no closure.
    /// </summary>
    public static Entity? FindWithTag(string tag) => Host.Current.Scenes.FindEntity(tag, static (e, tag) => e.Tag == tag);
    public static void FindAllWithTag(string tag, List<Entity> results) => Host.Current.Scenes.FindEntities(tag, static (e, tag) => e.Tag == tag, results);

    /// <summary>Destroys the entity and its children at the end of the frame, or after delay seconds of game time.</summary>
    public static void Destroy(Entity? entity, float delay = 0f)
    {
        if (entity == null || entity.IsDestroyed) return;
        entity.Host.QueueDestroy(entity, delay);
    }

    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        component.Entity.Host.QueueDestroy(component);
    }

    /// <summary>Keeps a root entity (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Entity entity)
    {
        // Given a child, this moves the whole tree it belongs to, since MoveToScene accepts only
        // roots.
        var root = entity.Transform.Root.Entity;
        root.MoveToScene(root.Host.Scenes.PersistentScene);
    }

    public static Entity Instantiate(string templatePath, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var template = Host.Current.Templates.Get(templatePath)
            ?? throw new KeyNotFoundException($"No template at '{templatePath}'.");
        return Instantiate(template, position, rotation, parent);
    }

    public static Entity Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Host.Current.Templates.Instantiate(template, position, rotation, parent);

    public static Entity Instantiate(Template template, Transform? parent = null)
        => Host.Current.Templates.Instantiate(template, Vector3.Zero, Quaternion.Identity, parent, keepLocal: true);

    /// <summary>
    /// Fills the list and sets no flag: A with children B and D, where B has child C, gives A, B,
    /// C, D. A destroyed entity is skipped with its subtree.
    /// </summary>
    internal void MarkDestroyedTree(List<Entity> order)
    {
        if (IsDestroyed) return;
        order.Add(this);
        foreach (var c in Transform.ChildList) c.Entity.MarkDestroyedTree(order);
    }

    internal void FinishDestroy()
    {
        // Children first are already in order after parents; callbacks then removal.
        _activeInHierarchy = false;
        // Iterates a copy because DestroyNow removes each component from the list. OnDisable and
        // OnDestroy run in here, seeing an inactive entity whose IsDestroyed is still false.
        foreach (var c in _components.ToArray()) c.DestroyNow();
        IsDestroyed = true;
    }
}
