using PitMerge.Game.Core;
using PitMerge.Game.State;
namespace PitMerge.Game.Race;

/// <summary>The player state as the race reads it (short names for the calls made every step).</summary>
static class RaceState
{
    public static GameInfo Info => GameContext.Current.Info;
    public static GamePageType PageType => Info.gamePageType;
    public static bool IsStage => Info.gamePageType == GamePageType.Stage;
}
