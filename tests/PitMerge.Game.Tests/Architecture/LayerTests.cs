/*
 * Enforces the layering in two ways that share one list of findings, which must end up empty. A
 * text scan reads the sources with regular expressions and so also sees names used inside method
 * bodies. Reflection then walks the signatures of the compiled types and finds an upper type
 * however the source spelled it. The sources are located by climbing from the test binaries, so
 * the test needs the source tree above them.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using PitMerge.Game.Core;

namespace PitMerge.Game.Tests.Architecture;

/// <summary>
/// The core, the tables and the player state sit below the race and the UI: nothing under core/,
/// data/ or state/ may name them, in its sources or in the shape of its types.
/// </summary>
public sealed partial class LayerTests
{
    static readonly string[] LowerFolders = ["core", "data", "state"];
    static readonly string[] LowerNamespaces = ["PitMerge.Game.Core", "PitMerge.Game.Data", "PitMerge.Game.State", "PitMerge.Game.Res"];
    static readonly string[] UpperNamespaces = ["PitMerge.Game.Race", "PitMerge.Game.Ui"];

    // A using or full name of the race or UI namespaces, or a name relative to PitMerge.Game ("Ui.Framework.X").
    [GeneratedRegex(@"(?<![\w.])(?:(?:PitMerge\.)?Game\.(?:Race|Ui)\b|(?:Race|Ui)\.[A-Z])")]
    private static partial Regex UpperName();

    /// <summary>
    /// Matches a Using item of a project or props file. The \b accepts deeper namespaces such as
    /// PitMerge.Game.Ui.Framework but not a longer word that merely begins with Ui.
    /// </summary>
    [GeneratedRegex(@"<Using\s+Include=""PitMerge\.Game\.(?:Race|Ui)\b")]
    private static partial Regex UpperProjectUsing();

    [Fact]
    public void CoreDataAndStateNeverUseTheRaceOrTheUi()
    {
        var found = new List<string>();
        string root = GameSourceRoot();

        // The raw text is matched here, so a name in a comment or a string counts as a use too.
        foreach (var folder in LowerFolders)
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
                ScanLines(root, file, found, _ => true);

        // A global using anywhere in the project, or a project-wide one, reaches the lower folders too.
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
            if (!IsBuildOutput(root, file) && !LowerFolders.Contains(Relative(root, file).Split('/')[0]))
                ScanLines(root, file, found, line => line.TrimStart().StartsWith("global using", StringComparison.Ordinal));
        // MSBuild also imports the Directory.Build files from parent folders, so a Using item
        // there could reach the project without showing in its csproj.
        foreach (var file in Directory.EnumerateFiles(root, "*.csproj").Concat(BuildPropsAbove(root)))
            foreach (var (line, no) in File.ReadLines(file).Select((l, i) => (l, i + 1)))
                if (UpperProjectUsing().IsMatch(line)) found.Add($"{Relative(root, file)}:{no}: {line.Trim()}");

        // GetTypes includes nested and non-public types, and a nested type reports the namespace
        // of its outer type, so they are covered as well.
        foreach (var type in typeof(GameContext).Assembly.GetTypes().Where(t => InAny(t.Namespace, LowerNamespaces)))
            foreach (var (member, used) in SignatureTypes(type))
                if (Upper(used) is { } upper) found.Add($"{type.FullName}.{member}: uses {upper.FullName}");

        // Overloads share a member name and can yield the same text several times; Distinct folds
        // them into one line.
        Assert.True(found.Count == 0, "A lower layer uses the race or the UI:\n" + string.Join("\n", found.Distinct()));
    }

    /// <summary>
    /// The predicate picks the lines to test, but skipped lines are still counted, so the reported
    /// number is the one-based line in the file.
    /// </summary>
    static void ScanLines(string root, string file, List<string> found, Func<string, bool> which)
    {
        int no = 0;
        foreach (var line in File.ReadLines(file))
        {
            no++;
            if (which(line) && UpperName().IsMatch(line)) found.Add($"{Relative(root, file)}:{no}: {line.Trim()}");
        }
    }

    /// <summary>Every type a type's shape names: base, interfaces, fields, properties, events, parameters and returns.</summary>
    static IEnumerable<(string member, Type used)> SignatureTypes(Type type)
    {
        // DeclaredOnly leaves inherited members to the type that declares them, which is checked
        // itself if it belongs to a lower layer.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        if (type.BaseType != null) yield return ("(base)", type.BaseType);
        foreach (var i in type.GetInterfaces()) yield return ("(interface)", i);
        foreach (var f in type.GetFields(all)) yield return (f.Name, f.FieldType);
        foreach (var p in type.GetProperties(all))
        {
            yield return (p.Name, p.PropertyType);
            foreach (var ip in p.GetIndexParameters()) yield return (p.Name, ip.ParameterType);
        }
        foreach (var e in type.GetEvents(all))
            if (e.EventHandlerType != null) yield return (e.Name, e.EventHandlerType);
        // GetMethods also returns property and event accessors but not constructors, which is why
        // those have their own loop.
        foreach (var m in type.GetMethods(all))
        {
            yield return (m.Name, m.ReturnType);
            foreach (var p in m.GetParameters()) yield return (m.Name, p.ParameterType);
        }
        foreach (var c in type.GetConstructors(all))
            foreach (var p in c.GetParameters()) yield return (".ctor", p.ParameterType);
    }

    /// <summary>The race or UI type inside <paramref name="type"/> (its element or generic arguments included), or null.</summary>
    static Type? Upper(Type type)
    {
        // Arrays, by-ref and pointer types are unwrapped first, so List<X>[] becomes List<X> and
        // then its argument X is tested.
        if (type.HasElementType) return Upper(type.GetElementType()!);
        if (InAny(type.Namespace, UpperNamespaces)) return type;
        // An open definition has just its own type parameters as arguments, so there is nothing to
        // search. Closed types are searched in depth, for instance Dictionary<string, List<X>>
        // down to X.
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
            foreach (var arg in type.GetGenericArguments())
                if (Upper(arg) is { } upper) return upper;
        return null;
    }

    /// <summary>
    /// The added dot stops PitMerge.Game.Race from matching a namespace like PitMerge.Game.Racing.
    /// A type without a namespace belongs to no layer.
    /// </summary>
    static bool InAny(string? ns, string[] roots)
        => ns != null && roots.Any(r => ns == r || ns.StartsWith(r + ".", StringComparison.Ordinal));

    /// <summary>
    /// Climbing until the project file is found works for any depth of output folder. Throwing at
    /// the top makes a missing source tree fail the test instead of passing with nothing scanned.
    /// </summary>
    static string GameSourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "PitMerge.Game");
            if (File.Exists(Path.Combine(candidate, "PitMerge.Game.csproj"))) return candidate;
        }
        throw new DirectoryNotFoundException("src/PitMerge.Game not found above " + AppContext.BaseDirectory);
    }

    static IEnumerable<string> BuildPropsAbove(string root)
    {
        for (var dir = new DirectoryInfo(root); dir != null; dir = dir.Parent)
            foreach (var name in new[] { "Directory.Build.props", "Directory.Build.targets" })
                if (File.Exists(Path.Combine(dir.FullName, name))) yield return Path.Combine(dir.FullName, name);
    }

    /// <summary>
    /// The SDK writes generated global usings under obj, so scanning it would report copies of what
    /// the project files already declare.
    /// </summary>
    static bool IsBuildOutput(string root, string file) => Relative(root, file).Split('/')[0] is "bin" or "obj";

    /// <summary>
    /// Forward slashes let callers split on '/' on Windows too and keep the messages the same on
    /// each system.
    /// </summary>
    static string Relative(string root, string file) => Path.GetRelativePath(root, file).Replace('\\', '/');
}
