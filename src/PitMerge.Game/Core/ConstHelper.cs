namespace PitMerge.Game.Core;

/// <summary>Constants shared by the whole game.</summary>
public static class ConstHelper
{
    /// <summary>"No index": an empty drag slot, an upgrade not owned, a level beyond the table.</summary>
    public const int kInvalidValue = -1;

    public const string kPregameScene = "PreGameScene";
    public const string kGameScene = "GameScene";
    public const string kUiPfPath = "Prefabs/Ui/Etc/{0}";
    public const string kGameSceneUiPfPath = "Prefabs/Ui/SceneUi/GameSceneUi";
    public const string kPreGameSceneUiPfPath = "Prefabs/Ui/SceneUi/PreGameSceneUi";

    public const string Question = "???";
    public const string Ranking = "{0}th";
    public const string kPlusValue = "+{0}";
    public const string kCountValue = "X{0}";
    public const string kPercent = "{0}%";
    public const string kPlusPercent = "+{0}%";
    public const string kValSlashVal = "({0}/{1})";

    public const string kEffectSkipEventName = "skip";
}
