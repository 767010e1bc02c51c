namespace PitMerge.Game.Core;

/// <summary>The instance of one run's manager, kept on the run's <see cref="GameContext"/>.</summary>
public sealed class SingletonSlot<T> where T : Behaviour
{
    internal T? Value;

    /// <summary>
    /// Registers a waking component as the instance; a second one logs, destroys its own entity
    /// and answers false.
    /// </summary>
    internal bool Claim(T self)
    {
        if (Value is { } inst && inst != self && !inst.IsDestroyed)
        {
            Log.Warning("singleton already Awake. Destroy(this):" + self.Entity.Name);
            Entity.Destroy(self.Entity);
            return false;
        }
        Value = self;
        return true;
    }
}

/// <summary>A manager with one instance per run: it names its slot on the run's context.</summary>
public interface IRunSingleton<T> where T : Behaviour
{
    static abstract SingletonSlot<T> SlotIn(GameContext run);
}

/// <summary>
/// A manager component with one instance per run that survives scene loads. The first access of
/// <see cref="Instance"/> finds one in the loaded scenes or makes one on an entity of its own.
/// </summary>
public abstract class DontDestroySingleton<T> : Behaviour where T : DontDestroySingleton<T>, IRunSingleton<T>, new()
{
    /// <summary>The registered instance of this run, or null.</summary>
    protected static T? _instance
    {
        get => GameContext.CurrentOrNull is { } run ? T.SlotIn(run).Value : null;
        set { if (GameContext.CurrentOrNull is { } run) T.SlotIn(run).Value = value; }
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
        if (!T.SlotIn(GameContext.Of(Entity.Host)).Claim((T)this)) return;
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
