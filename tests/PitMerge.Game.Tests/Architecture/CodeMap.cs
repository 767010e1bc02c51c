using Mono.Cecil;

namespace PitMerge.Game.Tests.Architecture;

/// <summary>
/// Which of our types use which, read from the compiled assemblies: every type a type names in its shape
/// (base, interfaces, attributes, fields, properties, events, signatures) and in its method bodies
/// (locals, and the types, fields and methods its instructions reach). Reading the IL rather than the
/// sources sees through usings, aliases, global usings and fully qualified names alike.
/// </summary>
public sealed class CodeMap
{
    /// <summary>One use between two namespaces; the types are the outermost ones (closures and iterators count for the type that holds them).</summary>
    public readonly record struct Use(string From, string To, string FromType, string ToType, string Example);

    readonly Dictionary<string, Use> _uses = new();
    readonly bool _everyTypePair;
    readonly string _prefix;

    CodeMap(bool everyTypePair, string prefix) { _everyTypePair = everyTypePair; _prefix = prefix; }

    /// <summary>One use per pair of namespaces, or with everyTypePair one per pair of types (of one namespace too).</summary>
    public IEnumerable<Use> Uses => _uses.Values;

    /// <summary>Reads the given assemblies; only uses between namespaces starting with <paramref name="prefix"/> count.</summary>
    public static CodeMap Read(IEnumerable<string> assemblyPaths, bool everyTypePair = false, string prefix = "PitMerge.")
    {
        var map = new CodeMap(everyTypePair, prefix);
        foreach (var path in assemblyPaths)
        {
            using var module = ModuleDefinition.ReadModule(path);
            foreach (var type in module.GetTypes()) map.AddType(type);
        }
        return map;
    }

    void AddType(TypeDefinition type)
    {
        var outer = Outer(type);
        if (!outer.Namespace.StartsWith(_prefix, StringComparison.Ordinal)) return;

        void Note(TypeReference? used, string where)
        {
            foreach (var t in Parts(used))
            {
                var target = Outer(t);
                if (!target.Namespace.StartsWith(_prefix, StringComparison.Ordinal)) continue;
                if (_everyTypePair ? target.FullName == outer.FullName : target.Namespace == outer.Namespace) continue;
                string key = _everyTypePair ? outer.FullName + " " + target.FullName : outer.Namespace + " " + target.Namespace;
                _uses.TryAdd(key, new Use(outer.Namespace, target.Namespace, outer.FullName, target.FullName,
                    $"{type.FullName}{where} uses {t.FullName}"));
            }
        }

        Note(type.BaseType, " (base)");
        foreach (var i in type.Interfaces) Note(i.InterfaceType, " (interface)");
        foreach (var a in type.CustomAttributes) Note(a.AttributeType, " (attribute)");
        foreach (var f in type.Fields) Note(f.FieldType, "." + f.Name);
        foreach (var p in type.Properties) Note(p.PropertyType, "." + p.Name);
        foreach (var e in type.Events) Note(e.EventType, "." + e.Name);
        foreach (var m in type.Methods)
        {
            string where = "." + m.Name;
            Note(m.ReturnType, where);
            foreach (var p in m.Parameters) Note(p.ParameterType, where);
            foreach (var a in m.CustomAttributes) Note(a.AttributeType, where);
            if (!m.HasBody) continue;
            foreach (var v in m.Body.Variables) Note(v.VariableType, where);
            foreach (var ins in m.Body.Instructions)
            {
                switch (ins.Operand)
                {
                    case TypeReference t: Note(t, where); break;
                    case FieldReference f: Note(f.DeclaringType, where); Note(f.FieldType, where); break;
                    case MethodReference r:
                        Note(r.DeclaringType, where);
                        Note(r.ReturnType, where);
                        foreach (var p in r.Parameters) Note(p.ParameterType, where);
                        if (r is GenericInstanceMethod g)
                            foreach (var arg in g.GenericArguments) Note(arg, where);
                        break;
                }
            }
        }
    }

    /// <summary>The named types inside a reference: its element type and generic arguments, never generic parameters.</summary>
    static IEnumerable<TypeReference> Parts(TypeReference? type)
    {
        switch (type)
        {
            case null:
            case GenericParameter:
                yield break;
            case GenericInstanceType g:
                foreach (var t in Parts(g.ElementType)) yield return t;
                foreach (var arg in g.GenericArguments)
                    foreach (var t in Parts(arg)) yield return t;
                yield break;
            case TypeSpecification wrapper: // arrays, by-refs, pointers, modifiers
                foreach (var t in Parts(wrapper.ElementType)) yield return t;
                yield break;
            default:
                yield return type;
                yield break;
        }
    }

    static TypeReference Outer(TypeReference type)
    {
        while (type.IsNested) type = type.DeclaringType;
        return type;
    }
}
