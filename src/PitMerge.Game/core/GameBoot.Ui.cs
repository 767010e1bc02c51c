using PitMerge.Engine;
using PitMerge.Engine.UI;
using PitMerge.Game.Icons;

namespace PitMerge.Game;

public static partial class GameBoot
{
    /// <summary>
    /// The UI framework's templates and the painted icons (buttons play their own click sounds),
    /// and the race scene's UI side: entering the scene with its UI root, starting the UI and the
    /// floating labels over the cars.
    /// </summary>
    static void ConnectUi(Host host)
    {
        UiTemplates.RegisterAll(host.Templates);
        IconPainter.PaintAll(UIModule.Of(host).Atlas);

        var links = RaceLinks.Current;
        links.InitGameMgr = (scene, ui) => GameMgr.Instance!.Init(scene, ui?.GetComponent<UiRootCtrl>());
        links.InitSceneUi = (ui, started) =>
        {
            var ctrl = ui?.GetComponent<GameUiCtrl>();
            if (ctrl == null) { started(); return; }
            ctrl.onStarted += started;
            ctrl.Init();
        };
        links.ShowLabel = (name, text, color, follow) => ContentsUtil.AddLabelEffect(name, text, follow, color);
        links.SetLabel = (label, text, color) => (label as LabelEffect)?.SetLabel(text, color);
    }
}
