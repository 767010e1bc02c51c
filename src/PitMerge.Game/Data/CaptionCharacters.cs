using System.Text;
using System.Text.Json;
using PitMerge.Game.Core;

namespace PitMerge.Game.Data;

/// <summary>
/// The text of every caption of both languages, read before the game starts, so that the fonts
/// hold each character the screens can show (the Hangul of the Korean captions among them).
/// </summary>
public static class CaptionCharacters
{
    public static string Of(string contentRoot)
    {
        var text = new StringBuilder();
        foreach (var table in new[] { TableNames.CaptionEn, TableNames.CaptionKr })
        {
            try
            {
                if (TableSource.ReadFromFolder(contentRoot, ResLoader.kJsonFolder + table) is { } json)
                    Collect(JsonValueReader.Parse(json), text);
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                // The table check names the broken file; the fonts then miss only its characters.
                Log.Warning($"UI: cannot read {TableNames.FileOf(table)} for its characters: {ex.Message}");
            }
        }
        return text.ToString();
    }

    static void Collect(object? value, StringBuilder text)
    {
        switch (value)
        {
            case string s: text.Append(s); break;
            case JsonMap map: foreach (var (_, v) in map) Collect(v, text); break;
            case List<object?> list: foreach (var v in list) Collect(v, text); break;
        }
    }
}
