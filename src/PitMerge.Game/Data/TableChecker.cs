using PitMerge.Game.Core;

namespace PitMerge.Game.Data;

/// <summary>One thing in the design tables that the game cannot run with: where it is, and why.</summary>
public sealed record TableProblem(string File, string? Row, string? Member, string Reason)
{
    public override string ToString() =>
        File + (Row != null ? $", row \"{Row}\"" : "") + (Member != null ? $", member \"{Member}\"" : "") + ": " + Reason;
}

/// <summary>
/// Loads every design table of a content folder as the game does, checks every member's kind and
/// range (<see cref="TableRules"/>) and what the tables say of each other (<see cref="CrossTableRules"/>).
/// Prints one line per problem (file, row, member, reason) and returns non-zero when there is one.
/// </summary>
public static class TableChecker
{
    /// <param name="templates">The templates the game registers; with them, every resource path a table names must be one.</param>
    public static int Run(string contentDir, TextWriter output, TemplateRegistry? templates = null)
    {
        if (FolderProblem(contentDir) is { } folder)
        {
            output.WriteLine(folder);
            return 1;
        }
        var problems = Check(contentDir, templates);
        foreach (var p in problems) output.WriteLine(p);
        output.WriteLine(problems.Count == 0 ? "tables: no problems" : $"tables: {problems.Count} problem(s)");
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>Every problem of the tables in <paramref name="contentDir"/>, each told once; none when they are sound.</summary>
    public static IReadOnlyList<TableProblem> Check(string contentDir, TemplateRegistry? templates = null)
    {
        if (FolderProblem(contentDir) is { } folder) return [folder];
        if (!Host.HasCurrent) _ = new Host(); // the tables are read through a run, even from the command line
        var lang = LangType.En;
        var tables = new LoadedTables(templates);
        using (TableSource.UseFolder(contentDir, () => lang, checking: true))
        {
            tables.Setting = tables.Load(() => new SettingLoader(), TableNames.Setting);
            tables.CaptionEn = tables.Load(() => new CaptionLoader(), TableNames.CaptionEn);
            tables.Load(() => new ImageLoader(), TableNames.ImageEn);
            lang = LangType.Kr;
            tables.CaptionKr = tables.Load(() => new CaptionLoader(), TableNames.CaptionKr);
            tables.Load(() => new ImageLoader(), TableNames.ImageKr);
            lang = LangType.En;
            tables.Cars = tables.Load(() => new CarLoader(), TableNames.Car);
            tables.Parts = tables.Load(() => new CarPartLoader(), TableNames.CarPart);
            tables.Upgrades = tables.Load(() => new CarUpgradeLoader(), TableNames.CarUpgrade);
            tables.Levels = tables.Load(() => new LevelLoader(), TableNames.Level);
            tables.Money = tables.Load(() => new MoneyLoader(), TableNames.Money);
            tables.Boosts = tables.Load(() => new BoostLoader(), TableNames.Boost);
            tables.GrandPrix = tables.Load(() => new GrandPrixLoader(), TableNames.GrandPrix);
            tables.Quests = tables.Load(() => new QuestLoader(), TableNames.Quest);
            tables.Shop = tables.Load(() => new ShopLoader(), TableNames.Shop);
            tables.Tutorial = tables.Load(() => new TutorialLoader(), TableNames.Tutorial);
            tables.Sounds = tables.Load(() => new SoundLoader(), TableNames.Sound);
            tables.Load(() => new EffectLoader(), TableNames.Effect);
            tables.Load(() => new FxLoader(), TableNames.Fx);
            TableRules.Check(tables.Add, templates);
        }
        foreach (var rule in CrossTableRules.All) rule(tables);
        // A member that fails its loader and its rule is told once.
        var told = new HashSet<(string, string?, string?)>();
        return tables.Problems.Where(p => told.Add((p.File, p.Row, p.Member))).ToList();
    }

    /// <summary>Why <paramref name="contentDir"/> holds no tables at all, or null: one line, not one per table.</summary>
    static TableProblem? FolderProblem(string contentDir)
    {
        string folder = ResLoader.kJsonFolder.TrimEnd('/');
        if (!Directory.Exists(contentDir)) return new TableProblem(contentDir, null, null, "the content folder does not exist");
        return Directory.Exists(Path.Combine(contentDir, folder)) ? null
            : new TableProblem(contentDir, null, null, $"the content folder has no \"{folder}\" folder of design tables");
    }
}

/// <summary>The tables of one check as the game loads them (null: the table did not load, and that is told) and the problems found.</summary>
sealed class LoadedTables(TemplateRegistry? templates)
{
    public TemplateRegistry? Templates { get; } = templates;
    public SettingLoader? Setting;
    public CaptionLoader? CaptionEn, CaptionKr;
    public CarLoader? Cars;
    public CarPartLoader? Parts;
    public CarUpgradeLoader? Upgrades;
    public LevelLoader? Levels;
    public MoneyLoader? Money;
    public BoostLoader? Boosts;
    public GrandPrixLoader? GrandPrix;
    public QuestLoader? Quests;
    public ShopLoader? Shop;
    public TutorialLoader? Tutorial;
    public SoundLoader? Sounds;

    public readonly List<TableProblem> Problems = new();

    public void Add(string table, string? row, string? member, string reason) =>
        Problems.Add(new TableProblem(TableNames.FileOf(table), row, member, reason));

    public T? Load<T>(Func<T> make, string table) where T : class
    {
        try { return make(); }
        catch (TableLoadException e)
        {
            Add(e.Table ?? table, e.Row, e.Member, e.Reason);
            return null;
        }
    }
}
