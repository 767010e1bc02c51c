using PitMerge.Game.Race;
namespace PitMerge.Game.Core;

public static partial class GameMgrUtil
{
    /// <summary>The race scene controller of the loaded game scene, or null outside it.</summary>
    public static GameScene? scene => GameScene.Current;
}
