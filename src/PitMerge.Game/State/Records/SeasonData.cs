namespace PitMerge.Game.State.Records;

/// <summary>The season record (saved under "season"): what a new season keeps. Fields are saved in this order.</summary>
[Serializable]
public partial class SeasonData
{
    /// <summary>The season being played, from 1.</summary>
    public int _season = 1;
    /// <summary>Championship titles won over every season.</summary>
    public int _titles;
    /// <summary>Championship titles won in this season (a new season may start after the first).</summary>
    public int _seasonTitles;

    public SeasonData() { }
}
