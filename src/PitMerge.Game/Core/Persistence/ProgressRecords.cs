using PitMerge.Game.State.Records;

namespace PitMerge.Game.Core.Persistence;

/// <summary>
/// The records that make up the player's progress, each under its key with the class it holds: what
/// a save code carries, and what tells a backup's level and gold.
/// </summary>
public static class ProgressRecords
{
    /// <summary>The keys, in the order a save code lists them.</summary>
    public static readonly IReadOnlyList<string> Keys = [SaveMgr.kAccountData, SaveMgr.kInventory, SaveMgr.kStore, SaveMgr.kEtc, SaveMgr.kQuest, SaveMgr.kSeason];

    /// <summary>
    /// Reads the stored text of the record under <paramref name="key"/> with the game's record
    /// reader; a <see cref="RecordFormatException"/> when it is not exactly such a record.
    /// </summary>
    public static object Read(string key, string text) => key switch
    {
        SaveMgr.kAccountData => PrefsSerializer.Decode<AccountData>(text),
        SaveMgr.kInventory => PrefsSerializer.Decode<InvenData>(text),
        SaveMgr.kStore => PrefsSerializer.Decode<StoreData>(text),
        SaveMgr.kEtc => PrefsSerializer.Decode<EtcData>(text),
        SaveMgr.kQuest => PrefsSerializer.Decode<QuestsData>(text),
        SaveMgr.kSeason => PrefsSerializer.Decode<SeasonData>(text),
        _ => throw new ArgumentException($"'{key}' is not a progress record", nameof(key)),
    };

    /// <summary>What a player recognises a save by: the level and the gold of its inventory record.</summary>
    public static (int Level, double Gold) Summary(InvenData inventory) => (inventory._level, inventory._gold);
}
