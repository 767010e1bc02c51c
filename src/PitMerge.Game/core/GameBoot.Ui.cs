using PitMerge.Engine;
using PitMerge.Engine.UI;
using PitMerge.Game.Icons;

namespace PitMerge.Game;

public static partial class GameBoot
{
    /// <summary>The UI framework's templates and the painted icons (buttons play their own click sounds).</summary>
    static void ConnectUi(Host host)
    {
        UiTemplates.RegisterAll(host.Templates);
        IconPainter.PaintAll(UIModule.Of(host).Atlas);
    }
}
