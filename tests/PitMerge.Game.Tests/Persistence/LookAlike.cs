/*
 * Turns a record into an object graph with the same internal state but other types, and returns
 * what BinaryFormatter writes for it. The static constructor emits the types once and fills Map,
 * which Convert then uses to replace types while it walks the record. Convert copies private
 * fields of List and Dictionary by reflection, so it depends on the names the runtime gives them.
 * Its cache of finished objects lives for one StandardStream call.
 */
using PitMerge.Game.Core;
using System.Collections;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Serialization.Formatters.Binary;
using PitMerge.Game.State.Records;

namespace PitMerge.Game.Tests.Persistence;

/// <summary>
/// Look-alikes of the saved record classes, emitted at run time into a dynamic library named
/// "PitMerge.Game" (same version) with the classes in no namespace: exactly the names our streams
/// use. The standard binary writer run on them produces the reference streams for the codec.
/// </summary>
public static class LookAlike
{
    /// <summary>
    /// From the real type to the emitted one, complete once the static constructor has run. Convert
    /// looks record classes up without a fallback, so one that is not registered throws
    /// KeyNotFoundException.
    /// </summary>
    static readonly Dictionary<Type, Type> Map = new();
    static readonly Assembly Library;

    static LookAlike()
    {
        var name = typeof(InvenData).Assembly.GetName();
        var ab = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName(name.Name!) { Version = name.Version }, AssemblyBuilderAccess.Run);
        Library = ab;
        var mb = ab.DefineDynamicModule(name.Name!);

        // Created before the classes because the map in CarData takes it as key type. The literals
        // keep their numeric values, which Convert relies on when it carries a key over as an int.
        var partType = mb.DefineEnum("PartType", TypeAttributes.Public, typeof(int));
        foreach (var v in Enum.GetValues<PartType>()) partType.DefineLiteral(v.ToString(), (int)v);
        var part = partType.CreateType();
        Map[typeof(PartType)] = part;

        // Creates the type and registers it in Map. The names have to cover the public fields of
        // the real class, since Convert looks each of those up by name. BinaryFormatter refuses a
        // type without the Serializable flag, and Convert needs the default constructor to create
        // instances.
        Type Class(Type real, params (string Name, Type Type)[] fields)
        {
            var tb = mb.DefineType(real.Name, TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Serializable);
            foreach (var (n, t) in fields) tb.DefineField(n, t, FieldAttributes.Public);
            tb.DefineDefaultConstructor(MethodAttributes.Public);
            var created = tb.CreateType();
            Map[real] = created;
            return created;
        }
        static Type ListOf(Type t) => typeof(List<>).MakeGenericType(t);

        Class(typeof(AccountData), ("_afkTime", typeof(DateTime)), ("_totalPlaySec", typeof(long)), ("_totalAdsCount", typeof(long)),
            ("_totalMgCount", typeof(long)), ("_connected", typeof(bool)), ("_guided", typeof(bool)));
        // A type must be created before another names it in a field: car before gp, gp and upgrade
        // before the inventory, quest before the quest list.
        var car = Class(typeof(CarData), ("_id", typeof(string)), ("_parts", typeof(Dictionary<,>).MakeGenericType(part, typeof(string))));
        var gp = Class(typeof(GpData), ("_id", typeof(string)), ("_car", car));
        var upgrade = Class(typeof(CarUpgradeData), ("_id", typeof(string)), ("_level", typeof(double)), ("_accumValue", typeof(double)));
        Class(typeof(InvenData), ("_level", typeof(int)), ("_gold", typeof(double)), ("_exp", typeof(double)), ("_gem", typeof(double)),
            ("_gps", ListOf(gp)), ("_useGpIdx", typeof(int)), ("_slots", typeof(List<string>)), ("_upgradeDatas", ListOf(upgrade)));
        Class(typeof(StoreData), ("_reqGold", typeof(double)), ("_moneyId", typeof(string)), ("_coolTime", typeof(List<float>)),
            ("_speedDurationSec", typeof(float)), ("_adsPartWaitSec", typeof(float)), ("_goldBuffSec", typeof(float)));
        Class(typeof(EtcData), ("_playedTutorialList", typeof(List<string>)), ("_soundOff", typeof(bool)), ("_effectOff", typeof(bool)));
        var quest = Class(typeof(QuestData), ("_id", typeof(int)), ("_count", typeof(double)), ("_condition", typeof(double)));
        Class(typeof(QuestsData), ("_list", ListOf(quest)));
        Class(typeof(SeasonData), ("_season", typeof(int)), ("_titles", typeof(int)), ("_seasonTitles", typeof(int)));
    }

    public static string LibraryName => Library.FullName!;

    /// <summary>What the standard binary writer writes for the look-alike of <paramref name="record"/>.</summary>
    public static byte[] StandardStream(object record)
    {
#pragma warning disable SYSLIB0011
        var f = new BinaryFormatter();
        using var ms = new MemoryStream();
        // The cache compares by reference, so two distinct objects with equal contents stay two
        // objects in the stream.
        f.Serialize(ms, Convert(record, new Dictionary<object, object>(ReferenceEqualityComparer.Instance))!);
        return ms.ToArray();
#pragma warning restore SYSLIB0011
    }

    /// <summary>
    /// Copies a record into its look-alike, keeping shared objects shared, list capacities and the
    /// change counters of lists and maps, so that both standard and our writer see the same state.
    /// </summary>
    static object? Convert(object? value, Dictionary<object, object> seen)
    {
        // Strings are returned as the same instance, so one shared by several fields is still
        // shared in the copy. Enums are value types too and are excluded here, because they need
        // their emitted counterpart.
        if (value is null or string or ValueType && value is not Enum) return value;
        if (seen.TryGetValue(value, out var done)) return done;
        var type = value.GetType();
        // Unboxing straight to int works because the enum's underlying type is int.
        if (value is Enum) return Enum.ToObject(Map[type], (int)value);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var target = Map.GetValueOrDefault(element, element);
            var src = (IList)value;
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(target), Capacity(value))!;
            // Entered in the cache before the items are converted, so a reference back to this
            // list finds the copy instead of recursing without end. The other two branches do the
            // same.
            seen[value] = list;
            // Takes the whole item array, not just the first Count entries, because the standard
            // writer serializes the private array including unused places and leftovers.
            var items = (Array)Field(type, "_items").GetValue(value)!;
            var copy = Array.CreateInstance(target, items.Length);
            for (var i = 0; i < items.Length; i++) copy.SetValue(Convert(items.GetValue(i), seen), i);
            if (items.Length == 0) copy = (Array)Field(list.GetType(), "_items").GetValue(list)!; // the shared empty array
            // Array, size and version are set directly; filling the list with Add would change the
            // version and drop what lies beyond the size.
            Field(list.GetType(), "_items").SetValue(list, copy);
            Field(list.GetType(), "_size").SetValue(list, src.Count);
            Field(list.GetType(), "_version").SetValue(list, Field(type, "_version").GetValue(value));
            return list;
        }
        if (value is Dictionary<PartType, string> parts)
        {
            var target = typeof(Dictionary<,>).MakeGenericType(Map[typeof(PartType)], typeof(string));
            // Asking for 0 does not grow the map and returns its present capacity, 0 if it has not
            // allocated yet. That case takes the parameterless constructor; otherwise the number
            // is already one of the dictionary's own sizes, so the copy gets the same.
            var hash = parts.EnsureCapacity(0);
            var dict = (IDictionary)(hash == 0 ? Activator.CreateInstance(target)! : Activator.CreateInstance(target, hash)!);
            seen[value] = dict;
            foreach (var (k, v) in parts) dict.Add(Convert(k, seen)!, v);
            // Must follow the additions, as Add counts the version up.
            Field(target, "_version").SetValue(dict, Field(typeof(Dictionary<PartType, string>), "_version").GetValue(parts));
            return dict;
        }
        var lookAlike = Activator.CreateInstance(Map[type])!;
        seen[value] = lookAlike;
        // The emitted constructor leaves the fields at their defaults, so the values come from
        // this loop alone.
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            lookAlike.GetType().GetField(f.Name)!.SetValue(lookAlike, Convert(f.GetValue(value), seen));
        return lookAlike;
    }

    static int Capacity(object list) => (int)list.GetType().GetProperty("Capacity")!.GetValue(list)!;

    /// <summary>
    /// A name the runtime does not have yields null here, and the caller then fails with a
    /// NullReferenceException.
    /// </summary>
    static FieldInfo Field(Type t, string name) => t.GetField(name, BindingFlags.NonPublic | BindingFlags.Instance)!;
}
