using PitMerge.Game.Core;
using PitMerge.Game.Data;

namespace PitMerge.Game.Tests.Data;

/// <summary>Small in-memory tables served to the loaders, with a count of reads per resource.</summary>
sealed class TableFixture : IDisposable
{
    public readonly Dictionary<string, string> Files = new();
    public readonly Dictionary<string, int> Reads = new();
    public LangType Lang = LangType.En;
    readonly IDisposable _scope;
    public readonly Host Host = new();

    public TableFixture()
    {
        _scope = TableSource.Use(path =>
        {
            Reads[path] = Reads.GetValueOrDefault(path) + 1;
            return Files.TryGetValue(path, out var t) ? t : null;
        }, () => Lang);
    }

    /// <summary>Sets the document of table <paramref name="name"/> to {"name": member}.</summary>
    public TableFixture Table(string name, string memberJson)
    {
        Files["Json/" + name] = "{\"" + name + "\":" + memberJson + "}";
        return this;
    }

    public void Dispose() => _scope.Dispose();
}
