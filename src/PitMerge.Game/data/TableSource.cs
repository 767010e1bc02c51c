using PitMerge.Engine;


namespace PitMerge.Game;

/// <summary>
/// Where the table loaders get their text ("Json/car" and so on) and the game's language.
/// The game reads the engine's content store and the application manager's language; tools and
/// tests swap in their own source for the current flow of execution with <see cref="Use"/>.
/// </summary>
public static class TableSource
{
    sealed record Source(Func<string, string?> Text, Func<LangType> Lang);

    static readonly AsyncLocal<Source?> _override = new();

    public static string DefaultContentRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The default text source: the engine's content store (the content folder when no host runs).</summary>
    public static Func<string, string?> DefaultText { get; set; } = path =>
        Host.HasCurrent ? Host.Current.Content.LoadText(path) : ReadFromFolder(DefaultContentRoot, path);

    /// <summary>The default language source.</summary>
    public static Func<LangType> DefaultLang { get; set; } = () => LangType.En;

    /// <summary>Text of the resource at <paramref name="path"/> (without extension), or null when absent.</summary>
    public static string? LoadText(string path) => (_override.Value?.Text ?? DefaultText)(path);

    public static LangType CurrentLang => (_override.Value?.Lang ?? DefaultLang)();

    /// <summary>Reads tables from <paramref name="text"/> until the returned scope is disposed.</summary>
    public static IDisposable Use(Func<string, string?> text, Func<LangType>? lang = null)
    {
        var previous = _override.Value;
        _override.Value = new Source(text, lang ?? previous?.Lang ?? DefaultLang);
        return new Scope(previous);
    }

    /// <summary>Reads tables from the files of a content folder (content/Json/car.json for "Json/car").</summary>
    public static IDisposable UseFolder(string contentDir, Func<LangType>? lang = null) =>
        Use(path => ReadFromFolder(contentDir, path), lang);

    public static string? ReadFromFolder(string root, string path)
    {
        string file = Path.Combine(root, path + ".json");
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    sealed class Scope(Source? previous) : IDisposable
    {
        bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            _override.Value = previous;
        }
    }
}
