/*
 * Builds the type names that the shapes and the reader share. Record classes go by their short
 * names without a namespace, and generic collections are put together from a definition and
 * bracketed, library-qualified arguments. The composed names are static fields that read
 * GameLibrary while they initialise, so GameLibrary has to stay above them.
 */
using PitMerge.Game.State.Records;
namespace PitMerge.Game.Core.Persistence;

/// <summary>
/// The names written into record streams: our record classes by their plain names in the game's
/// library, and the core collection types under the classic core library name, as the standard
/// writer names them.
/// </summary>
internal static class RecordNames
{
    /// <summary>
    /// Appears in full inside composed names, but the reader compares only the simple name before
    /// the first comma.
    /// </summary>
    public const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    public const string CoreLibrarySimpleName = "mscorlib";
    /// <summary>
    /// Has to equal the simple name of the assembly that holds InvenData: the reader checks item
    /// arrays against this constant but single objects against the real assembly name.
    /// </summary>
    public const string GameLibrarySimpleName = "PitMerge.Game";

    /// <summary>The library record's name: the game assembly's full name.</summary>
    public static readonly string GameLibrary = typeof(InvenData).Assembly.FullName ?? GameLibrarySimpleName;

    /// <summary>
    /// nameof yields only the last part, here "AccountData". Renaming a record class therefore
    /// changes its name in the stream, and older saves stop matching.
    /// </summary>
    public const string AccountData = nameof(PitMerge.Game.State.Records.AccountData);
    public const string InvenData = nameof(PitMerge.Game.State.Records.InvenData);
    public const string GpData = nameof(PitMerge.Game.State.Records.GpData);
    public const string CarData = nameof(PitMerge.Game.State.Records.CarData);
    public const string CarUpgradeData = nameof(PitMerge.Game.State.Records.CarUpgradeData);
    public const string StoreData = nameof(PitMerge.Game.State.Records.StoreData);
    public const string EtcData = nameof(PitMerge.Game.State.Records.EtcData);
    public const string QuestsData = nameof(PitMerge.Game.State.Records.QuestsData);
    public const string QuestData = nameof(PitMerge.Game.State.Records.QuestData);
    public const string SeasonData = nameof(PitMerge.Game.State.Records.SeasonData);
    public const string PartType = nameof(PitMerge.Game.Core.PartType);

    public const string ListDef = "System.Collections.Generic.List`1";
    public const string DictionaryDef = "System.Collections.Generic.Dictionary`2";
    public const string EnumComparerDef = "System.Collections.Generic.EnumEqualityComparer`1";
    public const string KeyValuePairDef = "System.Collections.Generic.KeyValuePair`2";
    public const string String = "System.String";
    public const string Single = "System.Single";

    /// <summary>
    /// The inner brackets keep the commas of a full library name from being taken for separators
    /// between type arguments.
    /// </summary>
    static string Arg(string name, string library) => $"[{name}, {library}]";
    static string Game(string name) => Arg(name, GameLibrary);
    static string Core(string name) => Arg(name, CoreLibrary);

    /// <summary>
    /// Expands to List`1[[GpData, library]]: the outer brackets hold the argument list, the inner
    /// pair comes from Arg.
    /// </summary>
    public static readonly string ListOfGp = $"{ListDef}[{Game(GpData)}]";
    public static readonly string ListOfUpgrade = $"{ListDef}[{Game(CarUpgradeData)}]";
    public static readonly string ListOfQuest = $"{ListDef}[{Game(QuestData)}]";
    public static readonly string ListOfString = $"{ListDef}[{Core(String)}]";
    public static readonly string ListOfSingle = $"{ListDef}[{Core(Single)}]";
    public static readonly string PartsDictionary = $"{DictionaryDef}[{Game(PartType)},{Core(String)}]";
    public static readonly string PartComparer = $"{EnumComparerDef}[{Game(PartType)}]";
    public static readonly string PartPair = $"{KeyValuePairDef}[{Game(PartType)},{Core(String)}]";
    /// <summary>
    /// Needs PartPair to be initialised first, so it stays below it.
    /// </summary>
    public static readonly string PartPairArray = PartPair + "[]";
}
