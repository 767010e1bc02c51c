using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State.Records;

namespace PitMerge.Game.State;

/// <summary>
/// The season record: which season the player is in and the championship titles won. A season
/// after the first pays more for every lap and every second away, for good, and races stronger
/// fields; each title adds to the pay as well. The sizes are the setting table's.
/// </summary>
public sealed class SeasonInfo
{
    /// <summary>Where titles were kept before seasons had a record of their own (read once, then moved into it).</summary>
    public const string kLegacyTitles = "inventory.titles";
    /// <summary>A bound on the pay multiplier whatever the table asks: amounts stay far from overflowing.</summary>
    public const double kMaxPrizeMultiplier = 1e60;

    SeasonData _data = new();

    public SeasonData data => _data;
    public int season => _data._season;
    /// <summary>Titles over every season.</summary>
    public int titles => _data._titles;
    /// <summary>Titles of this season.</summary>
    public int seasonTitles => _data._seasonTitles;
    /// <summary>A new season may start once this one has a title.</summary>
    public bool CanStartNewSeason => _data._seasonTitles > 0 && _data._season < SeasonData.kMaxSeason;

    /// <summary>
    /// Loads the record. A save from before seasons (no record) is season 1 with the titles it
    /// kept under its old key; the record then takes them over in one transaction.
    /// </summary>
    public void LoadDataFromLocal()
    {
        var loaded = SaveMgr.LoadClassData<SeasonData>(SaveMgr.kSeason);
        if (loaded != null)
        {
            _data = loaded;
            var repairs = new RecordRepairs();
            _data.Normalise(repairs);
            repairs.Report("season", SaveMgr.kSeason, _data);
            return;
        }
        _data = new SeasonData();
        if (!SaveMgr.ExistValue(kLegacyTitles)) return;
        int legacy = SaveMgr.LoadValue(kLegacyTitles);
        _data._titles = _data._seasonTitles = legacy;
        _data.Normalise();
        Log.Info($"Titles kept before seasons ({legacy}) moved into the season record: season 1, {_data._titles} title(s).");
        SaveMgr.Batch(() =>
        {
            SaveDataToLocal();
            SaveMgr.DeleteValue(kLegacyTitles);
        });
    }

    public void SaveDataToLocal() => SaveMgr.SaveClassData(SaveMgr.kSeason, _data);

    public string TranslateSaveData() => PrefsSerializer.Encode(_data);

    public void SyncClouadData(string cloudData)
    {
        var synced = StateRecords.DecodeOr(cloudData, _data);
        if (synced == _data) return;
        _data = synced;
        _data.Normalise();
    }

    /// <summary>A championship title: counted for the season and for good.</summary>
    public void WinTitle()
    {
        if (_data._titles >= SeasonData.kMaxTitles) return;
        _data._titles += 1;
        _data._seasonTitles += 1;
    }

    /// <summary>The record of the next season: the count one on, every title kept, none yet in it.</summary>
    public SeasonData NextSeason() => new() { _season = _data._season + 1, _titles = _data._titles, _seasonTitles = 0 };

    /// <summary>
    /// What laps and time away pay in this season, as a factor: the season bonus compounded for
    /// every season after the first, times one title bonus per title won.
    /// </summary>
    public double PrizeMultiplier()
    {
        var s = StateTables.Setting;
        double m = Math.Pow(1 + s._seasonPrizeBonus, _data._season - 1) * (1 + s._titlePrizeBonus * _data._titles);
        return double.IsFinite(m) ? Math.Clamp(m, 1, kMaxPrizeMultiplier) : kMaxPrizeMultiplier;
    }

    /// <summary>How much stronger the rivals are this season: the field bonus per season after the first, up to its cap.</summary>
    public double FieldFactor()
    {
        var s = StateTables.Setting;
        return 1 + Math.Min(s._maxSeasonFieldBonus, s._seasonFieldBonus * (_data._season - 1));
    }
}
