namespace PitMerge.Window.Tests;

/// <summary>The race screen's widgets by path.</summary>
static class Stage
{
    public const string Page = "Pages/StageUi";
    public const string Laps = "StageUi/RaceRow/Lap";
}
