/*
 * Keeps inactive entity copies in one list per non-null template and hands them out by name. Awake
 * fills the lists, GetObject takes from the front of one, and PoolObject deactivates a copy and
 * appends it for reuse. The name set in MakeCopy is a copy's way back, because PoolObject looks it
 * up in the table Awake builds. Lists, amounts and growth flags are read by slot, a number that
 * counts only the non-null templates.
 */
using System.Numerics;

namespace PitMerge.Game.Core;

/// <summary>
/// Ready-made, inactive copies of often-shown effects, taken by template name and given back
/// when done, so showing an effect does not build an entity.
/// </summary>
public sealed class ObjectPool : Behaviour
{
    public static ObjectPool? current
    {
        // Gives null without a game context and also once the registered pool is destroyed, so
        // callers need only a null test.
        get => GameContext.CurrentOrNull?.Pool is { IsDestroyed: false } p ? p : null;
        private set => GameContext.Current.Pool = value;
    }

    public Template?[] _templates = [];
    /// <summary>
    /// Read by slot, not by position in _templates: for the templates A, null, B, the flag of B is
    /// _canGrows[1]. A missing entry counts as false.
    /// </summary>
    public bool[] _canGrows = [];
    public int[] _amountToBuffer = [];
    public int _defaultBufferAmount = 10;
    List<Entity>[] _pooledObjects = [];
    readonly Dictionary<string, int> _pooledObjectNameIndexTbl = new();
    Entity? _containerObject;

    /// <summary>Makes a pool on a new entity with the given templates (set before it wakes).</summary>
    public static ObjectPool Create(Template?[] templates, bool[]? canGrows = null, int[]? amountToBuffer = null, int defaultBufferAmount = 10)
    {
        ObjectPool? pool = null;
        // Awake reads these fields, so they are assigned inside the held build. Without canGrows
        // no template may grow.
        Host.Current.BuildHeld(() =>
        {
            var e = new Entity("ObjectPoolCtrl");
            pool = e.AddComponent<ObjectPool>();
            pool._templates = templates;
            pool._canGrows = canGrows ?? new bool[templates.Length];
            pool._amountToBuffer = amountToBuffer ?? [];
            pool._defaultBufferAmount = defaultBufferAmount;
        });
        return pool!;
    }

    /// <summary>A template's name: the last part of its resource path.</summary>
    public static string TemplateName(Template t)
    {
        // "fx/Hit" gives "Hit". Last parts must differ between templates, since the later of two
        // equal names takes over the table entry.
        int slash = t.Path.LastIndexOf('/');
        return slash < 0 ? t.Path : t.Path[(slash + 1)..];
    }

    protected override void Awake()
    {
        // The first live pool wins; a second one destroys its own entity before it makes any
        // copies.
        if (current == null) current = this;
        else { Entity.Destroy(Entity); return; }

        _containerObject = new Entity("ObjectPool");
        _containerObject.Transform.SetParent(Transform, false);
        // The container, the table and the lists must be complete before the second loop, because
        // PoolObject uses all three.
        var lists = new List<List<Entity>>();
        int i = 0;
        for (int t = 0; t < _templates.Length; t++)
        {
            var template = _templates[t];
            if (template == null) continue;
            lists.Add(new List<Entity>());
            _pooledObjectNameIndexTbl[TemplateName(template)] = i;
            i++;
        }
        _pooledObjects = lists.ToArray();
        i = 0;
        for (int t = 0; t < _templates.Length; t++)
        {
            var template = _templates[t];
            if (template == null) continue;
            int n = i < _amountToBuffer.Length ? _amountToBuffer[i] : _defaultBufferAmount;
            for (int k = 0; k < n; k++) PoolObject(MakeCopy(template));
            i++;
        }
    }

    protected override void OnDestroy()
    {
        // A surplus pool being destroyed must not unregister the one in use.
        if (current == this) current = null;
    }

    Entity MakeCopy(Template template)
    {
        var copy = Entity.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // Renaming a copy while it is out would make PoolObject miss its template and destroy it.
        copy.Name = TemplateName(template);
        return copy;
    }

    /// <summary>
    /// Finds the template of a slot by skipping nulls as Awake does: for A, null, B, slot 1 is B.
    /// </summary>
    Template? TemplateAt(int index)
    {
        int i = 0;
        foreach (var t in _templates)
        {
            if (t == null) continue;
            if (i == index) return t;
            i++;
        }
        return null;
    }

    public Entity? GetObject(Entity obj) => GetObject(obj.Name);

    /// <summary>Takes a waiting copy (inactive: the caller places and activates it), or a new one if the template may grow.</summary>
    public Entity? GetObject(string name)
    {
        if (!_pooledObjectNameIndexTbl.TryGetValue(name, out int index))
        {
            Log.Warning($"ObjectPool: no template named '{name}'.");
            return null;
        }
        var list = _pooledObjects[index];
        if (list.Count == 0)
        {
            bool canGrow = index < _canGrows.Length && _canGrows[index];
            if (!canGrow) return null;
            // A grown copy has not been through PoolObject, so it is not deactivated here; when
            // given back it joins the list like the others.
            return MakeCopy(TemplateAt(index)!);
        }
        var obj = list[0];
        list.RemoveAt(0);
        obj.Transform.SetParent(null, true);
        return obj;
    }

    /// <summary>Gives a copy back: inactive, under the pool's container. An entity of no template is destroyed.</summary>
    public void PoolObject(Entity obj)
    {
        if (!_pooledObjectNameIndexTbl.TryGetValue(obj.Name, out int index))
        {
            Log.Warning($"ObjectPool: '{obj.Name}' is not a pooled template; destroying it.");
            Entity.Destroy(obj);
            return;
        }
        obj.SetActive(false);
        obj.Transform.SetParent(_containerObject!.Transform, false);
        obj.Transform.LocalPosition = Vector3.Zero;
        _pooledObjects[index].Add(obj);
    }

    /// <summary>
    /// Tops up the waiting copies to the given amount; copies in use are not counted. With 7
    /// waiting, an amount of 10 makes 3 more, and an amount of 5 makes and removes none.
    /// </summary>
    public void AddObject(string name, int amountToBuffer)
    {
        if (!_pooledObjectNameIndexTbl.TryGetValue(name, out int index))
        {
            Log.Warning($"ObjectPool: no template named '{name}'.");
            return;
        }
        if (_amountToBuffer.Length <= index) Array.Resize(ref _amountToBuffer, _pooledObjects.Length);
        _amountToBuffer[index] = amountToBuffer;
        int missing = amountToBuffer - _pooledObjects[index].Count;
        for (int k = 0; k < missing; k++) PoolObject(MakeCopy(TemplateAt(index)!));
    }

    public int WaitingCount(string name) => _pooledObjectNameIndexTbl.TryGetValue(name, out int i) ? _pooledObjects[i].Count : 0;
}
