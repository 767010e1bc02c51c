using PitMerge.Game.Core;

namespace PitMerge.Game.Tests.Architecture;

/// <summary>
/// The direction of the code, stated once and checked on the compiled assemblies: a layer may use the
/// layers below it, never one above. Where one subsystem has to reach up (a popup's cover for a web
/// request, the UI root for an advertisement), the lower layer owns a small interface and the upper one
/// implements it.
/// </summary>
public sealed class LayerTests
{
    /// <summary>Lowest first; each layer with the namespaces (or single types) that make it.</summary>
    internal static readonly (string layer, string[] namespaces)[] Layers =
    [
        ("engine storage", ["PitMerge.Engine.Storage"]),
        // One layer: a behaviour's hooks take physics contacts, the host carries the graphics choice,
        // and sound, animation, drawing and physics are all made of behaviours.
        ("engine", ["PitMerge.Engine.Core", "PitMerge.Engine.Audio", "PitMerge.Engine.Animation", "PitMerge.Engine.Rendering", "PitMerge.Engine.Physics"]),
        ("engine UI", ["PitMerge.Engine.UI"]),
        ("core", ["PitMerge.Game.Core"]),
        ("tables", ["PitMerge.Game.Data", "PitMerge.Game.Res"]),
        ("state", ["PitMerge.Game.State", "PitMerge.Game.State.Records", "PitMerge.Game.Core.Persistence"]),
        ("icons and sounds", ["PitMerge.Game.Templates.Icons", "PitMerge.Game.Templates.Sounds"]),
        ("fx", ["PitMerge.Game.Fx", "PitMerge.Game.Fx.Effects"]),
        ("tracks and cars", ["PitMerge.Game.Templates", "PitMerge.Game.Templates.Tracks", "PitMerge.Game.Templates.Cars"]),
        ("race", ["PitMerge.Game.Race"]),
        ("UI framework", ["PitMerge.Game.Ui.Framework"]),
        ("services", ["PitMerge.Game.Services"]),
        // The application manager starts the tables, the services, the sound and the UI root, and the
        // screens and dialogs call on it.
        ("application", ["PitMerge.Game.Core.GameMgr", "PitMerge.Game.Core.GameMgrUtil"]),
        ("effect templates", ["PitMerge.Game.Templates.Effects"]),
        ("screens and dialogs", ["PitMerge.Game.Ui.Screens", "PitMerge.Game.Ui.Popups", "PitMerge.Game.Ui.Popups.Kit"]),
        ("boot", ["PitMerge.Game"]),
        ("player bot", ["PitMerge.Game.Autoplay"]),
    ];

    /// <summary>
    /// The run's context: one typed object per host that every subsystem reads its services from (the
    /// design's singleton doors answer from it). It sits above everything in what it names and is seen by
    /// all; nothing else is.
    /// </summary>
    internal static readonly string[] RunContext = ["PitMerge.Game.Core.GameContext"];

    /// <summary>
    /// Uses against the direction that are still to be mended, each by name. The list only shrinks: a
    /// use that is gone must leave it, so it always says exactly what is left.
    /// </summary>
    static readonly string[] StillToMend = [];

    [Fact]
    public void NoLayerUsesOneAboveIt()
    {
        var against = UsesAgainstTheDirection().ToList();
        var names = against.Select(u => $"{u.FromType} -> {u.ToType}").ToHashSet();

        var fresh = against.Where(u => !StillToMend.Contains($"{u.FromType} -> {u.ToType}")).ToList();
        Assert.True(fresh.Count == 0, "Uses against the layers' direction (a layer may use only those below it):\n"
            + string.Join("\n", fresh.Select(u => $"  \"{u.FromType} -> {u.ToType}\", // {u.From} -> {u.To}: {u.Example}")));

        var mended = StillToMend.Where(n => !names.Contains(n)).ToList();
        Assert.True(mended.Count == 0, "Mended: take these off the list of uses still to mend:\n  " + string.Join("\n  ", mended));
    }

    [Fact]
    public void NoGameOrEngineCodeNamesRaylib()
    {
        foreach (var path in CompiledAssemblies())
        {
            using var module = Mono.Cecil.ModuleDefinition.ReadModule(path);
            var raylib = module.AssemblyReferences.Where(r => r.Name.Contains("raylib", StringComparison.OrdinalIgnoreCase)).ToList();
            Assert.True(raylib.Count == 0, $"{Path.GetFileName(path)} references {string.Join(", ", raylib.Select(r => r.Name))}");
        }
    }

    /// <summary>
    /// docs/ARCHITECTURE.md shows the layers as the compiled code has them. With PITMERGE_WRITE_MAP=1 the
    /// test writes the picture into the page instead of comparing.
    /// </summary>
    [Fact]
    public void TheArchitecturePageShowsTheLayersOfTheCompiledCode()
    {
        const string begin = "<!-- layers:begin -->", end = "<!-- layers:end -->";
        string page = Path.Combine(RepositoryRoot(), "docs", "ARCHITECTURE.md");
        string text = File.ReadAllText(page);
        int from = text.IndexOf(begin, StringComparison.Ordinal), to = text.IndexOf(end, StringComparison.Ordinal);
        Assert.True(from >= 0 && to > from, $"{page} has no {begin} ... {end} block");
        string shown = text[(from + begin.Length)..to].Trim();
        string picture = LayerPicture();

        if (Environment.GetEnvironmentVariable("PITMERGE_WRITE_MAP") == "1")
        {
            File.WriteAllText(page, text[..(from + begin.Length)] + "\n" + picture + "\n" + text[to..]);
            return;
        }
        Assert.True(shown == picture, $"docs/ARCHITECTURE.md shows other layers than the code has; run the test with PITMERGE_WRITE_MAP=1 or paste:\n{picture}");
    }

    /// <summary>Each layer, top first, with the layers its code uses directly.</summary>
    internal static string LayerPicture()
    {
        var uses = new SortedDictionary<int, SortedSet<int>>();
        foreach (var use in CodeMap.Read(CompiledAssemblies(), everyTypePair: true).Uses)
        {
            if (RunContext.Contains(use.FromType) || RunContext.Contains(use.ToType)) continue;
            int a = LayerOf(use.From, use.FromType).rank, b = LayerOf(use.To, use.ToType).rank;
            if (a == b) continue;
            if (!uses.TryGetValue(a, out var set)) uses[a] = set = new SortedSet<int>(Comparer<int>.Create((x, y) => y.CompareTo(x)));
            set.Add(b);
        }
        int width = Layers.Max(l => l.layer.Length);
        var lines = new List<string> { "```" };
        for (int i = Layers.Length - 1; i >= 0; i--)
        {
            var set = uses.GetValueOrDefault(i) ?? [];
            var down = set.Where(r => r < i).Select(r => Layers[r].layer).ToList();
            var up = set.Where(r => r > i).Select(r => Layers[r].layer).ToList();
            string line = $"{Layers[i].layer.PadRight(width)}  uses {(down.Count > 0 ? string.Join(", ", down) : "none of ours")}";
            if (up.Count > 0) line += $"; still against the direction: {string.Join(", ", up)}";
            lines.Add(line);
        }
        lines.Add("```");
        return string.Join("\n", lines);
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PitMerge.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("PitMerge.slnx not found above " + AppContext.BaseDirectory);
    }

    internal readonly record struct Against(string From, string To, string FromType, string ToType, string Example);

    internal static IEnumerable<Against> UsesAgainstTheDirection()
    {
        var map = CodeMap.Read(CompiledAssemblies(), everyTypePair: true);
        foreach (var use in map.Uses)
        {
            if (RunContext.Contains(use.FromType) || RunContext.Contains(use.ToType)) continue;
            var (from, fromRank) = LayerOf(use.From, use.FromType);
            var (to, toRank) = LayerOf(use.To, use.ToType);
            if (toRank > fromRank) yield return new Against(from, to, use.FromType, use.ToType, use.Example);
        }
    }

    internal static (string layer, int rank) LayerOf(string ns, string type)
    {
        for (int i = 0; i < Layers.Length; i++)
            if (Layers[i].namespaces.Contains(type)) return (Layers[i].layer, i);
        for (int i = 0; i < Layers.Length; i++)
            if (Layers[i].namespaces.Contains(ns)) return (Layers[i].layer, i);
        throw new InvalidOperationException($"namespace {ns} is in no layer: add it to {nameof(LayerTests)}.{nameof(Layers)}");
    }

    internal static IEnumerable<string> CompiledAssemblies()
    {
        string dir = Path.GetDirectoryName(typeof(GameContext).Assembly.Location)!;
        return new[] { "PitMerge.Engine.dll", "PitMerge.Game.dll" }.Select(f => Path.Combine(dir, f));
    }
}
