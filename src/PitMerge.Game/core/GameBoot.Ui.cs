using PitMerge.Engine;

namespace PitMerge.Game;

public static partial class GameBoot
{
    /// <summary>The UI framework's templates, and its reach into the manager and the state.</summary>
    static void ConnectUi(Host host)
    {
        UiTemplates.RegisterAll(host.Templates);
        UiSeams.PageType = () => GameMgrUtil.info.gamePageType;
        UiSeams.MoveScene = name => GameMgr.Instance!.MoveScene(name);
        UiSeams.Quit = CommonUtil.Exit;
    }
}
