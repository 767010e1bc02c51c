using PitMerge.Game.Core;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State.Records;

namespace PitMerge.Window.Tests;

/// <summary>The save in a data folder, read and written with the game's own store and record codec.</summary>
sealed class SavedGame
{
    public InvenData? Inventory { get; }
    public AccountData? Account { get; }
    public StoreData? Store { get; }
    public EtcData? Etc { get; }
    /// <summary>The display language the game stored ("en", "kr"), or null.</summary>
    public string? Language { get; }

    SavedGame(SqlitePreferenceStore prefs)
    {
        Inventory = Read<InvenData>(prefs, SaveMgr.kInventory);
        Account = Read<AccountData>(prefs, SaveMgr.kAccountData);
        Store = Read<StoreData>(prefs, SaveMgr.kStore);
        Etc = Read<EtcData>(prefs, SaveMgr.kEtc);
        Language = prefs.HasKey(SaveMgr.kLanguage) ? prefs.GetString(SaveMgr.kLanguage, "") : null;
    }

    static string DbPath(string dataDir) => Path.Combine(dataDir, "prefs.db");

    static T? Read<T>(SqlitePreferenceStore prefs, string key) where T : class
        => prefs.HasKey(key) ? PrefsSerializer.Decode<T>(prefs.GetString(key, "")) : null;

    /// <summary>The save as the game left it (read while the game is not running).</summary>
    public static SavedGame Load(string dataDir)
    {
        using var prefs = new SqlitePreferenceStore(DbPath(dataDir));
        return new SavedGame(prefs);
    }

    /// <summary>Replaces one record of the save, as the game would store it.</summary>
    public static void Write(string dataDir, string key, object record)
    {
        using var prefs = new SqlitePreferenceStore(DbPath(dataDir));
        prefs.SetString(key, PrefsSerializer.Encode(record));
    }

    public InvenData RequireInventory() => Inventory ?? throw new Xunit.Sdk.XunitException("the save holds no inventory record");

    /// <summary>The parts in the inventory slots, by slot (empty slots left out).</summary>
    public Dictionary<int, string> SlotParts()
    {
        var inv = RequireInventory();
        var parts = new Dictionary<int, string>();
        for (int i = 0; i < inv._slots.Count; i++) if (!string.IsNullOrEmpty(inv._slots[i])) parts[i] = inv._slots[i]!;
        return parts;
    }

    /// <summary>The parts fitted to the current car, by position.</summary>
    public Dictionary<PartType, string> Fitted()
    {
        var inv = RequireInventory();
        return inv._gps.Count == 0 ? new() : new Dictionary<PartType, string>(inv._gps[Math.Clamp(inv._useGpIdx, 0, inv._gps.Count - 1)]._car._parts);
    }
}
