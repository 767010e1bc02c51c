namespace PitMerge.Engine.Core;

/// <summary>Something attached to an entity. Behaviours add lifecycle callbacks; plain components hold data.</summary>
public abstract class Component
{
    Entity? _entity;

    public Entity Entity => _entity ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an entity.");
    public Transform Transform => Entity.Transform;
    public string Name => Entity.Name;
    public string Tag => Entity.Tag;
    public bool IsDestroyed { get; private set; }
    internal bool DestroyQueued { get; set; }

    internal void Attach(Entity entity) => _entity = entity;

    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Entity.GetComponentInParent<T>();
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => Entity.GetComponentsInChildren(results, includeInactive);

    /// <summary>Brings callbacks in line with the entity's active state (behaviours override).</summary>
    internal virtual void SyncLifecycle() { }

    /// <summary>Called by the host when the component goes away, before it is marked destroyed.</summary>
    internal virtual void OnDestroying() { }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        OnDestroying();
        IsDestroyed = true;
        Entity.Host.Unregister(this);
        Entity.RemoveComponent(this);
    }
}
