using System.Numerics;
using PitMerge.Game.Core;

namespace PitMerge.Game.Data;

// The manager as a component that survives scene loads, and the engine services it offers.
public partial class ResourceMgr : DontDestroySingleton<ResourceMgr>, IRunSingleton<ResourceMgr>
{
    static SingletonSlot<ResourceMgr> IRunSingleton<ResourceMgr>.SlotIn(GameContext run) => run.ResourceMgrSlot;

    /// <summary>The resource at <paramref name="path"/> (a template or a text asset), or null.</summary>
    public static object? Load(string path) => Resources.Load(path);

    /// <summary>A copy of the template at <paramref name="path"/>, or null (logged) when there is none.</summary>
    public static Entity? InstantiateGameObj(string path, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (Load(path) is not Template template)
        {
            Log.Error($"ResourceMgr: no template at \"{path}\"");
            return null;
        }
        return InstantiateGameObj(template, position, rotation, parent);
    }

    /// <summary>
    /// A copy of <paramref name="template"/>. With a parent the position and rotation are local to it,
    /// without one they are world values.
    /// </summary>
    public static Entity InstantiateGameObj(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Entity.Instantiate(template, position, rotation, parent);

    /// <summary>Destroys <paramref name="gameObj"/> after <paramref name="delaySec"/> seconds.</summary>
    public static void DestroyGameObj(Entity? gameObj, float delaySec = 0f) => Entity.Destroy(gameObj, delaySec);

    static ResourceMgr Mgr => Instance ?? throw new InvalidOperationException("ResourceMgr could not be created");
}
