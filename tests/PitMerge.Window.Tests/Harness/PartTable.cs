using System.Text.Json;

namespace PitMerge.Window.Tests;

/// <summary>The level and kind of each car part, from the design table the game ships.</summary>
static class PartTable
{
    static readonly Lazy<Dictionary<string, (int lv, string type)>> Rows = new(() =>
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "Json", "car-part.json");
        var doc = JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("car-part");
        return doc.EnumerateObject().ToDictionary(p => p.Name, p => (p.Value.GetProperty("lv").GetInt32(), p.Value.GetProperty("type").GetString()!));
    });

    public static int Level(string partId) => Rows.Value[partId].lv;
    public static string Type(string partId) => Rows.Value[partId].type;
}
