namespace PitMerge.Game.State.Records;

public partial class SeasonData
{
    /// <summary>The highest season a record may hold: far past any player, well short of a bonus that overflows.</summary>
    public const int kMaxSeason = 999;
    public const int kMaxTitles = 1_000_000;

    /// <summary>
    /// Brings a loaded record into range: a season from 1, titles from 0, this season's titles
    /// within all titles, and no season past the titles that opened it (each season after the
    /// first begins after a title).
    /// </summary>
    internal void Normalise(RecordRepairs? repairs = null)
    {
        var r = repairs ?? new RecordRepairs();
        _titles = (int)r.Clamp(_titles, 0, kMaxTitles, "titles");
        _seasonTitles = (int)r.Clamp(_seasonTitles, 0, _titles, "titles of this season");
        _season = (int)r.Clamp(_season, 1, Math.Min(kMaxSeason, (long)_titles + 1), "season");
    }
}
