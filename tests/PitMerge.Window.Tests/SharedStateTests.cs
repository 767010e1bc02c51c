using System.CodeDom.Compiler;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace PitMerge.Window.Tests;

/// <summary>
/// State that lives in a static field is shared by every host in the process: two race hosts on
/// two threads (test classes run side by side) would read and write each other's. The game's
/// assemblies keep their state per host or per instance; the few fields that are process-wide by
/// nature are listed here with the reason.
/// </summary>
public sealed class SharedStateTests
{
    static readonly string[] GameAssemblies = ["PitMerge.Engine", "PitMerge.Engine.Raylib", "PitMerge.Game", "PitMerge"];

    /// <summary>Process-wide on purpose: "Type.field" and why.</summary>
    static readonly Dictionary<string, string> ProcessWide = new()
    {
        ["PitMerge.Engine.Core.Log._console"] = "the process has one console and one log file",
        ["PitMerge.Engine.Core.Log._file"] = "the process has one console and one log file",
        ["PitMerge.Engine.Core.Log._filePath"] = "the process has one console and one log file",
        ["PitMerge.Engine.Core.Log.<ConsoleLevel>k__BackingField"] = "the process has one console and one log file",
        ["PitMerge.Engine.Core.Log._fileBytes"] = "the process has one console and one log file",
        ["PitMerge.Engine.Core.Log._held"] = "the process has one console and one log file",
        ["PitMerge.App.CrashReport._host"] = "the unhandled-exception hooks are the process's: one executable, one game to report on",
        ["PitMerge.App.CrashReport._fromOtherThread"] = "the unhandled-exception hooks are the process's: one executable, one game to report on",
        ["PitMerge.App.CrashReport.MainThreadId"] = "the unhandled-exception hooks are the process's: one executable, one game to report on",
        ["PitMerge.Engine.Core.Host.Overrides"] = "which frame callbacks a behaviour type overrides is a fact of the type; filled under a lock",
        ["PitMerge.Engine.Physics.PhysicsBody._nextId"] = "ids only order one world's bodies by creation, which an increasing shared counter keeps (Interlocked)",
        ["PitMerge.Game.Core.CommonUtil._numberText"] = "a scratch buffer per thread ([ThreadStatic]), never shared between two threads",
        ["PitMerge.Game.Core.Persistence.RecordWriter.t_reused"] = "a scratch writer per thread ([ThreadStatic]), never shared between two threads",
        ["PitMerge.Game.Core.Persistence.RecordWriter.t_text"] = "a scratch buffer per thread ([ThreadStatic]), never shared between two threads",
        ["PitMerge.Game.Core.Persistence.RecordReader.Expected"] = "the type name each record shape expects, the same for every host; filled under a lock",
        ["PitMerge.Game.Templates.Sounds.SoundRecipes.Shared"] = "a synthesised clip is the same for every host and never changed: made once each, thread-safe",
    };

    static readonly Type[] MutableCollections =
    [
        typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>), typeof(LinkedList<>),
        typeof(SortedDictionary<,>), typeof(SortedList<,>), typeof(SortedSet<>),
        typeof(ConcurrentDictionary<,>), typeof(ConcurrentQueue<>), typeof(ConcurrentBag<>), typeof(ConcurrentStack<>),
    ];

    /// <summary>
    /// A field whose value can change after start: not readonly, or readonly but holding a
    /// collection that can be filled, a string builder or a random source. Readonly arrays are the
    /// code's constant tables (names, magic bytes, lookup tables): a write into one stands out in review.
    /// </summary>
    static bool Mutable(FieldInfo f)
    {
        if (f.IsLiteral) return false;
        if (!f.IsInitOnly) return true;
        var t = f.FieldType;
        if (t == typeof(StringBuilder) || t == typeof(Random)) return true;
        return t.IsGenericType && MutableCollections.Contains(t.GetGenericTypeDefinition());
    }

    /// <summary>Lambda caches, fixed-size buffers and source generators' helpers are the compiler's, not the game's state.</summary>
    static bool Generated(Type t)
    {
        for (var d = t; d != null; d = d.DeclaringType)
            if (d.IsDefined(typeof(CompilerGeneratedAttribute)) || d.IsDefined(typeof(GeneratedCodeAttribute)) || d.Name.StartsWith('<')) return true;
        return false;
    }

    [Fact]
    public void TheGamesAssembliesKeepNoStateInStaticFieldsBeyondTheListedOnes()
    {
        var found = new List<string>();
        foreach (var name in GameAssemblies)
            foreach (var type in Assembly.Load(name).GetTypes())
            {
                if (Generated(type)) continue;
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // A static auto-property's backing field is the property's state; other compiler fields are caches of its own.
                    if (f.IsDefined(typeof(CompilerGeneratedAttribute)) && !f.Name.EndsWith("k__BackingField", StringComparison.Ordinal)) continue;
                    if (Mutable(f)) found.Add($"{type.FullName}.{f.Name}");
                }
            }
        var unlisted = found.Where(f => !ProcessWide.ContainsKey(f)).Order().ToList();
        var stale = ProcessWide.Keys.Where(k => !found.Contains(k)).Order().ToList();
        Assert.True(unlisted.Count == 0, $"mutable static fields (make them per host or per instance, or list them with the reason):\n  {string.Join("\n  ", unlisted)}");
        Assert.True(stale.Count == 0, $"listed but no longer there:\n  {string.Join("\n  ", stale)}");
    }
}
