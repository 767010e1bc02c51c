using PitMerge.Game.Core;

namespace PitMerge.Game.Data;

/// <summary>How a table's member is laid out: one row per id, one flat object, or a map from id to text.</summary>
public enum TableShape { Rows, Settings, Strings }

/// <summary>
/// The names of the design tables, spelled once: the loaders, the checker and its rules all take
/// them from here. A table named N is the file "Json/N.json" of the content folder, whose member N
/// holds the table.
/// </summary>
public static class TableNames
{
    public const string Setting = "setting";
    public const string CaptionPrefix = "caption-", ImagePrefix = "image-";
    public const string CaptionEn = CaptionPrefix + "en", CaptionKr = CaptionPrefix + "kr";
    public const string ImageEn = ImagePrefix + "en", ImageKr = ImagePrefix + "kr";
    public const string Car = "car", CarPart = "car-part", CarUpgrade = "car-upgrade", Level = "level";
    public const string Money = "money", Boost = "boost", GrandPrix = "grand-prix", Quest = "quest";
    public const string Shop = "shop", Tutorial = "tutorial", Sound = "sound", Effect = "effect", Fx = "fx";

    /// <summary>Every table of a content folder with its shape, in the order the checker reads them.</summary>
    public static readonly IReadOnlyList<(string Name, TableShape Shape)> All =
    [
        (Setting, TableShape.Settings),
        (CaptionEn, TableShape.Strings), (CaptionKr, TableShape.Strings), (ImageEn, TableShape.Strings), (ImageKr, TableShape.Strings),
        (Car, TableShape.Rows), (CarPart, TableShape.Rows), (CarUpgrade, TableShape.Rows), (Level, TableShape.Rows),
        (Money, TableShape.Rows), (Boost, TableShape.Rows), (GrandPrix, TableShape.Rows), (Quest, TableShape.Rows),
        (Shop, TableShape.Rows), (Tutorial, TableShape.Rows), (Sound, TableShape.Rows), (Effect, TableShape.Rows), (Fx, TableShape.Rows),
    ];

    /// <summary>The caption table of a language ("caption-en" or "caption-kr").</summary>
    public static string Caption(LangType lang) => CaptionPrefix + LangCodes.GetLangString(lang);

    /// <summary>The image table of a language ("image-en" or "image-kr").</summary>
    public static string Image(LangType lang) => ImagePrefix + LangCodes.GetLangString(lang);

    /// <summary>The file of a table as an author finds it in the content folder.</summary>
    public static string FileOf(string table) => ResLoader.kJsonFolder + table + ".json";
}
