using System.Globalization;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State.Records;

namespace PitMerge.Game.State;

/// <summary>
/// Starting a new season after a championship title. The level, the parts (slots, fitted and
/// waiting), the cars, the upgrades, the gold and the part price go back to a new player's; the
/// season count and the titles stay (and pay more from now on), and so do the gems, the quests'
/// progress, the lifetime counters, the tutorials seen, the settings, the shop's cool-downs and the
/// buffs already paid for. The change is written to the store as one transaction: after a crash the
/// store holds the old season or the new one, never a mix.
/// </summary>
public static class NewSeason
{
    /// <summary>
    /// What the store holds once the next season has begun, by key: the text to store, or null for
    /// a key that goes. Keys not named keep their value. Null when the season cannot end yet.
    /// </summary>
    public static Dictionary<string, string?>? Records(GameInfo info, WallMoment now)
    {
        if (!info.seasonInfo.CanStartNewSeason) return null;
        var inventory = new InvenData();
        inventory.Reset();
        inventory._gem = info.invenInfo.Gem();

        var old = info.storeInfo.data;
        var store = new StoreData();
        store.Reset();
        // Cool-downs stay, so a new season is no way to refresh the shop; buffs stay, they were paid for.
        for (int i = 0; i < store._coolTime.Count && i < old._coolTime.Count; i++) store._coolTime[i] = old._coolTime[i];
        store._speedDurationSec = old._speedDurationSec;
        store._goldBuffSec = old._goldBuffSec;
        store._adsPartWaitSec = old._adsPartWaitSec;

        return new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            [SaveMgr.kSeason] = PrefsSerializer.Encode(info.seasonInfo.NextSeason()),
            [SaveMgr.kInventory] = PrefsSerializer.Encode(inventory),
            [SaveMgr.kStore] = PrefsSerializer.Encode(store),
            // Parts paid for but still waiting belong to the season that ends.
            [InvenInfo.kWaitParts] = null,
            [SeasonInfo.kLegacyTitles] = null,
            // The game runs on: the time since the last save is no time away.
            [SaveMgr.kAliveMoment] = now.Encode(),
            [SaveMgr.kAliveTime] = null,   // the local-only form of older saves
        };
    }

    /// <summary>Writes <paramref name="records"/> into the running game's store as one transaction (a failure changes nothing).</summary>
    public static void Apply(IReadOnlyDictionary<string, string?> records) => Apply(SaveMgr.RequireStore(), records);

    /// <summary>Writes <paramref name="records"/> into the store as one transaction (a failure changes nothing).</summary>
    public static void Apply(IPreferenceStore store, IReadOnlyDictionary<string, string?> records) => store.Batch(w =>
    {
        foreach (var (key, text) in records)
        {
            if (text != null) w.SetString(key, text);
            else if (store.HasKey(key)) w.DeleteKey(key);
        }
    });
}
