using PitMerge.Game.Core;

namespace PitMerge.Game.Data;

/// <summary>
/// Where the table loaders get their text ("Json/car" and so on) and the game's language.
/// The game reads the engine's content store and the application manager's language; tools and
/// tests swap in their own source for the current run with <see cref="Use"/>.
/// </summary>
public static class TableSource
{
    /// <summary>A run's own table text and language, in place of the content store and the manager's.</summary>
    internal sealed record Source(Func<string, string?> Text, Func<LangType> Lang);

    static Source? Swapped => GameContext.CurrentOrNull?.Tables;

    /// <summary>Text of the resource at <paramref name="path"/> (without extension), or null when absent.</summary>
    public static string? LoadText(string path)
    {
        if (Swapped is { } s) return s.Text(path);
        return Host.HasCurrent ? Host.Current.Content.LoadText(path) : ReadFromFolder(ContentStore.DefaultRoot, path);
    }

    /// <summary>The language of the caption and image tables: the manager's, English without one.</summary>
    public static LangType CurrentLang => Swapped is { } s ? s.Lang() : ManagerLang();

    static LangType ManagerLang() => GameContext.CurrentOrNull?.Lang ?? LangType.En;

    /// <summary>
    /// Reads the current run's tables from <paramref name="text"/> until the returned scope is disposed.
    /// With <paramref name="checking"/> the table check reads them: a value of the wrong kind is its to
    /// tell, with file, row and member, not a line of the log.
    /// </summary>
    public static IDisposable Use(Func<string, string?> text, Func<LangType>? lang = null, bool checking = false)
    {
        var run = GameContext.Current;
        var previous = run.Tables;
        bool wasChecking = run.CheckingTables;
        run.Tables = new Source(text, lang ?? previous?.Lang ?? ManagerLang);
        run.CheckingTables = checking;
        return new Scope(run, previous, wasChecking);
    }

    /// <summary>Reads tables from the files of a content folder (content/Json/car.json for "Json/car").</summary>
    public static IDisposable UseFolder(string contentDir, Func<LangType>? lang = null, bool checking = false) =>
        Use(path => ReadFromFolder(contentDir, path), lang, checking);

    public static string? ReadFromFolder(string root, string path)
    {
        string file = Path.Combine(root, path + ".json");
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    sealed class Scope(GameContext run, Source? previous, bool wasChecking) : IDisposable
    {
        bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            run.Tables = previous;
            run.CheckingTables = wasChecking;
        }
    }
}
