/*
 * Pairs the member names of the streams with the fields of the record objects. Each chained call
 * adds one member: its stream name, its kind and a lambda that returns the field by reference, so
 * the same accessor can serve for reading and for assigning. Static fields initialise from top to
 * bottom, so a class is declared before the list or class that nests it, and the lookup table
 * comes last. RecordReader enters through Of and then follows the description it gets.
 */
using PitMerge.Game.State.Records;
namespace PitMerge.Game.Core.Persistence;

/// <summary>
/// Every record class that a save holds, with its members in the order the streams write them.
/// This is the one list of what a save contains: the writer, the reader and its checks follow it.
/// </summary>
internal static class RecordClasses
{
    /// <summary>
    /// isSaved marks a class that may be the root of a save; RecordReader.Read refuses the others.
    /// The quoted names are part of the save format and are compared one by one in this order, so
    /// renaming, adding, removing or moving one makes existing saves unreadable, while the C# field
    /// behind it can be renamed freely.
    /// </summary>
    public static readonly RecordClass<AccountData> AccountData = new RecordClass<AccountData>(RecordNames.AccountData, isSaved: true)
        .Time("_afkTime", d => ref d._afkTime)
        .Int64("_totalPlaySec", d => ref d._totalPlaySec)
        .Int64("_totalAdsCount", d => ref d._totalAdsCount)
        .Int64("_totalMgCount", d => ref d._totalMgCount)
        .Bool("_connected", d => ref d._connected)
        .Bool("_guided", d => ref d._guided);

    /// <summary>
    /// Has to stand above GpData, whose initialiser passes this field on; declared below it, the
    /// field would still be null at that moment.
    /// </summary>
    public static readonly RecordClass<CarData> CarData = new RecordClass<CarData>(RecordNames.CarData)
        .String("_id", d => ref d._id)
        .Parts("_parts", d => ref d._parts);

    public static readonly RecordClass<GpData> GpData = new RecordClass<GpData>(RecordNames.GpData)
        .String("_id", d => ref d._id)
        .Record("_car", d => ref d._car, CarData);

    public static readonly RecordClass<CarUpgradeData> CarUpgradeData = new RecordClass<CarUpgradeData>(RecordNames.CarUpgradeData)
        .String("_id", d => ref d._id)
        .Double("_level", d => ref d._level)
        .Double("_accumValue", d => ref d._accumValue);

    /// <summary>
    /// Couples the generic list name used in the stream with the description of its items. It
    /// follows GpData and precedes InvenData for the same initialisation reason.
    /// </summary>
    public static readonly RecordList<GpData> ListOfGp = new(RecordNames.ListOfGp, GpData);
    public static readonly RecordList<CarUpgradeData> ListOfUpgrade = new(RecordNames.ListOfUpgrade, CarUpgradeData);

    public static readonly RecordClass<InvenData> InvenData = new RecordClass<InvenData>(RecordNames.InvenData, isSaved: true)
        .Int32("_level", d => ref d._level)
        .Double("_gold", d => ref d._gold)
        .Double("_exp", d => ref d._exp)
        .Double("_gem", d => ref d._gem)
        .List("_gps", d => ref d._gps, ListOfGp)
        .Int32("_useGpIdx", d => ref d._useGpIdx)
        .Strings("_slots", d => ref d._slots)
        .List("_upgradeDatas", d => ref d._upgradeDatas, ListOfUpgrade);

    public static readonly RecordClass<StoreData> StoreData = new RecordClass<StoreData>(RecordNames.StoreData, isSaved: true)
        .Double("_reqGold", d => ref d._reqGold)
        .String("_moneyId", d => ref d._moneyId)
        .Singles("_coolTime", d => ref d._coolTime)
        .Single("_speedDurationSec", d => ref d._speedDurationSec)
        .Single("_adsPartWaitSec", d => ref d._adsPartWaitSec)
        .Single("_goldBuffSec", d => ref d._goldBuffSec);

    public static readonly RecordClass<EtcData> EtcData = new RecordClass<EtcData>(RecordNames.EtcData, isSaved: true)
        .Strings("_playedTutorialList", d => ref d._playedTutorialList)
        .Bool("_soundOff", d => ref d._soundOff)
        .Bool("_effectOff", d => ref d._effectOff);

    /// <summary>
    /// Without isSaved this is reachable only as an item inside QuestsData; asking the reader for
    /// it as a root throws an ArgumentException.
    /// </summary>
    public static readonly RecordClass<QuestData> QuestData = new RecordClass<QuestData>(RecordNames.QuestData)
        .Int32("_id", d => ref d._id)
        .Double("_count", d => ref d._count)
        .Double("_condition", d => ref d._condition);

    public static readonly RecordList<QuestData> ListOfQuest = new(RecordNames.ListOfQuest, QuestData);

    public static readonly RecordClass<QuestsData> QuestsData = new RecordClass<QuestsData>(RecordNames.QuestsData, isSaved: true)
        .List("_list", d => ref d._list, ListOfQuest);

    public static readonly RecordClass<SeasonData> SeasonData = new RecordClass<SeasonData>(RecordNames.SeasonData, isSaved: true)
        .Int32("_season", d => ref d._season)
        .Int32("_titles", d => ref d._titles)
        .Int32("_seasonTitles", d => ref d._seasonTitles);

    /// <summary>
    /// Must stay below the descriptions, because the array copies their references when it
    /// initialises. A new class needs an entry here as well: without one, Of returns null and
    /// RecordReader.Read treats the type as not saved.
    /// </summary>
    static readonly IReadOnlyDictionary<Type, IRecordClass> ByType = new IRecordClass[]
    {
        AccountData, InvenData, GpData, CarData, CarUpgradeData, StoreData, EtcData, QuestsData, QuestData, SeasonData,
    }.ToDictionary(c => c.Type);

    /// <summary>The description of a record class, or null for any other type.</summary>
    public static IRecordClass? Of(Type type) => ByType.GetValueOrDefault(type);
}
