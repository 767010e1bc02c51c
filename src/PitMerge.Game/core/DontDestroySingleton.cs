using PitMerge.Engine;

namespace PitMerge.Game;

/// <summary>Where the singletons of a run live: on the host, so every test starts clean.</summary>
static class SingletonSlot<T> where T : class
{
    static readonly object Key = typeof(T);

    public static T? Value
    {
        get => Host.HasCurrent && Host.Current.Globals.TryGetValue(Key, out var v) ? v as T : null;
        set { if (Host.HasCurrent) Host.Current.Globals[Key] = value; }
    }

    /// <summary>
    /// Registers a waking component as the instance; a second one logs, destroys its own entity
    /// and answers false.
    /// </summary>
    public static bool Claim(T self, Behaviour component)
    {
        if (Value is Behaviour inst && inst != component && !inst.IsDestroyed)
        {
            Log.Warning("singleton already Awake. Destroy(this):" + component.Entity.Name);
            Entity.Destroy(component.Entity);
            return false;
        }
        Value = self;
        return true;
    }
}

/// <summary>
/// A manager component with one instance per run that survives scene loads. The first access of
/// <see cref="Instance"/> finds one in the loaded scenes or makes one on an entity of its own.
/// </summary>
public abstract class DontDestroySingleton<T> : Behaviour where T : DontDestroySingleton<T>, new()
{
    /// <summary>The registered instance of this run, or null.</summary>
    protected static T? _instance
    {
        get => SingletonSlot<T>.Value;
        set => SingletonSlot<T>.Value = value;
    }

    public static bool HasInstance => _instance != null && !_instance.IsDestroyed;

    public static T? Instance
    {
        get
        {
            var inst = _instance;
            if (inst != null && !inst.IsDestroyed) return inst;
            _instance = null;
            var found = FindExisting();
            if (found != null) _instance = found;
            else
            {
                try
                {
                    var entity = new Entity(typeof(T).Name);
                    var made = entity.AddComponent<T>(); // its wake-up registers it
                    Host.Current.WakeNow(made); // even when asked for while a template is being built
                }
                catch (Exception ex)
                {
                    Log.Error($"{typeof(T).Name}: {ex.Message}");
                }
            }
            if (_instance == null) Log.Error("Problem during the creation of " + typeof(T).Name);
            return _instance;
        }
    }

    static T? FindExisting()
    {
        var all = new List<Entity>();
        Host.Current.Scenes.AllEntities(all);
        foreach (var e in all)
        {
            var c = e.GetComponent<T>();
            if (c != null && e.ActiveInHierarchy) return c;
        }
        return null;
    }

    protected override void Awake()
    {
        if (!SingletonSlot<T>.Claim((T)this, this)) return;
        Entity.DontDestroyOnLoad(Entity);
        SingletonAwaked();
    }

    /// <summary>Runs once when this instance is registered.</summary>
    protected virtual void SingletonAwaked() { }

    protected override void OnApplicationQuit()
    {
        if (_instance == this) _instance = null;
    }
}

/// <summary>Like <see cref="DontDestroySingleton{T}"/> but it goes with its scene.</summary>
public abstract class SceneSingleton<T> : Behaviour where T : SceneSingleton<T>, new()
{
    protected static T? _instance
    {
        get => SingletonSlot<T>.Value;
        set => SingletonSlot<T>.Value = value;
    }

    public static T? Instance
    {
        get
        {
            var inst = _instance;
            if (inst != null && !inst.IsDestroyed) return inst;
            Host.Current.WakeNow(new Entity(typeof(T).Name).AddComponent<T>());
            if (_instance == null) Log.Error("Problem during the creation of " + typeof(T).Name);
            return _instance;
        }
    }

    protected override void Awake()
    {
        if (SingletonSlot<T>.Claim((T)this, this)) SingletonAwaked();
    }

    protected virtual void SingletonAwaked() { }

    protected override void OnApplicationQuit()
    {
        if (_instance == this) _instance = null;
    }
}

/// <summary>A plain object made with its default constructor on first access.</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    public static T Instance => SingletonSlot<T>.Value ?? (SingletonSlot<T>.Value = new T());

    protected Singleton() { Init(); }

    protected virtual void Init() { }
}
